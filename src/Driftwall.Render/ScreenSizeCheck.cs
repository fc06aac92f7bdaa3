using Driftwall.Engine;
using Silk.NET.OpenGL;

namespace Driftwall.Render;

/// <summary>A screen size given by hand that this GPU cannot render the wallpaper at.</summary>
public sealed class ScreenTooLargeException(string message) : InvalidOperationException(message);

/// <summary>
/// Whether the GPU can hold a screen-sized render target: each side within its largest texture,
/// renderbuffer and viewport, and trial targets of the kinds the wallpaper makes (the first one in
/// floating-point colour, later ones with 4 samples, both with depth) accepted. Asked once, when the window opens with a
/// fixed screen, so a size the GPU refuses is a clear refusal instead of a failure in the first frame.
/// </summary>
/// <remarks>
/// Where the quality will never give a target 4 samples (low, or auto on a software renderer,
/// which starts at low and only steps down), that trial is left out: on a software renderer it was
/// most of the check's time (a screen of 4-sample colour and depth made, cleared and freed).
/// A size no larger than one of the desktop's monitors makes no trial at all: a wallpaper without
/// a fixed screen renders at its monitor's size unchecked, so such a size asks nothing more of the
/// GPU, and the trials were a good part of that run's start-up.
/// </remarks>
internal static class ScreenSizeCheck
{
    public static string? Problem(int width, int height, QualityLevel quality, bool withinAMonitor = false)
    {
        var gl = GlFunctions.Gl;
        var most = Math.Min(gl.GetInteger(GLEnum.MaxTextureSize), gl.GetInteger(GLEnum.MaxRenderbufferSize));
        Span<int> viewport = stackalloc int[2];
        gl.GetInteger(GLEnum.MaxViewportDims, viewport);
        most = Math.Min(most, Math.Min(viewport[0], viewport[1]));
        if (most > 0 && (width > most || height > most))
        {
            return $"--screen {width}x{height} is larger than this GPU draws: at most {most} pixels a side";
        }
        if (withinAMonitor)
        {
            return null;
        }
        try
        {
            using (var first = new GpuTarget(width, height, 24, ColourFormat.RgbaFloat128, 1))
            {
                first.EnsureDepth();
            }
            var renderer = gl.GetStringS(StringName.Renderer) ?? "";
            var neverMultisampled = quality == QualityLevel.Low || (quality == QualityLevel.Auto && RaylibBackend.IsSoftwareRenderer(renderer));
            using (var later = new GpuTarget(width, height, 24, ColourFormat.Default, neverMultisampled ? 1 : 4))
            {
                later.EnsureDepth();
            }
        }
        catch (InvalidOperationException e)
        {
            return $"--screen {width}x{height} is larger than this GPU can render at ({e.Message})";
        }
        while (gl.GetError() != GLEnum.NoError)
        {
            // A refusal that only set an error (out of memory) leaves nothing behind for the frames to trip on.
        }
        NativeHeap.Trim();
        return null;
    }
}
