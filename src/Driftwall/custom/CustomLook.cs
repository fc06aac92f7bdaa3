using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Custom;

/// <summary>
/// The one owner of a wallpaper's customisation: the four custom colours, the shown wallpaper's
/// record (<see cref="PaperInf"/>), the swatches and the colour pickers. It reads the record from
/// the store and puts it back onto the scene, writes it into the store when the wallpaper is set,
/// holds the picking table that a tap on a swatch runs, and writes the custom colours into the
/// shared colour-type materials.
/// </summary>
/// <remarks>
/// The wallpaper manager holds one and hands it what is shown with each call
/// (<see cref="ShownWallpaper"/>); this object never calls back into the manager. Every material
/// assignment hands over the shared material asset, so a colour written into a colour-type
/// material shows on every swatch and wallpaper object wearing it.
/// </remarks>
public sealed class CustomLook
{
    public const string CustomFirstTag = "colorP";
    public const string CustomSecondTag = "colorP2";
    public const string FirstTypeTag = "CUP";
    public const string SecondTypeTag = "CUP2";

    internal static readonly int ColorFromId = ShaderProperty.Id("_ColorFrom");
    internal static readonly int RimColorId = ShaderProperty.Id("_RimColor");
    internal static readonly int RimColorOuterId = ShaderProperty.Id("_RimColorOuter");
    internal static readonly int Color2Id = ShaderProperty.Id("_Color2");

    /// <summary>Mid grey: what the custom colours start from when nothing is saved.</summary>
    public static readonly Colour DefaultColour = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Shaders whose colour types have a second colour the pickers can edit.</summary>
    private static readonly string[] TwoColourShaders = ["-brel-/GlowingBorder", "Custom/Water2", "Mobile/BumpGradient"];

    /// <summary>The custom colours: the first pair (entries 0, 1) and the second pair (2, 3).</summary>
    public List<Colour> Colours = new();

    /// <summary>The shown wallpaper's customisation record, edited in memory until the wallpaper is set.</summary>
    public PaperInf Record = new();

    /// <summary>The colour-type swatches; entry 0 is the first slot's default type, entry 6 the second's.</summary>
    public List<SceneObject> Types = new();

    /// <summary>The material preset swatches, the two custom swatches among them.</summary>
    public List<SceneObject> Presets = new();

    public SceneObject? SingleSwatch;
    public SceneObject? DualSwatch;

    /// <summary>The dual swatch's two part swatches, holding its first-slot and second-slot type.</summary>
    public SceneObject? DualFirst;
    public SceneObject? DualSecond;

    /// <summary>The list the dual swatch's materials are assembled in.</summary>
    public List<Material?> DualParts = new() { null, null };

    /// <summary>The material list a colour-type pick last gave every renderer of a whole dual layout.</summary>
    public List<Material?> LastTypeList = new();

    /// <summary>The colour images of the four custom colours; child 1 of each is its edit marker.</summary>
    public List<UiImage> Images = new();

    public ColourPicker? FirstPicker;
    public ColourPicker? SecondPicker;

    /// <summary>Which colour picker a tap on a swatch opens.</summary>
    public enum Opens
    {
        None,
        FirstPicker,
        SecondPicker,
    }

    private bool _toldClamped;

    // ------------------------------------------------------------------ restore

    /// <summary>
    /// Puts the stored record of <paramref name="shown"/>'s selection back onto the scene: colours,
    /// swatches, preset, background, blur, bloom or point light; with no record, the default swatches
    /// and grey. Ends with the colours written into the colour-type materials, so the wallpaper
    /// shows them whether or not the settings screen is up. True when a record was read.
    /// </summary>
    public bool Restore(in ShownWallpaper shown)
    {
        var restored = RestoreRecord(shown);
        WriteColours(shown.World);
        return restored;
    }

