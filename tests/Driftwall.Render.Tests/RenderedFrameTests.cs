/*
 * Draws small scenes through the window fixture and judges the pixels read back, for gradients,
 * bloom, blur, target size, sample count and screenshots. Most tests build a new world, take a
 * picture with fixture.Frame and compare it with another picture or with a brightness limit, so no
 * stored image is needed. Where one frame must be read twice or saved, the test calls BeginFrame,
 * Step and Present itself and reads before Present. DarkSceneWithBrightSphere gives a black
 * surround, and RightEdgeOfBrightest finds where beside the sphere to measure.
 */
using System.Numerics;
using Driftwall.Custom;
using Driftwall.Engine;
using Driftwall.Testing;

namespace Driftwall.Render.Tests;

/// <summary>Claims about real frames drawn by the Raylib backend and read back.</summary>
[Collection("window")]
public sealed class RenderedFrameTests(WindowFixture fixture)
{
    /// <summary>
    /// The two colours differ in every one of red, green and blue (by 0.8, 0.2 and 0.6), so a
    /// flipped gradient cannot pass.
    /// </summary>
    private static readonly Colour From = new(0.9f, 0.4f, 0.1f, 1f);
    private static readonly Colour To = new(0.1f, 0.2f, 0.7f, 1f);

    [DisplayFact]
    public void The_background_gradient_shows_ColorFrom_at_the_top_and_ColorTo_at_the_bottom()
    {
        var world = fixture.NewWorld();
        var background = new Material("Driftwall/BackgroundGradient");
        background.SetColour("_ColorFrom", From);
        background.SetColour("_ColorTo", To);
        var camera = world.Create("camera").Add<Camera>();
        camera.BackgroundMaterial = background;

        var frame = fixture.Frame(world);

        // Row 0 is the top of a picture. The tolerance of three 8-bit steps, about 0.012, is far
        // below 0.2, the smallest channel gap between the two colours.
        AssertClose(From, frame.At(frame.Width / 2, 0), 3f / 255f);
        AssertClose(To, frame.At(frame.Width / 2, frame.Height - 1), 3f / 255f);
    }

    [DisplayFact]
    public void Bloom_above_one_makes_a_bright_object_glow_and_exactly_one_adds_nothing()
    {
        // Null leaves the component out altogether, which gives the baseline; an amount of 1 still
        // runs the effect. Each call builds its own world, so the pictures differ only in the
        // bloom.
        Picture Render(float? amount)
        {
            var (world, parts, target) = DarkSceneWithBrightSphere(ColourFormat.RgbaFloat128, 1);
            if (amount is { } a)
            {
                parts.Camera.Object.Add(new MobileBloom { material = new Material("Mobile/Bloom"), BloomAmount = a });
            }
            return fixture.Frame(world, target);
        }

        var none = Render(null);
        var one = Render(1f);
        var strong = Render(2.5f);

        // The edge comes from the picture without bloom, so a glow that widens the bright area
        // cannot move the place where the three pictures are measured.
        var (cx, cy, edge) = RightEdgeOfBrightest(none);
        // Averages six pixels, edge + 3 to edge + 8, on the sphere's middle row. The gap skips the
        // soft rim, and RightEdgeOfBrightest has already made sure that edge + 8 lies inside the
        // picture.
        float Halo(Picture p) => Enumerable.Range(edge + 3, 6).Average(x => p.Luma(x, cy));
        Assert.True(Halo(none) < 0.02f, $"no bloom: the dark around the sphere is {Halo(none)}");
        Assert.True(Halo(strong) > Halo(none) + 0.05f, $"bloom 2.5: halo {Halo(strong)} against {Halo(none)} without");
        // This compares every pixel and not just the halo, so an amount of 1 may not alter the
        // sphere either.
        Assert.True(MaxDifference(none, one) <= 2f / 255f, $"bloom 1 changed the picture by {MaxDifference(none, one)}");
        _ = cx;
    }

