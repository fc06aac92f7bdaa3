using Driftwall.Engine;

namespace Driftwall.Monetisation;

/// <summary>The monetisation subsystem's component types for the scene loader, and its `ad` part of the run's state.</summary>
public static class MonetisationComponents
{
    public static void Install(Installation to)
    {
        ArgumentNullException.ThrowIfNull(to);
        to.Components("monetisation", typeof(uAsystem), typeof(Prefs))
            .Section<AdState>();
    }
}
