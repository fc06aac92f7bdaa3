/*
 * Turns the engine's camera, mesh, label, full-screen pass and UI callbacks into Raylib batch
 * draws and direct OpenGL calls. BeginFrame chooses between the window's own buffer and an
 * off-screen target; BeginCamera then sets the framebuffer, matrices, lights and look that the
 * clear, background, mesh and label draws read, and EndCamera puts back the state that passes and
 * UI expect. Bind and BindFramebuffer flush Raylib's batch and record the bound framebuffer and
 * its size, which later drawing and restoring depend on. GPU objects sit on engine images and
 * meshes as NativeHandle and are made or remade when next used. A bloom glow may wait beside its
 * picture: DrawImage adds it while showing the picture, and Gpu writes it in before other uses.
 */
using System.Numerics;
using Driftwall.Engine;
using Raylib_cs;
using Silk.NET.OpenGL;
using PixelFormat = Raylib_cs.PixelFormat;
using MatrixMode = Raylib_cs.MatrixMode;
using Colour = Driftwall.Engine.Colour;
using Material = Driftwall.Engine.Material;
using EngineMesh = Driftwall.Engine.Mesh;
using EngineTexture = Driftwall.Engine.Texture;
using Rect = Driftwall.Engine.Rect;

namespace Driftwall.Render;

/// <summary>
/// Draws the engine's frame with Raylib-cs. Converts the left-handed, y-up, +z-forward world once,
/// in the projection (and by treating clockwise triangles as front faces); uploads meshes once and
/// only positions and normals after that; writes material properties into uniforms by name with
/// locations looked up once per shader; runs full-screen passes and the UI through Raylib's batch.
/// </summary>
/// <remarks>
/// Needs an open window (<see cref="RenderWindow"/>). Between <c>World.Step</c> and
/// <see cref="RenderWindow.Present"/> the finished frame is still in the back buffer; that is when
/// <see cref="SaveScreenshot"/> reads it.
/// </remarks>
public sealed unsafe class RaylibBackend : RenderBackendBase, IDisposable
{
    /// <summary>
    /// Its Features must be set before Get is called, because they decide which parts are compiled
    /// into the shader that comes back. GatherLook sets them for a camera and DrawMesh adds to them
    /// for a material.
    /// </summary>
    private readonly ShaderLibrary _shaders;
    private readonly string _fontPath;
    private FontSet? _fontSet;
    private readonly ShaderDefinition _copy;
    private readonly ShaderDefinition _uiShape;
    private readonly ShaderDefinition _uiText;
    /// <summary>
    /// Used where a material has no texture, and as the plain quad that backgrounds and UI shapes
    /// are drawn with.
    /// </summary>
    private readonly Texture2D _white;
    private readonly Texture2D _black;
    private readonly Texture2D _flatNormal;
    /// <summary>
    /// Only the first _pointCount entries belong to the current camera; those after them may be
    /// left from an earlier one.
    /// </summary>
    private readonly Vector4[] _pointPos = new Vector4[4];
    private readonly Vector3[] _pointColour = new Vector3[4];
    /// <summary>
    /// Slot 0 holds the UI's own area. Each pushed clip is stored already cut down to the one
    /// beneath it, so the top entry alone is the box to apply.
    /// </summary>
    private readonly Rect[] _clipStack = new Rect[16];
    /// <summary>
    /// Grows to the largest image averaged so far and is then reused, so it can be longer than the
    /// current image needs; loops must stop at the image's own byte count.
    /// </summary>
    private byte[] _readBuffer = [];
    private byte[] _rowBuffer = [];
    /// <summary>
    /// Null means the frame is drawn straight into the window's buffer. Binding, sampling, reading
    /// back and screenshots all branch on this.
    /// </summary>
    private GpuTarget? _screenTarget;
    /// <summary>
    /// Zero until SetWindowSize is called. BeginFrame takes zero as unknown and draws directly.
    /// </summary>
    private int _windowWidth;
    private int _windowHeight;

    /// <summary>
    /// Mirrors the framebuffer GL has bound, so that resolves and read-backs can put it back. Code
    /// that binds another one directly must restore this one before it returns.
    /// </summary>
    private uint _boundFbo;
    private int _boundWidth;
    private int _boundHeight;
    private Matrix4x4 _viewProjection;
    private Vector3 _viewPosition;
    /// <summary>
    /// Goes up by one with each camera. A shader pass remembers the stamp it last uploaded for, so
    /// a difference means its camera uniforms are out of date.
    /// </summary>
    private long _cameraStamp;
    private int _pointCount;
    private Vector3 _dirDirection;
    private Vector3 _dirColour;
    private Vector3 _ambient;
    private Vector3 _ambientGround;
    private Vector4 _lookFog;
    private Vector4 _lookDepth;
    private Vector4 _lookRim;
    private Vector4 _lookScreen;
    private Vector4 _lookView;
    /// <summary>
    /// Never changed here: a look with its default values, for cameras that draw onto the screen.
    /// </summary>
    private readonly SceneLook _screenLook = new();
    private static readonly int BloomTexId = ShaderProperty.Id("_BloomTex");
    private static readonly int BloomAmountId = ShaderProperty.Id("_BloomAmount");

    // A glow left to be added as its picture is shown: the image that holds the picture, the glow
    // and its amount, the shaders that add it, and the targets kept for the next frame's trade.
    private RenderTarget? _glowed;
    /// <summary>
    /// Set and cleared together with _glowed. While it waits here no engine image points to this
    /// target, so the backend must either keep it as a spare or dispose it.
    /// </summary>
    private GpuTarget? _glow;
    private float _glowAmount;
    private ShaderPass? _glowCombine;
    private ShaderDefinition? _glowShown;
    private GpuTarget? _spareGlow;
    private GpuTarget? _spareFinished;
    private float _time;
    private Rect _cameraRect;
    private ShaderFeatures _cameraFeatures;
    /// <summary>
    /// True from Raylib.BeginDrawing until FramePresented, the span in which the window's back
    /// buffer holds a frame that can be read.
    /// </summary>
    private bool _framePending;

    /// <summary>
    /// Needs a current GL context, since it uploads textures. The font is checked here although it
    /// is loaded only when text first appears, so a missing file fails at start-up and not in the
    /// middle of a frame.
    /// </summary>
    public RaylibBackend(string assetsFolder)
    {
        _shaders = new ShaderLibrary(Path.Combine(assetsFolder, "shaders"));
        _fontPath = Path.Combine(assetsFolder, "fonts", "DejaVuSans.ttf");
        if (!File.Exists(_fontPath))
        {
            throw new FileNotFoundException($"the UI font {_fontPath} is missing");
        }
        _copy = _shaders.Get("Driftwall/Copy");
        _uiShape = _shaders.Get("Driftwall/UiShape");
        _uiText = _shaders.Get("Driftwall/UiTextSdf");
        _white = SolidTexture(new Color(255, 255, 255, 255));
        _black = SolidTexture(new Color(0, 0, 0, 255));
        // Bytes 128, 128, 255 unpack as v / 255 × 2 − 1 to about (0, 0, 1), a normal that points
        // straight out of the surface and so leaves the lighting as it is.
        _flatNormal = SolidTexture(new Color(128, 128, 255, 255));
    }

    /// <summary>
    /// The UI's typeface, made when text is first drawn or measured: its distance-field atlas takes
    /// a good part of a start-up, and a wallpaper without text never needs it.
    /// </summary>
    private FontSet Fonts => _fontSet ??= new FontSet(_fontPath);

    /// <summary>The GL renderer's name, as the driver gives it.</summary>
    public string RendererName { get; } = GlFunctions.Gl.GetStringS(StringName.Renderer) ?? "";

    /// <summary>Whether the GL renderer rasterises on the CPU (Mesa's llvmpipe and softpipe, SwiftShader and the like).</summary>
    public bool SoftwareRenderer => IsSoftwareRenderer(RendererName);

    /// <summary>
    /// Looks for the names anywhere in the driver's string and ignores case, so "llvmpipe (LLVM,
    /// 256 bits)" counts as software.
    /// </summary>
    internal static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swiftshader", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase);

    /// <summary>Mesh uploads after the first (only positions and normals); a benchmark and test figure.</summary>
    public long VertexUploads { get; private set; }

    /// <summary>
    /// A running total that is never reset. Each mesh chunk, background, label, full-screen pass
    /// and written-in glow adds one; DrawUi adds none for its own commands.
    /// </summary>
    public long DrawCalls { get; private set; }

    /// <summary>Whether the last frame went through an off-screen image because the screen is bigger than the window.</summary>
    public bool ScreenIsOffscreen => _screenTarget is not null;

