using Driftwall.Engine;

namespace Driftwall.Behaviours;

/// <summary>Sets the scene's ambient light colour every frame.</summary>
public sealed class eLighTest : Component
{
    public Colour eCol;

    protected override void OnFrame() => RenderScene.Of(World).AmbientColour = eCol;
}