    private bool RestoreRecord(in ShownWallpaper shown)
    {
        var profile = shown.Profile;
        var record = ReadRecord(shown.World, shown.Selection.sPap);
        if (record is null)
        {
            if (profile?.pLight is not null)
            {
                return false;
            }
            DefaultSwatches();
            if (shown.Instance is not null)
            {
                foreach (var preset in PresetsNamed(shown.Selection.spMats))
                {
                    var source = Drawer(preset);
                    foreach (var r in shown.Renderers)
                    {
                        if (source is not null)
                        {
                            CopyMaterial(r, source, profile);
                        }
                    }
                }
            }
            return false;
        }

        Record = record;
        var blur = shown.MainCamera?.Get<BlurEffect>();
        var bloom = shown.MainCamera?.Get<MobileBloom>();
        if (profile?.pLight is not null)
        {
            var lightColour = profile.pLight.Colour;
            if (ColourText.TryRead(Record.pLightCol, ref lightColour))
            {
                profile.pLight.Colour = lightColour;
            }
            SetBlur(blur, Record.blurIt);
            // A point-light wallpaper's own record counts any bloom above 0.
            SetBloom(bloom, Record.bloomam, Record.bloomam > 0f);
            return true;
        }
        ReadColours(Record);
        var bMat = shown.Background;
        var background = bMat?.GetColour(ColorFromId) ?? default;
        if (bMat is not null && ColourText.TryRead(Record.bCol, ref background))
        {
            bMat.SetColour(ColorFromId, background);
            shown.UiCamera?.Get<IBackgroundEffects>()?.bColorGrad(bMat.GetColour(ColorFromId));
        }
        SetBlur(blur, Record.blurIt);
        SetBloom(bloom, Record.bloomam, Record.bloomam > 1f);
        RestoreMaterials(shown);
        return true;
    }

    /// <summary>The previewed wallpaper's saved colours and custom swatches; its own materials stay the template's.</summary>
    public void RestorePreview(in ShownWallpaper shown)
    {
        var record = shown.Instance is null ? null : ReadRecord(shown.World, shown.Instance.Name);
        if (record is null)
        {
            DefaultSwatches();
            return;
        }
        Record = record;
        ReadColours(Record);
        var layout = shown.Layout;
        if (layout.IsSingle())
        {
            foreach (var type in Types)
            {
                if (type is not null && type.Name == Record.cpt1)
                {
                    SetMaterial(SingleSwatch, Drawer(type)?.Material);
                }
            }
        }
        else if (layout.IsDual())
        {
            ComposeDualSwatch();
        }
    }

    private void RestoreMaterials(in ShownWallpaper shown)
    {
        var profile = shown.Profile;
        var layout = shown.Layout;
        switch (layout)
        {
            case MaterialLayout.GroupedSingle:
            case MaterialLayout.WholeSingle:
                foreach (var type in Types)
                {
                    if (type is null || type.Name != Record.cpt1)
                    {
                        continue;
                    }
                    SetMaterial(SingleSwatch, Drawer(type)?.Material);
                    foreach (var preset in PresetsNamed(shown.Selection.spMats))
                    {
                        var material = Drawer(preset)?.Material;
                        if (layout == MaterialLayout.GroupedSingle)
                        {
                            PutOn(profile!.ms1, material, clearBump: false);
                        }
                        else
                        {
                            foreach (var r in shown.Renderers)
                            {
                                r.Material = material;
                            }
                        }
                    }
                }
                break;
            case MaterialLayout.GroupedDual:
                ComposeDualSwatch();
                foreach (var preset in PresetsNamed(shown.Selection.spMats))
                {
                    var list = Drawer(preset)?.Materials;
                    PutOn(profile!.ms1, At(list, 0), clearBump: false);
                    PutOn(profile.ms2, At(list, 1), clearBump: false);
                }
                break;
            case MaterialLayout.WholeDual:
                ComposeDualSwatch();
                foreach (var preset in PresetsNamed(shown.Selection.spMats))
                {
                    var list = Drawer(preset)?.Materials;
                    if (list is null)
                    {
                        continue;
                    }
                    foreach (var r in shown.Renderers)
                    {
                        r.Materials = new List<Material?>(list);
                    }
                }
                break;
        }
    }

