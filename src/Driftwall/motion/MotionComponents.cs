using Driftwall.Engine;

namespace Driftwall.Motion;

/// <summary>The device-motion component types for the scene loader, and its part of the run's state.</summary>
public static class MotionComponents
{
    public static void Install(Installation to)
    {
        ArgumentNullException.ThrowIfNull(to);
        to.Components(
                "motion",
                typeof(GyroData), typeof(GyroDataInp), typeof(AccInp2), typeof(AccInp), typeof(AccInpU), typeof(AccLight),
                typeof(AccUI), typeof(AccUI2), typeof(WallGyro), typeof(GyroPart), typeof(GyRot), typeof(OrientDebugger),
                typeof(DebugTest))
            .Section<MotionState>();
    }
}
