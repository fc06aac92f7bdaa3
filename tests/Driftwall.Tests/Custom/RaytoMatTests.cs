/*
 * Checks what a tap on a swatch does, from the touch through RaytoMat to the materials, the saved
 * type names, the preset name and the picker that opens. The result depends on the swatch's tag
 * and on the wallpaper's layout, and the Rows table crosses the two. CustomRig.Preview must come
 * before any tap, since it opens the panel and lays out its swatches. The remaining tests cover
 * rejected touches, the markers on swatches and the images for a second colour.
 */
using Driftwall.Engine;

namespace Driftwall.Tests.Custom;

public class RaytoMatTests
{
    // Wallpapers of the starter scene by layout.
    private const string GroupedSingle = "Ribbons";
    /// <summary>
    /// Two groups of renderers with one material each, so Worn gives two entries: "OrbCore |
    /// OrbShell" becomes "Water1 | OrbShell" when only the first group changes.
    /// </summary>
    private const string GroupedDual = "Orbs";
    /// <summary>
    /// Worn gives a single entry here, "Pebble" before any pick.
    /// </summary>
    private const string WholeSingle = "Pebbles";
    /// <summary>
    /// Both materials sit on the same renderer, so Worn joins them with a plus:
    /// "CrystalFace+CrystalEdge" becomes "CrystalFace+Water2" when only the second slot changes.
    /// </summary>
    private const string WholeDual = "Crystals";
    /// <summary>
    /// Type and custom swatches leave this wallpaper as it is; a preset does change it, from " |
    /// Ember" to " | TideDeep". The empty first entry comes from a renderer with no named material.
    /// </summary>
    private const string NoLayout = "Bare";

    // With nothing saved, the custom swatches wear the default types: Diffuse1 (Type0) and Diffuse2 (Type6).
    // Type3 is the first slot's water, Type9 the second slot's.
    public static TheoryData<string, string, string, string, string, string, string, string, string> Rows => new()
    {
        // tag,      wallpaper,     panel,          swatch,     worn after,                 cpt1,    cpt2,    spMats,     picker
        { "colorP",  GroupedSingle, "customSingle", "CPSingle", "Diffuse1",                 "",      "",      "",         "colorPick1" },
        { "colorP",  GroupedDual,   "customDual",   "cpd1",     "Diffuse1 | Diffuse2",      "",      "",      "",         "colorPick1" },
        { "colorP",  WholeSingle,   "customSingle", "CPSingle", "Diffuse1",                 "",      "",      "",         "colorPick1" },
        { "colorP",  WholeDual,     "customDual",   "cpd1",     "Diffuse1+Diffuse2",        "",      "",      "CPDual",   "colorPick1" },
        { "colorP",  NoLayout,      "customSingle", "CPSingle", " | Ember",                 "",      "",      "",         "colorPick1" },
        { "colorP2", GroupedSingle, "customDual",   "cpd2",     "Ribbon",                   "",      "",      "",         "colorPick2" },
        { "colorP2", GroupedDual,   "customDual",   "cpd2",     "Diffuse1 | Diffuse2",      "",      "",      "",         "colorPick2" },
        { "colorP2", WholeSingle,   "customDual",   "cpd2",     "Diffuse1",                 "",      "",      "CPDual",   "colorPick2" },
        { "colorP2", WholeDual,     "customDual",   "cpd2",     "Diffuse1+Diffuse2",        "",      "",      "CPDual",   "colorPick2" },
        { "colorP2", NoLayout,      "customDual",   "cpd2",     " | Ember",                 "",      "",      "",         "colorPick2" },
        { "CUP",     GroupedSingle, "customSingle", "Type3",    "Water1",                   "Type3", "",      "CPSingle", "" },
        { "CUP",     GroupedDual,   "customDual",   "Type3",    "Water1 | OrbShell",        "Type3", "",      "CPDual",   "" },
        { "CUP",     WholeSingle,   "customSingle", "Type3",    "Water1",                   "Type3", "",      "CPSingle", "" },
        { "CUP",     WholeDual,     "customDual",   "Type3",    "Water1+CrystalEdge",       "Type3", "",      "CPDual",   "" },
        { "CUP",     NoLayout,      "customSingle", "Type3",    " | Ember",                 "",      "",      "",         "" },
        { "CUP2",    GroupedSingle, "customDual",   "Type9",    "Ribbon",                   "",      "",      "",         "" },
        { "CUP2",    GroupedDual,   "customDual",   "Type9",    "OrbCore | Water2",         "",      "Type9", "CPDual",   "" },
        { "CUP2",    WholeSingle,   "customDual",   "Type9",    "Pebble",                   "",      "",      "",         "" },
        { "CUP2",    WholeDual,     "customDual",   "Type9",    "CrystalFace+Water2",       "",      "Type9", "CPDual",   "" },
        { "CUP2",    NoLayout,      "customDual",   "Type9",    " | Ember",                 "",      "",      "",         "" },
        { "preset",  GroupedSingle, "customSingle", "Ember",    "Ember",                    "",      "",      "Ember",    "" },
        { "preset",  GroupedDual,   "customDual",   "Tide",     "TideDeep | TideFoam",      "",      "",      "Tide",     "" },
        { "preset",  WholeSingle,   "customSingle", "Ember",    "Ember",                    "",      "",      "Ember",    "" },
        { "preset",  WholeDual,     "customDual",   "Tide",     "TideDeep+TideFoam",        "",      "",      "Tide",     "" },
        { "preset",  NoLayout,      "customDual",   "Tide",     " | TideDeep",              "",      "",      "Tide",     "" },
    };

