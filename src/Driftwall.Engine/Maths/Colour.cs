/*
 * Carries a colour as a plain mutable value whose arithmetic treats alpha like the other
 * components and never clamps its results, so sums and products can leave 0..1.
 */
using System.Globalization;
using System.Numerics;

namespace Driftwall.Engine;

/// <summary>A colour of four 32-bit floats, nominally 0..1, in the order r, g, b, a.</summary>
public struct Colour : IEquatable<Colour>
{
    public float R;
    public float G;
    public float B;
    public float A;

    public Colour(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Colour White => new(1, 1, 1, 1);
    public static Colour Black => new(0, 0, 0, 1);
    /// <summary>
    /// Equals default(Colour), whose alpha is 0 because the constructor's default of 1 does not
    /// apply there.
    /// </summary>
    public static Colour Clear => new(0, 0, 0, 0);

    public readonly Vector4 ToVector4() => new(R, G, B, A);
    public static Colour FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static Colour Lerp(Colour a, Colour b, float t)
    {
        // Limits t so the blend cannot overshoot either end: t = 1.5 acts as 1.
        t = Math.Clamp(t, 0f, 1f);
        return new Colour(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Alpha is scaled too, so White * 0.5 is half transparent as well as grey.
    /// </summary>
    public static Colour operator *(Colour c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);
    public static Colour operator *(Colour a, Colour b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Colour operator +(Colour a, Colour b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static bool operator ==(Colour a, Colour b) => a.Equals(b);
    public static bool operator !=(Colour a, Colour b) => !a.Equals(b);

    /// <summary>
    /// float.Equals treats NaN as equal to NaN, so == on colours does too, unlike == on floats.
    /// </summary>
    public readonly bool Equals(Colour other) => R.Equals(other.R) && G.Equals(other.G) && B.Equals(other.B) && A.Equals(other.A);
    public override readonly bool Equals(object? obj) => obj is Colour c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    /// <summary>
    /// Rounds to three decimals, so unequal colours can print alike.
    /// </summary>
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
