using Driftwall.Engine;

namespace Driftwall;

/// <summary>The device-motion registration point: its component types for the scene loader, and its part of the run's state.</summary>
public static class MotionComponents
{
    public static IReadOnlyList<Type> Types { get; } =
    [
        typeof(GyroData), typeof(GyroDataInp), typeof(AccInp2), typeof(AccInp), typeof(AccInpU), typeof(AccLight),
        typeof(AccUI), typeof(AccUI2), typeof(WallGyro), typeof(GyroPart), typeof(GyRot), typeof(OrientDebugger),
        typeof(DebugTest),
    ];

    /// <summary>Adds the motion state section once.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.StateSections.Exists(static s => s is MotionState))
        {
            world.StateSections.Add(new MotionState());
        }
    }
}
