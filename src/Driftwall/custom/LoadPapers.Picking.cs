/*
 * Turns a tap into a change of the wallpaper's materials and runs the panels and colour pickers
 * around it. RaytoMat finds the touched object and hands it to Pick, which branches on its tag and
 * then on Layout: grouped layouts go through PutOn to the lists ms1 and ms2, whole layouts to the
 * renderers in rends. The choice is kept by name in papi and conf.spMats, which LoadCPM matches
 * against the swatches. SelectedMat compares material names, so it has to run after the pick.
 * Pickers write into customCol.
 */
using Driftwall.Engine;

namespace Driftwall.Wallpaper;

// Material picking on the customisation panels: a tap on a swatch puts its material onto the
// previewed wallpaper at once, custom swatches open a colour picker, and the selected markers
// follow what the wallpaper wears.
public sealed partial class LoadPapers
{
    /// <summary>
    /// The tag decides the case Pick takes; an object with another tag falls to the default case
    /// and is treated as a preset.
    /// </summary>
    public const string CustomFirstTag = "colorP";
    public const string CustomSecondTag = "colorP2";
    public const string FirstTypeTag = "CUP";
    public const string SecondTypeTag = "CUP2";

    /// <summary>Shaders whose colour types have a second colour the pickers can edit.</summary>
    private static readonly string[] TwoColourShaders = ["-brel-/GlowingBorder", "Custom/Water2", "Mobile/BumpGradient"];

    /// <summary>Picks the swatch under the one touch and applies it by its tag and the wallpaper's layout.</summary>
    public void RaytoMat()
    {
        var input = World.Input;
        // Acts on exactly one touch, so a two-finger gesture or a call without touches changes
        // nothing.
        if (input.TouchCount != 1 || camUI is null)
        {
            return;
        }
        var ray = camUI.ScreenPointToRay(input.GetTouch(0).Position);
        if (!Colliders.RayCast(World, ray, out var hit))
        {
            return;
        }
        Pick(hit.Object);
        // The markers are set after the pick because SelectedMat reads what the wallpaper wears
        // now. Pick does not refresh them itself, apart from CPTypes when it opens a picker.
        SelectedMat(CPTypes);
        SelectedMat(matz);
    }

