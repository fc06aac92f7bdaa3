/*
 * Runs the real program on a private X server and watches it from outside: through its send and
 * status commands, its log, the process list and the X tools. One desktop process starts a child
 * process for each monitor, and the tests check that children appear, show the right picture, end
 * and are restarted as the monitor list changes. Starting and stopping take an unknown time, so
 * most checks poll up to a limit. StopAll runs in a finally block, so a failed assertion does not
 * leave processes behind.
 */
using System.Diagnostics;
using Driftwall.Testing;
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;
using Driftwall.App.Hosting;

namespace Driftwall.App.Tests.Hosting;

/// <summary>The wallpaper on a desktop of two monitors: a window each, at each monitor's place and size, each with its own wallpaper, following the monitor list.</summary>
[SupportedOSPlatform("linux")]
public sealed class MonitorWindowTests
{
    private const string TwoMonitors = "1920x1080+0+0,1280x1024+1920+0";

    [OwnScreenFact]
    public void Two_monitors_get_a_window_each_with_their_own_wallpaper_and_a_removed_monitor_loses_its_window()
    {
        // 3200 is 1920 + 1280, so both monitors fit side by side on the virtual screen.
        using var screen = OwnScreen.Start(3200, 1080);
        using var run = new HostRun { Display = screen.Name };
        var store = run.PathOf("prefs.db");
        // The record must be stored before the desktop starts, so that monitor 1 finds it on its
        // first load. Monitor 0 has none and shows the default.
        Assert.Equal(0, run.Run("prefs", "set", "Monitor.1", """{"sPap":"Ember"}""", "--store", store).Code);
        var output = new StringBuilder();
        using var desktop = run.Start(output, "--wallpaper", "--store", store, "--monitors", TwoMonitors);
        try
        {
            // Without --monitor the message goes to monitor 0. The 60 s wait covers a process that
            // is not listening yet.
            var first = run.Run("send", "--wait", "60", "driftwall", "screenshot", "m0.png");
            Assert.True(first.Code == 0, first.Err + output);
            var second = run.Run("send", "--wait", "60", "--monitor", "1", "driftwall", "screenshot", "m1.png");
            Assert.True(second.Code == 0, second.Err + output);
            var (w0, h0, red0, blue0) = Measure(run.PathOf("m0.png"));
            var (w1, h1, red1, blue1) = Measure(run.PathOf("m1.png"));
            Assert.Equal((1920, 1080), (w0, h0));
            Assert.Equal((1280, 1024), (w1, h1));
            // The factor and the margin keep a nearly black or grey picture from passing: with
            // blue at 20, red has to be above 34.
            Assert.True(red1 > 1.5 * blue1 + 4, $"monitor 1 should show Ember (warm): red {red1:F1}, blue {blue1:F1}");
            Assert.True(blue0 > red0, $"monitor 0 should show the default wallpaper (cool): red {red0:F1}, blue {blue0:F1}");

            var status = Status(run);
            var monitors = status.GetProperty("monitors").EnumerateArray().ToList();
            Assert.Equal(2, monitors.Count);
            Assert.Equal((0, 0, 0, 1920, 1080), Place(monitors[0]));
            Assert.Equal((1, 1920, 0, 1280, 1024), Place(monitors[1]));
            Assert.Equal("Ember", monitors[1].GetProperty("wallpaper").GetString());
            Assert.NotEqual("Ember", monitors[0].GetProperty("wallpaper").GetString());
            Assert.All(monitors, m => Assert.True(m.GetProperty("drawing").GetBoolean()));
            Assert.All(monitors, m => Assert.True(m.GetProperty("framesDrawn").GetInt64() > 0));
            // Read now, because the entry disappears from the status once the monitor is removed.
            var secondPid = monitors[1].GetProperty("pid").GetInt32();
            if (Windows(screen) is { } windows)
            {
                // Sorted as text, since the X server's order depends on stacking. Where xwininfo
                // is missing the check is skipped.
                Assert.Equal(new[] { "1280x1024+1920+0", "1920x1080+0+0" }, windows.Order(StringComparer.Ordinal).ToArray());
            }

            var removed = run.Run("send", "driftwall", "monitors", "1920x1080+0+0");
            Assert.True(removed.Code == 0, removed.Err);
            // The status could drop the monitor while its process lives on, so the process itself
            // is checked.
            Assert.True(ProcessStopper.PollFor(() => !Alive(secondPid), TimeSpan.FromSeconds(10)), "the removed monitor's wallpaper still runs\n" + output);
            Assert.Single(Status(run).GetProperty("monitors").EnumerateArray());
            if (Windows(screen) is { } left)
            {
                Assert.Equal(new[] { "1920x1080+0+0" }, left.ToArray());
            }
        }
        finally
        {
            StopAll(run, desktop);
        }
    }

