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
        int? monitor = null;
        var parser = new ArgumentParser(verb).Option("--monitor", v => monitor = MonitorNumber(v));
        if (verb == "set")
        {
            parser.Required("NAME");
        }
        var positional = parser.Parse(args);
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

    /// <summary>A <c>--monitor</c> value: a monitor number from 0 up to the most monitors a desktop may have.</summary>
    internal static int MonitorNumber(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var m) && m < MonitorLayout.MaxMonitors
            ? m
            : throw new UsageException($"--monitor wants a monitor number from 0 to {MonitorLayout.MaxMonitors - 1}, not '{text}'");
}
