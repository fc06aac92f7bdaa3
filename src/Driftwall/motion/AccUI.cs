/*
 * Records where each image starts on the first frame, then turns the rotation rate into one shift,
 * posX and posY, that the images share. Each frame adds that shift to an image's present place, so
 * small shifts build up over frames. SignedStep.Clamp stops the sum at the start position plus or
 * minus offset.
 */
using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Motion;

/// <summary>
/// Shifts UI images with the gyroscope's rotation rate, each inside a square window around where it
/// started. With only an accelerometer the images stay where they are. An image's position is its
/// anchored position; its depth is the node's local z.
/// </summary>
public sealed class AccUI : Component
{
    public enum Control
    {
        Gyro = 0,
        Acc = 1,
    }

    public UiRect[] imags = [];
    public bool GyroEnable;
    public Control inputType;
    public float speed = 1f;
    public float offset = 10f;
    public Vector3 GyroVector;
    public float posX;
    public float posY;
    public Vector3[] defPosS = [];

    protected override void OnFirstFrame()
    {
        GyroEnable = World.Input.HasGyroscope;
        inputType = GyroEnable ? Control.Gyro : Control.Acc;
        defPosS = new Vector3[imags.Length];
        for (var i = 0; i < imags.Length; i++)
        {
            // A null entry still takes a slot, so both arrays keep the same indexes.
            defPosS[i] = imags[i] is { } image ? new Vector3(image.AnchoredPosition, image.Node.LocalPosition.Z) : Vector3.Zero;
        }
    }

    protected override void OnFrame()
    {
        if (inputType == Control.Gyro)
        {
            var r = World.Input.RotationRate;
            var dt = World.Clock.FrameTime;
            if (r.Y > 0f)
            {
                // A rate of 2 over a 0.02 s frame at speed 1 gives a shift of 0.04.
                posX = SignedStep.Clamp(r.Y * dt * speed, 0f, offset);
            }
            else if (r.Y < 0f)
            {
                posX = SignedStep.Clamp(r.Y * dt * speed, -offset, 0f);
            }
            if (r.X > 0f)
            {
                posY = SignedStep.Clamp(r.X * dt * speed, 0f, offset);
            }
            else if (r.X < 0f)
            {
                posY = SignedStep.Clamp(r.X * dt * speed, -offset, 0f);
            }
        }

        // The array is public and can be replaced after the first frame, so the shorter length
        // bounds the loop.
        var count = Math.Min(imags.Length, defPosS.Length);
        for (var i = 0; i < count; i++)
        {
            if (imags[i] is not { } image)
            {
                continue;
            }
            var p = image.AnchoredPosition;
            var q = defPosS[i];
            image.AnchoredPosition = new Vector2(
                SignedStep.Clamp(p.X + posX, q.X - offset, q.X + offset),
                SignedStep.Clamp(p.Y - posY, q.Y - offset, q.Y + offset));
            // Read after the anchored position is written, so putting z back does not undo the
            // move.
            var local = image.Node.LocalPosition;
            image.Node.LocalPosition = new Vector3(local.X, local.Y, q.Z);
        }
    }
}
