/*
 * Builds a whole settings scene from code, with generated box meshes standing in for artwork.
 * Build first makes one Palette of materials and the manager, then the cameras, panels, swatches
 * and templates that use them, then writes those references into the manager's fields, and last
 * attaches the top-level objects to the world. Ribbons, Crystals and Lanterns each return a
 * detached object carrying a CamP profile and its shapes. Child, Panel, Shape and Swatch are the
 * layers they share: Swatch calls Shape, and Shape and Panel call Child. Swatches and templates
 * are given the same Material instances from the one palette.
 */
using System.Numerics;
using Driftwall.Engine;

namespace Driftwall;

/// <summary>
/// A small settings scene and three wallpaper templates, built in code, so the host bridge and the
/// wallpaper manager run headless before the scene files exist: the main camera under its parent,
/// the UI camera with the full-screen wallpaper image and the panels, the directional light, the
/// swatches, the motion receivers, and the root object with the manager, the bridge, the time ramp
/// and the settings-screen tilt.
/// </summary>
/// <remarks>
/// The root is attached last, so the manager's start-up at creation finds every object it refers to.
/// </remarks>
public static class MinimalSettingsScene
{
    /// <summary>
    /// Must stay equal to the name Ribbons gives its template, because Build registers templates
    /// under their own names and nothing ties the two strings together.
    /// </summary>
    public const string DefaultWallpaper = "Ribbons";

    /// <summary>What <see cref="Build"/> made, for tests and scripts that want to reach in.</summary>
    public sealed record Parts(
        SceneObject Root,
        LoadPapers Manager,
        Main Bridge,
        TimeManager Ramp,
        Camera MainCamera,
        Camera UiCamera,
        IReadOnlyList<SceneObject> Templates);

