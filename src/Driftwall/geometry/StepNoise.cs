using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Geometry;

/// <summary>
/// A fixed noise pattern on the object's own mesh whose overall strength swings up and down as a
/// triangle wave; at each swing minimum (where nothing shows) the pattern is redrawn and the y power
/// flips. The noise does not scroll: its offsets multiply the coordinates, and values below
/// <see cref="zeroPoint"/> count as 0.
/// </summary>
public sealed class StepNoise : Component
{
    public float power;
    public float zeroPoint;
    internal float step = 1f;
    internal float pStep;
    public float speed;
    public float powerX;
    public float powerY;
    public float powerZ;
    public float scale;
    internal bool ofs = true;
    internal float xOffset;
    internal float yOffset;
    internal MeshDrawer? mf;
    internal Vector3[] svert = [];

    private readonly NoiseBatch _batch = new();

    protected override void OnFirstFrame()
    {
        pStep = step;
        mf = Get<MeshDrawer>();
        svert = (Vector3[])(mf?.SharedMesh?.Vertices.Clone() ?? Array.Empty<Vector3>());
        _batch.Prepare(svert.Length, 3);
        OffSet();
        MakeNoise();
    }

    protected override void OnFrame()
    {
        MakeNoise();
        power = Swing(World.Clock.Time * speed, pStep);
        if (power < 0.01f && ofs)
        {
            World.Log.Write(World.Clock.Time);
            powerY = -powerY;
            OffSet();
            ofs = false;
        }
        else if (power > 0.1f)
        {
            ofs = true;
        }
    }

    /// <summary>Draws new random offsets, changing the pattern.</summary>
    public void OffSet()
    {
        xOffset = World.Random.Range(0.1f, 0.99f);
        yOffset = World.Random.Range(0.1f, 0.99f);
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
            b.SetProduct(0, i, s.Y, s.Z);
            b.SetProduct(1, i, s.X, s.Z);
            b.SetProduct(2, i, s.Y, s.X);
        }
        b.Sample();
        float z = zeroPoint;
        for (int i = 0; i < n; i++)
        {
            var s = rest[i];
            verts[i] = new Vector3(
                s.X + power * (DeadZone(b.H(0, i), z) * powerX),
                s.Y + power * (DeadZone(b.H(1, i), z) * powerY),
                s.Z + power * (DeadZone(b.H(2, i), z) * powerZ));
        }
        mesh.MarkVerticesChanged();
        mesh.RecalculateNormals();
    }

    public float CalculateHeight(float x, float y) =>
        DeadZone(PerlinNoise.Sample(scale * x * xOffset, scale * y * yOffset), zeroPoint);

    private static float DeadZone(float n, float zeroPoint) => float.Abs(n) < zeroPoint ? 0f : n;

    /// <summary>
    /// Triangle wave 0 → length → 0 over 2 × length. Worked in double because the engine's time is a
    /// double: a float phase would go coarse after a few days of running.
    /// </summary>
    private static float Swing(double t, float length)
    {
        if (!(length > 0f))
        {
            return 0f;
        }
        double period = 2.0 * length;
        double r = t - Math.Floor(t / period) * period;
        return (float)(length - Math.Abs(r - length));
    }
}