    /// <summary>Nothing saved: the custom swatches wear the default types and every custom colour is grey.</summary>
    private void DefaultSwatches()
    {
        var first = Types.Count > 0 ? Drawer(Types[0])?.Material : null;
        var second = Types.Count > 6 ? Drawer(Types[6])?.Material : null;
        SetMaterial(SingleSwatch, first);
        SetMaterial(DualFirst, first);
        SetMaterial(DualSecond, second);
        AssembleDualSwatch();
        for (var i = 0; i < Colours.Count; i++)
        {
            Colours[i] = DefaultColour;
        }
    }

    /// <summary>Assembles the custom dual swatch from the record's two colour types.</summary>
    private void ComposeDualSwatch()
    {
        foreach (var type in Types)
        {
            if (type is null)
            {
                continue;
            }
            if (type.Name == Record.cpt1)
            {
                SetMaterial(DualFirst, Drawer(type)?.Material);
            }
            else if (type.Name == Record.cpt2)
            {
                SetMaterial(DualSecond, Drawer(type)?.Material);
            }
        }
        AssembleDualSwatch();
    }

    /// <summary>Gives the dual swatch the part swatches' materials in its slots 0 and 1.</summary>
    public void AssembleDualSwatch()
    {
        var dual = Drawer(DualSwatch);
        if (dual is null)
        {
            return;
        }
        DualParts = dual.Materials;
        while (DualParts.Count < 2)
        {
            DualParts.Add(null);
        }
        DualParts[0] = Drawer(DualFirst)?.Material;
        DualParts[1] = Drawer(DualSecond)?.Material;
        dual.Materials = DualParts;
    }

    private void ReadColours(PaperInf record)
    {
        string[] texts = [record.c1col1, record.c1col2, record.c2col1, record.c2col2];
        for (var i = 0; i < texts.Length && i < Colours.Count; i++)
        {
            var c = Colours[i];
            if (ColourText.TryRead(texts[i], ref c))
            {
                Colours[i] = c;
            }
        }
    }

    /// <summary>The record stored under <paramref name="key"/>, its numbers brought into range; null when there is none that reads.</summary>
    private PaperInf? ReadRecord(World world, string key)
    {
        var store = world.Store;
        var record = !string.IsNullOrEmpty(key) && store.HasKey(key) ? RecordText.Read<PaperInf>(store.GetText(key)) : null;
        var clamped = record?.Clamp();
        if (clamped is not null && !_toldClamped)
        {
            // Once a run: a hand-edited store is worth one line, not one each time the record is read.
            _toldClamped = true;
            world.Log.Write($"stored record '{ForLog(key)}': {clamped}");
        }
        return record;
    }

    /// <summary>A stored text as a log line can carry it: short, one line.</summary>
    public static string ForLog(string text)
    {
        var cut = text.Length > 60 ? text[..60] + "…" : text;
        return string.Concat(cut.Select(c => char.IsControl(c) || char.IsSurrogate(c) ? '?' : c));
    }

    // ------------------------------------------------------------------ the record

    /// <summary>Stores the record under the shown wallpaper's name, after noting the preset it wears, its default types, blur, bloom and background.</summary>
    public void Save(in ShownWallpaper shown)
    {
        if (shown.Instance is null)
        {
            return;
        }
        var worn = WornPreset(shown);
        if (worn is not null)
        {
            shown.Selection.spMats = worn.Name;
        }
        if (string.IsNullOrEmpty(Record.cpt1) && Types.Count > 0)
        {
            Record.cpt1 = Types[0].Name;
        }
        if (string.IsNullOrEmpty(Record.cpt2) && Types.Count > 6)
        {
            Record.cpt2 = Types[6].Name;
        }
        var blur = shown.MainCamera?.Get<BlurEffect>();
        if (blur is not null)
        {
            Record.blurIt = blur.Iterations;
        }
        var bloom = shown.MainCamera?.Get<MobileBloom>();
        if (bloom is not null)
        {
            Record.bloomam = bloom.BloomAmount;
        }
        KeepBackground(shown.Background);
        shown.World.Store.SetText(shown.Instance.Name, RecordText.Write(Record));
    }

    /// <summary>Picker 1's colours into the record.</summary>
    public void KeepFirstPair()
    {
        Record.c1col1 = ColourTextAt(0, Record.c1col1);
        Record.c1col2 = ColourTextAt(1, Record.c1col2);
    }

