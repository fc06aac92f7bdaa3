using System.Diagnostics;

namespace Driftwall.App.Tests.Hosting;

/// <summary>A virtual X server of our own with one screen of a chosen size, so a test can lay monitors out on it without touching anyone's display.</summary>
internal sealed class OwnScreen : IDisposable
{
    private readonly Process _server;

    private OwnScreen(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The display name, like ":140".</summary>
    public string Name { get; }

    public static bool Available =>
        OperatingSystem.IsLinux() && (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "Xvfb")));

    /// <summary>
    /// Starts a server on a display number it picks itself (<c>-displayfd</c>): the server knows
    /// which lock files are stale, where guessing from the files in /tmp ran out of numbers once
    /// enough servers had been killed without clearing theirs.
    /// </summary>
    public static OwnScreen Start(int width, int height)
    {
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
            {
                info.ArgumentList.Add(a);
            }
            var server = Process.Start(info)!;
            server.BeginErrorReadLine();
            var number = server.StandardOutput.ReadLineAsync();
            if (number.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(number.Result, out var n) && !server.HasExited)
            {
                return new OwnScreen(server, $":{n}");
            }
            Stop(server);
            server.Dispose();
        }
        throw new InvalidOperationException("no virtual X server could be started");
    }

    public void Dispose()
    {
        Stop(_server);
        _server.Dispose();
    }

    /// <summary>Asks the server to end, so it removes its lock file and socket; kills it only if it will not.</summary>
    private static void Stop(Process server)
    {
        try
        {
            if (server.HasExited)
            {
                return;
            }
            _ = Terminate(server.Id, 15);
            if (!server.WaitForExit(5_000))
            {
                server.Kill();
                server.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Terminate(int pid, int signal);
}

/// <summary>A test that runs on its own virtual X server; skipped where Xvfb is not installed.</summary>
internal sealed class OwnScreenFactAttribute : FactAttribute
{
    public OwnScreenFactAttribute()
    {
        if (!OwnScreen.Available)
        {
            Skip = "needs Xvfb to start a virtual X server of its own";
        }
    }
}
