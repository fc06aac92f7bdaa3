using Driftwall.Engine;

namespace Driftwall.Custom;

/// <summary>Ties a colour picker to one material's main colour, for trying colours out while authoring.</summary>
public sealed class CPTester : Component
{
    public Material? customs;
    public ColourPicker? cp;

    protected override void OnFirstFrame()
    {
        if (cp is null || customs is null)
        {
            return;
        }
        var material = customs;
        cp.OnValueChanged = c => material.Colour = c;
        material.Colour = cp.Colour;
    }
}
