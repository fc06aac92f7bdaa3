/*
 * Copies a built scene into plain Raylib objects once and then replays it each frame. The
 * constructor compiles the shaders, uploads the meshes and freezes the camera matrices, model
 * matrices, material values and lights, so later changes to the world don't show. Frame draws that
 * copy into multisample buffers, resolves them into _scene, runs the optional bloom chain through
 * _t1, _t2, _t3 and _final, and draws the result to the window. The constructor, Frame and Dispose
 * need the window's GL context, so Dispose has to run before the window closes.
 */
using System.Numerics;
using System.Text;
using Driftwall.Engine;
using Driftwall.Render;
using Raylib_cs;
using Silk.NET.OpenGL;
using EngineMesh = Driftwall.Engine.Mesh;
using Material = Driftwall.Engine.Material;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using Shader = Raylib_cs.Shader;
using PixelFormat = Raylib_cs.PixelFormat;
using TextureWrap = Raylib_cs.TextureWrap;

namespace Driftwall.Bench;

/// <summary>
/// The same frame written straight against Raylib-cs, as a hand-made program would: the meshes
/// drawn into a render texture with the same shaders, the same bloom passes, then the texture
/// drawn to the window. It is what our renderer's cost is measured against, so it draws as ours
/// does: into 4-sample buffers resolved into the texture, back faces culled, opaque surfaces
/// without blending and transparent ones blended after them.
/// </summary>
internal sealed unsafe class RenderDirectLoop : IDisposable
{
    private const int Samples = 4;

    /// <summary>
    /// One entry per drawer, opaque entries first. Each keeps its own copy of the Mesh struct, but
    /// drawers with the same engine mesh share one upload.
    /// </summary>
    private readonly List<(RlMesh Mesh, RlMaterial Material, Matrix4x4 Model, bool Blended)> _draws = new();
    /// <summary>
    /// The framebuffer the meshes are drawn into. Its samples can't be read as an ordinary texture,
    /// so Frame blits them into _scene before a pass reads the picture.
    /// </summary>
    private readonly uint _samplesFbo;
    private readonly uint _samplesColour;
    private readonly uint _samplesDepth;
    private readonly Shader _gradient;
    private readonly Shader _threshold;
    private readonly Shader _blur;
    private readonly Shader _combine;
    private readonly List<Shader> _lit = new();
    private readonly RenderTexture2D _scene;
    /// <summary>
    /// Bloom buffers in the order they are filled: highlights at full size, a blur at half size,
    /// then a blur back at full size.
    /// </summary>
    private readonly RenderTexture2D _t1;
    private readonly RenderTexture2D _t2;
    private readonly RenderTexture2D _t3;
    private readonly RenderTexture2D _final;
    private readonly Texture2D _white;
    private readonly Texture2D _normal;
    private readonly Matrix4x4 _view;
    private readonly Matrix4x4 _projection;
    private readonly int _width;
    private readonly int _height;

