/*
 * Checks how a curve is evaluated between its keys, how times outside them are wrapped, and how
 * its keys and tangents react to editing. A key can be added in two ways, and the expected numbers
 * depend on which is used: from a time and a value it gets automatic tangents that follow its
 * neighbours, while a CurveKey keeps the tangents it brings. The helper Flat uses the second way
 * with zero tangents, which makes segments easy to work out by hand.
 */
namespace Driftwall.Engine.Tests.Maths;

public class CurveTests
{
    /// <summary>
    /// The two-argument CurveKey has zero tangents, so these keys stay flat whatever is added next
    /// to them.
    /// </summary>
    private static Curve Flat(params (float Time, float Value)[] keys)
    {
        var curve = new Curve();
        foreach (var (time, value) in keys)
        {
            curve.AddKey(new CurveKey(time, value));
        }

        return curve;
    }

    /// <summary>
    /// With flat ends a segment follows 3s² − 2s³, where s is the fraction of the segment passed.
    /// At t = 2 that is s = 0.5 on the way from 10 to 4, giving 7.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 1.5625f)]   // s = 0.25: 10 · (3/16 − 2/64)
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(1.5f, 9.0625f)]    // second segment spans 2, s = 0.25: 10 − 6 · 0.15625
    [InlineData(2f, 7f)]
    [InlineData(3f, 4f)]
    public void Zero_tangent_keys_follow_the_smoothstep_between_neighbours(float t, float expected)
    {
        Curve curve = Flat((0f, 0f), (1f, 10f), (3f, 4f));

        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(4f, 0.5f)]
    public void Tangents_equal_to_the_chord_slope_reproduce_a_straight_line(float span, float slope)
    {
        // Only holds if the tangents (value per unit time) are scaled by the segment's length.
        var curve = new Curve(new CurveKey(0f, 0f, slope, slope), new CurveKey(span, span * slope, slope, slope));

        // An eighth of either span is exact in binary, so the loop also tests the last key. For
        // the span of 4 and slope 0.5 that value is 2.
        for (float t = 0f; t <= span; t += span / 8f)
        {
            Assert.Equal(t * slope, curve.Evaluate(t), 5);
        }
    }

    /// <summary>
    /// The keys lie at 1 and 3, a span of 2. Loop takes the remainder of the offset from the first
    /// key, so t = 4 has offset 3, remainder 1, and reads time 2. PingPong folds over twice the
    /// span, so every second pass runs backwards.
    /// </summary>
    [Theory]
    [InlineData(CurveWrap.PingPong, 4f, 1f)]        // mirrored back to 2
    [InlineData(CurveWrap.PingPong, 3.5f, 1.6875f)] // mirrored to 2.5
    [InlineData(CurveWrap.PingPong, 0.5f, 0.3125f)] // mirrored to 1.5
    [InlineData(CurveWrap.PingPong, 5f, 0f)]        // one full bounce: back at the first key
    [InlineData(CurveWrap.PingPong, 6f, 1f)]
    [InlineData(CurveWrap.PingPong, -1f, 2f)]       // two spans before: at the last key
    [InlineData(CurveWrap.Loop, 4f, 1f)]
    [InlineData(CurveWrap.Loop, 3.5f, 0.3125f)]     // repeats from 1.5
    [InlineData(CurveWrap.Loop, 0.5f, 1.6875f)]     // repeats from 2.5
    [InlineData(CurveWrap.Loop, -1f, 0f)]
    [InlineData(CurveWrap.Clamp, -5f, 0f)]
    [InlineData(CurveWrap.Clamp, 10f, 2f)]
    public void Wrap_modes_map_times_outside_the_keys_back_into_them(CurveWrap wrap, float t, float expected)
    {
        Curve curve = Flat((1f, 0f), (3f, 2f));
        // Both sides get the same mode, so one parameter serves times before and after the keys.
        curve.PreWrap = wrap;
        curve.PostWrap = wrap;

        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void Pre_and_post_wrap_each_govern_only_their_own_side()
    {
        Curve curve = Flat((1f, 0f), (3f, 2f));
        curve.PreWrap = CurveWrap.Clamp;
        curve.PostWrap = CurveWrap.PingPong;

        // If the two modes were mixed up, these would read 0.3125 and 2, as they do after the swap
        // below.
        Assert.Equal(0f, curve.Evaluate(0.5f), 5);
        Assert.Equal(1.6875f, curve.Evaluate(3.5f), 5);

        curve.PreWrap = CurveWrap.PingPong;
        curve.PostWrap = CurveWrap.Clamp;

        Assert.Equal(0.3125f, curve.Evaluate(0.5f), 5);
        Assert.Equal(2f, curve.Evaluate(3.5f), 5);
    }

    /// <summary>
    /// With fewer than two keys there is no span to wrap into, and a remainder by zero would give
    /// NaN. The wrap modes are set to show that they are ignored, and the steep tangents of the
    /// single key that it is not extrapolated.
    /// </summary>
    [Theory]
    [InlineData(-100f)]
    [InlineData(0f)]
    [InlineData(7f)]
    public void An_empty_curve_gives_zero_and_a_single_key_gives_its_value(float t)
    {
        var empty = new Curve { PreWrap = CurveWrap.PingPong, PostWrap = CurveWrap.Loop };
        var single = new Curve(new CurveKey(2f, 3.5f, 9f, 9f)) { PreWrap = CurveWrap.PingPong, PostWrap = CurveWrap.Loop };

        Assert.Equal(0f, empty.Evaluate(t));
        Assert.Equal(3.5f, single.Evaluate(t));
    }

    [Fact]
    public void Adding_a_key_at_a_taken_time_returns_minus_one_and_changes_nothing()
    {
        var curve = new Curve();
        curve.AddKey(0f, 1f);
        curve.AddKey(1f, 5f);
        curve.AddKey(2f, 2f);
        // A copy taken before the refused calls, so that any change to the keys shows in the
        // comparison.
        CurveKey[] before = curve.Keys.ToArray();

        Assert.Equal(-1, curve.AddKey(1f, 100f));
        Assert.Equal(-1, curve.AddKey(new CurveKey(2f, 100f, 3f, 3f)));
        Assert.Equal(before, curve.Keys.ToArray());
    }

    [Fact]
    public void Keys_stay_in_time_order_and_AddKey_returns_the_sorted_index()
    {
        var curve = new Curve();

        // The index is the position at the time of the call and later insertions shift it: the key
        // at time 2 is first placed at 0 and ends up at 2.
        Assert.Equal(0, curve.AddKey(2f, 20f));
        Assert.Equal(0, curve.AddKey(0f, 0f));
        Assert.Equal(1, curve.AddKey(1f, 10f));
        Assert.Equal(3, curve.AddKey(new CurveKey(3f, 30f)));
        Assert.Equal(new[] { 0f, 1f, 2f, 3f }, curve.Keys.ToArray().Select(k => k.Time));
        Assert.Equal(4, curve.Length);
    }

    [Fact]
    public void Automatic_tangents_take_the_neighbour_slope_inside_and_are_flat_at_the_ends()
    {
        var curve = new Curve();
        curve.AddKey(0f, 0f);
        curve.AddKey(1f, 1f);
        curve.AddKey(2f, 4f);

        Assert.Equal((0f, 0f), (curve[0].InTangent, curve[0].OutTangent));
        // The slope runs from the previous key to the next one, past the key itself: (4 − 0) / (2
        // − 0) = 2.
        Assert.Equal((2f, 2f), (curve[1].InTangent, curve[1].OutTangent));
        Assert.Equal((0f, 0f), (curve[2].InTangent, curve[2].OutTangent));

        // The old last key becomes an inner one and its tangent is refreshed; the key two away is untouched.
        curve.AddKey(4f, 4f);

        // The key at time 2 now lies between (1, 1) and (4, 4), so its slope is 3 / 3 = 1. The
        // neighbours of the key at time 1 are the same as before, so it keeps 2.
        Assert.Equal(1f, curve[2].InTangent, 6);
        Assert.Equal(1f, curve[2].OutTangent, 6);
        Assert.Equal(2f, curve[1].OutTangent, 6);
    }

    [Fact]
    public void Keys_with_given_tangents_are_not_refreshed_by_new_neighbours()
    {
        var curve = new Curve();
        curve.AddKey(new CurveKey(1f, 1f, 7f, -7f));
        curve.AddKey(0f, 0f);
        curve.AddKey(2f, 5f);

        // An automatic tangent would be (5 − 0) / (2 − 0) = 2.5 here.
        Assert.Equal((7f, -7f), (curve[1].InTangent, curve[1].OutTangent));
    }

    [Fact]
    public void Removing_and_moving_keys_keep_order_and_refresh_automatic_neighbours()
    {
        var curve = new Curve();
        curve.AddKey(0f, 0f);
        curve.AddKey(1f, 1f);
        curve.AddKey(2f, 4f);
        curve.AddKey(3f, 9f);

        curve.RemoveKey(3);
        // The key at time 2 had slope (9 − 1) / (3 − 1) = 4 while it was an inner one. As the last
        // key it has to become flat.
        Assert.Equal(0f, curve[2].OutTangent);

        // Time 2 is taken by another key, so the move is refused and the key stays where it was.
        Assert.Equal(-1, curve.MoveKey(0, new CurveKey(2f, 0f)));
        Assert.Equal(0f, curve[0].Time);

        // The returned index counts the order after the move: with times 1, 2 and 5 the moved key
        // is at 2.
        Assert.Equal(2, curve.MoveKey(0, new CurveKey(5f, 0f)));
        Assert.Equal(new[] { 1f, 2f, 5f }, curve.Keys.ToArray().Select(k => k.Time));
        // The key at time 1 is now the first and so flat. The one at time 2 lies between (1, 1)
        // and (5, 0), which gives −1 / 4.
        Assert.Equal(0f, curve[0].OutTangent);
        Assert.Equal(-0.25f, curve[1].OutTangent, 6);
    }

    [Fact]
    public void The_constructor_sorts_its_keys_and_drops_repeated_times()
    {
        // Time 2 is given twice, and the value listed first, 2, wins over 99.
        var curve = new Curve(new CurveKey(2f, 2f), new CurveKey(0f, 0f), new CurveKey(2f, 99f), new CurveKey(1f, 1f));

        Assert.Equal(new[] { (0f, 0f), (1f, 1f), (2f, 2f) }, curve.Keys.ToArray().Select(k => (k.Time, k.Value)));
    }

    [Fact]
    public void A_clone_is_independent_of_its_source()
    {
        Curve original = Flat((0f, 0f), (1f, 1f));
        original.PostWrap = CurveWrap.PingPong;

        Curve copy = original.Clone();
        // Changes are made on both sides, to the copy here and to the source below, so keys shared
        // in either direction would show.
        copy.AddKey(0.5f, 10f);
        copy.PreWrap = CurveWrap.Loop;
        original.ClearKeys();

        Assert.Equal(0, original.Length);
        Assert.Equal(3, copy.Length);
        Assert.Equal(CurveWrap.PingPong, copy.PostWrap);
        // Clamp is the default, which the source must still have after the copy was set to Loop.
        Assert.Equal(CurveWrap.Clamp, original.PreWrap);
        Assert.Equal(10f, copy.Evaluate(0.5f));
    }

    [Fact]
    public void Evaluating_allocates_nothing()
    {
        Curve curve = Flat((0f, 0f), (1f, 3f), (2f, -1f), (5f, 4f));
        curve.PreWrap = CurveWrap.PingPong;
        curve.PostWrap = CurveWrap.Loop;
        float sink = 0f;

        long bytes = Allocations.Of(() =>
        {
            // The range goes beyond the keys at 0 and 5 on both sides, so both wrap modes are
            // measured as well as the segments. The closure is created before the counting starts
            // and does not add to it.
            for (float t = -7f; t < 12f; t += 0.1f)
            {
                sink += curve.Evaluate(t);
            }
        });

        Assert.Equal(0, bytes);
        // Reading sink keeps the evaluations from being work without a use.
        Assert.True(float.IsFinite(sink));
    }
}
