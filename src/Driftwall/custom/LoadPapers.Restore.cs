using Driftwall.Custom;
using Driftwall.Engine;

namespace Driftwall.Wallpaper;

// Putting a saved customisation back onto the running scene: the stored wallpaper's colours,
// swatches, preset, background, blur, bloom, point light and resolution (LoadCPM), the previewed
// wallpaper's colours and swatches only (LoadCPM2), and one swatch's materials onto one renderer.
// Every assignment hands over the shared material asset, so later colour writes show everywhere.
public sealed partial class LoadPapers
{
    internal static readonly int BumpMapId = ShaderProperty.Id("_BumpMap");
    internal static readonly int BumPowerId = ShaderProperty.Id("_BumPower");
    internal static readonly int BumpScaleId = ShaderProperty.Id("_BumpScale");

    /// <summary>Mid grey: what the custom colours start from when nothing is saved.</summary>
    public static readonly Colour DefaultCustomColour = new(0.5f, 0.5f, 0.5f, 1f);

    private IWallpaperCustomisation? _ownCustomisation;

    // The manager's own operations behind the seam that tests may fill with a probe of their own.
    private IWallpaperCustomisation OwnCustomisation => _ownCustomisation ??= new OwnOperations(this);

    private sealed class OwnOperations(LoadPapers lp) : IWallpaperCustomisation
    {
        public void LoadCPM() => lp.LoadCPM();

        public void LoadCPM2() => lp.LoadCPM2();

        public void Normaloid(SceneObject aPap) => lp.Normaloid(aPap);

        public void SelectedMat(List<SceneObject> gos) => lp.SelectedMat(gos);
    }

    /// <summary>Restores the stored wallpaper's customisation (the record under <c>conf.sPap</c>).</summary>
    public void LoadCPM()
    {
        var profile = ActiveProfile;
        var record = ReadPaperRecord(conf.sPap);
        if (record is null)
        {
            if (profile?.pLight is not null)
            {
                return;
            }
            DefaultSwatches();
            if (activePap is not null)
            {
                foreach (var preset in matz)
                {
                    if (preset is null || preset.Name != conf.spMats)
                    {
                        continue;
                    }
                    var source = preset.Get<MeshDrawer>();
                    foreach (var r in rends)
                    {
                        if (source is not null)
                        {
                            CopyMaterial(r, source);
                        }
                    }
                }
            }
            return;
        }

        papi = record;
        var blur = cam?.Get<BlurEffect>();
        var bloom = cam?.Get<MobileBloom>();
        if (profile?.pLight is not null)
        {
            var lightColour = profile.pLight.Colour;
            if (ColourText.TryRead(papi.pLightCol, ref lightColour))
            {
                profile.pLight.Colour = lightColour;
            }
            SetBlur(blur, papi.blurIt);
            // A point-light wallpaper's own record counts any bloom above 0.
            if (bloom is not null)
            {
                bloom.Enabled = papi.bloomam > 0f;
                bloom.BloomAmount = papi.bloomam;
            }
        }
        else
        {
            ReadCustomColours(papi);
            var background = bMat?.GetColour(ColorFromId) ?? default;
            if (bMat is not null && ColourText.TryRead(papi.bCol, ref background))
            {
                bMat.SetColour(ColorFromId, background);
                camUI?.Get<IBackgroundEffects>()?.bColorGrad(bMat.GetColour(ColorFromId));
            }
            SetBlur(blur, papi.blurIt);
            if (bloom is not null)
            {
                bloom.Enabled = papi.bloomam > 1f;
                bloom.BloomAmount = papi.bloomam;
            }
            RestoreMaterials(profile);
        }

        if (!string.IsNullOrEmpty(papi.fullRes))
        {
            HostBridge?.DynamicRes(papi.fullRes);
        }
    }