    /// <summary>
    /// Builds the scene into <paramref name="world"/> and registers its templates by name.
    /// <paramref name="beforeAttach"/> sees each top-level object just before it joins the world,
    /// so components of other subsystems can be added where the scene expects them.
    /// </summary>
    public static Parts Build(World world, Action<SceneObject>? beforeAttach = null)
    {
        // Checked before anything is built, so a null world fails with no half-made scene behind
        // it.
        ArgumentNullException.ThrowIfNull(world);
        // One instance serves twice: the main camera draws it as its background, and the manager
        // receives it as bMat further down.
        var background = new Material("Driftwall/BackgroundGradient", "Background");
        background.SetColour(LoadPapers.ColorFromId, new Colour(0.2f, 0.3f, 0.6f));
        background.SetColour(LoadPapers.ColorToId, new Colour(0.05f, 0.05f, 0.1f));
        var palette = Palette.Create();
        // Created ahead of the object that will carry it, because the bloom and AccInp2 components
        // below take a reference to it. Its own fields are filled later, before it is added to the
        // root.
        var lp = new LoadPapers();

        // Main camera rig.
        var camParent = new SceneObject("camParent");
        var mainCamObject = new SceneObject("Main Camera");
        mainCamObject.Node.SetParent(camParent.Node, keepWorldPose: false);
        var mainCam = mainCamObject.Add(new Camera { Depth = 0, BackgroundMaterial = background, FieldOfView = 70f });
        mainCamObject.Add(new BlurEffect());
        mainCamObject.Add(new MobileBloom { lpm1 = lp, material = new Material("Mobile/Bloom", "Bloom") });
        // Starts disabled, as do the time ramp and AccUI2 on the root; building the scene turns
        // none of them on.
        mainCamObject.Add(new AccInp2 { lpm = lp, Enabled = false });

        // UI camera: draws the rendered wallpaper full-screen, then the settings screen over it.
        var uiCamObject = new SceneObject("UI Camera");
        // Depth 10 against the main camera's 0 orders the two. The mask 1 << 5 is 32, the bit of
        // layer 5 alone, which is the layer Swatch assigns; change the two together.
        var uiCam = uiCamObject.Add(new Camera { Depth = 10, Clear = CameraClear.SolidColour, BackgroundColour = Colour.Black, CullingMask = 1 << 5 });
        uiCamObject.Add(new UiCanvas { ReferenceResolution = new Vector2(1080f, 1920f), MatchWidthOrHeight = 0.5f });
        var view = Child(uiCamObject, "Wallpaper View");
        view.Add(new UiRect()).Stretch();
        // Opted out of raycasts because it is stretched over the full screen and is there only to
        // be looked at.
        var rtI = view.Add(new UiRawImage { RaycastTarget = false });

        var buttons = Child(uiCamObject, "Buttons");
        buttons.Add(new UiRect()).Stretch();
        buttons.Add(new Menu());
        // The one panel created active. Its siblings take Panel's default and start hidden, so
        // activating the parent brings up this panel alone.
        var changeWall = Panel(buttons, "ChangeWall", shown: true);
        var exitDialog = Panel(buttons, "ExitDialog");
        var preView = Panel(buttons, "PreView");
        var customSingle = Panel(buttons, "CustomSingle");
        var customDual = Panel(buttons, "CustomDual");
        var colorPick1 = Panel(buttons, "ColorPick1");
        var colorPick2 = Panel(buttons, "ColorPick2");
        var bgCol = Panel(buttons, "BgCol");
        var pLightColor = Panel(buttons, "PLightColor");
        // The two content rects are kept so they can go into the manager's conts in this order:
        // single at index 0, dual at index 1.
        var singleContent = Child(customSingle, "Content").Add(new UiRect()).Stretch();
        var dualContent = Child(customDual, "Content").Add(new UiRect()).Stretch();
        // The settings screen waits for the host to ask for it.
        buttons.SetActive(false);

        var cmaUI = new SceneObject("ColourMirror");
        cmaUI.SetActive(false);

        var dLightObject = new SceneObject("dLight");
        dLightObject.Add(new Light { Kind = LightKind.Directional, Intensity = 1f });
        dLightObject.Add(new AccLight());

        // Swatches the customisation panels show: colour types, presets and the custom ones.
        var swatches = new SceneObject("Swatches");
        swatches.SetActive(false);
        var types = new List<SceneObject>();
        // Keeps the list in palette order, so types[i] wears palette.Types[i] and bears that
        // material's name, from "Type0" to "Type7".
        for (var i = 0; i < palette.Types.Length; i++)
        {
            types.Add(Swatch(swatches, palette.Types[i].Name, palette.Types[i]));
        }
        // Listed in the same order as the templates below, each wearing the very materials its
        // wallpaper is built with.
        var presets = new List<SceneObject>
        {
            Swatch(swatches, "RibbonsDefault", palette.Ribbon),
            Swatch(swatches, "CrystalsDefault", palette.CrystalFace, palette.CrystalEdge),
            Swatch(swatches, "LanternsDefault", palette.LanternBody, palette.LanternGlow),
        };
        var cpSingle = Swatch(swatches, "CPSingle", palette.CustomSingle);
        var cpDual = Swatch(swatches, "CPDual", palette.CustomDual1, palette.CustomDual2);
        // Children of the dual swatch, each showing one half of the pair: cpd1 is given the
        // material in the parent's first slot, cpd2 the one in its second.
        var cpd1 = Swatch(cpDual, "cpd1", palette.CustomDual1);
        var cpd2 = Swatch(cpDual, "cpd2", palette.CustomDual2);

        // Order matters here: the first entry becomes the manager's default wallpaper, defPap.
        var templates = new List<SceneObject> { Ribbons(palette), Crystals(palette), Lanterns(palette) };
        foreach (var t in templates)
        {
            // Templates are only registered, not attached: they are absent from the array of
            // top-level objects below. The key is the object's own name, so each template needs a
            // distinct one.
            world.Templates[t.Name] = t;
        }

        var root = new SceneObject("Root");
        // From here to the last lp assignment the manager gets its references by hand. A new field
        // that its start-up reads has to be set in this block, before the root is attached.
        lp.dLight = dLightObject;
        lp.defElight = new Colour(0.2f, 0.2f, 0.25f);
        lp.defPap = templates[0];
        lp.paps.AddRange(templates);
        lp.changeWall = changeWall;
        lp.exitDialog = exitDialog;
        lp.preView = preView;
        lp.customSingle = customSingle;
        lp.customDual = customDual;
        lp.colorPick1 = colorPick1;
        lp.colorPick2 = colorPick2;
        lp.bgCol = bgCol;
        lp.pLightColor = pLightColor;
        lp.cam = mainCam;
        // The UI camera fills two of the manager's fields, rtCam here and camUI below; replacing
        // that camera means updating both.
        lp.rtCam = uiCam;
        lp.bMat = background;
        lp.camParent = camParent;
        lp.camUI = uiCam;
        lp.CPSingle = cpSingle;
        lp.CPDual = cpDual;
        lp.cpd1 = cpd1;
        lp.cpd2 = cpd2;
        lp.CPTypes.AddRange(types);
        lp.matz.AddRange(presets);
        lp.conts.Add(singleContent);
        lp.conts.Add(dualContent);
        lp.customCol.AddRange([
            new Colour(0.95f, 0.45f, 0.3f), new Colour(0.3f, 0.1f, 0.4f),
            new Colour(0.2f, 0.8f, 0.9f), new Colour(0.05f, 0.2f, 0.35f),
        ]);
        lp.rtI = rtI;
        // The bridge is handed the settings screen and the colour mirror, both of which were
        // deactivated above.
        var bridge = new Main { buttons = buttons, cmaUI = cmaUI, slowTime = 0.25f };
        var ramp = new TimeManager { step = 0.5f, Enabled = false };
        root.Add(lp);
        root.Add(bridge);
        root.Add(ramp);
        // Takes the UI camera's node rather than its Camera component, so it is the transform that
        // is passed on.
        root.Add(new AccUI2 { cw = changeWall, rtCams = uiCamObject.Node, Enabled = false });
        var gyroData = new SceneObject("GyroData");
        gyroData.Add(new GyroData());
        var debugTest = new SceneObject("DebugTest");
        debugTest.Add(new DebugTest());

        // The host's motion values and the orientation debugger's label are addressed by these names.
        SceneObject[] tops = [camParent, uiCamObject, cmaUI, dLightObject, gyroData, debugTest, swatches, root];
        // Follows the array order, so Root must remain its last element.
        foreach (var top in tops)
        {
            // Runs once for each of the eight top-level objects, camParent first and Root last.
            // Nested objects such as Main Camera are not passed on their own; a callback reaches
            // them through their parent. By the first call the manager is already fully wired.
            beforeAttach?.Invoke(top);
            world.Attach(top);
        }
        return new Parts(root, lp, bridge, ramp, mainCam, uiCam, templates);
    }

