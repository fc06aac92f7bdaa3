using System.Runtime.InteropServices;

namespace Driftwall.App.Hosting;

/// <summary>
/// Reads from the X server which top-level windows are full screen, where they are and on which
/// desktop, and hands those facts to <see cref="CoverageRule"/>. Runs a few times a second on the
/// main thread over its own connection and allocates nothing once warm.
/// </summary>
/// <remarks>
/// The requests of each step go out together and their replies are read afterwards, so a look
/// costs three or four round trips however many windows there are: the window list (from
/// <c>_NET_CLIENT_LIST</c> where a window manager keeps one, else the root window's children, all
/// on the current desktop), then every window's state, then the place, map state and desktop of
/// those that say they are full screen. A window can vanish between being listed and being asked
/// about; its reply is then an error, handed back with the reply rather than to a process-wide
/// handler, and the window is left out.
/// </remarks>
internal sealed unsafe class X11Coverage : IDisposable
{
    private const string Xcb = "libxcb.so.1";
    private const uint XaAtom = 4;
    private const uint XaCardinal = 6;
    private const uint XaWindow = 33;
    private const byte MapStateViewable = 2;

    private readonly nint _connection;
    private readonly uint _root;
    private readonly uint _clientList;
    private readonly uint _wmState;
    private readonly uint _fullScreen;
    private readonly uint _wmDesktop;
    private readonly uint _currentDesktop;
    private readonly uint _pid;
    private uint _own;
    private uint[] _windows = new uint[64];
    private uint[] _cookies = new uint[64];
    private int[] _candidates = new int[16];
    private WindowFacts[] _facts = new WindowFacts[16];

    [StructLayout(LayoutKind.Sequential)]
    private struct ScreenIterator
    {
        public nint Data;
        public int Remaining;
        public int Index;
    }

    [DllImport(Xcb)] private static extern nint xcb_connect(nint displayName, out int screen);
    [DllImport(Xcb)] private static extern int xcb_connection_has_error(nint c);
    [DllImport(Xcb)] private static extern void xcb_disconnect(nint c);
    [DllImport(Xcb)] private static extern nint xcb_get_setup(nint c);
    [DllImport(Xcb)] private static extern ScreenIterator xcb_setup_roots_iterator(nint setup);
    [DllImport(Xcb)] private static extern void xcb_screen_next(ref ScreenIterator iterator);
    [DllImport(Xcb)] private static extern uint xcb_intern_atom(nint c, byte onlyIfExists, ushort length, byte* name);
    [DllImport(Xcb)] private static extern byte* xcb_intern_atom_reply(nint c, uint cookie, out nint error);
    [DllImport(Xcb)] private static extern uint xcb_get_property(nint c, byte delete, uint window, uint property, uint type, uint offset, uint length);
    [DllImport(Xcb)] private static extern byte* xcb_get_property_reply(nint c, uint cookie, out nint error);
    [DllImport(Xcb)] private static extern uint xcb_query_tree(nint c, uint window);
    [DllImport(Xcb)] private static extern byte* xcb_query_tree_reply(nint c, uint cookie, out nint error);
    [DllImport(Xcb)] private static extern uint xcb_get_window_attributes(nint c, uint window);
    [DllImport(Xcb)] private static extern byte* xcb_get_window_attributes_reply(nint c, uint cookie, out nint error);
    [DllImport(Xcb)] private static extern uint xcb_get_geometry(nint c, uint drawable);
    [DllImport(Xcb)] private static extern byte* xcb_get_geometry_reply(nint c, uint cookie, out nint error);
    [DllImport(Xcb)] private static extern uint xcb_translate_coordinates(nint c, uint source, uint destination, short x, short y);
    [DllImport(Xcb)] private static extern byte* xcb_translate_coordinates_reply(nint c, uint cookie, out nint error);
    [DllImport("libc")] private static extern void free(void* pointer);

