using System.Numerics;
using Driftwall.Engine;

namespace Driftwall;

/// <summary>
/// Pushes the descendant list, skip <see cref="skip"/>, (usually bones) out of <see cref="center"/> along
/// fixed rays by scrolling noise, then bakes the skinned renderer when both <see cref="smr"/> and <see cref="mf"/> are set.
/// </summary>
/// <remarks>
/// Each segment slides along its own fixed ray (origin at the centre, direction centre + segment) to distance <see cref="min"/> + H × <see cref="go"/>,
/// H sampled at the rest x and y. Scrolls before the step; nothing moves before the first frame. A segment
/// lying on its ray's origin has no direction and stays at the origin.
/// </remarks>
public sealed class SphWave : Component
{
    public int skip;
    public Node[] segments = [];
    public Node? center;
    public float go;
    public float min;
    internal Ray[] rays = [];
    internal Vector3[] poss = [];
    public float scale;
    public float timeScale;
    internal float xOffset;
    internal float yOffset;
    public SkinnedMeshDrawer? smr;
    public MeshDrawer? mf;
    internal Mesh? bm;

    private readonly NoiseBatch _batch = new();

    protected override void OnCreate()
    {
        if (smr is not null && mf is not null)
        {
            bm = mf.Mesh;
        }
    }

    protected override void OnFirstFrame()
    {
        segments = DescendantNodes.Collect(Object, skip);
        poss = new Vector3[segments.Length];
        rays = new Ray[segments.Length];
        var c = center?.LocalPosition ?? Vector3.Zero;
        for (int i = 0; i < segments.Length; i++)
        {
            var s = segments[i].LocalPosition;
            poss[i] = s;
            rays[i] = Rays.Make(c, c + s);
        }
        _batch.Prepare(segments.Length, 1);
    }

    protected override void OnFrame()
    {
        NoiseScroll.Advance(ref xOffset, ref yOffset, World.Clock.FrameTime, timeScale);
        int n = Math.Min(segments.Length, rays.Length);
        var b = _batch;
        b.Begin(scale, xOffset, yOffset);
        for (int i = 0; i < n; i++)
        {
            b.Set(0, i, poss[i].X, poss[i].Y);
        }
        b.Sample();
        for (int i = 0; i < n; i++)
        {
            segments[i].LocalPosition = rays[i].GetPoint(min + b.H(0, i) * go);
        }
        // One bake after the last segment holds every segment's new place.
        if (smr is not null && mf is not null && bm is not null)
        {
            smr.Bake(bm);
            bm.RecalculateNormals();
        }
    }

    public float CalculateHeight(float x, float y) => NoiseScroll.Height(scale, xOffset, yOffset, x, y);
}
