using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Driftwall.App.Hosting;

/// <summary>
/// Reads from the X server which top-level windows are full screen, where they are and on which
/// desktop, and hands those facts to <see cref="CoverageRule"/>. Runs a few times a second on the
/// main thread over its own connection, so it allocates nothing once warm.
/// </summary>
/// <remarks>
/// The windows come from <c>_NET_CLIENT_LIST</c> where a window manager keeps one, else from the
/// root window's children (no window manager: every mapped window counts as on the current
/// desktop). Only windows that say they are full screen cost more than one round trip. A window
/// can vanish between being listed and being asked about: X reports that as an error, which the
/// handler installed for the duration of a look only counts (the default one ends the process).
/// </remarks>
internal sealed unsafe class X11Coverage : IDisposable
{
    private const string Lib = "libX11.so.6";
    private const nuint XaAtom = 4;
    private const nuint XaCardinal = 6;
    private const nuint XaWindow = 33;
    private const int IsViewable = 2;

    private static int s_errors;

    private readonly nint _display;
    private readonly nuint _root;
    private readonly nuint _clientList;
    private readonly nuint _wmState;
    private readonly nuint _fullScreen;
    private readonly nuint _wmDesktop;
    private readonly nuint _currentDesktop;
    private readonly nuint _pid;
    private nuint _own;
    private WindowFacts[] _facts = new WindowFacts[16];

