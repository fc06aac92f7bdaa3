/*
 * Checks the pure logic behind monitor handling, with no display or process. Text is parsed into
 * DesktopMonitor records and written back, two such lists are compared to get the changes between
 * them, and the window system is worked out from environment variables passed in as a function.
 * The helper M builds its monitors through MonitorLayout.Parse, so a parser fault also shows up in
 * the change tests.
 */
using Driftwall.App.Cli;
using Driftwall.App.Hosting;

namespace Driftwall.App.Tests.Hosting;

/// <summary>The monitor list: what <c>--monitors</c> takes, and how a changed list becomes started, stopped and re-placed wallpapers.</summary>
public sealed class MonitorLayoutTests
{
    [Theory]
    [InlineData("1920x1080+0+0", "1920x1080+0+0")]
    [InlineData("1920x1080+0+0,1280x1024+1920+0", "1920x1080+0+0,1280x1024+1920+0")]
    [InlineData(" 1080x1920-1080+0 , 2560x1440+0-200", "1080x1920-1080+0,2560x1440+0-200")]
    public void A_monitor_list_reads_and_writes_back_the_same(string text, string written)
    {
        var list = MonitorLayout.Parse(text);
        Assert.Equal(written, MonitorLayout.Format(list));
        // Indexes count from zero in the order written, since the text itself carries none.
        Assert.Equal(Enumerable.Range(0, list.Count), list.Select(m => m.Index));
    }

    [Theory]
    [InlineData("")]
    [InlineData("1920x1080")]
    [InlineData("1920x1080+0")]
    [InlineData("1920x1080+0+0+0")]
    [InlineData("1920X1080+0+0")]
    [InlineData("x1080+0+0")]
    [InlineData("1920x+0+0")]
    [InlineData("15x1080+0+0")]
    [InlineData("1920x99999+0+0")]
    [InlineData("1920x1080++0+0")]
    [InlineData("1920x1080+0+99999")]
    [InlineData("-1920x1080+0+0")]
    [InlineData("1920x1080+0+0,")]
    public void A_malformed_monitor_list_is_refused_naming_the_entry(string text)
    {
        var e = Assert.Throws<UsageException>(() => MonitorLayout.Parse(text));
        Assert.StartsWith("--monitors entry ", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A single rectangle parses to index 0, so the real index and a name are put in afterwards.
    /// </summary>
    private static DesktopMonitor M(int index, string rectangle) => MonitorLayout.Parse(rectangle)[0] with { Index = index, Name = "m" + index };

    /// <summary>
    /// Monitors are matched by index, not by place. In the last row the second rectangle becomes
    /// the only one, so index 0 has moved there and index 1 is gone, although that screen itself
    /// did not change.
    /// </summary>
    public static TheoryData<string, string, string> ListChanges => new()
    {
        // before, after, changes (kind:index)
        { "", "1920x1080+0+0", "Added:0" },
        { "1920x1080+0+0", "1920x1080+0+0", "" },
        { "1920x1080+0+0,1280x1024+1920+0", "1920x1080+0+0", "Removed:1" },
        { "1920x1080+0+0", "1920x1080+0+0,1280x1024+1920+0", "Added:1" },
        { "1920x1080+0+0,1280x1024+1920+0", "2560x1440+0+0,1280x1024+2560+0", "Moved:0 Moved:1" },
        { "1920x1080+0+0,1280x1024+1920+0", "1280x1024+1920+0", "Moved:0 Removed:1" },
    };

    [Theory]
    [MemberData(nameof(ListChanges))]
    public void A_changed_list_starts_stops_and_replaces_only_the_monitors_that_changed(string before, string after, string expected)
    {
        // Empty text is handled here because Parse refuses it.
        IReadOnlyList<DesktopMonitor> Read(string text) => text.Length == 0 ? [] : text.Split(',').Select((r, i) => M(i, r)).ToList();

        var changes = MonitorSupervisor.Changes(Read(before), Read(after));

        Assert.Equal(expected, string.Join(" ", changes.Select(c => $"{c.Kind}:{c.Index}")));
        // Added and moved entries must carry the monitor from the new list; a removed one has no
        // entry there to compare with.
        Assert.All(changes.Where(c => c.Kind != MonitorSupervisor.ChangeKind.Removed), c => Assert.Equal(Read(after)[c.Index], c.Monitor));
    }

    [Theory]
    [InlineData(":0", null, DisplaySession.X11)]
    [InlineData(":0", "wayland-0", DisplaySession.XWayland)]
    [InlineData(null, "wayland-0", DisplaySession.WaylandOnly)]
    [InlineData("", "", DisplaySession.None)]
    public void The_session_says_which_window_system_the_wallpaper_draws_through(string? display, string? wayland, DisplaySession expected)
    {
        var session = DisplaySessions.Detect(name => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        });
        Assert.Equal(expected, session);
        // A description is expected only for the two Wayland cases; plain X11 and no display give
        // null.
        Assert.Equal(expected is DisplaySession.XWayland or DisplaySession.WaylandOnly, DisplaySessions.Describe(session) is not null);
    }
}
