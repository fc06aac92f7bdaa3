using Driftwall.Engine;

namespace Driftwall.Wallpaper;

/// <summary>
/// How a wallpaper's customisable materials are laid out: in the profile's groups (<c>ms1</c>,
/// <c>ms2</c>) or over every renderer, with one material or two. Decided afresh whenever an
/// operation needs it, from the profile and the first collected renderer only.
/// </summary>
public enum MaterialLayout
{
    None,
    GroupedSingle,
    GroupedDual,
    WholeSingle,
    WholeDual,
}

public static class MaterialLayouts
{
    public static MaterialLayout Of(CamP? profile, List<MeshDrawer> rends)
    {
        if (profile is null)
        {
            return MaterialLayout.None;
        }
        if (profile.ms1.Count > 0)
        {
            return profile.ms2.Count == 0 ? MaterialLayout.GroupedSingle : MaterialLayout.GroupedDual;
        }
        var slots = rends.Count == 0 ? 0 : rends[0].Materials.Count;
        return slots switch
        {
            0 => MaterialLayout.None,
            1 => MaterialLayout.WholeSingle,
            _ => MaterialLayout.WholeDual,
        };
    }

    public static bool IsSingle(this MaterialLayout layout) => layout is MaterialLayout.GroupedSingle or MaterialLayout.WholeSingle;

    public static bool IsDual(this MaterialLayout layout) => layout is MaterialLayout.GroupedDual or MaterialLayout.WholeDual;
}