    /// <summary>Picker 2's colours into the record.</summary>
    public void KeepSecondPair()
    {
        Record.c2col1 = ColourTextAt(2, Record.c2col1);
        Record.c2col2 = ColourTextAt(3, Record.c2col2);
    }

    /// <summary>The background material's colour into the record.</summary>
    public void KeepBackground(Material? background)
    {
        if (background is not null)
        {
            Record.bCol = ColourText.Write(background.GetColour(ColorFromId));
        }
    }

    public void KeepLightColour(Light light) => Record.pLightCol = ColourText.Write(light.Colour);

    /// <summary>The render resolution to re-apply when the wallpaper is restored ("Half" after the automatic drop).</summary>
    public void KeepResolution(string resolution) => Record.fullRes = resolution;

    private string ColourTextAt(int index, string current) => index < Colours.Count ? ColourText.Write(Colours[index]) : current;

    /// <summary>The last preset whose materials the wallpaper wears, or null.</summary>
    private SceneObject? WornPreset(in ShownWallpaper shown)
    {
        var profile = shown.Profile;
        if (profile is null)
        {
            return null;
        }
        SceneObject? worn = null;
        foreach (var preset in Presets)
        {
            var materials = Drawer(preset)?.Materials;
            if (materials is not null && Wears(profile, shown.Renderers, materials))
            {
                worn = preset;
            }
        }
        return worn;
    }

    private static bool Wears(CamP profile, List<MeshDrawer> rends, List<Material?> preset)
    {
        if (profile.ms1.Count > 0 && profile.ms2.Count == 0)
        {
            return preset.Count == 1 && Same(FirstMaterial(profile.ms1), preset[0]);
        }
        if (profile.ms1.Count > 0)
        {
            return preset.Count >= 2 && Same(FirstMaterial(profile.ms1), preset[0]) && Same(FirstMaterial(profile.ms2), preset[1]);
        }
        if (rends.Count == 0)
        {
            return false;
        }
        var worn = rends[0].Materials;
        if (worn.Count == 1 && preset.Count == 1)
        {
            return Same(worn[0], preset[0]);
        }
        return worn.Count >= 2 && preset.Count >= 2 && Same(worn[0], preset[0]) && Same(worn[1], preset[1]);
    }

    private static Material? FirstMaterial(List<SceneObject> group) => Drawer(group[0])?.Material;

    private static bool Same(Material? a, Material? b) => a is not null && ReferenceEquals(a, b);

    // ------------------------------------------------------------------ picking

