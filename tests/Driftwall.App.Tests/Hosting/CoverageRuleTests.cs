/*
 * Checks CoverageRule.Covers, which decides from a list of window facts, a monitor's rectangle,
 * the current desktop and a mode whether the wallpaper should pause. No display is needed, since
 * the windows are plain values. Each case is put to all three modes, so a row shows where the two
 * pausing modes differ, and Never must always answer no.
 */
using Driftwall.App.Hosting;

namespace Driftwall.App.Tests.Hosting;

/// <summary>A full-screen window pauses the wallpaper only where it really hides it, as each <c>--pause-when</c> mode says.</summary>
public sealed class CoverageRuleTests
{
    /// <summary>
    /// The right-hand one of two monitors, spanning x from 1920 to 3840, so a rule that ignored the
    /// monitor's offset would fail.
    /// </summary>
    private static readonly ScreenRect Monitor = new(1920, 0, 1920, 1080);

    /// <summary>
    /// The defaults describe a window that pauses the wallpaper when it lies over the monitor, so a
    /// case names only what it changes.
    /// </summary>
    private static WindowFacts Window(ScreenRect rect, bool viewable = true, bool fullScreen = true, long desktop = 1, bool own = false) =>
        new() { Rect = rect, Viewable = viewable, FullScreen = fullScreen, Desktop = desktop, Own = own };

    /// <summary>
    /// Covered needs the whole monitor hidden: a height of 1079 leaves the last row visible, and a
    /// start at 1921 leaves the first column. The other mode ignores the rectangle, even an empty
    /// one, but still wants a mapped, full-screen window of another program on the current desktop.
    /// When either desktop is unknown, the desktop rules nothing out.
    /// </summary>
    public static TheoryData<string, WindowFacts, long, bool, bool> Cases => new()
    {
        // what, the one window, current desktop, covers with "covered", with "fullscreen-anywhere"
        { "exactly over the monitor", Window(Monitor), 1, true, true },
        { "larger than the monitor", Window(new(0, 0, 3840, 1080)), 1, true, true },
        { "on the other monitor", Window(new(0, 0, 1920, 1080)), 1, false, true },
        { "one pixel short", Window(new(1920, 0, 1920, 1079)), 1, false, true },
        { "shifted by one pixel", Window(new(1921, 0, 1920, 1080)), 1, false, true },
        { "not full screen", Window(Monitor, fullScreen: false), 1, false, false },
        { "not mapped", Window(Monitor, viewable: false), 1, false, false },
        { "on another desktop", Window(Monitor, desktop: 2), 1, false, false },
        { "on every desktop", Window(Monitor, desktop: WindowFacts.AllDesktops), 1, true, true },
        { "no desktop of its own", Window(Monitor, desktop: WindowFacts.UnknownDesktop), 1, true, true },
        { "no window manager to say", Window(Monitor, desktop: 2), WindowFacts.UnknownDesktop, true, true },
        { "the wallpaper's own window", Window(Monitor, own: true), 1, false, false },
        { "empty rectangle", Window(new(1920, 0, 0, 0)), 1, false, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_full_screen_window_pauses_the_wallpaper_as_the_mode_says(string what, WindowFacts window, long desktop, bool covered, bool anywhere)
    {
        WindowFacts[] windows = [window];
        Assert.True(covered == CoverageRule.Covers(windows, Monitor, desktop, PauseWhen.Covered), $"covered: {what}");
        Assert.True(anywhere == CoverageRule.Covers(windows, Monitor, desktop, PauseWhen.FullScreenAnywhere), $"fullscreen-anywhere: {what}");
        Assert.False(CoverageRule.Covers(windows, Monitor, desktop, PauseWhen.Never), $"never: {what}");
    }

    [Fact]
    public void One_covering_window_among_others_is_enough()
    {
        WindowFacts[] windows =
        [
            Window(Monitor, viewable: false),
            Window(new(0, 0, 1920, 1080)),
            Window(Monitor, fullScreen: false),
            Window(new(1920, 0, 1920, 1080), desktop: 1),
        ];
        Assert.True(CoverageRule.Covers(windows, Monitor, 1, PauseWhen.Covered));
        // Without the fourth window nothing covers: the first is not mapped, the second is on the
        // other monitor and the third is not full screen.
        Assert.False(CoverageRule.Covers(windows.AsSpan(0, 3), Monitor, 1, PauseWhen.Covered));
    }
}