    // ------------------------------------------------------------------ wallpapers

    /// <summary>The default: warm ribbons in a slow perspective drift, a grouped single layout with glow.</summary>
    private static SceneObject Ribbons(Palette palette)
    {
        var t = new SceneObject("Ribbons");
        // Profile members not named here keep CamP's defaults; camOrt stays false, which leaves
        // this wallpaper in perspective.
        var p = t.Add(new CamP
        {
            cameraPos = new Vector3(0f, 1f, -10f),
            cameraRot = Quaternion.Identity,
            gyro = true,
            gyroOffset = 0.3f,
            gyroSpeed = 0.02f,
            dirLightOn = true,
            dirLightRot = Rotations.FromEuler(new Vector3(50f, -30f, 0f)),
            ambientColor = new Colour(0.25f, 0.2f, 0.3f),
            backColor = new Colour(0.35f, 0.1f, 0.3f),
            bloomAm = 1.6f,
            tabletPortFov = 62f,
            tabletLandFov = 50f,
        });
        for (var i = 0; i < 3; i++)
        {
            var ribbon = Shape(t, $"Ribbon{i}", new Vector3(8f, 0.3f, 0.6f), palette.Ribbon);
            // Centres the three ribbons on the origin: heights of -1.2, 0 and 1.2, with tilts of
            // -10, 0 and 10 degrees on the next line.
            ribbon.Node.LocalPosition = new Vector3(0f, i * 1.2f - 1.2f, 0f);
            ribbon.Node.LocalEuler = new Vector3(0f, 0f, 10f * (i - 1));
            // Only ms1 is filled. An empty ms2 is what makes this the grouped layout with a single
            // material.
            p.ms1.Add(ribbon);
        }
        return t;
    }

