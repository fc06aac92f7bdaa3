using System.Diagnostics;

namespace Driftwall.App.Hosting;

/// <summary>
/// Prints the engine log to the console or the log file without flooding it: a line that
/// repeats is shown once, then at most every ten seconds with the number of times it came
/// meanwhile. The engine log itself keeps every line; only the output is spared.
/// </summary>
public sealed class LogPrinter(TextWriter output, Func<string, bool>? shows = null)
{
    private static readonly long Interval = Stopwatch.Frequency * 10;
    private readonly Dictionary<string, (long Shown, int Since)> _recent = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>
    /// The console's printer: it shows what the program tells its user (sentences naming what
    /// they are about: a store that can't be written, a component that failed, a missing monitor)
    /// and leaves out the bare words and values the wallpapers' own components write to the
    /// engine log as they run (<c>D1</c>, <c>ToZero</c>, a number), which belong in the log only.
    /// </summary>
    public static LogPrinter ForConsole(TextWriter output) => new(output, IsForUser);

    /// <summary>True for a line meant for the user; false for a component's bare word or value.</summary>
    public static bool IsForUser(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var text = line.AsSpan().Trim();
        return text.IndexOfAny(' ', '\t') >= 0;
    }

    public void Write(string line)
    {
        if (shows is not null && !shows(line))
        {
            return;
        }
        // The socket's and the store's threads log too.
        lock (_gate)
        {
            var now = Stopwatch.GetTimestamp();
            if (_recent.TryGetValue(line, out var seen) && now - seen.Shown < Interval)
            {
                _recent[line] = (seen.Shown, seen.Since + 1);
                return;
            }
            if (_recent.Count > 256)
            {
                _recent.Clear();
            }
            output.WriteLine(seen.Since > 0 ? $"{line} (and {seen.Since} times more)" : line);
            _recent[line] = (now, 0);
        }
    }
}
