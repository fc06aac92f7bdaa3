using System.Collections;
using System.Numerics;
using Driftwall.Custom;
using Driftwall.Engine;
using Driftwall.Host;

namespace Driftwall.Wallpaper;

/// <summary>
/// The wallpaper manager, on the root object next to <see cref="Main"/>. It owns the wallpaper
/// templates, the one live wallpaper instance, the render target the main camera draws into, the
/// settings screen's panels and the selection record (<see cref="Config"/>). The customisation (the
/// custom colours, the shown wallpaper's <see cref="PaperInf"/>, swatches, pickers and picking) is
/// its <see cref="CustomLook"/>'s, which the manager hands what is shown with each call.
/// </summary>
/// <remarks>
/// Its start-up runs at creation, before any component's first frame, so the host bridge finds a
/// wallpaper and a render target in place. After all per-frame work it copies the screen's aspect
/// ratio to the main camera, whatever size the render target has.
/// </remarks>
public sealed partial class LoadPapers : Component
{
    public const string ConfigKey = "Config";

    /// <summary>Frames slower than this, 3 s and again 7 s after a wallpaper is shown, drop the resolution.</summary>
    public const float SlowFrameRate = 40f;

    /// <summary>Screens wider than this (width / height) are fitted as tablets.</summary>
    public const float TabletAspect = 0.6f;

    /// <summary>A perspective camera on a phone always sees this wide.</summary>
    public const float PhoneFov = 70f;

    internal static readonly int ColorFromId = ShaderProperty.Id("_ColorFrom");
    internal static readonly int ColorToId = ShaderProperty.Id("_ColorTo");

    public SceneObject? activePap;
    public bool tablet;
    public SceneObject? dLight;
    public Colour defElight;
    public SceneObject? defPap;
    public List<SceneObject> paps = new();
    public SceneObject? changeWall;
    public SceneObject? exitDialog;
    public SceneObject? preView;
    public SceneObject? customSingle;
    public SceneObject? customDual;
    public SceneObject? colorPick1;
    public SceneObject? colorPick2;
    public SceneObject? bgCol;
    public SceneObject? pLightColor;
    public Camera? cam;
    public Camera? rtCam;
    public Material? bMat;
    public SceneObject? camParent;
    public Camera? camUI;
    public List<MeshDrawer> rends = new();
    public List<UiRect> conts = new();
    public ColourPicker? cpPointLight;

    /// <summary>The customisation: custom colours, the shown wallpaper's record, swatches, pickers and picking.</summary>
    public CustomLook Look { get; } = new();

    // The customisation's members under the names that scene files and scripts use; the look owns them.
    public SceneObject? CPSingle { get => Look.SingleSwatch; set => Look.SingleSwatch = value; }
    public SceneObject? CPDual { get => Look.DualSwatch; set => Look.DualSwatch = value; }
    public List<Material?> cpdA { get => Look.DualParts; set => Look.DualParts = value; }
    public SceneObject? cpd1 { get => Look.DualFirst; set => Look.DualFirst = value; }
    public SceneObject? cpd2 { get => Look.DualSecond; set => Look.DualSecond = value; }
    public List<SceneObject> CPTypes { get => Look.Types; set => Look.Types = value; }
    public List<SceneObject> matz { get => Look.Presets; set => Look.Presets = value; }
    public List<Material?> cmats { get => Look.LastTypeList; set => Look.LastTypeList = value; }
    public List<Colour> customCol { get => Look.Colours; set => Look.Colours = value; }
    public List<UiImage> img { get => Look.Images; set => Look.Images = value; }
    public ColourPicker? cp1 { get => Look.FirstPicker; set => Look.FirstPicker = value; }
    public ColourPicker? cp2 { get => Look.SecondPicker; set => Look.SecondPicker = value; }
    public PaperInf papi { get => Look.Record; set => Look.Record = value; }

    public RenderTarget? rtMain;
    public UiRawImage? rtI;
    public Config conf = new();

    /// <summary>The global selection record.</summary>
    public Config _conf => conf;

    private Main? HostBridge => Get<Main>();

    private ICameraParallax? Parallax => cam?.Get<ICameraParallax>();

    /// <summary>The profile of the active wallpaper, or null when none is shown.</summary>
    public CamP? ActiveProfile => activePap?.Get<CamP>();

    /// <summary>The material layout of the active wallpaper.</summary>
    public MaterialLayout Layout => MaterialLayouts.Of(ActiveProfile, rends);

    /// <summary>What the customisation works on now.</summary>
    private ShownWallpaper ShownNow => new(World, activePap, rends, conf, bMat, cam, camUI);

    // ------------------------------------------------------------------ start-up and render target

