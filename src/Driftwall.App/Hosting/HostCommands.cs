using Driftwall.App.Cli;

namespace Driftwall.App.Hosting;

/// <summary>The <c>send</c> and <c>autostart</c> commands: talking to a running driftwall and to the desktop session.</summary>
internal static class HostCommands
{
    /// <summary><c>driftwall send OBJECT METHOD [TEXT] [--to wallpaper|settings|desktop] [--monitor N]</c>; without --to, monitor N's wallpaper (0 unless given) when it listens, else the settings window.</summary>
    public static int Send(IReadOnlyList<string> args, TextWriter stdout)
    {
        string? to = null;
        var monitor = 0;
        var wait = 0.0;
        var positional = new ArgumentParser("send")
            .Option("--to", v => to = v is "wallpaper" or "settings" or MonitorSupervisor.SocketName or Editing.EditorHost.SocketRole
                ? v
                : throw new UsageException($"--to wants wallpaper, settings, desktop or editor, not '{v}'"))
            .Option("--monitor", v => monitor = ControlCommand.MonitorNumber(v))
            .Option("--wait", v => wait = double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s is >= 0 and <= 600
                ? s
                : throw new UsageException($"--wait wants seconds from 0 to 600, not '{v}'"))
            .Required("OBJECT").Required("METHOD").Optional("TEXT")
            .Parse(args);
        var text = positional.Count > 2 ? positional[2] : "";
        if (positional[0] == MessageSocket.ControlObject && positional[1] == "monitors")
        {
            // A new monitor list is for the process that covers the desktop.
            to ??= MonitorSupervisor.SocketName;
        }
        else if (positional[0] == MessageSocket.ControlObject && text.Length > 0)
        {
            // The running program has its own working folder: file names must not depend on it.
            text = Path.GetFullPath(text);
        }
        var wallpaper = Program.WallpaperSocketName(monitor);
        var roles = to is null ? new[] { wallpaper, "settings" } : new[] { to == "wallpaper" ? wallpaper : to };
        string Shown(string role) => (role.StartsWith("wallpaper", StringComparison.Ordinal) ? "wallpaper" : role) + (role == wallpaper && monitor > 0 ? $" of monitor {monitor}" : "");
        var until = DateTime.UtcNow.AddSeconds(wait);
        while (true)
        {
            var (why, unreachable) = SendToFirst(roles, to is null, positional[0], positional[1], text, role => stdout.WriteLine($"sent {positional[0]} {positional[1]} to the {Shown(role)}"));
            if (why is null)
            {
                return 0;
            }
            // Nobody there yet (no socket, or one left by a crashed run): a restarting program may still open it.
            if (!unreachable || DateTime.UtcNow >= until)
            {
                Console.Error.WriteLine($"driftwall: {why}");
                return 1;
            }
            Thread.Sleep(100);
        }
    }

    /// <summary>One try at each role in turn; without --to, a wallpaper that isn't there falls through to the settings window.</summary>
    private static (string? Why, bool Unreachable) SendToFirst(string[] roles, bool either, string objectName, string method, string text, Action<string> sent)
    {
        string? why = null;
        var unreachable = true;
        foreach (var role in roles)
        {
            var path = MessageSocket.PathFor(role);
            if (either && !File.Exists(path))
            {
                continue;
            }
            var (failed, nobody) = MessageSocket.TrySend(path, objectName, method, text);
            if (failed is null)
            {
                sent(role);
                return (null, false);
            }
            why ??= failed;
            unreachable &= nobody;
        }
        return (why ?? $"no running driftwall is listening (looked in {Path.GetDirectoryName(MessageSocket.PathFor(roles[0]))})", unreachable);
    }

    /// <summary><c>driftwall autostart on|off [--store PATH]</c>.</summary>
    public static int Autostart(IReadOnlyList<string> args, TextWriter stdout)
    {
        string? store = null;
        var parser = new ArgumentParser("autostart")
            .Option("--store", v => store = RunOptions.StoreArgument(v))
            .Required("on|off");
        var choice = parser.Parse(args)[0];
        if (choice is not ("on" or "off"))
        {
            throw parser.Problem($"wants on or off, not '{choice}'");
        }
        if (choice == "off")
        {
            var path = Hosting.Autostart.EntryPath();
            stdout.WriteLine(Hosting.Autostart.Disable() ? $"removed {path}" : $"there was no autostart entry ({path})");
            // Off means no wallpaper now as well as at the next login.
            StopCommand.StopAll(stdout);
            return 0;
        }
        try
        {
            // Bad text is a bad argument wherever the program is installed: say so first.
            Hosting.Autostart.CheckWritable(store ?? "");
        }
        catch (ArgumentException e)
        {
            throw parser.Problem(e.Message);
        }
        if (Hosting.Autostart.ProgramCommand() is not { } program)
        {
            Console.Error.WriteLine($"driftwall: autostart on: this is a development build inside a source tree; install it first (./install.sh, which puts it in {Path.GetDirectoryName(Hosting.Autostart.InstalledProgram())}), then run driftwall autostart on");
            return 1;
        }
        var command = new List<string>(program) { "--wallpaper" };
        if (store is not null)
        {
            command.AddRange(["--store", store]);
        }
        try
        {
            stdout.WriteLine($"wrote {Hosting.Autostart.Enable(command)}");
        }
        catch (ArgumentException e)
        {
            throw parser.Problem(e.Message);
        }
        catch (SafeFileException e)
        {
            throw parser.Problem(e.Message);
        }
        return 0;
    }
}
