/*
 * Checks that CloneCol carries the four custom colours held by LoadPapers onto the shared
 * materials. Start builds the settings rig and gives each entry a distinct colour; the tests then
 * pick swatches, edit entries or release the back key, and compare material properties with
 * customCol. Entries 0 and 1 belong to the first slot, 2 and 3 to the second. Colours reach the
 * materials through a direct CCol call or by stepping the rig.
 */
using Driftwall.Custom;
using Driftwall.Engine;

namespace Driftwall.Tests.Custom;

public class CloneColTests
{
    /// <summary>
    /// All four differ, in alpha too, so a property that shows the wrong entry cannot match by
    /// chance.
    /// </summary>
    private static readonly Colour C0 = new(1f, 0f, 0f, 1f);
    private static readonly Colour C1 = new(0f, 1f, 0f, 0.5f);
    private static readonly Colour C2 = new(0f, 0f, 1f, 1f);
    private static readonly Colour C3 = new(1f, 1f, 0f, 0.25f);

    private static (Rig Rig, CloneCol Mirror) Start()
    {
        var rig = CustomRig.Start();
        var mirror = rig.World.FindAny("ColourMirror")!.Get<CloneCol>()!;
        rig.Lp.customCol[0] = C0;
        rig.Lp.customCol[1] = C1;
        rig.Lp.customCol[2] = C2;
        rig.Lp.customCol[3] = C3;
        return (rig, mirror);
    }

    // Each colour type a user can pick, on a wallpaper whose layout offers its slot, with the custom
    // colour each of its colour properties shows: the pair's main colour, and the second colour
    // where the type's shader has one.
    public static TheoryData<string, string, string> PickedTypes => new()
    {
        { "Type0", "Ribbons", "_Color=0" },
        { "Type1", "Ribbons", "_Color=0" },
        { "Type2", "Ribbons", "_Color=0 _RimColorOuter=1" },
        { "Type3", "Ribbons", "_Color=0 _RimColor=1" },
        { "Type4", "Ribbons", "_Color=0" },
        { "Type5", "Ribbons", "_Color=0 _Color2=1" },
        { "Type6", "Orbs", "_Color=2" },
        { "Type7", "Orbs", "_Color=2" },
        { "Type8", "Orbs", "_Color=2 _RimColorOuter=3" },
        { "Type9", "Orbs", "_Color=2 _RimColor=3" },
        { "Type10", "Orbs", "_Color=2" },
        { "Type11", "Orbs", "_Color=2 _Color2=3" },
    };

    [Theory]
    [MemberData(nameof(PickedTypes))]
    public void A_picked_colour_type_shows_its_slots_custom_colours_on_the_wallpaper_alpha_included(string type, string wallpaper, string expected)
    {
        var (rig, _) = Start();
        // The panel has to fit the wallpaper's layout: Orbs offers the second slot's types on
        // customDual, Ribbons the first slot's on customSingle.
        CustomRig.Preview(rig, wallpaper, wallpaper == "Orbs" ? "customDual" : "customSingle");
        var swatch = CustomRig.Swatch(rig, type);
        CustomRig.Tap(rig, swatch);
        rig.Step();

        var material = swatch.Get<MeshDrawer>()!.Material!;
        // The swatch's own material is also found on the wallpaper's renderers, so checking its
        // properties checks what the wallpaper shows.
        Assert.Contains(material, rig.Lp.rends.SelectMany(r => r.Materials));
        foreach (var pair in expected.Split(' '))
        {
            // An entry such as "_RimColorOuter=3" means that this property must equal
            // customCol[3].
            var (property, entry) = (pair.Split('=')[0], int.Parse(pair.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(rig.Lp.customCol[entry], material.GetColour(property));
        }
    }

    [Fact]
    public void Editing_the_last_colour_touches_only_second_slot_secondary_colours()
    {
        var (rig, mirror) = Start();
        mirror.CCol();
        // ToList takes the snapshot now. Left lazy, the query would run only inside the
        // comparison, after the edit, and the check could never fail.
        var first = new[] { mirror.wat1!, mirror.difem1!, mirror.grad1!, mirror.dif1! }.Select(m => Snapshot(m)).ToList();
        rig.Lp.customCol[3] = new Colour(0.1f, 0.2f, 0.3f, 1f);
        mirror.CCol();
        Assert.Equal(first, new[] { mirror.wat1!, mirror.difem1!, mirror.grad1!, mirror.dif1! }.Select(m => Snapshot(m)));
        Assert.Equal(rig.Lp.customCol[3], mirror.wat2!.GetColour("_RimColor"));
        Assert.Equal(rig.Lp.customCol[3], mirror.difem2!.GetColour("_RimColorOuter"));
        Assert.Equal(rig.Lp.customCol[3], mirror.grad2!.GetColour("_Color2"));
    }

    [Fact]
    public void While_the_settings_screen_shows_a_wallpaper_wearing_a_type_is_recoloured_every_frame()
    {
        var (rig, _) = Start();
        rig.Send("Root", "Buttons", "true");
        CustomRig.Preview(rig, "Ribbons", "customSingle");
        CustomRig.Tap(rig, CustomRig.Swatch(rig, "Type0"));
        // Edited after the tap and without calling CCol, so only the frame's own update can bring
        // the colour to the wallpaper and to img[0].
        rig.Lp.customCol[0] = new Colour(0.25f, 0.5f, 0.75f, 1f);
        rig.Step();
        Assert.Equal(rig.Lp.customCol[0], rig.Lp.rends[0].Material!.Colour);
        Assert.Equal(rig.Lp.customCol[0], rig.Lp.img[0].Colour);
    }

    [Fact]
    public void Releasing_the_back_key_on_a_picker_steps_back_once()
    {
        var (rig, _) = Start();
        CustomRig.Preview(rig, "Orbs", "customDual");
        CustomRig.Tap(rig, CustomRig.Swatch(rig, "cpd2"));
        Assert.Equal("colorPick2", rig.Panels());
        // Changed just before going back, so the stored text below proves that leaving the picker
        // saves the current colour and not the one it opened with.
        rig.Lp.customCol[2] = C0;
        rig.World.InputSource = new ReleaseOnce(Key.Escape);
        rig.Step();
        // The second frame has no key event; a release handled twice would leave customDual as
        // well.
        rig.Step();
        Assert.Equal("customDual", rig.Panels());
        Assert.Equal(ColourText.Write(C0), rig.Lp.papi.c2col1);
    }

    /// <summary>
    /// Presses and releases the key within the first poll, then reports nothing. BeginFrame still
    /// runs on every poll, so the state moves on to a new frame each time.
    /// </summary>
    private sealed class ReleaseOnce(Key key) : IInputSource
    {
        private bool _done;

        public void Poll(InputState state, ScreenInfo screen)
        {
            state.BeginFrame();
            if (!_done)
            {
                state.Press(key);
                state.Release(key);
                _done = true;
            }
        }
    }

    /// <summary>
    /// Joins the property values in index order, so two snapshots are equal only if every value
    /// reads the same.
    /// </summary>
    private static string Snapshot(Material m) => string.Join(",", Enumerable.Range(0, m.PropertyCount).Select(i => m.PropertyAt(i).Value.ToString()));
}
