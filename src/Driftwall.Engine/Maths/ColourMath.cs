namespace Driftwall.Engine;

/// <summary>
/// Colour-space conversions. Hue, saturation and value are each 0..1 (hue 0 and 1 are both red). Gamma means
/// the sRGB transfer curve; alpha passes through every conversion unchanged.
/// </summary>
public static class ColourMath
{
    /// <summary>Hue, saturation and value of a colour's r, g and b; a grey has hue 0 and saturation 0.</summary>
    public static void RgbToHsv(Colour rgb, out float h, out float s, out float v)
    {
        float r = rgb.R, g = rgb.G, b = rgb.B;
        float max = float.Max(r, float.Max(g, b));
        float min = float.Min(r, float.Min(g, b));
        float chroma = max - min;
        v = max;
        s = max > 0f ? chroma / max : 0f;
        if (chroma <= 0f)
        {
            h = 0f;
            return;
        }

        float sector;
        if (max == r)
        {
            sector = (g - b) / chroma;
            if (sector < 0f)
            {
                sector += 6f;
            }
        }
        else if (max == g)
        {
            sector = (b - r) / chroma + 2f;
        }
        else
        {
            sector = (r - g) / chroma + 4f;
        }

        h = sector / 6f;
        if (h >= 1f)
        {
            h = 0f;
        }
    }

    /// <summary>The opaque colour with hue h (wrapped into 0..1), saturation s and value v.</summary>
    public static Colour HsvToRgb(float h, float s, float v) => HsvToRgb(h, s, v, 1f);

    public static Colour HsvToRgb(float h, float s, float v, float alpha)
    {
        s = MathUtil.Clamp01(s);
        float sector = MathUtil.Repeat(h, 1f) * 6f;
        int i = Math.Min((int)sector, 5);
        float f = sector - i;
        float p = v * (1f - s);
        float q = v * (1f - s * f);
        float t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Colour(v, t, p, alpha),
            1 => new Colour(q, v, p, alpha),
            2 => new Colour(p, v, t, alpha),
            3 => new Colour(p, q, v, alpha),
            4 => new Colour(t, p, v, alpha),
            _ => new Colour(v, p, q, alpha),
        };
    }

    /// <summary>An sRGB-encoded component to linear light.</summary>
    public static float GammaToLinear(float c) =>
        c <= 0.04045f ? c / 12.92f : float.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>A linear-light component to sRGB encoding.</summary>
    public static float LinearToGamma(float c) =>
        c <= 0.0031308f ? c * 12.92f : 1.055f * float.Pow(c, 1f / 2.4f) - 0.055f;

    public static Colour GammaToLinear(Colour c) =>
        new(GammaToLinear(c.R), GammaToLinear(c.G), GammaToLinear(c.B), c.A);

    public static Colour LinearToGamma(Colour c) =>
        new(LinearToGamma(c.R), LinearToGamma(c.G), LinearToGamma(c.B), c.A);

    /// <summary>Relative luminance with the Rec. 709 weights; meaningful for linear-light colours.</summary>
    public static float Luminance(Colour c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
