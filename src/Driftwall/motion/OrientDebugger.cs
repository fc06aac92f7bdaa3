using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Motion;

/// <summary>Sends the orientation messages from the scene: ticking a flag sends it once to the wallpaper manager.</summary>
public sealed class OrientDebugger : Component
{
    public LoadPapers? lp1;
    public bool land;
    public bool port;

    protected override void OnFrame()
    {
        if (land)
        {
            lp1?.Orient("Land");
            land = false;
        }
        if (port)
        {
            lp1?.Orient("Port");
            port = false;
        }
    }
}
