using Driftwall.Engine;

namespace Driftwall;

/// <summary>The monetisation subsystem's registration point: its component types for the scene loader, and its part of the run's state.</summary>
public static class MonetisationComponents
{
    public static IReadOnlyList<Type> Types { get; } = [typeof(uAsystem), typeof(Prefs)];

    /// <summary>Adds the `ad` state section once.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.StateSections.Exists(static s => s is AdState))
        {
            world.StateSections.Add(new AdState());
        }
    }
}
