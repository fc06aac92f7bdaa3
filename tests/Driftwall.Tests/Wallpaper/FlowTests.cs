using System.Numerics;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Tests.Wallpaper;

/// <summary>
/// Back leaves one level at a time: from a picker to the customisation panel that suits the
/// wallpaper, from there to the preview, and from the preview to the list. On the way it writes the
/// colours of the panel being left into the record.
/// </summary>
public class BackTests
{
    /// <summary>A wallpaper whose renderer has no material: it has no material layout.</summary>
    private static SceneObject Bare()
    {
        // No material is added to the drawer, so Back has no customisation panel to return to and
        // the picker stays open.
        var t = new SceneObject("Bare");
        t.Add(new CamP { backColor = new Colour(0f, 1f, 0f) });
        var child = new SceneObject("Shape");
        child.Node.SetParent(t.Node, false);
        child.Add(new MeshDrawer());
        return t;
    }

    // wallpaper, panels before, panels after, record fields changed ("" = none).
    [Theory]
    [InlineData("Aurora", "changeWall", "changeWall exitDialog", "")]
    [InlineData("Aurora", "changeWall exitDialog", "changeWall", "")]
    [InlineData("Carousel", "colorPick1", "customDual", "c1col1 c1col2")]
    [InlineData("Orrery", "colorPick1", "customDual", "c1col1 c1col2")]
    [InlineData("Aurora", "colorPick1", "customSingle", "c1col1 c1col2")]
    [InlineData("Bare", "colorPick1", "colorPick1", "")]
    [InlineData("Carousel", "colorPick2", "customDual", "c2col1 c2col2")]
    [InlineData("Carousel", "customDual colorPick2", "customDual colorPick2", "")]
    [InlineData("Aurora", "bgCol", "customSingle", "bCol")]
    [InlineData("Bare", "bgCol", "bgCol", "bCol")]
    [InlineData("Orbit", "pLightColor", "preView", "bCol pLightCol")]
    [InlineData("Aurora", "customSingle", "preView", "bCol")]
    [InlineData("Carousel", "customDual", "preView", "bCol")]
    [InlineData("Aurora", "", "", "bCol")]
    public void Back_takes_one_step(string wallpaper, string before, string after, string changed)
    {
        // Moving and saving are separate results. For Bare, bgCol stays open and yet bCol is
        // written, while colorPick1 stays open and nothing is written.
        var rig = Rig.Shipped();
        rig.Lp.PLoad(wallpaper == "Bare" ? Bare() : rig.Template(wallpaper));
        rig.Step();
        rig.ShowPanels(before);
        // Back must write into this same object, because the check below reads the fields through
        // this reference.
        var papi = rig.Lp.papi;
        foreach (var f in typeof(PaperInf).GetFields().Where(f => f.FieldType == typeof(string)))
        {
            // Each text field gets a known mark, so a field that no longer reads "old" afterwards
            // was written by Back.
            f.SetValue(papi, "old");
        }

        rig.Lp.Back();

        Assert.Equal(after, rig.Panels());
        // Ordinal sorting gives the names a fixed order to compare with the expected text,
        // whatever order reflection returns them in.
        var actual = typeof(PaperInf).GetFields()
            .Where(f => f.FieldType == typeof(string) && (string)f.GetValue(papi)! != "old")
            .Select(f => f.Name).Order(StringComparer.Ordinal);
        Assert.Equal(changed, string.Join(" ", actual));
    }

    [Fact]
    public void Leaving_a_picker_writes_the_custom_colours_as_texts()
    {
        var rig = Rig.Shipped();
        rig.Lp.PLoad(rig.Template("Carousel"));
        rig.ShowPanels("colorPick1");
        rig.Lp.customCol[0] = new Colour(1f, 0.5f, 0f);
        // Channels outside 0 to 1 are clamped when written: 2 becomes FF and -1 becomes 00. One
        // half becomes 80, since 127.5 is rounded up to 128.
        rig.Lp.customCol[1] = new Colour(2f, -1f, 0.5f, 1f);

        rig.Lp.Back();

        Assert.Equal(("FF8000FF", "FF0080FF"), (rig.Lp.papi.c1col1, rig.Lp.papi.c1col2));
    }

