/*
 * Sets the world height of a zone's nodes from noise sampled at world x and z, and shuffles lists
 * in place; it holds no state, so callers pass base height and scroll offsets each time.
 */
using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Geometry;

/// <summary>The zone lifts and the shuffle shared by the zoned deformers.</summary>
internal static class ZoneLift
{
    public static void Block(Node[]? arr, float baseY, float power, float scale, float xOffset, float yOffset)
    {
        // The empty case must leave here because the height is sampled at arr[0].
        if (arr is null || arr.Length == 0)
        {
            return;
        }
        var first = arr[0].Position;
        // Replaces the old y, so repeated calls don't accumulate: base 2, noise 0.5 and power 4
        // give 4.
        float y = baseY + NoiseScroll.Height(scale, xOffset, yOffset, first.X, first.Z) * power;
        foreach (var node in arr)
        {
            var p = node.Position;
            node.Position = new Vector3(p.X, y, p.Z);
        }
    }

    public static void Ripple(Node[]? arr, float baseY, float power, float scale, float xOffset, float yOffset)
    {
        if (arr is null)
        {
            return;
        }
        foreach (var node in arr)
        {
            var p = node.Position;
            // Writing only y keeps the node's own sampling point, x and z, unchanged by the lift.
            node.Position = new Vector3(p.X, baseY + NoiseScroll.Height(scale, xOffset, yOffset, p.X, p.Z) * power, p.Z);
        }
    }

    public static void Shuffle<T>(IList<T> list, RandomSource rand)
    {
        int n = list.Count;
        while (n > 1)
        {
            // Drawn before n drops, so an item may stay put: at n = 4, k is 0 to 3 and swaps with
            // slot 3.
            int k = rand.Range(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