    /// <summary>The window's framebuffer size; when it differs from the engine's screen the frame is drawn off-screen and scaled to fit.</summary>
    internal void SetWindowSize(int width, int height)
    {
        // The choice between direct and off-screen drawing is made in BeginFrame, so a new size
        // switches it from the next frame on.
        _windowWidth = width;
        _windowHeight = height;
    }

    internal bool FramePending => _framePending;

    /// <summary>
    /// Until this is called, further BeginFrame calls carry on in the same Raylib drawing and do
    /// not begin another.
    /// </summary>
    internal void FramePresented() => _framePending = false;

    private static Texture2D SolidTexture(Color colour)
    {
        var image = Raylib.GenImageColor(2, 2, colour);
        var t = Raylib.LoadTextureFromImage(image);
        // The texture has its own copy on the GPU by now, so the image in main memory can go.
        Raylib.UnloadImage(image);
        return t;
    }

    // ---------------------------------------------------------------- frame

    protected override void BeginFrame(World world)
    {
        var screen = world.Screen;
        // With a 1920 × 1080 screen, a 1280 × 720 window draws off-screen, while a window of the
        // same size, or one whose size is still unknown, draws directly.
        var offscreen = _windowWidth > 0 && (_windowWidth != screen.Width || _windowHeight != screen.Height);
        if (offscreen)
        {
            if (_screenTarget is null || _screenTarget.Width != screen.Width || _screenTarget.Height != screen.Height)
            {
                // The old target goes before the new one is made, so the two never take up memory
                // at the same time.
                _screenTarget?.Dispose();
                _screenTarget = new GpuTarget(screen.Width, screen.Height, 24, ColourFormat.Default, 1);
            }
        }
        else if (_screenTarget is not null)
        {
            _screenTarget.Dispose();
            _screenTarget = null;
        }
        _time = (float)world.Clock.Time;
        // A frame that was stepped but not yet presented is still open in Raylib; beginning it
        // twice would upset the pairing with its end.
        if (!_framePending)
        {
            Raylib.BeginDrawing();
            _framePending = true;
        }
    }

    protected override void EndFrame(World world)
    {
        // Counts down to a heap trim that a disposed target asked for, so it has to run once a
        // frame on both paths below.
        NativeHeap.FrameEnded();
        Rlgl.DrawRenderBatchActive();
        if (_screenTarget is null)
        {
            // Leaves the window's buffer bound with a full viewport and pixel projection for
            // whatever draws before the frame is presented.
            Bind(Screen);
            return;
        }
        // The screen is bigger than the window: show the whole of it, scaled to fit.
        BindFramebuffer(0, _windowWidth, _windowHeight);
        // Blackens the bars that stay uncovered when the screen and the window differ in shape.
        Raylib.ClearBackground(Color.Black);
        // The smaller ratio keeps the whole picture visible. A 1920 × 1080 screen in a 1280 × 800
        // window scales by min(0.667, 0.741) = 0.667 to 1280 × 720, and the centring below leaves
        // 40 pixels above and below.
        var scale = float.Min((float)_windowWidth / _screenTarget.Width, (float)_windowHeight / _screenTarget.Height);
        var w = _screenTarget.Width * scale;
        var h = _screenTarget.Height * scale;
        var texture = TextureStruct(_screenTarget.ReadableTexture(0), _screenTarget.Width, _screenTarget.Height);
        // GL keeps the bottom row of a target first while Raylib draws from the top, so the
        // negative source height turns the picture upright.
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, _screenTarget.Width, -_screenTarget.Height),
            new Rectangle((_windowWidth - w) * 0.5f, (_windowHeight - h) * 0.5f, w, h), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    // ---------------------------------------------------------------- targets

    private void Bind(RenderImage image)
    {
        // The screen has no GPU target of its own: it is either the off-screen target or
        // framebuffer 0.
        if (image is ScreenImage)
        {
            if (_screenTarget is not null)
            {
                _screenTarget.MarkDrawn();
                BindFramebuffer(_screenTarget.DrawFbo, _screenTarget.Width, _screenTarget.Height);
            }
            else
            {
                BindFramebuffer(0, image.Width, image.Height);
            }
            return;
        }
        // Gpu can make a target or write in a waiting glow, and both change the framebuffer
        // binding, so it has to run before the bind below.
        var target = Gpu(image);
        target.MarkDrawn();
        BindFramebuffer(target.DrawFbo, target.Width, target.Height);
    }

    /// <summary>
    /// Queued batch draws belong to the framebuffer they were issued for, so they are flushed
    /// before the switch. The viewport and projection then cover the whole new target; a caller
    /// that wants less must set its viewport afterwards.
    /// </summary>
    private void BindFramebuffer(uint fbo, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        GlFunctions.Gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
        _boundFbo = fbo;
        _boundWidth = width;
        _boundHeight = height;
        Rlgl.Viewport(0, 0, width, height);
        Ortho(width, height);
    }

    /// <summary>
    /// Sets the batch up in pixels with (0, 0) at the top left and y downwards. Leaves ModelView as
    /// the current matrix mode, loaded with the identity.
    /// </summary>
    private static void Ortho(int width, int height)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>
    /// Returns the image's GPU target, making it on first use. When the sample count has changed
    /// the target is made anew, and the old picture is not carried over.
    /// </summary>
    private GpuTarget Gpu(RenderImage image)
    {
        if (_glowed is not null && ReferenceEquals(image, _glowed))
        {
            // Anything but showing it (reading it back, sampling it, drawing into it) wants the
            // finished picture: the glow goes in now.
            FinishGlow();
        }
        if (image is not RenderTarget rt)
        {
            throw new InvalidOperationException($"{image} is not a render target the backend can draw into");
        }
        // The quality caps the samples a target really gets: one made at 4 before an automatic
        // step down is re-made at 1 on its next use.
        var samples = Math.Min(rt.AntiAliasing, CurrentWorld?.Quality.Samples ?? rt.AntiAliasing);
        // Outside a world there is no quality cap and the image gets the samples it asked for.
        if (rt.NativeHandle is GpuTarget existing)
        {
            if (existing.Samples == samples)
            {
                return existing;
            }
            // Cleared before the replacement is made, because the GpuTarget constructor throws
            // when the driver refuses it, and the image must not be left holding a disposed
            // target.
            rt.NativeHandle = null;
            existing.Dispose();
        }
        var made = new GpuTarget(rt.Width, rt.Height, rt.DepthBits, rt.Format, samples);
        rt.NativeHandle = made;
        rt.MarkInUse();
        return made;
    }

    /// <summary>The texture id to sample an image with (resolving a multisampled target first).</summary>
    private uint TextureOf(ImageResource image)
    {
        // The screen is matched before render images in general, since Gpu accepts only a
        // RenderTarget and would throw for it.
        switch (image)
        {
            case EngineTexture t:
                return GpuTextureOf(t).Texture.Id;
            case ScreenImage:
                if (_screenTarget is null)
                {
                    throw new InvalidOperationException("the window's own buffer cannot be read as a texture; draw into a render target instead");
                }
                // A resolve binds other framebuffers; passing the bound one lets drawing in
                // progress carry on where it was.
                return _screenTarget.ReadableTexture(_boundFbo);
            case RenderImage r:
                return Gpu(r).ReadableTexture(_boundFbo);
            default:
                throw new InvalidOperationException($"{image} cannot be sampled");
        }
    }

    /// <summary>
    /// The uploaded texture is reused while its Version equals the engine's. Any difference
    /// discards it and uploads the picture again in full.
    /// </summary>
    private static GpuTexture GpuTextureOf(EngineTexture t)
    {
        if (t.NativeHandle is GpuTexture g && g.Version == t.Version)
        {
            return g;
        }
        t.NativeHandle?.Dispose();
        var made = GpuTexture.Upload(t);
        t.NativeHandle = made;
        return made;
    }

