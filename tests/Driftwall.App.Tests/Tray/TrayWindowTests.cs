/*
 * Runs the wallpaper program as a separate process and watches it from outside, to see that the
 * tray menu really drives it. The test host must own the watcher name and the bus address must be
 * in the run's variables before StartDesktop is called. After that, clicks go over the bus, while
 * Showing asks the running program for its state through a second command and Eventually repeats
 * that until the answer fits. End stops the process whatever the outcome.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;
using Driftwall.App.Tests.Hosting;
using Driftwall.App.Tray;
using Driftwall.Testing;

namespace Driftwall.App.Tests.Tray;

/// <summary>The wallpaper that covers the desktop owns the tray icon: on a real session bus its menu drives the wallpaper, and without one the wallpaper runs all the same.</summary>
[SupportedOSPlatform("linux")]
public sealed class TrayWindowTests
{
    /// <summary>
    /// Needs a display and dbus-daemon. The display is checked first, so when both are missing the
    /// skip reason names the display.
    /// </summary>
    private sealed class DisplayBusFactAttribute : FactAttribute
    {
        public DisplayBusFactAttribute()
        {
            if (TestDisplay.Missing is { } reason)
            {
                Skip = reason;
            }
            else if (!SessionBus.Available)
            {
                Skip = "needs dbus-daemon (apt-get install dbus)";
            }
        }
    }

    /// <summary>
    /// The name of the wallpaper on screen, or null when the program doesn't answer or its state
    /// has no such property. Null therefore means "not yet" to a caller that polls.
    /// </summary>
    private static string? Showing(HostRun run)
    {
        var file = run.PathOf("state.json");
        if (run.Run("send", "driftwall", "state", file, "--wait", "20").Code != 0)
        {
            return null;
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.TryGetProperty("activeWallpaper", out var w) ? w.GetString() : null;
    }

    /// <summary>
    /// Polls every 200 ms. The limit is looked at only between tries, so one slow try can run past
    /// it, and a try that succeeds late still passes.
    /// </summary>
    private static void Eventually(Func<bool> done, string what, StringBuilder output, double seconds = 60)
    {
        var until = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(until.Elapsed < TimeSpan.FromSeconds(seconds), $"{what}:\n{output}");
            Thread.Sleep(200);
        }
    }

    private static Process StartDesktop(HostRun run, StringBuilder output) =>
        run.Start(output, "--wallpaper", "--monitors", "480x270+0+0", "--store", run.PathOf("prefs.db"), "--on-battery", "ignore");

    /// <summary>
    /// Does nothing after a normal exit; otherwise it kills child processes too, so that none
    /// outlives the test.
    /// </summary>
    private static void End(Process desktop)
    {
        if (!desktop.HasExited)
        {
            desktop.Kill(entireProcessTree: true);
            desktop.WaitForExit(10_000);
        }
    }

    [DisplayBusFact]
    public async Task The_tray_icon_registers_and_its_next_wallpaper_item_changes_the_wallpaper_and_quit_ends_it()
    {
        using var bus = SessionBus.Start();
        using var host = await FakeTrayHost.StartAsync(bus.Address);
        using var run = new HostRun();
        // Has to be set before the desktop starts, since a process gets its environment at launch.
        run.Variables["DBUS_SESSION_BUS_ADDRESS"] = bus.Address;
        var output = new StringBuilder();
        using var desktop = StartDesktop(run, output);
        try
        {
            // Allows 60 seconds instead of the default 15, because a whole program has to start
            // before it can register.
            var service = await host.NextRegistrationAsync(60);
            // The name carries the process id, for example org.kde.StatusNotifierItem-4321- for
            // process 4321, which proves that the registration came from the process started here.
            Assert.StartsWith($"org.kde.StatusNotifierItem-{desktop.Id}-", service, StringComparison.Ordinal);
            var menuPath = (await host.PropertyAsync(service, TrayIcon.ItemPath, TrayIcon.ItemInterface, "Menu")).GetObjectPathAsString();
            var items = await host.MenuAsync(service, menuPath);
            string? before = null;
            // The wallpaper must have answered once before the click, or there would be nothing to
            // compare the next one with.
            Eventually(() => (before = Showing(run)) is not null, "the wallpaper never answered", output);

            await host.ClickAsync(service, menuPath, items.Single(i => i.Label == TrayMenu.NextLabel).Id);
            string? after = null;
            // The null check matters: a failed query also differs from before and would pass as a
            // change.
            Eventually(() => (after = Showing(run)) is not null && after != before, $"Next wallpaper left {before} on screen", output, 20);

            await host.ClickAsync(service, menuPath, items.Single(i => i.Label == TrayMenu.QuitLabel).Id);
            Assert.True(desktop.WaitForExit(30_000), $"Quit wallpaper left the wallpaper running:\n{output}");
            // The status command exits with 1 when no wallpaper runs; the test below sees 0 while
            // one does.
            Assert.Equal(1, run.Run("status").Code);
        }
        finally
        {
            End(desktop);
        }
    }

    [DisplayBusFact]
    public void Without_a_session_bus_the_wallpaper_says_so_once_and_runs()
    {
        // No bus address is put in the run's variables, so the outcome depends on the run having
        // none from elsewhere.
        using var run = new HostRun();
        var output = new StringBuilder();
        using var desktop = StartDesktop(run, output);
        try
        {
            Eventually(() => Showing(run) is not null, "the wallpaper never answered", output);
            // Leaves time for a second tray line to appear before the lines are counted.
            Thread.Sleep(500);
            string text;
            // The program is still running and its output may still be added to, so the text is
            // copied under the lock.
            lock (output)
            {
                text = output.ToString();
            }
            Assert.Single(text.Split('\n'), l => l.Contains("tray:", StringComparison.Ordinal));
            Assert.Contains("tray: no session bus", text, StringComparison.Ordinal);
            Assert.Equal(0, run.Run("status").Code);
        }
        finally
        {
            End(desktop);
        }
    }
}
