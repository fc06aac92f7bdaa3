using System.Numerics;
using Driftwall.Custom;
using Driftwall.Engine;
using Driftwall.Host;
using Driftwall.Motion;
using Driftwall.Wallpaper;

namespace Driftwall.Testing;

/// <summary>
/// A small settings scene and six wallpaper templates of different material layouts, built in code
/// for the tests that put stand-ins where the manager calls other subsystems, or that need a scene
/// shaped unlike the shipped one: the main camera under its parent,
/// the UI camera with the full-screen wallpaper image and the panels, the directional light, the
/// swatches, the motion receivers, and the root object with the manager, the bridge, the time ramp
/// and the settings-screen tilt.
/// </summary>
/// <remarks>
/// The root is attached last, so the manager's start-up at creation finds every object it refers to.
/// </remarks>
public static class MinimalSettingsScene
{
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
        ArgumentNullException.ThrowIfNull(world);
        var background = new Material("Driftwall/BackgroundGradient", "Background");
        background.SetColour(ShaderProperty.Id("_ColorFrom"), new Colour(0.2f, 0.3f, 0.6f));
        background.SetColour(ShaderProperty.Id("_ColorTo"), new Colour(0.05f, 0.05f, 0.1f));
        var palette = Palette.Create();
        var lp = new LoadPapers();

        // Main camera rig.
        var camParent = new SceneObject("camParent");
        var mainCamObject = new SceneObject("Main Camera");
        mainCamObject.Node.SetParent(camParent.Node, keepWorldPose: false);
        var mainCam = mainCamObject.Add(new Camera { Depth = 0, BackgroundMaterial = background, FieldOfView = 70f, CullingMask = ~(1 << UiLayer) });
        mainCamObject.Add(new BlurEffect());
        mainCamObject.Add(new MobileBloom { lpm1 = lp, material = new Material("Mobile/Bloom", "Bloom") });
        mainCamObject.Add(new AccInp2 { lpm = lp, Enabled = false });

        // UI camera: draws the rendered wallpaper full-screen, then the settings screen over it.
        var uiCamObject = new SceneObject("UI Camera");
        var uiCam = uiCamObject.Add(new Camera { Depth = 10, Clear = CameraClear.SolidColour, BackgroundColour = Colour.Black, CullingMask = 1 << 5 });
        uiCamObject.Add(new UiCanvas { ReferenceResolution = new Vector2(1080f, 1920f), MatchWidthOrHeight = 0.5f });
        var view = Child(uiCamObject, "Wallpaper View");
        view.Add(new UiRect()).Stretch();
        var rtI = view.Add(new UiRawImage { RaycastTarget = false });

        var buttons = Child(uiCamObject, "Buttons");
        buttons.Add(new UiRect()).Stretch();
        buttons.Add(new Menu());
        var changeWall = Panel(buttons, "ChangeWall", shown: true);
        var exitDialog = Panel(buttons, "ExitDialog");
        var preView = Panel(buttons, "PreView");
        var customSingle = Panel(buttons, "CustomSingle");
        var customDual = Panel(buttons, "CustomDual");
        var colorPick1 = Panel(buttons, "ColorPick1");
        var colorPick2 = Panel(buttons, "ColorPick2");
        var bgCol = Panel(buttons, "BgCol");
        var pLightColor = Panel(buttons, "PLightColor");
        var singleContent = Child(customSingle, "Content").Add(new UiRect()).Stretch();
        var dualContent = Child(customDual, "Content").Add(new UiRect()).Stretch();
        // A tap anywhere on a customisation panel picks the swatch under it.
        SwatchArea(customSingle, lp);
        SwatchArea(customDual, lp);
        var pick1 = Picker(colorPick1);
        var pick2 = Picker(colorPick2);
        var pickLight = Picker(pLightColor);
        var images = new List<UiImage> { ColourImage(colorPick1, "Colour1", 0), ColourImage(colorPick1, "Colour2", 1), ColourImage(colorPick2, "Colour3", 0), ColourImage(colorPick2, "Colour4", 1) };