    /// <summary>
    /// Wraps an existing texture id so that Raylib's draw calls accept it. It owns nothing and must
    /// not be unloaded; the draws go by the id and the size.
    /// </summary>
    private static Texture2D TextureStruct(uint id, int width, int height) =>
        new() { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    // ---------------------------------------------------------------- cameras and meshes

    protected override void BeginCamera(Camera camera, RenderImage target, Rect pixelRect, RenderScene scene)
    {
        // This has to come before the Gpu call below, which would otherwise spend a full pass
        // writing in a glow that is about to be painted over.
        if (_glowed is not null && ReferenceEquals(target, _glowed) && PaintsWhole(camera, target, pixelRect))
        {
            // The camera paints its target over whole: the glow left on the last picture was
            // shown with it and is not written in.
            KeepSpareGlow(_glow);
            _glowed = null;
            _glow = null;
        }
        // Only a camera's own drawing tests depth; the buffer is made on the first one.
        if (target is not ScreenImage)
        {
            // EnsureDepth leaves framebuffer 0 bound, so it runs before Bind.
            Gpu(target).EnsureDepth();
        }
        else
        {
            _screenTarget?.EnsureDepth();
        }
        Bind(target);
        // Set after Bind, which has just opened the viewport to the whole target.
        _cameraRect = pixelRect;
        Rlgl.Viewport((int)pixelRect.X, (int)pixelRect.Y, (int)pixelRect.Width, (int)pixelRect.Height);
        // The engine's matrices take row vectors, so a point passes through them from left to
        // right: world, then camera, then clip space.
        _viewProjection = camera.WorldToCamera * Projection(camera);
        _viewPosition = camera.Node.Position;
        // Makes every pass upload its lights and look again the first time this camera draws with
        // it.
        _cameraStamp++;
        // Lights come first: GatherLook multiplies the ambient colour found here by the sky and
        // ground colours.
        GatherLights(scene);
        GatherLook(target is ScreenImage ? _screenLook : scene.Look, pixelRect);
    }

    /// <summary>
    /// The look's values as the shaders read them. Cameras that draw onto the screen (the UI over
    /// the wallpaper) get the defaults: the wallpaper's fog, vignette and grain belong to its picture.
    /// </summary>
    private void GatherLook(SceneLook look, Rect pixelRect)
    {
        var sky = Linear(look.SkyColour);
        var ground = Linear(look.GroundColour);
        // The ground part is taken before _ambient itself is multiplied by the sky. With ambient
        // 0.5, ground 0.4 and sky 0.8 the results are 0.2 and 0.4; in the other order the ground
        // part would come out as 0.16.
        _ambientGround = _ambient * ground;
        _ambient *= sky;
        var fog = Linear(look.FogColour);
        // Colour in xyz, density in w. A negative density becomes 0, which also keeps the fog
        // feature off below.
        _lookFog = new Vector4(fog, float.Max(look.FogDensity, 0f));
        // Holds, in order, fog start, haze amount, haze density and exposure, each kept within the
        // range the shaders are given.
        _lookDepth = new Vector4(float.Max(look.FogStart, 0f), float.Clamp(look.Haze, 0f, 1f), float.Max(look.HazeDensity, 0f), float.Max(look.Exposure, 0f));
        var rim = float.Max(look.RimStrength, 0f);
        // The colour is already multiplied by the strength; w only says whether there is a rim
        // light at all.
        _lookRim = new Vector4(Linear(look.RimColour) * rim, rim > 0f ? 1f : 0f);
        _lookScreen = new Vector4(float.Clamp(look.Vignette, 0f, 1f), float.Clamp(look.Grain, 0f, 1f), look.ToneMapping ? 1f : 0f, 0f);
        // The camera's corner in xy and one over its size in zw. A rectangle 800 × 600 gives
        // 0.00125 and 0.00167; the lower limit of 1 keeps an empty rectangle from dividing by
        // zero.
        _lookView = new Vector4(pixelRect.X, pixelRect.Y, 1f / float.Max(pixelRect.Width, 1f), 1f / float.Max(pixelRect.Height, 1f));
        // Only the parts this picture uses are compiled in. Low quality keeps the light, the tone,
        // the fog and the rim light and leaves out the haze, vignette and grain; it lights matte
        // surfaces at their vertices and encodes to sRGB with square roots (QualityLow).
        var low = CurrentWorld?.Quality.Level == QualityLevel.Low;
        // Built from the clamped values above. At low quality, fog density 0.02 with haze 0.5 and
        // vignette 0.3 yields Fog and QualityLow only; at a higher level the same look yields Fog,
        // Haze and Vignette.
        var features = ShaderFeatures.None;
        if (_lookFog.W > 0f)
        {
            features |= ShaderFeatures.Fog;
        }
        if (!low && _lookDepth.Y > 0f)
        {
            features |= ShaderFeatures.Haze;
        }
        if (!low && _lookScreen.X > 0f)
        {
            features |= ShaderFeatures.Vignette;
        }
        if (!low && _lookScreen.Y > 0f)
        {
            features |= ShaderFeatures.Grain;
        }
        if (rim > 0f)
        {
            features |= ShaderFeatures.Rim;
        }
        if (low)
        {
            features |= ShaderFeatures.QualityLow;
        }
        // Kept apart from the library's own copy because DrawMesh adds the normal-map feature for
        // single materials and needs the camera's set to start from each time.
        _cameraFeatures = features;
        _shaders.Features = features;
    }

    /// <summary>
    /// Projection straight from the left-handed camera space (x right, y up, z forward) to OpenGL
    /// clip space: w = z, depth −1 at the near plane and +1 at the far one. This is the one place the
    /// handedness changes; it also mirrors winding, so clockwise triangles become front faces.
    /// </summary>
    internal static Matrix4x4 Projection(Camera camera)
    {
        // In the perspective case this is half the view's size at distance 1, because x is later
        // divided by w = z; in the orthographic case it is half the size in world units.
        var half = camera.HalfExtent;
        float n = camera.NearClip, f = camera.FarClip;
        var m = new Matrix4x4 { M11 = 1f / half.X, M22 = 1f / half.Y };
        if (camera.Orthographic)
        {
            // With near 1 and far 11, M33 is 0.2 and M43 is −1.2, so z = 1 gives −1 and z = 11
            // gives +1. M44 keeps w at 1, so nothing shrinks with distance.
            m.M33 = 2f / (f - n);
            m.M43 = -(f + n) / (f - n);
            m.M44 = 1f;
        }
        else
        {
            // With near 1 and far 3, M33 is 2 and M43 is −3: z = 1 gives (2 − 3) / 1 = −1 and z =
            // 3 gives (6 − 3) / 3 = +1. M34 copies z into w for that division.
            m.M33 = (f + n) / (f - n);
            m.M34 = 1f;
            m.M43 = -2f * f * n / (f - n);
        }
        return m;
    }

    private void GatherLights(RenderScene scene)
    {
        // Everything is reset first, so a scene without lights shows its ambient colour alone and
        // nothing carries over from the previous camera.
        _ambient = Linear(scene.AmbientColour);
        _dirDirection = new Vector3(0, -1, 0);
        _dirColour = Vector3.Zero;
        _pointCount = 0;
        var haveDirectional = false;
        var lights = scene.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (!light.IsActiveAndEnabled)
            {
                continue;
            }
            // The first active directional light in the list is used and later ones are passed
            // over.
            if (light.Kind == LightKind.Directional && !haveDirectional)
            {
                haveDirectional = true;
                _dirDirection = Vector3.Normalize(light.Node.Forward);
                _dirColour = Linear(light.Colour) * light.Intensity;
            }
            else if (light.Kind == LightKind.Point && _pointCount < 4)
            {
                var p = light.Node.Position;
                // The range travels in w and is at least 0.001, so a light with range 0 does not
                // hand the shader a zero.
                _pointPos[_pointCount] = new Vector4(p, float.Max(light.Range, 1e-3f));
                // Intensity multiplies the linear colour, so doubling it doubles the light.
                _pointColour[_pointCount] = Linear(light.Colour) * light.Intensity;
                _pointCount++;
            }
        }
    }

    /// <summary>
    /// Decodes display values with a 2.2 power curve: 0.5 becomes about 0.218. Negative parts are
    /// raised to 0 because a fractional power of a negative number is NaN; parts above 1 are not
    /// capped, and alpha is dropped.
    /// </summary>
    private static Vector3 Linear(Colour c) => new(float.Pow(float.Max(c.R, 0), 2.2f), float.Pow(float.Max(c.G, 0), 2.2f), float.Pow(float.Max(c.B, 0), 2.2f));

    protected override void ClearTarget(Colour colour, bool clearColour)
    {
        // Draws still queued came before the clear and must reach the target before it.
        Rlgl.DrawRenderBatchActive();
        var gl = GlFunctions.Gl;
        var r = _cameraRect;
        // A clear ignores the viewport but obeys the scissor box, so a camera that covers only
        // part of its target needs the box to spare the rest.
        var whole = r.X <= 0 && r.Y <= 0 && r.Width >= _boundWidth && r.Height >= _boundHeight;
        if (!whole)
        {
            gl.Enable(EnableCap.ScissorTest);
            gl.Scissor((int)r.X, (int)r.Y, (uint)r.Width, (uint)r.Height);
        }
        gl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        // A clear also obeys the depth mask; with writing switched off the old depth would stay.
        gl.DepthMask(true);
        // Depth is cleared in both cases. Without clearColour the camera draws over the picture
        // already there.
        gl.Clear(clearColour ? ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit : ClearBufferMask.DepthBufferBit);
        if (!whole)
        {
            gl.Disable(EnableCap.ScissorTest);
        }
    }