    private X11Coverage(nint connection, uint root)
    {
        _connection = connection;
        _root = root;
        _clientList = Atom("_NET_CLIENT_LIST"u8);
        _wmState = Atom("_NET_WM_STATE"u8);
        _fullScreen = Atom("_NET_WM_STATE_FULLSCREEN"u8);
        _wmDesktop = Atom("_NET_WM_DESKTOP"u8);
        _currentDesktop = Atom("_NET_CURRENT_DESKTOP"u8);
        _pid = Atom("_NET_WM_PID"u8);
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
            var c = xcb_connect(0, out var screen);
            if (c == 0 || xcb_connection_has_error(c) != 0)
            {
                xcb_disconnect(c);
                why = "the X11 display could not be opened";
                return null;
            }
            var roots = xcb_setup_roots_iterator(xcb_get_setup(c));
            for (var i = 0; i < screen && roots.Remaining > 0; i++)
            {
                xcb_screen_next(ref roots);
            }
            if (roots.Data == 0)
            {
                xcb_disconnect(c);
                why = "the X11 display has no such screen";
                return null;
            }
            // A screen's description opens with its root window.
            return new X11Coverage(c, *(uint*)roots.Data);
        }
        catch (DllNotFoundException)
        {
            why = "libxcb is not installed";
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
        var count = ListWindows(out var current);
        // The window's id is looked up by process id once, and again only if it went away.
        if (_own != 0 && Look(when, _own, count, current) is bool covered)
        {
            return covered;
        }
        _own = FindByPid(count, (uint)pid);
        return _own != 0 && Look(when, _own, count, current) == true;
    }

    /// <summary>Whether a full-screen window hides window <paramref name="wallpaper"/> under <paramref name="when"/>.</summary>
    internal bool Covered(PauseWhen when, uint wallpaper)
    {
        var count = ListWindows(out var current);
        return when != PauseWhen.Never && Look(when, wallpaper, count, current) == true;
    }

    /// <summary>Null when the wallpaper window itself is gone.</summary>
    private bool? Look(PauseWhen when, uint wallpaper, int count, long current)
    {
        if (!RectOf(wallpaper, out var own))
        {
            return null;
        }
        Reserve(count);
        for (var i = 0; i < count; i++)
        {
            _cookies[i] = xcb_get_property(_connection, 0, _windows[i], _wmState, XaAtom, 0, 32);
        }
        var candidates = 0;
        for (var i = 0; i < count; i++)
        {
            var reply = xcb_get_property_reply(_connection, _cookies[i], out var error);
            var fullScreen = Values(reply, out var atoms) && atoms.Contains(_fullScreen);
            Free(reply, error);
            if (fullScreen && _windows[i] != wallpaper)
            {
                if (candidates == _candidates.Length)
                {
                    Array.Resize(ref _candidates, candidates * 2);
                    Array.Resize(ref _facts, candidates * 2);
                }
                _candidates[candidates++] = i;
            }
        }
        // Four questions about each full-screen window, asked together; the window list's
        // cookies are free again by now.
        Reserve(candidates * 4);
        var readDesktop = current != WindowFacts.UnknownDesktop;
        for (var k = 0; k < candidates; k++)
        {
            var w = _windows[_candidates[k]];
            _cookies[4 * k] = xcb_get_window_attributes(_connection, w);
            _cookies[4 * k + 1] = xcb_get_geometry(_connection, w);
            _cookies[4 * k + 2] = xcb_translate_coordinates(_connection, w, _root, 0, 0);
            _cookies[4 * k + 3] = readDesktop ? xcb_get_property(_connection, 0, w, _wmDesktop, XaCardinal, 0, 1) : 0;
        }
        var facts = 0;
        for (var k = 0; k < candidates; k++)
        {
            var attributes = xcb_get_window_attributes_reply(_connection, _cookies[4 * k], out var e1);
            var geometry = xcb_get_geometry_reply(_connection, _cookies[4 * k + 1], out var e2);
            var place = xcb_translate_coordinates_reply(_connection, _cookies[4 * k + 2], out var e3);
            var desktop = WindowFacts.UnknownDesktop;
            if (readDesktop)
            {
                var reply = xcb_get_property_reply(_connection, _cookies[4 * k + 3], out var e4);
                desktop = FirstValue(reply, WindowFacts.UnknownDesktop);
                Free(reply, e4);
            }
            if (attributes != null && geometry != null && place != null)
            {
                _facts[facts++] = new WindowFacts
                {
                    Rect = new ScreenRect(*(short*)(place + 12), *(short*)(place + 14), *(ushort*)(geometry + 16), *(ushort*)(geometry + 18)),
                    Viewable = attributes[26] == MapStateViewable,
                    FullScreen = true,
                    Desktop = desktop,
                };
            }
            Free(attributes, e1);
            Free(geometry, e2);
            Free(place, e3);
        }
        return CoverageRule.Covers(_facts.AsSpan(0, facts), own, current, when);
    }

