using System.Runtime.InteropServices;

namespace Driftwall.Render;

/// <summary>No window can be opened: there is no X server to open it on.</summary>
public sealed class NoDisplayException(string message) : InvalidOperationException(message);

/// <summary>
/// Whether the window library will find an X server for its window. On Linux it speaks X11 only,
/// and when the server it is pointed at does not answer it takes the whole process down rather
/// than report it; so a window is only asked for once a connection of our own has opened.
/// </summary>
/// <remarks>
/// The connection stays open while the program runs. An X server with no clients left resets,
/// and refuses connections while it does: closing ours before the window library opens its own
/// could make the very failure this looks for.
/// </remarks>
public static class X11Display
{
    private static readonly Lock Gate = new();
    private static nint s_kept;

    /// <summary>Why no window can be opened on the X display DISPLAY names, or null when one can.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        lock (Gate)
        {
            if (s_kept != 0)
            {
                return null;
            }
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display))
            {
                return "there is no X display to open a window on (DISPLAY is not set); run under a desktop session or xvfb-run";
            }
            try
            {
                s_kept = XOpenDisplay(display);
                return s_kept == 0
                    ? $"the X display \"{display}\" does not answer; run under a desktop session, or set DISPLAY to a running X server"
                    : null;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return "the X11 client library (libX11.so.6) is not installed";
            }
        }
    }

    /// <summary>Throws <see cref="NoDisplayException"/> unless a window can be opened on the display DISPLAY names.</summary>
    public static void EnsureAnswers()
    {
        if (Problem() is string problem)
        {
            throw new NoDisplayException(problem);
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nint XOpenDisplay(string name);
}
