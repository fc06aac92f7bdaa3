namespace Driftwall.App.Hosting;

/// <summary>When a full-screen window pauses the wallpaper (<c>--pause-when</c>).</summary>
public enum PauseWhen
{
    /// <summary>A full-screen window of the current desktop covers the wallpaper's monitor.</summary>
    Covered,

    /// <summary>Any full-screen window is shown on the current desktop, on whichever monitor.</summary>
    FullScreenAnywhere,

    /// <summary>Full-screen windows never pause it.</summary>
    Never,
}

/// <summary>A rectangle in root-window pixels.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool Contains(ScreenRect other) =>
        Width > 0 && Height > 0
        && X <= other.X && Y <= other.Y
        && (long)X + Width >= (long)other.X + other.Width
        && (long)Y + Height >= (long)other.Y + other.Height;
}

/// <summary>What the desktop says about one top-level window.</summary>
public struct WindowFacts
{
    /// <summary>Meaning "shown on every desktop", as window managers mark sticky windows.</summary>
    public const long AllDesktops = 0xFFFFFFFF;

    /// <summary>Meaning the window (or the desktop) does not say.</summary>
    public const long UnknownDesktop = -1;

    public ScreenRect Rect;
    public bool Viewable;
    public bool FullScreen;
    public long Desktop;
    public bool Own;
}

/// <summary>Decides, on plain facts about the desktop's windows, whether a full-screen one hides the wallpaper.</summary>
public static class CoverageRule
{
    /// <param name="windows">The top-level windows.</param>
    /// <param name="wallpaper">The wallpaper window's own rectangle: the monitor it covers.</param>
    /// <param name="currentDesktop">The shown desktop, or <see cref="WindowFacts.UnknownDesktop"/> without a window manager that says.</param>
    /// <param name="when">The <c>--pause-when</c> mode.</param>
    public static bool Covers(ReadOnlySpan<WindowFacts> windows, ScreenRect wallpaper, long currentDesktop, PauseWhen when)
    {
        if (when == PauseWhen.Never)
        {
            return false;
        }
        foreach (ref readonly var w in windows)
        {
            if (w.Own || !w.Viewable || !w.FullScreen || !OnDesktop(w.Desktop, currentDesktop))
            {
                continue;
            }
            if (when == PauseWhen.FullScreenAnywhere || w.Rect.Contains(wallpaper))
            {
                return true;
            }
        }
        return false;
    }

    private static bool OnDesktop(long window, long current) =>
        current == WindowFacts.UnknownDesktop
        || window == WindowFacts.UnknownDesktop
        || window == WindowFacts.AllDesktops
        || window == current;
}
