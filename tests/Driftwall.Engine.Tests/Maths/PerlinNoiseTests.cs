/*
 * Checks PerlinNoise by the properties of its field and against a second implementation. Single
 * samples are tested for lattice values, period, range and continuity, and then compared with
 * TextbookPerlin, which reads the same permutation table. That makes the permutation test the one
 * check here on the table itself. The batch overloads are then held to the single-sample results,
 * so an error in Sample shows up first in the earlier tests.
 */
namespace Driftwall.Engine.Tests.Maths;

public class PerlinNoiseTests
{
    [Fact]
    public void The_hash_table_is_a_permutation_of_0_to_255()
    {
        // ToArray makes a copy, so sorting does not disturb the table that the sampler reads. A
        // repeated byte would displace another value and break the match with 0 to 255.
        byte[] sorted = PerlinNoise.Permutation.ToArray();
        Array.Sort(sorted);

        Assert.Equal(Enumerable.Range(0, 256).Select(i => (byte)i), sorted);
    }

    /// <summary>
    /// On a lattice point the offset to the cell's own corner is zero, so its gradient adds
    /// nothing, and the fade weights of the other corners are zero. The noise is 0, which maps to
    /// 0.5 + 0.5 * 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(-3f, 7f)]
    [InlineData(255f, 255f)]
    [InlineData(1000f, -1000f)]
    public void Lattice_points_give_one_half(float x, float y)
    {
        Assert.Equal(0.5f, PerlinNoise.Sample(x, y));
    }

    [Fact]
    public void The_field_repeats_every_256_units_in_x_and_in_y()
    {
        // Steps of 1/8 keep every shifted argument exactly representable, so the samples must match exactly.
        for (float x = -3f; x < 5f; x += 0.375f)
        {
            for (float y = -2f; y < 6f; y += 0.625f)
            {
                float sample = PerlinNoise.Sample(x, y);
                foreach ((int kx, int ky) in new[] { (1, 0), (0, 1), (-1, 3), (5, -2), (40, 40) })
                {
                    Assert.Equal(sample, PerlinNoise.Sample(x + 256f * kx, y + 256f * ky));
                }
            }
        }
    }

    [Fact]
    public void Samples_stay_in_0_to_1_and_use_most_of_it()
    {
        float min = float.MaxValue, max = float.MinValue;
        double sum = 0;
        int count = 0;
        // The steps of 0.37 and 0.41 do not line up with the unit lattice, so the sweep over one
        // whole period meets many different positions inside the cells.
        for (float x = 0.013f; x < 256f; x += 0.37f)
        {
            for (float y = 0.029f; y < 256f; y += 0.41f)
            {
                float s = PerlinNoise.Sample(x, y);
                min = float.Min(min, s);
                max = float.Max(max, s);
                sum += s;
                count++;
            }
        }

        // The bounds work both ways: the minimum may not fall below 0 by more than rounding, yet
        // must get under 0.2, and the maximum mirrors that. A field squeezed around one half would
        // fail.
        Assert.InRange(min, -1e-5f, 0.2f);
        Assert.InRange(max, 0.8f, 1f + 1e-5f);
        Assert.InRange(sum / count, 0.47, 0.53);
    }

    [Fact]
    public void The_field_is_continuous_across_cell_edges()
    {
        // A wrong corner offset shows up as a jump exactly where a lattice line is crossed.
        const float h = 1e-3f;
        // The sweep starts below 0 and ends above 256, so it crosses the seams where the cell
        // index wraps as well as the ordinary cell edges.
        for (float edge = -4f; edge <= 260f; edge += 1f)
        {
            for (float along = 0.1f; along < 3f; along += 0.7f)
            {
                Assert.True(float.Abs(PerlinNoise.Sample(edge - h, along) - PerlinNoise.Sample(edge + h, along)) < 0.01f, $"jump at x = {edge}");
                Assert.True(float.Abs(PerlinNoise.Sample(along, edge - h) - PerlinNoise.Sample(along, edge + h)) < 0.01f, $"jump at y = {edge}");
            }
        }
    }

    [Fact]
    public void Sample_matches_the_textbook_formulation()
    {
        var random = new RandomSource(3);
        for (int i = 0; i < 5000; i++)
        {
            // The span covers more than two periods on both sides of zero, so negative coordinates
            // and index wrapping are compared too. The fixed seed makes a failure repeatable.
            float x = random.Range(-600f, 600f), y = random.Range(-600f, 600f);

            Assert.Equal(TextbookPerlin.TextbookReference(x, y), PerlinNoise.Sample(x, y), 6);
        }
    }

