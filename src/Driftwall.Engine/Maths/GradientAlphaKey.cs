/*
 * Pairs an alpha with its place on the ramp, both stored as given; Gradient sorts its copies by
 * Time and blends Alpha linearly between neighbours.
 */
namespace Driftwall.Engine;

/// <summary>An alpha stop of a <see cref="Gradient"/>.</summary>
public struct GradientAlphaKey : IEquatable<GradientAlphaKey>
{
    public float Alpha;
    public float Time;

    public GradientAlphaKey(float alpha, float time)
    {
        Alpha = alpha;
        Time = time;
    }

    /// <summary>
    /// float.Equals, unlike ==, treats NaN as equal to NaN; both operators come through here and so
    /// follow suit.
    /// </summary>
    public readonly bool Equals(GradientAlphaKey other) => Alpha.Equals(other.Alpha) && Time.Equals(other.Time);
    public override readonly bool Equals(object? obj) => obj is GradientAlphaKey k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(Alpha, Time);
    public static bool operator ==(GradientAlphaKey a, GradientAlphaKey b) => a.Equals(b);
    public static bool operator !=(GradientAlphaKey a, GradientAlphaKey b) => !a.Equals(b);
}
