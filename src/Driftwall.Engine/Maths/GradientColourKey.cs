/*
 * Pairs a colour with its place on the ramp, both stored as given; Gradient sorts its copies by
 * Time and blends only R, G and B.
 */
namespace Driftwall.Engine;

/// <summary>A colour stop of a <see cref="Gradient"/>; the colour's own alpha is not used.</summary>
public struct GradientColourKey : IEquatable<GradientColourKey>
{
    public Colour Colour;
    public float Time;

    public GradientColourKey(Colour colour, float time)
    {
        Colour = colour;
        Time = time;
    }

    public readonly bool Equals(GradientColourKey other) => Colour.Equals(other.Colour) && Time.Equals(other.Time);
    public override readonly bool Equals(object? obj) => obj is GradientColourKey k && Equals(k);
    /// <summary>
    /// Hash only fields that Equals compares; one added here alone could give equal stops different
    /// hashes.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(Colour, Time);
    public static bool operator ==(GradientColourKey a, GradientColourKey b) => a.Equals(b);
    public static bool operator !=(GradientColourKey a, GradientColourKey b) => !a.Equals(b);
}
