using System.Diagnostics;
using System.Globalization;

namespace Driftwall.App.Hosting;

/// <summary>
/// Times the way from the process's start to its first frame shown, stage by stage, when
/// <c>DRIFTWALL_START_TIMES</c> is set (to a file to append to, or to anything else for standard
/// error). Off, a mark costs one null check; on, the lines are written at the end so that writing
/// them does not slow the stages they time.
/// </summary>
public static class StartTimeline
{
    private static readonly long Opened = Stopwatch.GetTimestamp();
    private static List<(string Stage, long At)>? s_marks;
    private static string? s_target;

    /// <summary>Starts recording if the environment asks for it; called first thing in <c>Main</c>.</summary>
    public static void Begin()
    {
        s_target = Environment.GetEnvironmentVariable("DRIFTWALL_START_TIMES");
        if (string.IsNullOrEmpty(s_target))
        {
            return;
        }
        s_marks = [("main", Opened)];
    }

    /// <summary>Notes that <paramref name="stage"/> has just ended.</summary>
    public static void Mark(string stage) => s_marks?.Add((stage, Stopwatch.GetTimestamp()));

    /// <summary>Writes the stages, each with its own length and the time since the process started.</summary>
    public static void End()
    {
        if (s_marks is not { } marks || s_target is not { } target)
        {
            return;
        }
        s_marks = null;
        var sinceExec = SinceProcessStartMs();
        var lines = new List<string>
        {
            string.Create(CultureInfo.InvariantCulture, $"start: runtime start to main {sinceExec:0} ms (10 ms steps)"),
        };
        for (var i = 1; i < marks.Count; i++)
        {
            var length = Stopwatch.GetElapsedTime(marks[i - 1].At, marks[i].At).TotalMilliseconds;
            var total = Stopwatch.GetElapsedTime(Opened, marks[i].At).TotalMilliseconds + sinceExec;
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"start: {marks[i].Stage,-24} {length,7:0.0} ms   at {total,7:0} ms"));
        }
        if (target == "1" || target == "stderr")
        {
            foreach (var line in lines)
            {
                Console.Error.WriteLine(line);
            }
        }
        else
        {
            File.AppendAllLines(target, lines);
        }
    }

    /// <summary>From the kernel's start of this process to the first mark: the runtime's own start-up.</summary>
    private static double SinceProcessStartMs()
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var startTicks = long.Parse(fields[19], CultureInfo.InvariantCulture);
            var uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], CultureInfo.InvariantCulture);
            var elapsedSinceOpened = Stopwatch.GetElapsedTime(Opened).TotalSeconds;
            return Math.Max(0, (uptime - elapsedSinceOpened - startTicks / 100.0) * 1000);
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException)
        {
            return 0;
        }
    }
}
