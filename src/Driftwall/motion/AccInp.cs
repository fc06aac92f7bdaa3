/*
 * Picks the gyroscope or the accelerometer once, before the first frame, and records the starting
 * pose that later frames work from. Each focused frame then steps the target angles xAx and yAx
 * from the sensor, moves begZ towards one end of its track, and finally eases the node's rotation
 * towards those targets and writes begZ to the second object. The target angles, begZ and the
 * direction flags carry over between frames, so the first-frame setup must run before any frame.
 */
using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Motion;

/// <summary>
/// Tilts its object with the device (rotation rate or accelerometer) inside a window around its start
/// angles, and sends a second object back and forth along its local z. Idle while the window has no focus.
/// </summary>
public sealed class AccInp : Component
{
    public enum Control
    {
        Gyro = 0,
        Acc = 1,
    }

    public bool GyroEnable;
    public Control inputType;
    public SceneObject? GyUI;
    public SceneObject? AccUI;
    public Node? cel;
    public Node? begun;
    public Vector3 begStartPos;
    public float begZ;
    public float speedZ = 1f;
    public float offZ = 1f;
    public bool forz;
    public bool bacz;
    public Quaternion camDefRot;
    public Vector3 AccVector;
    public Vector3 GyroVector;
    public Vector3 defRot;
    public float eulX;
    public float eulY;
    public float xAx;
    public float yAx;
    public float offsetX = 10f;
    public float offsetY = 10f;
    public float speed = 2f;
    public float speedA = 1f;
    public float AccZoffset;
    public float speedG = 1f;
    public Quaternion quaqua;

    protected override void OnFirstFrame()
    {
        GyroEnable = World.Input.HasGyroscope;
        // Overwrites whatever value the scene gave inputType, so the hardware alone decides.
        inputType = GyroEnable ? Control.Gyro : Control.Acc;
        (GyroEnable ? GyUI : AccUI)?.SetActive(true);
        if (begun is not null)
        {
            begStartPos = begun.LocalPosition;
            begZ = begStartPos.Z;
        }
        camDefRot = World.Find("Main Camera")?.Node.Rotation ?? Quaternion.Identity;
        defRot = Node.Euler;
        // Starting the targets at the current angles keeps the object still until a sensor step
        // moves them.
        xAx = defRot.X;
        yAx = defRot.Y;
    }

    protected override void OnFrame()
    {
        var input = World.Input;
        // Returning here leaves targets, begZ and direction as they are, so motion resumes where
        // it stopped.
        if (!input.HasFocus)
        {
            return;
        }
        var node = Node;
        var euler = node.Euler;
        eulX = euler.X;
        eulY = euler.Y;
        if (inputType == Control.Acc)
        {
            AccVector = input.Acceleration + new Vector3(0f, 0f, AccZoffset);
            xAx = SignedStep.Apply(xAx, eulX, AccVector.Z, speedA, follows: true, defRot.X, offsetX);
            yAx = SignedStep.Apply(yAx, eulY, AccVector.X, speedA, follows: true, defRot.Y, offsetY);
        }
        else if (inputType == Control.Gyro)
        {
            GyroVector = input.RotationRate;
            xAx = SignedStep.Apply(xAx, eulX, GyroVector.X, speedG, follows: true, defRot.X, offsetX);
            yAx = SignedStep.Apply(yAx, eulY, GyroVector.Y, speedG, follows: false, defRot.Y, offsetY);
        }

        if (begun is null)
        {
            return;
        }
        var dt = World.Clock.FrameTime;
        var z = begun.LocalPosition.Z;
        var start = begStartPos.Z;
        var end = start + offZ;
        // Exact equality relies on begZ landing precisely on start or end; between them the flags
        // keep the last direction. With start 0, offZ 1, speedZ 1 and frames of 0.25 s, the fourth
        // frame reaches 1 and the fifth turns back to 0.75.
        if (z == start)
        {
            forz = true;
            bacz = false;
        }
        else if (z == end)
        {
            forz = false;
            bacz = true;
        }
        if (forz && !bacz)
        {
            begZ = SignedStep.Clamp(MathUtil.MoveTowards(begZ, end, speedZ * dt), start, end);
        }
        else if (bacz && !forz)
        {
            begZ = SignedStep.Clamp(MathUtil.MoveTowards(begZ, start, speedZ * dt), start, end);
        }

        quaqua = Rotations.FromEuler(xAx, yAx, defRot.Z);
        // Covers a fraction of the remaining turn: speed 2 and a 0.02 s frame give 0.04. The clamp
        // stops a frame longer than 0.5 s from overshooting.
        node.Rotation = Rotations.Slerp(node.Rotation, quaqua, MathUtil.Clamp01(speed * dt));
        begun.LocalPosition = new Vector3(begStartPos.X, begStartPos.Y, begZ);
    }
}