    /// <summary>
    /// Each row is one tap on a fresh rig. For example, CUP on Orbs with Type3 puts Water1 on the
    /// first group, leaves OrbShell on the second, and saves Type3 as cpt1 and CPDual as the
    /// choice. The same kind of tap for the second slot, CUP2, does nothing on single layouts:
    /// Ribbons keeps Ribbon and nothing is saved.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void A_tap_on_a_swatch_applies_it_by_its_tag_and_the_wallpapers_layout(
        string tag, string wallpaper, string panel, string swatchName, string worn, string cpt1, string cpt2, string spMats, string picker)
    {
        var rig = CustomRig.Start();
        CustomRig.Preview(rig, wallpaper, panel);
        var lp = rig.Lp;
        var swatch = CustomRig.Swatch(rig, swatchName);
        // "preset" is only this table's label: preset swatches carry an empty tag.
        Assert.Equal(tag == "preset" ? "" : tag, swatch.Tag);
        // Collected before the tap, so that a material copied during the pick would be missing
        // from the set and fail the last check.
        var shared = SceneMaterials(rig);

        CustomRig.Tap(rig, swatch);

        Assert.Equal(worn, CustomRig.Worn(lp));
        Assert.Equal((cpt1, cpt2, spMats), (lp.papi.cpt1, lp.papi.cpt2, lp.conf.spMats));
        // The first picker is tested first, so its name is reported if both were open.
        var opened = lp.colorPick1!.ActiveSelf ? "colorPick1" : lp.colorPick2!.ActiveSelf ? "colorPick2" : "";
        Assert.Equal(picker, opened);
        // Every material the wallpaper wears is one of the scene's assets, never a copy.
        Assert.All(lp.rends.SelectMany(r => r.Materials), m => Assert.Contains(m!, shared));
    }

    [Fact]
    public void Anything_but_exactly_one_touch_or_a_tap_beside_every_swatch_picks_nothing()
    {
        var rig = CustomRig.Start();
        CustomRig.Preview(rig, GroupedSingle, "customSingle");
        var lp = rig.Lp;
        var ember = CustomRig.Swatch(rig, "Ember");
        var pixel = lp.camUI!.WorldToScreenPoint(ember.Node.Position);
        var at = new System.Numerics.Vector2(pixel.X, pixel.Y);
        // Both touches lie exactly on Ember, so the pick can only be refused because there are two
        // of them.
        rig.World.Input.AddTouch(new TouchPoint(0, at, default, PointerPhase.Ended));
        rig.World.Input.AddTouch(new TouchPoint(1, at, default, PointerPhase.Ended));
        lp.RaytoMat();
        Assert.Equal("Ribbon", CustomRig.Worn(lp));

        // The new frame clears the two touches; without it the next touch would be the third, and
        // the test would not reach the case of a single tap that misses.
        rig.Step();
        rig.World.Input.AddTouch(new TouchPoint(0, new System.Numerics.Vector2(540f, 2300f), default, PointerPhase.Ended));
        lp.RaytoMat();
        Assert.Equal(("Ribbon", ""), (CustomRig.Worn(lp), lp.conf.spMats));
    }

    [Fact]
    public void Markers_follow_what_the_wallpaper_wears_after_a_pick()
    {
        var rig = CustomRig.Start();
        CustomRig.Preview(rig, GroupedDual, "customDual");
        CustomRig.Tap(rig, CustomRig.Swatch(rig, "Tide"));
        Assert.True(Marker(rig, "Tide"));
        Assert.False(Marker(rig, "OrbsDefault"));

        // Type3 replaces the first group only, leaving TideFoam from the preset on the second. The
        // wallpaper no longer wears all of Tide, so Tide's marker must go out as Type3's comes on.
        CustomRig.Tap(rig, CustomRig.Swatch(rig, "Type3"));
        Assert.Equal(("Type3", "Water1 | TideFoam"), (rig.Lp.papi.cpt1, CustomRig.Worn(rig.Lp)));
        Assert.True(Marker(rig, "Type3"));
        Assert.False(Marker(rig, "Type0"));
        Assert.False(Marker(rig, "Tide"));
    }

    [Theory]
    [InlineData("Type0", false)]   // diffuse: one colour
    [InlineData("Type1", false)]   // specular
    [InlineData("Type2", true)]    // glowing border
    [InlineData("Type3", true)]    // water
    [InlineData("Type4", false)]   // rim
    [InlineData("Type5", true)]    // gradient
    public void The_second_colour_images_show_only_for_types_with_a_second_colour(string type, bool shown)
    {
        var rig = CustomRig.Start();
        CustomRig.Preview(rig, GroupedSingle, "customSingle");
        CustomRig.Tap(rig, CustomRig.Swatch(rig, type));
        var img = rig.Lp.img;
        // Images 0 and 2 stay visible for every type in the table; images 1 and 3 appear only with
        // a second colour.
        Assert.Equal((true, shown, true, shown), (img[0].Object.ActiveSelf, img[1].Object.ActiveSelf, img[2].Object.ActiveSelf, img[3].Object.ActiveSelf));
    }

    /// <summary>
    /// The marker is the swatch's first child. The lookup throws if the swatch isn't found, so a
    /// false result means the marker is really off.
    /// </summary>
    private static bool Marker(Rig rig, string swatch) => CustomRig.Swatch(rig, swatch).Node.GetChild(0).Object.ActiveSelf;

    /// <summary>
    /// Gathers the materials of the world and of the wallpaper templates in paps, inactive objects
    /// included. One list is passed to every search, so this relies on each search adding to it
    /// without clearing it.
    /// </summary>
    private static HashSet<Material> SceneMaterials(Rig rig)
    {
        var drawers = new List<MeshDrawer>();
        rig.World.FindAll(drawers, includeInactive: true);
        foreach (var t in rig.Lp.paps)
        {
            t.GetAllInChildren(drawers, includeInactive: true);
        }
        return drawers.SelectMany(d => d.Materials).OfType<Material>().ToHashSet();
    }
}
