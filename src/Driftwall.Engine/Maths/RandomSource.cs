using System.Diagnostics;
using System.Numerics;

namespace Driftwall.Engine;

/// <summary>
/// Seedable pseudo-random numbers for components (xoshiro128** seeded through SplitMix64). Floats include
/// both ends of their range; integers exclude the upper end. One instance belongs to one thread; no call
/// allocates. The same seed gives the same sequence on every machine.
/// </summary>
public class RandomSource
{
    private static int s_instances;

    private uint _s0, _s1, _s2, _s3;

    /// <summary>Seeded from the clock and a per-process counter, so two sources made together still differ.</summary>
    public RandomSource()
        : this(unchecked((int)Stopwatch.GetTimestamp() ^ (Interlocked.Increment(ref s_instances) * -1640531527)))
    {
    }

    public RandomSource(int seed)
    {
        ulong state = unchecked((ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL);
        ulong a = SplitMix64(ref state);
        ulong b = SplitMix64(ref state);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            _s0 = 1;
        }
    }

    /// <summary>A uniform float in [0, 1], both ends included (a grid of 2^24 evenly spaced values).</summary>
    public float Value => (NextBits() >> 8) / 16777215f;

    /// <summary>A uniform float between min and max, both ends included; the ends may come in either order.</summary>
    public float Range(float min, float max)
    {
        float v = Value;
        if (v >= 1f)
        {
            return max;
        }

        float r = min + (max - min) * v;
        return min <= max ? MathUtil.Clamp(r, min, max) : MathUtil.Clamp(r, max, min);
    }

    /// <summary>A uniform integer in [min, max), without bias; min when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        uint span = (uint)((long)max - min);
        // Multiply-and-shift maps 32 random bits onto the span; the rare low products that would favour some
        // results are drawn again.
        ulong m = (ulong)NextBits() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = unchecked(0u - span) % span;
            while (low < threshold)
            {
                m = (ulong)NextBits() * span;
                low = (uint)m;
            }
        }

        return (int)(min + (long)(m >> 32));
    }

    /// <summary>A uniform point in the solid unit ball.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>A uniform point on the unit sphere's surface.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float angle = Value * (2f * float.Pi);
            float r = float.Sqrt(float.Max(0f, 1f - z * z));
            return new Vector3(r * float.Cos(angle), r * float.Sin(angle), z);
        }
    }

    /// <summary>A uniform point in the unit disc.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>A rotation drawn uniformly from all rotations.</summary>
    public Quaternion RotationUniform
    {
        get
        {
            float u1 = Value;
            float a2 = Value * (2f * float.Pi);
            float a3 = Value * (2f * float.Pi);
            float s1 = float.Sqrt(1f - u1);
            float s2 = float.Sqrt(u1);
            return Quaternion.Normalize(new Quaternion(
                s1 * float.Sin(a2), s1 * float.Cos(a2), s2 * float.Sin(a3), s2 * float.Cos(a3)));
        }
    }

    /// <summary>An opaque colour with hue, saturation and value each drawn from its closed range (all 0..1).</summary>
    public Colour ColourHsv(float hueMin = 0f, float hueMax = 1f, float saturationMin = 0f, float saturationMax = 1f,
        float valueMin = 0f, float valueMax = 1f) =>
        ColourMath.HsvToRgb(Range(hueMin, hueMax), Range(saturationMin, saturationMax), Range(valueMin, valueMax));

    /// <summary>
    /// The raw 32 uniform bits that every other member derives from. A subclass may replace it to replay
    /// chosen draws.
    /// </summary>
    protected virtual uint NextBits()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    private static ulong SplitMix64(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
