/*
 * Takes the rig's rotation on the first frame as the centre of a window, then works out target
 * angles xAx and yAx each frame from the accelerometer or the rotation rate. The targets step from
 * the rig's present angles, folded to −180..180, not from the previous targets. The rig then turns
 * part of the way to them, so the two steps together set how fast it tilts.
 */
using System.Numerics;
using Driftwall.Engine;
using Driftwall.Host;

namespace Driftwall.Motion;

/// <summary>
/// Tilts the UI camera rig with the device while the settings screen is shown: the host bridge enables
/// it with the settings buttons and disables it when they hide. Works only while <see cref="cw"/> and its
/// parent are active.
/// </summary>
public sealed class AccUI2 : Component, ISettingsTilt
{
    public enum Control
    {
        Gyro = 0,
        Acc = 1,
    }

    /// <summary>Accelerometer z at which the rig's x target stops moving.</summary>
    private const float RestZ = -0.7f;

    public bool GyroEnable;
    public SceneObject? cw;
    public Node? rtCams;
    public Control inputType;
    public Vector3 AccVector;
    public Vector3 GyroVector;
    public Vector3 defRot;
    public float eulX;
    public float eulY;
    public float xAx;
    public float yAx;
    public float offsetX = 5f;
    public float offsetY = 5f;
    public float speed = 3f;
    public float speedA = 1f;
    public float AccZoffset;
    public float speedG = 1f;
    public Quaternion quaqua;
    public float aveZ;
    public float prevZ;
    public float curZ;

    protected override void OnFirstFrame()
    {
        GyroEnable = World.Input.HasGyroscope;
        inputType = GyroEnable ? Control.Gyro : Control.Acc;
        if (rtCams is not null)
        {
            defRot = rtCams.Euler;
            xAx = defRot.X;
            yAx = defRot.Y;
        }
    }

    protected override void OnFrame()
    {
        // The rig's absence and a hidden screen end the frame alike, leaving rotation and targets
        // as they were; a cw without a parent passes.
        if (cw is null || !cw.ActiveSelf || cw.Node.Parent is { } parent && !parent.Object.ActiveSelf || rtCams is null)
        {
            return;
        }
        var euler = rtCams.Euler;
        eulX = SignedStep.Fold(euler.X);
        eulY = SignedStep.Fold(euler.Y);
        var input = World.Input;
        if (inputType == Control.Acc)
        {
            AccVector = input.Acceleration + new Vector3(0f, 0f, AccZoffset);
            var z = AccVector.Z;
            var step = float.Abs(speedA * z);
            // With speedA 1 and z at −0.9, the target is 0.9 degrees below the present x angle; at
            // −0.5 it is 0.5 above.
            if (z > RestZ)
            {
                xAx = SignedStep.Clamp(eulX + step, defRot.X - offsetX, defRot.X + offsetX);
            }
            else if (z < RestZ)
            {
                xAx = SignedStep.Clamp(eulX - step, defRot.X - offsetX, defRot.X + offsetX);
            }
            yAx = SignedStep.Apply(yAx, eulY, AccVector.X, 2f * speedA, follows: true, defRot.Y, offsetY);
        }
        else if (inputType == Control.Gyro)
        {
            GyroVector = input.RotationRate;
            // The target moves against the rate's sign: at 2 degrees, a rate of 0.5 with speedG 1
            // aims at 1.5.
            xAx = SignedStep.Apply(xAx, eulX, GyroVector.X, speedG, follows: false, defRot.X, offsetX);
            yAx = SignedStep.Apply(yAx, eulY, GyroVector.Y, speedG, follows: false, defRot.Y, offsetY);
        }
        quaqua = Rotations.FromEuler(xAx, yAx, defRot.Z);
        // The clamp keeps a long frame from turning past the target; speed 3 at 1/60 s covers 0.05
        // of the way.
        rtCams.Rotation = Rotations.Slerp(rtCams.Rotation, quaqua, MathUtil.Clamp01(speed * World.Clock.FrameTime));
    }
}
