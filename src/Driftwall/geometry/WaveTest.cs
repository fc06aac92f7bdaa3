using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Geometry;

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

    // The rest vertices again as one column per axis, so the sampler reads its points straight from them,
    // and one column of heights per axis.
    private Vector3[] _columnsOf = [];
    private float[] _restX = [];
    private float[] _restY = [];
    private float[] _restZ = [];
    private float[] _hX = [];
    private float[] _hY = [];
    private float[] _hZ = [];

    protected override void OnFirstFrame()
    {
        mf = Get<MeshDrawer>();
        svert = (Vector3[])(mf?.SharedMesh?.Vertices.Clone() ?? Array.Empty<Vector3>());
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
        if (!ReferenceEquals(_columnsOf, svert))
        {
            SplitRest();
        }
        var verts = mesh.Vertices;
        int n = Math.Min(verts.Length, svert.Length);
        var rx = _restX.AsSpan(0, n);
        var ry = _restY.AsSpan(0, n);
        var rz = _restZ.AsSpan(0, n);
        var hx = _hX.AsSpan(0, n);
        var hy = _hY.AsSpan(0, n);
        var hz = _hZ.AsSpan(0, n);
        PerlinNoise.SampleMany(ry, rz, scale, xOffset, yOffset, hx);
        PerlinNoise.SampleMany(rx, rz, scale, xOffset, yOffset, hy);
        PerlinNoise.SampleMany(ry, rx, scale, xOffset, yOffset, hz);
        var output = verts.AsSpan(0, n);
        for (int i = 0; i < output.Length; i++)
        {
            output[i] = new Vector3(rx[i] + hx[i] * powerX, ry[i] + hy[i] * powerY, rz[i] + hz[i] * powerZ);
        }
        mesh.MarkVerticesChanged();
        mesh.RecalculateNormals();
    }

    private void SplitRest()
    {
        int n = svert.Length;
        _restX = new float[n];
        _restY = new float[n];
        _restZ = new float[n];
        _hX = new float[n];
        _hY = new float[n];
        _hZ = new float[n];
        for (int i = 0; i < n; i++)
        {
            _restX[i] = svert[i].X;
            _restY[i] = svert[i].Y;
            _restZ[i] = svert[i].Z;
        }
        _columnsOf = svert;
    }

    public float CalculateHeight(float x, float y) => NoiseScroll.Height(scale, xOffset, yOffset, x, y);
}
