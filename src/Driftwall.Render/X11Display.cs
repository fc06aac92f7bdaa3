using System.Runtime.InteropServices;

namespace Driftwall.Render;

/// <summary>No window can be opened: there is no X server to open it on.</summary>
public sealed class NoDisplayException(string message) : InvalidOperationException(message);

/// <summary>
/// Whether the window library will find an X server for its window. On Linux it speaks X11 only,
/// and when the server it is pointed at does not answer it takes the whole process down rather
/// than report it; so a window is only asked for once a connection of our own has opened.
/// </summary>
public static class X11Display
{
    /// <summary>Why no window can be opened on <paramref name="display"/> (DISPLAY's value), or null when it can.</summary>
    public static string? Problem(string? display)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        if (string.IsNullOrEmpty(display))
        {
            return "there is no X display to open a window on (DISPLAY is not set); run under a desktop session or xvfb-run";
        }
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == 0)
            {
                return $"the X display \"{display}\" does not answer; run under a desktop session, or set DISPLAY to a running X server";
            }
            XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
    }

    /// <summary>Throws <see cref="NoDisplayException"/> unless a window can be opened on the display DISPLAY names.</summary>
    public static void EnsureAnswers()
    {
        if (Problem(Environment.GetEnvironmentVariable("DISPLAY")) is string problem)
        {
            throw new NoDisplayException(problem);
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