    /// <summary>Restores the previewed wallpaper's custom colours and swatches; its own materials stay the template's.</summary>
    public void LoadCPM2()
    {
        var record = activePap is null ? null : ReadPaperRecord(activePap.Name);
        if (record is null)
        {
            DefaultSwatches();
            return;
        }
        papi = record;
        ReadCustomColours(papi);
        var layout = Layout;
        if (layout.IsSingle())
        {
            foreach (var type in CPTypes)
            {
                if (type is not null && type.Name == papi.cpt1)
                {
                    SetMaterial(CPSingle, Drawer(type)?.Material);
                }
            }
        }
        else if (layout.IsDual())
        {
            ComposeDualSwatch();
        }
    }

    /// <summary>Copies the swatch <paramref name="matRe"/>'s material(s) onto <paramref name="papRe"/> and sets their normal maps from the profile.</summary>
    public void CopyMaterial(MeshDrawer papRe, MeshDrawer matRe)
    {
        if (papRe is null || matRe is null)
        {
            return;
        }
        var profile = ActiveProfile;
        if (papRe.Materials.Count == 1)
        {
            papRe.Material = matRe.Material;
            ApplyNormalMap(papRe.Materials[0], profile?.tex1, profile);
        }
        else if (papRe.Materials.Count >= 2)
        {
            // The renderer gets its own list of the swatch's shared materials, so later edits of one list leave the other alone.
            papRe.Materials = new List<Material?>(matRe.Materials);
            ApplyNormalMap(papRe.Materials[0], profile?.tex1, profile);
            if (papRe.Materials.Count > 1)
            {
                ApplyNormalMap(papRe.Materials[1], profile?.tex2, profile);
            }
        }
    }

    /// <summary>The normal-map rule: a profile texture with its strength, or no map at all.</summary>
    internal static void ApplyNormalMap(Material? material, Texture? texture, CamP? profile)
    {
        if (material is null)
        {
            return;
        }
        if (texture is null)
        {
            material.SetTexture(BumpMapId, null);
            return;
        }
        material.SetTexture(BumpMapId, texture);
        var solid = profile?.solidN == true;
        material.SetFloat(BumPowerId, solid ? 0.95f : 0f);
        material.SetFloat(BumpScaleId, solid ? 30f : 1f);
    }

    private void RestoreMaterials(CamP? profile)
    {
        var layout = Layout;
        switch (layout)
        {
            case MaterialLayout.GroupedSingle:
            case MaterialLayout.WholeSingle:
                foreach (var type in CPTypes)
                {
                    if (type is null || type.Name != papi.cpt1)
                    {
                        continue;
                    }
                    SetMaterial(CPSingle, Drawer(type)?.Material);
                    foreach (var preset in PresetsNamed(conf.spMats))
                    {
                        var material = Drawer(preset)?.Material;
                        if (layout == MaterialLayout.GroupedSingle)
                        {
                            PutOn(profile!.ms1, material, clearBump: false);
                        }
                        else
                        {
                            foreach (var r in rends)
                            {
                                r.Material = material;
                            }
                        }
                    }
                }
                break;
            case MaterialLayout.GroupedDual:
                ComposeDualSwatch();
                foreach (var preset in PresetsNamed(conf.spMats))
                {
                    var list = Drawer(preset)?.Materials;
                    PutOn(profile!.ms1, At(list, 0), clearBump: false);
                    PutOn(profile.ms2, At(list, 1), clearBump: false);
                }
                break;
            case MaterialLayout.WholeDual:
                ComposeDualSwatch();
                foreach (var preset in PresetsNamed(conf.spMats))
                {
                    var list = Drawer(preset)?.Materials;
                    if (list is null)
                    {
                        continue;
                    }
                    foreach (var r in rends)
                    {
                        r.Materials = new List<Material?>(list);
                    }
                }
                break;
        }
    }

