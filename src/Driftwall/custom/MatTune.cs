/*
 * Keeps a material, its sliders and their labels in step: the first frame reads the material's
 * values into the sliders, and afterwards SpecSlider and ShineSlider write a slider's value back.
 * Without m1 these steps do nothing, and a missing slider or label is skipped.
 */
using System.Globalization;
using Driftwall.Engine;

namespace Driftwall.Custom;

/// <summary>Two sliders that tune a material's specular strength ("_Spec") and shininess ("_Shininess"), each with a label showing the value.</summary>
public sealed class MatTune : Component
{
    internal static readonly int SpecId = ShaderProperty.Id("_Spec");
    internal static readonly int ShininessId = ShaderProperty.Id("_Shininess");

    public Material? m1;
    public UiSlider? spec;
    public SceneObject? specVis;
    public UiSlider? shine;
    public SceneObject? shineVis;

    protected override void OnFirstFrame()
    {
        if (m1 is null)
        {
            return;
        }
        var s = m1.GetFloat(SpecId);
        // Set silently so that showing the material's own value does not count as a move of the
        // slider.
        spec?.SetValueSilently(s);
        Label(specVis, "Spec", s);
        var h = m1.GetFloat(ShininessId);
        shine?.SetValueSilently(h);
        Label(shineVis, "Shine", h);
    }

    /// <summary>
    /// Reads the slider passed in and not the spec field, so the caller decides which one counts.
    /// </summary>
    public void SpecSlider(UiSlider sps)
    {
        if (m1 is null || sps is null)
        {
            return;
        }
        m1.SetFloat(SpecId, sps.Value);
        Label(specVis, "Spec", sps.Value);
    }

    public void ShineSlider(UiSlider shs)
    {
        if (m1 is null || shs is null)
        {
            return;
        }
        m1.SetFloat(ShininessId, shs.Value);
        Label(shineVis, "Shine", shs.Value);
    }

    /// <summary>The word and the value with nothing between, as "Spec0.5".</summary>
    internal static string LabelText(string word, float value) => word + value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// An object that has both kinds of text component gets the text on both.
    /// </summary>
    private static void Label(SceneObject? target, string word, float value)
    {
        if (target is null)
        {
            return;
        }
        var text = LabelText(word, value);
        if (target.Get<UiText>() is { } ui)
        {
            ui.Text = text;
        }
        if (target.Get<TextLabel3D>() is { } label)
        {
            label.Text = text;
        }
    }
}
