using Driftwall.Engine;

namespace Driftwall.Wallpaper;

// Shared swatch materials serve wallpapers with different surface detail, so each time materials
// have been put onto a wallpaper its own profile sets their normal maps again.
public sealed partial class LoadPapers
{
    /// <summary>Sets the normal maps of <paramref name="aPap"/>'s customisable materials from its profile.</summary>
    public void Normaloid(SceneObject aPap)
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
            ApplyNormalMap(Drawer(p.ms1[0])?.Material, p.tex1, p);
            if (p.ms2.Count > 0)
            {
                ApplyNormalMap(Drawer(p.ms2[0])?.Material, p.tex2, p);
            }
            return;
        }
        foreach (var r in rends)
        {
            if (r.Materials.Count == 1)
            {
                ApplyNormalMap(r.Materials[0], p.tex1, p);
            }
            else if (r.Materials.Count >= 2)
            {
                ApplyNormalMap(r.Materials[0], p.tex1, p);
                ApplyNormalMap(r.Materials[1], p.tex2, p);
            }
        }
    }
}
