using Driftwall.App.Hosting;

namespace Driftwall.App.Cli;

/// <summary>
/// <c>driftwall stop</c>: ends the running wallpaper on every monitor. The process that covers the
/// desktop is asked first (it ends its monitors' processes with it); a monitor's process started
/// by hand is asked after that. Only processes that hold our locks and are ours are stopped.
/// </summary>
public static class StopCommand
{
    /// <summary>Monitors beyond the first are looked for up to this index (as <c>--monitor</c> allows).</summary>
    private const int LastMonitor = 63;

    public static int Run(IReadOnlyList<string> args, TextWriter stdout)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(stdout);
        new ArgumentParser("stop").Parse(args);
        var stopped = StopAll(stdout);
        if (stopped == 0)
        {
            stdout.WriteLine("no wallpaper is running");
            return 1;
        }
        return 0;
    }

    /// <summary>Stops what runs and says so, a line a process; returns how many were running.</summary>
    public static int StopAll(TextWriter stdout)
    {
        ArgumentNullException.ThrowIfNull(stdout);
        var running = 0;
        var locks = new List<ProcessLock> { ProcessLock.ForDesktop() };
        for (var m = 0; m <= LastMonitor; m++)
        {
            locks.Add(ProcessLock.ForMonitor(m));
        }
        foreach (var held in locks)
        {
            if (!File.Exists(held.Path) || held.Holder() is not int pid)
            {
                continue;
            }
            running++;
            stdout.WriteLine(ProcessStopper.Stop(pid, held, WallpaperProcess.StopGrace)
                ? $"stopped the wallpaper process {pid} ({Path.GetFileName(held.Path)})"
                : $"the wallpaper process {pid} did not stop");
        }
        return running;
    }
}
