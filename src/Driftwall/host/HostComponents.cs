using Driftwall.Engine;

namespace Driftwall;

/// <summary>The host bridge's registration point: its component types for the scene loader, and its part of the run's state.</summary>
public static class HostComponents
{
    public static IReadOnlyList<Type> Types { get; } = [typeof(Main), typeof(TimeManager), typeof(Menu)];

    /// <summary>Adds the host bridge's state section once.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.StateSections.Exists(static s => s is HostState))
        {
            world.StateSections.Add(new HostState());
        }
    }
}
