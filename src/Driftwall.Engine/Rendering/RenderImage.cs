namespace Driftwall.Engine;

/// <summary>How a render image stores colour.</summary>
public enum ColourFormat
{
    /// <summary>Eight bits per channel RGBA, the platform's ordinary colour buffer.</summary>
    Default,

    /// <summary>Four 32-bit floating-point channels (128 bits a pixel).</summary>
    RgbaFloat128,
}

/// <summary>An image that a camera renders into or an effect reads: a render target, a temporary target or the screen.</summary>
public abstract class RenderImage : ImageResource
{
    public abstract ColourFormat Format { get; }

    /// <summary>Bits of the depth buffer; 0 when the image has none.</summary>
    public abstract int DepthBits { get; }

    /// <summary>Colour samples a pixel: 1, or 4 for a multisampled image that is resolved before it is read.</summary>
    public abstract int AntiAliasing { get; }
}

/// <summary>The window's drawing surface (or, for a screen bigger than the monitor, the off-screen image that stands for it).</summary>
public sealed class ScreenImage : RenderImage
{
    private readonly ScreenInfo _screen;

    public ScreenImage(ScreenInfo screen)
    {
        _screen = screen;
        Name = "screen";
    }

    public override int Width => _screen.Width;
    public override int Height => _screen.Height;
    public override ColourFormat Format => ColourFormat.Default;
    public override int DepthBits => 24;
    public override int AntiAliasing => 1;
}