    protected override void DrawBackground(Material material)
    {
        var def = _shaders.Get(material.ShaderName, material);
        var pass = def.Passes[0];
        var r = _cameraRect;
        Rlgl.DrawRenderBatchActive();
        // The viewport is the camera's rectangle, so a projection of the same size makes a quad
        // from (0, 0) to its width and height fill it exactly.
        Ortho((int)r.Width, (int)r.Height);
        // With the depth test off GL writes no depth either, so the background can hide nothing
        // that is drawn after it.
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(pass.Shader);
        // Leaves this pass's program bound, which UploadLook and the time uniform rely on: they
        // write to whichever program is current.
        ApplyBatchMaterial(pass, material);
        UploadLook(pass);
        if (pass.LocTime >= 0)
        {
            var t = _time;
            Rlgl.SetUniform(pass.LocTime, &t, (int)ShaderUniformDataType.Float, 1);
        }
        // The negative source height makes the texture's v run from 0 at the bottom to 1 at the
        // top.
        Raylib.DrawTexturePro(_white, new Rectangle(0, 0, _white.Width, -_white.Height), new Rectangle(0, 0, r.Width, r.Height), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        // Later batch draws expect a projection for the whole bound target, as BindFramebuffer
        // left it.
        Ortho(_boundWidth, _boundHeight);
        DrawCalls++;
    }

    protected override void DrawMesh(EngineMesh mesh, int subMesh, Material material, in Matrix4x4 localToWorld)
    {
        // Set before Get, so that only materials with a normal map get the shader that reads one.
        // The next mesh starts again from the camera's features, and EndCamera restores them.
        _shaders.Features = material.GetTexture(ShaderLibrary.BumpMapProperty) is null ? _cameraFeatures : _cameraFeatures | ShaderFeatures.BumpMap;
        var def = _shaders.Get(material.ShaderName, material);
        var pass = def.Passes[0];
        var gpu = GpuMeshOf(mesh);
        var chunks = gpu.ChunksOf(subMesh);
        if (chunks.Length == 0)
        {
            return;
        }
        var gl = GlFunctions.Gl;
        // Changing the blend mode and resolving a multisampled texture both flush Raylib's batch,
        // which unbinds the program and textures: do both before binding anything.
        SetBlend(def.Blend);
        ResolveTextures(pass, material);
        Rlgl.EnableShader(pass.Id);
        // Uniform values stay in a program, so camera values are sent once for each pass and
        // camera: a hundred meshes sharing a shader cost one upload.
        if (pass.LightStamp != _cameraStamp)
        {
            pass.LightStamp = _cameraStamp;
            UploadCameraUniforms(pass);
        }
        // Raylib uploads a Matrix4x4 as it stands, which GLSL reads as column-vector maths: our
        // row-vector matrices go over transposed. The normal matrix (inverse transposed) therefore
        // goes over as the plain inverse.
        Rlgl.SetUniformMatrix(pass.LocMvp, Matrix4x4.Transpose(localToWorld * _viewProjection));
        // A negative location means the compiled shader has no such uniform.
        if (pass.LocModel >= 0)
        {
            Rlgl.SetUniformMatrix(pass.LocModel, Matrix4x4.Transpose(localToWorld));
        }
        if (pass.LocNormal >= 0)
        {
            Matrix4x4.Invert(localToWorld, out var inverse);
            Rlgl.SetUniformMatrix(pass.LocNormal, inverse);
        }
        ApplyMeshMaterial(pass, material);
        Rlgl.EnableDepthTest();
        // Blended surfaces are tested against depth but do not write it, so they cannot hide
        // another blended surface that is drawn later.
        if (def.Blend == BlendKind.Opaque)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }
        // The projection mirrors winding, so clockwise counts as front for meshes only; Raylib's
        // own quads wind the other way, and the setting is put back after the loop.
        gl.FrontFace(FrontFaceDirection.CW);
        foreach (var chunk in chunks)
        {
            if (Rlgl.EnableVertexArray(chunk.Mesh.VaoId))
            {
                // No index pointer is given, so the indices come from the buffer that belongs to
                // the chunk's bound vertex array.
                Rlgl.DrawVertexArrayElements(0, chunk.IndexCount, null);
                DrawCalls++;
            }
        }
        Rlgl.DisableVertexArray();
        gl.FrontFace(FrontFaceDirection.Ccw);
        // Undoes the switch a blended mesh made, so the next draw can write depth again.
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// A changed topology replaces the GPU mesh. When only the vertex data is out of date the
    /// existing buffers are refreshed, and otherwise the mesh is used as it is.
    /// </summary>
    private GpuMesh GpuMeshOf(EngineMesh mesh)
    {
        if (mesh.NativeHandle is GpuMesh g && g.TopologyVersion == mesh.TopologyVersion)
        {
            if (g.IsStale(mesh))
            {
                g.Refresh(mesh);
                VertexUploads++;
            }
            return g;
        }
        mesh.NativeHandle?.Dispose();
        var made = GpuMesh.Upload(mesh);
        mesh.NativeHandle = made;
        return made;
    }

    /// <summary>
    /// Writes to the current program, so the pass must already be enabled. DrawMesh calls it when
    /// the pass's stamp differs from the camera's.
    /// </summary>
    private void UploadCameraUniforms(ShaderPass pass)
    {
        var v = _viewPosition;
        SetVec3(pass.LocViewPos, v);
        SetVec3(pass.LocAmbient, _ambient);
        SetVec3(pass.LocAmbientGround, _ambientGround);
        UploadLook(pass);
        SetVec3(pass.LocDirDir, _dirDirection);
        SetVec3(pass.LocDirColour, _dirColour);
        if (pass.LocPointCount >= 0)
        {
            var count = _pointCount;
            Rlgl.SetUniform(pass.LocPointCount, &count, (int)ShaderUniformDataType.Int, 1);
        }
        // With no point lights the arrays are left alone, and the count of 0 sent above stands for
        // them. Otherwise only the entries in use are sent.
        if (pass.LocPointPos >= 0 && _pointCount > 0)
        {
            fixed (Vector4* p = _pointPos)
            {
                Rlgl.SetUniform(pass.LocPointPos, p, (int)ShaderUniformDataType.Vec4, _pointCount);
            }
            fixed (Vector3* c = _pointColour)
            {
                Rlgl.SetUniform(pass.LocPointColour, c, (int)ShaderUniformDataType.Vec3, _pointCount);
            }
        }
        if (pass.LocTime >= 0)
        {
            var t = _time;
            Rlgl.SetUniform(pass.LocTime, &t, (int)ShaderUniformDataType.Float, 1);
        }
    }

    private void UploadLook(ShaderPass pass)
    {
        SetVec4(pass.LocLookFog, _lookFog);
        SetVec4(pass.LocLookDepth, _lookDepth);
        SetVec4(pass.LocLookRim, _lookRim);
        SetVec4(pass.LocLookScreen, _lookScreen);
        SetVec4(pass.LocLookView, _lookView);
    }

    /// <summary>
    /// Skips uniforms the compiled shader does not have. The value arrives as a parameter, so its
    /// address can be taken without pinning anything.
    /// </summary>
    private static void SetVec4(int loc, Vector4 v)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    private static void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    /// <summary>
    /// Calls TextureOf only for what it does on the way: uploads, resolves and writing in a waiting
    /// glow. ApplyMeshMaterial then finds all of that done, and its own calls cause no flush that
    /// would unbind the program.
    /// </summary>
    private void ResolveTextures(ShaderPass pass, Material material)
    {
        var props = pass.Properties;
        for (var i = 0; i < props.Length; i++)
        {
            if (props[i].Kind == MaterialValueKind.Texture && material.GetTexture(props[i].Id) is { } texture)
            {
                TextureOf(texture);
            }
        }
    }

    /// <summary>
    /// Expects the pass's program to be bound and ResolveTextures to have run. Textures are bound
    /// straight to their units here, without going through Raylib's batch.
    /// </summary>
    private void ApplyMeshMaterial(ShaderPass pass, Material material)
    {
        var hasBump = 0f;
        var hasMain = 0f;
        var props = pass.Properties;
        for (var i = 0; i < props.Length; i++)
        {
            ref var b = ref props[i];
            if (b.Kind == MaterialValueKind.Texture)
            {
                var texture = material.GetTexture(b.Id);
                uint id;
                if (texture is null)
                {
                    // A missing texture still gets something to sample, while hasBump and hasMain
                    // stay 0 for it.
                    id = DefaultTextureId(b.DefaultTexture);
                }
                else
                {
                    id = TextureOf(texture);
                    if (ShaderLibrary.IsBumpMap(b.Id))
                    {
                        hasBump = 1f;
                    }
                    else if (ShaderLibrary.IsMainTexture(b.Id))
                    {
                        hasMain = 1f;
                    }
                }
                Rlgl.ActiveTextureSlot(b.Slot);
                Rlgl.EnableTexture(id);
                // A sampler keeps its unit number, so it is sent once. The batch paths clear this
                // flag because they point the same sampler at a unit of their own.
                if (!b.HasUploaded)
                {
                    var slot = b.Slot;
                    Rlgl.SetUniform(b.Location, &slot, (int)ShaderUniformDataType.Int, 1);
                    b.HasUploaded = true;
                }
                continue;
            }
            UploadValue(ref b, material);
        }
        // Binds that name no unit, such as those in the GpuTarget constructor, then go to unit 0.
        Rlgl.ActiveTextureSlot(0);
        // Sent with each mesh, since one program serves materials with and without the texture.
        if (pass.LocHasBump >= 0)
        {
            Rlgl.SetUniform(pass.LocHasBump, &hasBump, (int)ShaderUniformDataType.Float, 1);
        }
        // An untextured material (most are) skips the texture read and its conversion in every pixel.
        if (pass.LocHasMainTex >= 0)
        {
            Rlgl.SetUniform(pass.LocHasMainTex, &hasMain, (int)ShaderUniformDataType.Float, 1);
        }
    }

    /// <summary>Writes a float or vector property, skipping the call when the program already holds that value.</summary>
    private static void UploadValue(ref PropertyBinding b, Material material)
    {
        Vector4 value;
        if (b.Kind == MaterialValueKind.Float)
        {
            // A float travels in x with the rest 0, so both kinds share one cache slot and one
            // comparison.
            value = material.HasProperty(b.Id) ? new Vector4(material.GetFloat(b.Id), 0, 0, 0) : b.Default;
        }
        else
        {
            value = material.HasProperty(b.Id) ? material.GetVector(b.Id) : b.Default;
            // Applied after the choice between the material's value and the default, so a default
            // colour is converted too. Alpha stays as it is.
            if (b.Linear)
            {
                value = new Vector4(float.Pow(float.Max(value.X, 0f), 2.2f), float.Pow(float.Max(value.Y, 0f), 2.2f), float.Pow(float.Max(value.Z, 0f), 2.2f), value.W);
            }
        }
        // HasUploaded is needed beside the comparison, because an untouched slot may equal the new
        // value without anything having been sent. The check holds only while other writers of the
        // uniform update the slot, as DrawWithGlow does.
        if (b.HasUploaded && b.Uploaded == value)
        {
            return;
        }
        b.Uploaded = value;
        b.HasUploaded = true;
        if (b.Kind == MaterialValueKind.Float)
        {
            // Only the first four bytes are read for a float, which is the x part.
            Rlgl.SetUniform(b.Location, &value, (int)ShaderUniformDataType.Float, 1);
        }
        else
        {
            Rlgl.SetUniform(b.Location, &value, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    /// <summary>Material values for a pass drawn through the batch: extra textures are handed to the batch's texture units.</summary>
    private void ApplyBatchMaterial(ShaderPass pass, Material material)
    {
        Rlgl.EnableShader(pass.Id);
        var props = pass.Properties;
        for (var i = 0; i < props.Length; i++)
        {
            ref var b = ref props[i];
            if (b.Kind == MaterialValueKind.Texture)
            {
                var texture = material.GetTexture(b.Id);
                var id = texture is null ? DefaultTextureId(b.DefaultTexture) : TextureOf(texture);
                // TextureOf may flush the batch, which unbinds the program, so it is enabled again
                // before the uniform is written.
                Rlgl.EnableShader(pass.Id);
                // The batch binds this texture when it draws, so the id is handed over and not
                // bound here.
                Rlgl.SetUniformSampler(b.Location, id);
                // The batch has chosen the sampler's unit itself; a mesh that uses the program
                // later has to send its own unit again.
                b.HasUploaded = false;
                continue;
            }
            Rlgl.EnableShader(pass.Id);
            UploadValue(ref b, material);
        }
    }

    private uint DefaultTextureId(DefaultTexture kind) => kind switch
    {
        DefaultTexture.Black => _black.Id,
        DefaultTexture.Normal => _flatNormal.Id,
        _ => _white.Id,
    };

    /// <summary>
    /// Opaque turns blending off but leaves the blend mode alone. Callers outside the mesh loop
    /// switch blending and the alpha mode back on when they finish.
    /// </summary>
    private static void SetBlend(BlendKind blend)
    {
        switch (blend)
        {
            case BlendKind.Opaque:
                Rlgl.DisableColorBlend();
                break;
            case BlendKind.Alpha:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                break;
            case BlendKind.Add:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(BlendMode.Additive);
                break;
        }
    }

    /// <summary>
    /// Draws the label's glyphs through the batch with the camera's matrices: the glyphs are laid
    /// out in pixels of a 64 px line and carried onto the label's world quad by one matrix, so
    /// they are depth-tested against the scene like any transparent surface.
    /// </summary>
    protected override void DrawLabel(TextLabel3D label, Camera camera)
    {
        const float LinePixels = 64f;
        var text = label.Text;
        var (font, sdf) = Fonts.For(LinePixels);
        var width = Measure(font, text, LinePixels);
        // Empty text measures 0, and the width is divided by below.
        if (width <= 0)
        {
            return;
        }
        Span<Vector3> c = stackalloc Vector3[4];
        label.WorldCorners(c, camera, this);
        // World units for each text pixel along the line: a quad 2 units wide for text 200 pixels
        // long gives steps of 0.01. The next line does the same downwards over the 64 pixels of
        // height.
        var right = (c[1] - c[0]) / width;
        var down = (c[0] - c[3]) / LinePixels;
        // The batch writes a small constant depth into z; a tiny third axis keeps that off the quad.
        var normal = Vector3.Cross(right, down);
        // A quad squashed to a line has no normal; the zero vector avoids the NaN that normalising
        // it would give.
        normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) * 1e-5f : Vector3.Zero;
        // Maps the pixel (x, y) to c[3] + x × right + y × down. Pixel (0, 0) lands on c[3] and
        // (width, 64) on c[1], so the text fills the quad exactly.
        var model = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            down.X, down.Y, down.Z, 0,
            normal.X, normal.Y, normal.Z, 0,
            c[3].X, c[3].Y, c[3].Z, 1);
        // Glyphs or quads queued earlier must be drawn with the matrices they were made for.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableShader();
        // The whole way from text pixels to clip space goes into the projection, so the model-view
        // matrix is the identity.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(model * _viewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        // The glyph quads then show whichever way they wind once they are carried onto the label.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        if (sdf)
        {
            Raylib.BeginShaderMode(_uiText.Passes[0].Shader);
        }
        var tint = ToColor(label.Colour);
        var scale = LinePixels / font.BaseSize;
        var x = 0f;
        foreach (var ch in text)
        {
            var index = Raylib.GetGlyphIndex(font, ch);
            // Blanks are not drawn but still move x on below.
            if (ch != ' ' && ch != '\t')
            {
                Raylib.DrawTextCodepoint(font, ch, new Vector2(x, 0), LinePixels, tint);
            }
            // Must step exactly as Measure does, because the quad's pixel scale came from that
            // width; a difference would make the text overrun or fall short of the quad.
            x += Advance(font, index) * scale + Spacing(LinePixels);
        }
        if (sdf)
        {
            Raylib.EndShaderMode();
        }
        // The glyphs have to be drawn while the label's matrices and depth state are still set.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Ortho(_boundWidth, _boundHeight);
        DrawCalls++;
    }

    protected override void EndCamera()
    {
        // A mesh's own part (its normal map) ends with the camera's draws.
        _shaders.Features = _cameraFeatures;
        // The rest puts back what passes and UI count on: no program bound, alpha blending, no
        // depth test and a viewport over the whole target.
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, _boundWidth, _boundHeight);
    }

    // ---------------------------------------------------------------- full-screen passes

    public override void Copy(RenderImage source, RenderImage destination)
    {
        // Copying an image onto itself changes nothing, and a target could not be read while it is
        // written.
        if (!ReferenceEquals(source, destination))
        {
            Pass(source, destination, _copy.Passes[0], null, BlendKind.Opaque);
        }
    }

    public override void Blit(RenderImage source, RenderImage destination, Material material, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(material);
        var def = _shaders.Get(material.ShaderName, material);
        // The cast turns a negative number into a huge one, so this one comparison rejects both
        // ends of the range.
        if ((uint)pass >= (uint)def.Passes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(pass), $"shader '{def.Name}' has {def.Passes.Length} pass(es), not a pass {pass}");
        }
        // Only the last pass of a shader with several passes can be put off, and only when the
        // shader names another to show it with. If the images do not allow it, the pass runs
        // normally below.
        if (pass > 0 && pass == def.Passes.Length - 1 && def.ShownWith is not null
            && LeaveGlowToShow(source, destination, material, def.Passes[pass], def.ShownWith))
        {
            return;
        }
        if (ReferenceEquals(source, destination))
        {
            // A target cannot be sampled while it is drawn into: the pass reads a copy of it.
            var before = Temporaries.Get(source.Width, source.Height, 0, source.Format);
            Pass(source, before, _copy.Passes[0], null, BlendKind.Opaque);
            Pass(before, destination, def.Passes[pass], material, def.Blend);
            Temporaries.Return(before);
            return;
        }
        Pass(source, destination, def.Passes[pass], material, def.Blend);
    }

