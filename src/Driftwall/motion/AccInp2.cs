using System.Numerics;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Motion;

/// <summary>
/// The parallax camera, on the main camera. Every frame it reads the motion store, holds the values,
/// slides the camera in its parent's space (positive held value towards −x), swings it in depth and
/// rolls it along two curves, and glides it back to the centre when the device is still. When the
/// active wallpaper carries its own mover the held value goes there and the camera stays put.
/// </summary>
/// <remarks>
/// The camera's local y is never written: the vertical target is kept for inspection only. The travel
/// per frame does not depend on the frame time; the smoothing towards the target does.
/// </remarks>
public sealed class AccInp2 : Component, ICameraParallax
{
    public LoadPapers? lpm;
    public bool land;
    public Vector3 tlPosition;
    public Vector3 defPos;
    public float posX;
    public float posY;
    public float fx;
    public float fy;
    public float xAx;
    public float yAx;
    public float gx;
    public float gy;
    public float ax;
    public float gNorm;
    public float gyroNorm = 0.1f;
    public float accNorm = 0.1f;
    public float mNorm = 0.05f;
    public float fade = 0.05f;
    public float offsetX;
    public float offsetY;
    public float offsetZ;
    public bool Zinv;
    public float speed;
    public float speedF = 4f;
    public float AccBoost = 1f;
    public float defAccBoost = 1f;
    public float AccZoffset;
    public float smoothTime;
    public Vector3 velocity;
    public float x;
    public float y;
    public Curve curvos = new();
    public float rotOffset = 4f;
    public Curve curvosR = new();
    public Vector3 defrot;

    float ICameraParallax.offsetX { get => offsetX; set => offsetX = value; }
    float ICameraParallax.offsetY { get => offsetY; set => offsetY = value; }
    float ICameraParallax.offsetZ { get => offsetZ; set => offsetZ = value; }
    float ICameraParallax.speed { get => speed; set => speed = value; }
    bool ICameraParallax.Zinv { get => Zinv; set => Zinv = value; }
    bool ICameraParallax.land { get => land; set => land = value; }

    protected override void OnFirstFrame()
    {
        if (World.Input.HasGyroscope)
        {
            AccBoost = defAccBoost;
            gNorm = gyroNorm;
        }
        else
        {
            gNorm = accNorm;
        }
    }

    protected override void OnFrame()
    {
        var node = Node;
        var local = node.LocalPosition;
        posX = local.X;
        posY = local.Y;

        if (land)
        {
            fy = GyroData.gyroX;
            fx = GyroData.gyroY;
        }
        else
        {
            fx = GyroData.gyroX;
            fy = GyroData.gyroY;
        }
        gx = InputHold.WithFade(fx, gx, gNorm, fade);
        gy = InputHold.WithFade(fy, gy, gNorm, fade);

        var pap = lpm?.activePap;
        if (pap is null || pap.IsDestroyed)
        {
            return;
        }

        // Wallpapers with a mover of their own keep the camera still and move their parts instead.
        if (pap.Get<WallGyro>() is { } mover)
        {
            mover.GyMoves(gy);
        }
        else if (pap.Get<GyroPart>() is { } particles)
        {
            particles.dX = gy;
        }
        else
        {
            UpdateTargets();
        }

        Approach(node);
    }

    private void UpdateTargets()
    {
        var gain = speed * AccBoost;
        if (gx < 0f)
        {
            yAx = SignedStep.Clamp(posY - float.Abs(gx) * gain, defPos.Y - offsetY, defPos.Y + offsetY);
        }
        else if (gx > 0f)
        {
            yAx = SignedStep.Clamp(posY + float.Abs(gx) * gain, defPos.Y - offsetY, defPos.Y + offsetY);
        }
        else
        {
            yAx = MathUtil.Lerp(posY, defPos.Y, float.Abs(speed));
        }

        if (gy > -mNorm && gy < mNorm)
        {
            xAx = MathUtil.Lerp(posX, defPos.X, float.Abs(speed));
        }
        else if (gy >= mNorm)
        {
            xAx = SignedStep.Clamp(posX - float.Abs(gy) * gain, defPos.X - offsetX, defPos.X + offsetX);
        }
        else if (gy <= -mNorm)
        {
            xAx = SignedStep.Clamp(posX + float.Abs(gy) * gain, defPos.X - offsetX, defPos.X + offsetX);
        }
    }

    private void Approach(Node node)
    {
        var dt = World.Clock.FrameTime;
        var current = node.LocalPosition;
        Vector3 target;
        if (offsetZ != 0f)
        {
            target = new Vector3(xAx, current.Y, curvos.Evaluate(xAx));
            var roll = Rotations.FromEuler(defrot.X, defrot.Y, curvosR.Evaluate(xAx));
            var rotation = Rotations.Slerp(node.LocalRotation, roll, MathUtil.Clamp01(float.Abs(speedF) * dt));
            if (IsFinite(rotation))
            {
                node.LocalRotation = rotation;
            }
        }
        else
        {
            target = new Vector3(xAx, current.Y, current.Z);
        }

        var next = MathUtil.Lerp(current, target, dt * speedF);
        next.Y = current.Y;
        if (float.IsFinite(next.X) && float.IsFinite(next.Z))
        {
            node.LocalPosition = next;
        }
    }

    private static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Builds the depth and roll curves over the travel from the current offsets, and takes the camera's current angles as the rest angles.</summary>
    public void GoCurve()
    {
        curvos = new Curve(
            new CurveKey(-offsetX, offsetZ),
            new CurveKey(-0.125f * offsetX, 0f),
            new CurveKey(0.125f * offsetX, 0f),
            new CurveKey(offsetX, Zinv ? -offsetZ : offsetZ))
        {
            PreWrap = CurveWrap.PingPong,
            PostWrap = CurveWrap.PingPong,
        };
        curvosR = new Curve(
            new CurveKey(-offsetX, -rotOffset),
            new CurveKey(0f, 0f),
            new CurveKey(offsetX, rotOffset))
        {
            PreWrap = CurveWrap.PingPong,
            PostWrap = CurveWrap.PingPong,
        };
        defrot = Node.LocalEuler;
    }

    /// <summary>Puts the camera at the rest position at once; held values, rotation and curves stay.</summary>
    public void DefLoc()
    {
        defPos = Vector3.Zero;
        Node.LocalPosition = Vector3.Zero;
        xAx = defPos.X;
        yAx = defPos.Y;
    }

    /// <summary>Host message: re-centre the camera now; the text carries nothing.</summary>
    public void DfJ(string jmess)
    {
        fx = 0f;
        fy = 0f;
        DefLoc();
    }
}
