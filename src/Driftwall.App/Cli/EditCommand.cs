using Driftwall.App.Editing;
using Driftwall.App.Hosting;

namespace Driftwall.App.Cli;

/// <summary>
/// <c>driftwall edit FILE [--screen WxH] [--fps N] [--quality Q] [--gyro yes|no] [--ui-scale S] [--frames N] [--screenshot FILE]</c>:
/// opens the wallpaper file in a window and shows each save of it (see <see cref="EditorHost"/>).
/// </summary>
public static class EditCommand
{
    private static readonly HashSet<string> Allowed = ["--screen", "--fps", "--quality", "--gyro", "--ui-scale", "--frames", "--screenshot"];

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        var (file, options) = Parse(args);
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            stderr.WriteLine("driftwall edit: there is no display to open a window on; run under a desktop session");
            return 1;
        }
        if (DisplaySessions.Detect() == DisplaySession.XWayland)
        {
            DisplaySessions.PreferX11();
        }
        return EditorHost.Run(file, options, stdout, stderr);
    }

    /// <summary>The wallpaper file and the run's options; a missing file, or an option the editor does not take, is a usage error.</summary>
    public static (string File, RunOptions Options) Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var rest = new List<string>();
        var parser = new ArgumentParser("edit").Required("FILE");
        foreach (var name in Allowed)
        {
            // Checked as the run options check them, once the line is read.
            parser.Option(name, v => rest.AddRange([name, v]));
        }
        var file = parser.Parse(args)[0];
        if (!file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            throw parser.Problem($"'{file}' is not a wallpaper file: those are NAME.json");
        }
        if (Directory.Exists(file))
        {
            throw parser.Problem($"'{file}' is a folder, not a wallpaper file");
        }
        if (!File.Exists(file))
        {
            throw parser.Problem($"there is no wallpaper file at '{file}'");
        }
        if (!Driftwall.Engine.AssetLibrary.IsSafeName(Path.GetFileNameWithoutExtension(file)))
        {
            throw parser.Problem($"'{Path.GetFileName(file)}' is not a wallpaper name (letters, digits, space, _ - . only)");
        }
        var options = RunOptions.Parse(rest, "edit");
        options.Act = false;
        options.Device = "desktop";
        return (file, options);
    }
}
