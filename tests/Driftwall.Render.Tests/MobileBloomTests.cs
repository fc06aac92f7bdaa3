/*
 * Drives the bloom for single frames on a headless backend and checks the recorded blits, so no
 * display is needed. Rig builds a world whose camera draws into the papers' main target and
 * carries a disabled bloom. Each test then sets the static size fields and only afterwards enables
 * the bloom, because enabling may overwrite them. Those statics are shared by the tests here, so
 * each test that relies on them sets them itself.
 */
using Driftwall.Custom;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Render.Tests;

/// <summary>The bloom's passes and buffer sizes as the headless backend records them.</summary>
[Collection("window")]
public sealed class MobileBloomTests
{
    /// <summary>
    /// The width and height size the world, while targetWidth sizes only the main target, so a test
    /// can render narrower than the screen.
    /// </summary>
    private static (World, HeadlessBackend, MobileBloom, LoadPapers) Rig(int width, int height, int targetWidth)
    {
        var backend = new HeadlessBackend();
        var world = new World(width, height) { Graphics = backend };
        var root = world.Create("Root");
        var papers = root.Add<LoadPapers>();
        papers.rtMain = new RenderTarget(targetWidth, height);
        var camera = world.Create("Main Camera").Add<Camera>();
        camera.Target = papers.rtMain;
        var bloom = new MobileBloom { lpm1 = papers, material = new Material("Mobile/Bloom") };
        // Disabled before it joins the camera, so that adding it does not trigger the size
        // decision before the test has set the statics.
        bloom.Enabled = false;
        camera.Object.Add(bloom);
        return (world, backend, bloom, papers);
    }

    [Fact]
    public void A_fresh_bloom_has_its_documented_defaults()
    {
        var bloom = new MobileBloom();
        Assert.Equal((1f, 2f, 0.2f), (bloom.BloomAmount, bloom.BlurAmount, bloom.BloomThreshold));
    }

    [Fact]
    public void The_three_passes_run_on_full_half_and_full_size_buffers()
    {
        var (world, backend, bloom, _) = Rig(1081, 1921, 1081);
        MobileBloom.sizeKnown = true;
        MobileBloom.scrWidth = 1081;
        MobileBloom.scrHeight = 1921;
        bloom.Enabled = true;

        world.Step(0.016f);

        var blits = backend.Events.Where(e => e.Kind == RenderEventKind.Blit).ToList();
        Assert.Equal(new[] { 0, 1, 1, 2 }, blits.Select(b => b.Pass));
        // Halving rounds down: 1081 / 2 = 540 and 1921 / 2 = 960. Pass 1 runs twice, and only the
        // first three of the four targets are compared.
        Assert.Equal(new[] { (1081, 1921), (540, 960), (1081, 1921) }, blits.Take(3).Select(b => (b.Target!.Width, b.Target.Height)));
        // Zero means each temporary buffer taken during the frame was given back.
        Assert.Equal(0, backend.Temporaries.TakenCount);
    }

    [Theory]
    [InlineData(QualityLevel.High, 1081, 1921, 540, 960, 1f)]
    [InlineData(QualityLevel.Medium, 540, 960, 270, 480, 0.5f)]
    [InlineData(QualityLevel.Low, 270, 480, 135, 240, 0.25f)]
    public void Below_high_quality_every_bloom_buffer_shrinks_by_the_quality_and_the_shader_is_told(
        QualityLevel quality, int outerWidth, int outerHeight, int middleWidth, int middleHeight, float scale)
    {
        var (world, backend, bloom, _) = Rig(1081, 1921, 1081);
        world.Quality.Choose(quality, softwareRenderer: false);
        MobileBloom.sizeKnown = true;
        MobileBloom.scrWidth = 1081;
        MobileBloom.scrHeight = 1921;
        bloom.Enabled = true;

        world.Step(0.016f);

        var blits = backend.Events.Where(e => e.Kind == RenderEventKind.Blit).ToList();
        Assert.Equal(new[] { 0, 1, 1, 2 }, blits.Select(b => b.Pass));
        // The scale applies first and the halving second, both rounding down: at medium 1081 * 0.5
        // gives 540, then 270; at low 1081 * 0.25 gives 270, then 135.
        Assert.Equal(new[] { (outerWidth, outerHeight), (middleWidth, middleHeight), (outerWidth, outerHeight) },
            blits.Take(3).Select(b => (b.Target!.Width, b.Target.Height)));
        Assert.Equal(scale, bloom.material!.GetFloat("_BloomScale"));
        Assert.Equal(0, backend.Temporaries.TakenCount);
        MobileBloom.sizeKnown = false;
    }

    [Theory]
    [InlineData(720, 0.016f, true)]   // full resolution, 60 fps: take the target's size
    [InlineData(480, 0.016f, false)]  // two-thirds resolution: keep the old size
    [InlineData(720, 0.025f, false)]  // 40 fps is not above 50: keep
    public void Enabling_takes_the_target_size_only_at_full_resolution_and_a_good_frame_rate(int targetWidth, float frame, bool takes)
    {
        var (world, _, bloom, _) = Rig(720, 1280, targetWidth);
        // Stepping first gives the world a frame time to judge by: 0.016 s is 62.5 fps, 0.025 s is
        // 40.
        world.Step(frame);
        // A size of 1 by 1 matches no target, so the assertion can tell a kept size from a taken
        // one. No step follows, so enabling itself must do the work.
        MobileBloom.sizeKnown = true;
        MobileBloom.scrWidth = 1;
        MobileBloom.scrHeight = 1;

        bloom.Enabled = true;

        Assert.Equal(takes ? (targetWidth, 1280) : (1, 1), (MobileBloom.scrWidth, MobileBloom.scrHeight));
        MobileBloom.sizeKnown = false;
    }
}
