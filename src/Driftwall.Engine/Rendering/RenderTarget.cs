namespace Driftwall.Engine;

/// <summary>
/// An off-screen image a camera can render into and a UI image can show. Its GPU side is created
/// by the backend on first use; <see cref="Release"/> frees it (a later use creates it again).
/// </summary>
public class RenderTarget : RenderImage
{
    private readonly int _width;
    private readonly int _height;
    private readonly int _depthBits;
    private readonly ColourFormat _format;
    private int _antiAliasing = 1;

    public RenderTarget(int width, int height, int depthBits = 24, ColourFormat format = ColourFormat.Default, int antiAliasing = 1)
    {
        if (antiAliasing is not (1 or 4))
        {
            throw new ArgumentOutOfRangeException(nameof(antiAliasing), $"anti-aliasing must be 1 or 4 samples, not {antiAliasing}");
        }
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a render target needs a positive size, not {width}x{height}");
        }
        if (depthBits is not (0 or 16 or 24))
        {
            throw new ArgumentOutOfRangeException(nameof(depthBits), $"depth bits must be 0, 16 or 24, not {depthBits}");
        }
        _width = width;
        _height = height;
        _depthBits = depthBits;
        _format = format;
        _antiAliasing = antiAliasing;
    }

    public override int Width => _width;
    public override int Height => _height;
    public override int DepthBits => _depthBits;
    public override ColourFormat Format => _format;

    /// <summary>Samples a pixel, 1 or 4. Set it before the target is first drawn into; a change re-creates the GPU side.</summary>
    public override int AntiAliasing => _antiAliasing;

    public void SetAntiAliasing(int samples)
    {
        if (samples is not (1 or 4))
        {
            throw new ArgumentOutOfRangeException(nameof(samples), $"anti-aliasing must be 1 or 4 samples, not {samples}");
        }
        if (samples != _antiAliasing)
        {
            _antiAliasing = samples;
            FreeNativeHandle();
        }
    }

    /// <summary>True between <see cref="Release"/> and the next draw into the target.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>True for targets handed out by the temporary pool.</summary>
    public bool IsTemporary { get; internal set; }

    /// <summary>Frees the GPU side. The system calls it when it replaces a target.</summary>
    public void Release()
    {
        IsReleased = true;
        FreeNativeHandle();
    }

    /// <summary>Called by a backend when it (re-)creates the GPU side.</summary>
    public void MarkInUse() => IsReleased = false;
}
