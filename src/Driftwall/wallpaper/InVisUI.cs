using Driftwall.Engine;

namespace Driftwall.Wallpaper;

/// <summary>Keeps a camera rig on while this renderer or its partner's is visible, off once both are hidden.</summary>
public sealed class InVisUI : Component
{
    public SceneObject? cam;
    public InVisUI? para;
    public bool vis;

    protected override void OnVisible()
    {
        vis = true;
        if (cam is not null && !cam.ActiveSelf)
        {
            cam.SetActive(true);
        }
    }

    protected override void OnHidden()
    {
        vis = false;
        if (para?.vis != true && cam is not null && cam.ActiveSelf)
        {
            cam.SetActive(false);
        }
    }
}
