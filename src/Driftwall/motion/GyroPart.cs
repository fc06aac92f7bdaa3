using Driftwall.Engine;

namespace Driftwall.Motion;

/// <summary>
/// The particle mover of a wallpaper template: after all per-frame work it sets its particles' orbital
/// speed about z from the motion value <see cref="dX"/> the parallax camera writes, falling to 0 over
/// each particle's life, so a tilt makes the particles swirl.
/// </summary>
public sealed class GyroPart : Component
{
    public const string MarkerTag = "txde";

    public SceneObject? txd;
    public ParticleSystem? tps;
    public VelocityOverLifetime? velm;
    public Curve curve = new();
    public object[]? particles;
    public int count;
    public float dX;
    public float dY;
    public float dZ;
    public float sX = 1f;
    public float sY = 1f;
    public float sZ = 1f;

    protected override void OnFirstFrame()
    {
        txd = World.FindByTag(MarkerTag);
        velm = tps?.VelocityOverLifetime;
    }

    protected override void OnAfterFrame()
    {
        // A key already at that time stays as the scene gave it.
        curve.AddKey(0f, 1f);
        curve.AddKey(1f, 0f);
        if (velm is not null && float.IsFinite(dX * sX))
        {
            velm.OrbitalZ = LifetimeValue.FromCurve(dX * sX, curve);
        }
    }

    /// <summary>Writes the number to the log; a probe for the host's motion values.</summary>
    public void MoveField(float value) => World.Log.Write(value);
}