    [OwnScreenFact]
    public void Monitors_added_to_and_removed_from_the_X_servers_list_are_followed()
    {
        if (!OnPath("xrandr"))
        {
            return; // adding monitors to the virtual screen needs xrandr
        }
        using var screen = OwnScreen.Start(640, 240);
        using var run = new HostRun { Display = screen.Name };
        var output = new StringBuilder();
        using var desktop = run.Start(output, "--wallpaper", "--store", run.PathOf("prefs.db"));
        try
        {
            // The first list has to be in place before it is changed, or the new monitors would be
            // read at startup and nothing would be followed.
            Assert.True(ProcessStopper.PollFor(() => Logged(output, "monitor 0 ("), TimeSpan.FromSeconds(60)), output.ToString());
            // xrandr takes pixels/millimetres for each side and then the offset: 320 pixels over
            // 100 mm, 240 over 75 mm, at 0,0. "none" ties the monitor to no output.
            Assert.Equal(0, XRandr(screen, "--setmonitor", "left", "320/100x240/75+0+0", "none"));
            Assert.Equal(0, XRandr(screen, "--setmonitor", "right", "320/100x240/75+320+0", "none"));
            Assert.True(ProcessStopper.PollFor(() => Logged(output, "monitor 1 (right, 320x240+320+0)"), TimeSpan.FromSeconds(20)), "an added monitor was not followed\n" + output);
            Assert.True(Logged(output, "monitor 0 (left, 320x240+0+0)"), output.ToString());
            var rightPid = WaitForMonitorProcess(run, "1");

            Assert.Equal(0, XRandr(screen, "--delmonitor", "right"));
            // Either line will do, since the child may end by itself before the desktop process
            // gets to stop it.
            Assert.True(ProcessStopper.PollFor(() => Logged(output, "stopping monitor 1's process") || Logged(output, "monitor 1's process ended"), TimeSpan.FromSeconds(20)), "a removed monitor was not followed\n" + output);
            Assert.True(ProcessStopper.PollFor(() => !Alive(rightPid), TimeSpan.FromSeconds(10)), output.ToString());
        }
        finally
        {
            StopAll(run, desktop);
        }
    }

