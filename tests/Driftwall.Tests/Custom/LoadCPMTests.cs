/*
 * Checks how a stored configuration and wallpaper record turn into camera effects, custom colours,
 * swatch materials and the materials the wallpaper wears. Most tests call StartOn, which fills an
 * in-memory store before the rig starts, so the start itself does the loading; some then call
 * LoadCPM again to see what a repeated load changes. The preview tests instead pass a template to
 * PLoad. Results are read from the blur and bloom components, customCol, the background material
 * bMat and CustomRig.Worn.
 */
using Driftwall.Custom;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Tests.Custom;

public class LoadCPMTests
{
    /// <summary>
    /// Writes the configuration under "Config" and the record under the wallpaper's own name, then
    /// starts the rig on that store. A null record leaves the wallpaper's key unset, which is a
    /// different case from a record whose fields all have their defaults. Everything must be in the
    /// store before the start, because that is when it is read.
    /// </summary>
    private static Rig StartOn(string wallpaper, PaperInf? record, string spMats = "")
    {
        var store = new MemoryPreferenceStore();
        store.SetText("Config", RecordText.Write(new Config { sPap = wallpaper, spMats = spMats }));
        if (record is not null)
        {
            store.SetText(wallpaper, RecordText.Write(record));
        }
        store.Save();
        return CustomRig.Start(store);
    }

    /// <summary>
    /// Reads the drawer's material with null checks suppressed: a missing object or drawer fails
    /// here with a null reference, while a null material is passed on to the caller.
    /// </summary>
    private static Material Of(SceneObject? o) => o!.Get<MeshDrawer>()!.Material!;

    [Theory]
    [InlineData("Ribbons", false)]   // no point light: bloom needs more than 1
    [InlineData("Lanterns", true)]   // a point-light wallpaper's record counts anything above 0
    public void A_saved_bloom_of_exactly_one_is_off_except_on_a_point_light_wallpaper(string wallpaper, bool enabled)
    {
        // The amount stays 1 on both wallpapers and only the enabled flag differs. Zero blur
        // iterations switch the blur off in both rows.
        var rig = StartOn(wallpaper, new PaperInf { bloomam = 1f, blurIt = 0 });
        var bloom = rig.Cam.Get<MobileBloom>()!;
        Assert.Equal((enabled, 1f), (bloom.Enabled, bloom.BloomAmount));
        var blur = rig.Cam.Get<BlurEffect>()!;
        Assert.Equal((false, 0), (blur.Enabled, blur.Iterations));
    }

    [Theory]
    [InlineData("Ribbons", 0, 1f, 0, 1f)]
    [InlineData("Ribbons", 8, 3f, 8, 3f)]
    [InlineData("Ribbons", 9, 3.0001f, 8, 3f)]
    [InlineData("Ribbons", 1_000_000, 1e38f, 8, 3f)]
    [InlineData("Ribbons", -1, -0.5f, 0, 0f)]
    [InlineData("Ribbons", int.MinValue, float.NegativeInfinity, 0, 0f)]
    [InlineData("Ribbons", int.MaxValue, float.PositiveInfinity, 8, 3f)]
    [InlineData("Lanterns", 2, float.NaN, 2, 0f)]
    public void Stored_blur_and_bloom_are_brought_into_range_and_a_clamp_is_logged_once(string wallpaper, int blurIt, float bloomam, int iterations, float amount)
    {
        // The start already loads the record once, so the explicit LoadCPM below is a second load
        // of the same values. It must give the same result without logging again.
        var rig = StartOn(wallpaper, new PaperInf { blurIt = blurIt, bloomam = bloomam });
        rig.Lp.LoadCPM();

        Assert.Equal(iterations, rig.Cam.Get<BlurEffect>()!.Iterations);
        Assert.Equal(amount, rig.Cam.Get<MobileBloom>()!.BloomAmount);
        // NaN does not equal 0, so the NaN row counts as clamped although its blur value is in
        // range.
        var clamped = blurIt != iterations || !bloomam.Equals(amount);
        // The count is per record, not per field or per load: with 9 and 3.0001 both values are
        // out of range and two loads have run, yet one line is expected.
        Assert.Equal(clamped ? 1 : 0, rig.World.Log.Lines.Count(l => l.Contains($"stored record '{wallpaper}'", StringComparison.Ordinal)));
    }

