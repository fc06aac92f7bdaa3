using Driftwall.Engine;

namespace Driftwall;

/// <summary>The customisation subsystem's registration point: its component types for the scene loader, and its part of the run's state.</summary>
public static class CustomComponents
{
    public static IReadOnlyList<Type> Types { get; } = [typeof(CloneCol), typeof(CopyTr), typeof(CPTester), typeof(MatTune), typeof(SwatchShelf)];

    /// <summary>Adds the materials state section once.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.StateSections.Exists(static s => s is MaterialsState))
        {
            world.StateSections.Add(new MaterialsState());
        }
    }
}
