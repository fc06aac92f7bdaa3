using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Geometry;

/// <summary>
/// Tilts the object's descendants (plates) about z by scrolling noise sampled at each plate's current
/// world x and y, easing each plate towards Euler(<see cref="xA"/>, 0, <see cref="power"/> × (H − 0.5)) by the
/// fraction <see cref="timeScale"/> every frame. Scrolls after the step.
/// </summary>
public sealed class MechMirror1 : Component
{
    public float xA;
    public float power;
    public float scale;
    public float timeScale;
    public Node[] plates = [];
    internal float xOffset;
    internal float yOffset;

    private readonly NoiseBatch _batch = new();

    protected override void OnFirstFrame()
    {
        plates = DescendantNodes.Collect(Object, 1);
        _batch.Prepare(plates.Length, 1);
        MirrorNoise();
    }

    protected override void OnFrame()
    {
        MirrorNoise();
        NoiseScroll.Advance(ref xOffset, ref yOffset, World.Clock.FrameTime, timeScale);
    }

    public void MirrorNoise()
    {
        var b = _batch;
        int n = Math.Min(plates.Length, b.Count);
        b.Begin(scale, xOffset, yOffset);
        for (int i = 0; i < n; i++)
        {
            var p = plates[i].Position;
            b.Set(0, i, p.X, p.Y);
        }
        b.Sample();
        for (int i = 0; i < n; i++)
        {
            var target = Rotations.FromEuler(xA, 0f, b.H(0, i) * power - 0.5f * power);
            plates[i].LocalRotation = Rotations.Slerp(plates[i].LocalRotation, target, timeScale);
        }
    }

    public float CalculateHeight(float x, float y) => NoiseScroll.Height(scale, xOffset, yOffset, x, y);
}