    [StructLayout(LayoutKind.Sequential)]
    private struct WindowAttributes
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public nint Visual;
        public nuint Root;
        public int Class, BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel;
        public int SaveUnder;
        public nuint Colormap;
        public int MapInstalled, MapState;
        public nint AllEventMasks, YourEventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public nint Screen;
    }

    [DllImport(Lib)] private static extern nint XOpenDisplay(nint name);
    [DllImport(Lib)] private static extern int XCloseDisplay(nint display);
    [DllImport(Lib)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(Lib)] private static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
    [DllImport(Lib)] private static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
    [DllImport(Lib)] private static extern int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
    [DllImport(Lib)] private static extern int XGetWindowAttributes(nint display, nuint window, out WindowAttributes attributes);
    [DllImport(Lib)] private static extern int XTranslateCoordinates(nint display, nuint source, nuint destination, int x, int y, out int destinationX, out int destinationY, out nuint child);
    [DllImport(Lib)] private static extern int XFree(nint data);
    [DllImport(Lib)] private static extern nint XSetErrorHandler(nint handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CountError(nint display, nint errorEvent)
    {
        Interlocked.Increment(ref s_errors);
        return 0;
    }

    private X11Coverage(nint display)
    {
        _display = display;
        _root = XDefaultRootWindow(display);
        _clientList = XInternAtom(display, "_NET_CLIENT_LIST", 0);
        _wmState = XInternAtom(display, "_NET_WM_STATE", 0);
        _fullScreen = XInternAtom(display, "_NET_WM_STATE_FULLSCREEN", 0);
        _wmDesktop = XInternAtom(display, "_NET_WM_DESKTOP", 0);
        _currentDesktop = XInternAtom(display, "_NET_CURRENT_DESKTOP", 0);
        _pid = XInternAtom(display, "_NET_WM_PID", 0);
    }

    /// <summary>Connects to the X server; null (and why) where there is none to ask.</summary>
    public static X11Coverage? Open(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "no X11 display";
            return null;
        }
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
            {
                why = "the X11 display could not be opened";
                return null;
            }
            return new X11Coverage(display);
        }
        catch (DllNotFoundException)
        {
            why = "libX11 is not installed";
            return null;
        }
    }

    /// <summary>Whether a full-screen window hides the wallpaper window of process <paramref name="pid"/> under <paramref name="when"/>.</summary>
    public bool Covered(PauseWhen when, int pid)
    {
        if (when == PauseWhen.Never)
        {
            return false;
        }
        var previous = XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&CountError);
        try
        {
            // The window's id is looked up by process id once, and again only if it went away.
            if (_own == 0 || !RectOf(_own, out _))
            {
                _own = X11DesktopLayer.FindByPid(_display, _pid, (uint)pid);
            }
            return _own != 0 && Look(when, _own);
        }
        finally
        {
            XSetErrorHandler(previous);
        }
    }

    /// <summary>Whether a full-screen window hides <paramref name="wallpaper"/> under <paramref name="when"/>.</summary>
    internal bool Covered(PauseWhen when, nuint wallpaper)
    {
        var previous = XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&CountError);
        try
        {
            return Look(when, wallpaper);
        }
        finally
        {
            XSetErrorHandler(previous);
        }
    }

    private bool Look(PauseWhen when, nuint wallpaper)
    {
        if (when == PauseWhen.Never || !RectOf(wallpaper, out var own))
        {
            return false;
        }
        var current = FirstLong(_root, _currentDesktop, XaCardinal, WindowFacts.UnknownDesktop);
        int count;
        if (XGetWindowProperty(_display, _root, _clientList, 0, 8192, 0, XaWindow, out _, out var format, out var items, out _, out var list) == 0 && list != 0)
        {
            try
            {
                if (format == 32)
                {
                    count = Gather(new ReadOnlySpan<nuint>((void*)list, (int)items), wallpaper, current != WindowFacts.UnknownDesktop);
                    return CoverageRule.Covers(_facts.AsSpan(0, count), own, current, when);
                }
            }
            finally
            {
                XFree(list);
            }
        }
        if (XQueryTree(_display, _root, out _, out _, out var children, out var n) == 0 || children == 0)
        {
            return false;
        }
        try
        {
            count = Gather(new ReadOnlySpan<nuint>((void*)children, (int)n), wallpaper, readDesktop: false);
        }
        finally
        {
            XFree(children);
        }
        return CoverageRule.Covers(_facts.AsSpan(0, count), own, WindowFacts.UnknownDesktop, when);
    }

    /// <summary>Facts about the listed windows that say they are full screen; the others can't cover anything.</summary>
    private int Gather(ReadOnlySpan<nuint> windows, nuint wallpaper, bool readDesktop)
    {
        var count = 0;
        foreach (var w in windows)
        {
            if (w == wallpaper || !HasAtom(w, _wmState, _fullScreen))
            {
                continue;
            }
            if (XGetWindowAttributes(_display, w, out var attributes) == 0
                || XTranslateCoordinates(_display, w, _root, 0, 0, out var x, out var y, out _) == 0)
            {
                continue;
            }
            if (count == _facts.Length)
            {
                Array.Resize(ref _facts, count * 2);
            }
            _facts[count++] = new WindowFacts
            {
                Rect = new ScreenRect(x, y, attributes.Width, attributes.Height),
                Viewable = attributes.MapState == IsViewable,
                FullScreen = true,
                Desktop = readDesktop ? FirstLong(w, _wmDesktop, XaCardinal, WindowFacts.UnknownDesktop) : WindowFacts.UnknownDesktop,
            };
        }
        return count;
    }

    /// <summary>A window's rectangle in root pixels; false when it is gone.</summary>
    private bool RectOf(nuint window, out ScreenRect rect)
    {
        if (XGetWindowAttributes(_display, window, out var attributes) != 0
            && XTranslateCoordinates(_display, window, _root, 0, 0, out var x, out var y, out _) != 0)
        {
            rect = new ScreenRect(x, y, attributes.Width, attributes.Height);
            return true;
        }
        rect = default;
        return false;
    }

    private bool HasAtom(nuint window, nuint property, nuint atom)
    {
        if (XGetWindowProperty(_display, window, property, 0, 64, 0, XaAtom, out _, out var format, out var items, out _, out var data) != 0 || data == 0)
        {
            return false;
        }
        try
        {
            // Format-32 property data are C longs.
            return format == 32 && new ReadOnlySpan<nuint>((void*)data, (int)items).Contains(atom);
        }
        finally
        {
            XFree(data);
        }
    }

    private long FirstLong(nuint window, nuint property, nuint type, long missing)
    {
        if (XGetWindowProperty(_display, window, property, 0, 1, 0, type, out _, out var format, out var items, out _, out var data) != 0 || data == 0)
        {
            return missing;
        }
        try
        {
            return format == 32 && items > 0 ? *(nint*)data & 0xFFFFFFFF : missing;
        }
        finally
        {
            XFree(data);
        }
    }

    public void Dispose() => XCloseDisplay(_display);
}
