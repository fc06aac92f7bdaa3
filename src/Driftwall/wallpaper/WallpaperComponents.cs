using Driftwall.Engine;

namespace Driftwall.Wallpaper;

/// <summary>The wallpaper manager's and the settings screen's component types for the scene loader, and their parts of the run's state.</summary>
public static class WallpaperComponents
{
    public static void Install(Installation to)
    {
        ArgumentNullException.ThrowIfNull(to);
        to.Components("wallpaper", typeof(LoadPapers), typeof(CamP))
            .Components(
                "settings screen",
                typeof(UIScaler), typeof(MScroll), typeof(InVisUI), typeof(AppId), typeof(Debuger), typeof(TextDebug),
                typeof(WallpaperCard), typeof(SwatchChip), typeof(SettingsLayout), typeof(Tooltip),
                typeof(StopControl))
            .Section<WallpaperState>()
            .Section<UiState>();
    }
}
