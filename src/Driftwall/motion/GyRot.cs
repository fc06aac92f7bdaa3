using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Motion;

/// <summary>A constant spinner: one degree about its own x axis per frame, whatever the frame time.</summary>
public sealed class GyRot : Component
{
    public float valueY;
    public float rSpeed;
    public Vector3 defRot;

    protected override void OnFirstFrame() => defRot = Node.LocalEuler;

    protected override void OnFrame() => RotGy(0f);

    /// <summary>One step of the spin; the argument is not used.</summary>
    public void RotGy(float value) => Node.RotateSelf(new Vector3(-1f, 0f, 0f));
}
