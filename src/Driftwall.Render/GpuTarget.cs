using Driftwall.Engine;
using Raylib_cs;
using Silk.NET.OpenGL;
using PixelFormat = Raylib_cs.PixelFormat;
using MatrixMode = Raylib_cs.MatrixMode;

namespace Driftwall.Render;

/// <summary>
/// The GPU side of a render target: a colour texture and, when asked, a 24-bit depth renderbuffer.
/// A 4-sample target draws into multisampled renderbuffers and is resolved into the texture just
/// before something reads it.
/// </summary>
internal sealed unsafe class GpuTarget : IDisposable
{
    private readonly uint _msFbo;
    private readonly uint _msColour;
    private readonly int _depthBits;
    private uint _msDepth;
    private uint _depth;
    private bool _needsResolve;

    public GpuTarget(int width, int height, int depthBits, ColourFormat format, int samples)
    {
        Width = width;
        Height = height;
        Samples = samples;
        Format = format;
        var gl = GlFunctions.Gl;
        var pixelFormat = format == ColourFormat.RgbaFloat128 ? PixelFormat.UncompressedR32G32B32A32 : PixelFormat.UncompressedR8G8B8A8;
        Texture = Rlgl.LoadTexture(null, width, height, pixelFormat, 1);
        gl.BindTexture(TextureTarget.Texture2D, Texture);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)GLEnum.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)GLEnum.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)GLEnum.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)GLEnum.ClampToEdge);
        gl.BindTexture(TextureTarget.Texture2D, 0);

        Fbo = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, Fbo);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, Texture, 0);
        _depthBits = depthBits;
        Check(gl, "colour target");

        if (samples > 1)
        {
            _msFbo = gl.GenFramebuffer();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, _msFbo);
            _msColour = gl.GenRenderbuffer();
            gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _msColour);
            var internalFormat = format == ColourFormat.RgbaFloat128 ? InternalFormat.Rgba32f : InternalFormat.Rgba8;
            gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)samples, internalFormat, (uint)width, (uint)height);
            gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, _msColour);
            Check(gl, $"{samples}-sample target");
        }
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, 0);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }

    /// <summary>
    /// Gives the target its depth buffer, the first time a camera draws into it. Copies, effects
    /// and the UI never test depth, so a target only they write (the picture an effect finishes
    /// into) never pays for one: at 1920 × 1080 that is 8 MB, four times as much with 4 samples.
    /// </summary>
    public void EnsureDepth()
    {
        if (_depthBits <= 0 || _depth != 0 || _msDepth != 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        var gl = GlFunctions.Gl;
        var buffer = gl.GenRenderbuffer();
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, buffer);
        if (Samples > 1)
        {
            gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)Samples, DepthFormat(_depthBits), (uint)Width, (uint)Height);
            _msDepth = buffer;
        }
        else
        {
            gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, DepthFormat(_depthBits), (uint)Width, (uint)Height);
            _depth = buffer;
        }
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, DrawFbo);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, RenderbufferTarget.Renderbuffer, buffer);
        Check(gl, "depth buffer");
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, 0);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }

    /// <summary>
    /// Hands this target's depth buffer to <paramref name="other"/> (same size and samples, none
    /// of its own), so that two targets trading places each frame keep one depth buffer between them.
    /// </summary>
    public void MoveDepthTo(GpuTarget other)
    {
        var buffer = _depth != 0 ? _depth : _msDepth;
        if (buffer == 0 || other._depth != 0 || other._msDepth != 0 || other._depthBits <= 0
            || other.Width != Width || other.Height != Height || other.Samples != Samples)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        var gl = GlFunctions.Gl;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, DrawFbo);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, RenderbufferTarget.Renderbuffer, 0);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, other.DrawFbo);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, RenderbufferTarget.Renderbuffer, buffer);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        other._depth = _depth;
        other._msDepth = _msDepth;
        _depth = 0;
        _msDepth = 0;
    }

    public int Width { get; }
    public int Height { get; }
    public int Samples { get; }

    /// <summary>The colour format the target was made with.</summary>
    public ColourFormat Format { get; }

    /// <summary>The single-sample framebuffer around <see cref="Texture"/>.</summary>
    public uint Fbo { get; }

    public uint Texture { get; }

    /// <summary>The framebuffer draws go into.</summary>
    public uint DrawFbo => Samples > 1 ? _msFbo : Fbo;

    /// <summary>Called when something draws into the target; a multisampled one then needs a resolve before it is read.</summary>
    public void MarkDrawn() => _needsResolve = Samples > 1;

    /// <summary>The texture to sample, resolved first when draws went into the multisampled buffers.</summary>
    public uint ReadableTexture(uint restoreFbo)
    {
        if (_needsResolve)
        {
            Rlgl.DrawRenderBatchActive();
            var gl = GlFunctions.Gl;
            // A blit obeys the scissor box. The UI reads targets while it clips to its own area,
            // which can be smaller than the target: resolving under that box would leave the rest
            // of the picture as it was at an earlier resolve.
            var scissored = gl.IsEnabled(EnableCap.ScissorTest);
            if (scissored)
            {
                gl.Disable(EnableCap.ScissorTest);
            }
            gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, _msFbo);
            gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, Fbo);
            gl.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
            if (scissored)
            {
                gl.Enable(EnableCap.ScissorTest);
            }
            // Leaving the read binding on the multisampled buffer makes later reads come back black.
            gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, restoreFbo);
            _needsResolve = false;
        }
        return Texture;
    }

    private static InternalFormat DepthFormat(int bits) => bits == 16 ? InternalFormat.DepthComponent16 : InternalFormat.DepthComponent24;

    private static void Check(GL gl, string what)
    {
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete)
        {
            throw new InvalidOperationException($"the GPU refused a {what}: {status}");
        }
    }

    public void Dispose()
    {
        var gl = GlFunctions.Gl;
        Rlgl.DrawRenderBatchActive();
        gl.DeleteFramebuffer(Fbo);
        if (_msFbo != 0) gl.DeleteFramebuffer(_msFbo);
        if (_msColour != 0) gl.DeleteRenderbuffer(_msColour);
        if (_msDepth != 0) gl.DeleteRenderbuffer(_msDepth);
        if (_depth != 0) gl.DeleteRenderbuffer(_depth);
        Rlgl.UnloadTexture(Texture);
        NativeHeap.TrimSoon();
    }
}
