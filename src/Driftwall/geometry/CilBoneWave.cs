using System.Numerics;
using Driftwall.Engine;

namespace Driftwall;

/// <summary>
/// As <see cref="CilinderWave"/>, but the skinned renderer is always baked into <see cref="mf"/>'s working
/// mesh after the step; both references are required.
/// </summary>
/// <remarks>
/// Each segment slides along its own fixed ray (horizontal, from the vertical axis through the centre at the segment's height) to distance <see cref="min"/> + H × <see cref="go"/>,
/// H sampled at the rest x and y. Scrolls before the step; nothing moves before the first frame. A segment
/// lying on its ray's origin has no direction and stays at the origin.
/// </remarks>
public sealed class CilBoneWave : Component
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
        bm = mf?.Mesh;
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
            var o = new Vector3(c.X, s.Y, c.Z);
            rays[i] = Rays.Make(o, s - o);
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
        if (smr is not null && bm is not null)
        {
            smr.Bake(bm);
            bm.RecalculateNormals();
        }
    }

    public float CalculateHeight(float x, float y) => NoiseScroll.Height(scale, xOffset, yOffset, x, y);
}