    /// <summary>
    /// The bloom's last pass would write picture + glow into the destination, which the UI then
    /// copies onto the screen: two full-size passes. Instead the destination keeps the glow
    /// beside its picture; the glow is added in the pass that shows it, or written in as soon as
    /// anything else reads or draws into the image. When the picture is in another image, the
    /// destination takes over that image's GPU target (the source gets the destination's, so
    /// nothing is made or copied). False when the images don't allow the trade.
    /// </summary>
    private bool LeaveGlowToShow(RenderImage source, RenderImage destination, Material material, ShaderPass combine, string shownWith)
    {
        // Whole GPU targets change places, so size and format must agree. The glow has to be a
        // third image, because its target is taken away from it further down.
        if (source is not RenderTarget s || destination is not RenderTarget d
            || material.GetTexture(BloomTexId) is not RenderTarget glow || ReferenceEquals(glow, s) || ReferenceEquals(glow, d)
            || s.Width != d.Width || s.Height != d.Height || s.Format != d.Format || !_shaders.Contains(shownWith))
        {
            return false;
        }
        // Comes before Gpu(d), which would otherwise write in the glow that is about to be
        // dropped.
        if (ReferenceEquals(_glowed, d))
        {
            // Its earlier picture is replaced whole: that glow is no longer wanted.
            KeepSpareGlow(_glow);
            _glowed = null;
            _glow = null;
        }
        var picture = Gpu(s);
        var previous = Gpu(d);
        var glowTarget = Gpu(glow);
        // Checked on the GPU targets themselves, since two images may have asked for different
        // sample counts and Gpu may just have remade either one.
        if (picture.Samples != previous.Samples || picture.Format != previous.Format)
        {
            return false;
        }
        if (!ReferenceEquals(s, d))
        {
            // The destination now shows the source's picture without a copy. The source is left
            // with the destination's earlier pixels, so its content must not be relied on after
            // this.
            d.NativeHandle = picture;
            s.NativeHandle = previous;
            // The depth buffer stays with the source image, so the next camera that draws into it
            // does not have to make another.
            picture.MoveDepthTo(previous);
        }
        var spare = _spareGlow;
        _spareGlow = null;
        // The glow image needs a target to be drawn into next time, since its own is held here
        // until shown. The first time one is made; after that the held target and the spare take
        // turns while size, samples and format stay the same.
        if (spare is null || spare.Width != glowTarget.Width || spare.Height != glowTarget.Height || spare.Samples != glowTarget.Samples || spare.Format != glowTarget.Format)
        {
            spare?.Dispose();
            spare = new GpuTarget(glowTarget.Width, glowTarget.Height, 0, glowTarget.Format, glowTarget.Samples);
        }
        glow.NativeHandle = spare;
        // A glow still waiting for another image is written in before the fields are overwritten.
        // The spare was taken out of _spareGlow above, so KeepSpareGlow cannot dispose the target
        // just given to the glow image.
        if (_glowed is not null)
        {
            FinishGlow();
        }
        _glowed = d;
        _glow = glowTarget;
        // A material that does not set the amount adds the glow at full strength.
        _glowAmount = material.HasProperty(BloomAmountId) ? material.GetFloat(BloomAmountId) : 1f;
        _glowCombine = combine;
        _glowShown = _shaders.Get(shownWith);
        return true;
    }

