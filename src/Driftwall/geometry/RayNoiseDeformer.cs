using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Geometry;

/// <summary>
/// The body shared by the deformers that push the descendant list, skip <see cref="skip"/>, (usually
/// bones) along fixed rays by scrolling noise and then bake the skinned renderer. The families differ
/// in how a segment's ray is made and in when the bake runs.
/// </summary>
/// <remarks>
/// Each segment slides along its own ray to distance <see cref="min"/> + H × <see cref="go"/>, H sampled
/// at the rest x and y. Scrolls before the step; nothing moves before the first frame. A segment lying
/// on its ray's origin has no direction and stays at the origin.
/// </remarks>
public abstract class RayNoiseDeformer : Component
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

    /// <summary>The fixed ray a segment at rest position <paramref name="rest"/> slides along.</summary>
    protected abstract Ray RayFor(Vector3 centre, Vector3 rest);

    /// <summary>Whether this step ends with a bake, <paramref name="moved"/> segments having moved.</summary>
    protected abstract bool Bakes(int moved);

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
            rays[i] = RayFor(c, s);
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
        if (Bakes(n) && smr is not null && bm is not null)
        {
            smr.Bake(bm);
            bm.RecalculateNormals();
        }
    }

    public float CalculateHeight(float x, float y) => NoiseScroll.Height(scale, xOffset, yOffset, x, y);
}
