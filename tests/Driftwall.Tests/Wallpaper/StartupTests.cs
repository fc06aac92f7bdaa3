/*
 * Checks what the wallpaper manager shows right after start and how it adjusts the render target
 * in the first seconds. Most tests build a rig, optionally on a store with a saved selection, let
 * simulated time pass with Run or Step, and read the manager, the camera or the target. A first
 * run tests its frame time about three seconds in and may shrink the target to two thirds, while a
 * run that restores a saved wallpaper keeps its full size. The remaining tests cover tablet
 * detection, the collecting of renderers, the camera aspect and the DynaJa message.
 */
using Driftwall.Engine;
using Driftwall.Testing;
using Driftwall.Wallpaper;

namespace Driftwall.Tests.Wallpaper;

public class StartupTests
{
    [Fact]
    public void A_first_run_shows_the_default_wallpaper_at_full_size()
    {
        // The expected colours come from a separate rig and are copied into a list of their own,
        // so nothing done to the rig under test can alter them.
        var scene = Rig.Shipped().Lp.customCol.ToList();
        var rig = Rig.Shipped();

        Assert.Equal(Rig.ShippedDefault, rig.Lp.activePap!.Name);
        Assert.Equal((1080, 2400), (rig.Lp.rtMain!.Width, rig.Lp.rtMain.Height));
        Assert.Same(rig.Lp.rtMain, rig.Cam.Target);
        Assert.Single(rig.World.Roots, r => r.Name == Rig.ShippedDefault);
        // Nothing has been saved, so nothing is restored: the colours are the scene's, not the unsaved grey.
        Assert.Equal(scene, rig.Lp.customCol);
        // Two runs would also agree if both had been overwritten with the default colour, so its
        // absence is checked separately.
        Assert.DoesNotContain(LoadPapers.DefaultCustomColour, rig.Lp.customCol);
    }

    [Fact]
    public void A_scene_that_opens_on_the_list_keeps_the_first_float_target_and_shows_no_wallpaper()
    {
        // The small scene, built with its settings screen already shown, which the shipped scene never is at creation.
        var world = new World(1080, 2400);
        Rig.RegisterHost(world, act: true, new List<string>());
        // The callback switches the buttons on while the scene is being built, so the list is
        // already showing when the manager starts.
        var scene = MinimalSettingsScene.Build(world, top =>
        {
            if (top.Name == "UI Camera")
            {
                top.FindChild("Buttons")!.SetActive(true);
            }
        });

        var rt = scene.Manager.rtMain!;
        Assert.Null(scene.Manager.activePap);
        // The target still has the full screen size and the float format, because no wallpaper was
        // loaded to replace it.
        Assert.Equal((1080, 2400, ColourFormat.RgbaFloat128, 1, 24, ""), (rt.Width, rt.Height, rt.Format, rt.AntiAliasing, rt.DepthBits, rt.Name));
    }

    [Theory]
    [InlineData(0.0333f, 720, "Half")]
    [InlineData(0.025f, 1080, "")]
    public void Three_seconds_after_a_first_run_a_slow_frame_drops_the_target_to_two_thirds(float dt, int width, string fullRes)
    {
        var rig = Rig.Shipped();

        // The two runs bracket the test: at about 2.95 seconds the width is still 1080, and by
        // 3.05 it has been decided. The limit is 40 fps, or 0.025 seconds a frame: 0.0333 is
        // slower and gives 1080 * 2 / 3 = 720, while exactly 0.025 does not count as slow.
        rig.Run(2.95f, dt);
        Assert.Equal(1080, rig.Lp.rtMain!.Width);
        rig.Run(0.1f, dt);

        Assert.Equal(width, rig.Lp.rtMain!.Width);
        Assert.Equal(fullRes, rig.Lp.papi.fullRes);
    }

    [Theory]
    [InlineData(0.0333f, 0.0250f, 1080)] // 30 fps chosen, 8 ms of work: a fast device, no drop
    [InlineData(0.0333f, 0.0050f, 720)]  // 28 ms of work: the device could not reach 40 fps
    [InlineData(0.0333f, 0f, 720)]       // no cap: the frame's duration decides, as before
    [InlineData(0.0250f, 0f, 1080)]      // no cap at exactly 40 fps: no drop
    public void Under_a_frame_rate_cap_the_drop_judges_the_frame_by_its_work_not_its_wait(float frame, float wait, int width)
    {
        var rig = Rig.Shipped();
        // The wait is subtracted from the frame's duration before it is compared with 0.025:
        // 0.0333 - 0.0250 = 0.0083 keeps the size, 0.0333 - 0.0050 = 0.0283 drops it.
        rig.World.Clock.PacingWait = wait;

        rig.Run(3.05f, frame);

        Assert.Equal(width, rig.Lp.rtMain!.Width);
    }

    [Fact]
    public void The_second_test_after_a_drop_changes_nothing()
    {
        var rig = Rig.Shipped();
        rig.Run(3.1f, 0.0333f);
        var dropped = rig.Lp.rtMain;

        rig.Run(5f, 0.0333f);

        // Comparing the object and not its width also catches a target needlessly rebuilt at the
        // same size.
        Assert.Same(dropped, rig.Lp.rtMain);
    }

