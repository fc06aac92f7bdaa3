/*
 * Records each descendant's rest position on the first frame, then writes every later position as
 * that rest plus sampled noise times the power. The node and rest arrays run in parallel by index,
 * and the noise batch is sized to them before its first use. The two offsets are the only state
 * that changes from frame to frame.
 */
using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Geometry;

/// <summary>
/// Moves the object's descendants (not the object itself) off their rest local positions by scrolling
/// noise, one power for all axes; sample order as <see cref="WaveTest"/>. Scrolls after the step.
/// </summary>
public sealed class CubeWave : Component
{
    public float power;
    public float scale;
    public float timeScale;
    public Node[] cubePos = [];
    internal float xOffset;
    internal float yOffset;
    internal Vector3[] spos = [];

    private readonly NoiseBatch _batch = new();

    protected override void OnFirstFrame()
    {
        cubePos = DescendantNodes.Collect(Object, 1);
        spos = new Vector3[cubePos.Length];
        for (int i = 0; i < cubePos.Length; i++)
        {
            spos[i] = cubePos[i].LocalPosition;
        }
        _batch.Prepare(spos.Length, 3);
        MakeNoise();
    }

    protected override void OnFrame()
    {
        MakeNoise();
        NoiseScroll.Advance(ref xOffset, ref yOffset, World.Clock.FrameTime, timeScale);
    }

    public void MakeNoise()
    {
        // The rest array is empty until the first frame, so an earlier call moves nothing; the
        // minimum also keeps a replaced node array within the recorded rests.
        int n = Math.Min(cubePos.Length, spos.Length);
        var b = _batch;
        b.Begin(scale, xOffset, yOffset);
        for (int i = 0; i < n; i++)
        {
            var p = spos[i];
            b.Set(0, i, p.Y, p.Z);
            b.Set(1, i, p.X, p.Z);
            b.Set(2, i, p.Y, p.X);
        }
        b.Sample();
        for (int i = 0; i < n; i++)
        {
            var p = spos[i];
            // Starts from the rest, not the current position, so offsets do not accumulate: rest x
            // 2, noise 0.5 and power 4 give 4 on each call.
            cubePos[i].LocalPosition = new Vector3(p.X + b.H(0, i) * power, p.Y + b.H(1, i) * power, p.Z + b.H(2, i) * power);
        }
    }

    public float CalculateHeight(float x, float y) => NoiseScroll.Height(scale, xOffset, yOffset, x, y);
}