    /// <summary>Applies the swatch <paramref name="h"/> as a tap on it would.</summary>
    internal void Pick(SceneObject h)
    {
        var hr = Drawer(h);
        if (hr is null)
        {
            return;
        }
        var hm = hr.Material;
        var hl = hr.Materials;
        var p = ActiveProfile;
        // The grouped cases below use p without a null check, so they rely on Layout being grouped
        // only when there is a profile.
        var layout = Layout;
        var dual = Drawer(CPDual);
        switch (h.Tag)
        {
            case CustomFirstTag:
                // Runs before ColorPi so that the second-colour images are already right when the
                // picker opens.
                ActivateCols(hm);
                switch (layout)
                {
                    case MaterialLayout.GroupedSingle:
                        // PutOn clears the normal map first and NormaloidActive then sets the
                        // profile's; in the other order the clear would wipe it. At gives null for
                        // a slot the swatch lacks.
                        PutOn(p!.ms1, At(hl, 0), clearBump: true);
                        NormaloidActive();
                        break;
                    case MaterialLayout.GroupedDual:
                        PutOn(p!.ms1, At(dual?.Materials, 0), clearBump: true);
                        PutOn(p.ms2, At(dual?.Materials, 1), clearBump: true);
                        NormaloidActive();
                        break;
                    case MaterialLayout.WholeSingle:
                        // CopyMaterial sets the normal maps itself, so the whole layouts need no
                        // NormaloidActive.
                        CopyToAll(hr);
                        break;
                    case MaterialLayout.WholeDual:
                        CopyDualToAll(dual);
                        break;
                }
                ColorPi();
                break;
            case CustomSecondTag:
                ActivateCols(hm);
                // An ungrouped profile takes the custom dual swatch for the single whole layout
                // too; CopyMaterial fits it to the slots of each renderer.
                if (p is not null && p.ms1.Count == 0)
                {
                    if (layout != MaterialLayout.None)
                    {
                        CopyDualToAll(dual);
                    }
                }
                else if (layout == MaterialLayout.GroupedDual)
                {
                    PutOn(p!.ms1, At(dual?.Materials, 0), clearBump: true);
                    PutOn(p.ms2, At(dual?.Materials, 1), clearBump: true);
                    NormaloidActive();
                }
                else if (layout == MaterialLayout.GroupedSingle)
                {
                    // A single layout has no second group, so the worn material stays and just its
                    // normal map is set again.
                    NormaloidActive();
                }
                ColorPi2();
                break;
            case FirstTypeTag:
                ActivateCols(hm);
                switch (layout)
                {
                    case MaterialLayout.GroupedSingle:
                        SetMaterial(CPSingle, hm);
                        PutOn(p!.ms1, hm, clearBump: true);
                        // cpt1 keeps the colour type's name and spMats the name of the custom
                        // swatch; on restoring, LoadCPM looks for the first in CPTypes and for the
                        // second in matz.
                        papi.cpt1 = h.Name;
                        conf.spMats = NameOf(CPSingle);
                        NormaloidActive();
                        break;
                    case MaterialLayout.GroupedDual:
                        // The pick is the first half only: cpd1 and ms1 take it, while cpd2 and
                        // ms2 keep their materials.
                        SetMaterials(cpd1, hl);
                        PutOn(p!.ms1, hm, clearBump: true);
                        papi.cpt1 = h.Name;
                        conf.spMats = NameOf(CPDual);
                        NormaloidActive();
                        break;
                    case MaterialLayout.WholeSingle:
                        SetMaterial(CPSingle, hm);
                        CopyToAll(hr);
                        papi.cpt1 = h.Name;
                        conf.spMats = NameOf(CPSingle);
                        break;
                    case MaterialLayout.WholeDual:
                        SetMaterials(cpd1, hl);
                        // Replaces slot 0 and keeps the other slots, where CopyToAll would put the
                        // picked swatch's whole list on the renderers.
                        ReplaceSlotEverywhere(0, hm, p?.tex1, p);
                        papi.cpt1 = h.Name;
                        conf.spMats = NameOf(CPDual);
                        break;
                }
                break;
            case SecondTypeTag:
                ActivateCols(hm);
                if (layout == MaterialLayout.GroupedDual)
                {
                    SetMaterials(cpd2, hl);
                    PutOn(p!.ms2, hm, clearBump: true);
                    papi.cpt2 = h.Name;
                    conf.spMats = NameOf(CPDual);
                    NormaloidActive();
                }
                else if (layout == MaterialLayout.GroupedSingle)
                {
                    NormaloidActive();
                }
                else if (layout == MaterialLayout.WholeDual)
                {
                    // A whole single layout has no second slot to replace; only the dual one takes the pick.
                    SetMaterials(cpd2, hl);
                    ReplaceSlotEverywhere(1, hm, p?.tex2, p);
                    papi.cpt2 = h.Name;
                    conf.spMats = NameOf(CPDual);
                }
                break;
            // A preset is kept by its own name in spMats; cpt1 and cpt2 stay as they were.
            default:
                if (layout == MaterialLayout.GroupedSingle)
                {
                    PutOn(p!.ms1, At(hl, 0), clearBump: true);
                    NormaloidActive();
                    conf.spMats = h.Name;
                }
                else if (layout == MaterialLayout.GroupedDual)
                {
                    PutOn(p!.ms1, At(hl, 0), clearBump: true);
                    PutOn(p.ms2, At(hl, 1), clearBump: true);
                    NormaloidActive();
                    conf.spMats = h.Name;
                }
                else if (p is not null)
                {
                    foreach (var r in rends)
                    {
                        if (r.Materials.Count > 0)
                        {
                            CopyMaterial(r, hr);
                        }
                    }
                    conf.spMats = h.Name;
                }
                break;
        }
    }

    /// <summary>Shows each swatch's selected marker when the wallpaper wears its material(s), by material name.</summary>
    public void SelectedMat(List<SceneObject> gos)
    {
        if (gos is null)
        {
            return;
        }
        // a and b stand for the worn first and second material, and dualRule says whether there is
        // a second one to compare. They come from the first object of each group, or else from the
        // first renderer.
        var p = ActiveProfile;
        Material? a;
        Material? b = null;
        bool dualRule;
        if (p is not null && p.ms1.Count > 0)
        {
            a = Drawer(p.ms1[0])?.Material;
            dualRule = p.ms2.Count > 0;
            if (dualRule)
            {
                b = Drawer(p.ms2[0])?.Material;
            }
        }
        else if (p is not null && rends.Count > 0 && rends[0].Materials.Count is 1 or 2)
        {
            var worn = rends[0].Materials;
            a = worn[0];
            dualRule = worn.Count == 2;
            if (dualRule)
            {
                b = worn[1];
            }
        }
        else
        {
            // With no group and no first renderer of one or two slots there is nothing to compare
            // with, so the markers keep their state.
            return;
        }

        foreach (var s in gos)
        {
            var materials = Drawer(s)?.Materials;
            // The marker is the swatch's first child; a swatch without children is passed over.
            var marker = s is not null && s.Node.ChildCount > 0 ? s.Node.GetChild(0).Object : null;
            if (materials is null || marker is null)
            {
                continue;
            }
            if (!dualRule)
            {
                marker.SetActive(SameName(At(materials, 0), a));
            }
            else if (materials.Count == 2)
            {
                // Order counts: with A and B worn, a swatch of A then B is marked and one of B
                // then A is not.
                marker.SetActive(SameName(materials[0], a) && SameName(materials[1], b));
            }
            else if (s!.Tag == FirstTypeTag)
            {
                // A swatch that does not have two materials is compared by its tag with one half:
                // with A and B worn, a CUP2 swatch of B is marked, a CUP swatch of B is not. With
                // another tag the marker is left alone.
                marker.SetActive(SameName(At(materials, 0), a));
            }
            else if (s.Tag == SecondTypeTag)
            {
                marker.SetActive(SameName(At(materials, 0), b));
            }
        }
    }

