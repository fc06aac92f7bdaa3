/*
 * Checks the tray icon's conversation with a tray host, in process and over a private bus. A test
 * starts a SessionBus, usually a FakeTrayHost on it, then a TrayIcon whose actions only write to a
 * Recorder. Clicks go in through the host, and PumpUntil keeps pumping the icon until the expected
 * calls or lines have appeared. What the icon says and the menu it then offers are compared
 * exactly, so extra output fails as well as missing output.
 */
using Driftwall.App.Tray;
using Tmds.DBus.Protocol;

namespace Driftwall.App.Tests.Tray;

/// <summary>The tray icon on a real session bus of the test's own, with the test playing the tray host.</summary>
public class TrayIconTests
{
    private sealed class Recorder
    {
        public List<string> Calls { get; } = new();
        /// <summary>
        /// What the pause action returns to the icon: false plays a pause that had no effect.
        /// </summary>
        public bool PauseWorks { get; set; } = true;

        /// <summary>
        /// Builds a new object on each read, but the actions of each one write to the same Calls
        /// list.
        /// </summary>
        public TrayActions Actions => new()
        {
            OpenSettings = () => Calls.Add("settings"),
            Next = () => Calls.Add("next"),
            Pause = () => { Calls.Add("pause"); return PauseWorks; },
            Resume = () => { Calls.Add("resume"); return true; },
            Quit = () => Calls.Add("quit"),
        };
    }

    /// <summary>Pumps the icon until <paramref name="done"/> holds of what it did and said (ten seconds at most), then a little longer to catch anything more; returns the lines it said.</summary>
    private static List<string> PumpUntil(TrayIcon icon, Func<List<string>, bool> done)
    {
        var lines = new List<string>();
        // Running out of time does not throw: the lines so far are returned and the caller's
        // assertions fail on them.
        var until = DateTime.UtcNow.AddSeconds(10);
        icon.Pump(lines.Add);
        while (!done(lines) && DateTime.UtcNow < until)
        {
            Thread.Sleep(20);
            icon.Pump(lines.Add);
        }
        // Without this last wait and pump, a repeated line or a second call arriving just after
        // done held would go unseen by the exact comparisons.
        Thread.Sleep(200);
        icon.Pump(lines.Add);
        return lines;
    }

    [BusFact]
    public async Task The_icon_registers_with_the_tray_host_and_each_menu_item_runs_its_action()
    {
        using var bus = SessionBus.Start();
        using var host = await FakeTrayHost.StartAsync(bus.Address);
        var recorder = new Recorder();
        using var icon = TrayIcon.Start(recorder.Actions, bus.Address);

        // The name arrives only once the icon has registered, and all later calls are addressed to
        // it.
        var service = await host.NextRegistrationAsync();
        Assert.Equal(icon.ServiceName, service);
        Assert.Equal("Driftwall", (await host.PropertyAsync(service, TrayIcon.ItemPath, TrayIcon.ItemInterface, "Title")).GetString());
        var menuPath = (await host.PropertyAsync(service, TrayIcon.ItemPath, TrayIcon.ItemInterface, "Menu")).GetObjectPathAsString();
        var pixmaps = await host.PropertyAsync(service, TrayIcon.ItemPath, TrayIcon.ItemInterface, "IconPixmap");
        Assert.Equal(1, pixmaps.Count);

        var items = await host.MenuAsync(service, menuPath);
        Assert.Equal(["Open settings", "Next wallpaper", "Pause wallpaper", "separator", "Quit wallpaper"], items.Select(i => i.Label));

        // All four clicks are sent before the icon is pumped, so this also checks that they are
        // kept and run in the order they were made.
        foreach (var (id, label) in items.Where(i => i.Label != "separator"))
        {
            await host.ClickAsync(service, menuPath, id);
        }
        var lines = PumpUntil(icon, _ => recorder.Calls.Count == 4);
        Assert.Equal(["settings", "next", "pause", "quit"], recorder.Calls);
        Assert.Equal(["tray: the icon is in the tray"], lines);

        // A pause that took effect offers Resume next; a resume brings Pause back.
        Assert.Equal("Resume wallpaper", (await host.MenuAsync(service, menuPath))[2].Label);
        // Uses the id from the first menu: the item at index 2 keeps its id when its label turns
        // from Pause to Resume.
        await host.ClickAsync(service, menuPath, items[2].Id);
        PumpUntil(icon, _ => recorder.Calls.Count == 5);
        Assert.Equal("resume", recorder.Calls[^1]);
        Assert.Equal("Pause wallpaper", (await host.MenuAsync(service, menuPath))[2].Label);
    }

    [BusFact]
    public async Task A_pause_that_did_not_take_effect_keeps_offering_pause()
    {
        using var bus = SessionBus.Start();
        using var host = await FakeTrayHost.StartAsync(bus.Address);
        // The action is still called but reports failure, so the label must follow the result and
        // not the click.
        var recorder = new Recorder { PauseWorks = false };
        using var icon = TrayIcon.Start(recorder.Actions, bus.Address);
        var service = await host.NextRegistrationAsync();
        var items = await host.MenuAsync(service, TrayIcon.MenuPath);

        await host.ClickAsync(service, TrayIcon.MenuPath, items[2].Id);
        PumpUntil(icon, _ => recorder.Calls.Count == 1);

        Assert.Equal(["pause"], recorder.Calls);
        Assert.Equal("Pause wallpaper", (await host.MenuAsync(service, TrayIcon.MenuPath))[2].Label);
    }

    [BusFact]
    public async Task Without_a_tray_host_it_says_so_once_and_registers_when_one_starts()
    {
        using var bus = SessionBus.Start();
        using var icon = TrayIcon.Start(new Recorder().Actions, bus.Address);
        // Stops at the first line; the extra pump at the end of PumpUntil is what gives a repeated
        // message the chance to show.
        var lines = PumpUntil(icon, said => said.Count > 0);
        Assert.Single(lines);
        Assert.Contains("no tray host", lines[0], StringComparison.Ordinal);

        // The host appears after the icon has started, and nothing pumps the icon from here on, so
        // registration has to happen without a pump.
        using var host = await FakeTrayHost.StartAsync(bus.Address);
        Assert.Equal(icon.ServiceName, await host.NextRegistrationAsync());
    }

    /// <summary>
    /// Starting the icon must not throw in either case; the trouble has to come out as a single
    /// line when the icon is pumped.
    /// </summary>
    [Theory]
    [InlineData("", "no session bus")]
    [InlineData("unix:path=/nonexistent/driftwall-test-bus", "can't be reached")]
    public void Without_a_session_bus_it_says_so_in_one_line(string address, string said)
    {
        using var icon = TrayIcon.Start(new Recorder().Actions, address);
        // Inside the lambda, said is the list of lines; in the last assertion it is the expected
        // text from the test data.
        var lines = PumpUntil(icon, said => said.Count > 0);
        Assert.Single(lines);
        Assert.Contains(said, lines[0], StringComparison.Ordinal);
    }
}
