using Driftwall.Engine.Tests.Maths;

namespace Driftwall.Engine.Tests.Particles;

/// <summary>
/// Per-frame allocation, taken as the least of a few measurements: code that allocates every frame
/// shows in each of them, while one-off runtime work (JIT tiering stubs) lands in at most one.
/// </summary>
internal static class SteadyAllocations
{
    public static long Of(Action body, int repeats = 500, int tries = 3)
    {
        var least = long.MaxValue;
        for (var i = 0; i < tries; i++)
        {
            least = Math.Min(least, Allocations.Of(body, repeats));
        }
        return least;
    }
}
