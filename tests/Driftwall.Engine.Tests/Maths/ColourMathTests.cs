/*
 * Checks the conversions between RGB and HSV and between gamma and linear values, mostly in both
 * directions, and the ordering of luminance. Channels run from 0 to 1, and so does hue, where 1
 * stands for a full turn and not for 360.
 */
namespace Driftwall.Engine.Tests.Maths;

public class ColourMathTests
{
    /// <summary>
    /// Columns are r, g, b and then h, s, v. In the mixed row the maximum is 0.8 and the spread
    /// 0.6, so s = 0.6 / 0.8 = 0.75 and h = (4 + (0.2 − 0.4) / 0.6) / 6 = 11/18. Greys have no hue
    /// and must give 0, and black must also give saturation 0 instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(1f, 1f, 0f, 1f / 6f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 1f / 3f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 2f / 3f, 1f, 1f)]
    [InlineData(1f, 0f, 1f, 5f / 6f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(0.2f, 0.4f, 0.8f, 11f / 18f, 0.75f, 0.8f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void Rgb_and_hsv_convert_both_ways(float r, float g, float b, float h, float s, float v)
    {
        ColourMath.RgbToHsv(new Colour(r, g, b), out float hh, out float ss, out float vv);
        Colour back = ColourMath.HsvToRgb(h, s, v);

        Assert.Equal(h, hh, 5);
        Assert.Equal(s, ss, 5);
        Assert.Equal(v, vv, 5);
        Assert.Equal(r, back.R, 5);
        Assert.Equal(g, back.G, 5);
        Assert.Equal(b, back.B, 5);
        // No alpha was passed to HsvToRgb, so the result has to be opaque.
        Assert.Equal(1f, back.A);
    }

    [Fact]
    public void Hue_wraps_so_one_is_red_again()
    {
        // A full turn lands on hue 0. The alpha argument must come through unchanged.
        Colour c = ColourMath.HsvToRgb(1f, 1f, 1f, 0.3f);

        Assert.Equal(new Colour(1f, 0f, 0f, 0.3f), c);
    }

    [Fact]
    public void Hsv_round_trip_holds_across_the_colour_cube()
    {
        // Steps of 0.125 are exact in binary, so the loops reach 1 itself: 9 values per channel,
        // 729 colours.
        for (float r = 0f; r <= 1f; r += 0.125f)
        {
            for (float g = 0f; g <= 1f; g += 0.125f)
            {
                for (float b = 0f; b <= 1f; b += 0.125f)
                {
                    ColourMath.RgbToHsv(new Colour(r, g, b), out float h, out float s, out float v);
                    // Hue must stay below 1, otherwise red would have two hues, 0 and 1.
                    Assert.InRange(h, 0f, 0.9999999f);
                    Colour back = ColourMath.HsvToRgb(h, s, v);
                    Assert.True(
                        float.Abs(back.R - r) < 1e-5f && float.Abs(back.G - g) < 1e-5f && float.Abs(back.B - b) < 1e-5f,
                        $"({r}, {g}, {b}) came back as {back}");
                }
            }
        }
    }

    /// <summary>
    /// The sRGB curve is a straight line of slope 1 / 12.92 near black and a power curve above. The
    /// 0.02 row tests the line, the 0.5 row the power part: ((0.5 + 0.055) / 1.055)^2.4 ≈ 0.21404.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.02f, 0.02f / 12.92f)]
    [InlineData(0.5f, 0.2140411f)]
    [InlineData(1f, 1f)]
    public void Gamma_and_linear_follow_the_srgb_curve(float gamma, float linear)
    {
        Assert.Equal(linear, ColourMath.GammaToLinear(gamma), 5);
        Assert.Equal(gamma, ColourMath.LinearToGamma(linear), 5);
    }

    [Fact]
    public void Colour_conversions_leave_alpha_alone()
    {
        var c = new Colour(0.5f, 0.25f, 1f, 0.4f);

        // Compared without tolerance, since alpha is to be carried over and not put through the
        // curve.
        Assert.Equal(0.4f, ColourMath.GammaToLinear(c).A);
        Assert.Equal(0.4f, ColourMath.LinearToGamma(c).A);
        Assert.Equal(0.25f, ColourMath.LinearToGamma(ColourMath.GammaToLinear(c)).G, 5);
    }

    [Fact]
    public void Luminance_weighs_green_over_red_over_blue_and_white_is_one()
    {
        Assert.Equal(1f, ColourMath.Luminance(Colour.White), 5);
        Assert.Equal(0f, ColourMath.Luminance(Colour.Black));
        // With a single channel at full strength, the result is that channel's weight.
        float red = ColourMath.Luminance(new Colour(1f, 0f, 0f));
        float green = ColourMath.Luminance(new Colour(0f, 1f, 0f));
        float blue = ColourMath.Luminance(new Colour(0f, 0f, 1f));
        Assert.True(green > red && red > blue);
    }
}