    [Fact]
    public void A_saved_selection_shows_that_wallpaper_restored_and_starts_no_drop()
    {
        var rig = Rig.Shipped(committed: Rig.StoreWith("Orbit", new PaperInf { pLightCol = "00FF00FF" }));

        Assert.Equal("Orbit", rig.Lp.activePap!.Name);
        Assert.Equal("Orbit", rig.Lp.conf.sPap);
        Assert.Equal("00FF00FF", ColourText.Write(rig.Lp.ActiveProfile!.pLight!.Colour));
        // These frames are slow enough to make a first run drop, and eight seconds go well past
        // the three second mark, so the full width shows that no drop was started.
        rig.Run(8f, 0.0333f);
        Assert.Equal(1080, rig.Lp.rtMain!.Width);
    }

    [Theory]
    [InlineData("{\"sPap\":\"Gone\",\"spMats\":\"\",\"CPMType\":\"\"}")]
    [InlineData("{\"sPap\":\"Lanterns\"")]
    [InlineData("not a record")]
    [InlineData("")]
    [InlineData("[\"Lanterns\"]")]
    public void A_selection_that_names_no_template_or_does_not_parse_shows_the_default(string stored)
    {
        var store = new MemoryPreferenceStore();
        // The text is saved to the store before the rig is built, as if an earlier run had left it
        // there.
        store.SetText("Config", stored);
        store.Save();

        var rig = Rig.Shipped(committed: store);

        Assert.Equal(Rig.ShippedDefault, rig.Lp.activePap!.Name);
        // The drop to "Half" shows that an unusable selection is treated as a first run in full,
        // including its frame time test.
        rig.Run(3.1f, 0.0333f);
        Assert.Equal("Half", rig.Lp.papi.fullRes);
        // Silent on screen, but the log says once why the saved choice was not shown.
        Assert.Single(rig.World.Log.Lines, l => l.Contains("'Config'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1080, 2400, false)]
    [InlineData(1600, 2560, true)]
    [InlineData(600, 1000, false)]
    [InlineData(2400, 1080, true)]
    public void Tablet_means_a_screen_wider_than_six_tenths_of_its_height(int w, int h, bool tablet)
    {
        // The comparison is strict: 600 / 1000 is exactly 0.6 and not a tablet, while 1600 / 2560
        // = 0.625 is. Width is divided by height as the screen stands, so 2400x1080 counts as a
        // tablet too.
        Assert.Equal(tablet, Rig.Shipped(w, h).Lp.tablet);
    }

    [Fact]
    public void Renderers_are_collected_from_active_objects_the_instance_first()
    {
        var template = new SceneObject("Nest");
        template.Add(new CamP());
        var own = template.Add(new MeshDrawer());
        var a = new SceneObject("a");
        a.Node.SetParent(template.Node, false);
        var fromA = a.Add(new MeshDrawer());
        var hidden = new SceneObject("hidden");
        hidden.Node.SetParent(template.Node, false);
        hidden.Add(new MeshDrawer());
        // The object is switched off after its drawer is added, so the template holds four drawers
        // and three are expected.
        hidden.SetActive(false);
        var b = new SceneObject("b");
        b.Node.SetParent(a.Node, false);
        var fromB = b.Add(new MeshDrawer());
        var rig = Rig.Shipped();

        rig.Lp.PLoad(template);

        var copies = rig.Lp.rends;
        Assert.Equal(3, copies.Count);
        Assert.Equal(["Nest", "a", "b"], copies.Select(r => r.Object.Name));
        // PLoad works on a copy of the template, so the list must hold the copy's drawers and none
        // of the template's own.
        Assert.DoesNotContain(own, copies);
        Assert.DoesNotContain(fromA, copies);
        Assert.DoesNotContain(fromB, copies);
    }

    [Fact]
    public void After_every_frame_the_main_camera_takes_the_screen_aspect_whatever_the_target_size()
    {
        var rig = Rig.Shipped(1440, 3200);
        rig.Bridge.DynamicRes("Half");
        rig.Step();
        Assert.Equal(1440f / 3200f, rig.Cam.Aspect, 5);

        // The screen changes here without an Orient message; the next frame alone has to bring the
        // aspect up to date.
        rig.World.Screen.Width = 3200;
        rig.World.Screen.Height = 1440;
        rig.Step();
        Assert.Equal(3200f / 1440f, rig.Cam.Aspect, 5);
    }

    [Fact]
    public void DynaJa_reapplies_a_saved_half_resolution_only()
    {
        var rig = Rig.Shipped();
        var before = rig.Lp.rtMain;
        rig.Send("Root", "DynaJa", "lol");
        Assert.Same(before, rig.Lp.rtMain);

        // The record is changed directly, which leaves the target alone until the message asks for
        // it to be applied.
        rig.Lp.papi.fullRes = "Half";
        rig.Send("Root", "DynaJa", "lol");
        Assert.Equal(720, rig.Lp.rtMain!.Width);
        Assert.Same(rig.Lp.conf, rig.Lp._conf);
    }
}
