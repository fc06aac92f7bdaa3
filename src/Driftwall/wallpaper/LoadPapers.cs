using Driftwall.Engine;

namespace Driftwall;

/// <summary>
/// The wallpaper manager. Only the render target is here yet, which the bloom sizes its buffers by;
/// the rest of the manager joins it.
/// </summary>
public sealed class LoadPapers : Component
{
    public RenderTarget? rtMain;
}
