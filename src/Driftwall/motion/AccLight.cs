using System.Numerics;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Motion;

/// <summary>
/// Turns the directional light about the vertical axis against the held second motion value, inside a
/// window around the rotation the wallpaper profile gave it (<see cref="DefLiRot"/>).
/// </summary>
public sealed class AccLight : Component, ILightTilt
{
    public Vector3 defRot;
    public float rotY;
    public float fy;
    public float gy;
    public float yAx;
    public float eulY;
    public float offsetY = 15f;
    public float speed = 2f;
    public float speedF;
    public float fade = 0.5f;
    public float gNorm = 0.1f;
    public Quaternion quaq;

    protected override void OnFrame()
    {
        var node = Node;
        var dt = World.Clock.FrameTime;
        eulY = SignedStep.Fold(node.Euler.Y);
        fy = GyroData.gyroY;
        gy = InputHold.WithLinearDecay(fy, gy, gNorm, dt * fade);
        yAx = SignedStep.Apply(yAx, eulY, gy, speed, follows: false, defRot.Y, offsetY);
        quaq = Rotations.FromEuler(defRot.X, yAx, defRot.Z);
        node.Rotation = Rotations.Slerp(node.Rotation, quaq, MathUtil.Clamp01(speed * dt));
    }

    /// <summary>Takes the light's current rotation as the centre of its motion.</summary>
    public void DefLiRot()
    {
        defRot = Node.Euler;
        yAx = defRot.Y;
    }
}
