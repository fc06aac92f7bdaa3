namespace Driftwall.Engine;

/// <summary>
/// A colour ramp over 0..1: colour stops and alpha stops, each blended linearly between neighbouring stops and
/// held at the end stops outside them. Without colour stops the colour is white; without alpha stops the alpha
/// is 1. <see cref="Evaluate"/> allocates nothing.
/// </summary>
public sealed class Gradient
{
    private GradientColourKey[] _colourKeys = [];
    private GradientAlphaKey[] _alphaKeys = [];

    /// <summary>Colour stops in time order.</summary>
    public ReadOnlySpan<GradientColourKey> ColourKeys => _colourKeys;

    /// <summary>Alpha stops in time order.</summary>
    public ReadOnlySpan<GradientAlphaKey> AlphaKeys => _alphaKeys;

    /// <summary>
    /// Replaces both sets of stops with copies of the given ones, sorted by time. Stops that share a time keep
    /// their given order, which makes a hard edge there.
    /// </summary>
    public void SetKeys(ReadOnlySpan<GradientColourKey> colourKeys, ReadOnlySpan<GradientAlphaKey> alphaKeys)
    {
        var colours = colourKeys.ToArray();
        var alphas = alphaKeys.ToArray();
        InsertionSort(colours, static k => k.Time);
        InsertionSort(alphas, static k => k.Time);
        _colourKeys = colours;
        _alphaKeys = alphas;
    }

    public Colour Evaluate(float t)
    {
        float r = 1f, g = 1f, b = 1f, a = 1f;

        GradientColourKey[] colours = _colourKeys;
        if (colours.Length > 0)
        {
            int i = Segment(colours, t, out float f);
            Colour c0 = colours[i].Colour;
            Colour c1 = colours[Math.Min(i + 1, colours.Length - 1)].Colour;
            r = c0.R + (c1.R - c0.R) * f;
            g = c0.G + (c1.G - c0.G) * f;
            b = c0.B + (c1.B - c0.B) * f;
        }

        GradientAlphaKey[] alphas = _alphaKeys;
        if (alphas.Length > 0)
        {
            int i = Segment(alphas, t, out float f);
            float a0 = alphas[i].Alpha;
            float a1 = alphas[Math.Min(i + 1, alphas.Length - 1)].Alpha;
            a = a0 + (a1 - a0) * f;
        }

        return new Colour(r, g, b, a);
    }

    /// <summary>A copy with its own stops.</summary>
    public Gradient Clone() => new()
    {
        _colourKeys = (GradientColourKey[])_colourKeys.Clone(),
        _alphaKeys = (GradientAlphaKey[])_alphaKeys.Clone(),
    };

    private static int Segment(GradientColourKey[] keys, float t, out float fraction)
    {
        int last = keys.Length - 1;
        if (t <= keys[0].Time)
        {
            fraction = 0f;
            return 0;
        }

        if (t >= keys[last].Time)
        {
            fraction = 0f;
            return last;
        }

        int i = 0;
        while (keys[i + 1].Time <= t)
        {
            i++;
        }

        fraction = (t - keys[i].Time) / (keys[i + 1].Time - keys[i].Time);
        return i;
    }

    private static int Segment(GradientAlphaKey[] keys, float t, out float fraction)
    {
        int last = keys.Length - 1;
        if (t <= keys[0].Time)
        {
            fraction = 0f;
            return 0;
        }

        if (t >= keys[last].Time)
        {
            fraction = 0f;
            return last;
        }

        int i = 0;
        while (keys[i + 1].Time <= t)
        {
            i++;
        }

        fraction = (t - keys[i].Time) / (keys[i + 1].Time - keys[i].Time);
        return i;
    }

    private static void InsertionSort<T>(T[] items, Func<T, float> time)
    {
        for (int i = 1; i < items.Length; i++)
        {
            T item = items[i];
            float key = time(item);
            int j = i - 1;
            while (j >= 0 && time(items[j]) > key)
            {
                items[j + 1] = items[j];
                j--;
            }

            items[j + 1] = item;
        }
    }
}
