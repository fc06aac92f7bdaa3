/*
 * Gives a test a private D-Bus session bus, so nothing on the user's own bus can affect it. Start
 * writes a configuration whose socket lies in a fresh temporary folder, launches dbus-daemon and
 * waits for the address it prints; that address is what clients connect to. Dispose ends the
 * daemon and then removes the folder. BusFactAttribute uses the same availability check to skip
 * tests where the daemon is not found.
 */
using System.Diagnostics;

namespace Driftwall.App.Tests.Tray;

/// <summary>A session bus of the test's own: dbus-daemon with a small configuration in a scratch folder, ended on dispose.</summary>
public sealed class SessionBus : IDisposable
{
    private readonly Process _daemon;
    private readonly string _folder;

    public string Address { get; }

    private SessionBus(Process daemon, string folder, string address)
    {
        _daemon = daemon;
        _folder = folder;
        Address = address;
    }

    /// <summary>
    /// Looks in two fixed places only, while Start finds the program through the search path.
    /// </summary>
    public static bool Available => File.Exists("/usr/bin/dbus-daemon") || File.Exists("/bin/dbus-daemon");

    public static SessionBus Start()
    {
        var folder = Directory.CreateTempSubdirectory("driftwall-bus-").FullName;
        var config = Path.Combine(folder, "session.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={folder}/bus</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var info = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // --nofork keeps the daemon in the process started here, so killing that process ends the
        // bus. --print-address sends the address to standard output, where it is read next.
        foreach (var a in (string[])["--config-file=" + config, "--print-address", "--nofork", "--nopidfile"])
        {
            info.ArgumentList.Add(a);
        }
        var daemon = Process.Start(info)!;
        var line = daemon.StandardOutput.ReadLineAsync();
        // No line within ten seconds, or a blank one when the daemon exits early, counts as a
        // failed start.
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
        {
            // Killed first, because reading its error output to the end would otherwise wait for
            // as long as it runs.
            daemon.Kill();
            throw new InvalidOperationException("dbus-daemon printed no address: " + daemon.StandardError.ReadToEnd());
        }
        // Keeps the error pipe drained for the daemon's lifetime so that it can't block on a full
        // one.
        _ = daemon.StandardError.ReadToEndAsync();
        return new SessionBus(daemon, folder, line.Result.Trim());
    }

    public void Dispose()
    {
        if (!_daemon.HasExited)
        {
            _daemon.Kill();
            // Waits for the daemon to be gone before its folder, which holds the socket, is
            // deleted.
            _daemon.WaitForExit(5000);
        }
        _daemon.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}

/// <summary>A fact that needs dbus-daemon: skipped, with the reason, where it is not installed.</summary>
public sealed class BusFactAttribute : FactAttribute
{
    public BusFactAttribute()
    {
        if (!SessionBus.Available)
        {
            Skip = "needs dbus-daemon (apt-get install dbus)";
        }
    }
}
