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
/// which starts at low and only steps down), that trial is left out; on a software renderer the
/// other trials are then a proxy texture's answer (the renderer's own size test, nothing made).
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
        var renderer = gl.GetStringS(StringName.Renderer) ?? "";
        var software = RaylibBackend.IsSoftwareRenderer(renderer);
        if (software && !NeedsFourSamples(quality, software))
        {
            // A software renderer's targets are memory it sizes itself; the proxy texture asks it the
            // same question a made target would (can it hold this much), without making one: the
            // trials took 40-50 ms of start-up. The first kind (floating point) is the largest.
            return AcceptsTexture(gl, width, height)
                ? null
                : $"--screen {width}x{height} is larger than this GPU can render at (it refuses a floating-point target of that size)";
        }
        try
        {
            using (var first = new GpuTarget(width, height, 24, ColourFormat.RgbaFloat128, 1))
            {
                first.EnsureDepth();
            }
            var neverMultisampled = !NeedsFourSamples(quality, software);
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

    /// <summary>Whether the quality can ever give a target 4 samples (auto on a software renderer starts at low and only steps down).</summary>
    private static bool NeedsFourSamples(QualityLevel quality, bool software) =>
        quality is QualityLevel.Medium or QualityLevel.High || (quality == QualityLevel.Auto && !software);

    private static unsafe bool AcceptsTexture(GL gl, int width, int height)
    {
        gl.TexImage2D(TextureTarget.ProxyTexture2D, 0, InternalFormat.Rgba32f, (uint)width, (uint)height, 0, PixelFormat.Rgba, PixelType.Float, null);
        gl.GetTexLevelParameter(TextureTarget.ProxyTexture2D, 0, GetTextureParameter.TextureWidth, out int accepted);
        while (gl.GetError() != GLEnum.NoError)
        {
        }
        return accepted == width;
    }
}
