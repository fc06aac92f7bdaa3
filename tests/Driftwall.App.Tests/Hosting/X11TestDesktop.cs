/*
 * Holds its own Xlib connection and drives windows through it, so that a test can show, hide,
 * minimise or destroy windows and look up the window of another process. The constructor opens the
 * connection and keeps the root window; the other methods rely on both until Dispose closes the
 * connection. Methods that change a window end with XSync, because Xlib queues requests and code
 * looking through a second connection could otherwise run before the server has handled them.
 * Window ids are the server's own numbers, so they mean the same on another connection.
 */
using System.Runtime.InteropServices;

namespace Driftwall.App.Tests.Hosting;

/// <summary>
/// The test's own hand on the X server: it opens windows over the wallpaper and plays the part
/// of a window manager that minimises one, which a bare test server has none to do.
/// </summary>
internal sealed unsafe class X11TestDesktop : IDisposable
{
    private const string Lib = "libX11.so.6";
    /// <summary>
    /// This atom and the next are predefined by the X protocol with fixed numbers, so they need no
    /// XInternAtom call.
    /// </summary>
    private const nuint XaAtom = 4;
    private const nuint XaCardinal = 6;
    private const int IconicState = 3;

    private readonly nint _display;
    private readonly nuint _root;

    [DllImport(Lib)] private static extern nint XOpenDisplay(nint name);
    [DllImport(Lib)] private static extern int XCloseDisplay(nint display);
    [DllImport(Lib)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(Lib)] private static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
    [DllImport(Lib)] private static extern nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint border, nuint borderColour, nuint background);
    /// <summary>
    /// The data pointer is nint* because Xlib takes format 32 items as C longs, eight bytes each on
    /// 64-bit Linux, although the property itself keeps 32 bits of each.
    /// </summary>
    [DllImport(Lib)] private static extern int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, nint* data, int count);
    [DllImport(Lib)] private static extern int XMapWindow(nint display, nuint window);
    [DllImport(Lib)] private static extern int XUnmapWindow(nint display, nuint window);
    [DllImport(Lib)] private static extern int XDestroyWindow(nint display, nuint window);
    [DllImport(Lib)] private static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
    [DllImport(Lib)] private static extern int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
    [DllImport(Lib)] private static extern int XFree(nint data);
    [DllImport(Lib)] private static extern int XSync(nint display, int discard);
    [DllImport(Lib)] private static extern int XGetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    public X11TestDesktop()
    {
        // A null name makes Xlib take the display from the DISPLAY environment variable.
        _display = XOpenDisplay(0);
        if (_display == 0)
        {
            throw new InvalidOperationException("the X display could not be opened");
        }
        _root = XDefaultRootWindow(_display);
    }

    /// <summary>Maps a window over the given rectangle, saying it is full screen if asked; returns its id.</summary>
    public nuint OpenWindow(int x, int y, int width, int height, bool fullScreen = true)
    {
        var window = XCreateSimpleWindow(_display, _root, x, y, (uint)width, (uint)height, 0, 0, 0);
        if (fullScreen)
        {
            // Written before the window is mapped, so whoever sees it appear already finds the
            // full-screen state on it.
            var state = (nint)XInternAtom(_display, "_NET_WM_STATE_FULLSCREEN", 0);
            XChangeProperty(_display, window, XInternAtom(_display, "_NET_WM_STATE", 0), XaAtom, 32, 0, &state, 1);
        }
        XMapWindow(_display, window);
        XSync(_display, 0);
        return window;
    }

    public void Hide(nuint window)
    {
        XUnmapWindow(_display, window);
        XSync(_display, 0);
    }

    /// <summary>A top-level window's rectangle on the screen (no window manager: its parent is the root).</summary>
    public (int X, int Y, int Width, int Height) RectOf(nuint window)
    {
        XGetGeometry(_display, window, out _, out var x, out var y, out var w, out var h, out _, out _);
        return (x, y, (int)w, (int)h);
    }

    public void Close(nuint window)
    {
        XDestroyWindow(_display, window);
        XSync(_display, 0);
    }

    /// <summary>The top-level window of process <paramref name="pid"/>, or 0.</summary>
    public nuint WindowOf(int pid)
    {
        var pidAtom = XInternAtom(_display, "_NET_WM_PID", 0);
        // A zero result is a failure, and the list is null when the root has no children. Only
        // direct children are looked at, so a window that a manager had put inside a frame would
        // not be found.
        if (XQueryTree(_display, _root, out _, out _, out var children, out var count) == 0 || children == 0)
        {
            return 0;
        }
        try
        {
            foreach (var w in new ReadOnlySpan<nuint>((void*)children, (int)count))
            {
                // A window without the property still gives a successful call, so the data pointer
                // and the item count have to be checked as well.
                if (XGetWindowProperty(_display, w, pidAtom, 0, 1, 0, XaCardinal, out _, out var format, out var items, out _, out var data) == 0 && data != 0)
                {
                    // The item arrives as a C long; the mask keeps the 32 bits that the property
                    // holds.
                    var found = format == 32 && items > 0 && (*(nint*)data & 0xFFFFFFFF) == pid;
                    XFree(data);
                    if (found)
                    {
                        return w;
                    }
                }
            }
            return 0;
        }
        finally
        {
            // Xlib allocated the list, and the finally block frees it on the early return from the
            // loop too.
            XFree(children);
        }
    }

    /// <summary>What a window manager does to minimise a window: unmaps it and marks it iconic.</summary>
    public void Minimise(nuint window)
    {
        XUnmapWindow(_display, window);
        // WM_STATE is both the property's name and its type. Its two items are the state and the
        // icon window, here none; without the property the window would merely look unmapped.
        var wmState = XInternAtom(_display, "WM_STATE", 0);
        var state = stackalloc nint[2];
        state[0] = IconicState;
        state[1] = 0;
        XChangeProperty(_display, window, wmState, wmState, 32, 0, state, 2);
        XSync(_display, 0);
    }

    /// <summary>
    /// By default the server destroys a client's windows when its connection closes, so windows
    /// left by a failed test go too.
    /// </summary>
    public void Dispose() => XCloseDisplay(_display);
}
