/*
 * Drives the colour pickers, the customisation panels and the clearing of normal maps by calling
 * the rig's LoadPapers methods directly. Panel tests first call CustomRig.Preview, because what
 * opens depends on the previewed wallpaper and the panel already showing. Outcomes are read from
 * rig.Panels, customCol, the point light and the materials.
 */
using Driftwall.Engine;

namespace Driftwall.Tests.Custom;

public class PickerTests
{
    [Fact]
    public void Picker_one_opens_on_the_main_colour_and_the_second_image_switches_it_to_the_second()
    {
        var rig = CustomRig.Start();
        CustomRig.Preview(rig, "Orbs", "customDual");
        var lp = rig.Lp;
        lp.ColorPi();
        Assert.Equal("colorPick1", rig.Panels());
        Assert.Equal(lp.customCol[0], lp.cp1!.Colour);
        var picked = new Colour(0.2f, 0.4f, 0.6f, 0.8f);
        lp.cp1.Pick(picked);
        Assert.Equal(picked, lp.customCol[0]);

        // The same picker cp1 now writes to entry 1 of customCol. Entry 0 must keep the earlier
        // pick.
        lp.ActiveCol2();
        var second = new Colour(0.9f, 0.1f, 0.1f, 1f);
        lp.cp1.Pick(second);
        Assert.Equal((picked, second), (lp.customCol[0], lp.customCol[1]));
        // The child at index 1 of each image shows which colour is being edited, so it moves from
        // the first image to the second.
        Assert.Equal((false, true), (lp.img[0].Node.GetChild(1).Object.ActiveSelf, lp.img[1].Node.GetChild(1).Object.ActiveSelf));
    }

    [Theory]
    [InlineData("Lanterns", "pLightColor")]
    [InlineData("Orbs", "customDual")]
    [InlineData("Pebbles", "customSingle")]
    [InlineData("Bare", "")]
    public void Customise_opens_the_panel_of_the_layout_or_the_point_light(string wallpaper, string panel)
    {
        var rig = CustomRig.Start();
        CustomRig.Preview(rig, wallpaper, "preView");
        rig.Lp.Settings();
        Assert.Equal(panel, rig.Panels());
        // A second call must leave the same panel open: Settings does not toggle.
        rig.Lp.Settings();
        Assert.Equal(panel, rig.Panels());
    }

    [Fact]
    public void The_point_light_picker_colours_the_light()
    {
        var rig = CustomRig.Start();
        CustomRig.Preview(rig, "Lanterns", "preView");
        rig.Lp.Settings();
        var colour = new Colour(0.1f, 0.9f, 0.3f, 1f);
        rig.Lp.cpPointLight!.Pick(colour);
        Assert.Equal(colour, rig.Lp.ActiveProfile!.pLight!.Colour);
    }

    [Theory]
    [InlineData("customSingle", "bgCol")]
    [InlineData("customDual", "bgCol")]
    [InlineData("preView", "preView")]
    public void The_background_panel_opens_only_from_a_customisation_panel(string from, string to)
    {
        var rig = CustomRig.Start();
        CustomRig.Preview(rig, "Orbs", from);
        rig.Lp.BGC();
        Assert.Equal(to, rig.Panels());
    }

    [Fact]
    public void Clearing_normal_maps_touches_the_first_two_slots_of_every_swatch_and_nothing_else()
    {
        var rig = CustomRig.Start();
        var map = Texture.FromPixels(1, 1, [128, 128, 255, 255], "bumps");
        // Materials are gathered from preset and type swatches alike, and OfType drops empty
        // slots.
        var all = rig.Lp.matz.Concat(rig.Lp.CPTypes).SelectMany(s => s.Get<MeshDrawer>()!.Materials).OfType<Material>().ToList();
        foreach (var m in all)
        {
            m.SetTexture("_BumpMap", map);
            m.SetFloat("_BumPower", 0.95f);
        }
        rig.Lp.ClearM();
        Assert.All(all, m => Assert.Null(m.GetTexture("_BumpMap")));
        // The power was set to 0.95 above and must survive, which shows that only the texture is
        // removed.
        Assert.All(all, m => Assert.Equal(0.95f, m.GetFloat("_BumPower")));
    }

    [Fact]
    public void A_wallpaper_with_a_particle_system_keeps_its_normal_maps()
    {
        var rig = CustomRig.Start();
        var template = rig.Template("Ribbons");
        // The particle system has to be on the template before PLoad. The ribbon's material is
        // shared with the preview, so a cleared map would show on this same object.
        template.FindChild("Ribbon0")!.Add(new ParticleSystem());
        var ribbon = template.FindChild("Ribbon0")!.Get<MeshDrawer>()!.Material!;
        var map = Texture.FromPixels(1, 1, [128, 128, 255, 255], "bumps");
        ribbon.SetTexture("_BumpMap", map);
        rig.Lp.PLoad(template);
        Assert.Same(map, ribbon.GetTexture("_BumpMap"));
    }
}
