/*
 * Checks gradients, which hold two separate lists of stops, one for colour and one for alpha, each
 * interpolated by itself and then joined into one result. SetKeys replaces both lists at once, and
 * an empty one falls back to white or to opaque. Results are compared through AssertColour.
 */
namespace Driftwall.Engine.Tests.Maths;

public class GradientTests
{
    /// <summary>
    /// Allows for rounding in the interpolation, channel by channel, and reports the whole colours
    /// on failure.
    /// </summary>
    private static void AssertColour(Colour expected, Colour actual)
    {
        Assert.True(
            float.Abs(expected.R - actual.R) < 1e-5f && float.Abs(expected.G - actual.G) < 1e-5f &&
            float.Abs(expected.B - actual.B) < 1e-5f && float.Abs(expected.A - actual.A) < 1e-5f,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Without_keys_it_is_opaque_white()
    {
        AssertColour(Colour.White, new Gradient().Evaluate(0.3f));
    }

    [Theory]
    [InlineData(-1f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f, 1f)]   // colour halfway, alpha still on its first stop
    [InlineData(0.5f, 0f, 1f, 0f, 1f)]
    [InlineData(0.75f, 0f, 1f, 0f, 0.6f)]     // colour held, alpha halfway
    [InlineData(1f, 0f, 1f, 0f, 0.2f)]
    [InlineData(3f, 0f, 1f, 0f, 0.2f)]
    public void Colour_and_alpha_blend_linearly_on_their_own_stops_and_hold_outside(float t, float r, float g, float b, float a)
    {
        // The colour stops are at 0 and 0.5 and the alpha stops at 0.5 and 1, so the two lists
        // overlap at one time only. The colours themselves carry alpha 0, which must not reach the
        // result.
        var gradient = new Gradient();
        gradient.SetKeys(
            [new GradientColourKey(new Colour(1f, 0f, 0f, 0f), 0f), new GradientColourKey(new Colour(0f, 1f, 0f, 0f), 0.5f)],
            [new GradientAlphaKey(1f, 0.5f), new GradientAlphaKey(0.2f, 1f)]);

        AssertColour(new Colour(r, g, b, a), gradient.Evaluate(t));
    }

    [Fact]
    public void Keys_given_out_of_order_are_sorted_by_time()
    {
        var gradient = new Gradient();
        gradient.SetKeys(
            [
                new GradientColourKey(Colour.White, 1f),
                new GradientColourKey(Colour.Black, 0f),
                new GradientColourKey(new Colour(1f, 0f, 0f), 0.5f),
            ],
            [new GradientAlphaKey(0f, 1f), new GradientAlphaKey(1f, 0f)]);

        // Sorting is checked on the stored keys too, not only through the blended values below.
        Assert.Equal(new[] { 0f, 0.5f, 1f }, gradient.ColourKeys.ToArray().Select(k => k.Time));
        // Halfway from black to red gives 0.5 red, and alpha falling from 1 to 0 has reached 0.75
        // a quarter of the way along.
        AssertColour(new Colour(0.5f, 0f, 0f, 0.75f), gradient.Evaluate(0.25f));
        AssertColour(new Colour(1f, 0.5f, 0.5f, 0.25f), gradient.Evaluate(0.75f));
    }

    [Fact]
    public void A_clone_keeps_its_own_keys()
    {
        var original = new Gradient();
        // The alpha list is empty, so the black evaluates as opaque.
        original.SetKeys([new GradientColourKey(Colour.Black, 0f)], []);

        Gradient copy = original.Clone();
        // Emptying the source must leave the copy black, while the source itself returns to the
        // white it had without keys.
        original.SetKeys([], []);

        AssertColour(Colour.Black, copy.Evaluate(0.5f));
        AssertColour(Colour.White, original.Evaluate(0.5f));
    }

    [Fact]
    public void Evaluating_allocates_nothing()
    {
        var gradient = new Gradient();
        gradient.SetKeys(
            [new GradientColourKey(Colour.Black, 0f), new GradientColourKey(Colour.White, 1f)],
            [new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 1f)]);
        float sink = 0f;

        long bytes = Allocations.Of(() =>
        {
            // Starts before the first stop and ends after the last, so holding at the ends is
            // measured along with blending.
            for (float t = -0.5f; t < 1.5f; t += 0.05f)
            {
                sink += gradient.Evaluate(t).G;
            }
        });

        Assert.Equal(0, bytes);
        // Green rises from 0 to 1 over the stops, so a sum of zero would mean that nothing was
        // evaluated.
        Assert.True(sink > 0f);
    }
}
