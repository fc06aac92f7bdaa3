/*
 * Checks how the Effects panel carries values between its controls (six sliders, a colour picker,
 * a swatch) and what they steer: the camera's blur and bloom and the two colours of the background
 * gradient. Each test builds its own Fixture, so no state passes between them. Slider handlers and
 * bColorGrad act at once and are checked straight after the call. The picker's colour and the
 * sliders' copies are carried over by the per-frame update, so those tests need a World.Step
 * before the assertion. pLoaded works the other way round and fills the controls from the current
 * effects.
 */
using Driftwall.Custom;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Tests.SettingsUi;

public class EffectsTests
{
    private const float Dt = 1f / 60f;

    private sealed class Fixture
    {
        public Fixture()
        {
            World = new World(1080, 2400);
            Background = new Material("Driftwall/BackgroundGradient", "Background");
            // Alpha differs from the mean on purpose: the three channels average 0.6, while
            // counting alpha as a fourth would give 0.575 and a different grey.
            Background.SetColour("_ColorFrom", new Colour(0.3f, 0.6f, 0.9f, 0.5f));
            var camObject = World.Create("Main Camera");
            var cam = camObject.Add(new Camera());
            // Blur and bloom start switched off, so finding one enabled proves that a handler did
            // it.
            Blur = camObject.Add(new BlurEffect { Enabled = false });
            Bloom = camObject.Add(new MobileBloom { Enabled = false });
            var lp = new LoadPapers { bMat = Background };
            var ui = World.Create("UI");
            Picker = World.Create("Picker", ui.Node).Add(new ColourPicker());
            Image = World.Create("Swatch", ui.Node).Add(new UiImage());
            // The order of the names is the order of the indexes: 0 to 2 are the blur copies, 3 to
            // 5 the bloom copies. The tests rely on it.
            Sliders = [.. new[] { "bslS", "bslD", "bslL", "bloomS", "bloomD", "bloomL" }.Select(n => World.Create(n, ui.Node).Add(new UiSlider { MinValue = 0, MaxValue = 4 }))];
            Effects = ui.Add(new Effects
            {
                cam = cam,
                lpm = lp,
                cp = Picker,
                img1 = Image,
                bslS = Sliders[0], bslD = Sliders[1], bslL = Sliders[2],
                bloomS = Sliders[3], bloomD = Sliders[4], bloomL = Sliders[5],
                // Grey of the gradient's far end rises with brightness, but not linearly.
                cCurve = new Curve(new CurveKey(0f, 0.1f), new CurveKey(1f, 0.5f)),
            });
        }

        public World World { get; }
        public Material Background { get; }
        public BlurEffect Blur { get; }
        public MobileBloom Bloom { get; }
        public ColourPicker Picker { get; }
        public UiImage Image { get; }
        public UiSlider[] Sliders { get; }
        public Effects Effects { get; }
    }

    /// <summary>
    /// The value is cut, not rounded: 2.7 gives 2. The switch follows the whole number, so 0.4
    /// becomes 0 iterations and leaves blur off although the slider is above zero.
    /// </summary>
    [Theory]
    [InlineData(2.7f, 2, true)]
    [InlineData(0.4f, 0, false)]
    [InlineData(3f, 3, true)]
    public void The_blur_slider_sets_whole_iterations_and_blurs_only_above_zero(float value, int iterations, bool enabled)
    {
        var f = new Fixture();
        f.Sliders[0].Value = value;

        f.Effects.BlurSlider(f.Sliders[0]);

        Assert.Equal(iterations, f.Blur.Iterations);
        Assert.Equal(enabled, f.Blur.Enabled);
    }

    /// <summary>
    /// 0.5 is tried from both starting states, because only the pair can tell "left alone" from
    /// "switched off".
    /// </summary>
    [Theory]
    [InlineData(false, 1f, false)]
    [InlineData(true, 1f, false)]    // exactly 1 is no bloom
    [InlineData(false, 1.01f, true)]
    [InlineData(true, 0.5f, true)]   // below 1 leaves the state alone
    [InlineData(false, 0.5f, false)]
    public void The_bloom_slider_sets_the_amount_and_blooms_only_above_one(bool enabledBefore, float value, bool enabledAfter)
    {
        var f = new Fixture();
        f.Bloom.Enabled = enabledBefore;
        f.Sliders[3].Value = value;

        f.Effects.BloomSlider(f.Sliders[3]);

        Assert.Equal(value, f.Bloom.BloomAmount);
        Assert.Equal(enabledAfter, f.Bloom.Enabled);
    }

    [Fact]
    public void The_gradients_far_colour_is_the_curve_grey_of_the_mean_brightness_without_alpha()
    {
        var f = new Fixture();

        f.Effects.bColorGrad(new Colour(0.3f, 0.6f, 0.9f, 0.5f));

        var v = f.Effects.cCurve.Evaluate((0.3f + 0.6f + 0.9f) / 3f);
        Assert.Equal(new Colour(v, v, v, 1f), f.Background.GetColour("_ColorTo"));
    }

    [Fact]
    public void The_far_colour_follows_the_background_picker_on_the_next_frame()
    {
        var f = new Fixture();
        // After pLoaded and one frame the picker already holds the background colour, so the pick
        // below is a real change.
        f.Effects.pLoaded();
        f.World.Step(Dt);

        var picked = new Colour(0.9f, 0.9f, 0.6f, 1f);
        f.Picker.Pick(picked);
        f.World.Step(Dt);

        Assert.Equal(picked, f.Background.GetColour("_ColorFrom"));
        var v = f.Effects.cCurve.Evaluate((0.9f + 0.9f + 0.6f) / 3f);
        Assert.Equal(new Colour(v, v, v, 1f), f.Background.GetColour("_ColorTo"));
        Assert.Equal(picked, f.Image.Colour);
    }

    [Fact]
    public void Loading_a_wallpaper_sets_the_picker_and_every_slider_copy_from_the_effects()
    {
        var f = new Fixture();
        f.Blur.Iterations = 3;
        f.Bloom.BloomAmount = 1.5f;

        f.Effects.pLoaded();

        Assert.Equal(new Colour(0.3f, 0.6f, 0.9f, 0.5f), f.Picker.Colour);
        Assert.Equal([3f, 3f, 3f, 1.5f, 1.5f, 1.5f], f.Sliders.Select(s => s.Value));
    }

    [Fact]
    public void Moving_one_blur_slider_brings_its_copies_along_on_the_next_frame()
    {
        var f = new Fixture();
        f.World.Step(Dt);
        f.Sliders[1].Value = 2f;
        // Only the moved slider is passed in; its two copies are compared after the next frame.
        f.Effects.BlurSlider(f.Sliders[1]);

        f.World.Step(Dt);

        Assert.Equal(2f, f.Sliders[0].Value);
        Assert.Equal(2f, f.Sliders[2].Value);
    }
}