    /// <summary>Opens the point-light panel or the customisation panel of the wallpaper's layout.</summary>
    public void Settings()
    {
        // Needs the preview showing and both customisation panels closed; since the preview is
        // hidden next, a repeated call does nothing.
        if (!Shown(preView) || Shown(customSingle) || Shown(customDual))
        {
            return;
        }
        preView!.SetActive(false);
        var light = ActiveProfile?.pLight;
        if (light is not null)
        {
            pLightColor?.SetActive(true);
            if (cpPointLight is not null)
            {
                // The handler is replaced before SetUp, so a change raised during SetUp would
                // reach this light and not the one bound earlier. The handler holds on to this
                // light even if another wallpaper becomes active.
                cpPointLight.OnValueChanged = c => light.Colour = c;
                cpPointLight.SetUp(light.Colour);
            }
        }
        else
        {
            LayoutPanel()?.SetActive(true);
        }
        SelectedMat(matz);
    }

    /// <summary>Opens colour picker 1 (the first colour pair) from a customisation panel.</summary>
    public void ColorPi()
    {
        if (Shown(customSingle) && !Shown(colorPick1))
        {
            customSingle!.SetActive(false);
        }
        else if (Shown(customDual) && !Shown(colorPick1))
        {
            customDual!.SetActive(false);
        }
        else
        {
            // Picker 1 is already open or neither panel is showing, so there is nothing to swap.
            return;
        }
        ContPos();
        // Binds the picker to entry 0 before it is shown, so it opens on the first colour of the
        // pair.
        ActiveCol1();
        colorPick1?.SetActive(true);
        SelectedMat(CPTypes);
    }

    /// <summary>Opens colour picker 2 (the second colour pair) from the dual customisation panel.</summary>
    public void ColorPi2()
    {
        // The second pair belongs to the dual panel, so a tap handled while the single panel is
        // showing opens nothing here.
        if (!Shown(customDual) || Shown(colorPick2))
        {
            return;
        }
        customDual!.SetActive(false);
        ContPos();
        ActiveCol3();
        colorPick2?.SetActive(true);
        SelectedMat(CPTypes);
    }

    /// <summary>
    /// The numbers index customCol, whose entries 0 to 3 are filled from c1col1, c1col2, c2col1 and
    /// c2col2 in ReadCustomColours, and img in the same order. cp1 edits 0 and 1, cp2 edits 2 and
    /// 3; the last number is the partner whose marker goes off.
    /// </summary>
    public void ActiveCol1() => EditColour(cp1, 0, 1);

    public void ActiveCol2() => EditColour(cp1, 1, 0);

    public void ActiveCol3() => EditColour(cp2, 2, 3);

    public void ActiveCol4() => EditColour(cp2, 3, 2);

    /// <summary>
    /// Binds the picker to one entry and moves the marker to it. ActiveCol4, for example, makes cp2
    /// write customCol[3], turns marker 2 off and marker 3 on. Without a picker or such an entry
    /// the binding is skipped, but the markers still switch.
    /// </summary>
    private void EditColour(ColourPicker? picker, int entry, int other)
    {
        if (picker is not null && entry < customCol.Count)
        {
            picker.OnValueChanged = c => customCol[entry] = c;
            picker.SetUp(customCol[entry]);
        }
        Marker(other)?.SetActive(false);
        Marker(entry)?.SetActive(true);
    }

    /// <summary>
    /// The marker is the image's second child, so an image with fewer than two children gives null
    /// and the caller skips it.
    /// </summary>
    private SceneObject? Marker(int image)
    {
        var node = image < img.Count ? img[image]?.Node : null;
        return node is not null && node.ChildCount > 1 ? node.GetChild(1).Object : null;
    }