    /// <summary>Applies the swatch <paramref name="h"/> as a tap on it does, by its tag and the wallpaper's layout; says which picker to open.</summary>
    public Opens Pick(SceneObject h, in ShownWallpaper shown)
    {
        var hr = Drawer(h);
        if (hr is null)
        {
            return Opens.None;
        }
        var hm = hr.Material;
        var hl = hr.Materials;
        var p = shown.Profile;
        var layout = shown.Layout;
        var dual = Drawer(DualSwatch);
        var conf = shown.Selection;
        switch (h.Tag)
        {
            case CustomFirstTag:
                ShowSecondColours(hm);
                switch (layout)
                {
                    case MaterialLayout.GroupedSingle:
                        PutOn(p!.ms1, At(hl, 0), clearBump: true);
                        SetUpNormalMaps(shown);
                        break;
                    case MaterialLayout.GroupedDual:
                        PutOn(p!.ms1, At(dual?.Materials, 0), clearBump: true);
                        PutOn(p.ms2, At(dual?.Materials, 1), clearBump: true);
                        SetUpNormalMaps(shown);
                        break;
                    case MaterialLayout.WholeSingle:
                        CopyToAll(shown, hr);
                        break;
                    case MaterialLayout.WholeDual:
                        CopyDualToAll(shown, dual);
                        break;
                }
                return Opens.FirstPicker;
            case CustomSecondTag:
                ShowSecondColours(hm);
                if (p is not null && p.ms1.Count == 0)
                {
                    if (layout != MaterialLayout.None)
                    {
                        CopyDualToAll(shown, dual);
                    }
                }
                else if (layout == MaterialLayout.GroupedDual)
                {
                    PutOn(p!.ms1, At(dual?.Materials, 0), clearBump: true);
                    PutOn(p.ms2, At(dual?.Materials, 1), clearBump: true);
                    SetUpNormalMaps(shown);
                }
                else if (layout == MaterialLayout.GroupedSingle)
                {
                    SetUpNormalMaps(shown);
                }
                return Opens.SecondPicker;
            case FirstTypeTag:
                ShowSecondColours(hm);
                switch (layout)
                {
                    case MaterialLayout.GroupedSingle:
                        SetMaterial(SingleSwatch, hm);
                        PutOn(p!.ms1, hm, clearBump: true);
                        Record.cpt1 = h.Name;
                        conf.spMats = NameOf(SingleSwatch);
                        SetUpNormalMaps(shown);
                        break;
                    case MaterialLayout.GroupedDual:
                        SetMaterials(DualFirst, hl);
                        PutOn(p!.ms1, hm, clearBump: true);
                        Record.cpt1 = h.Name;
                        conf.spMats = NameOf(DualSwatch);
                        SetUpNormalMaps(shown);
                        break;
                    case MaterialLayout.WholeSingle:
                        SetMaterial(SingleSwatch, hm);
                        CopyToAll(shown, hr);
                        Record.cpt1 = h.Name;
                        conf.spMats = NameOf(SingleSwatch);
                        break;
                    case MaterialLayout.WholeDual:
                        SetMaterials(DualFirst, hl);
                        ReplaceSlotEverywhere(shown.Renderers, 0, hm, p?.tex1, p);
                        Record.cpt1 = h.Name;
                        conf.spMats = NameOf(DualSwatch);
                        break;
                }
                return Opens.None;
            case SecondTypeTag:
                ShowSecondColours(hm);
                if (layout == MaterialLayout.GroupedDual)
                {
                    SetMaterials(DualSecond, hl);
                    PutOn(p!.ms2, hm, clearBump: true);
                    Record.cpt2 = h.Name;
                    conf.spMats = NameOf(DualSwatch);
                    SetUpNormalMaps(shown);
                }
                else if (layout == MaterialLayout.GroupedSingle)
                {
                    SetUpNormalMaps(shown);
                }
                else if (layout == MaterialLayout.WholeDual)
                {
                    // A whole single layout has no second slot to replace; only the dual one takes the pick.
                    SetMaterials(DualSecond, hl);
                    ReplaceSlotEverywhere(shown.Renderers, 1, hm, p?.tex2, p);
                    Record.cpt2 = h.Name;
                    conf.spMats = NameOf(DualSwatch);
                }
                return Opens.None;
            default:
                if (layout == MaterialLayout.GroupedSingle)
                {
                    PutOn(p!.ms1, At(hl, 0), clearBump: true);
                    SetUpNormalMaps(shown);
                    conf.spMats = h.Name;
                }
                else if (layout == MaterialLayout.GroupedDual)
                {
                    PutOn(p!.ms1, At(hl, 0), clearBump: true);
                    PutOn(p.ms2, At(hl, 1), clearBump: true);
                    SetUpNormalMaps(shown);
                    conf.spMats = h.Name;
                }
                else if (p is not null)
                {
                    foreach (var r in shown.Renderers)
                    {
                        if (r.Materials.Count > 0)
                        {
                            CopyMaterial(r, hr, p);
                        }
                    }
                    conf.spMats = h.Name;
                }
                return Opens.None;
        }
    }

    /// <summary>Shows each swatch's selected marker when the wallpaper wears its material(s), by material name.</summary>
    public void MarkSelected(List<SceneObject> gos, in ShownWallpaper shown)
    {
        if (gos is null)
        {
            return;
        }
        var p = shown.Profile;
        var rends = shown.Renderers;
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
            return;
        }

