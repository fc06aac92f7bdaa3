using Driftwall.Engine;

namespace Driftwall;

/// <summary>The settings screen's registration point: its component types for the scene loader, and its part of the run's state.</summary>
public static class SettingsUiComponents
{
    public static IReadOnlyList<Type> Types { get; } =
    [
        typeof(UIScaler), typeof(MScroll), typeof(InVisUI), typeof(AppId), typeof(Debuger), typeof(TextDebug),
        typeof(Effects), typeof(MobileBloom), typeof(WallpaperCard), typeof(SwatchChip), typeof(SettingsLayout), typeof(Tooltip),
        typeof(QualityPicker), typeof(StopControl),
    ];

    /// <summary>Adds the settings screen's state section once.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.StateSections.Exists(static s => s is UiState))
        {
            world.StateSections.Add(new UiState());
        }
    }
}