    [Fact]
    public void Empty_colour_texts_keep_the_colours_and_background_but_still_apply_blur_bloom_type_and_preset()
    {
        // A rig with nothing saved supplies the expected colours and background, so the test
        // doesn't repeat the default values.
        var before = CustomRig.Start();
        var colours = before.Lp.customCol.ToList();
        var ribbonsBackground = before.Template("Ribbons").Get<CamP>()!.backColor;

        // Type3 names a real colour type, which a single layout needs before the preset goes on.
        // The colour texts are left at their defaults.
        var rig = StartOn("Ribbons", new PaperInf { cpt1 = "Type3", blurIt = 2, bloomam = 1.5f }, spMats: "Ember");

        Assert.Equal(colours, rig.Lp.customCol);
        Assert.Equal(ColourText.Write(ribbonsBackground), ColourText.Write(rig.Lp.bMat!.GetColour("_ColorFrom")));
        Assert.Equal((true, 2), (rig.Cam.Get<BlurEffect>()!.Enabled, rig.Cam.Get<BlurEffect>()!.Iterations));
        Assert.True(rig.Cam.Get<MobileBloom>()!.Enabled);
        // The type and the preset are restored separately: the custom swatch takes Type3's Water1
        // while the wallpaper itself wears Ember.
        Assert.Equal("Water1", Of(rig.Lp.CPSingle).Name);
        Assert.Equal("Ember", CustomRig.Worn(rig.Lp));
    }

    [Theory]
    [InlineData("Ribbons", "Ember", "Ribbon")]                 // single: the preset goes on only inside a type match
    [InlineData("Orbs", "Tide", "TideDeep | TideFoam")]        // dual: the preset goes on anyway
    public void A_first_type_naming_no_colour_type_blocks_the_preset_only_in_single_layouts(string wallpaper, string preset, string worn)
    {
        // Ribbons finds no match for NoSuchType and keeps its own Ribbon. Orbs takes both of
        // Tide's materials although the first type is just as unknown.
        var rig = StartOn(wallpaper, new PaperInf { cpt1 = "NoSuchType", cpt2 = "Type9" }, spMats: preset);
        Assert.Equal(worn, CustomRig.Worn(rig.Lp));
    }

    [Theory]
    [InlineData("Lanterns", false)]   // a point-light wallpaper without a record: nothing at all
    [InlineData("Ribbons", true)]     // otherwise the swatch defaults and grey colours
    public void Without_a_record_only_a_wallpaper_without_point_light_gets_the_defaults(string wallpaper, bool defaults)
    {
        var rig = StartOn(wallpaper, record: null);
        var lp = rig.Lp;
        var red = new Colour(1f, 0f, 0f);
        // The colour and the second swatch are changed by hand after the start, so that the next
        // load shows whether it resets them or leaves them alone.
        lp.customCol[0] = red;
        var water2 = Of(lp.CPTypes[9]);
        lp.cpd2!.Get<MeshDrawer>()!.Material = water2;
        var record = lp.papi;

        lp.LoadCPM();

        Assert.Equal(defaults ? LoadPapers.DefaultCustomColour : red, lp.customCol[0]);
        Assert.Equal(defaults ? "Diffuse2" : "Water2", Of(lp.cpd2).Name);
        // Loading without a stored record must keep the same papi instance, not swap in a new one.
        Assert.Same(record, lp.papi);
    }

