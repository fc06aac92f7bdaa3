using System.Numerics;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Motion;

/// <summary>
/// Slides its object with the held rotation rate or accelerometer x, or hands the held value to the
/// active wallpaper's <see cref="WallGyro"/>. Skips frames longer than about a third of a second, so a
/// hitch after a pause does not throw the object across its window.
/// </summary>
public sealed class AccInpU : Component
{
    public enum Control
    {
        Gyro = 0,
        Acc = 1,
    }

    /// <summary>One sixtieth of a second as a 32-bit float, the frame the gate is scaled by.</summary>
    private const float ReferenceFrame = 0.016666668f;

    public int maxUp;
    public LoadPapers? lpm;
    public bool GyroEnable;
    public Vector3 tlPosition;
    public Control inputType;
    public Vector3 AccVector;
    public Vector3 GyroVector;
    public Vector3 defPos;
    public float posX;
    public float posY;
    public float xAx;
    public float yAx;
    public float gx;
    public float gy;
    public float ax;
    public float gNorm = 0.1f;
    public float fade = 0.5f;
    public float offsetX = 0.5f;
    public float offsetY = 0.5f;
    public float speed = 0.01f;
    public float AccBoost = 1f;
    public float AccZoffset;
    public float smoothTime = 0.3f;
    public Vector3 velocity;

    protected override void OnFirstFrame()
    {
        GyroEnable = World.Input.HasGyroscope;
        inputType = GyroEnable ? Control.Gyro : Control.Acc;
    }

    /// <summary>How many updates a frame of this length allows: 20 at 1/60 s, none beyond about 1/3 s.</summary>
    internal static int FrameGate(float frameTime)
    {
        var quotient = 20f / (frameTime / ReferenceFrame);
        if (float.IsNaN(quotient) || quotient < 0f)
        {
            return 0;
        }
        return quotient >= int.MaxValue ? int.MaxValue : (int)float.Truncate(quotient);
    }

    protected override void OnFrame()
    {
        var dt = World.Clock.FrameTime;
        maxUp = FrameGate(dt);
        if (maxUp < 1)
        {
            return;
        }
        var node = Node;
        var local = node.LocalPosition;
        posX = local.X;
        posY = local.Y;
        var input = World.Input;
        var pap = lpm?.activePap;
        var decay = dt * fade;

        if (inputType == Control.Acc)
        {
            AccVector = input.Acceleration;
            ax = InputHold.WithLinearDecay(AccVector.X, ax, gNorm, decay);
            if (pap is null)
            {
                return;
            }
            if (pap.Get<WallGyro>() is { } mover)
            {
                mover.GyMoves(-(AccBoost * ax));
            }
            else
            {
                yAx = 0f;
                xAx = SignedStep.Apply(xAx, posX, ax, speed * AccBoost, follows: true, defPos.X, offsetX);
            }
        }
        else if (inputType == Control.Gyro)
        {
            GyroVector = input.RotationRate;
            gx = InputHold.WithLinearDecay(GyroVector.X, gx, gNorm, decay);
            gy = InputHold.WithLinearDecay(GyroVector.Y, gy, gNorm, decay);
            if (pap is null)
            {
                return;
            }
            if (pap.Get<WallGyro>() is { } mover)
            {
                mover.GyMoves(-gy);
            }
            else
            {
                yAx = SignedStep.Apply(yAx, posY, gx, speed, follows: true, defPos.Y, offsetY);
                xAx = SignedStep.Apply(xAx, posX, gy, speed, follows: false, defPos.X, offsetX);
            }
        }

        node.LocalPosition = MathUtil.SmoothDamp(node.LocalPosition, new Vector3(xAx, yAx, node.LocalPosition.Z), ref velocity, smoothTime, dt);
    }

    /// <summary>Puts the object at the rest position at once.</summary>
    public void DefLoc()
    {
        defPos = Vector3.Zero;
        Node.LocalPosition = Vector3.Zero;
        xAx = defPos.X;
        yAx = defPos.Y;
    }
}