    [Fact]
    public void Leaving_the_point_light_panel_keeps_its_colour_and_scrolls_the_panels_home()
    {
        var rig = Rig.Shipped();
        rig.Lp.PLoad(rig.Template("Orbit"));
        rig.Step();
        // The colour is set on the live light and not in the record, so Back has to read it from
        // there.
        rig.Lp.ActiveProfile!.pLight!.Colour = new Colour(0f, 0f, 1f);
        rig.ShowPanels("pLightColor");
        foreach (var c in rig.Lp.conts)
        {
            // The panels are scrolled away first, or finding them at zero would prove nothing.
            c.AnchoredPosition = new Vector2(5f, -300f);
        }

        rig.Lp.Back();

        Assert.Equal("0000FFFF", rig.Lp.papi.pLightCol);
        Assert.All(rig.Lp.conts, c => Assert.Equal(Vector2.Zero, c.AnchoredPosition));
    }

    [Fact]
    public void Leaving_the_preview_for_the_list_hides_the_wallpaper_and_resets_the_rig()
    {
        // The stand-in scaler records that the list was scaled again, and nothing else was asked.
        var rig = Rig.Start();
        rig.Lp.PLoad(rig.Template("Lanterns"));
        rig.Step();
        // A reduced resolution is asked for first, so the full width of 1080 below is something
        // Back has to restore.
        rig.Bridge.DynamicRes("Half");
        // Loading also leaves entries in the journal; clearing it here leaves only what Back
        // causes.
        rig.Journal.Clear();

        rig.Lp.Back();

        Assert.Equal("changeWall", rig.Panels());
        Assert.False(rig.Lp.activePap!.ActiveSelf);
        Assert.False(rig.Parallax.Enabled);
        Assert.Equal(rig.Lp.defElight, RenderScene.Of(rig.World).AmbientColour);
        Assert.Equal(1080, rig.Lp.rtMain!.Width);
        Assert.Equal(["UScale"], rig.Journal);
    }
}

/// <summary>
/// Covers replacing the shown wallpaper, either by previewing another with PLoad or by returning to
/// the stored one with ToSet, including empty and unknown selections.
/// </summary>
public class SwitchingTests
{
    [Fact]
    public void PLoad_twice_in_one_frame_leaves_only_the_second_instance()
    {
        var rig = Rig.Shipped();
        rig.Step();

        rig.Lp.PLoad(rig.Template("Basalt"));
        rig.Lp.PLoad(rig.Template("Carousel"));
        rig.Step();

        // Wallpaper instances are recognised among the roots by carrying a template's name. A
        // leftover Basalt would therefore appear in this list.
        var wallpapers = rig.World.Roots.Where(r => rig.World.Templates.ContainsKey(r.Name)).Select(r => r.Name);
        Assert.Equal(["Carousel"], wallpapers);
        Assert.Equal("Carousel", rig.Lp.activePap!.Name);
    }

    [Fact]
    public void PLoad_previews_at_full_size_with_the_saved_colours_and_a_fresh_drop_test()
    {
        // The stand-ins record the calls into the effects panel and the scaler.
        var committed = new MemoryPreferenceStore();
        committed.SetText("Lanterns", RecordText.Write(new PaperInf { c1col1 = "FF8000FF" }));
        committed.Save();
        var rig = Rig.Start(committed: committed);
        // About three seconds at 30 frames a second is slow enough to drop the render width from
        // 1080 to 720.
        rig.Run(3.1f, 0.0333f);
        Assert.Equal(720, rig.Lp.rtMain!.Width);
        rig.Journal.Clear();

        rig.Lp.PLoad(rig.Template("Lanterns"));

        Assert.Equal("preView", rig.Panels());
        Assert.Equal(1080, rig.Lp.rtMain!.Width);
        Assert.Equal("FF8000FF", ColourText.Write(rig.Lp.customCol[0]));
        // The order counts, and so does the number: the scaler is asked for the preview fit once,
        // then the effects panel is told once.
        Assert.Equal(["USCale3", "pLoaded"], rig.Journal.Where(j => j is "USCale3" or "pLoaded"));
        // The second drop to 720 shows that the slow-frame test started again with the new
        // preview.
        rig.Run(3.1f, 0.0333f);
        Assert.Equal(720, rig.Lp.rtMain!.Width);
    }

    [Fact]
    public void PLoad_without_a_template_does_nothing()
    {
        var rig = Rig.Shipped();
        var shown = rig.Lp.activePap;
        rig.Lp.PLoad(null!);
        Assert.Same(shown, rig.Lp.activePap);
        Assert.Equal("changeWall", rig.Panels());
    }

