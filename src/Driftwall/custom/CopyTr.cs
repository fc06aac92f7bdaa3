/*
 * Polls a request flag each frame and, once it is raised, overwrites the assigned profile's values
 * in place from the live scene. Apart from the ambient light, a source that is missing leaves its
 * values in the profile as they were.
 */
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Custom;

/// <summary>An authoring aid: with <see cref="copy"/> set, captures the current camera rig, light, ambient, background, blur and bloom into a profile once.</summary>
public sealed class CopyTr : Component
{
    internal static readonly int ColorFromId = ShaderProperty.Id("_ColorFrom");

    public bool copy;
    public SceneObject? drLight;
    public SceneObject? mCam;
    public CamP? sCamP;

    protected override void OnFrame()
    {
        if (!copy)
        {
            return;
        }
        if (sCamP is not null)
        {
            Capture(sCamP);
        }
        // Cleared even when no profile is assigned, so such a request is dropped, not held until
        // one appears.
        copy = false;
    }

    private void Capture(CamP p)
    {
        // The pose is read from the camera's parent, so a camera without one leaves the stored
        // pose alone.
        var rig = mCam?.Node.Parent;
        if (rig is not null)
        {
            p.cameraPos = rig.Position;
            p.cameraRot = rig.Rotation;
        }
        if (drLight is not null)
        {
            p.dirLightOn = drLight.ActiveSelf;
            p.dirLightRot = drLight.Node.Rotation;
        }
        p.ambientColor = RenderScene.Of(World).AmbientColour;
        var sky = mCam?.Get<Camera>()?.BackgroundMaterial;
        if (sky is not null)
        {
            p.backColor = sky.GetColour(ColorFromId);
        }
        var blur = mCam?.Get<BlurEffect>();
        if (blur is not null)
        {
            // Taken without checking whether the effect is enabled, so a switched-off blur still
            // stores its count.
            p.blurCount = blur.Iterations;
        }
        var bloom = mCam?.Get<MobileBloom>();
        if (bloom is not null)
        {
            p.bloomAm = bloom.BloomAmount;
        }
    }
}