        // The settings screen waits for the host to ask for it.
        buttons.SetActive(false);

        var cmaUI = new SceneObject("ColourMirror");
        cmaUI.SetActive(false);

        var dLightObject = new SceneObject("dLight");
        dLightObject.Add(new Light { Kind = LightKind.Directional, Intensity = 1f });
        dLightObject.Add(new AccLight());

        // Swatches the customisation panels show, drawn by the UI camera: presets, colour types of
        // both slots and the custom ones, each with a collider, a tag and (child 0) a selected marker.
        var swatches = Child(buttons, "Swatches");
        var presetRow = Child(swatches, "Presets");
        var typeRow1 = Child(swatches, "Types1");
        var typeRow2 = Child(swatches, "Types2");
        var customRow = Child(swatches, "Custom");
        var types = new List<SceneObject>();
        // Named by their place in the list, which records keep: Type0 and Type6 are the slots' defaults.
        foreach (var m in palette.FirstSlot)
        {
            types.Add(Swatch(typeRow1, $"Type{types.Count}", LoadPapers.FirstTypeTag, palette.Marker, m));
        }
        foreach (var m in palette.SecondSlot)
        {
            types.Add(Swatch(typeRow2, $"Type{types.Count}", LoadPapers.SecondTypeTag, palette.Marker, m));
        }
        var presets = new List<SceneObject>
        {
            Swatch(presetRow, "RibbonsDefault", "", palette.Marker, palette.Ribbon),
            Swatch(presetRow, "CrystalsDefault", "", palette.Marker, palette.CrystalFace, palette.CrystalEdge),
            Swatch(presetRow, "LanternsDefault", "", palette.Marker, palette.LanternBody, palette.LanternGlow),
            Swatch(presetRow, "PebblesDefault", "", palette.Marker, palette.Pebble),
            Swatch(presetRow, "OrbsDefault", "", palette.Marker, palette.OrbCore, palette.OrbShell),
            Swatch(presetRow, "Ember", "", palette.Marker, palette.Ember),
            Swatch(presetRow, "Tide", "", palette.Marker, palette.TideDeep, palette.TideFoam),
        };
        var cpSingle = Swatch(customRow, "CPSingle", LoadPapers.CustomFirstTag, palette.Marker, palette.FirstSlot[0]);
        var cpd1 = Swatch(customRow, "cpd1", LoadPapers.CustomFirstTag, null, palette.FirstSlot[0]);
        var cpDual = Swatch(customRow, "CPDual", "", palette.Marker, palette.FirstSlot[0], palette.SecondSlot[0]);
        var cpd2 = Swatch(customRow, "cpd2", LoadPapers.CustomSecondTag, null, palette.SecondSlot[0]);
        presets.Add(cpSingle);
        presets.Add(cpDual);
        swatches.Add(new SwatchShelf
        {
            lp = lp,
            rows = { presetRow, typeRow1, typeRow2, customRow },
            singleOnly = { cpSingle },
            dualOnly = { cpd1, cpDual, cpd2 },
        });
        var mirror = new CloneCol
        {
            lp = lp,
            dif1 = palette.FirstSlot[0], spec1 = palette.FirstSlot[1], difem1 = palette.FirstSlot[2],
            wat1 = palette.FirstSlot[3], rim1 = palette.FirstSlot[4], grad1 = palette.FirstSlot[5],
            dif2 = palette.SecondSlot[0], spec2 = palette.SecondSlot[1], difem2 = palette.SecondSlot[2],
            wat2 = palette.SecondSlot[3], rim2 = palette.SecondSlot[4], grad2 = palette.SecondSlot[5],
        };

        var templates = new List<SceneObject> { Ribbons(palette), Crystals(palette), Lanterns(palette), Pebbles(palette), Orbs(palette), Bare(palette) };
        foreach (var t in templates)
        {
            world.Templates[t.Name] = t;
        }

