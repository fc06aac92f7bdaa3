using System.Runtime.InteropServices;

namespace Driftwall.Render;

/// <summary>
/// Hands memory the C heap has freed back to the system. The software GL renderer keeps render
/// targets in that heap, and the heap keeps what they leave behind: a trial target of 33 MB, once
/// freed, would otherwise stay in the process's resident memory for its whole life.
/// </summary>
internal static partial class NativeHeap
{
    private static bool _unavailable;

    // Start-up's passing allocations (scene files, shader compilation, the first targets) are
    // handed back a few frames in; so are a released target's, once the renderer has let go of it.
    private const int FramesToSettle = 3;
    private static int _framesToTrim = FramesToSettle;

    /// <summary>Asks for a trim a few frames from now: the renderer frees a deleted target only when its last draw is done.</summary>
    public static void TrimSoon() => _framesToTrim = FramesToSettle;

    /// <summary>Called once a frame; trims when a trim is due.</summary>
    public static void FrameEnded()
    {
        if (_framesToTrim > 0 && --_framesToTrim == 0)
        {
            Trim();
        }
    }

    public static void Trim()
    {
        if (_unavailable || !OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no trim): nothing to hand back this way.
            _unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int malloc_trim(nuint pad);
}
