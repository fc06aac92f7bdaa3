using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Tests.Wallpaper;

public class SetConfigTests
{
    [Fact]
    public void Setting_a_wallpaper_stores_its_record_then_the_selection_then_saves_before_the_service_starts()
    {
        var rig = Rig.Shipped();
        rig.Step();
        rig.Lp.PLoad(rig.Template("Carousel"));
        rig.Journal.Clear();

        rig.Bridge.StartWallpaperService();

        Assert.Equal(["set Carousel", "set Config", "save", "StartService"], rig.Journal);
        Assert.True(rig.Bridge.papChanged);
        Assert.Equal("activity.StartService", rig.World.Host.Calls[^1]);
        var saved = rig.Store.Inner.Committed;
        Assert.Equal("{\"sPap\":\"Carousel\",\"spMats\":\"CarouselDefault\",\"CPMType\":\"\"}", saved["Config"]);
        // Never customised: the colour types default to entries 0 and 6 (Diffuse of each slot); the
        // background, blur and bloom come from the live rig, which Carousel's profile set (no blur, bloom 1.6).
        Assert.Equal(
            "{\"cpt1\":\"Diffuse1\",\"c1col1\":\"\",\"c1col2\":\"\",\"cpt2\":\"Diffuse2\",\"c2col1\":\"\",\"c2col2\":\"\",\"bCol\":\"0C2A36FF\",\"blurIt\":0,\"bloomam\":1.6,\"pLightCol\":\"\",\"fullRes\":\"\"}",
            saved["Carousel"]);
    }

    [Fact]
    public void A_second_run_on_the_same_store_shows_the_wallpaper_that_was_set()
    {
        var first = Rig.Shipped();
        first.Step();
        first.Lp.PLoad(first.Template("Carousel"));
        first.Lp.papi.c1col1 = "FF8000FF";
        first.Lp.papi.fullRes = "Half";
        first.Bridge.StartWallpaperService();
        var written = first.Lp.papi;

        var second = Rig.Shipped(committed: first.Store.Inner);

        Assert.Equal("Carousel", second.Lp.activePap!.Name);
        Assert.Equal("Carousel", second.Lp.conf.sPap);
        Assert.Equal("CarouselDefault", second.Lp.conf.spMats);
        // The second run restored the record it read.
        Assert.Equal(RecordText.Write(written), RecordText.Write(second.Lp.papi));
        var stored = RecordText.Read<PaperInf>(second.World.Store.GetText("Carousel"))!;
        Assert.Equal(RecordText.Write(written), RecordText.Write(stored));
        Assert.Equal("FF8000FF", stored.c1col1);
        Assert.Equal("Half", stored.fullRes);
        // What the record says is on screen again: the saved custom colour and the smaller target.
        Assert.Equal("FF8000FF", ColourText.Write(second.Lp.customCol[0]));
        Assert.Equal(720, second.Lp.rtMain!.Width);
    }

    [Fact]
    public void The_last_matching_preset_is_stored_and_no_match_keeps_the_old_name()
    {
        var rig = Rig.Shipped();
        rig.Step();
        var worn = rig.Lp.matz[0];
        var twin = new SceneObject("AuroraTwin");
        twin.Add(new MeshDrawer()).Materials.Add(worn.Get<MeshDrawer>()!.Material);
        rig.Lp.matz.Add(twin);

        rig.Lp.SetConfig();
        Assert.Equal("AuroraTwin", rig.Lp.conf.spMats);

        rig.Lp.matz.Clear();
        rig.Lp.SetConfig();
        Assert.Equal("AuroraTwin", rig.Lp.conf.spMats);
    }

    [Theory]
    [InlineData("Ribbons", "RibbonsDefault")]
    [InlineData("Crystals", "CrystalsDefault")]
    [InlineData("Lanterns", "LanternsDefault")]
    public void The_worn_preset_is_found_for_each_layout(string wallpaper, string preset)
    {
        // The small scene has a matching preset for each layout (single, whole, dual).
        var rig = Rig.Start();
        rig.Step();
        rig.Lp.PLoad(rig.Template(wallpaper));

        rig.Lp.SetConfig();

        Assert.Equal(preset, rig.Lp.conf.spMats);
    }

    [Theory]
    [InlineData("Aurora")]
    [InlineData("Basalt")]
    [InlineData("Carousel")]
    [InlineData("Ember")]
    [InlineData("Orrery")]
    [InlineData("Prism")]
    [InlineData("Silk")]
    [InlineData("Tide")]
    public void A_shipped_wallpaper_set_as_it_comes_is_stored_with_its_own_default_preset(string wallpaper)
    {
        // A stale preset name from the wallpaper set before must not survive: on the next start it
        // would put that wallpaper's materials onto this one. (Orbit offers no colours; Lotus wears
        // its model's own materials, which its preset cannot name without reading the model at start.)
        var rig = Rig.Shipped();
        rig.Step();
        rig.Lp.conf.spMats = "SomeOtherPreset";
        rig.Lp.PLoad(rig.Template(wallpaper));

        rig.Lp.SetConfig();

        Assert.Equal(wallpaper + "Default", rig.Lp.conf.spMats);
    }

    [Fact]
    public void Without_an_active_wallpaper_nothing_is_stored()
    {
        var rig = Rig.Shipped(committed: Rig.StoreWith("Gone"));
        rig.Lp.activePap = null;
        rig.Journal.Clear();

        rig.Lp.SetConfig();

        Assert.Empty(rig.Journal);
    }
}
