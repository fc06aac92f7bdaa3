using System.Runtime.CompilerServices;
using Driftwall.Engine;

namespace Driftwall.Wallpaper;

/// <summary>
/// Whether a world's screen is a desktop monitor rather than a phone or tablet. The desktop host
/// marks its world before the scene loads; a world nobody marks keeps the phone and tablet fitting.
/// </summary>
public static class MonitorScreen
{
    private static readonly ConditionalWeakTable<World, object> Marked = new();
    private static readonly object Yes = new();

    public static void Mark(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Marked.AddOrUpdate(world, Yes);
    }

    public static bool Is(World? world) => world is not null && Marked.TryGetValue(world, out _);
}