        foreach (var s in gos)
        {
            var materials = Drawer(s)?.Materials;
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
                marker.SetActive(SameName(materials[0], a) && SameName(materials[1], b));
            }
            else if (s!.Tag == FirstTypeTag)
            {
                marker.SetActive(SameName(At(materials, 0), a));
            }
            else if (s.Tag == SecondTypeTag)
            {
                marker.SetActive(SameName(At(materials, 0), b));
            }
        }
    }

    /// <summary>Makes the pair's picker edit custom colour <paramref name="entry"/> and marks its image.</summary>
    public void EditColour(int entry)
    {
        var picker = entry < 2 ? FirstPicker : SecondPicker;
        if (picker is not null && entry < Colours.Count)
        {
            picker.OnValueChanged = c => Colours[entry] = c;
            picker.SetUp(Colours[entry]);
        }
        Marker(entry ^ 1)?.SetActive(false);
        Marker(entry)?.SetActive(true);
    }

    private SceneObject? Marker(int image)
    {
        var node = image < Images.Count ? Images[image]?.Node : null;
        return node is not null && node.ChildCount > 1 ? node.GetChild(1).Object : null;
    }

    /// <summary>Shows the second-colour images only for colour types that have a second colour.</summary>
    public void ShowSecondColours(Material? material)
    {
        var twoColours = material is not null && Array.IndexOf(TwoColourShaders, material.ShaderName) >= 0;
        foreach (var i in (ReadOnlySpan<int>)[1, 3])
        {
            if (i < Images.Count && Images[i] is not null)
            {
                Images[i].Object.SetActive(twoColours);
            }
        }
    }

    /// <summary>Clears the normal maps of every preset and colour-type swatch material.</summary>
    public void ClearNormalMaps()
    {
        foreach (var list in (List<SceneObject>[])[Presets, Types])
        {
            foreach (var s in list)
            {
                var materials = Drawer(s)?.Materials;
                if (materials is null || materials.Count == 0)
                {
                    continue;
                }
                materials[0]?.SetTexture(NormalMaps.BumpMapId, null);
                if (materials.Count >= 2)
                {
                    materials[1]?.SetTexture(NormalMaps.BumpMapId, null);
                }
            }
        }
    }

    private static void CopyToAll(in ShownWallpaper shown, MeshDrawer source)
    {
        var profile = shown.Profile;
        foreach (var r in shown.Renderers)
        {
            CopyMaterial(r, source, profile);
        }
    }

    private void CopyDualToAll(in ShownWallpaper shown, MeshDrawer? dual)
    {
        if (dual is null)
        {
            return;
        }
        CopyToAll(shown, dual);
        shown.Selection.spMats = NameOf(DualSwatch);
    }

    /// <summary>Every renderer gets the first renderer's list with one slot replaced, so afterwards all carry the same list.</summary>
    private void ReplaceSlotEverywhere(List<MeshDrawer> rends, int slot, Material? material, Texture? normalMap, CamP? profile)
    {
        if (rends.Count == 0 || rends[0].Materials.Count <= slot)
        {
            return;
        }
        foreach (var r in rends)
        {
            var list = new List<Material?>(rends[0].Materials);
            list[slot] = material;
            NormalMaps.Apply(list[slot], normalMap, profile);
            r.Materials = list;
            LastTypeList = list;
        }
    }

    private static void SetUpNormalMaps(in ShownWallpaper shown)
    {
        if (shown.Instance is not null)
        {
            NormalMaps.SetUp(shown.Instance, shown.Renderers);
        }
    }

    // ------------------------------------------------------------------ materials

    /// <summary>Copies the swatch <paramref name="matRe"/>'s material(s) onto <paramref name="papRe"/> and sets their normal maps from the profile.</summary>
    public static void CopyMaterial(MeshDrawer papRe, MeshDrawer matRe, CamP? profile)
    {
        if (papRe is null || matRe is null)
        {
            return;
        }
        if (papRe.Materials.Count == 1)
        {
            papRe.Material = matRe.Material;
            NormalMaps.Apply(papRe.Materials[0], profile?.tex1, profile);
        }
        else if (papRe.Materials.Count >= 2)
        {
            // The renderer gets its own list of the swatch's shared materials, so later edits of one list leave the other alone.
            papRe.Materials = new List<Material?>(matRe.Materials);
            NormalMaps.Apply(papRe.Materials[0], profile?.tex1, profile);
            if (papRe.Materials.Count > 1)
            {
                NormalMaps.Apply(papRe.Materials[1], profile?.tex2, profile);
            }
        }
    }

    // ------------------------------------------------------------------ colour-type materials

    /// <summary>Writes the custom colours into the colour-type materials of the world's colour mirror, when it has one.</summary>
    public void WriteColours(World world)
    {
        var mirror = world.FindFirst<CloneCol>(includeInactive: true);
        if (mirror is not null)
        {
            WriteColours(mirror);
        }
    }

    /// <summary>Writes the custom colours into <paramref name="mirror"/>'s twelve colour-type materials, first slot then second, in a fixed order.</summary>
    public void WriteColours(CloneCol mirror)
    {
        if (Colours.Count < 4)
        {
            return;
        }
        var c = Colours;
        Set(mirror.dif1, Material.ColorId, c[0]);
        Set(mirror.spec1, Material.ColorId, c[0]);
        Set(mirror.difem1, Material.ColorId, c[0]);
        Set(mirror.wat1, Material.ColorId, c[0]);
        Set(mirror.wat1, RimColorId, c[1]);
        Set(mirror.rim1, Material.ColorId, c[0]);
        Set(mirror.difem1, RimColorOuterId, c[1]);
        Set(mirror.grad1, Material.ColorId, c[0]);
        Set(mirror.grad1, Color2Id, c[1]);
        Set(mirror.dif2, Material.ColorId, c[2]);
        Set(mirror.spec2, Material.ColorId, c[2]);
        Set(mirror.difem2, Material.ColorId, c[2]);
        Set(mirror.rim2, Material.ColorId, c[2]);
        Set(mirror.wat2, Material.ColorId, c[2]);
        Set(mirror.wat2, RimColorId, c[3]);
        Set(mirror.difem2, RimColorOuterId, c[3]);
        Set(mirror.grad2, Material.ColorId, c[2]);
        Set(mirror.grad2, Color2Id, c[3]);
    }

    /// <summary>Paints the four colour images with the custom colours.</summary>
    public void PaintImages()
    {
        for (var i = 0; i < 4 && i < Images.Count && i < Colours.Count; i++)
        {
            if (Images[i] is not null)
            {
                Images[i].Colour = Colours[i];
            }
        }
    }

    // ------------------------------------------------------------------ helpers

    private static void Set(Material? material, int property, Colour colour) => material?.SetColour(property, colour);

    private static void SetBlur(BlurEffect? blur, int iterations)
    {
        if (blur is not null)
        {
            blur.Enabled = iterations >= 1;
            blur.Iterations = iterations;
        }
    }

    private static void SetBloom(MobileBloom? bloom, float amount, bool on)
    {
        if (bloom is not null)
        {
            bloom.Enabled = on;
            bloom.BloomAmount = amount;
        }
    }

    private IEnumerable<SceneObject> PresetsNamed(string name)
    {
        foreach (var preset in Presets)
        {
            if (preset is not null && preset.Name == name)
            {
                yield return preset;
            }
        }
    }

    /// <summary>Puts one shared material on every object of a group; picking also clears its normal map.</summary>
    private static void PutOn(List<SceneObject> group, Material? material, bool clearBump)
    {
        foreach (var o in group)
        {
            var drawer = Drawer(o);
            if (drawer is null)
            {
                continue;
            }
            drawer.Material = material;
            if (clearBump)
            {
                material?.SetTexture(NormalMaps.BumpMapId, null);
            }
        }
    }

    private static void SetMaterial(SceneObject? swatch, Material? material)
    {
        var drawer = Drawer(swatch);
        if (drawer is not null)
        {
            drawer.Material = material;
        }
    }

    private static void SetMaterials(SceneObject? swatch, List<Material?> materials)
    {
        var drawer = Drawer(swatch);
        if (drawer is not null)
        {
            drawer.Materials = new List<Material?>(materials);
        }
    }

    private static MeshDrawer? Drawer(SceneObject? o) => o?.Get<MeshDrawer>();

    private static Material? At(List<Material?>? list, int index) => list is not null && index < list.Count ? list[index] : null;

    private static string NameOf(SceneObject? o) => o?.Name ?? "";

    private static bool SameName(Material? x, Material? y) => x is not null && y is not null && x.Name == y.Name;
}
