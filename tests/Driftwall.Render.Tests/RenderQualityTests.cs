/*
 * Pins down the quality settings: the costs tied to each level, how auto picks and lowers a level,
 * how names and renderer strings are read, and how the blur responds. Most tests drive a
 * RenderQuality directly through Choose and then Observe, which reports whether the level just
 * changed. The blur test runs a whole world on the headless backend and reads the recorded blits,
 * so nothing here needs a display.
 */
using Driftwall.Engine;

namespace Driftwall.Render.Tests;

/// <summary>What each quality level costs, how auto chooses it, and what it does to the blur.</summary>
public sealed class RenderQualityTests
{
    /// <summary>
    /// The software flag matters only for auto, which turns into low with it and high without it; a
    /// level asked for by name is kept either way.
    /// </summary>
    [Theory]
    [InlineData(QualityLevel.High, false, QualityLevel.High, 4, 1, 0)]
    [InlineData(QualityLevel.High, true, QualityLevel.High, 4, 1, 0)]
    [InlineData(QualityLevel.Medium, false, QualityLevel.Medium, 4, 2, 0)]
    [InlineData(QualityLevel.Low, false, QualityLevel.Low, 1, 4, 1)]
    [InlineData(QualityLevel.Auto, false, QualityLevel.High, 4, 1, 0)]
    [InlineData(QualityLevel.Auto, true, QualityLevel.Low, 1, 4, 1)]
    public void A_choice_sets_the_samples_the_bloom_size_and_the_blur_halvings(
        QualityLevel requested, bool software, QualityLevel level, int samples, int bloomDivisor, int blurHalvings)
    {
        var quality = new RenderQuality();
        quality.Choose(requested, software);
        Assert.Equal((level, samples, bloomDivisor, blurHalvings), (quality.Level, quality.Samples, quality.BloomDivisor, quality.ExtraBlurHalvings));
    }

    [Fact]
    public void Auto_steps_down_one_level_per_slow_stretch_of_frames_and_never_below_low()
    {
        var quality = new RenderQuality();
        quality.Choose(QualityLevel.Auto, softwareRenderer: false);
        var budget = 1f / 30f;

        var steps = new List<QualityLevel>();
        for (var stretch = 0; stretch < 4; stretch++)
        {
            // Three frames in four take 50 ms against a budget of 33.3 ms, so the median of a
            // stretch is 50 ms and the stretch counts as slow.
            for (var i = 0; i < RenderQuality.ObservationFrames; i++)
            {
                // A few fast frames among slow ones: the median decides, not one frame.
                if (quality.Observe(i % 4 == 0 ? 0.010f : 0.050f, budget))
                {
                    steps.Add(quality.Level);
                }
            }
        }

        // The first stretch gives medium and the second low. The last two must report no change,
        // so the list stays at two entries.
        Assert.Equal(new[] { QualityLevel.Medium, QualityLevel.Low }, steps);
    }

    [Theory]
    [InlineData(QualityLevel.Auto, 0.020f)]  // fast enough
    [InlineData(QualityLevel.High, 0.080f)]  // asked for: kept however slow
    public void A_chosen_level_or_frames_within_budget_keep_the_level(QualityLevel requested, float work)
    {
        var quality = new RenderQuality();
        quality.Choose(requested, softwareRenderer: false);
        // Three full stretches give the level three chances to drop. Auto without a software
        // renderer starts at high, so both rows must end there.
        for (var i = 0; i < 3 * RenderQuality.ObservationFrames; i++)
        {
            Assert.False(quality.Observe(work, 1f / 30f));
        }
        Assert.Equal(QualityLevel.High, quality.Level);
    }

    /// <summary>
    /// Matching is case-sensitive, and an unknown name gives null instead of an exception or a
    /// default level.
    /// </summary>
    [Theory]
    [InlineData("auto", QualityLevel.Auto)]
    [InlineData("low", QualityLevel.Low)]
    [InlineData("medium", QualityLevel.Medium)]
    [InlineData("high", QualityLevel.High)]
    [InlineData("High", null)]
    [InlineData("ultra", null)]
    [InlineData("", null)]
    public void Quality_names_are_read_exactly(string text, QualityLevel? level) =>
        Assert.Equal(level, RenderQuality.Parse(text));

    /// <summary>
    /// The AMD row mentions LLVM but is a hardware renderer, so a search for "LLVM" alone would
    /// misjudge it; the match has to be on the software renderer's own name.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6700 XT (radeonsi, navi22, LLVM 15.0.7)", false)]
    public void Software_renderers_are_told_from_the_renderer_name(string renderer, bool software) =>
        Assert.Equal(software, RaylibBackend.IsSoftwareRenderer(renderer));

    /// <summary>
    /// High halves 1080 by 1920 once to 540 by 960; the extra halving at low gives 270 by 480.
    /// </summary>
    [Theory]
    [InlineData(QualityLevel.High, 540, 960)]
    [InlineData(QualityLevel.Low, 270, 480)]
    public void At_low_quality_the_blur_works_one_halving_smaller(QualityLevel level, int width, int height)
    {
        var backend = new HeadlessBackend();
        var world = new World(1080, 1920) { Graphics = backend };
        world.Quality.Choose(level, softwareRenderer: false);
        var camera = world.Create("Main Camera").Add<Camera>();
        camera.Target = new RenderTarget(1080, 1920);
        camera.Object.Add(new BlurEffect { Iterations = 2 });

        world.Step(0.016f);

        var blits = backend.Events.Where(e => e.Kind == RenderEventKind.Blit).ToList();
        // Two iterations record three blits, and each must write to a buffer of the reduced size,
        // not just the first.
        Assert.Equal(3, blits.Count);
        Assert.All(blits, b => Assert.Equal((width, height), (b.Target!.Width, b.Target.Height)));
    }
}