    /// <summary>Cool crystals seen flat-on: orthographic, blurred, both materials on every renderer.</summary>
    private static SceneObject Crystals(Palette palette)
    {
        var t = new SceneObject("Crystals");
        // Leaves ms1 and ms2 empty, unlike the other two profiles, since each crystal carries both
        // materials on its own drawer.
        t.Add(new CamP
        {
            cameraPos = new Vector3(0f, 0f, -20f),
            cameraRot = Quaternion.Identity,
            camOrt = true,
            dirLightOn = false,
            dirLightRot = Rotations.FromEuler(new Vector3(30f, 0f, 0f)),
            ambientColor = new Colour(0.3f, 0.35f, 0.4f),
            backColor = new Colour(0.05f, 0.15f, 0.25f),
            blurCount = 2,
            bloomAm = 1f,
            phoneOrtDef = 12f,
            tabletOrtPort = 10f,
            tabletOrtLand = 8f,
        });
        for (var i = 0; i < 4; i++)
        {
            var crystal = Shape(t, $"Crystal{i}", new Vector3(1f, 3f, 1f), palette.CrystalFace, palette.CrystalEdge);
            // Spaces the four crystals 2.5 apart and centred on zero: -3.75, -1.25, 1.25 and 3.75.
            crystal.Node.LocalPosition = new Vector3(i * 2.5f - 3.75f, 0f, 0f);
            crystal.Node.LocalEuler = new Vector3(0f, 45f, 0f);
        }
        return t;
    }

    /// <summary>Lanterns round a point light whose colour the user may pick: a grouped dual layout.</summary>
    private static SceneObject Lanterns(Palette palette)
    {
        var t = new SceneObject("Lanterns");
        // The light is made before the profile because pLight needs a reference to it. Being a
        // child of the template, it belongs to the wallpaper and not to the shared rig.
        var glowObject = new SceneObject("Glow");
        glowObject.Node.SetParent(t.Node, keepWorldPose: false);
        glowObject.Node.LocalPosition = new Vector3(0f, 2f, 0f);
        var glow = glowObject.Add(new Light { Kind = LightKind.Point, Colour = new Colour(1f, 0.7f, 0.35f), Range = 12f });
        var p = t.Add(new CamP
        {
            cameraPos = new Vector3(0f, 2f, -12f),
            cameraRot = Rotations.FromEuler(new Vector3(8f, 0f, 0f)),
            gyro = true,
            gyroZ = 0.5f,
            gyroZinv = true,
            dirLightOn = true,
            dirLightRot = Rotations.FromEuler(new Vector3(70f, 20f, 0f)),
            ambientColor = new Colour(0.1f, 0.08f, 0.12f),
            backColor = new Colour(0.08f, 0.05f, 0.15f),
            pLight = glow,
            bloomAm = 1.25f,
        });
        for (var i = 0; i < 3; i++)
        {
            var body = Shape(t, $"Lantern{i}", new Vector3(1f, 1.6f, 1f), palette.LanternBody);
            body.Node.LocalPosition = new Vector3(i * 3f - 3f, 0f, 0f);
            // Parented to the body rather than to the template, so the cap follows its lantern
            // when that is moved or turned.
            var top = Shape(body, "Cap", new Vector3(1.2f, 0.3f, 1.2f), palette.LanternGlow);
            // 0.95 is half the body's height (0.8) plus half the cap's (0.15), which seats the cap
            // on top. Resizing either shape means recomputing it.
            top.Node.LocalPosition = new Vector3(0f, 0.95f, 0f);
            // Body and cap are added in the same pass, so ms1[i] and ms2[i] belong to the same
            // lantern.
            p.ms1.Add(body);
            p.ms2.Add(top);
        }
        return t;
    }

