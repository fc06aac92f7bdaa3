using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Behaviours;

/// <summary>Swings the object about its y axis between 0 and −<see cref="step"/> degrees, smoothed towards the swing.</summary>
public sealed class MatLight : Component
{
    public float step;
    public float speed;
    public Quaternion cugol;
    public Quaternion dugol;

    protected override void OnFirstFrame() => dugol = Node.LocalRotation;

    protected override void OnFrame()
    {
        var swing = -MathUtil.PingPong((float)World.Clock.Time * speed, step);
        // The captured quaternion's x and z components stand in for angles, as the scenes were tuned with.
        cugol = Rotations.FromEuler(dugol.X, swing, dugol.Z);
        Node.LocalRotation = Rotations.Slerp(Node.Rotation, cugol, speed * World.Clock.FrameTime);
    }
}
