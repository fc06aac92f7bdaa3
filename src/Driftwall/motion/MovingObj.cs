using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Motion;

/// <summary>One part a <see cref="WallGyro"/> moves and turns, with its limits, gains and targets (angles in degrees).</summary>
public sealed class MovingObj : IInstanceCopy
{
    public Node? detal;
    public float xAx;
    public float yAx;
    public float rXaX;
    public float rYaX;
    public float rZaX;
    public float mXaX;
    public float mYaX;
    public float mZaX;
    public Vector3 detalDpos;
    public Vector3 detalDrot;
    public bool rotD;
    public float XrotOffset;
    public float XrotSpeed;
    public float YrotOffset;
    public float YrotSpeed;
    public float ZrotOffset;
    public float ZrotSpeed;
    public bool movD;
    public float porog = 0.1f;
    public float xmovOffset;
    public float xmovSpeed;
    public float ymovOffset;
    public float ymovSpeed;
    public Curve? zCurve;

    // Each wallpaper instance keeps its own targets; the part is re-pointed by the mover after the copy.
    public object CopyForInstance() => MemberwiseClone();
}