    [Fact]
    public void Hiding_the_screen_after_previewing_another_wallpaper_brings_back_the_saved_one()
    {
        var rig = Rig.Shipped(act: true, committed: Rig.StoreWith("Carousel", new PaperInf { c1col1 = "FF8000FF" }));
        rig.Run(0.2f);
        rig.Lp.PLoad(rig.Template("Basalt"));
        rig.Step();
        // These edits exist only in memory. Hiding the screen must discard them and go back to the
        // stored selection and colours.
        rig.Lp.conf.sPap = "edited";
        rig.Lp.customCol[0] = new Colour(0f, 0f, 1f);

        rig.Send("Root", "Buttons", "false");
        rig.Step();

        Assert.Equal("Carousel", rig.Lp.activePap!.Name);
        Assert.Equal("Carousel", rig.Lp.conf.sPap);
        Assert.DoesNotContain(rig.World.Roots, r => r.Name == "Basalt");
        Assert.False(rig.Cam.Orthographic);
        // Its saved colours come back with it.
        Assert.Equal("FF8000FF", ColourText.Write(rig.Lp.customCol[0]));
    }

    [Fact]
    public void Hiding_the_screen_on_the_saved_wallpaper_reapplies_its_profile()
    {
        var rig = Rig.Shipped(act: true, committed: Rig.StoreWith("Basalt"));
        rig.Run(0.2f);
        var shown = rig.Lp.activePap;
        // 99 is a deliberately wrong size. Its return to 8.5 on the same instance shows that the
        // profile was applied again without a reload.
        rig.Cam.OrthographicSize = 99f;

        rig.Lp.ToSet();

        Assert.Same(shown, rig.Lp.activePap);
        Assert.Equal(8.5f, rig.Cam.OrthographicSize);
    }

    [Fact]
    public void ToSet_with_a_saved_name_no_template_carries_ends_with_no_wallpaper()
    {
        var rig = Rig.Shipped(committed: Rig.StoreWith("Gone"));
        rig.Step();

        rig.Lp.ToSet();
        rig.Step();

        Assert.Null(rig.Lp.activePap);
        // What needs a wallpaper then does nothing.
        rig.Send("Root", "Orient", "Land");
        rig.Lp.SetConfig();
        rig.Lp.Back();
        Assert.Equal(0, rig.World.ErrorCount);
    }

    [Fact]
    public void ToSet_without_a_stored_selection_does_nothing()
    {
        var rig = Rig.Shipped();
        var shown = rig.Lp.activePap;
        rig.Lp.ToSet();
        Assert.Same(shown, rig.Lp.activePap);
    }
}

/// <summary>
/// Unlike Back, DefUI goes to the preview in one call: colorPick2 does not stop at customDual. The
/// point light panel and the wallpaper list are left as they are.
/// </summary>
public class DefUITests
{
    [Theory]
    [InlineData("colorPick2", "preView")]
    [InlineData("colorPick1", "preView")]
    [InlineData("bgCol", "preView")]
    [InlineData("customSingle", "preView")]
    [InlineData("pLightColor", "pLightColor")]
    [InlineData("preView", "preView")]
    [InlineData("changeWall exitDialog", "changeWall exitDialog")]
    public void DefUI_closes_pickers_and_customisation_panels_down_to_the_preview(string before, string after)
    {
        var rig = Rig.Shipped();
        rig.Lp.PLoad(rig.Template("Carousel"));
        rig.Step();
        rig.ShowPanels(before);

        rig.Lp.DefUI();

        Assert.Equal(after, rig.Panels());
    }

    [Fact]
    public void Hiding_the_screen_with_picker_two_open_leaves_the_preview_and_restores_the_saved_wallpaper()
    {
        var rig = Rig.Shipped(act: true, committed: Rig.StoreWith("Aurora"));
        rig.Run(0.2f);
        rig.Lp.PLoad(rig.Template("Carousel"));
        rig.Step();
        rig.ShowPanels("colorPick2");

        // Hiding the screen has two effects here: the open picker is closed down to the preview,
        // and the unsaved Carousel gives way to the stored Aurora.
        rig.Send("Root", "Buttons", "false");
        rig.Step();

        Assert.Equal("preView", rig.Panels());
        Assert.Equal("Aurora", rig.Lp.activePap!.Name);
    }

    [Fact]
    public void Vixod_asks_the_engine_to_quit()
    {
        var rig = Rig.Shipped();
        rig.Lp.Vixod();
        Assert.True(rig.World.QuitRequested);
    }
}
