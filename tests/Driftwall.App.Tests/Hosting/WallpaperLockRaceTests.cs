/*
 * Starts three wallpapers per round for twenty rounds and waits each time until the locks have
 * left one desktop process and one wallpaper process on each monitor. Settled decides this by
 * comparing three sources: the started processes, the process list from HostRun and the lock
 * holders. A shell that only looks like a wallpaper is named in the lock files beforehand and must
 * still be alive at the end. Everything runs on a screen of its own, and cleanup ends the
 * wallpapers before the stranger.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text;
using Driftwall.App.Hosting;

namespace Driftwall.App.Tests.Hosting;

/// <summary>Wallpapers started at the same moment: the locks leave exactly one wallpaper process per monitor, and a stranger named in a lock file is never stopped.</summary>
[SupportedOSPlatform("linux")]
public sealed class WallpaperLockRaceTests
{
    /// <summary>
    /// This has to match the number of rectangles passed to --monitors below.
    /// </summary>
    private const int Monitors = 2;

    [OwnScreenFact]
    public void Three_simultaneous_starts_leave_one_desktop_process_and_one_wallpaper_per_monitor_every_round_and_a_stranger_survives()
    {
        using var screen = OwnScreen.Start(640, 240);
        using var run = new HostRun { Display = screen.Name };
        var store = run.PathOf("prefs.db");
        // Not ours, but its command line says --wallpaper and the lock files name it.
        using var stranger = Process.Start(new ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", "sleep 600", "driftwall", "--wallpaper" }, UseShellExecute = false })!;
        Directory.CreateDirectory(run.DataFolder);
        foreach (var name in new[] { ProcessLock.DesktopFileName, ProcessLock.MonitorFileName(0), ProcessLock.MonitorFileName(1) })
        {
            // The files name a live process that holds none of the locks, so whoever trusts the
            // text would stop the wrong process.
            File.WriteAllText(Path.Combine(run.DataFolder, name), stranger.Id + "\n");
        }
        var output = new StringBuilder();
        var started = new List<Process>();
        try
        {
            // The winner of a round is not stopped before the next. From the second round on, the
            // new starts also meet a running wallpaper, and Settled accepts only one of the new
            // ones as the survivor.
            for (var round = 1; round <= 20; round++)
            {
                var starts = Enumerable.Range(0, 3)
                    .Select(_ => Task.Run(() => run.Start(output, "--wallpaper", "--store", store, "--monitors", "160x120+0+0,160x120+160+0")))
                    .Select(t => t.Result)
                    .ToList();
                started.AddRange(starts);
                string why = "";
                var settled = ProcessStopper.PollFor(() => Settled(run, starts, out why), TimeSpan.FromSeconds(60));
                // The reason comes from the last poll, so a timeout tells which condition was
                // still unmet.
                Assert.True(settled, $"round {round}: {why}\n{output}");
                // A start that gives way must end normally, with code 0.
                Assert.All(starts.Where(s => s.HasExited), s => Assert.Equal(0, s.ExitCode));
            }
            Assert.False(stranger.HasExited, "a process that only looked like a wallpaper was stopped");
        }
        finally
        {
            foreach (var p in started.Where(p => !p.HasExited))
            {
                MonitorWindowTests.StopAll(run, p);
            }
            // The monitor processes should end after their desktop process, so the list must
            // become empty without further stops.
            Assert.True(ProcessStopper.PollFor(() => run.Processes().Count == 0, TimeSpan.FromSeconds(20)), "wallpaper processes outlived the desktop process");
            stranger.Kill();
            foreach (var p in started)
            {
                p.Dispose();
            }
        }
    }

    /// <summary>One of the starts runs (the other two gave way and ended) and it has exactly one wallpaper process on each monitor, each holding that monitor's lock.</summary>
    private static bool Settled(HostRun run, List<Process> starts, out string why)
    {
        var running = starts.Where(s => !s.HasExited).ToList();
        var processes = run.Processes();
        // A process without --monitor counts as a desktop process, and the others belong to a
        // monitor.
        var desktops = processes.Where(p => !p.Args.Contains("--monitor")).Select(p => p.Pid).ToList();
        why = $"{running.Count} of the three starts run; desktop processes {string.Join(",", desktops)}";
        // All three must hold: one new start alive, one desktop process in total, and both the
        // same process. An old desktop process still shutting down makes this false, and the poll
        // tries again.
        if (running.Count != 1 || desktops.Count != 1 || desktops[0] != running[0].Id)
        {
            return false;
        }
        if (new ProcessLock(Path.Combine(run.DataFolder, ProcessLock.DesktopFileName)).Holder() != desktops[0])
        {
            why += "; the desktop lock is not held by it";
            return false;
        }
        for (var m = 0; m < Monitors; m++)
        {
            var index = m.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Two processes on a monitor, none, or one that does not hold the lock all count as
            // unsettled. Both sides are compared as text.
            var on = processes.Where(p => MonitorOf(p.Args) == index).Select(p => p.Pid).ToList();
            var holder = new ProcessLock(Path.Combine(run.DataFolder, ProcessLock.MonitorFileName(m))).Holder();
            if (on.Count != 1 || holder != on[0])
            {
                why += $"; monitor {m}: processes {string.Join(",", on)}, lock holder {holder}";
                return false;
            }
        }
        return true;
    }

    private static string? MonitorOf(string[] args)
    {
        var i = Array.IndexOf(args, "--monitor");
        // Arguments ending in "--monitor" give null, as do those without it. Null equals no index,
        // so a desktop process is never counted on a monitor.
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