    protected override void OnCreate()
    {
        var screen = World.Screen;
        // The first target keeps the most precision; every later one is the cheaper default kind.
        ShowTarget(new RenderTarget(screen.Width, screen.Height, 24, ColourFormat.RgbaFloat128));
        tablet = IsTabletScreen();

        // A scene that opens on the wallpaper list has no wallpaper behind it.
        if (changeWall?.Node.Parent?.Object.ActiveSelf == true)
        {
            return;
        }

        var stored = ReadStoredConfig();
        if (stored is not null)
        {
            conf = stored;
            foreach (var template in paps)
            {
                if (template is not null && template.Name == conf.sPap && Loaded(template) is { } loaded)
                {
                    Show(loaded);
                    HostBridge?.DynamicRes("Full");
                }
            }
            if (activePap is not null)
            {
                WpProfile(activePap);
                LoadCPM();
                Normaloid(activePap);
                return;
            }
        }
        NoteUnusableConfig();

        // A default whose file was damaged gives way to the first wallpaper that loads.
        var shown = Loaded(defPap);
        for (var i = 0; shown is null && i < paps.Count; i++)
        {
            shown = Loaded(paps[i]);
        }
        if (shown is null)
        {
            return;
        }
        defPap = shown;
        Show(shown);
        WpProfile(shown);
        HostBridge?.DynamicRes("Full");
        StartRoutine(DynRes());
    }

    protected override void OnAfterFrame()
    {
        if (cam is not null && rtCam is not null)
        {
            cam.Aspect = rtCam.Aspect;
        }
    }

    /// <summary>Makes <paramref name="target"/> the render target: the main camera draws into it and the full-screen image shows it.</summary>
    internal void ShowTarget(RenderTarget target)
    {
        rtMain = target;
        if (rtI is not null)
        {
            rtI.Image = target;
        }
        if (cam is not null)
        {
            cam.Target = target;
        }
    }

    /// <summary>The automatic resolution drop: two tests of the frame rate, 3 s and 7 s after it starts.</summary>
    public IEnumerator DynRes()
    {
        yield return Wait.Seconds(3f);
        DropResolutionIfSlow();
        yield return Wait.Seconds(4f);
        DropResolutionIfSlow();
    }

    private void DropResolutionIfSlow()
    {
        // One frame's duration decides; a stopped clock (time scale 0) never counts as slow. Under
        // a frame-rate cap the frame is judged by its own work, not the wait for the cap: a rate
        // we chose is not a slow device. Without a cap the wait is 0 and this is the frame time.
        var clock = World.Clock;
        var frame = (clock.UnscaledFrameTime - float.Min(clock.PacingWait, clock.UnscaledFrameTime)) * clock.TimeScale;
        if (frame > 0f && 1f / frame < SlowFrameRate && rtMain is not null && World.Screen.Width == rtMain.Width)
        {
            HostBridge?.DynamicRes("Half");
            Look.KeepResolution("Half");
        }
    }

    /// <summary>Host message: "lol" re-applies the resolution saved for the wallpaper.</summary>
    public void DynaJa(string jj)
    {
        if (jj == "lol" && !string.IsNullOrEmpty(papi.fullRes))
        {
            HostBridge?.DynamicRes(papi.fullRes);
        }
    }

    // ------------------------------------------------------------------ records

    /// <summary>Stores the active wallpaper's record under its name, then the selection record, then saves.</summary>
    public void SetConfig()
    {
        if (activePap is null)
        {
            return;
        }
        conf.sPap = activePap.Name;
        Look.Save(ShownNow);
        var store = World.Store;
        store.SetText(ConfigKey, RecordText.Write(conf));
        store.Save();
    }

    private Config? ReadStoredConfig()
    {
        var store = World.Store;
        return store.HasKey(ConfigKey) ? RecordText.Read<Config>(store.GetText(ConfigKey)) : null;
    }

    private bool _toldConfig;

    /// <summary>Says once a run that the stored selection is there but cannot be used, so start-up shows the default.</summary>
    private void NoteUnusableConfig()
    {
        var store = World.Store;
        if (_toldConfig || !store.HasKey(ConfigKey))
        {
            return;
        }
        _toldConfig = true;
        var record = RecordText.Read<Config>(store.GetText(ConfigKey));
        World.Log.Write(record is null
            ? "stored record 'Config' is not a selection record; showing the default wallpaper"
            : $"stored record 'Config' names no wallpaper ('{CustomLook.ForLog(record.sPap)}'); showing the default wallpaper");
    }

    // ------------------------------------------------------------------ profile

