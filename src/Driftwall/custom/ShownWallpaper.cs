using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Custom;

/// <summary>
/// What the customisation works on at one call: the world, the shown wallpaper instance with its
/// collected renderers, the selection record, the background material and the two cameras. The
/// wallpaper manager hands it over with each call, so the customisation never keeps a stale one.
/// </summary>
public readonly record struct ShownWallpaper(
    World World,
    SceneObject? Instance,
    List<MeshDrawer> Renderers,
    Config Selection,
    Material? Background,
    Camera? MainCamera,
    Camera? UiCamera)
{
    /// <summary>The profile of the shown wallpaper, or null when none is shown.</summary>
    public CamP? Profile => Instance?.Get<CamP>();

    public MaterialLayout Layout => MaterialLayouts.Of(Profile, Renderers);
}