    /// <summary>
    /// Lengths 7, 8 and 9 sit around a multiple of eight and 37 leaves a remainder, so a batch that
    /// handles groups and leftovers separately is checked on both sides of the join.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(37)]
    [InlineData(1000)]
    public void SampleMany_gives_the_single_sample_values_for_every_length(int length)
    {
        var random = new RandomSource(length);
        var xs = new float[length];
        var ys = new float[length];
        for (int i = 0; i < length; i++)
        {
            xs[i] = random.Range(-1e4f, 1e4f);
            // Every fifth y is a whole number, which puts the sample on a lattice line, often far
            // from the origin.
            ys[i] = i % 5 == 0 ? float.Round(xs[i]) : random.Range(-300f, 300f);
        }

        // The result array is one longer than the inputs and ends in a marker. This shows that a
        // longer output is accepted and that nothing is written past the input length.
        var results = new float[length + 1];
        results[length] = 42f;
        PerlinNoise.SampleMany(xs, ys, results);

        for (int i = 0; i < length; i++)
        {
            Assert.True(float.Abs(PerlinNoise.Sample(xs[i], ys[i]) - results[i]) <= 1e-5f, $"at {i}: ({xs[i]}, {ys[i]})");
        }

        Assert.Equal(42f, results[length]);
    }

    [Theory]
    [InlineData(9, 1f, 0f, 0f)]
    [InlineData(37, 0.3f, 12.5f, 200.75f)]
    [InlineData(1000, -2.5f, 255.9f, 0.001f)]
    public void Scaled_SampleMany_gives_the_same_bits_as_sampling_the_scaled_scrolled_point(int length, float scale, float xOffset, float yOffset)
    {
        var random = new RandomSource(length);
        var xs = new float[length];
        var ys = new float[length];
        for (int i = 0; i < length; i++)
        {
            xs[i] = random.Range(-50f, 50f);
            // Negative zero adds nothing to the sum, so every third sample sits at the y offset
            // itself. In the first row that offset is 0, a lattice line.
            ys[i] = i % 3 == 0 ? -0f : random.Range(-50f, 50f);
        }

        var results = new float[length];
        PerlinNoise.SampleMany(xs, ys, scale, xOffset, yOffset, results);

        for (int i = 0; i < length; i++)
        {
            // There is no tolerance here, unlike in the unscaled test. The batch must round after
            // the multiply and again after the add, as this expression does; a fused multiply-add
            // rounds once and can differ in the last bit.
            Assert.Equal(PerlinNoise.Sample(scale * xs[i] + xOffset, scale * ys[i] + yOffset), results[i]);
        }
    }

    [Fact]
    public void SampleMany_rejects_spans_that_do_not_line_up()
    {
        Assert.Throws<ArgumentException>(() => PerlinNoise.SampleMany(new float[8], new float[7], new float[8]));
        Assert.Throws<ArgumentException>(() => PerlinNoise.SampleMany(new float[8], new float[8], new float[7]));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1e-9f)]
    [InlineData(-0.1f)]
    [InlineData(-300.5f)]
    [InlineData(255.99f)]
    [InlineData(256f)]
    [InlineData(1000.25f)]
    [InlineData(65536.75f)]
    [InlineData(1000000.5f)]
    public void Wrap_brings_offsets_into_one_period_without_changing_samples(float offset)
    {
        float wrapped = PerlinNoise.Wrap(offset);

        // For -1e-9 a plain addition of 256 rounds to 256 itself, which this half-open check
        // rejects.
        Assert.True(wrapped >= 0f && wrapped < 256f, $"wrapped to {wrapped}");
        // Worked in double so that large offsets lose nothing. For example 1000.25 wraps to
        // 232.25, and the difference of 768 is exactly 3 periods.
        double periods = ((double)offset - wrapped) / 256.0;
        Assert.Equal(Math.Round(periods), periods, 3);
        for (float x = 0f; x < 3f; x += 0.125f)
        {
            // Only the rounding of the sums may differ, and that only when the offset was negative.
            Assert.True(float.Abs(PerlinNoise.Sample(x + offset, 0.375f) - PerlinNoise.Sample(x + wrapped, 0.375f)) < 1e-4f);
            Assert.True(float.Abs(PerlinNoise.Sample(0.625f, x + offset) - PerlinNoise.Sample(0.625f, x + wrapped)) < 1e-4f);
        }
    }

    [Fact]
    public void Sampling_allocates_nothing()
    {
        var xs = new float[100];
        var ys = new float[100];
        var results = new float[100];
        for (int i = 0; i < xs.Length; i++)
        {
            xs[i] = i * 0.37f;
            ys[i] = i * -0.21f;
        }

        float sink = 0f;
        long bytes = Allocations.Of(() =>
        {
            PerlinNoise.SampleMany(xs, ys, results);
            // Feeding sink back in makes each sample depend on the one before, and the check at
            // the end uses the result. The arrays were created before the measured delegate runs,
            // so they do not count.
            sink += PerlinNoise.Sample(sink, 1.5f);
        });

        Assert.Equal(0, bytes);
        Assert.True(float.IsFinite(sink));
    }
}