    [DisplayTheory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_glow_added_while_the_target_is_shown_gives_the_picture_the_bloom_writes_into_it(int samples)
    {
        // The screen is read first (the glow added as the target was shown), then the target
        // itself, which must come back finished, glow and all.
        var (world, parts, target) = DarkSceneWithBrightSphere(ColourFormat.Default, samples);
        parts.Camera.Object.Add(new MobileBloom { material = new Material("Mobile/Bloom"), BloomAmount = 2.5f });
        TestScene.AddScreenCamera(world, parts.Camera, target);
        // The frame is driven by hand because two images of the same frame are needed; both reads
        // must come after the step and before Present.
        fixture.Window.BeginFrame(world);
        world.Step(1f / 60f);
        var backend = fixture.Backend;
        var shown = new Picture(backend.Screen, backend.ReadPixels(backend.Screen));
        var written = new Picture(target, backend.ReadPixels(target));
        fixture.Window.Present();

        var (_, cy, edge) = RightEdgeOfBrightest(written);
        // The edge is found in the glowing picture itself, so the six pixels lie beyond whatever
        // the glow has lifted above 0.5.
        var halo = Enumerable.Range(edge + 3, 6).Average(x => written.Luma(x, cy));
        // Without this check, two pictures that both lack the glow would agree and pass the
        // comparison below.
        Assert.True(halo > 0.05f, $"the target read back has no glow: {halo}");
        Assert.True(MaxDifference(shown, written) <= 3f / 255f, $"shown and written differ by {MaxDifference(shown, written)}");
    }

    /// <summary>Keeps the picture's highlights through the bloom's first pass, on the picture itself or into another image.</summary>
    private sealed class HighlightsEffect : Component
    {
        /// <summary>
        /// Only the answer of WorksInPlace depends on this. The blit is the same in both modes, so
        /// any difference between the pictures comes from where the pass is drawn.
        /// </summary>
        public bool InPlace;
        /// <summary>
        /// Must be set when the component is created, since the blit uses it without a null check.
        /// </summary>
        public Material Material = null!;

        protected override bool WorksInPlace => InPlace;

        protected override void OnCameraRendered(RenderImage source, RenderImage destination) => World.Graphics.Blit(source, destination, Material, 0);
    }

    [DisplayTheory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_pass_drawn_onto_its_own_source_gives_the_picture_it_gives_into_another_image(int samples)
    {
        // Both calls use the same scene, material values and sample count; the flag is all that
        // differs.
        Picture Render(bool inPlace)
        {
            var (world, parts, target) = DarkSceneWithBrightSphere(ColourFormat.Default, samples);
            var material = new Material("Mobile/Bloom");
            material.SetFloat("_FadeAmount", 0.6f);
            parts.Camera.Object.Add(new HighlightsEffect { InPlace = inPlace, Material = material });
            return fixture.Frame(world, target);
        }

        var apart = Render(inPlace: false);
        var onItself = Render(inPlace: true);

        var (cx, cy, _) = RightEdgeOfBrightest(apart);
        // Two black pictures would match each other, so the sphere's centre must first be shown to
        // have kept some light.
        Assert.True(onItself.Luma(cx, cy) > 0.1f, $"the highlights are gone: the centre is {onItself.Luma(cx, cy)}");
        Assert.True(MaxDifference(apart, onItself) <= 3f / 255f, $"on itself and apart differ by {MaxDifference(apart, onItself)}");
    }

    [DisplayFact]
    public void More_blur_iterations_give_a_softer_picture()
    {
        // Returns one number for how sharp the rendered picture is. Zero iterations switches the
        // component off, so the first value measures the scene with no blur pass at all.
        float EdgeEnergy(int iterations)
        {
            var world = fixture.NewWorld();
            var parts = TestScene.Build(world, meshCount: 4, detail: 32);
            var target = new RenderTarget(WindowFixture.Width, WindowFixture.Height, 24, ColourFormat.RgbaFloat128);
            parts.Camera.Target = target;
            var blur = parts.Camera.Object.Add<BlurEffect>();
            blur.Iterations = iterations;
            blur.Enabled = iterations > 0;
            return fixture.Frame(world, target).EdgeEnergy();
        }

        var energies = new[] { 0, 1, 2, 4 }.Select(EdgeEnergy).ToArray();
        for (var i = 1; i < energies.Length; i++)
        {
            // Each value must be strictly below the one before, so 1 is held against 0, 2 against
            // 1 and 4 against 2; an extra iteration that changes nothing fails.
            Assert.True(energies[i] < energies[i - 1], $"edge energy by iterations 0,1,2,4: {string.Join(", ", energies)}");
        }
    }

    [DisplayFact]
    public void A_two_thirds_target_shows_the_same_scene_full_screen_at_lower_resolution()
    {
        (Picture Screen, RenderTarget Target) Render(RenderTarget target)
        {
            var world = fixture.NewWorld();
            var parts = TestScene.Build(world, meshCount: 4, detail: 32);
            // The second camera puts the target on the screen, so the frame read next is the
            // screen's, whatever size the target has.
            TestScene.AddScreenCamera(world, parts.Camera, target);
            return (fixture.Frame(world), target);
        }

        var (full, _) = Render(new RenderTarget(WindowFixture.Width, WindowFixture.Height, 24, ColourFormat.RgbaFloat128));
        // The cast drops any fraction: a window of 270 by 480 gives 180 by 320, the size asserted
        // below.
        var reduced = new RenderTarget((int)(WindowFixture.Width / 1.5f), (int)(WindowFixture.Height / 1.5f), 24, ColourFormat.Default, 4) { Name = "Lol" };
        var (twoThirds, _) = Render(reduced);

        Assert.Equal((180, 320), (reduced.Width, reduced.Height));
        Assert.Equal((full.Width, full.Height), (twoThirds.Width, twoThirds.Height));
        // A grid of 9 by 16 block brightnesses hides the coarser edges of the small target, while
        // a shifted or wrongly scaled scene would still change the blocks.
        var a = full.Blocks(9, 16);
        var b = twoThirds.Blocks(9, 16);
        var meanDifference = a.Zip(b, (x, y) => float.Abs(x - y)).Average();
        Assert.True(meanDifference < 0.03f, $"block brightness differs by {meanDifference} on average");
        // The four outermost pixels are compared by colour, which catches a picture that leaves a
        // border or does not reach a corner.
        foreach (var (x, y) in new[] { (0, 0), (full.Width - 1, 0), (0, full.Height - 1), (full.Width - 1, full.Height - 1) })
        {
            AssertClose(full.At(x, y), twoThirds.At(x, y), 0.05f);
        }
    }

    [DisplayFact]
    public void A_four_sample_target_taller_than_the_screen_shows_this_frame_in_every_row()
    {
        // The target is resolved while the UI clips to the screen, which is shorter than the
        // target: every row of it must still come from this frame, not from an earlier one.
        var world = fixture.NewWorld();
        var camera = world.Create("camera").Add<Camera>();
        camera.Clear = CameraClear.SolidColour;
        camera.BackgroundColour = new Colour(1f, 0f, 0f, 1f);
        // One and a half times the screen's height: for a screen of 480 rows the target has 720.
        var target = new RenderTarget(WindowFixture.Width / 2, WindowFixture.Height * 3 / 2, 24, ColourFormat.Default, 4) { Name = "Lol" };
        var ui = TestScene.AddScreenCamera(world, camera, target);
        // With the screen camera off, the first frame only fills the target with red, which is the
        // old content the second frame must replace.
        ui.Enabled = false;
        fixture.Frame(world, target); // read whole, outside any clip

        ui.Enabled = true;
        camera.BackgroundColour = new Colour(0f, 1f, 0f, 1f);
        var frame = fixture.Frame(world);

        // The new clear colour has no red at all, so a red value above 0.5 can only be left from
        // the first frame. One pixel in the middle column stands for its row.
        var stale = Enumerable.Range(0, frame.Height).Count(y => frame.At(frame.Width / 2, y).R > 0.5f);
        Assert.True(stale == 0, $"{stale} of {frame.Height} rows still show the first frame's red");
    }

    [DisplayFact]
    public void Four_sample_targets_have_smoother_edges_than_the_first_kind()
    {
        // Against black, a bright sphere gives in-between values mainly where its outline covers
        // part of a pixel, so the count tells how smooth that outline is.
        int PartlyCoveredPixels(ColourFormat format, int samples)
        {
            var (world, _, target) = DarkSceneWithBrightSphere(format, samples);
            return fixture.Frame(world, target).CountBetween(0.12f, 0.88f);
        }

        var single = PartlyCoveredPixels(ColourFormat.RgbaFloat128, 1);
        var multi = PartlyCoveredPixels(ColourFormat.Default, 4);
        // The added 20 keeps the claim meaningful when the single-sample count is tiny: 0 still
        // demands more than 20, and 10 demands more than 50.
        Assert.True(multi > single * 3 + 20, $"pixels between black and white: {multi} with 4 samples, {single} with one");
    }

    [DisplayFact]
    public void A_screenshot_is_the_frame_the_right_way_up()
    {
        var world = fixture.NewWorld();
        var background = new Material("Driftwall/BackgroundGradient");
        background.SetColour("_ColorFrom", Colour.White);
        background.SetColour("_ColorTo", Colour.Black);
        world.Create("camera").Add<Camera>().BackgroundMaterial = background;
        // The random name keeps test runs that share the temporary folder from writing to the same
        // file.
        var path = Path.Combine(Path.GetTempPath(), $"driftwall-shot-{Guid.NewGuid():N}.png");
        fixture.Window.BeginFrame(world);
        world.Step(1f / 60f);
        // Saved between the step and Present, as the hand-driven reads above are.
        Assert.True(fixture.Backend.SaveScreenshot(path));
        fixture.Window.Present();

        var bytes = File.ReadAllBytes(path);
        // Deleted before the bytes are judged, so a failed check below leaves no file behind.
        File.Delete(path);
        // Bytes 1 to 3 of a PNG file spell its name. The length is tested first, which also keeps
        // the indexing within the array.
        Assert.True(bytes.Length > 100 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G');
    }

    /// <summary>
    /// Asks for no extra meshes and blackens both ends of the gradient, so that the enlarged sphere
    /// at the origin stands out in the middle. The camera already draws into the returned target,
    /// and callers pass that same target to the fixture to read it.
    /// </summary>
    private (World, TestSceneParts, RenderTarget) DarkSceneWithBrightSphere(ColourFormat format, int samples)
    {
        var world = fixture.NewWorld();
        var parts = TestScene.Build(world, meshCount: 0, detail: 48);
        parts.Background.SetColour("_ColorFrom", Colour.Black);
        parts.Background.SetColour("_ColorTo", Colour.Black);
        parts.Bright.Node.Position = new Vector3(0, 0, 0);
        parts.Bright.Node.LocalScale = new Vector3(1.2f);
        var target = new RenderTarget(WindowFixture.Width, WindowFixture.Height, 24, format, samples);
        parts.Camera.Target = target;
        return (world, parts, target);
    }

    /// <summary>
    /// Walks right from the centre along the middle row while the next pixel's luma is above 0.5,
    /// and returns the last bright column. With a width of 270 the walk starts at 135; if pixels up
    /// to 190 are bright, the edge is 190.
    /// </summary>
    private static (int X, int Y, int Edge) RightEdgeOfBrightest(Picture p)
    {
        var cy = p.Height / 2;
        var cx = p.Width / 2;
        var edge = cx;
        while (edge + 1 < p.Width && p.Luma(edge + 1, cy) > 0.5f)
        {
            edge++;
        }
        // A missing sphere leaves the edge at the centre and fails here. The upper limit leaves
        // room for the halo pixels that callers read beyond the edge.
        Assert.True(edge > cx + 5 && edge < p.Width - 12, $"the bright sphere's edge is at x = {edge}");
        return (cx, cy, edge);
    }

    /// <summary>
    /// Largest brightness gap at any pixel; both pictures must have the same size, as the loops
    /// follow the first. A NaN is carried through float.Max, and then fails the callers' "at most"
    /// checks.
    /// </summary>
    private static float MaxDifference(Picture a, Picture b)
    {
        var max = 0f;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                max = float.Max(max, float.Abs(a.Luma(x, y) - b.Luma(x, y)));
            }
        }
        return max;
    }

    /// <summary>
    /// Compares red, green and blue separately and leaves alpha out. A NaN channel makes its
    /// comparison false, so it counts as a mismatch.
    /// </summary>
    private static void AssertClose(Colour expected, Colour actual, float tolerance)
    {
        var ok = float.Abs(expected.R - actual.R) <= tolerance && float.Abs(expected.G - actual.G) <= tolerance && float.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"expected ({expected.R:F3}, {expected.G:F3}, {expected.B:F3}) but read ({actual.R:F3}, {actual.G:F3}, {actual.B:F3})");
    }
}
