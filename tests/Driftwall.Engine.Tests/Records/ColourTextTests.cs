/*
 * Pins down the text form of a Colour in both directions. Writing gives eight hex digits in the
 * order red, green, blue, alpha; reading also takes lower case and the shorter forms of six and
 * three or four digits. TryRead reports failure by its result and must then leave the caller's
 * colour alone.
 */
namespace Driftwall.Engine.Tests.Records;

public class ColourTextTests
{
    /// <summary>
    /// A channel is scaled by 255, so 0.2 gives 51, which is 33 in hex. Values out of range clamp
    /// to 00 or FF, and NaN is written as 00.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, "FF8000FF")] // 127.5 goes to the even 128
    [InlineData(0f, 0f, 0f, 0f, "00000000")]
    [InlineData(1f, 1f, 1f, 1f, "FFFFFFFF")]
    [InlineData(1.5f, -0.5f, 100f, -100f, "FF00FF00")]
    [InlineData(float.NaN, float.PositiveInfinity, float.NegativeInfinity, 0.2f, "00FF0033")]
    [InlineData(0.2f, 0.4f, 0.6f, 0.8f, "336699CC")]
    public void A_colour_is_written_as_eight_upper_case_digits_rounded_half_to_even_and_clamped(float r, float g, float b, float a, string text) =>
        Assert.Equal(text, ColourText.Write(new Colour(r, g, b, a)));

    [Fact]
    public void Every_byte_survives_a_read_and_a_write()
    {
        for (var b = 0; b < 256; b++)
        {
            // Green runs against the other channels (b = 1 gives 01FE0101), so a mix-up of green
            // with a neighbour would show.
            var text = $"{b:X2}{255 - b:X2}{b:X2}{b:X2}";
            var colour = default(Colour);
            Assert.True(ColourText.TryRead(text, ref colour));
            Assert.Equal(text, ColourText.Write(colour));
        }
    }

    /// <summary>
    /// Without alpha digits the alpha is 255. In the short forms each digit is doubled: 8 becomes
    /// 88, which is 136.
    /// </summary>
    [Theory]
    [InlineData("FF8000FF", 255, 128, 0, 255)]
    [InlineData("ff8000cc", 255, 128, 0, 204)]
    [InlineData("1a2B3c4D", 0x1A, 0x2B, 0x3C, 0x4D)]
    [InlineData("FF8000", 255, 128, 0, 255)]
    [InlineData("f80", 255, 136, 0, 255)]
    [InlineData("F80C", 255, 136, 0, 204)]
    public void A_colour_text_is_read_digit_pair_by_pair_over_255(string text, int r, int g, int b, int a)
    {
        var colour = default(Colour);
        Assert.True(ColourText.TryRead(text, ref colour));
        Assert.Equal(new Colour(r / 255f, g / 255f, b / 255f, a / 255f), colour);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#FF8000FF")]
    [InlineData("##FF8000")]
    [InlineData("F")]
    [InlineData("FF")]
    [InlineData("FF800")]
    [InlineData("FF8000F")]
    [InlineData("FF8000FF0")]
    [InlineData("GG8000FF")]
    [InlineData("FF80 0FF")]
    [InlineData(" FF8000")]
    [InlineData("FF8000 ")]
    [InlineData("0xFF80")]
    [InlineData("+F8000")]
    [InlineData("FF８000")] // a full-width digit is not a hex digit
    public void A_text_that_is_not_a_colour_leaves_the_colour_unchanged(string? text)
    {
        // The start value differs from the default colour, so both a reset and a half-finished
        // read would be noticed, as with "FF80 0FF", whose first two pairs are valid.
        var colour = new Colour(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.False(ColourText.TryRead(text, ref colour));
        Assert.Equal(new Colour(0.1f, 0.2f, 0.3f, 0.4f), colour);
    }
}
