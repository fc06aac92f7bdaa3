using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Tests.Wallpaper;

public class SetConfigTests
{
    [Fact]
    public void Setting_a_wallpaper_stores_its_record_then_the_selection_then_saves_before_the_service_starts()
    {
        var rig = Rig.Start();
        rig.Step();
        rig.Lp.PLoad(rig.Template("Crystals"));
        rig.Journal.Clear();

        rig.Bridge.StartWallpaperService();

        Assert.Equal(["set Crystals", "set Config", "save", "StartService"], rig.Journal);
        Assert.True(rig.Bridge.papChanged);
        Assert.Equal("activity.StartService", rig.World.Host.Calls[^1]);
        var saved = rig.Store.Inner.Committed;
        Assert.Equal("{\"sPap\":\"Crystals\",\"spMats\":\"CrystalsDefault\",\"CPMType\":\"\"}", saved["Config"]);
        // Never customised: the colour types default to entries 0 and 6; blur and bloom come from the live effects.
        Assert.Equal(
            "{\"cpt1\":\"Type0\",\"c1col1\":\"\",\"c1col2\":\"\",\"cpt2\":\"Type6\",\"c2col1\":\"\",\"c2col2\":\"\",\"bCol\":\"0D2640FF\",\"blurIt\":2,\"bloomam\":1,\"pLightCol\":\"\",\"fullRes\":\"\"}",
            saved["Crystals"]);
    }

    [Fact]
    public void A_second_run_on_the_same_store_shows_the_wallpaper_that_was_set()
    {
        var first = Rig.Start();
        first.Step();
        first.Lp.PLoad(first.Template("Lanterns"));
        first.Lp.papi.c1col1 = "FF8000FF";
        first.Lp.papi.fullRes = "Half";
        first.Bridge.StartWallpaperService();
        var written = first.Lp.papi;

        var second = Rig.Start(committed: first.Store.Inner);

        Assert.Equal("Lanterns", second.Lp.activePap!.Name);
        Assert.Equal("Lanterns", second.Lp.conf.sPap);
        Assert.Equal("LanternsDefault", second.Lp.conf.spMats);
        // The second run restored the record it read: the saved drop is on screen again.
        Assert.Equal(RecordText.Write(written), RecordText.Write(second.Lp.papi));
        Assert.Equal(720, second.Lp.rtMain!.Width);
        var stored = RecordText.Read<PaperInf>(second.World.Store.GetText("Lanterns"))!;
        Assert.Equal(RecordText.Write(written), RecordText.Write(stored));
        Assert.Equal("FF8000FF", stored.c1col1);
        Assert.Equal("Half", stored.fullRes);
    }

    [Fact]
    public void The_last_matching_preset_is_stored_and_no_match_keeps_the_old_name()
    {
        var rig = Rig.Start();
        rig.Step();
        var ribbon = rig.Lp.matz[0];
        var twin = new SceneObject("RibbonsTwin");
        twin.Add(new MeshDrawer()).Materials.Add(ribbon.Get<MeshDrawer>()!.Material);
        rig.Lp.matz.Add(twin);

        rig.Lp.SetConfig();
        Assert.Equal("RibbonsTwin", rig.Lp.conf.spMats);

        rig.Lp.matz.Clear();
        rig.Lp.SetConfig();
        Assert.Equal("RibbonsTwin", rig.Lp.conf.spMats);
    }

    [Theory]
    [InlineData("Ribbons", "RibbonsDefault")]
    [InlineData("Crystals", "CrystalsDefault")]
    [InlineData("Lanterns", "LanternsDefault")]
    public void The_worn_preset_is_found_for_each_layout(string wallpaper, string preset)
    {
        var rig = Rig.Start();
        rig.Step();
        rig.Lp.PLoad(rig.Template(wallpaper));

        rig.Lp.SetConfig();

        Assert.Equal(preset, rig.Lp.conf.spMats);
    }

    [Fact]
    public void Without_an_active_wallpaper_nothing_is_stored()
    {
        var rig = Rig.Start(committed: Rig.StoreWith("Gone"));
        rig.Lp.activePap = null;
        rig.Journal.Clear();

        rig.Lp.SetConfig();

        Assert.Empty(rig.Journal);
    }
}
