using System.Collections;
using System.Numerics;
using Driftwall.Custom;
using Driftwall.Engine;
using Driftwall.Host;

namespace Driftwall.Wallpaper;

/// <summary>
/// The wallpaper manager, on the root object next to <see cref="Main"/>. It owns the wallpaper
/// templates, the one live wallpaper instance, the render target the main camera draws into, the
/// settings screen's panels and the two stored records (<see cref="Config"/>, <see cref="PaperInf"/>).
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
    public SceneObject? CPSingle;
    public SceneObject? CPDual;
    public List<Material?> cpdA = new() { null, null };
    public SceneObject? cpd1;
    public SceneObject? cpd2;
    public List<SceneObject> CPTypes = new();
    public List<SceneObject> matz = new();
    public List<Material?> cmats = new();
    public List<UiRect> conts = new();
    public List<Colour> customCol = new();

    public List<UiImage> img = new();

    // The colour pickers of the customisation screens; the manager only holds them.
    public ColourPicker? cp1;
    public ColourPicker? cp2;
    public ColourPicker? cpPointLight;

    public RenderTarget? rtMain;
    public UiRawImage? rtI;
    public Config conf = new();
    public PaperInf papi = new();

    /// <summary>The global selection record.</summary>
    public Config _conf => conf;

    private Main? HostBridge => Get<Main>();

    private IWallpaperCustomisation Customisation => Get<IWallpaperCustomisation>() ?? OwnCustomisation;

    private ICameraParallax? Parallax => cam?.Get<ICameraParallax>();

    /// <summary>The profile of the active wallpaper, or null when none is shown.</summary>
    public CamP? ActiveProfile => activePap?.Get<CamP>();

    /// <summary>The material layout of the active wallpaper.</summary>
    public MaterialLayout Layout => MaterialLayouts.Of(ActiveProfile, rends);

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
                Customisation?.LoadCPM();
                Customisation?.Normaloid(activePap);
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
            papi.fullRes = "Half";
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
        var worn = FindWornPreset();
        if (worn is not null)
        {
            conf.spMats = worn.Name;
        }
        if (string.IsNullOrEmpty(papi.cpt1) && CPTypes.Count > 0)
        {
            papi.cpt1 = CPTypes[0].Name;
        }
        if (string.IsNullOrEmpty(papi.cpt2) && CPTypes.Count > 6)
        {
            papi.cpt2 = CPTypes[6].Name;
        }
        var blur = cam?.Get<BlurEffect>();
        if (blur is not null)
        {
            papi.blurIt = blur.Iterations;
        }
        var bloom = cam?.Get<MobileBloom>();
        if (bloom is not null)
        {
            papi.bloomam = bloom.BloomAmount;
        }
        if (bMat is not null)
        {
            papi.bCol = ColourText.Write(bMat.GetColour(ColorFromId));
        }
        var store = World.Store;
        store.SetText(activePap.Name, RecordText.Write(papi));
        store.SetText(ConfigKey, RecordText.Write(conf));
        store.Save();
    }

    /// <summary>The last preset of <see cref="matz"/> whose materials the wallpaper wears, or null.</summary>
    private SceneObject? FindWornPreset()
    {
        var profile = ActiveProfile;
        if (profile is null)
        {
            return null;
        }
        SceneObject? worn = null;
        foreach (var preset in matz)
        {
            var materials = preset?.Get<MeshDrawer>()?.Materials;
            if (materials is not null && Wears(profile, materials))
            {
                worn = preset;
            }
        }
        return worn;
    }

    private bool Wears(CamP profile, List<Material?> preset)
    {
        if (profile.ms1.Count > 0 && profile.ms2.Count == 0)
        {
            return preset.Count == 1 && Same(FirstMaterial(profile.ms1), preset[0]);
        }
        if (profile.ms1.Count > 0)
        {
            return preset.Count >= 2 && Same(FirstMaterial(profile.ms1), preset[0]) && Same(FirstMaterial(profile.ms2), preset[1]);
        }
        if (rends.Count == 0)
        {
            return false;
        }
        var worn = rends[0].Materials;
        if (worn.Count == 1 && preset.Count == 1)
        {
            return Same(worn[0], preset[0]);
        }
        return worn.Count >= 2 && preset.Count >= 2 && Same(worn[0], preset[0]) && Same(worn[1], preset[1]);
    }

    private static Material? FirstMaterial(List<SceneObject> group) => group[0]?.Get<MeshDrawer>()?.Material;

    private static bool Same(Material? a, Material? b) => a is not null && ReferenceEquals(a, b);

    private Config? ReadStoredConfig()
    {
        var store = World.Store;
        return store.HasKey(ConfigKey) ? RecordText.Read<Config>(store.GetText(ConfigKey)) : null;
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

    // ------------------------------------------------------------------ switching and panels

    /// <summary>Previews another wallpaper: replaces the active instance, shows the preview screen, starts at full resolution.</summary>
    public void PLoad(SceneObject pap)
    {
        // A list entry may stand in for a wallpaper not built yet: it is built now, and one that
        // cannot be (a damaged file, reported as it loads) counts as none.
        pap = Loaded(pap)!;
        if (pap is null)
        {
            return;
        }
        if (activePap is not null)
        {
            World.Destroy(activePap);
        }
        changeWall?.SetActive(false);
        exitDialog?.SetActive(false);
        preView?.Node.Parent?.Object.Get<IUiScaling>()?.USCale3();
        preView?.SetActive(true);
        Show(pap);
        WpProfile(activePap!);
        var customisation = Customisation;
        customisation?.LoadCPM2();
        customisation?.Normaloid(activePap!);
        camUI?.Get<IBackgroundEffects>()?.pLoaded();
        HostBridge?.DynamicRes("Full");
        StartRoutine(DynRes());
    }

    /// <summary>One step back through the settings screen's panels (a back control or the device's back key).</summary>
    public void Back()
    {
        if (Shown(changeWall))
        {
            if (!Shown(exitDialog))
            {
                exitDialog?.SetActive(true);
            }
            else
            {
                exitDialog?.SetActive(false);
            }
            return;
        }

        if (Shown(preView) || Shown(colorPick2) || Shown(colorPick1) || Shown(bgCol))
        {
            if (Shown(preView) && !Shown(changeWall))
            {
                LeavePreviewForList();
            }
            else if (Shown(colorPick1))
            {
                var panel = LayoutPanel();
                if (panel is null)
                {
                    return;
                }
                papi.c1col1 = CustomColourText(0, papi.c1col1);
                papi.c1col2 = CustomColourText(1, papi.c1col2);
                colorPick1!.SetActive(false);
                panel.SetActive(true);
                Customisation?.SelectedMat(matz);
            }
            else if (Shown(colorPick2) && !Shown(customDual))
            {
                papi.c2col1 = CustomColourText(2, papi.c2col1);
                papi.c2col2 = CustomColourText(3, papi.c2col2);
                colorPick2!.SetActive(false);
                customDual?.SetActive(true);
                Customisation?.SelectedMat(matz);
            }
            else if (Shown(bgCol))
            {
                var panel = LayoutPanel();
                if (panel is not null)
                {
                    bgCol!.SetActive(false);
                    panel.SetActive(true);
                    Customisation?.SelectedMat(matz);
                }
                papi.bCol = BackgroundColourText();
            }
            return;
        }

        if (Shown(pLightColor))
        {
            var light = ActiveProfile?.pLight;
            if (light is not null)
            {
                papi.pLightCol = ColourText.Write(light.Colour);
            }
            pLightColor!.SetActive(false);
            ContPos();
            preView?.SetActive(true);
        }
        else if (Shown(customSingle))
        {
            customSingle!.SetActive(false);
            ContPos();
            preView?.SetActive(true);
        }
        else if (Shown(customDual))
        {
            customDual!.SetActive(false);
            ContPos();
            preView?.SetActive(true);
        }
        papi.bCol = BackgroundColourText();
    }

    private void LeavePreviewForList()
    {
        var parallax = Parallax;
        if (parallax is not null)
        {
            parallax.DefLoc();
            parallax.Enabled = false;
        }
        RenderScene.Of(World).AmbientColour = defElight;
        changeWall?.Node.Parent?.Object.Get<IUiScaling>()?.UScale();
        HostBridge?.DynamicRes("Full");
        changeWall?.SetActive(true);
        activePap?.SetActive(false);
        preView?.SetActive(false);
    }

    /// <summary>The customisation panel of the active wallpaper's layout, or null when it has none.</summary>
    private SceneObject? LayoutPanel()
    {
        var layout = Layout;
        return layout.IsSingle() ? customSingle : layout.IsDual() ? customDual : null;
    }

    /// <summary>Closes open picker and customisation panels before the settings screen is hidden; the preview stays.</summary>
    public void DefUI()
    {
        if (Shown(colorPick2) || Shown(colorPick1) || Shown(bgCol))
        {
            Back();
            Back();
        }
        else if (Shown(customDual) || Shown(customSingle))
        {
            Back();
        }
    }

    /// <summary>Hands the scene back to the stored wallpaper and its customisation, discarding unsaved edits.</summary>
    public void ToSet()
    {
        if (HostBridge?.papChanged == true)
        {
            return;
        }
        var stored = ReadStoredConfig();
        if (stored is null)
        {
            return;
        }
        conf = stored;
        if (activePap is null || activePap.Name != conf.sPap)
        {
            if (activePap is not null)
            {
                World.Destroy(activePap);
                activePap = null;
                rends.Clear();
            }
            foreach (var template in paps)
            {
                if (template is not null && template.Name == conf.sPap && Loaded(template) is { } loaded)
                {
                    Show(loaded);
                    WpProfile(loaded);
                }
            }
            if (activePap is null)
            {
                return;
            }
        }
        else
        {
            WpProfile(activePap);
        }
        Customisation?.LoadCPM();
        Customisation?.Normaloid(activePap);
    }

    /// <summary>Scrolls every panel's content back to its origin.</summary>
    public void ContPos()
    {
        foreach (var content in conts)
        {
            if (content is not null)
            {
                content.AnchoredPosition = Vector2.Zero;
            }
        }
    }

    /// <summary>Quits the application.</summary>
    public void Vixod() => World.RequestQuit();

    // ------------------------------------------------------------------ helpers

    /// <summary>Instantiates a template as the active wallpaper, named after it, and collects its renderers.</summary>
    private void Show(SceneObject template)
    {
        activePap = World.Instantiate(template);
        activePap.Name = template.Name;
        rends.Clear();
        activePap.GetAllInChildren(rends);
    }

    /// <summary>The template a list entry stands for, built on first use; null when there is none or it cannot be built.</summary>
    private SceneObject? Loaded(SceneObject? template) => template is null ? null : World.Templates.Resolve(template);

    private static bool Shown(SceneObject? panel) => panel is not null && panel.ActiveSelf;

    private string CustomColourText(int index, string current) => index < customCol.Count ? ColourText.Write(customCol[index]) : current;

    private string BackgroundColourText() => bMat is null ? papi.bCol : ColourText.Write(bMat.GetColour(ColorFromId));
}
