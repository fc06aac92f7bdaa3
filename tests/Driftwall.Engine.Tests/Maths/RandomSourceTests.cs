/*
 * Checks RandomSource in two ways. FixedBits overrides the raw 32-bit draw so that the lowest and
 * highest outcomes of a range can be asked for directly, while seeded sources are drawn from many
 * times to check bounds, evenness and repeatability. The seeds are fixed, so the statistical
 * checks give the same outcome on each run.
 */
using System.Numerics;

namespace Driftwall.Engine.Tests.Maths;

public class RandomSourceTests
{
    /// <summary>Replays one fixed 32-bit draw, to reach the ends of every range on purpose.</summary>
    private sealed class FixedBits(uint bits) : RandomSource(0)
    {
        protected override uint NextBits() => bits;
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_another_seed_another()
    {
        var a = new RandomSource(1234);
        var b = new RandomSource(1234);
        var c = new RandomSource(1235);
        // Stored as an array because it is compared twice; a lazy query would draw fresh numbers
        // from a the second time.
        var fromA = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1_000_000)).ToArray();

        Assert.Equal(fromA, Enumerable.Range(0, 50).Select(_ => b.Range(0, 1_000_000)));
        Assert.NotEqual(fromA, Enumerable.Range(0, 50).Select(_ => c.Range(0, 1_000_000)));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-3, 2)]
    [InlineData(10, 11)]
    [InlineData(0, 360)]
    public void Integer_ranges_never_return_the_upper_end_and_hit_every_other_value(int min, int max)
    {
        var random = new RandomSource(42);
        var counts = new int[max - min];
        // This gives 2000 expected hits per value. The accepted 1600 to 2400 is far wider than the
        // natural spread of about 45, so a failure points to real bias or a missing value.
        int draws = 2000 * counts.Length;
        for (int i = 0; i < draws; i++)
        {
            int r = random.Range(min, max);
            Assert.InRange(r, min, max - 1);
            counts[r - min]++;
        }

        Assert.All(counts, n => Assert.InRange(n, 1600, 2400));
    }

    /// <summary>
    /// A reversed range counts as empty too: (5, 2) gives its first argument, 5, and does not swap
    /// the ends.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_empty_integer_range_gives_its_minimum(int min, int max)
    {
        Assert.Equal(min, new RandomSource(1).Range(min, max));
    }

    [Theory]
    [InlineData(0.1f, 0.99f)]
    [InlineData(-5f, 5f)]
    [InlineData(1e-3f, 1e7f)]
    [InlineData(3f, 3f)]
    [InlineData(2f, -2f)]
    public void Float_ranges_reach_both_ends_exactly_and_never_leave_them(float min, float max)
    {
        // Unlike the integer version, a reversed float range is valid and runs from the first
        // argument to the second. Equality is exact, although min + (max - min) may itself miss
        // max by rounding.
        Assert.Equal(min, new FixedBits(0).Range(min, max));
        Assert.Equal(max, new FixedBits(uint.MaxValue).Range(min, max));

        var random = new RandomSource(9);
        float lo = float.Min(min, max), hi = float.Max(min, max);
        for (int i = 0; i < 10_000; i++)
        {
            Assert.InRange(random.Range(min, max), lo, hi);
        }
    }

    [Fact]
    public void Value_spans_0_to_1_inclusive_and_the_largest_draw_keeps_integers_below_their_end()
    {
        Assert.Equal(0f, new FixedBits(0).Value);
        Assert.Equal(1f, new FixedBits(uint.MaxValue).Value);
        Assert.Equal(2, new FixedBits(uint.MaxValue).Range(0, 3));
        // The width of this range is 4294967295, which does not fit in an int, so a width computed
        // in int would overflow.
        Assert.Equal(int.MaxValue - 1, new FixedBits(uint.MaxValue).Range(int.MinValue, int.MaxValue));
    }

    [Fact]
    public void Points_and_rotations_land_where_they_belong()
    {
        var random = new RandomSource(77);
        Vector3 sphereSum = Vector3.Zero;
        for (int i = 0; i < 5000; i++)
        {
            Assert.True(random.InsideUnitSphere.LengthSquared() <= 1f);
            Assert.True(random.InsideUnitCircle.LengthSquared() <= 1f);
            Vector3 onSurface = random.OnUnitSphere;
            Assert.Equal(1f, onSurface.Length(), 4);
            // The mean of 5000 even directions has a length of about 1 / sqrt(5000) = 0.014, well
            // under the limit of 0.05 tested below.
            sphereSum += onSurface;
            Assert.Equal(1f, random.RotationUniform.Length(), 4);
        }

        // Uniform on the surface: no direction favoured.
        Assert.True((sphereSum / 5000f).Length() < 0.05f);
    }

    [Fact]
    public void Drawing_allocates_nothing()
    {
        var random = new RandomSource(5);
        float sink = 0f;

        long bytes = Allocations.Of(() =>
        {
            // One number is taken from each kind of draw and added to sink, so the results are
            // used.
            sink += random.Value + random.Range(-1f, 1f) + random.Range(0, 10) + random.InsideUnitSphere.X +
                    random.OnUnitSphere.Y + random.InsideUnitCircle.X + random.RotationUniform.W + random.ColourHsv().R;
        });

        Assert.Equal(0, bytes);
        Assert.True(float.IsFinite(sink));
    }
}