    /// <summary>
    /// Takes ownership of the target. At most one spare is kept, and a spare already there is
    /// disposed.
    /// </summary>
    private void KeepSpareGlow(GpuTarget? glow)
    {
        if (glow is null)
        {
            return;
        }
        _spareGlow?.Dispose();
        _spareGlow = glow;
    }

    /// <summary>Writes the waiting glow into its image, as the bloom's last pass would have.</summary>
    private void FinishGlow()
    {
        var image = _glowed;
        var glow = _glow;
        var combine = _glowCombine;
        // Cleared before any work, so each glow is written in once at most, even when the checks
        // below give up.
        _glowed = null;
        _glow = null;
        // Without a GPU target on the image there is no picture to add to, and the glow's target
        // is simply kept for reuse.
        if (image?.NativeHandle is not GpuTarget picture || glow is null || combine is null)
        {
            KeepSpareGlow(glow);
            return;
        }
        // The picture cannot be read and drawn into at once, so the result goes into a second
        // target, which then takes the picture's place.
        var into = _spareFinished;
        _spareFinished = null;
        if (into is null || into.Width != picture.Width || into.Height != picture.Height || into.Samples != picture.Samples || into.Format != picture.Format)
        {
            into?.Dispose();
            into = new GpuTarget(picture.Width, picture.Height, image.DepthBits, picture.Format, picture.Samples);
        }
        // Gpu can call this while other drawing is being set up, so the binding is remembered and
        // put back at the end.
        var (fbo, width, height) = (_boundFbo, _boundWidth, _boundHeight);
        // Both are resolved before the bind below, because a resolve changes the framebuffer
        // binding.
        var pictureTexture = picture.ReadableTexture(_boundFbo);
        var glowTexture = glow.ReadableTexture(_boundFbo);
        into.MarkDrawn();
        BindFramebuffer(into.DrawFbo, into.Width, into.Height);
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        DrawWithGlow(combine, pictureTexture, glowTexture, new Rectangle(0, 0, picture.Width, -picture.Height), new Rectangle(0, 0, into.Width, into.Height), Color.White, picture.Width, picture.Height);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        image.NativeHandle = into;
        // The replaced target becomes the one the next finished picture is written into. The slot
        // was emptied above, so nothing is lost by the assignment.
        _spareFinished = picture;
        KeepSpareGlow(glow);
        BindFramebuffer(fbo, width, height);
        DrawCalls++;
    }

