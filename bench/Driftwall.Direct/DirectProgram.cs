/*
 * Reads a scene file, uploads its meshes and draws them until the frame count is reached or the
 * window is closed. Main handles the whole run: options, window, scene and targets, then per frame
 * the background, opaque meshes, blended meshes, resolve, glow and the copy to the window.
 * ReadDraw and Upload turn file data into vertex arrays, while MakeGlow and ShineInto look after
 * the bloom buffers and passes. Raylib's batched 2D drawing and direct GL calls share one context,
 * so Bind flushes the batch before it changes the framebuffer. The window has to be opened before
 * the GL work.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Silk.NET.OpenGL;
using PixelFormat = Raylib_cs.PixelFormat;
using Shader = Raylib_cs.Shader;

namespace Driftwall.Direct;

/// <summary>
/// The baseline `driftwall bench` runs beside the wallpaper process: a plain Raylib-cs program, as
/// someone would write it by hand, that draws the shown wallpaper's meshes (a scene file the bench
/// writes) every frame into a render target of the wallpaper's size and sample count, with the
/// same blending, depth and back-face culling, over a gradient background, and shows the target in
/// a borderless window of the screen's size, paced by Raylib at the same frame rate.
/// </summary>
/// <remarks>
/// <c>driftwall-direct SCENEFILE --screen WxH [--target WxH] --fps N --samples 1|4 [--frames N] [--marks WARM MEASURED FIRST SECOND]</c>:
/// with marks it writes the file FIRST after WARM frames and SECOND after WARM + MEASURED, then
/// ends, so the bench can read its CPU between the two just as it does the wallpaper's.
/// </remarks>
internal static unsafe class DirectProgram
{
    /// <summary>
    /// Raylib binds the names vertexPosition and vertexNormal to attribute locations 0 and 2 when
    /// it links the shader; Upload fills those same locations, so renaming an input here would
    /// disconnect its data.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 worldNormal;
        void main()
        {
            worldNormal = mat3(matModel) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// One fixed light over a 0.3 base: a surface facing it keeps its full colour (0.3 + 0.7) and
    /// one facing away keeps 30 percent. The normal is normalised here because the model matrix may
    /// scale it and interpolation shortens it.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 worldNormal;
        uniform vec4 colour;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(worldNormal);
            float diffuse = max(dot(n, normalize(vec3(0.3, 0.8, -0.5))), 0.0);
            finalColor = vec4(colour.rgb * (0.3 + 0.7 * diffuse), colour.a);
        }
        """;

    // The glow, as plainly as it is done by hand: keep the highlights while shrinking to the
    // bloom's size, blur twice (down to half of that and back up), and add it on the way to the
    // screen, in the pass that shows the target anyway.
    private const string Threshold = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float threshold;
        out vec4 finalColor;
        void main()
        {
            vec3 c = (texture(texture0, fragTexCoord + vec2(-texel.x, -texel.y)).rgb + texture(texture0, fragTexCoord + vec2(texel.x, -texel.y)).rgb
                + texture(texture0, fragTexCoord + vec2(-texel.x, texel.y)).rgb + texture(texture0, fragTexCoord + texel).rgb) * 0.25;
            float brightness = max(c.r, max(c.g, c.b));
            float excess = max(brightness - threshold, 0.0) / max(1.0 - threshold, 1e-3);
            finalColor = vec4(c * (excess * excess * excess / max(brightness, 1e-4)), 1.0);
        }
        """;

    /// <summary>
    /// Thirteen weighted samples that add up to 0.16 + 6 x 0.09 + 6 x 0.05 = 1, so blurring keeps
    /// the overall brightness. The outer six lie at twice the radius, turned 90 degrees so that
    /// they fall between the directions of the inner six.
    /// </summary>
    private const string Blur = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 radius;
        out vec4 finalColor;
        void main()
        {
            vec3 sum = texture(texture0, fragTexCoord).rgb * 0.16;
            const vec2 ring[6] = vec2[6](vec2(1.0, 0.0), vec2(0.5, 0.866), vec2(-0.5, 0.866), vec2(-1.0, 0.0), vec2(-0.5, -0.866), vec2(0.5, -0.866));
            for (int i = 0; i < 6; i++)
            {
                sum += texture(texture0, fragTexCoord + ring[i] * radius).rgb * 0.09;
                sum += texture(texture0, fragTexCoord + ring[i].yx * vec2(1.0, -1.0) * radius * 2.0).rgb * 0.05;
            }
            finalColor = vec4(sum, 1.0);
        }
        """;

    private const string ShowWithGlow = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D glow;
        uniform float amount;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = vec4(c.rgb + texture(glow, fragTexCoord).rgb * amount, c.a) * fragColor;
        }
        """;

    private sealed class Glow
    {
        public required int Width;
        public required int Height;
        /// <summary>
        /// Index 0 holds the highlights, 1 the half-size blur and 2 the final glow at the size of
        /// 0.
        /// </summary>
        public required (uint Fbo, uint Texture)[] Buffers;
        public required Shader Threshold;
        public required Shader Blur;
        public required Shader Show;
        public int TexelAt;
        public int CutoffAt;
        public int RadiusAt;
        public int AmountAt;
        public int GlowAt;
        public float Amount;
        /// <summary>
        /// Brightness below which nothing glows. Above it the excess is rescaled to 0..1 and cubed:
        /// with a cutoff of 0.5, a brightest channel of 0.75 gives an excess of 0.5 and comes out
        /// as 0.125, while 1 stays 1.
        /// </summary>
        public float Cutoff;
        public float Spread;
        /// <summary>
        /// Glow size relative to the target, 1 / divisor; it keeps the blur's reach about the same
        /// part of the picture at different divisors.
        /// </summary>
        public float Scale;
    }

    private sealed class Draw
    {
        public Matrix4x4 World;
        public Vector4 Colour;
        /// <summary>
        /// 0 is opaque, 2 adds to what is behind, and other values blend by alpha.
        /// </summary>
        public int Blend;
        /// <summary>
        /// A vertex array and its index count for each piece of the mesh; empty when the mesh has
        /// no triangles.
        /// </summary>
        public readonly List<(uint Vao, int Count)> Chunks = new();
    }

    /// <summary>
    /// Returns 0 after a normal run and 2 for a missing argument, an unknown option or a file with
    /// the wrong header.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("direct: give the scene file the bench wrote");
            return 2;
        }
        var path = args[0];
        // Without --frames or --marks the loop runs until the window is closed, and a target size
        // of 0 means the target has the screen's size.
        int width = 1920, height = 1080, fps = 30, samples = 1, frames = int.MaxValue, warm = 0, measured = 0, tw = 0, th = 0, glowDivisor = 1;
        string? first = null, second = null;
        for (var i = 1; i < args.Length; i++)
        {
            // Moves the loop's own index on to the value, so the next turn starts at the next
            // option; calls must therefore follow the order of the values.
            int Int() => int.Parse(args[++i], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--screen":
                    var parts = args[++i].Split('x');
                    width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                case "--target":
                    var t = args[++i].Split('x');
                    tw = int.Parse(t[0], CultureInfo.InvariantCulture);
                    th = int.Parse(t[1], CultureInfo.InvariantCulture);
                    break;
                case "--fps": fps = Int(); break;
                case "--samples": samples = Int(); break;
                case "--bloom-divisor": glowDivisor = Math.Max(1, Int()); break;
                case "--frames": frames = Int(); break;
                case "--marks":
                    warm = Int();
                    measured = Int();
                    first = args[++i];
                    second = args[++i];
                    frames = warm + measured;
                    break;
                default:
                    Console.Error.WriteLine($"direct: unknown option '{args[i]}'");
                    return 2;
            }
        }

        var (screenWidth, screenHeight) = (width, height);
        if (tw > 0 && th > 0)
        {
            (width, height) = (tw, th);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.UndecoratedWindow);
        Raylib.InitWindow(screenWidth, screenHeight, "Driftwall direct baseline");
        Raylib.SetWindowPosition(0, 0);
        Raylib.SetTargetFPS(fps);
        // Needs the context InitWindow has just made. Silk.NET looks up its GL functions through
        // GLX, so both libraries drive the same context.
        var gl = GL.GetApi(name => GlxProc(name));

        // The file is a plain run of values without names or offsets, so each read below has to
        // keep its place and type.
        using var file = new BinaryReader(File.OpenRead(path));
        var magic = new string(file.ReadChars(8));
        if (magic != "DWSCENE2")
        {
            Console.Error.WriteLine($"direct: {path} is not a bench scene file");
            return 2;
        }
        var view = ReadMatrix(file);
        var half = new Vector2(file.ReadSingle(), file.ReadSingle());
        var near = file.ReadSingle();
        var far = file.ReadSingle();
        var top = ReadColour(file);
        var bottom = ReadColour(file);
        var glowing = file.ReadInt32() != 0;
        // Present even when the glow flag is 0; skipping them would shift the draw count and what
        // follows it.
        var (glowAmount, glowCutoff, glowSpread) = (file.ReadSingle(), file.ReadSingle(), file.ReadSingle());
        var draws = new List<Draw>();
        var count = file.ReadInt32();
        for (var d = 0; d < count; d++)
        {
            draws.Add(ReadDraw(file));
        }

        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        var locMvp = Raylib.GetShaderLocation(shader, "mvp");
        var locModel = Raylib.GetShaderLocation(shader, "matModel");
        var locColour = Raylib.GetShaderLocation(shader, "colour");
        // half is the view's half-width and half-height at distance 1. Depth runs from -1 at near
        // to 1 at far once divided by w, which is the camera-space z.
        var projection = Projection(half, near, far);
        var viewProjection = view * projection;

        // The target: a colour texture (and depth) the window shows, drawn through 4-sample
        // renderbuffers and resolved when asked for 4 samples.
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        gl.BindTexture(TextureTarget.Texture2D, texture);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)GLEnum.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)GLEnum.Linear);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        var resolveFbo = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, resolveFbo);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, texture, 0);
        var drawFbo = resolveFbo;
        if (samples > 1)
        {
            drawFbo = gl.GenFramebuffer();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, drawFbo);
            var colour = gl.GenRenderbuffer();
            gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, colour);
            gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)samples, InternalFormat.Rgba8, (uint)width, (uint)height);
            gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, colour);
        }
        // Attached to whichever framebuffer was bound last, which is drawFbo in both cases; its
        // sample count has to match the colour buffer's or the framebuffer is incomplete.
        var depth = gl.GenRenderbuffer();
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, depth);
        if (samples > 1)
        {
            gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)samples, InternalFormat.DepthComponent24, (uint)width, (uint)height);
        }
        else
        {
            gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.DepthComponent24, (uint)width, (uint)height);
        }
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, RenderbufferTarget.Renderbuffer, depth);
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, 0);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        var shown = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var glow = glowing ? MakeGlow(gl, width / glowDivisor, height / glowDivisor) : null;
        // The shader adds the glow on top of the picture, so 1 is taken off the file's amount: 1.8
        // becomes 0.8, and 1 adds nothing.
        if (glow is not null)
        {
            (glow.Amount, glow.Cutoff, glow.Spread, glow.Scale) = (glowAmount - 1f, glowCutoff, glowSpread, 1f / glowDivisor);
        }

        // Counts from 1, so at the end of the body frame equals the number of frames presented so
        // far, which WARM is compared with.
        for (var frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Bind(gl, drawFbo, width, height);
            gl.ClearColor(0, 0, 0, 1);
            gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
            Rlgl.DisableDepthTest();
            Rlgl.DisableColorBlend();
            Raylib.DrawRectangleGradientV(0, 0, width, height, ToColor(top), ToColor(bottom));
            // Draws the queued gradient now, while depth testing is off; left in the queue it
            // would be drawn later, over the meshes.
            Rlgl.DrawRenderBatchActive();

            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            gl.FrontFace(FrontFaceDirection.CW);
            Rlgl.EnableShader(shader.Id);
            // Opaque draws go first, so that blended ones mix with finished colours; within each
            // pass the file's order is kept.
            for (var pass = 0; pass < 2; pass++)
            {
                foreach (var draw in draws)
                {
                    if ((draw.Blend == 0) != (pass == 0))
                    {
                        continue;
                    }
                    if (draw.Blend == 0)
                    {
                        Rlgl.DisableColorBlend();
                        Rlgl.EnableDepthMask();
                    }
                    else
                    {
                        Rlgl.EnableColorBlend();
                        // With alpha 0.25, additive gives 0.25 source + the full background, and
                        // alpha blending gives 0.25 source + 0.75 background.
                        gl.BlendFunc(BlendingFactor.SrcAlpha, draw.Blend == 2 ? BlendingFactor.One : BlendingFactor.OneMinusSrcAlpha);
                        Rlgl.DisableDepthMask();
                    }
                    // System.Numerics lays matrices out for row vectors and Raylib for column
                    // vectors, hence the transposes.
                    Rlgl.SetUniformMatrix(locMvp, Matrix4x4.Transpose(draw.World * viewProjection));
                    Rlgl.SetUniformMatrix(locModel, Matrix4x4.Transpose(draw.World));
                    var c = draw.Colour;
                    Rlgl.SetUniform(locColour, &c, (int)ShaderUniformDataType.Vec4, 1);
                    foreach (var (vao, n) in draw.Chunks)
                    {
                        Rlgl.EnableVertexArray(vao);
                        Rlgl.DrawVertexArrayElements(0, n, null);
                    }
                }
            }
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
            // Raylib winds its quads counter-clockwise and culling is still on, so the copy to the
            // window would vanish without this.
            gl.FrontFace(FrontFaceDirection.Ccw);
            // The next frame's depth clear obeys the depth mask, which blended draws leave off.
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);

            if (samples > 1)
            {
                gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, drawFbo);
                gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, resolveFbo);
                gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
                gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
            }
            if (glow is not null)
            {
                ShineInto(gl, glow, shown);
            }
            Bind(gl, 0, screenWidth, screenHeight);
            if (glow is not null)
            {
                Raylib.BeginShaderMode(glow.Show);
                Raylib.SetShaderValue(glow.Show, glow.AmountAt, glow.Amount, ShaderUniformDataType.Float);
                // Set after BeginShaderMode because Raylib holds an extra texture only until the
                // batch is next drawn, and changing the shader draws it.
                Raylib.SetShaderValueTexture(glow.Show, glow.GlowAt, Texture(glow, 2));
            }
            Raylib.DrawTexturePro(shown, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0, Color.White);
            if (glow is not null)
            {
                Raylib.EndShaderMode();
            }
            Raylib.EndDrawing();

            if (first is not null && frame == warm)
            {
                File.WriteAllText(first, "");
            }
        }
        if (second is not null)
        {
            File.WriteAllText(second, "");
        }
        Raylib.CloseWindow();
        return 0;
    }

    private static Glow MakeGlow(GL gl, int width, int height)
    {
        // At least 2, so that the half-size buffer has at least one pixel each way.
        width = Math.Max(2, width);
        height = Math.Max(2, height);
        (uint, uint) Buffer(int w, int h)
        {
            var t = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            gl.BindTexture(TextureTarget.Texture2D, t);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)GLEnum.Linear);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)GLEnum.Linear);
            // Blur samples near the border reach outside the picture; clamped, they repeat the
            // edge instead of taking colour from the opposite side.
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)GLEnum.ClampToEdge);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)GLEnum.ClampToEdge);
            gl.BindTexture(TextureTarget.Texture2D, 0);
            var f = gl.GenFramebuffer();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, f);
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, t, 0);
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            return (f, t);
        }
        var glow = new Glow
        {
            Width = width,
            Height = height,
            Buffers = [Buffer(width, height), Buffer(width / 2, height / 2), Buffer(width, height)],
            Threshold = Raylib.LoadShaderFromMemory(null, Threshold),
            Blur = Raylib.LoadShaderFromMemory(null, Blur),
            Show = Raylib.LoadShaderFromMemory(null, ShowWithGlow),
        };
        glow.TexelAt = Raylib.GetShaderLocation(glow.Threshold, "texel");
        glow.CutoffAt = Raylib.GetShaderLocation(glow.Threshold, "threshold");
        glow.RadiusAt = Raylib.GetShaderLocation(glow.Blur, "radius");
        glow.AmountAt = Raylib.GetShaderLocation(glow.Show, "amount");
        glow.GlowAt = Raylib.GetShaderLocation(glow.Show, "glow");
        return glow;
    }

    /// <summary>
    /// Wraps a buffer's GL texture with its size for Raylib's calls. The sizes have to agree with
    /// those MakeGlow used: only buffer 1 is halved.
    /// </summary>
    private static Texture2D Texture(Glow glow, int buffer)
    {
        var (w, h) = buffer == 1 ? (glow.Width / 2, glow.Height / 2) : (glow.Width, glow.Height);
        return new Texture2D { Id = glow.Buffers[buffer].Texture, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>The three glow passes: highlights of <paramref name="picture"/> into buffer 0, blurred into 1 and back up into 2.</summary>
    private static void ShineInto(GL gl, Glow glow, Texture2D picture)
    {
        // The quad of each pass covers its whole buffer, so pixels are replaced outright and no
        // clear is needed.
        Rlgl.DisableColorBlend();
        // Half a glow pixel in texture coordinates, so the four samples spread over the area one
        // glow pixel covers. With a 1920-wide picture and a divisor of 4 it is 0.5 / 1920 / 0.25,
        // or two picture pixels.
        var texel = new Vector2(0.5f / picture.Width / glow.Scale, 0.5f / picture.Height / glow.Scale);
        BeginPass(gl, glow, 0, glow.Threshold);
        Raylib.SetShaderValue(glow.Threshold, glow.TexelAt, texel, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(glow.Threshold, glow.CutoffAt, glow.Cutoff, ShaderUniformDataType.Float);
        EndPass(glow, 0, picture);
        for (var step = 1; step <= 2; step++)
        {
            var from = Texture(glow, step - 1);
            // Dividing by the source's size keeps the radius in source pixels, so the second step,
            // which reads the half-size buffer, reaches twice as far across the picture. Spread 2
            // at scale 0.25 gives 0.75 pixels.
            var radius = new Vector2(1.5f * glow.Spread * glow.Scale / from.Width, 1.5f * glow.Spread * glow.Scale / from.Height);
            BeginPass(gl, glow, step, glow.Blur);
            Raylib.SetShaderValue(glow.Blur, glow.RadiusAt, radius, ShaderUniformDataType.Vec2);
            EndPass(glow, step, from);
        }
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Leaves the shader active so the caller can set its uniforms; EndPass with the same buffer
    /// number has to follow.
    /// </summary>
    private static void BeginPass(GL gl, Glow glow, int buffer, Shader shader)
    {
        var into = Texture(glow, buffer);
        Bind(gl, glow.Buffers[buffer].Fbo, into.Width, into.Height);
        Raylib.BeginShaderMode(shader);
    }

    private static void EndPass(Glow glow, int buffer, Texture2D source)
    {
        var into = Texture(glow, buffer);
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, into.Width, into.Height), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Flushes first, because queued quads go to whichever framebuffer is bound when they are
    /// drawn. It then sets a pixel projection with (0, 0) at the top left, so Raylib's 2D calls fit
    /// the new target's size.
    /// </summary>
    private static void Bind(GL gl, uint fbo, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Left-handed camera space (+z forward) straight to GL clip space; it mirrors winding, hence clockwise front faces.</summary>
    private static Matrix4x4 Projection(Vector2 half, float n, float f) => new()
    {
        M11 = 1f / half.X,
        M22 = 1f / half.Y,
        M33 = (f + n) / (f - n),
        M34 = 1f,
        M43 = -2f * f * n / (f - n),
    };

    /// <summary>
    /// The file holds matrix, colour, blend, vertex count, positions, normals, index count and
    /// indices, in that order. The initialiser runs left to right, so reordering its members would
    /// misread the file.
    /// </summary>
    private static Draw ReadDraw(BinaryReader file)
    {
        var draw = new Draw { World = ReadMatrix(file), Colour = ReadColour(file), Blend = file.ReadInt32() };
        var vertexCount = file.ReadInt32();
        var positions = new float[vertexCount * 3];
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] = file.ReadSingle();
        }
        var normals = new float[vertexCount * 3];
        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = file.ReadSingle();
        }
        var indices = new int[file.ReadInt32()];
        for (var i = 0; i < indices.Length; i++)
        {
            indices[i] = file.ReadInt32();
        }
        // Raylib draws with 16-bit indices: cut the triangles into chunks of at most 65,535 vertices.
        var remap = new Dictionary<int, ushort>();
        var chunkPositions = new List<float>();
        var chunkNormals = new List<float>();
        var chunkIndices = new List<ushort>();
        // An incomplete triangle at the end is left out.
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            // Room for three more vertices is checked before each triangle, so none is split
            // between chunks: a full chunk ends at 65,533 to 65,535 vertices.
            if (remap.Count > 65535 - 3)
            {
                Upload(draw, chunkPositions, chunkNormals, chunkIndices);
                // Upload has emptied the lists, so local numbers start again from 0; a vertex used
                // in both chunks is stored in both.
                remap.Clear();
            }
            for (var k = 0; k < 3; k++)
            {
                var v = indices[t + k];
                // The first use of a vertex copies it and gives it the next local number: indices
                // 7, 9, 7 become 0, 1, 0.
                if (!remap.TryGetValue(v, out var local))
                {
                    local = (ushort)remap.Count;
                    remap.Add(v, local);
                    chunkPositions.AddRange([positions[v * 3], positions[v * 3 + 1], positions[v * 3 + 2]]);
                    chunkNormals.AddRange([normals[v * 3], normals[v * 3 + 1], normals[v * 3 + 2]]);
                }
                chunkIndices.Add(local);
            }
        }
        Upload(draw, chunkPositions, chunkNormals, chunkIndices);
        return draw;
    }

    /// <summary>
    /// Puts one chunk into a new vertex array, adds it to the draw and empties the caller's lists
    /// for the next chunk. Without indices it does nothing, so no empty vertex array is made.
    /// </summary>
    private static void Upload(Draw draw, List<float> positions, List<float> normals, List<ushort> indices)
    {
        if (indices.Count == 0)
        {
            return;
        }
        var vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        var p = positions.ToArray();
        var n = normals.ToArray();
        var i = indices.ToArray();
        fixed (float* pp = p)
        {
            Rlgl.LoadVertexBuffer(pp, p.Length * sizeof(float), false);
        }
        // Describes the buffer loaded just before it, so each attribute has to follow its own
        // load.
        Rlgl.SetVertexAttribute(0, 3, 0x1406, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (float* np = n)
        {
            Rlgl.LoadVertexBuffer(np, n.Length * sizeof(float), false);
        }
        Rlgl.SetVertexAttribute(2, 3, 0x1406, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        fixed (ushort* ip = i)
        {
            // The vertex array remembers the index buffer bound while it is active, so this must
            // come before DisableVertexArray.
            Rlgl.LoadVertexBufferElement(ip, i.Length * sizeof(ushort), false);
        }
        Rlgl.DisableVertexArray();
        draw.Chunks.Add((vao, i.Length));
        positions.Clear();
        normals.Clear();
        indices.Clear();
    }

    private static Matrix4x4 ReadMatrix(BinaryReader file)
    {
        var m = new Matrix4x4();
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                m[r, c] = file.ReadSingle();
            }
        }
        return m;
    }

    private static Vector4 ReadColour(BinaryReader file) => new(file.ReadSingle(), file.ReadSingle(), file.ReadSingle(), file.ReadSingle());

    /// <summary>
    /// Scales 0..1 to 0..255, cutting off fractions (0.5 gives 127) and clamping values outside the
    /// range; the alpha given is ignored and set to opaque.
    /// </summary>
    private static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp((int)(c.X * 255), 0, 255), (byte)Math.Clamp((int)(c.Y * 255), 0, 255), (byte)Math.Clamp((int)(c.Z * 255), 0, 255), (byte)255);

    /// <summary>
    /// Looks up GL entry points by name through the system's GL library, so the program needs a
    /// system with GLX.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
    private static extern nint GlxProcAddress([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPStr)] string name);

    private static nint GlxProc(string name) => GlxProcAddress(name);

}
