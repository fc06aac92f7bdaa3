using Driftwall.Engine;

namespace Driftwall.Behaviours;

/// <summary>On request (<see cref="go"/>), reads the shader name of <see cref="mato"/> into <see cref="mName"/>.</summary>
public sealed class Part1Mat : Component
{
    public bool go;
    public Material? mato;
    public string mName = "";

    protected override void OnFrame()
    {
        if (go)
        {
            mName = mato?.ShaderName ?? "";
            go = false;
        }
    }
}