    /// <summary>Draws a picture through a pass that adds "_BloomTex" (the glow) times "_BloomAmount".</summary>
    private void DrawWithGlow(ShaderPass pass, uint picture, uint glow, Rectangle source, Rectangle destination, Color tint, int width, int height)
    {
        Raylib.BeginShaderMode(pass.Shader);
        Rlgl.EnableShader(pass.Id);
        // A local copy, because the address of a field could not be taken without pinning the
        // object.
        var amount = _glowAmount;
        var props = pass.Properties;
        for (var i = 0; i < props.Length; i++)
        {
            ref var b = ref props[i];
            if (b.Id == BloomTexId && b.Kind == MaterialValueKind.Texture)
            {
                Rlgl.EnableShader(pass.Id);
                Rlgl.SetUniformSampler(b.Location, glow);
                // Makes ApplyMeshMaterial send its own unit again should it use this program.
                b.HasUploaded = false;
            }
            else if (b.Id == BloomAmountId && b.Kind == MaterialValueKind.Float)
            {
                Rlgl.EnableShader(pass.Id);
                Rlgl.SetUniform(b.Location, &amount, (int)ShaderUniformDataType.Float, 1);
                // The uniform is written without UploadValue here, so its record of the value the
                // program holds is brought up to date by hand.
                b.Uploaded = new Vector4(amount, 0, 0, 0);
                b.HasUploaded = true;
            }
        }
        Raylib.DrawTexturePro(TextureStruct(picture, width, height), source, destination, Vector2.Zero, 0, tint);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    private void Pass(RenderImage source, RenderImage destination, ShaderPass pass, Material? material, BlendKind blend)
    {
        // Reading the source can resolve it or write in a glow, both of which touch the
        // framebuffer, so it happens before the destination is bound.
        var sourceTexture = TextureOf(source);
        Bind(destination);
        Rlgl.DisableDepthTest();
        SetBlend(blend);
        Raylib.BeginShaderMode(pass.Shader);
        if (material is not null)
        {
            ApplyBatchMaterial(pass, material);
        }
        if (pass.LocTexelSize >= 0)
        {
            // For a 640 × 360 source this is (0.0015625, 0.00278, 640, 360): the size of one pixel
            // in texture coordinates, then the size in pixels.
            var texel = new Vector4(1f / source.Width, 1f / source.Height, source.Width, source.Height);
            Rlgl.EnableShader(pass.Id);
            Rlgl.SetUniform(pass.LocTexelSize, &texel, (int)ShaderUniformDataType.Vec4, 1);
        }
        // The quad covers the whole bound target, so a source of another size is stretched to fit,
        // and the negative height keeps it upright.
        Raylib.DrawTexturePro(TextureStruct(sourceTexture, source.Width, source.Height),
            new Rectangle(0, 0, source.Width, -source.Height),
            new Rectangle(0, 0, _boundWidth, _boundHeight), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        DrawCalls++;
    }

    // ---------------------------------------------------------------- UI

    protected override void DrawUi(UiDrawList list, int start, int end, RenderImage target, Rect pixelRect)
    {
        Bind(target);
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        var depth = 0;
        _clipStack[0] = pixelRect;
        // Keeps every command inside the camera's area, even one drawn outside any pushed clip.
        ApplyClip(pixelRect);
        for (var i = start; i < end; i++)
        {
            ref readonly var c = ref list[i];
            switch (c.Kind)
            {
                case UiCommandKind.Rect:
                    // A plain filled rectangle needs no shader and can stay queued with its
                    // neighbours; rounded or outlined ones go through DrawShape, which flushes for
                    // each.
                    if (c.Radius <= 0 && c.Thickness <= 0)
                    {
                        Raylib.DrawRectangleRec(ToScreen(c.Rect), ToColor(c.Colour));
                    }
                    else
                    {
                        DrawShape(c.Rect, c.Colour, c.Radius, c.Thickness, 0);
                    }
                    break;
                case UiCommandKind.Shadow:
                    // The rectangle and the corner radius both grow by the thickness, so radius 6
                    // with thickness 8 becomes 14. The softness is at least 0.5, because 0 is what
                    // hard-edged shapes pass.
                    DrawShape(c.Rect.Inflate(c.Thickness), c.Colour, c.Radius + c.Thickness, 0, float.Max(c.Thickness, 0.5f));
                    break;
                case UiCommandKind.Image when c.Image is not null:
                    DrawImage(c.Image, c.Rect, c.Uv, c.Colour);
                    break;
                case UiCommandKind.Text when c.Text is not null:
                    DrawText(c.Text, c.Rect, c.FontSize, c.Colour, c.Align);
                    break;
                case UiCommandKind.PushClip:
                    if (depth < _clipStack.Length - 1)
                    {
                        var outer = _clipStack[depth];
                        // Intersects the new clip with the one around it. Against an outer span of
                        // 0 to 100, a clip from 80 to 150 keeps x 80 and width 20; one from 120 to
                        // 150 would have width −20, which becomes 0 and shows nothing.
                        var x0 = float.Max(outer.X, c.Rect.X);
                        var y0 = float.Max(outer.Y, c.Rect.Y);
                        var x1 = float.Min(outer.XMax, c.Rect.XMax);
                        var y1 = float.Min(outer.YMax, c.Rect.YMax);
                        _clipStack[++depth] = new Rect(x0, y0, float.Max(0, x1 - x0), float.Max(0, y1 - y0));
                        ApplyClip(_clipStack[depth]);
                    }
                    break;
                case UiCommandKind.PopClip:
                    // A pop with nothing pushed is ignored, so the UI's own area stays in force.
                    if (depth > 0)
                    {
                        depth--;
                        ApplyClip(_clipStack[depth]);
                    }
                    break;
            }
        }
        // The last commands must be drawn while their clip still applies. Clearing the test
        // afterwards keeps it from cutting later draws.
        Rlgl.DrawRenderBatchActive();
        GlFunctions.Gl.Disable(EnableCap.ScissorTest);
    }

    private static void ApplyClip(Rect r)
    {
        // Commands already queued belong to the previous clip, so they are drawn before the box
        // changes.
        Rlgl.DrawRenderBatchActive();
        var gl = GlFunctions.Gl;
        gl.Enable(EnableCap.ScissorTest);
        // UI rectangles and GL's scissor box both count y from the bottom, so nothing is flipped
        // here. Sizes are held at 0 or more because a negative one would wrap to a huge number in
        // the cast.
        gl.Scissor((int)float.Floor(r.X), (int)float.Floor(r.Y), (uint)float.Max(0, float.Ceiling(r.Width)), (uint)float.Max(0, float.Ceiling(r.Height)));
    }

    /// <summary>
    /// Changes y from bottom-up to the batch's top-down: on a target 1080 high, a rectangle at y
    /// 100 and 50 high starts at 930.
    /// </summary>
    private Rectangle ToScreen(Rect r) => new(r.X, _boundHeight - r.Y - r.Height, r.Width, r.Height);

    private static Color ToColor(Colour c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// 0.5 gives 127.5, which rounds to 128; 1.2 gives 306 and is clamped to 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)float.Round(v * 255f), 0, 255);

    /// <summary>
    /// The shape's size and corners are uniforms, which cannot differ within one batch, so each
    /// shape is drawn and flushed by itself. The program is enabled explicitly because
    /// BeginShaderMode only chooses the shader for the batch.
    /// </summary>
    private void DrawShape(Rect rect, Colour colour, float radius, float thickness, float softness)
    {
        var pass = _uiShape.Passes[0];
        Raylib.BeginShaderMode(pass.Shader);
        Rlgl.EnableShader(pass.Id);
        var size = new Vector2(rect.Width, rect.Height);
        Rlgl.SetUniform(pass.LocShapeSize, &size, (int)ShaderUniformDataType.Vec2, 1);
        Rlgl.SetUniform(pass.LocShapeRadius, &radius, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(pass.LocShapeThickness, &thickness, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(pass.LocShapeSoftness, &softness, (int)ShaderUniformDataType.Float, 1);
        Raylib.DrawTexturePro(_white, new Rectangle(0, 0, _white.Width, _white.Height), ToScreen(rect), Vector2.Zero, 0, ToColor(colour));
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawImage(ImageResource image, Rect rect, Rect uv, Colour tint)
    {
        // Uses the handle directly and not Gpu, which would write the glow in first. The glow goes
        // on waiting afterwards, so the same image can be shown again.
        if (_glowed is not null && ReferenceEquals(image, _glowed) && _glowed.NativeHandle is GpuTarget picture && _glow is not null && _glowShown is not null)
        {
            // The picture whose glow was left for this moment: shown and glowing in one pass.
            var (pw, ph) = (picture.Width, picture.Height);
            var pictureTexture = picture.ReadableTexture(_boundFbo);
            var glowTexture = _glow.ReadableTexture(_boundFbo);
            DrawWithGlow(_glowShown.Passes[0], pictureTexture, glowTexture,
                new Rectangle(uv.X * pw, uv.Y * ph, uv.Width * pw, -(uv.Height * ph)), ToScreen(rect), ToColor(tint), pw, ph);
            return;
        }
        var id = TextureOf(image);
        var w = image.Width;
        var h = image.Height;
        // The uploaded texture can differ in size from the engine's record, as when an unreadable
        // file became a single grey pixel, and the source rectangle has to be in the uploaded
        // size.
        if (image is EngineTexture t && t.NativeHandle is GpuTexture g)
        {
            w = g.Texture.Width;
            h = g.Texture.Height;
        }
        // Render images keep the first row at the bottom, files at the top; either way uv (0,0) is the picture's bottom left.
        var source = image is RenderImage
            ? new Rectangle(uv.X * w, uv.Y * h, uv.Width * w, -(uv.Height * h))
            : new Rectangle(uv.X * w, (1f - uv.Y - uv.Height) * h, uv.Width * w, uv.Height * h);
        // For a file 100 rows high, uv y 0.25 with height 0.5 starts at (1 − 0.25 − 0.5) × 100 =
        // 25 and takes 50 rows.
        Raylib.DrawTexturePro(TextureStruct(id, w, h), source, ToScreen(rect), Vector2.Zero, 0, ToColor(tint));
    }

    private void DrawText(string text, Rect rect, float size, Colour colour, TextAlign align)
    {
        var (font, sdf) = Fonts.For(size);
        var width = Measure(font, text, size);
        var x = align switch
        {
            TextAlign.Centre => rect.X + (rect.Width - width) * 0.5f,
            TextAlign.Right => rect.XMax - width,
            _ => rect.X,
        };
        // Centres the line vertically and switches to top-down pixels: target height 1080,
        // rectangle y 100 and height 40, size 20 give 1080 − 120 − 10 = 950.
        var top = _boundHeight - (rect.Y + rect.Height * 0.5f) - size * 0.5f;
        // Bitmap glyphs blur when they fall between pixels, so they start on a whole one;
        // distance-field glyphs stay sharp anywhere.
        if (!sdf)
        {
            x = float.Round(x);
            top = float.Round(top);
        }
        var tint = ToColor(colour);
        if (sdf)
        {
            Raylib.BeginShaderMode(_uiText.Passes[0].Shader);
        }
        var scale = size / font.BaseSize;
        foreach (var ch in text)
        {
            var index = Raylib.GetGlyphIndex(font, ch);
            if (ch != ' ' && ch != '\t')
            {
                Raylib.DrawTextCodepoint(font, ch, new Vector2(x, top), size, tint);
            }
            // The same step as in Measure, on which the centred and right-aligned positions above
            // depend.
            x += Advance(font, index) * scale + Spacing(size);
        }
        if (sdf)
        {
            Raylib.EndShaderMode();
        }
    }

    /// <summary>
    /// The gap between letters is 2% of the size, 1.28 pixels at 64.
    /// </summary>
    private static float Spacing(float size) => size * 0.02f;

    private static float Advance(Font font, int index)
    {
        var advance = font.Glyphs[index].AdvanceX;
        // Some glyphs carry no advance of their own; the width of their picture in the atlas
        // stands in for it.
        return advance != 0 ? advance : font.Recs[index].Width;
    }

    private static float Measure(Font font, string text, float size)
    {
        var scale = size / font.BaseSize;
        var width = 0f;
        foreach (var ch in text)
        {
            width += Advance(font, Raylib.GetGlyphIndex(font, ch)) * scale + Spacing(size);
        }
        // The loop adds a gap after each character, so the one after the last is taken off. Two
        // glyphs of advance 10 in a font of base size 32, drawn at 64, give 2 × (20 + 1.28) − 1.28
        // = 41.28.
        return text.Length > 0 ? width - Spacing(size) : 0;
    }

    /// <summary>
    /// Takes its font by size just as DrawText does, so layout and drawing agree. Null counts as
    /// empty text, with width 0, and the height is the font size itself.
    /// </summary>
    public override Vector2 MeasureText(string text, float fontSize) =>
        new(Measure(Fonts.For(fontSize).Font, text ?? "", fontSize), fontSize);

    // ---------------------------------------------------------------- reading back

    /// <summary>The pixels of an image as RGBA bytes, rows from the top.</summary>
    public byte[] ReadPixels(RenderImage image)
    {
        var (w, h) = ReadSize(image);
        var pixels = new byte[w * h * 4];
        ReadInto(image, pixels, w, h);
        return pixels;
    }

    /// <summary>Reads the image into the texture's own pixel buffer, without allocating once warm.</summary>
    public override bool TryCopyPixels(RenderImage image, EngineTexture into)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(into);
        var pixels = into.Pixels;
        var (w, h) = ReadSize(image);
        // A texture without a pixel buffer, or with another size, is left untouched and the caller
        // gets false.
        if (pixels is null || into.Width != w || into.Height != h)
        {
            return false;
        }
        ReadInto(image, pixels, w, h);
        // GpuTextureOf uploads again only when the texture's Version differs, so the texture has
        // to be told that its pixels were replaced.
        into.MarkPixelsChanged();
        return true;
    }

    /// <summary>The size reading an image gives: the window's for the on-screen buffer.</summary>
    private (int Width, int Height) ReadSize(RenderImage image)
    {
        if (image is ScreenImage && _screenTarget is null)
        {
            // Before the window's size is known, the engine's screen size stands in for it.
            return (_windowWidth > 0 ? _windowWidth : image.Width, _windowHeight > 0 ? _windowHeight : image.Height);
        }
        return (image.Width, image.Height);
    }

    /// <summary>
    /// The array must hold w × h × 4 bytes, because GL writes through a raw pointer and does not
    /// check the length.
    /// </summary>
    private void ReadInto(RenderImage image, byte[] pixels, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        var gl = GlFunctions.Gl;
        if (image is ScreenImage && _screenTarget is null)
        {
            // The window's buffer has no texture to fetch, so it is read as a framebuffer and the
            // recorded binding is restored afterwards.
            gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
            fixed (byte* p = pixels)
            {
                gl.ReadPixels(0, 0, (uint)w, (uint)h, Silk.NET.OpenGL.PixelFormat.Rgba, PixelType.UnsignedByte, p);
            }
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, _boundFbo);
        }
        else
        {
            // Resolves a multisampled target and writes in a waiting glow, so what is read is the
            // finished picture.
            var id = TextureOf(image);
            gl.BindTexture(TextureTarget.Texture2D, id);
            fixed (byte* p = pixels)
            {
                gl.GetTexImage(TextureTarget.Texture2D, 0, Silk.NET.OpenGL.PixelFormat.Rgba, PixelType.UnsignedByte, p);
            }
            gl.BindTexture(TextureTarget.Texture2D, 0);
        }
        // GL delivers the bottom row first, while callers expect the top one.
        FlipRows(pixels, w, h);
    }

    private void FlipRows(byte[] pixels, int w, int h)
    {
        var stride = w * 4;
        if (_rowBuffer.Length < stride)
        {
            _rowBuffer = new byte[stride];
        }
        var row = _rowBuffer.AsSpan(0, stride);
        // Swaps rows from the outside in by way of one spare row. With 5 rows, 0 trades with 4 and
        // 1 with 3, and row 2 is already in place.
        for (var y = 0; y < h / 2; y++)
        {
            var a = pixels.AsSpan(y * stride, stride);
            var b = pixels.AsSpan((h - 1 - y) * stride, stride);
            a.CopyTo(row);
            b.CopyTo(a);
            row.CopyTo(b);
        }
    }

    public override Colour AverageColour(RenderImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var id = TextureOf(image);
        var need = image.Width * image.Height * 4;
        if (_readBuffer.Length < need)
        {
            _readBuffer = new byte[need];
        }
        var g = GlFunctions.Gl;
        g.BindTexture(TextureTarget.Texture2D, id);
        fixed (byte* p = _readBuffer)
        {
            g.GetTexImage(TextureTarget.Texture2D, 0, Silk.NET.OpenGL.PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }
        g.BindTexture(TextureTarget.Texture2D, 0);
        long r = 0, gr = 0, b = 0, a = 0;
        var count = 0;
        // Steps 16 bytes, so it samples one pixel in four: an 8 × 8 image has 256 bytes and gives
        // 16 samples. The limit is the image's own size because the buffer may be longer.
        for (var i = 0; i < need; i += 16)
        {
            r += _readBuffer[i];
            gr += _readBuffer[i + 1];
            b += _readBuffer[i + 2];
            a += _readBuffer[i + 3];
            count++;
        }
        // Turns the byte sums into an average from 0 to 1; the lower limit of 1 avoids dividing by
        // zero for an empty image. The stored values are averaged as they are, without a
        // conversion to linear light.
        var k = 1f / (255f * Math.Max(1, count));
        return new Colour(r * k, gr * k, b * k, a * k);
    }

    public override bool SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // Once presented, the window's back buffer no longer holds the frame, but an off-screen
        // target does, so that one can still be saved.
        if (!_framePending && _screenTarget is null)
        {
            return false;
        }
        int w, h;
        byte[] pixels;
        if (_screenTarget is not null)
        {
            pixels = ReadPixels(Screen);
            w = Screen.Width;
            h = Screen.Height;
        }
        else
        {
            w = _windowWidth > 0 ? _windowWidth : Screen.Width;
            h = _windowHeight > 0 ? _windowHeight : Screen.Height;
            pixels = ReadPixels(Screen);
        }
        // The alpha left by blending means nothing in a screenshot and would make parts of the
        // saved picture see-through.
        for (var i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null)
        {
            Directory.CreateDirectory(dir);
        }
        fixed (byte* p = pixels)
        {
            // The image only borrows the managed array, so it is valid inside this block alone and
            // must not be passed to UnloadImage.
            var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ExportImage(image, path);
        }
    }

    /// <summary>
    /// Has to run while the window's GL context still exists, because each of these releases makes
    /// GL calls.
    /// </summary>
    public void Dispose()
    {
        Temporaries.ReleaseAll();
        _screenTarget?.Dispose();
        _screenTarget = null;
        // The waiting glow and the two spares hang on no engine image, so this is the only place
        // left that frees them.
        _glow?.Dispose();
        _spareGlow?.Dispose();
        _spareFinished?.Dispose();
        _glow = _spareGlow = _spareFinished = null;
        _glowed = null;
        _fontSet?.Dispose();
        _shaders.Dispose();
        Raylib.UnloadTexture(_white);
        Raylib.UnloadTexture(_black);
        Raylib.UnloadTexture(_flatNormal);
    }
}
