using System.Runtime.InteropServices;

namespace Driftwall.App.Hosting;

/// <summary>
/// Puts the wallpaper window at the desktop layer on X11: marks it as the desktop window
/// (behind every other window, on every workspace, out of the task bar) while it is still
/// hidden, because window managers read the type when the window is first shown.
/// </summary>
/// <remarks>
/// The window library's own handle is not the X window id, so the window is found as the root
/// window's child (or the entry of <c>_NET_CLIENT_LIST</c>) whose <c>_NET_WM_PID</c> is ours.
/// X reports request errors later and its default handler ends the process, so an error handler
/// that only records them is installed first. Format-32 property data are C longs.
/// </remarks>
internal static unsafe class X11DesktopLayer
{
    private const string Lib = "libX11.so.6";
    private const nuint XaCardinal = 6;
    private const nuint XaAtom = 4;
    private const nuint XaWindow = 33;
    private const int PropModeReplace = 0;

    private static int s_errors;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ErrorHandler(nint display, nint errorEvent);

    private static readonly ErrorHandler RecordError = (_, _) =>
    {
        Interlocked.Increment(ref s_errors);
        return 0;
    };

    [DllImport(Lib)] private static extern nint XOpenDisplay(nint name);
    [DllImport(Lib)] private static extern int XCloseDisplay(nint display);
    [DllImport(Lib)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(Lib)] private static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
    [DllImport(Lib)] private static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
    [DllImport(Lib)] private static extern int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
    [DllImport(Lib)] private static extern int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, nint* data, int count);
    [DllImport(Lib)] private static extern int XFree(nint data);
    [DllImport(Lib)] private static extern int XSync(nint display, int discard);
    [DllImport(Lib)] private static extern nint XSetErrorHandler(ErrorHandler? handler);

    /// <summary>Marks our (still hidden) window as the desktop; returns null when done, else why not.</summary>
    public static string? TryPlaceBehind(int pid)
    {
        if (!OperatingSystem.IsLinux())
        {
            return "not an X11 desktop";
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return "no X11 display (DISPLAY is not set)";
        }
        nint display;
        try
        {
            display = XOpenDisplay(0);
        }
        catch (DllNotFoundException)
        {
            return "libX11 is not installed";
        }
        if (display == 0)
        {
            return "the X11 display could not be opened";
        }
        XSetErrorHandler(RecordError);
        try
        {
            var pidAtom = XInternAtom(display, "_NET_WM_PID", 0);
            var window = FindByPid(display, pidAtom, (uint)pid);
            if (window == 0)
            {
                return "our window was not found among the X11 windows";
            }
            var before = Volatile.Read(ref s_errors);
            var type = XInternAtom(display, "_NET_WM_WINDOW_TYPE", 0);
            var desktop = (nint)XInternAtom(display, "_NET_WM_WINDOW_TYPE_DESKTOP", 0);
            XChangeProperty(display, window, type, XaAtom, 32, PropModeReplace, &desktop, 1);
            var state = XInternAtom(display, "_NET_WM_STATE", 0);
            var states = stackalloc nint[4];
            states[0] = (nint)XInternAtom(display, "_NET_WM_STATE_BELOW", 0);
            states[1] = (nint)XInternAtom(display, "_NET_WM_STATE_STICKY", 0);
            states[2] = (nint)XInternAtom(display, "_NET_WM_STATE_SKIP_TASKBAR", 0);
            states[3] = (nint)XInternAtom(display, "_NET_WM_STATE_SKIP_PAGER", 0);
            XChangeProperty(display, window, state, XaAtom, 32, PropModeReplace, states, 4);
            XSync(display, 0);
            return Volatile.Read(ref s_errors) == before ? null : "the X server refused the window type";
        }
        finally
        {
            XSync(display, 0);
            XCloseDisplay(display);
            XSetErrorHandler(null);
        }
    }

    private static nuint FindByPid(nint display, nuint pidAtom, uint pid)
    {
        var root = XDefaultRootWindow(display);
        var clientList = XInternAtom(display, "_NET_CLIENT_LIST", 0);
        foreach (var w in Longs(display, root, clientList, XaWindow))
        {
            if (PidOf(display, (nuint)w, pidAtom) == pid)
            {
                return (nuint)w;
            }
        }
        if (XQueryTree(display, root, out _, out _, out var children, out var count) == 0 || children == 0)
        {
            return 0;
        }
        try
        {
            var span = new ReadOnlySpan<nuint>((void*)children, (int)count);
            foreach (var w in span)
            {
                if (PidOf(display, w, pidAtom) == pid)
                {
                    return w;
                }
            }
            return 0;
        }
        finally
        {
            XFree(children);
        }
    }

    private static long? PidOf(nint display, nuint window, nuint pidAtom)
    {
        var values = Longs(display, window, pidAtom, XaCardinal);
        return values.Length > 0 ? values[0] & 0xFFFFFFFF : null;
    }

    /// <summary>A format-32 property as its C longs.</summary>
    private static long[] Longs(nint display, nuint window, nuint property, nuint type)
    {
        if (XGetWindowProperty(display, window, property, 0, 4096, 0, type, out _, out var format, out var items, out _, out var data) != 0 || data == 0)
        {
            return [];
        }
        try
        {
            if (format != 32 || items == 0)
            {
                return [];
            }
            var result = new long[(int)items];
            var longs = (nint*)data;
            for (var i = 0; i < result.Length; i++)
            {
                result[i] = longs[i];
            }
            return result;
        }
        finally
        {
            XFree(data);
        }
    }
}

/// <summary>
/// Whether the screen saver or screen lock covers the session, from the X screen-saver
/// extension; false where that can't be told.
/// </summary>
internal static class X11SessionLock
{
    private const int ScreenSaverOn = 1;
    private static nint s_display;
    private static bool s_unavailable;

    [StructLayout(LayoutKind.Sequential)]
    private struct ScreenSaverInfo
    {
        public nuint Window;
        public int State;
        public int Kind;
        public nuint TilOrSince;
        public nuint Idle;
        public nuint EventMask;
    }

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport("libXss.so.1")] private static extern int XScreenSaverQueryInfo(nint display, nuint drawable, ref ScreenSaverInfo info);

    public static bool Covered()
    {
        if (s_unavailable || !OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            if (s_display == 0)
            {
                s_display = XOpenDisplay(0);
                if (s_display == 0)
                {
                    s_unavailable = true;
                    return false;
                }
            }
            var info = default(ScreenSaverInfo);
            if (XScreenSaverQueryInfo(s_display, XDefaultRootWindow(s_display), ref info) == 0)
            {
                s_unavailable = true;
                return false;
            }
            return info.State == ScreenSaverOn;
        }
        catch (DllNotFoundException)
        {
            s_unavailable = true;
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            s_unavailable = true;
            return false;
        }
    }
}
