using System.Numerics;
using Driftwall.Engine;

namespace Driftwall;

/// <summary>
/// Moves every vertex of the object's own mesh off its rest position by scrolling noise: each axis by the
/// noise of the other two rest coordinates, x by (y, z), y by (x, z), z by (y, x). Scrolls after the step.
/// </summary>
public sealed class WaveTest : Component
{
    public float powerX;
    public float powerY;
    public float powerZ;
    public float scale;
    public float timeScale;
    internal float xOffset;
    internal float yOffset;
    internal MeshDrawer? mf;
    internal Vector3[] svert = [];

    private readonly NoiseBatch _batch = new();

    protected override void OnFirstFrame()
    {
        mf = Get<MeshDrawer>();
        svert = (Vector3[])(mf?.SharedMesh?.Vertices.Clone() ?? Array.Empty<Vector3>());
        _batch.Prepare(svert.Length, 3);
        MakeNoise();
    }

    protected override void OnFrame()
    {
        MakeNoise();
        NoiseScroll.Advance(ref xOffset, ref yOffset, World.Clock.FrameTime, timeScale);
    }

    public void MakeNoise()
    {
        var mesh = mf?.Mesh;
        if (mesh is null)
        {
            return;
        }
        var verts = mesh.Vertices;
        int n = Math.Min(verts.Length, svert.Length);
        var rest = svert;
        var b = _batch;
        b.Begin(scale, xOffset, yOffset);
        for (int i = 0; i < n; i++)
        {
            var s = rest[i];
            b.Set(0, i, s.Y, s.Z);
            b.Set(1, i, s.X, s.Z);
            b.Set(2, i, s.Y, s.X);
        }
        b.Sample();
        for (int i = 0; i < n; i++)
        {
            var s = rest[i];
            verts[i] = new Vector3(s.X + b.H(0, i) * powerX, s.Y + b.H(1, i) * powerY, s.Z + b.H(2, i) * powerZ);
        }
        mesh.MarkVerticesChanged();
        mesh.RecalculateNormals();
    }

    public float CalculateHeight(float x, float y) => NoiseScroll.Height(scale, xOffset, yOffset, x, y);
}
