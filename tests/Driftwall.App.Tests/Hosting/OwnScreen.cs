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

    public static OwnScreen Start(int width, int height)
    {
        for (var attempt = 0; attempt < 40; attempt++)
        {
            var n = Random.Shared.Next(140, 900);
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }
            var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
            {
                info.ArgumentList.Add(a);
            }
            var server = Process.Start(info)!;
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < until && !server.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                Thread.Sleep(50);
            }
            if (!server.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                return new OwnScreen(server, $":{n}");
            }
            server.Dispose();
        }
        throw new InvalidOperationException("no virtual X server could be started");
    }

    public void Dispose()
    {
        try
        {
            _server.Kill();
            _server.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
        _server.Dispose();
    }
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