    [OwnScreenFact]
    public void A_crashed_monitor_wallpaper_is_started_again_but_one_replaced_by_another_wallpaper_process_is_not()
    {
        const string small = "320x240+0+0,320x240+320+0";
        using var screen = OwnScreen.Start(640, 240);
        using var run = new HostRun { Display = screen.Name };
        var store = run.PathOf("prefs.db");
        var output = new StringBuilder();
        using var desktop = run.Start(output, "--wallpaper", "--store", store, "--monitors", small);
        var byHand = new StringBuilder();
        Process? replacement = null;
        try
        {
            var crashed = WaitForMonitorProcess(run, "1");
            _ = Kill(crashed, 9);
            // 137 is 128 + 9, the usual exit code for a process ended by signal 9.
            Assert.True(ProcessStopper.PollFor(() => Logged(output, "monitor 1's process ended with code 137; starting it again in 1 s"), TimeSpan.FromSeconds(20)), output.ToString());
            var restarted = 0;
            var monitorLock = new ProcessLock(Path.Combine(run.DataFolder, ProcessLock.MonitorFileName(1)));
            // Three things must hold at once: exactly one process covers monitor 1, it is not the
            // killed one, and it already holds the monitor's lock. Without the last, the
            // replacement below could start before there is a holder to replace.
            Assert.True(ProcessStopper.PollFor(() => (restarted = MonitorProcess(run, "1")) is not 0 and var r && r != crashed && monitorLock.Holder() == r, TimeSpan.FromSeconds(30)), output.ToString());

            // Started directly rather than by the desktop process, so the lock changes hands
            // behind the supervisor's back.
            replacement = run.Start(byHand, "--wallpaper", "--monitor", "1", "--monitors", small, "--store", store);
            Assert.True(ProcessStopper.PollFor(() => monitorLock.Holder() == replacement.Id, TimeSpan.FromSeconds(30)), byHand.ToString());
            Assert.True(ProcessStopper.PollFor(() => Logged(output, "monitor 1's process ended (closed, or replaced by another wallpaper process)"), TimeSpan.FromSeconds(10)), output.ToString());
            // Longer than the 1 s restart delay seen above, so a mistaken restart would have
            // happened by now.
            Thread.Sleep(3000);
            // MonitorProcess gives 0 when two processes cover the monitor, so this also rules out
            // a second one running beside the replacement.
            Assert.Equal(replacement.Id, MonitorProcess(run, "1"));
            Assert.Contains($"replacing the running wallpaper process {restarted}", byHand.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            if (replacement is not null)
            {
                StopAll(run, replacement);
                replacement.Dispose();
            }
            StopAll(run, desktop);
        }
    }

    /// <summary>The one live process covering monitor <paramref name="index"/>; 0 when there is none or more than one.</summary>
    private static int MonitorProcess(HostRun run, string index)
    {
        // Compares whole arguments, so --monitors does not match, and the length check covers a
        // --monitor with nothing after it.
        var found = run.Processes().Where(p => Array.IndexOf(p.Args, "--monitor") is var i && i >= 0 && i + 1 < p.Args.Length && p.Args[i + 1] == index).ToList();
        return found.Count == 1 ? found[0].Pid : 0;
    }

    private static bool Logged(StringBuilder output, string text)
    {
        // The process may still be writing output while this reads, and a StringBuilder is not
        // safe for use from two threads at once.
        lock (output)
        {
            return output.ToString().Contains(text, StringComparison.Ordinal);
        }
    }

    private static int WaitForMonitorProcess(HostRun run, string index)
    {
        var pid = 0;
        Assert.True(ProcessStopper.PollFor(() => (pid = MonitorProcess(run, index)) != 0, TimeSpan.FromSeconds(30)));
        return pid;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    private static int XRandr(OwnScreen screen, params string[] args)
    {
        var info = new ProcessStartInfo("xrandr") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["DISPLAY"] = screen.Name;
        using var p = Process.Start(info)!;
        // Drained before waiting, because a child blocked on a full pipe would never exit.
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    private static JsonElement Status(HostRun run)
    {
        var (code, stdout, stderr) = run.Run("status", "--json");
        Assert.True(code == 0, stderr + stdout);
        using var doc = JsonDocument.Parse(stdout);
        // Cloned because the element would be unusable once its document is disposed on return.
        return doc.RootElement.Clone();
    }

    private static (int, int, int, int, int) Place(JsonElement m) =>
        (m.GetProperty("index").GetInt32(), m.GetProperty("x").GetInt32(), m.GetProperty("y").GetInt32(), m.GetProperty("width").GetInt32(), m.GetProperty("height").GetInt32());

    /// <summary>The wallpaper windows' geometry as the X server reports it; null where xwininfo is not installed.</summary>
    private static List<string>? Windows(OwnScreen screen)
    {
        var info = new ProcessStartInfo("xwininfo") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("-root");
        info.ArgumentList.Add("-children");
        info.Environment["DISPLAY"] = screen.Name;
        Process? p;
        try
        {
            p = Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the program cannot be found.
            return null;
        }
        using (p)
        {
            var text = p!.StandardOutput.ReadToEnd();
            p.WaitForExit();
            // Picks the word holding both an x and a plus, such as 1280x1024+1920+0. The window id
            // 0x... has no plus, and the separate position +1920+0 has no x.
            return text.Split('\n')
                .Where(l => l.Contains("\"Driftwall wallpaper\":", StringComparison.Ordinal))
                .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries).First(w => w.Contains('x', StringComparison.Ordinal) && w.Contains('+', StringComparison.Ordinal)))
                .ToList();
        }
    }

    private static (int Width, int Height, double Red, double Blue) Measure(string png)
    {
        var image = PngPixels.Read(png);
        double r = 0, b = 0;
        var n = 0;
        var px = image.Rgba;
        // Every eighth pixel in both directions is enough for an average: 240 x 135 = 32,400
        // samples for 1920x1080. Each pixel takes four bytes, with red first and blue third.
        for (var y = 0; y < image.Height; y += 8)
        {
            for (var x = 0; x < image.Width; x += 8)
            {
                var i = (y * image.Width + x) * 4;
                r += px[i];
                b += px[i + 2];
                n++;
            }
        }
        return (image.Width, image.Height, r / n, b / n);
    }

    internal static bool Alive(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The state letter follows the command name in brackets. That name may itself hold a
            // bracket, so the last one counts: in "42 (a) b) S" two places past it is S. Z is a
            // process that has ended but was not yet collected by its parent, and X a dead one;
            // neither counts as alive.
            return stat[stat.LastIndexOf(')') + 2] is not ('Z' or 'X');
        }
        catch (IOException)
        {
            // A process that is gone has no stat file, and one ending during the read can fail
            // here too.
            return false;
        }
    }

    /// <summary>Ends the desktop process politely (it stops its children) and then anything of the run still alive.</summary>
    internal static void StopAll(HostRun run, Process desktop)
    {
        if (!desktop.HasExited)
        {
            // Signal 15 asks it to end, and the 20 s leave time for its children to stop first.
            _ = Kill(desktop.Id, 15);
            desktop.WaitForExit(20_000);
        }
        foreach (var (pid, _) in run.Processes())
        {
            // Signal 9 cannot be caught, so this comes last. The result is ignored because a
            // process may already have ended by itself.
            _ = Kill(pid, 9);
        }
        Assert.True(desktop.HasExited, "the desktop process did not end on a terminate signal");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
