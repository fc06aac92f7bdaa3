using System.Runtime.CompilerServices;
using Driftwall.Engine;

namespace Driftwall.Geometry;

/// <summary>
/// Sample buffers for a deformer that reads the noise at many points a frame: the points are written
/// term by term, then sampled in one vectorised pass. Sized once before the first frame.
/// </summary>
internal sealed class NoiseBatch
{
    private float[] _u = [];
    private float[] _v = [];
    private float[] _h = [];
    private float _scale;
    private float _xOffset;
    private float _yOffset;

    /// <summary>Points per term.</summary>
    public int Count { get; private set; }

    public void Prepare(int count, int terms)
    {
        Count = count;
        int total = count * terms;
        if (_u.Length != total)
        {
            _u = new float[total];
            _v = new float[total];
            _h = new float[total];
        }
    }

    public void Begin(float scale, float xOffset, float yOffset)
    {
        _scale = scale;
        _xOffset = xOffset;
        _yOffset = yOffset;
    }

    /// <summary>The point Perlin(scale × a + xOffset, scale × b + yOffset).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Set(int term, int i, float a, float b)
    {
        int k = term * Count + i;
        _u[k] = _scale * a + _xOffset;
        _v[k] = _scale * b + _yOffset;
    }

    /// <summary>The point Perlin(scale × a × xOffset, scale × b × yOffset): offsets that multiply.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetProduct(int term, int i, float a, float b)
    {
        int k = term * Count + i;
        _u[k] = _scale * a * _xOffset;
        _v[k] = _scale * b * _yOffset;
    }

    public void Sample() => PerlinNoise.SampleMany(_u, _v, _h);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float H(int term, int i) => _h[term * Count + i];
}
