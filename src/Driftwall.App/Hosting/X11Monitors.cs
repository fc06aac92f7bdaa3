/*
 * Asks the X server for its monitors through native calls into libX11 and libXrandr, and turns the
 * answer into managed records. Open connects and makes one trial Read, so a caller gets either a
 * reader that has already worked or null with a reason. Read and NameOf share the connection in
 * _display and free the native memory they are given before returning. Dispose closes the
 * connection, after which Read gives null.
 */
using System.Runtime.InteropServices;

namespace Driftwall.App.Hosting;

/// <summary>
/// The X server's monitor list (its RandR monitors, in the server's order), read anew on each
/// call so plugging, unplugging and resizing show at the next look. One display connection is
/// kept open for the looks.
/// </summary>
internal sealed unsafe class X11Monitors : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Randr = "libXrandr.so.2";

    /// <summary>
    /// Must match XRRMonitorInfo in field order and width, since Read indexes the native array by
    /// this struct's size. In a 64-bit process that is 8 bytes of atom, nine 4-byte ints, 4 of
    /// padding and an 8-byte pointer: 56 in all.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MonitorInfo
    {
        public nuint Name;
        public int Primary;
        public int Automatic;
        public int Outputs;
        public int X;
        public int Y;
        public int Width;
        public int Height;
        public int WidthMillimetres;
        public int HeightMillimetres;
        public nint OutputList;
    }

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern nint XGetAtomName(nint display, nuint atom);
    [DllImport(X11)] private static extern int XFree(nint data);
    [DllImport(Randr)] private static extern MonitorInfo* XRRGetMonitors(nint display, nuint window, int activeOnly, out int count);
    [DllImport(Randr)] private static extern void XRRFreeMonitors(MonitorInfo* monitors);

    /// <summary>
    /// Zero once disposed; Read and Dispose both test for it before any native call.
    /// </summary>
    private nint _display;

    private X11Monitors(nint display) => _display = display;

    /// <summary>Opens the X display; null (with why in <paramref name="why"/>) where there is none or RandR is missing.</summary>
    public static X11Monitors? Open(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "no X11 display (DISPLAY is not set)";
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
            var reader = new X11Monitors(display);
            // libXrandr is first called here, so a missing library surfaces inside this try.
            if (reader.Read() is null)
            {
                reader.Dispose();
                why = "the X server has no RandR monitor list";
                return null;
            }
            return reader;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "libX11 or libXrandr is not installed";
            return null;
        }
    }

    /// <summary>The monitors now; null when the server gave no list.</summary>
    public IReadOnlyList<DesktopMonitor>? Read()
    {
        if (_display == 0)
        {
            return null;
        }
        var info = XRRGetMonitors(_display, XDefaultRootWindow(_display), 1, out var count);
        if (info is null)
        {
            return null;
        }
        try
        {
            var list = new List<DesktopMonitor>(count);
            // The cap counts accepted monitors, so skipped ones don't use it up.
            for (var i = 0; i < count && list.Count < MonitorLayout.MaxMonitors; i++)
            {
                var m = info[i];
                if (m.Width <= 0 || m.Height <= 0)
                {
                    continue;
                }
                // The index is the place in the result, not in the server's array: with sizes
                // 1920x1080, 0x0 and 1280x1024, the last gets index 1.
                list.Add(new DesktopMonitor(list.Count, NameOf(m.Name, list.Count), m.X, m.Y, m.Width, m.Height));
            }
            // An empty list becomes null, so a non-null result has at least one monitor.
            return list.Count > 0 ? list : null;
        }
        finally
        {
            XRRFreeMonitors(info);
        }
    }

    private string NameOf(nuint atom, int index)
    {
        // Atom 0 means no name; asking the server for it would raise an X error, which by default
        // ends the process.
        var text = atom == 0 ? 0 : XGetAtomName(_display, atom);
        if (text == 0)
        {
            return "monitor-" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        try
        {
            // Copies the text into a managed string, so the native buffer can be freed below.
            return Marshal.PtrToStringUTF8(text) ?? "";
        }
        finally
        {
            XFree(text);
        }
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            XCloseDisplay(_display);
            _display = 0;
        }
    }
}
