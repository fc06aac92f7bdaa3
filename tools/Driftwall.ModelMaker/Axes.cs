using System.Numerics;

namespace Driftwall.ModelMaker;

/// <summary>The three axes of a model's space: x to the right, y up, z forward.</summary>
public static class Axes
{
    public static readonly Vector3 Right = new(1, 0, 0);
    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Forward = new(0, 0, 1);
}