    /// <summary>
    /// Needs an open window. The world must hold a directional and a point light, and its drawers
    /// may use only the shader names in the table below; otherwise the constructor throws.
    /// </summary>
    public RenderDirectLoop(string assets, World world, Camera camera, int width, int height)
    {
        _width = width;
        _height = height;
        var folder = Path.Combine(assets, "shaders");
        _gradient = Load(folder, "fullscreen.vs", "background_gradient.fs");
        _threshold = Load(folder, "fullscreen.vs", "bloom_threshold.fs");
        _blur = Load(folder, "fullscreen.vs", "bloom_blur.fs");
        _combine = Load(folder, "fullscreen.vs", "bloom_combine.fs");
        _scene = Raylib.LoadRenderTexture(width, height);
        _t1 = Raylib.LoadRenderTexture(width, height);
        _t2 = Raylib.LoadRenderTexture(width / 2, height / 2);
        _t3 = Raylib.LoadRenderTexture(width, height);
        _final = Raylib.LoadRenderTexture(width, height);
        // The same sampling as ours: bilinear (rlgl's default is nearest, which blurs in blocks).
        foreach (var rt in new[] { _scene, _t1, _t2, _t3, _final })
        {
            Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        }
        var img = Raylib.GenImageColor(2, 2, Color.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        var flat = Raylib.GenImageColor(2, 2, new Color(128, 128, 255, 255));
        _normal = Raylib.LoadTextureFromImage(flat);
        Raylib.UnloadImage(flat);
        _view = camera.WorldToCamera;
        _projection = RaylibBackend.Projection(camera);

        var shaders = new Dictionary<string, Shader>
        {
            ["Mobile/BumpGradient"] = Load(folder, "lit.vs", "bump_gradient.fs"),
            ["Driftwall/Specular"] = Load(folder, "lit.vs", "glossy.fs"),
            ["-brel-/GlowingBorder"] = Load(folder, "lit.vs", "glowing_border.fs"),
            ["Custom/Water2"] = Load(folder, "lit.vs", "water.fs"),
            ["Driftwall/Unlit"] = Load(folder, "lit.vs", "unlit.fs"),
        };
        _lit.AddRange(shaders.Values);
        var meshes = new Dictionary<EngineMesh, RlMesh>();
        var scene = RenderScene.Of(world);
        foreach (var drawer in scene.Drawers)
        {
            var source = drawer.DrawnMesh!;
            if (!meshes.TryGetValue(source, out var mesh))
            {
                mesh = Upload(source);
                meshes.Add(source, mesh);
            }
            var m = drawer.Material!;
            var shader = shaders[m.ShaderName];
            var material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            SetMaterial(shader, m, material);
            _draws.Add((mesh, material, drawer.Node.WorldMatrix, m.RenderQueue >= RenderBackendBase.TransparentQueue));
        }
        // Opaque first, then the blended ones over them, as ours orders them.
        _draws.Sort((a, b) => a.Blended.CompareTo(b.Blended));
        // Raylib's LoadRenderTexture makes single-sample buffers, so the multisample ones are made
        // through GL directly.
        var gl = GlFunctions.Gl;
        _samplesFbo = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _samplesFbo);
        _samplesColour = gl.GenRenderbuffer();
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _samplesColour);
        gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, Samples, InternalFormat.Rgba8, (uint)width, (uint)height);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, _samplesColour);
        _samplesDepth = gl.GenRenderbuffer();
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _samplesDepth);
        gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, Samples, InternalFormat.DepthComponent24, (uint)width, (uint)height);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, RenderbufferTarget.Renderbuffer, _samplesDepth);
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, 0);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        // Uniform values stay in a shader program until set again, and nothing here moves, so the
        // lights are sent once and cost nothing per frame.
        foreach (var shader in _lit)
        {
            SetLights(shader, scene, camera);
        }
    }

    private static Shader Load(string folder, string vs, string fs) =>
        Raylib.LoadShaderFromMemory(Expand(folder, vs), Expand(folder, fs));

    /// <summary>
    /// Pastes in the text of included files, since plain GLSL has no #include. The name is what
    /// follows the directive's ten characters up to the closing quote, so #include "a.glsl" gives
    /// a.glsl. Names are looked up in the same folder at each depth, and includes must not form a
    /// loop.
    /// </summary>
    private static string Expand(string folder, string file)
    {
        var sb = new StringBuilder();
        foreach (var line in File.ReadAllLines(Path.Combine(folder, file)))
        {
            var t = line.Trim();
            sb.AppendLine(t.StartsWith("#include \"", StringComparison.Ordinal) ? Expand(folder, t[10..^1]) : line);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Copies an engine mesh to the GPU. The arrays come from Raylib's allocator because UnloadMesh
    /// later frees them with it. Sizes are in bytes, so 100 vertices take 1,200 for positions
    /// (three floats each) and 800 for texture coordinates.
    /// </summary>
    private static RlMesh Upload(EngineMesh source)
    {
        var n = source.VertexCount;
        var tris = source.Triangles;
        var mesh = new RlMesh
        {
            VertexCount = n,
            TriangleCount = tris.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 12)),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 12)),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 8)),
            Colors = (byte*)Raylib.MemAlloc((uint)(n * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(tris.Length * 2)),
        };
        for (var i = 0; i < n; i++)
        {
            ((Vector3*)mesh.Vertices)[i] = source.Vertices[i];
            ((Vector3*)mesh.Normals)[i] = source.Normals[i];
            ((Vector2*)mesh.TexCoords)[i] = source.Uvs[i];
            ((uint*)mesh.Colors)[i] = 0xFFFFFFFF;
        }
        for (var i = 0; i < tris.Length; i++)
        {
            mesh.Indices[i] = (ushort)tris[i];
        }
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    /// <summary>
    /// Sends the material's values to the shader and its textures to the map slots. Both structs
    /// arrive as copies, yet the writes to Maps and Locs last, because those members are pointers
    /// to memory the caller's copies share.
    /// </summary>
    private void SetMaterial(Shader shader, Material m, RlMaterial material)
    {
        void Vec4(string name, Vector4 v)
        {
            // A shader that doesn't declare the uniform gives -1, so one list of values serves
            // shaders with different uniforms.
            var loc = Raylib.GetShaderLocation(shader, name);
            if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec4);
        }
        void Float(string name, float v)
        {
            var loc = Raylib.GetShaderLocation(shader, name);
            if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Float);
        }
        Vec4("_Color", m.HasProperty("_Color") ? m.GetVector("_Color") : Vector4.One);
        Vec4("_Color2", m.GetVector("_Color2"));
        Vec4("_Spec", m.GetVector("_Spec"));
        Vec4("_RimColor", m.GetVector("_RimColor"));
        Vec4("_RimColorOuter", m.GetVector("_RimColorOuter"));
        Float("_Shininess", m.GetFloat("_Shininess"));
        Float("_RimPower", 2.2f);
        Float("_WaveScale", 1f);
        Float("_WaveSpeed", 1f);
        Float("_BumPower", m.GetFloat("_BumPower"));
        Float("_BumpScale", m.HasProperty("_BumpScale") ? m.GetFloat("_BumpScale") : 1f);
        var bump = m.GetTexture("_BumpMap") as Driftwall.Engine.Texture;
        // Tells the shader whether a real normal map is bound. Without one the slot still gets the
        // flat 2x2 texture, whose texel (128, 128, 255) stands for a normal pointing nearly
        // straight out of the surface.
        Float("_HasBumpMap", bump is null ? 0f : 1f);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        material.Maps[(int)MaterialMapIndex.Normal].Texture = bump is null ? _normal : NormalMap(bump);
        // DrawMesh finds the sampler for each map slot through Locs, which Raylib fills by its own
        // uniform names, so they are pointed at the names these shaders use.
        shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(shader, "_MainTex");
        shader.Locs[(int)ShaderLocationIndex.MapNormal] = Raylib.GetShaderLocation(shader, "_BumpMap");
    }

    private Texture2D? _bump;

    private Texture2D NormalMap(Driftwall.Engine.Texture t)
    {
        if (_bump is { } made)
        {
            return made;
        }
        // The pixels stay in the managed array and need pinning only for the upload, which copies
        // them. The Image is not unloaded, as Raylib doesn't own that memory.
        fixed (byte* p = t.Pixels)
        {
            var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
            _bump = texture;
            return texture;
        }
    }

    private static void SetLights(Shader shader, RenderScene scene, Camera camera)
    {
        void Vec3(string name, Vector3 v)
        {
            var loc = Raylib.GetShaderLocation(shader, name);
            if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);
        }
        // Turns a display colour into approximate linear light so it can be multiplied by
        // intensity: a channel of 0.5 becomes about 0.22.
        static Vector3 Lin(Colour c) => new(float.Pow(c.R, 2.2f), float.Pow(c.G, 2.2f), float.Pow(c.B, 2.2f));
        var sun = scene.Lights.First(l => l.Kind == LightKind.Directional);
        var point = scene.Lights.First(l => l.Kind == LightKind.Point);
        Vec3("viewPos", camera.Node.Position);
        Vec3("ambientColor", Lin(scene.AmbientColour));
        Vec3("dirLightDir", sun.Node.Forward);
        Vec3("dirLightColor", Lin(sun.Colour) * sun.Intensity);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "pointCount"), 1, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "pointPosRange"), new Vector4(point.Node.Position, point.Range), ShaderUniformDataType.Vec4);
        Vec3("pointColor", Lin(point.Colour) * point.Intensity);
    }

    /// <summary>
    /// Draws and presents one whole frame. GL state is changed directly here, so queued 2D drawing
    /// is flushed before the switches and the state Raylib expects is put back after the meshes.
    /// </summary>
    public void Frame(bool bloom)
    {
        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(_scene);
        var gl = GlFunctions.Gl;
        Rlgl.DrawRenderBatchActive();
        // BeginTextureMode has set the viewport and 2D projection to the target's size; only the
        // framebuffer is swapped, so the gradient and meshes go to the multisample buffers.
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _samplesFbo);
        Raylib.ClearBackground(Color.Black);
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_gradient);
        Raylib.DrawTexturePro(_white, new Rectangle(0, 0, 2, -2), new Rectangle(0, 0, _width, _height), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        // Raylib queues 2D quads; without this flush the background would be drawn later, with the
        // camera matrices and depth test set below.
        Rlgl.DrawRenderBatchActive();
        // DrawMesh reads these two matrices. They are transposed because System.Numerics
        // multiplies row vectors and Raylib column vectors.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        gl.FrontFace(FrontFaceDirection.CW);
        foreach (var (mesh, material, model, blended) in _draws)
        {
            if (blended)
            {
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                // Blended surfaces are still tested against the opaque depth but don't write their
                // own, so they can't hide other blended surfaces behind them.
                Rlgl.DisableDepthMask();
            }
            else
            {
                Rlgl.DisableColorBlend();
                Rlgl.EnableDepthMask();
            }
            Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(model));
        }
        // Culling stays on and Raylib winds its quads counter-clockwise; left clockwise, the
        // passes below would draw nothing.
        gl.FrontFace(FrontFaceDirection.Ccw);
        // A depth clear obeys the depth mask, so with it off the next frame would keep this
        // frame's depth.
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.DrawRenderBatchActive();
        // Resolve the samples into the texture the passes read.
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, _samplesFbo);
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, _scene.Id);
        gl.BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _scene.Id);
        Raylib.EndTextureMode();
        var shown = _scene;
        if (bloom)
        {
            Pass(_scene, _t1, _threshold);
            Pass(_t1, _t2, _blur);
            Pass(_t2, _t3, _blur);
            Rlgl.EnableShader(_combine.Id);
            Raylib.BeginTextureMode(_final);
            Raylib.BeginShaderMode(_combine);
            Raylib.SetShaderValue(_combine, Raylib.GetShaderLocation(_combine, "_BloomAmount"), 2f, ShaderUniformDataType.Float);
            // Has to follow BeginShaderMode and be repeated each frame: Raylib holds the extra
            // texture only until the batch is next drawn.
            Raylib.SetShaderValueTexture(_combine, Raylib.GetShaderLocation(_combine, "_BloomTex"), _t3.Texture);
            Raylib.DrawTexturePro(_scene.Texture, new Rectangle(0, 0, _width, -_height), new Rectangle(0, 0, _width, _height), Vector2.Zero, 0, Color.White);
            Raylib.EndShaderMode();
            Raylib.EndTextureMode();
            shown = _final;
        }
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexturePro(shown.Texture, new Rectangle(0, 0, _width, -_height), new Rectangle(0, 0, _width, _height), Vector2.Zero, 0, Color.White);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Draws one target into another through a shader, stretched to the destination's size. The
    /// texel size describes the source, so 200x100 gives (0.005, 0.01, 200, 100). A uniform the
    /// shader lacks has location -1, which GL ignores.
    /// </summary>
    private static void Pass(RenderTexture2D from, RenderTexture2D to, Shader shader)
    {
        Raylib.BeginTextureMode(to);
        Raylib.BeginShaderMode(shader);
        var w = from.Texture.Width;
        var h = from.Texture.Height;
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "_MainTex_TexelSize"), new Vector4(1f / w, 1f / h, w, h), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "_FadeAmount"), 0.2f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "_BlurAmount"), 2f, ShaderUniformDataType.Float);
        Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, to.Texture.Width, to.Texture.Height), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        foreach (var rt in new[] { _scene, _t1, _t2, _t3, _final })
        {
            Raylib.UnloadRenderTexture(rt);
        }
        foreach (var s in _lit.Concat([_gradient, _threshold, _blur, _combine]))
        {
            Raylib.UnloadShader(s);
        }
        // Draws can share a mesh, and unloading it twice would free the same memory twice.
        foreach (var m in _draws.Select(d => d.Mesh).Distinct())
        {
            Raylib.UnloadMesh(m);
        }
        var gl = GlFunctions.Gl;
        gl.DeleteFramebuffer(_samplesFbo);
        gl.DeleteRenderbuffer(_samplesColour);
        gl.DeleteRenderbuffer(_samplesDepth);
        Raylib.UnloadTexture(_white);
        Raylib.UnloadTexture(_normal);
        if (_bump is { } b)
        {
            Raylib.UnloadTexture(b);
        }
    }
}
