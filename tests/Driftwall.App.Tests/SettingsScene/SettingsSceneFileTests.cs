/*
 * Checks the wiring of the shipped settings scene: bindings by name, references between objects,
 * matching lists, and the swatches behind the chips. Many tests inspect the world just as
 * Composition builds it, before any frame has run. Those about scaling and touch step the world
 * and open the settings first, since their results come from running code. Such links live in
 * scene data, where the compiler cannot check them, so a renamed method or object shows up here.
 */
using System.Reflection;
using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Host;
using Driftwall.Wallpaper;

namespace Driftwall.App.Tests.SettingsScene;

/// <summary>The shipped settings scene, loaded as the program loads it.</summary>
public class SettingsSceneFileTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Returns the world unstepped and with the settings unopened. A test that needs the screen
    /// live must step it and send Buttons itself.
    /// </summary>
    private static World Load(int width = 1080, int height = 2400)
    {
        var options = new RunOptions { Headless = true, ScreenWidth = width, ScreenHeight = height, StorePath = Path.Combine(Path.GetTempPath(), "driftwall-scene-" + Guid.NewGuid().ToString("N") + ".db") };
        return Composition.BuildWorld(options, TextWriter.Null);
    }

    /// <summary>
    /// Includes inactive objects, because most panels are closed at any one time.
    /// </summary>
    private static List<T> All<T>(World world) where T : class
    {
        var list = new List<T>();
        world.FindAll(list, includeInactive: true);
        return list;
    }

    private static LoadPapers Manager(World world) => world.FindFirst<LoadPapers>(includeInactive: true)!;

    [Fact]
    public void Every_button_and_slider_is_bound_to_an_operation_its_target_has()
    {
        var world = Load();
        var unbound = new List<string>();
        foreach (var b in All<UiButton>(world))
        {
            // A button without an argument needs a method with no parameters, and one with an
            // argument needs a method with exactly one.
            if (!HasOperation(b.ClickTarget, b.ClickOperation, b.ClickArgument is null ? 0 : 1))
            {
                unbound.Add($"{b.Object.Path} -> {b.ClickTarget?.GetType().Name}.{b.ClickOperation}");
            }
        }
        foreach (var s in All<UiSlider>(world))
        {
            // A slider passes its new value, so its operation must take one parameter.
            if (!HasOperation(s.ValueChangedTarget, s.ValueChangedOperation, 1))
            {
                unbound.Add($"{s.Object.Path} -> {s.ValueChangedTarget?.GetType().Name}.{s.ValueChangedOperation}");
            }
        }
        Assert.Empty(unbound);
    }

    /// <summary>
    /// Matches public instance methods by name and parameter count only. Parameter types are not
    /// compared, and a missing target counts as unbound.
    /// </summary>
    private static bool HasOperation(Component? target, string name, int arguments) =>
        target is not null && target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Any(m => m.Name == name && m.GetParameters().Length == arguments);

    [Fact]
    public void The_list_has_one_card_per_wallpaper_template_and_each_previews_its_own()
    {
        var world = Load();
        var lp = Manager(world);
        var cards = All<WallpaperCard>(world);

        Assert.NotEmpty(lp.paps);
        // Compares order as well as content: the cards must follow the manager's list one for one.
        Assert.Equal(lp.paps.Select(p => p.Name), cards.Select(c => c.pap!.Name));
        // Both sides are sorted because only the set of names matters here. A template missing
        // from the list fails, and so does a listed wallpaper without a template.
        Assert.Equal(lp.paps.Select(p => p.Name).Order(StringComparer.Ordinal), world.Templates.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(lp.paps[0].Name, lp.defPap!.Name);
    }

    [Fact]
    public void Every_wallpaper_has_its_preset_swatch_and_a_chip_for_it_in_both_customisation_panels()
    {
        var world = Load();
        var chips = All<SwatchChip>(world);
        var ui = world.Find("UI Camera")!;

        Assert.All(Manager(world).paps.Select(p => p.Name), name =>
        {
            // The swatch is found by a naming rule: Aurora's must be called AuroraDefault. A new
            // wallpaper needs one under that name.
            var swatch = ui.FindChild($"Buttons/Swatches/Presets/{name}Default");
            Assert.True(swatch is not null, $"{name} has no preset swatch");
            foreach (var panel in new[] { "CustomSingle", "CustomDual" })
            {
                // A chip counts only if it refers to this very swatch, sits directly under Content
                // and has the panel somewhere above it.
                Assert.True(chips.Any(c => c.swatch == swatch && c.Object.Node.Parent?.Object.Name == "Content" && HasAncestor(c.Object, panel)),
                    $"{name} has no preset chip in {panel}");
            }
        });
    }

    private static bool HasAncestor(SceneObject o, string name)
    {
        // Starts at the parent, so an object's own name does not count as its ancestor.
        for (var n = o.Node.Parent; n is not null; n = n.Parent)
        {
            if (n.Object.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    [Fact]
    public void Every_scene_field_of_the_manager_is_set()
    {
        var lp = Manager(Load());
        // The fields are listed by hand, so a new scene field is covered only once it is added
        // here.
        object?[] single = [lp.dLight, lp.defPap, lp.changeWall, lp.exitDialog, lp.preView, lp.customSingle, lp.customDual,
            lp.colorPick1, lp.colorPick2, lp.bgCol, lp.pLightColor, lp.cam, lp.rtCam, lp.bMat, lp.camParent, lp.camUI,
            lp.CPSingle, lp.CPDual, lp.cpd1, lp.cpd2, lp.cp1, lp.cp2, lp.cpPointLight, lp.rtI];
        Assert.DoesNotContain(null, single);
        Assert.True(lp.CPTypes.Count >= 7);
        Assert.Equal(4, lp.customCol.Count);
        Assert.Equal(4, lp.img.Count);
        Assert.All(lp.img, i => Assert.True(i.Object.Node.ChildCount >= 2, $"{i.Object.Name} needs its edit marker as child 1"));
        Assert.NotEmpty(lp.conts);
        // These objects are shown as meshes, so each needs a drawer.
        Assert.All(lp.CPTypes.Concat(lp.matz), s => Assert.NotNull(s.Get<MeshDrawer>()));
    }

    [Fact]
    public void The_scaler_sits_where_the_flow_looks_for_it_with_paired_frames()
    {
        var world = Load();
        var lp = Manager(world);
        var bridge = world.FindFirst<Main>(includeInactive: true)!;

        var scaler = bridge.buttons!.Get<UIScaler>();
        Assert.NotNull(scaler);
        // The same scaler must be reached from the bridge and from the parent of both panels.
        // Moving a panel under another parent would break that route.
        Assert.Same(scaler, lp.changeWall!.Node.Parent!.Object.Get<UIScaler>());
        Assert.Same(scaler, lp.preView!.Node.Parent!.Object.Get<UIScaler>());
        Assert.NotEmpty(scaler.RamkaP);
        // The phone and tablet frames come in pairs, so the two lists must be equally long.
        Assert.Equal(scaler.RamkaP.Count, scaler.RamkaT.Count);
        Assert.Contains(lp.cam, scaler.crt);
        Assert.Same(lp.camUI!.Get<UiCanvas>(), scaler.cs1);
    }

    /// <summary>
    /// Width over height decides: 1080/2400 is 0.45 and 1200/2000 is exactly 0.6, both phones;
    /// 1600/2560 is 0.625 and already a tablet.
    /// </summary>
    public static TheoryData<int, int, bool> Screens => new()
    {
        { 1080, 2400, false },
        { 1200, 2000, false }, // exactly 0.6 is a phone
        { 1600, 2560, true },
        { 2400, 1080, true },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Showing_the_list_fits_the_canvas_from_the_list_curve_and_picks_the_frames(int width, int height, bool tablet)
    {
        var world = Load(width, height);
        // One frame runs before the settings open and two after, so the scaler has run by the time
        // its result is read.
        world.Step(Dt);
        world.Send("Root", "Buttons", "true");
        world.Step(Dt);
        world.Step(Dt);

        var scaler = world.FindFirst<UIScaler>(includeInactive: true)!;
        // The cast to float matters: integer division would turn 1080/2400 into 0 and read the
        // curve at the wrong place.
        Assert.Equal(scaler.curva.Evaluate((float)width / height), scaler.cs1!.MatchWidthOrHeight, 5);
        // Exactly one set of frames may be active, so both lists are checked.
        Assert.All(scaler.RamkaT, f => Assert.Equal(tablet, f.ActiveSelf));
        Assert.All(scaler.RamkaP, f => Assert.Equal(!tablet, f.ActiveSelf));
    }

    [Fact]
    public void A_tapped_preset_chip_puts_its_swatch_under_the_touch_ray()
    {
        var world = Load();
        world.Step(Dt);
        world.Send("Root", "Buttons", "true");
        world.Step(Dt);
        var lp = Manager(world);
        // The wallpaper is loaded first because Settings opens the panel for the one being
        // previewed. The two frames after it let the panel and its swatches take their places.
        lp.PLoad(lp.paps[0]);
        world.Step(Dt);
        lp.Settings();
        world.Step(Dt);
        world.Step(Dt);

        // Only chips whose swatch is in the manager's matz list are considered, and the chip must
        // be live to have a usable position.
        var chip = All<SwatchChip>(world).First(c => c.IsActiveAndEnabled && c.swatch is not null && lp.matz.Contains(c.swatch));
        var rect = chip.Object.Get<UiRect>()!;
        // The ray goes through the chip's centre as the UI camera sees it. Touches are resolved by
        // colliders, so the flat chip and its swatch must line up on screen.
        var ray = lp.camUI!.ScreenPointToRay(rect.PixelRect.Center);

        Assert.True(chip.swatch!.ActiveInHierarchy);
        Assert.True(Colliders.RayCast(world, ray, out var hit));
        // The first thing hit must be the swatch itself; another collider in front of it would
        // take the tap.
        Assert.Same(chip.swatch, hit.Collider.Object);
    }
}