    /// <summary>Fills <see cref="_windows"/> with the top-level windows; returns how many, and the current desktop.</summary>
    private int ListWindows(out long current)
    {
        var list = xcb_get_property(_connection, 0, _root, _clientList, XaWindow, 0, 8192);
        var desktop = xcb_get_property(_connection, 0, _root, _currentDesktop, XaCardinal, 0, 1);
        var tree = xcb_query_tree(_connection, _root);
        var listReply = xcb_get_property_reply(_connection, list, out var e1);
        var desktopReply = xcb_get_property_reply(_connection, desktop, out var e2);
        var treeReply = xcb_query_tree_reply(_connection, tree, out var e3);
        current = FirstValue(desktopReply, WindowFacts.UnknownDesktop);
        ReadOnlySpan<uint> windows = default;
        if (Values(listReply, out var clients))
        {
            windows = clients;
        }
        else
        {
            // No window manager keeps a list: every window of the root counts, on the one desktop there is.
            current = WindowFacts.UnknownDesktop;
            if (treeReply != null)
            {
                windows = new ReadOnlySpan<uint>(treeReply + 32, *(ushort*)(treeReply + 16));
            }
        }
        if (windows.Length > _windows.Length)
        {
            _windows = new uint[windows.Length * 2];
        }
        windows.CopyTo(_windows);
        var count = windows.Length;
        Free(listReply, e1);
        Free(desktopReply, e2);
        Free(treeReply, e3);
        return count;
    }

    private uint FindByPid(int count, uint pid)
    {
        Reserve(count);
        for (var i = 0; i < count; i++)
        {
            _cookies[i] = xcb_get_property(_connection, 0, _windows[i], _pid, XaCardinal, 0, 1);
        }
        uint found = 0;
        for (var i = 0; i < count; i++)
        {
            var reply = xcb_get_property_reply(_connection, _cookies[i], out var error);
            if (found == 0 && FirstValue(reply, -1) == pid)
            {
                found = _windows[i];
            }
            Free(reply, error);
        }
        return found;
    }

    private bool RectOf(uint window, out ScreenRect rect)
    {
        var geometryCookie = xcb_get_geometry(_connection, window);
        var placeCookie = xcb_translate_coordinates(_connection, window, _root, 0, 0);
        var geometry = xcb_get_geometry_reply(_connection, geometryCookie, out var e1);
        var place = xcb_translate_coordinates_reply(_connection, placeCookie, out var e2);
        var ok = geometry != null && place != null;
        rect = ok ? new ScreenRect(*(short*)(place + 12), *(short*)(place + 14), *(ushort*)(geometry + 16), *(ushort*)(geometry + 18)) : default;
        Free(geometry, e1);
        Free(place, e2);
        return ok;
    }

    private void Reserve(int cookies)
    {
        if (cookies > _cookies.Length)
        {
            _cookies = new uint[cookies * 2];
        }
    }

    /// <summary>A format-32 property reply's values (the value follows the 32-byte reply header).</summary>
    private static bool Values(byte* reply, out ReadOnlySpan<uint> values)
    {
        values = default;
        if (reply == null || reply[1] != 32)
        {
            return false;
        }
        values = new ReadOnlySpan<uint>(reply + 32, (int)*(uint*)(reply + 16));
        return true;
    }

    private static long FirstValue(byte* reply, long missing) =>
        Values(reply, out var values) && values.Length > 0 ? values[0] : missing;

    private static void Free(byte* reply, nint error)
    {
        free(reply);
        free((void*)error);
    }

    private uint Atom(ReadOnlySpan<byte> name)
    {
        fixed (byte* p = name)
        {
            var reply = xcb_intern_atom_reply(_connection, xcb_intern_atom(_connection, 0, (ushort)name.Length, p), out var error);
            var atom = reply == null ? 0 : *(uint*)(reply + 8);
            Free(reply, error);
            return atom;
        }
    }

    public void Dispose() => xcb_disconnect(_connection);
}
