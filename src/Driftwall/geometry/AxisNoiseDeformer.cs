using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Geometry;

/// <summary>
/// The body shared by the deformers that move a list of items off their rest local positions by
/// scrolling noise with a power per axis: x by (y, z), y by (x, z), z by (x, y). Scrolls after the
/// step. The families differ only in what they collect and how an item's position is reached.
/// </summary>
/// <remarks>
/// With both <see cref="smr"/> and <see cref="mf"/> set, the skinned renderer is baked into <see cref="mf"/>'s
/// working mesh once the step has placed every item (one bake holds them all; with no items nothing is baked).
/// </remarks>
public abstract class AxisNoiseDeformer<TItem> : Component where TItem : class
{
    public float powerX;
    public float powerY;
    public float powerZ;
    public float scale;
    public float timeScale;
    public TItem[] cubePos = [];
    internal float[] yPos = [];
    internal float[] xPos = [];
    internal float[] zPos = [];
    internal float xOffset;
    internal float yOffset;
    public int skiper;
    public SkinnedMeshDrawer? smr;
    public MeshDrawer? mf;
    internal Mesh? bm;

    private readonly NoiseBatch _batch = new();

    /// <summary>The items the deformer moves, in the order the skip counts them.</summary>
    protected abstract TItem[] Collect(int skip);

    /// <summary>The node whose local position stands for the item.</summary>
    protected abstract Node NodeOf(TItem item);

    protected override void OnCreate()
    {
        if (smr is not null && mf is not null)
        {
            bm = mf.Mesh;
        }
    }

    protected override void OnFirstFrame()
    {
        cubePos = Collect(skiper);
        xPos = new float[cubePos.Length];
        yPos = new float[cubePos.Length];
        zPos = new float[cubePos.Length];
        for (int i = 0; i < cubePos.Length; i++)
        {
            var p = NodeOf(cubePos[i]).LocalPosition;
            xPos[i] = p.X;
            yPos[i] = p.Y;
            zPos[i] = p.Z;
        }
        _batch.Prepare(cubePos.Length, 3);
        MakeNoise();
    }

    protected override void OnFrame()
    {
        MakeNoise();
        NoiseScroll.Advance(ref xOffset, ref yOffset, World.Clock.FrameTime, timeScale);
    }

    public void MakeNoise()
    {
        int n = Math.Min(cubePos.Length, xPos.Length);
        var b = _batch;
        b.Begin(scale, xOffset, yOffset);
        for (int i = 0; i < n; i++)
        {
            float x = xPos[i], y = yPos[i], z = zPos[i];
            b.Set(0, i, y, z);
            b.Set(1, i, x, z);
            b.Set(2, i, x, y);
        }
        b.Sample();
        for (int i = 0; i < n; i++)
        {
            float x = xPos[i], y = yPos[i], z = zPos[i];
            NodeOf(cubePos[i]).LocalPosition = new Vector3(x + b.H(0, i) * powerX, y + b.H(1, i) * powerY, z + b.H(2, i) * powerZ);
        }
        if (n > 0 && smr is not null && mf is not null && bm is not null)
        {
            smr.Bake(bm);
            bm.RecalculateNormals();
        }
    }

    public float CalculateHeight(float x, float y) => NoiseScroll.Height(scale, xOffset, yOffset, x, y);
}
