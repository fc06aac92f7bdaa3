/*
 * Exercises the visual behaviours one at a time: each test builds a small headless world, adds a
 * behaviour with chosen settings, steps the clock by hand and reads the result from public fields,
 * nodes, materials or the render scene. Small helpers such as Heart, FrameRateLabel and Sampler
 * build the objects a group of tests shares. The rTest group replaces the render backend, so that
 * the pixels the sampler reads are known in advance. Frame lengths and settings are picked so that
 * the expected values can be worked out by hand.
 */
using System.Numerics;
using Driftwall.Behaviours;
using Driftwall.Engine;

namespace Driftwall.Tests.Behaviours;

public class RenderingEffectTests
{
    // ------------------------------------------------------------------ HeartBeat

    private static HeartBeat Heart(World world, float timeToScale, float speed, float minSize, float maxSize)
    {
        // The scaled sphere is an object of its own, so its size and position are read through sph
        // and not through the behaviour's node.
        var sphere = world.Create("sphere").Node;
        return world.With(new HeartBeat { sph = sphere, timeToScale = timeToScale, speed = speed, minSize = minSize, maxSize = maxSize });
    }

    [Fact]
    public void HeartBeat_rests_at_min_size_until_timeToScale_over_speed_seconds_have_passed()
    {
        var world = BehaviourWorld.New();
        // Each 0.125 s frame adds 0.125 × 2 = 0.25 to the timer. These are exact binary fractions,
        // so no rounding can move the beat to a neighbouring frame.
        var heart = Heart(world, timeToScale: 1f, speed: 2f, minSize: 1f, maxSize: 4f);
        // 0.125 s frames: the timer reaches 1 on the fourth frame, 0.5 s after enabling.
        for (var frame = 1; frame <= 3; frame++)
        {
            world.Step(0.125f);
            Assert.False(heart.goScale);
            Assert.Equal(new Vector3(1f), heart.sph!.LocalScale);
        }
        // The frame that starts the beat also clears the timer and already grows the sphere, so
        // all three are checked after the same step.
        world.Step(0.125f);
        Assert.True(heart.goScale);
        Assert.True(heart.sph!.LocalScale.X > 1f);
        Assert.Equal(0f, heart.scaler);
    }

    [Fact]
    public void HeartBeat_grows_towards_its_target_and_snaps_back_to_min_size_within_0_1_of_it()
    {
        var world = BehaviourWorld.New();
        var heart = Heart(world, timeToScale: 0.1f, speed: 5f, minSize: 1f, maxSize: 4f);
        var peak = 0f;
        var target = 0f;
        // Runs until one visible beat is over: a peak of 0 means none has been seen yet, and after
        // that the loop lasts as long as goScale does. A target drawn within 0.1 of the minimum
        // ends its beat at once and leaves the peak at 0, so the loop simply waits for the next
        // beat. The 200 frames only bound a run that never beats.
        for (var i = 0; i < 200 && (peak == 0f || heart.goScale); i++)
        {
            world.Step(1f / 60f);
            if (heart.goScale)
            {
                // Taken while the beat is on, so that the target belongs to the same beat as the
                // peak.
                target = heart.tScale;
                peak = float.Max(peak, heart.sph!.LocalScale.X);
            }
        }
        Assert.False(heart.goScale);
        Assert.Equal(new Vector3(1f), heart.sph!.LocalScale);
        // The lower bound proves that the sphere grew at all, the upper one that it never passed
        // its target.
        Assert.InRange(peak, 1.01f, target);
    }

    [Fact]
    public void HeartBeat_whose_target_is_within_0_1_of_min_size_ends_the_beat_on_its_first_frame()
    {
        var world = BehaviourWorld.New();
        // The target can be at most 1.05, which is 0.05 above the minimum, and one 0.02 s step
        // already passes the 0.01 wait. The beat therefore starts and ends inside a single frame.
        var heart = Heart(world, timeToScale: 0.01f, speed: 1f, minSize: 1f, maxSize: 1.05f);
        world.Step(0.02f);
        Assert.False(heart.goScale);
        Assert.Equal(new Vector3(1f), heart.sph!.LocalScale);
    }

