using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Wallpaper;

/// <summary>
/// A wallpaper's profile, carried by its template: how the shared rig (camera, parallax, lights,
/// background, blur and bloom) is set for it, and which of its objects the user may recolour.
/// Read by <see cref="LoadPapers.WpProfile"/> and <see cref="LoadPapers.Orient"/>; nothing here runs.
/// </summary>
public sealed class CamP : Component
{
    public Vector3 cameraPos;
    public Quaternion cameraRot;
    public bool camOrt;
    public float camView;
    public Texture? tex1;
    public Texture? tex2;
    public bool solidN;
    public bool gyro;
    public float gyroOffset = 0.2f;
    public float gyroZ;
    public float gyroSpeed = 0.01f;
    public bool gyroZinv;
    public List<SceneObject> ms1 = new();
    public List<SceneObject> ms2 = new();
    public bool dirLightOn;
    public Light? pLight;
    public Quaternion dirLightRot;
    public Colour ambientColor;
    public Colour backColor;
    public int blurCount;
    public float bloomAm;
    public float tabletPortFov = 70f;
    public float tabletLandFov = 60f;
    public float phoneOrtDef = 45.69f;
    public float tabletOrtPort = 32f;
    public float tabletOrtLand = 32f;

    /// <summary>Framings for desktop monitors by shape; with none, a monitor is fitted as a tablet.</summary>
    public List<ShapeFit> shapeFits = new();
}
