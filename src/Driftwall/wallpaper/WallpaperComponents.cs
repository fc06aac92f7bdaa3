using Driftwall.Engine;

namespace Driftwall;

/// <summary>The wallpaper manager's registration point: its component types for the scene loader, and its part of the run's state.</summary>
public static class WallpaperComponents
{
    public static IReadOnlyList<Type> Types { get; } = [typeof(LoadPapers), typeof(CamP)];

    /// <summary>Adds the wallpaper manager's state section once.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.StateSections.Exists(static s => s is WallpaperState))
        {
            world.StateSections.Add(new WallpaperState());
        }
    }
}