    [Fact]
    public void HeartBeat_moves_to_a_random_place_in_its_ranges_at_each_beat_and_restarts_its_timer_when_enabled()
    {
        var world = BehaviourWorld.New();
        var heart = Heart(world, timeToScale: 1f, speed: 1f, minSize: 1f, maxSize: 2f);
        heart.randomPos = true;
        (heart.pxMin, heart.pxMax, heart.pyMin, heart.pyMax, heart.pzMin, heart.pzMax) = (1f, 2f, 3f, 4f, 5f, 6f);
        // Half of the 1 s wait passes before the restart. Without the restart the next step would
        // bring the timer to 0.5 + 0.75 = 1.25 and start a beat; with it the timer stands at 0.75,
        // and only the last step, reaching 1.25, starts one.
        world.Step(0.5f);
        heart.Enabled = false;
        heart.Enabled = true;
        Assert.Equal(0f, heart.scaler);
        Assert.InRange(heart.tScale, 1f, 2f);
        world.Step(0.75f);
        Assert.Equal(Vector3.Zero, heart.sph!.LocalPosition);   // the restart kept the beat from starting
        world.Step(0.5f);
        // The three ranges share no inner values, so a mix-up of axes would show.
        var p = heart.sph.LocalPosition;
        Assert.InRange(p.X, 1f, 2f);
        Assert.InRange(p.Y, 3f, 4f);
        Assert.InRange(p.Z, 5f, 6f);
    }

    // ------------------------------------------------------------------ MathT

    public static TheoryData<float, float, float, float> FollowerCases => new()
    {
        // cel, begun at start, lowest and highest value allowed at rest
        { 100f, 0f, 98f, 99f },
        { -100f, 0f, -99f, -98f },
        { 100f, 200f, 101.9f, 103f },
        { 0f, 5f, 5f, 5f },        // cel 0: the follower stays
    };

    /// <summary>
    /// The follower halts a little short of cel on the side it came from: with cel 100 it rests
    /// between 98 and 99 when coming from 0, and between 101.9 and 103 when coming from 200.
    /// </summary>
    [Theory]
    [MemberData(nameof(FollowerCases))]
    public void MathT_follows_at_its_speed_and_stops_at_the_edge_of_its_band(float cel, float begun, float low, float high)
    {
        var world = BehaviourWorld.New();
        var follower = world.With(new MathT { cel = cel, begun = begun, speed = 10f });
        world.Frames(3000, 0.1f);   // 1 unit a frame, far more frames than the way needs
        Assert.InRange(follower.begun, low, high);
        var atRest = follower.begun;
        // Exact equality over ten more frames rules out jitter around the edge of the band.
        world.Frames(10, 0.1f);
        Assert.Equal(atRest, follower.begun);
    }

    [Fact]
    public void MathT_reads_out_the_frame_rate_and_pins_its_camera_viewport()
    {
        var world = BehaviourWorld.New();
        var camera = world.Create("cam").Add(new Camera());
        var maths = world.With(new MathT { camura = camera });
        world.Step(0.02f);
        // One 0.02 s frame gives 1 / 0.02 = 50 frames a second.
        Assert.Equal(50f, maths.fps, 3);
        Assert.Equal(new Rect(0, 0, 180, 320), camera.Viewport);
    }

    // ------------------------------------------------------------------ FPS

    private static (World World, FPS Fps, UiText Label) FrameRateLabel()
    {
        var world = BehaviourWorld.New();
        var obj = world.Create("fps");
        // FPS is never handed the label; the two only share an object, and the label is added
        // first so that it is there whenever FPS looks for it.
        var label = obj.Add(new UiText());
        var fps = obj.Add(new FPS());
        return (world, fps, label);
    }