    // ------------------------------------------------------------------ building blocks

    private sealed record Palette(
        Material[] Types,
        Material Ribbon,
        Material CrystalFace,
        Material CrystalEdge,
        Material LanternBody,
        Material LanternGlow,
        Material CustomSingle,
        Material CustomDual1,
        Material CustomDual2)
    {
        /// <summary>
        /// Makes new materials on each call, so two scenes built in one process do not share
        /// colours.
        /// </summary>
        public static Palette Create()
        {
            // The length of this array sets how many type materials, and hence type swatches,
            // exist; adding a colour here is enough to get another.
            Colour[] typeColours =
            [
                new(0.9f, 0.3f, 0.3f), new(0.95f, 0.6f, 0.2f), new(0.95f, 0.9f, 0.3f), new(0.3f, 0.8f, 0.4f),
                new(0.2f, 0.6f, 0.95f), new(0.5f, 0.3f, 0.9f), new(0.9f, 0.9f, 0.95f), new(0.2f, 0.2f, 0.25f),
            ];
            var types = new Material[typeColours.Length];
            for (var i = 0; i < types.Length; i++)
            {
                types[i] = Lit($"Type{i}", typeColours[i]);
            }
            // Arguments are positional and nearly all of type Material, so swapping two would
            // still compile; keep them in the record's order. The three custom materials start out
            // white.
            return new Palette(
                types,
                Lit("Ribbon", new Colour(0.95f, 0.5f, 0.35f), "Mobile/BumpGradient"),
                Lit("CrystalFace", new Colour(0.6f, 0.85f, 1f), "Driftwall/RimLight"),
                Lit("CrystalEdge", new Colour(0.2f, 0.4f, 0.7f)),
                Lit("LanternBody", new Colour(0.35f, 0.2f, 0.15f)),
                Lit("LanternGlow", new Colour(1f, 0.8f, 0.45f), "Driftwall/Unlit"),
                Lit("CustomSingle", Colour.White, "Mobile/BumpGradient"),
                Lit("CustomDual1", Colour.White),
                Lit("CustomDual2", Colour.White));
        }

        private static Material Lit(string name, Colour colour, string shader = "Driftwall/Diffuse") =>
            new(shader, name) { Colour = colour };
    }

    /// <summary>
    /// Each nested panel, shape and swatch comes through here. With keepWorldPose false the child's
    /// pose is read relative to its parent, which the local positions set by callers rely on.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Node.SetParent(parent.Node, keepWorldPose: false);
        return child;
    }

    /// <summary>
    /// Stretches the panel to its parent with 32 on each of the four sides, and leaves it inactive
    /// unless the caller asks otherwise.
    /// </summary>
    private static SceneObject Panel(SceneObject parent, string name, bool shown = false)
    {
        var panel = Child(parent, name);
        panel.Add(new UiRect()).Stretch(32f, 32f, 32f, 32f);
        panel.SetActive(shown);
        return panel;
    }

    private static SceneObject Shape(SceneObject parent, string name, Vector3 size, Material first, Material? second = null)
    {
        var shape = Child(parent, name);
        // The mesh gets two slots exactly when a second material is given, so the slot count
        // matches the materials added below: first for slot 0, second for slot 1.
        var drawer = shape.Add(new MeshDrawer { SharedMesh = SimpleMeshes.Box(size, twoSlots: second is not null, name) });
        drawer.Materials.Add(first);
        if (second is not null)
        {
            drawer.Materials.Add(second);
        }
        return shape;
    }

    private static SceneObject Swatch(SceneObject parent, string name, Material first, Material? second = null)
    {
        var swatch = Shape(parent, name, new Vector3(1f, 1f, 0.2f), first, second);
        // Sets the layer on this object alone; nested swatches such as cpd1 get theirs from their
        // own call.
        swatch.Layer = 5;
        return swatch;
    }
}