    /// <summary>Assembles the custom dual swatch from the record's two colour types.</summary>
    private void ComposeDualSwatch()
    {
        foreach (var type in CPTypes)
        {
            if (type is null)
            {
                continue;
            }
            if (type.Name == papi.cpt1)
            {
                SetMaterial(cpd1, Drawer(type)?.Material);
            }
            else if (type.Name == papi.cpt2)
            {
                SetMaterial(cpd2, Drawer(type)?.Material);
            }
        }
        AssembleDualSwatch();
    }

    /// <summary>Gives <c>CPDual</c> the part swatches' materials in its slots 0 and 1.</summary>
    internal void AssembleDualSwatch()
    {
        var dual = Drawer(CPDual);
        if (dual is null)
        {
            return;
        }
        cpdA = dual.Materials;
        while (cpdA.Count < 2)
        {
            cpdA.Add(null);
        }
        cpdA[0] = Drawer(cpd1)?.Material;
        cpdA[1] = Drawer(cpd2)?.Material;
        dual.Materials = cpdA;
    }

    /// <summary>Nothing saved: the custom swatches wear the default types and every custom colour is grey.</summary>
    private void DefaultSwatches()
    {
        var first = CPTypes.Count > 0 ? Drawer(CPTypes[0])?.Material : null;
        var second = CPTypes.Count > 6 ? Drawer(CPTypes[6])?.Material : null;
        SetMaterial(CPSingle, first);
        SetMaterial(cpd1, first);
        SetMaterial(cpd2, second);
        AssembleDualSwatch();
        for (var i = 0; i < customCol.Count; i++)
        {
            customCol[i] = DefaultCustomColour;
        }
    }

    private void ReadCustomColours(PaperInf record)
    {
        string[] texts = [record.c1col1, record.c1col2, record.c2col1, record.c2col2];
        for (var i = 0; i < texts.Length && i < customCol.Count; i++)
        {
            var c = customCol[i];
            if (ColourText.TryRead(texts[i], ref c))
            {
                customCol[i] = c;
            }
        }
    }

    private PaperInf? ReadPaperRecord(string key)
    {
        var store = World.Store;
        var record = !string.IsNullOrEmpty(key) && store.HasKey(key) ? RecordText.Read<PaperInf>(store.GetText(key)) : null;
        var clamped = record?.Clamp();
        if (clamped is not null && !_toldClamped)
        {
            // Once a run: a hand-edited store is worth one line, not one each time the record is read.
            _toldClamped = true;
            World.Log.Write($"stored record '{Shown(key)}': {clamped}");
        }
        return record;
    }

    private bool _toldClamped;
    private bool _toldConfig;

    /// <summary>Says once a run that the stored selection is there but cannot be used, so start-up shows the default.</summary>
    internal void NoteUnusableConfig()
    {
        var store = World.Store;
        if (_toldConfig || !store.HasKey(ConfigKey))
        {
            return;
        }
        _toldConfig = true;
        var text = store.GetText(ConfigKey);
        var record = RecordText.Read<Config>(text);
        World.Log.Write(record is null
            ? $"stored record 'Config' is not a selection record; showing the default wallpaper"
            : $"stored record 'Config' names no wallpaper ('{Shown(record.sPap)}'); showing the default wallpaper");
    }

    /// <summary>A stored text as a log line can carry it: short, one line.</summary>
    private static string Shown(string text)
    {
        var cut = text.Length > 60 ? text[..60] + "…" : text;
        return string.Concat(cut.Select(c => char.IsControl(c) || char.IsSurrogate(c) ? '?' : c));
    }

    private static void SetBlur(BlurEffect? blur, int iterations)
    {
        if (blur is not null)
        {
            blur.Enabled = iterations >= 1;
            blur.Iterations = iterations;
        }
    }

    private IEnumerable<SceneObject> PresetsNamed(string name)
    {
        foreach (var preset in matz)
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
                material?.SetTexture(BumpMapId, null);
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

    private static MeshDrawer? Drawer(SceneObject? o) => o?.Get<MeshDrawer>();

    private static Material? At(List<Material?>? list, int index) => list is not null && index < list.Count ? list[index] : null;
}
