using Driftwall.Engine;

namespace Driftwall.Host;

/// <summary>The host bridge's component types for the scene loader, and its part of the run's state.</summary>
public static class HostComponents
{
    public static void Install(Installation to)
    {
        ArgumentNullException.ThrowIfNull(to);
        to.Components("host", typeof(Main), typeof(TimeManager), typeof(Menu))
            .Section<HostState>();
    }
}