    [Theory]
    [InlineData(1f, 0.5f, "64")]
    [InlineData(0.5f, 0.5f, "64")]    // half speed: the label still shows the real rate
    [InlineData(0.25f, 1f, "64")]
    public void FPS_shows_the_unscaled_rate_at_each_read_out(float timeScale, float interval, string expected)
    {
        var (world, fps, label) = FrameRateLabel();
        fps.updateInterval = interval;
        world.Clock.TimeScale = timeScale;
        // The interval runs on scaled time while the steps are real seconds, hence the division:
        // 0.5 s at half speed needs 0.5 / 0.5 × 64 = 64 frames. The two extra frames leave room
        // for the read-out to happen.
        world.Frames((int)(interval / timeScale * 64) + 2, 1f / 64f);
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void FPS_truncates_the_mean_and_a_paused_frame_does_not_spoil_it()
    {
        var (world, fps, label) = FrameRateLabel();
        world.Step(1f / 45f);
        world.Clock.TimeScale = 0f;
        // A frame of zero length at zero time scale is the case where a rate worked out by
        // division would become infinite or NaN and stay in the mean.
        world.Step(0f);
        world.Clock.TimeScale = 1f;
        // The rates lie between 45 and 45.9 with nearly all at 45.9, so truncation gives 45 where
        // rounding would give 46.
        world.Frames(30, 1f / 45.9f);
        Assert.Equal("45", label.Text);
        Assert.True(float.IsFinite(fps.fps));
    }

    // ------------------------------------------------------------------ rTest

    private sealed class UniformFrame : HeadlessBackend
    {
        /// <summary>
        /// Can be changed between frames, which lets a test tell a fresh sample from a kept one.
        /// </summary>
        public Colour8 Pixel;

        /// <summary>
        /// Fills the caller's texture with one colour, four bytes a pixel in R, G, B, A order,
        /// whatever image is passed. Returning true reports that the pixels were delivered; the
        /// texture must already have its pixel array.
        /// </summary>
        public override bool TryCopyPixels(RenderImage image, Texture into)
        {
            var p = into.Pixels!;
            for (var i = 0; i < p.Length; i += 4)
            {
                (p[i], p[i + 1], p[i + 2], p[i + 3]) = (Pixel.R, Pixel.G, Pixel.B, Pixel.A);
            }
            return true;
        }
    }

    private static Texture Uniform(int width, int height, byte r, byte g, byte b)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
        }
        return Texture.FromPixels(width, height, pixels);
    }

    [Fact]
    public void rTest_averages_each_channel_and_truncates()
    {
        var sampler = new rTest();
        // The source alpha is 255 but the average carries 0, so alpha is not averaged from the
        // picture.
        Assert.Equal(new Colour8(10, 20, 30, 0), sampler.AverageColorFromTexture(Uniform(100, 100, 10, 20, 30)));

        // Two pixels (0, 0, 0) and (3, 5, 255): means 1.5, 2.5, 127.5 truncate down.
        var two = Texture.FromPixels(2, 1, [0, 0, 0, 255, 3, 5, 255, 255]);
        Assert.Equal(new Colour8(1, 2, 127, 0), sampler.AverageColorFromTexture(two));
    }

    /// <summary>
    /// The sampler sits on the camera's own object, and rtGo is set from the start, so a request is
    /// already pending when a test begins.
    /// </summary>
    private static rTest Sampler(IRenderBackend backend)
    {
        var world = new World(100, 100) { Graphics = backend };
        var cameraObject = world.Create("cam");
        cameraObject.Add(new Camera());
        return cameraObject.Add(new rTest { rtGo = true });
    }

    [Fact]
    public void rTest_reads_a_uniform_frame_as_its_colour_and_clears_the_request()
    {
        var backend = new UniformFrame { Pixel = new Colour8(10, 20, 30, 255) };
        var sampler = Sampler(backend);
        // The after-render moment hands the sampler the frame the camera drew; here it gets one directly.
        sampler.Sample(new RenderTarget(100, 100));
        Assert.False(sampler.rtGo);
        // The texture used for the read-back is not kept once the sample is done.
        Assert.Null(sampler.texel);
        Assert.Equal(new Colour(10 / 255f, 20 / 255f, 30 / 255f, 0f), sampler.aVcol);
    }

    [Fact]
    public void rTest_samples_the_frame_its_camera_rendered_once_per_request_and_passes_the_picture_on()
    {
        var backend = new UniformFrame { Pixel = new Colour8(10, 20, 30, 255) };
        var sampler = Sampler(backend);
        var world = sampler.World;
        world.Step(1f / 60f);
        Assert.False(sampler.rtGo);
        Assert.Equal(new Colour(10 / 255f, 20 / 255f, 30 / 255f, 0f), sampler.aVcol);
        // The copy event shows that the sampler still hands the camera's picture on while it reads
        // it.
        Assert.Contains(backend.Events, e => e.Kind == RenderEventKind.Copy);

        // The request was used up by the first frame, so this new colour must not reach aVcol.
        backend.Pixel = new Colour8(200, 200, 200, 255);
        world.Step(1f / 60f);
        Assert.Equal(new Colour(10 / 255f, 20 / 255f, 30 / 255f, 0f), sampler.aVcol);
    }

    [Fact]
    public void rTest_without_a_pixel_read_back_uses_the_backend_mean_cut_to_8_bit_steps()
    {
        // The plain headless backend is used without the pixel override, so the colour must come
        // from its mean. Cutting 10.6, 20.2 and 30.9 gives 10, 20 and 30, where rounding would
        // give 11, 20 and 31; alpha again ends as 0.
        var backend = new HeadlessBackend { AverageColourResult = new Colour(10.6f / 255f, 20.2f / 255f, 30.9f / 255f, 1f) };
        var sampler = Sampler(backend);
        sampler.Sample(new RenderTarget(100, 100));
        Assert.Equal(new Colour(10 / 255f, 20 / 255f, 30 / 255f, 0f), sampler.aVcol);
    }

    // ------------------------------------------------------------------ RTEXRes, CamSpec

    [Theory]
    [InlineData(1080, 2340, 270, 585)]
    [InlineData(1081, 2343, 270, 585)]   // integer division
    public void RTEXRes_makes_every_icon_a_quarter_of_the_screen(int screenWidth, int screenHeight, int width, int height)
    {
        var world = BehaviourWorld.New(screenWidth, screenHeight);
        var first = new RenderTarget(64, 64) { Name = "icon a" };
        // The icons start with different sizes, and the second one has no depth buffer, so the
        // checks can tell what is carried over from what is recalculated.
        var res = world.With(new RTEXRes { icons = [first, new RenderTarget(32, 16, 0)] });
        world.Step(1f / 60f);
        // Read from res.icons and not from first, because the targets are replaced: the old one is
        // released, while its name and the depth setting live on in the new ones.
        Assert.All(res.icons, icon => Assert.Equal((width, height), (icon.Width, icon.Height)));
        Assert.Equal("icon a", res.icons[0].Name);
        Assert.Equal(0, res.icons[1].DepthBits);
        Assert.True(first.IsReleased);
    }

    [Fact]
    public void CamSpec_makes_one_world_unit_one_pixel_with_the_origin_at_the_lower_left()
    {
        var world = BehaviourWorld.New(1080, 2340);
        var obj = world.Create("ortho");
        var camera = obj.Add(new Camera { Orthographic = true });
        obj.Add(new CamSpec());
        obj.Node.Position = new Vector3(0, 0, -10);
        world.Step(1f / 60f);
        // The orthographic size is half the visible height, so 2340 / 2 = 1170 makes 2340 units
        // fill 2340 pixels. Centring the camera at (540, 1170) then puts the world origin in the
        // lower left corner, and the depth of -10 is kept.
        Assert.Equal(1170f, camera.OrthographicSize);
        Assert.Equal(new Vector3(540, 1170, -10), obj.Node.Position);
    }

    // ------------------------------------------------------------------ Sketch06Distort, shader names, ambient

    [Fact]
    public void Sketch06Distort_flips_speed_on_every_frame_past_half_of_endFrame()
    {
        var world = BehaviourWorld.New();
        var distort = world.With(new Sketch06Distort());
        // Ninety frames at 0.01 bring noiseTime to 0.9 with no flip yet. The next frame turns the
        // speed negative and the one after turns it back, so past the halfway point the sign
        // alternates.
        world.Frames(90);
        Assert.Equal(0.01f, distort.speed);
        Assert.Equal(0.9f, distort.noiseTime, 4);
        world.Step(1f / 60f);
        Assert.Equal(-0.01f, distort.speed);
        world.Step(1f / 60f);
        Assert.Equal(0.01f, distort.speed);
    }

    [Fact]
    public void Sketch06Distort_recalculates_its_mesh_normals_every_frame()
    {
        var world = BehaviourWorld.New();
        // No normals are supplied, so the one read below must have been calculated. The triangle
        // lies flat in the XY plane, so its normal runs along Z, and the sign is left open with
        // Abs.
        var mesh = new Mesh("tri") { Vertices = [Vector3.Zero, Vector3.UnitX, Directions.Up], Triangles = [0, 1, 2] };
        var obj = world.Create("m");
        obj.Add(new MeshDrawer { SharedMesh = mesh });
        var distort = obj.Add(new Sketch06Distort());
        world.Step(1f / 60f);
        var normal = distort.mesh!.Normals[0];
        Assert.Equal(1f, normal.Length(), 4);
        Assert.Equal(1f, float.Abs(normal.Z), 4);
    }

    [Fact]
    public void Shader_name_readers_report_the_material_shader()
    {
        var world = BehaviourWorld.New();
        var material = new Material("Driftwall/Rim");
        var once = world.With(new Part1Mat { mato = material, go = true });
        var shown = world.With(new ShaderName { matt = material, sName = true });
        world.Step(1f / 60f);
        Assert.Equal("Driftwall/Rim", once.mName);
        Assert.False(once.go);
        Assert.Contains("Driftwall/Rim", shown.nameShader, StringComparison.Ordinal);
        // Renaming the shader after the first frame separates the two readers: Part1Mat cleared go
        // after a single read and keeps the old name, while ShaderName picks up the new one.
        material.ShaderName = "Driftwall/Water";
        world.Step(1f / 60f);
        Assert.Equal("Driftwall/Rim", once.mName);
        Assert.Contains("Driftwall/Water", shown.nameShader, StringComparison.Ordinal);
    }

    [Fact]
    public void eLighTest_sets_the_ambient_colour()
    {
        var world = BehaviourWorld.New();
        world.With(new eLighTest { eCol = new Colour(0.1f, 0.2f, 0.3f, 1f) });
        world.Step(1f / 60f);
        // The ambient colour belongs to the world's render scene and not to the behaviour, so it
        // is read from there.
        Assert.Equal(new Colour(0.1f, 0.2f, 0.3f, 1f), RenderScene.Of(world).AmbientColour);
    }

    // ------------------------------------------------------------------ MatLight

    [Fact]
    public void MatLight_swings_about_y_between_0_and_minus_step()
    {
        var world = BehaviourWorld.New();
        var light = world.With(new MatLight { step = 30f, speed = 10f });
        var lowest = 0f;
        for (var i = 0; i < 600; i++)
        {
            world.Step(1f / 60f);
            var y = light.Node.LocalEuler.Y;
            // Euler angles can come back in the 0 to 360 range, so a swing to -10 may read as 350.
            // Subtracting 360 from anything above 180 restores the sign before the range check.
            var signed = y > 180f ? y - 360f : y;
            Assert.InRange(signed, -30.5f, 0.5f);
            lowest = float.Min(lowest, signed);
        }
        // A light that never moved would pass every range check above, so the swing must also
        // reach well below zero.
        Assert.True(lowest < -20f);
    }

    // ------------------------------------------------------------------ G1Test

    [Fact]
    public void G1Test_hands_the_particles_a_gradient_from_the_start_colour_and_two_tints()
    {
        var world = BehaviourWorld.New();
        var obj = world.Create("sparks");
        var particles = obj.Add(new ParticleSystem { StartColour = new StartColour(new Colour(0.5f, 1f, 1f, 1f)) });
        var g1 = obj.Add(new G1Test
        {
            col1 = new Colour(0.4f, 0.4f, 0.4f, 0.9f),
            col2 = new Colour(0.8f, 0.5f, 1f, 1f),
            col3 = new Colour(0.4f, 1f, 2f, 1f),
            sCol = new Colour(1f, 0f, 0f, 1f),
            faza1 = true,
            faza2 = true,
        });
        world.Step(1f / 60f);
        Assert.False(g1.faza1);
        Assert.False(g1.faza2);
        // col4 is col1 divided by col2 channel by channel: 0.4 / 0.8 = 0.5, 0.4 / 0.5 = 0.8, 0.4 /
        // 1 = 0.4 and 0.9 / 1 = 0.9.
        Assert.Equal(new Colour(0.5f, 0.8f, 0.4f, 0.9f), g1.col4);
        Assert.Same(g1.grad1, particles.ColourOverLifetime.Colour);
        Assert.True(particles.ColourOverLifetime.Enabled);

        var keys = g1.grad1.ColourKeys;
        Assert.Equal(new GradientColourKey(new Colour(1f, 0f, 0f, 1f), 0f), keys[0]);
        // The middle key is the particles' start colour times col4, so red is 0.5 × 0.5 = 0.25.
        // The last key does the same with col1 / col3: red is 0.5 × 0.4 / 0.4 = 0.5 and blue is 1
        // × 0.4 / 2 = 0.2.
        Assert.Equal(new GradientColourKey(new Colour(0.25f, 0.8f, 0.4f, 0.9f), 0.3f), keys[1]);
        Assert.Equal(new GradientColourKey(new Colour(0.5f, 0.4f, 0.2f, 0.9f), 1f), keys[2]);
        // Opacity follows its own course, full at 0.3 and gone at the end, whatever the 0.9 alpha
        // in the colour keys.
        Assert.Equal(0f, g1.grad1.Evaluate(1f).A);
        Assert.Equal(1f, g1.grad1.Evaluate(0.3f).A);
    }

    [Fact]
    public void G1Test_divides_by_zero_channels_as_authored()
    {
        var world = BehaviourWorld.New();
        var obj = world.Create("sparks");
        obj.Add(new ParticleSystem());
        var g1 = obj.Add(new G1Test { col1 = new Colour(1f, 0f, 1f, 1f), col2 = new Colour(0f, 0f, 1f, 1f), col3 = Colour.White, faza1 = true });
        world.Step(1f / 60f);
        // Red is 1 / 0, which floating point turns into infinity, and green is 0 / 0, which gives
        // NaN. Neither is clamped or replaced.
        Assert.True(float.IsPositiveInfinity(g1.col4.R));
        Assert.True(float.IsNaN(g1.col4.G));
    }
}
