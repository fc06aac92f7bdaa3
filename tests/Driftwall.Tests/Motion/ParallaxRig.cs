/*
 * Builds the small scene the motion tests share and steps it at 60 frames a second. Construction
 * zeroes the static inputs, so a test sets GyroData only after creating the rig. The active
 * wallpaper has no mover of its own, which leaves the camera to do the sliding.
 */
using System.Numerics;
using Driftwall.Engine;
using Driftwall.Motion;
using Driftwall.Wallpaper;

namespace Driftwall.Tests.Motion;

/// <summary>A camera parent, the main camera with its parallax, and a manager whose active wallpaper is a bare object.</summary>
internal sealed class ParallaxRig
{
    public const float Dt = 1f / 60f;

    public ParallaxRig(float offsetX = 0.2f, float offsetZ = 0.1f, bool zinv = false, float speed = 0.01f)
    {
        GyroData.gyroX = 0f;
        GyroData.gyroY = 0f;
        World = new World(1080, 1920);
        var parent = World.Create("CamParent");
        Camera = World.Create("Main Camera", parent.Node);
        Camera.Add(new GyroData());
        Manager = new LoadPapers { activePap = World.Create("Paper") };
        Parallax = Camera.Add(new AccInp2
        {
            lpm = Manager,
            accNorm = 0.1f,
            gyroNorm = 0.1f,
            mNorm = 0.05f,
            fade = 0.1f,
            speedF = 6f,
            rotOffset = 4f,
        });
        // DefLoc runs before the offsets are assigned, so the constructor's arguments have the
        // last word. GoCurve comes last because the curves depend on those offsets and on `Zinv`.
        Parallax.DefLoc();
        Parallax.offsetX = offsetX;
        Parallax.offsetY = offsetX;
        Parallax.offsetZ = offsetZ;
        Parallax.speed = speed;
        Parallax.Zinv = zinv;
        Parallax.GoCurve();
    }

    public World World { get; }
    public SceneObject Camera { get; }
    public LoadPapers Manager { get; }
    public AccInp2 Parallax { get; }

    public Vector3 Position => Camera.Node.LocalPosition;

    /// <summary>The camera's roll folded into −180..180.</summary>
    public float Roll
    {
        get
        {
            var z = Camera.Node.LocalEuler.Z;
            // LocalEuler reports a small negative roll as a large angle: 356 becomes −4, while 180
            // itself stays 180.
            return z > 180f ? z - 360f : z;
        }
    }

    public void Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(Dt);
        }
    }
}
