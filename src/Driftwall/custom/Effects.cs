/*
 * Blur, bloom and colour values live in the camera's effect components and the background
 * material, and the panel's controls are only views of them. The slider handlers and the colour
 * picker write to those targets, and OnFrame reads them back into the sliders and the two images.
 * A change made elsewhere therefore shows up here too. The same pass recomputes the gradient's
 * second colour, so picking a colour only has to write the first one.
 */
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Custom;

/// <summary>
/// The effects panel on the UI camera: blur and bloom sliders (three copies each, kept in step),
/// the background colour picker, and the rule that derives the gradient's second colour from
/// its first.
/// </summary>
public sealed class Effects : Component, IBackgroundEffects
{
    private static readonly int ColorFromId = ShaderProperty.Id("_ColorFrom");
    private static readonly int ColorToId = ShaderProperty.Id("_ColorTo");

    public UiImage? img1;
    public UiImage? img2;
    public Camera? cam;
    public SceneObject? changeWall;
    public ColourPicker? cp;
    public UiSlider? bslS;
    public UiSlider? bslD;
    public UiSlider? bslL;
    public UiSlider? bloomS;
    public UiSlider? bloomD;
    public UiSlider? bloomL;
    public LoadPapers? lpm;
    public Curve cCurve = new();
    private float midCol;

    private BlurEffect? _blur;
    private MobileBloom? _bloom;
    private Action<Colour>? _pickBackground;

    /// <summary>
    /// A failed lookup leaves the field null, so the search is repeated on the next access until
    /// cam is set and has the component.
    /// </summary>
    private BlurEffect? Blur => _blur ??= cam?.Get<BlurEffect>();
    private MobileBloom? Bloom => _bloom ??= cam?.Get<MobileBloom>();
    private Material? Background => lpm?.bMat;

    /// <summary>
    /// The channel average goes through cCurve and comes back as an opaque grey: (0.2, 0.4, 0.6)
    /// averages 0.4, and the curve's value at 0.4 fills R, G and B.
    /// </summary>
    public void bColorGrad(Colour from)
    {
        midCol = (from.R + from.G + from.B) / 3f;
        var v = cCurve.Evaluate(midCol);
        Background?.SetColour(ColorToId, new Colour(v, v, v, 1f));
    }

    public void pLoaded()
    {
        var background = Background;
        if (cp is not null && background is not null)
        {
            // Background is looked up again at pick time, so the one cached delegate still reaches
            // the right material after lpm.bMat changes.
            _pickBackground ??= picked => Background?.SetColour(ColorFromId, picked);
            cp.OnValueChanged = _pickBackground;
            cp.SetUp(background.GetColour(ColorFromId));
        }
        ShowBlur();
        ShowBloom();
    }

    protected override void OnFrame()
    {
        var background = Background;
        if (background is not null)
        {
            var from = background.GetColour(ColorFromId);
            if (img1 is not null)
            {
                img1.Colour = from;
            }
            if (img2 is not null)
            {
                img2.Colour = from;
            }
            bColorGrad(from);
        }
        ShowBloom();
        ShowBlur();
        // A missing parent yields null, which fails the comparison, so ambient light is left
        // alone.
        if (changeWall is not null && changeWall.ActiveSelf && changeWall.Node.Parent?.Object.ActiveSelf == true)
        {
            World.Rendering.AmbientColour = new Colour(1f, 1f, 1f, 1f);
        }
    }

    public void BlurSlider(UiSlider bsl)
    {
        var blur = Blur;
        if (bsl is null || blur is null)
        {
            return;
        }
        // The cast drops the fraction: 2.9 gives 2 iterations, and 0.9 gives 0, which turns blur
        // off.
        blur.Iterations = (int)bsl.Value;
        blur.Enabled = blur.Iterations > 0;
    }

    public void BloomSlider(UiSlider bms)
    {
        var bloom = Bloom;
        if (bms is null || bloom is null)
        {
            return;
        }
        bloom.BloomAmount = bms.Value;
        // Exactly 1 switches bloom off and anything above switches it on; a lower value leaves
        // Enabled as it was.
        if (bms.Value == 1f)
        {
            bloom.Enabled = false;
        }
        else if (bms.Value > 1f)
        {
            bloom.Enabled = true;
        }
    }

    // Copies are set without raising their value-changed binding, so keeping them in step never
    // feeds back into the effects.
    private void ShowBlur()
    {
        if (Blur is { } blur)
        {
            Show(bslS, blur.Iterations);
            Show(bslD, blur.Iterations);
            Show(bslL, blur.Iterations);
        }
    }

    private void ShowBloom()
    {
        if (Bloom is { } bloom)
        {
            Show(bloomS, bloom.BloomAmount);
            Show(bloomD, bloom.BloomAmount);
            Show(bloomL, bloom.BloomAmount);
        }
    }

    private static void Show(UiSlider? slider, float value) => slider?.SetValueSilently(value);
}
