using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Monetisation;

/// <summary>Puts the ad gate on the root object, next to the wallpaper manager and the host bridge it calls.</summary>
public static class MonetisationSetup
{
    public const string RootName = "Root";

    /// <summary>
    /// Adds <see cref="uAsystem"/> to the root object (or hands its services to the one already there)
    /// and returns it. Call after the settings scene is built, before the first frame.
    /// </summary>
    public static uAsystem Attach(World world, IRewardedVideoService? ads, IPingProbe? ping, Action<uAsystem>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = world.Find(RootName) ?? throw new InvalidOperationException($"The settings scene has no '{RootName}' object for the ad gate.");
        var gate = root.Get<uAsystem>();
        if (gate is null)
        {
            gate = new uAsystem();
            // Configured before it joins the object, so its first enabling already sees the services.
            Configure(gate, root, ads, ping, configure);
            root.Add(gate);
        }
        else
        {
            Configure(gate, root, ads, ping, configure);
            gate.ServicesChanged();
        }
        return gate;
    }

    private static void Configure(uAsystem gate, SceneObject root, IRewardedVideoService? ads, IPingProbe? ping, Action<uAsystem>? configure)
    {
        gate.Ads = ads;
        gate.Pinger = ping;
        gate.lp1 ??= root.Get<LoadPapers>();
        configure?.Invoke(gate);
    }
}