    /// <summary>Sets the shared rig for the wallpaper whose profile <paramref name="aPap"/> carries (an instance or its template).</summary>
    public void WpProfile(SceneObject aPap)
    {
        var p = aPap?.Get<CamP>();
        if (p is null)
        {
            return;
        }
        var fit = MonitorShapeFit(p);
        PoseCamera(p, fit);
        if (cam is not null)
        {
            cam.Orthographic = p.camOrt;
            if (fit is not null)
            {
                ApplyShapeFit(p, fit);
            }
            // A tablet starts with its portrait values; the host's next "Land" switches them.
            else if (tablet)
            {
                FitView(p.tabletOrtPort, p.tabletPortFov);
            }
            else
            {
                FitView(p.phoneOrtDef, PhoneFov);
            }
        }

        var parallax = Parallax;
        if (parallax is not null)
        {
            if (p.gyro)
            {
                parallax.DefLoc();
                parallax.Enabled = true;
                parallax.offsetX = p.gyroOffset;
                parallax.offsetY = p.gyroOffset;
                parallax.offsetZ = p.gyroZ;
                parallax.speed = p.gyroSpeed;
                parallax.Zinv = p.gyroZinv;
                parallax.GoCurve();
            }
            else
            {
                parallax.Enabled = false;
            }
        }

        if (dLight is not null)
        {
            dLight.SetActive(p.dirLightOn);
            dLight.Node.Rotation = Usable(p.dirLightRot);
            dLight.Get<ILightTilt>()?.DefLiRot();
        }

        RenderScene.Of(World).AmbientColour = p.ambientColor;

        if (bMat is not null)
        {
            bMat.SetColour(ColorFromId, p.backColor);
            camUI?.Get<IBackgroundEffects>()?.bColorGrad(bMat.GetColour(ColorFromId));
        }

        var blur = cam?.Get<BlurEffect>();
        if (blur is not null)
        {
            blur.Enabled = p.blurCount >= 1;
            blur.Iterations = p.blurCount;
        }
        var bloom = cam?.Get<MobileBloom>();
        if (bloom is not null)
        {
            bloom.Enabled = p.bloomAm > 1f;
            bloom.BloomAmount = p.bloomAm;
        }
    }

    /// <summary>Host message: "Land" or "Port" refits the camera to the screen's new shape.</summary>
    public void Orient(string JMessege)
    {
        tablet = IsTabletScreen();
        var p = ActiveProfile;
        if (p is null || cam is null)
        {
            return;
        }
        var parallax = Parallax;
        var fit = MonitorShapeFit(p);
        // A monitor leaving its fit for a shape no fit holds goes back to the profile's own pose.
        var refit = JMessege is "Land" or "Port";
        if (refit && MonitorScreen.Is(World))
        {
            PoseCamera(p, fit);
        }
        if (fit is not null)
        {
            if (refit)
            {
                ApplyShapeFit(p, fit);
                SetLand(parallax, JMessege == "Land");
            }
            return;
        }
        if (tablet)
        {
            switch (JMessege)
            {
                case "Land":
                    FitView(p.tabletOrtLand, p.tabletLandFov);
                    SetLand(parallax, true);
                    break;
                case "Port":
                    FitView(p.tabletOrtPort, p.tabletPortFov);
                    SetLand(parallax, false);
                    break;
            }
            return;
        }
        // A phone in portrait has one fitting, whatever the host says.
        FitView(p.phoneOrtDef, PhoneFov);
        SetLand(parallax, false);
    }

    /// <summary>The fit of <paramref name="p"/> for the screen's shape when the screen is a desktop monitor; null on phones and tablets.</summary>
    private ShapeFit? MonitorShapeFit(CamP p) =>
        rtCam is not null && MonitorScreen.Is(World) ? ShapeFit.For(p.shapeFits, rtCam.Aspect) : null;

    private void PoseCamera(CamP p, ShapeFit? fit)
    {
        if (camParent is null)
        {
            return;
        }
        var rotation = Usable(p.cameraRot);
        if (fit is null)
        {
            camParent.Node.Position = p.cameraPos;
            camParent.Node.Rotation = rotation;
            return;
        }
        camParent.Node.Position = p.cameraPos + fit.cameraShift;
        camParent.Node.Rotation = fit.cameraTurn == Vector3.Zero ? rotation : rotation * Rotations.FromEuler(fit.cameraTurn);
    }

    // A fit may leave either value out; the tablet's value for the screen's orientation stands in.
    private void ApplyShapeFit(CamP p, ShapeFit fit)
    {
        var aspect = rtCam?.Aspect ?? 1f;
        var land = aspect > 1f;
        var size = fit.ortSize > 0f ? fit.ortSize : land ? p.tabletOrtLand : p.tabletOrtPort;
        var fov = fit.fov > 0f ? fit.fov : land ? p.tabletLandFov : p.tabletPortFov;
        if (fit.fitWidth)
        {
            size /= aspect;
            fov = 2f * float.RadiansToDegrees(float.Atan(float.Tan(float.DegreesToRadians(fov) * 0.5f) / aspect));
        }
        FitView(size, fov);
    }

    private static void SetLand(ICameraParallax? parallax, bool land)
    {
        if (parallax is not null)
        {
            parallax.land = land;
        }
    }

    private void FitView(float orthographicSize, float fieldOfView)
    {
        if (cam is null)
        {
            return;
        }
        if (cam.Orthographic)
        {
            cam.OrthographicSize = orthographicSize;
        }
        else
        {
            cam.FieldOfView = fieldOfView;
        }
    }

    private bool IsTabletScreen() => rtCam is not null && rtCam.Aspect > TabletAspect;

    // An unset rotation in a profile is all zeros, which is no rotation at all; treat it as none.
    private static Quaternion Usable(Quaternion q) => q.LengthSquared() < 1e-12f ? Quaternion.Identity : q;
}
