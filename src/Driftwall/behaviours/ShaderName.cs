using Driftwall.Engine;

namespace Driftwall.Behaviours;

/// <summary>While <see cref="sName"/> is set, shows the shader of <see cref="matt"/> in <see cref="nameShader"/>.</summary>
public sealed class ShaderName : Component
{
    public Material? matt;
    public string nameShader = "";
    public bool sName;

    private string? _shownFor;

    protected override void OnFrame()
    {
        if (!sName || matt is null)
        {
            return;
        }
        // The flag stays set, so the text is only rebuilt when the shader changes.
        if (!string.Equals(_shownFor, matt.ShaderName, StringComparison.Ordinal))
        {
            _shownFor = matt.ShaderName;
            nameShader = $"{matt.ShaderName} (shader)";
        }
    }
}
