using System.Numerics;

namespace Driftwall.Engine;

/// <summary>Ray construction that normalises the direction but leaves a zero direction at zero instead of NaN.</summary>
public static class Rays
{
    public static Ray Make(Vector3 origin, Vector3 direction)
    {
        float length = direction.Length();
        return new Ray(origin, length > 0f ? direction / length : Vector3.Zero);
    }
}
