using System.Runtime.InteropServices;

namespace Driftwall.App.Hosting;

/// <summary>
/// Which window system the wallpaper draws through. Under Wayland with XWayland it goes through
/// X11, since only there the desktop-layer hints and the monitor list apply; with Wayland alone
/// it is an ordinary full-screen window.
/// </summary>
public enum DisplaySession
{
    None,
    X11,
    XWayland,
    WaylandOnly,
}

public static class DisplaySessions
{
    public static DisplaySession Detect(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var x11 = !string.IsNullOrEmpty(environment("DISPLAY"));
        var wayland = !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
        return (x11, wayland) switch
        {
            (true, true) => DisplaySession.XWayland,
            (true, false) => DisplaySession.X11,
            (false, true) => DisplaySession.WaylandOnly,
            _ => DisplaySession.None,
        };
    }

    /// <summary>The one line the wallpaper says about its session, or null for plain X11.</summary>
    public static string? Describe(DisplaySession session) => session switch
    {
        DisplaySession.XWayland => "a Wayland session with XWayland: drawing through X11, so the desktop layer and the monitor list apply where the compositor honours them",
        DisplaySession.WaylandOnly => "only Wayland is available (DISPLAY is not set), and the window library draws through X11 only: the wallpaper needs XWayland (a session with DISPLAY set)",
        _ => null,
    };

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    /// <summary>
    /// Makes the window library choose X11: it looks for a Wayland display first. Changed in the
    /// process's own environment (the runtime's copy does not reach native code), before any
    /// window opens and before other threads read it.
    /// </summary>
    public static void PreferX11()
    {
        if (OperatingSystem.IsLinux())
        {
            _ = UnsetEnv("WAYLAND_DISPLAY");
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        }
    }
}