    /// <summary>Shows the second-colour images only for colour types that have a second colour.</summary>
    public void ActivateCols(Material? mato)
    {
        // IndexOf gives -1 for a shader that is not listed, so such a material hides the images
        // just as a null one does.
        var twoColours = mato is not null && Array.IndexOf(TwoColourShaders, mato.ShaderName) >= 0;
        // Images 1 and 3 are the second colours of the two pairs; both follow the material passed
        // last, whichever pair it was picked for.
        foreach (var i in (ReadOnlySpan<int>)[1, 3])
        {
            if (i < img.Count && img[i] is not null)
            {
                img[i].Object.SetActive(twoColours);
            }
        }
    }

    /// <summary>Clears the normal maps of every preset and colour-type swatch material.</summary>
    public void ClearM()
    {
        foreach (var list in (List<SceneObject>[])[matz, CPTypes])
        {
            foreach (var s in list)
            {
                var materials = Drawer(s)?.Materials;
                if (materials is null || materials.Count == 0)
                {
                    continue;
                }
                // These are shared assets, so a wallpaper wearing one loses its normal map as well
                // until ApplyNormalMap sets it again. Slots after the second are left alone.
                materials[0]?.SetTexture(BumpMapId, null);
                if (materials.Count >= 2)
                {
                    materials[1]?.SetTexture(BumpMapId, null);
                }
            }
        }
    }

    /// <summary>Opens the background colour panel from a customisation panel.</summary>
    public void BGC()
    {
        // The background panel takes the place of the customisation panel that is showing; if
        // neither shows, or it is already open, nothing changes.
        if (Shown(customSingle) && !Shown(bgCol))
        {
            customSingle!.SetActive(false);
        }
        else if (Shown(customDual) && !Shown(bgCol))
        {
            customDual!.SetActive(false);
        }
        else
        {
            return;
        }
        bgCol?.SetActive(true);
    }

    /// <summary>
    /// Called after PutOn has cleared the maps. Normaloid returns early for a wallpaper with a
    /// particle system, and its maps then stay cleared.
    /// </summary>
    private void NormaloidActive()
    {
        if (activePap is not null)
        {
            Normaloid(activePap);
        }
    }

    /// <summary>
    /// CopyMaterial goes by the slots of the receiving renderer: one slot takes the source's
    /// Material, two or more take a copy of its whole list.
    /// </summary>
    private void CopyToAll(MeshDrawer source)
    {
        foreach (var r in rends)
        {
            CopyMaterial(r, source);
        }
    }

    /// <summary>
    /// Sets spMats here for its callers; without a dual swatch both the wallpaper and spMats stay
    /// as they were.
    /// </summary>
    private void CopyDualToAll(MeshDrawer? dual)
    {
        if (dual is null)
        {
            return;
        }
        foreach (var r in rends)
        {
            CopyMaterial(r, dual);
        }
        conf.spMats = NameOf(CPDual);
    }

    /// <summary>Every renderer gets the first renderer's list with one slot replaced, so afterwards all carry the same list.</summary>
    private void ReplaceSlotEverywhere(int slot, Material? material, Texture? normalMap, CamP? profile)
    {
        // The first renderer is the pattern, so it must have the slot: replacing slot 1 needs at
        // least two materials there.
        if (rends.Count == 0 || rends[0].Materials.Count <= slot)
        {
            return;
        }
        foreach (var r in rends)
        {
            // A new list per renderer keeps later edits of one apart from the others. The first
            // pass changes rends[0] itself and later passes copy the changed list: [A, B] with C
            // for slot 1 gives [A, C] throughout.
            var list = new List<Material?>(rends[0].Materials);
            list[slot] = material;
            ApplyNormalMap(list[slot], normalMap, profile);
            r.Materials = list;
            // Overwritten on each pass, so after the loop cmats is the last renderer's list.
            cmats = list;
        }
    }

    /// <summary>
    /// Copies the list but not the materials: the two swatches can change slots separately, yet a
    /// colour written to a material shows on both.
    /// </summary>
    private static void SetMaterials(SceneObject? swatch, List<Material?> materials)
    {
        var drawer = Drawer(swatch);
        if (drawer is not null)
        {
            drawer.Materials = new List<Material?>(materials);
        }
    }

    /// <summary>
    /// A missing swatch gives an empty name, so spMats is not set to null.
    /// </summary>
    private static string NameOf(SceneObject? o) => o?.Name ?? "";

    /// <summary>
    /// Goes by name and not by reference, so two materials of one name count as the same. An empty
    /// slot matches nothing, not even another empty slot.
    /// </summary>
    private static bool SameName(Material? x, Material? y) => x is not null && y is not null && x.Name == y.Name;
}
