using Driftwall.Engine;

namespace Driftwall.Host;

/// <summary>Scene switching for controls of the settings screen.</summary>
public sealed class Menu : Component
{
    /// <summary>Replaces the current scene with the one named <paramref name="scn"/> at the end of the frame.</summary>
    public void SCLoad(string scn) => World.LoadScene(scn);
}