    [Fact]
    public void A_saved_record_restores_colours_background_types_and_the_custom_dual_swatch()
    {
        var rig = StartOn("Orbs", new PaperInf
        {
            cpt1 = "Type3", cpt2 = "Type11", c1col1 = "FF0000FF", c1col2 = "00FF00FF", c2col1 = "0000FFFF", c2col2 = "808080FF",
            bCol = "102030FF", fullRes = "",
        }, spMats: "CPDual");
        var lp = rig.Lp;
        // The first four entries follow the record's order: c1col1, c1col2, c2col1, c2col2.
        Assert.Equal(["FF0000FF", "00FF00FF", "0000FFFF", "808080FF"], lp.customCol.Take(4).Select(ColourText.Write));
        Assert.Equal("102030FF", ColourText.Write(lp.bMat!.GetColour("_ColorFrom")));
        // Type3 fills the first slot with Water1 and Type11 the second with Gradient2. As the
        // saved choice is CPDual, the two groups of Orbs wear the same pair.
        Assert.Equal(["Water1", "Gradient2"], lp.CPDual!.Get<MeshDrawer>()!.Materials.Select(m => m!.Name));
        Assert.Equal("Water1 | Gradient2", CustomRig.Worn(lp));
    }

    [Fact]
    public void Previewing_a_wallpaper_without_a_record_greys_the_colours_but_keeps_its_own_materials()
    {
        var rig = CustomRig.Start();
        rig.Lp.PLoad(rig.Template("Crystals"));
        Assert.All(rig.Lp.customCol, c => Assert.Equal(LoadPapers.DefaultCustomColour, c));
        Assert.Equal("CrystalFace+CrystalEdge", CustomRig.Worn(rig.Lp));
    }

    [Theory]
    [InlineData(true, 0.95f, 30f)]
    [InlineData(false, 0f, 1f)]
    public void Normal_maps_come_from_the_profile_and_a_missing_one_clears_only_the_map(bool solid, float power, float scale)
    {
        var rig = CustomRig.Start();
        var template = rig.Template("Orbs");
        var profile = template.Get<CamP>()!;
        var map = Texture.FromPixels(1, 1, [128, 128, 255, 255], "bumps");
        profile.tex1 = map;
        profile.solidN = solid;
        // The second group gets no map, and its material is given an old map and a power of 0.5
        // beforehand, so the load has something to clear and something to leave.
        profile.tex2 = null;
        var shell = Of(profile.ms2[0]);
        shell.SetTexture("_BumpMap", map);
        shell.SetFloat("_BumPower", 0.5f);

        rig.Lp.PLoad(template);

        // The material is read through the template's profile, yet it shows the loaded map:
        // template and preview share their materials, so a load changes the template's too.
        var core = Of(profile.ms1[0]);
        Assert.Same(map, core.GetTexture("_BumpMap"));
        Assert.Equal((power, scale), (core.GetFloat("_BumPower"), core.GetFloat("_BumpScale")));
        Assert.Null(shell.GetTexture("_BumpMap"));
        Assert.Equal(0.5f, shell.GetFloat("_BumPower"));
    }

    [Fact]
    public void The_wallpaper_alone_shows_the_saved_custom_colours_on_its_colour_type_materials()
    {
        var saved = new PaperInf { cpt1 = "Type3", c1col1 = "283EDCFF", c1col2 = "3DE316FF" };
        var rig = StartOn("Ribbons", saved);

        rig.Run(0.5f);

        // No settings panel is opened here, so the swatch is looked up with FindAny and not with
        // CustomRig.Swatch, which throws for a swatch it can't find in the panels.
        var water = rig.World.FindAny("Type3")!.Get<MeshDrawer>()!.Material!;
        Assert.Equal("283EDCFF", ColourText.Write(water.GetColour("_Color")));
        Assert.Equal("3DE316FF", ColourText.Write(water.GetColour("_RimColor")));
    }
}
