using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Custom;

/// <summary>
/// The normal-map rule and the set-up of a wallpaper's customisable materials by it. Shared swatch
/// materials serve wallpapers with different surface detail, so each time materials have been put
/// onto a wallpaper its own profile sets their normal maps again.
/// </summary>
public static class NormalMaps
{
    internal static readonly int BumpMapId = ShaderProperty.Id("_BumpMap");
    internal static readonly int BumPowerId = ShaderProperty.Id("_BumPower");
    internal static readonly int BumpScaleId = ShaderProperty.Id("_BumpScale");

    /// <summary>Sets the normal maps of <paramref name="aPap"/>'s customisable materials from its profile.</summary>
    public static void SetUp(SceneObject aPap, List<MeshDrawer> rends)
    {
        if (aPap is null || aPap.GetInChildren<ParticleSystem>(includeInactive: true) is not null)
        {
            return;
        }
        var p = aPap.Get<CamP>();
        if (p is null)
        {
            return;
        }
        if (p.ms1.Count > 0)
        {
            // Every object of a group shares one material asset, so its first object stands for the group.
            Apply(MaterialOf(p.ms1[0]), p.tex1, p);
            if (p.ms2.Count > 0)
            {
                Apply(MaterialOf(p.ms2[0]), p.tex2, p);
            }
            return;
        }
        foreach (var r in rends)
        {
            if (r.Materials.Count == 1)
            {
                Apply(r.Materials[0], p.tex1, p);
            }
            else if (r.Materials.Count >= 2)
            {
                Apply(r.Materials[0], p.tex1, p);
                Apply(r.Materials[1], p.tex2, p);
            }
        }
    }

    /// <summary>The normal-map rule: a profile texture with its strength, or no map at all.</summary>
    public static void Apply(Material? material, Texture? texture, CamP? profile)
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

    private static Material? MaterialOf(SceneObject? o) => o?.Get<MeshDrawer>()?.Material;
}
