using System.Globalization;
using Driftwall.App.Hosting;

namespace Driftwall.App.Cli;

/// <summary>
/// <c>driftwall next|previous|pause|resume [--monitor N]</c> and <c>driftwall set NAME [--monitor N]</c>:
/// act on the running wallpaper (every monitor's, or monitor N's) and print what each did. With
/// nothing running: one line and exit code 1.
/// </summary>
public static class ControlCommand
{
    public static int Run(IReadOnlyList<string> args, TextWriter stdout)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(stdout);
        var verb = args[0];
        var (monitor, positional) = Operands(args, 1, verb);
        var wantsName = verb == "set";
        if (positional.Count != (wantsName ? 1 : 0))
        {
            throw new UsageException(wantsName
                ? "set wants one wallpaper name: driftwall set NAME [--monitor N]"
                : $"{verb} takes no argument besides --monitor N (got '{positional[0]}')");
        }
        var result = verb switch
        {
            "next" => WallpaperControl.Next(monitor),
            "previous" => WallpaperControl.Previous(monitor),
            "pause" => WallpaperControl.Pause(monitor),
            "resume" => WallpaperControl.Resume(monitor),
            _ => WallpaperControl.Set(positional[0], monitor),
        };
        return Print(result, stdout);
    }

    internal static int Print(ControlResult result, TextWriter stdout)
    {
        foreach (var line in result.Lines)
        {
            stdout.WriteLine(line);
        }
        return result.ExitCode;
    }

    /// <summary>The <c>--monitor N</c> option and the other arguments from <paramref name="from"/> on.</summary>
    internal static (int? Monitor, List<string> Positional) Operands(IReadOnlyList<string> args, int from, string command)
    {
        int? monitor = null;
        var positional = new List<string>();
        for (var i = from; i < args.Count; i++)
        {
            if (args[i] == "--monitor")
            {
                if (i + 1 >= args.Count || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var m) || m >= MonitorLayout.MaxMonitors)
                {
                    throw new UsageException($"--monitor wants a monitor number from 0 to {MonitorLayout.MaxMonitors - 1}");
                }
                monitor = m;
                i++;
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                throw new UsageException($"unknown option '{args[i]}' for {command}");
            }
            else
            {
                positional.Add(args[i]);
            }
        }
        return (monitor, positional);
    }
}
