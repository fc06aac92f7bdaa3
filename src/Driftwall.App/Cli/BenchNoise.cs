using Driftwall.Engine;

namespace Driftwall.App.Cli;

/// <summary>
/// The noise measurement, written once for `driftwall bench` and the benchmarks in bench/: the
/// batch sampler against the engine's own scalar sampler (<c>PerlinNoise.Sample</c>, one point at
/// a time) on mesh-like points — a plane's coordinates scaled and scrolled as a deformer does,
/// not random points, so neither side is flattered by branch or cache misses.
/// </summary>
public sealed class BenchNoise
{
    private const float Scale = 0.3f;
    private const float XOffset = 17.25f;
    private const float YOffset = 3.5f;

    private readonly float[] _xs;
    private readonly float[] _ys;
    private readonly float[] _batch;
    private readonly float[] _scalar;

    /// <summary>A square plane of <paramref name="side"/> × <paramref name="side"/> points.</summary>
    public BenchNoise(int side)
    {
        var mesh = MeshGenerators.Plane(20f, 20f, side - 1, side - 1);
        Count = mesh.VertexCount;
        (_xs, _ys, _batch, _scalar) = (new float[Count], new float[Count], new float[Count], new float[Count]);
        for (var i = 0; i < Count; i++)
        {
            (_xs[i], _ys[i]) = (mesh.Vertices[i].X, mesh.Vertices[i].Z);
        }
    }

    public int Count { get; }

    public void Batch() => PerlinNoise.SampleMany(_xs, _ys, Scale, XOffset, YOffset, _batch);

    public void Scalar()
    {
        for (var i = 0; i < _xs.Length; i++)
        {
            _scalar[i] = PerlinNoise.Sample(_xs[i] * Scale + XOffset, _ys[i] * Scale + YOffset);
        }
    }

    /// <summary>The largest difference between the two samplers' last results: both must give the same field.</summary>
    public float LargestDifference()
    {
        var worst = 0f;
        for (var i = 0; i < Count; i++)
        {
            worst = float.Max(worst, float.Abs(_batch[i] - _scalar[i]));
        }
        return worst;
    }
}
