using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Behaviours;

/// <summary>A constant spin about the object's own axes, in degrees per second of scaled time.</summary>
public sealed class Rotate : Component
{
    public Vector3 RotationVector;

    protected override void OnFrame() => Node.RotateSelf(RotationVector * World.Clock.FrameTime);
}