        var root = new SceneObject("Root");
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
        lp.cp1 = pick1;
        lp.cp2 = pick2;
        lp.cpPointLight = pickLight;
        lp.img.AddRange(images);
        var bridge = new Main { buttons = buttons, cmaUI = cmaUI, slowTime = 0.25f };
        var ramp = new TimeManager { step = 0.5f, Enabled = false };
        root.Add(lp);
        root.Add(bridge);
        root.Add(ramp);
        root.Add(new AccUI2 { cw = changeWall, rtCams = uiCamObject.Node, Enabled = false });
        var gyroData = new SceneObject("GyroData");
        gyroData.Add(new GyroData());
        var debugTest = new SceneObject("DebugTest");
        debugTest.Add(new DebugTest());

        // The host's motion values and the orientation debugger's label are addressed by these names.
        SceneObject[] tops = [camParent, uiCamObject, cmaUI, dLightObject, gyroData, debugTest, root];
        foreach (var top in tops)
        {
            beforeAttach?.Invoke(top);
            // Added after the hook, so a stand-in the hook adds is the mirror the bridge finds.
            if (top == cmaUI)
            {
                cmaUI.Add(mirror);
            }
            world.Attach(top);
        }
        CustomComponents.Install(new Installation(world: world));
        return new Parts(root, lp, bridge, ramp, mainCam, uiCam, templates);
    }

    // ------------------------------------------------------------------ wallpapers

    /// <summary>The default: warm ribbons in a slow perspective drift, a grouped single layout with glow.</summary>
    private static SceneObject Ribbons(Palette palette)
    {
        var t = new SceneObject("Ribbons");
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
            ribbon.Node.LocalPosition = new Vector3(0f, i * 1.2f - 1.2f, 0f);
            ribbon.Node.LocalEuler = new Vector3(0f, 0f, 10f * (i - 1));
            p.ms1.Add(ribbon);
        }
        return t;
    }

    /// <summary>Cool crystals seen flat-on: orthographic, blurred, both materials on every renderer.</summary>
    private static SceneObject Crystals(Palette palette)
    {
        var t = new SceneObject("Crystals");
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
            crystal.Node.LocalPosition = new Vector3(i * 2.5f - 3.75f, 0f, 0f);
            crystal.Node.LocalEuler = new Vector3(0f, 45f, 0f);
        }
        return t;
    }

    /// <summary>Lanterns round a point light whose colour the user may pick: a grouped dual layout.</summary>
    private static SceneObject Lanterns(Palette palette)
    {
        var t = new SceneObject("Lanterns");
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
            var top = Shape(body, "Cap", new Vector3(1.2f, 0.3f, 1.2f), palette.LanternGlow);
            top.Node.LocalPosition = new Vector3(0f, 0.95f, 0f);
            p.ms1.Add(body);
            p.ms2.Add(top);
        }
        return t;
    }

    /// <summary>Pebbles, each wearing the one customisable material: a whole single layout.</summary>
    private static SceneObject Pebbles(Palette palette)
    {
        var t = new SceneObject("Pebbles");
        t.Add(new CamP
        {
            cameraPos = new Vector3(0f, 0f, -9f),
            cameraRot = Quaternion.Identity,
            dirLightOn = true,
            dirLightRot = Rotations.FromEuler(new Vector3(40f, 30f, 0f)),
            ambientColor = new Colour(0.2f, 0.22f, 0.2f),
            backColor = new Colour(0.12f, 0.2f, 0.15f),
            bloomAm = 1f,
        });
        for (var i = 0; i < 5; i++)
        {
            var pebble = Shape(t, $"Pebble{i}", new Vector3(1.4f, 0.8f, 1.2f), palette.Pebble);
            pebble.Node.LocalPosition = new Vector3((i % 2) * 1.6f - 0.8f, i * 1.3f - 2.6f, 0f);
            pebble.Node.LocalEuler = new Vector3(10f * i, 20f * i, 5f * i);
        }
        return t;
    }

    /// <summary>Orbs in shells, cores in the first group and shells in the second: a grouped dual layout without a point light.</summary>
    private static SceneObject Orbs(Palette palette)
    {
        var t = new SceneObject("Orbs");
        var p = t.Add(new CamP
        {
            cameraPos = new Vector3(0f, 0f, -10f),
            cameraRot = Quaternion.Identity,
            dirLightOn = true,
            dirLightRot = Rotations.FromEuler(new Vector3(35f, -40f, 0f)),
            ambientColor = new Colour(0.15f, 0.12f, 0.2f),
            backColor = new Colour(0.18f, 0.08f, 0.22f),
            bloomAm = 1.3f,
        });
        for (var i = 0; i < 3; i++)
        {
            var core = Shape(t, $"Core{i}", new Vector3(1f, 1f, 1f), palette.OrbCore);
            core.Node.LocalPosition = new Vector3(0f, i * 2.4f - 2.4f, 0f);
            var shell = Shape(core, "Shell", new Vector3(1.6f, 0.25f, 1.6f), palette.OrbShell);
            p.ms1.Add(core);
            p.ms2.Add(shell);
        }
        return t;
    }

    /// <summary>A frame whose first renderer wears no material: a wallpaper without a material layout.</summary>
    private static SceneObject Bare(Palette palette)
    {
        var t = new SceneObject("Bare");
        t.Add(new CamP
        {
            cameraPos = new Vector3(0f, 0f, -8f),
            cameraRot = Quaternion.Identity,
            ambientColor = new Colour(0.3f, 0.3f, 0.3f),
            backColor = new Colour(0.1f, 0.1f, 0.12f),
        });
        Child(t, "Empty").Add(new MeshDrawer { SharedMesh = SimpleMeshes.Box(Vector3.One, twoSlots: false, "Empty") });
        Shape(t, "Frame", new Vector3(3f, 3f, 0.2f), palette.Ember);
        return t;
    }

    // ------------------------------------------------------------------ building blocks

    /// <summary>The UI camera draws only this layer; the swatches live on it.</summary>
    public const int UiLayer = 5;

    private sealed record Palette(
        Material[] FirstSlot,
        Material[] SecondSlot,
        Material Ribbon,
        Material CrystalFace,
        Material CrystalEdge,
        Material LanternBody,
        Material LanternGlow,
        Material Pebble,
        Material OrbCore,
        Material OrbShell,
        Material Ember,
        Material TideDeep,
        Material TideFoam,
        Material Marker)
    {
        /// <summary>The six colour types in order: diffuse, specular, glowing border, water, rim, gradient.</summary>
        private static readonly (string Name, string Shader)[] TypeShaders =
        [
            ("Diffuse", "Driftwall/Diffuse"), ("Specular", "Driftwall/Specular"), ("GlowingBorder", "-brel-/GlowingBorder"),
            ("Water", "Custom/Water2"), ("Rim", "Driftwall/RimLight"), ("Gradient", "Mobile/BumpGradient"),
        ];

        public static Palette Create() => new(
            Types(1, new Colour(0.95f, 0.45f, 0.3f), new Colour(0.3f, 0.1f, 0.4f)),
            Types(2, new Colour(0.2f, 0.8f, 0.9f), new Colour(0.05f, 0.2f, 0.35f)),
            Lit("Ribbon", new Colour(0.95f, 0.5f, 0.35f), "Mobile/BumpGradient"),
            Lit("CrystalFace", new Colour(0.6f, 0.85f, 1f), "Driftwall/RimLight"),
            Lit("CrystalEdge", new Colour(0.2f, 0.4f, 0.7f)),
            Lit("LanternBody", new Colour(0.35f, 0.2f, 0.15f)),
            Lit("LanternGlow", new Colour(1f, 0.8f, 0.45f), "Driftwall/Unlit"),
            Lit("Pebble", new Colour(0.55f, 0.7f, 0.6f), "Driftwall/Specular"),
            Lit("OrbCore", new Colour(0.95f, 0.55f, 0.85f), "-brel-/GlowingBorder"),
            Lit("OrbShell", new Colour(0.4f, 0.3f, 0.7f)),
            Lit("Ember", new Colour(0.9f, 0.35f, 0.15f), "Driftwall/RimLight"),
            Lit("TideDeep", new Colour(0.05f, 0.3f, 0.45f), "Custom/Water2"),
            Lit("TideFoam", new Colour(0.85f, 0.95f, 1f)),
            Lit("Marker", UiLook.Accent, "Driftwall/Unlit"));

        // One slot's variants, named after the type and the slot ("Water1", "Water2").
        private static Material[] Types(int slot, Colour main, Colour second)
        {
            var types = new Material[TypeShaders.Length];
            for (var i = 0; i < types.Length; i++)
            {
                var m = Lit(TypeShaders[i].Name + slot, main, TypeShaders[i].Shader);
                if (m.ShaderName is "-brel-/GlowingBorder")
                {
                    m.SetColour("_RimColorOuter", second);
                }
                else if (m.ShaderName is "Custom/Water2")
                {
                    m.SetColour("_RimColor", second);
                }
                else if (m.ShaderName is "Mobile/BumpGradient")
                {
                    m.SetColour("_Color2", second);
                }
                types[i] = m;
            }
            return types;
        }

        private static Material Lit(string name, Colour colour, string shader = "Driftwall/Diffuse") =>
            new(shader, name) { Colour = colour };
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Node.SetParent(parent.Node, keepWorldPose: false);
        return child;
    }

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
        var drawer = shape.Add(new MeshDrawer { SharedMesh = SimpleMeshes.Box(size, twoSlots: second is not null, name) });
        drawer.Materials.Add(first);
        if (second is not null)
        {
            drawer.Materials.Add(second);
        }
        return shape;
    }

    /// <summary>A swatch on the UI layer with a box collider and, when <paramref name="marker"/> is given, a selected marker as child 0.</summary>
    private static SceneObject Swatch(SceneObject row, string name, string tag, Material? marker, Material first, Material? second = null)
    {
        var swatch = Shape(row, name, new Vector3(0.7f, 0.7f, 0.2f), first, second);
        swatch.Tag = tag;
        swatch.Layer = UiLayer;
        swatch.Add(new BoxCollider());
        if (marker is not null)
        {
            var ring = Shape(swatch, "Selected", new Vector3(0.86f, 0.86f, 0.04f), marker);
            ring.Layer = UiLayer;
            ring.Node.LocalPosition = new Vector3(0f, 0f, 0.14f);
            ring.SetActive(false);
        }
        return swatch;
    }

    private static void SwatchArea(SceneObject panel, LoadPapers lp)
    {
        var area = Child(panel, "SwatchArea");
        area.Add(new UiRect()).Stretch();
        area.Add(new UiButton { ClickTarget = lp, ClickOperation = nameof(LoadPapers.RaytoMat) });
    }

    private static ColourPicker Picker(SceneObject panel)
    {
        var o = Child(panel, "Picker");
        o.Add(new UiRect()).Stretch(64f, 160f, 64f, 520f);
        return o.Add(new ColourPicker());
    }

    /// <summary>A colour image of a picker panel: child 0 its caption, child 1 the marker of the colour being edited.</summary>
    private static UiImage ColourImage(SceneObject panel, string name, int column)
    {
        var o = Child(panel, name);
        var rect = o.Add(new UiRect());
        rect.Stretch(column == 0 ? 96f : 560f, 1480f, column == 0 ? 560f : 96f, 200f);
        var image = o.Add(new UiImage { CornerRadius = UiLook.CornerRadius });
        var caption = Child(o, "Caption");
        caption.Add(new UiRect()).Stretch(0f, -56f, 0f, 0f);
        caption.Add(new UiText { Text = column == 0 ? "Main" : "Second", Size = UiLook.CaptionSize });
        var marker = Child(o, "Marker");
        marker.Add(new UiRect()).Stretch(-12f, -12f, -12f, -12f);
        marker.Add(new UiImage { Colour = new Colour(0f, 0f, 0f, 0f), OutlineThickness = 4f, OutlineColour = UiLook.Accent, CornerRadius = UiLook.CornerRadius });
        marker.SetActive(false);
        return image;
    }
}
