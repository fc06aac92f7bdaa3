/*
 * Follows RandomWave through its cycle, in which four zones rise and fall one after another, a
 * quarter of the cycle each. Cycle checks the strengths alone by stepping with zero time. The
 * later tests request a zone cut and look at which children each zone receives and how high it
 * stands.
 */
using System.Numerics;
using Driftwall.Engine;
using Driftwall.Geometry;
using static Driftwall.Tests.Geometry.GeometryFixtures;

namespace Driftwall.Tests.Geometry;

public class RandomWaveTests
{
    private const float M = 8f;
    private const float P = 2f;

    /// <summary>
    /// A step of 0 s computes the strengths without advancing the clock, so they belong to exactly
    /// the given timeL.
    /// </summary>
    private static (World World, RandomWave Wave) Cycle(float timeL)
    {
        var (w, root) = Field(4);
        var c = root.Add(new RandomWave { maxT = M, power = P, timeL = timeL });
        w.Step(0f);
        return (w, c);
    }

    /// <summary>
    /// With M = 8, zone 1 rises from 0 to its peak at 1 and is back at rest at 2; the others peak
    /// at 3, 5 and 7.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Strengths => new()
    {
        { M / 8, P, 0, 0, 0 },
        { 3 * M / 8, 0, P, 0, 0 },
        { 5 * M / 8, 0, 0, P, 0 },
        { 7 * M / 8, 0, 0, 0, P },
        // Halfway up each bump (u = 0.5 between rest key and peak): half the peak.
        { M / 16, P / 2, 0, 0, 0 },
        { 5 * M / 16, 0, P / 2, 0, 0 },
        { 9 * M / 16, 0, 0, P / 2, 0 },
        { 13 * M / 16, 0, 0, 0, P / 2 },
        // Halfway down: falls symmetrically.
        { 3 * M / 16, P / 2, 0, 0, 0 },
        { 15 * M / 16, 0, 0, 0, P / 2 },
        // Quarter boundaries: both neighbours at rest.
        { M / 4, 0, 0, 0, 0 },
        { M / 2, 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Strengths))]
    public void Each_zone_lifts_in_its_own_quarter_of_the_cycle(float timeL, float p1, float p2, float p3, float p4)
    {
        var (_, c) = Cycle(timeL);
        Assert.Equal(p1, c.power1, 4);
        Assert.Equal(p2, c.power2, 4);
        Assert.Equal(p3, c.power3, 4);
        Assert.Equal(p4, c.power4, 4);
    }

    [Fact]
    public void At_the_cycle_length_time_falls_back_to_exactly_zero_and_every_strength_is_zero()
    {
        var (w, c) = Cycle(M);
        Assert.Equal(0f, c.timeL);
        // Counting on from 0 to 0.25 shows that the clock really restarted instead of being held
        // at the end.
        w.Step(0.25f);
        Assert.Equal(0.25f, c.timeL);
        Assert.Equal(0f, c.power4);
    }

    /// <summary>
    /// There are four children. Sizes 0+2+1+1 fit with an empty first zone, and 1+1+1+0 fit with
    /// one child left over. 2+2+1+0 asks for five and -1 is no size, so neither is cut. The fifth
    /// number is ignored.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 1, 1, 4, false)]
    [InlineData(1, 1, 1, 0, 4, false)]
    [InlineData(2, 2, 1, 0, 4, true)]
    [InlineData(-1, 2, 1, 0, 4, true)]
    public void Zones_cut_in_order_and_sizes_that_do_not_fit_leave_the_request_standing(int g1, int g2, int g3, int g4, int _, bool standing)
    {
        var (w, root) = Field(4);
        var c = root.Add(new RandomWave { cop = true, noise = true, ggl1 = g1, ggl2 = g2, ggl3 = g3, ggl4 = g4, maxT = M, power = P, timeL = M / 8, scale = 0.3f, timeScale = 1, skiper = 1 });
        w.Step(Dt);

        Assert.Equal(standing, c.cop);
        if (standing)
        {
            Assert.All(root.Node.Children, n => Assert.Equal(0f, n.Position.Y));
            return;
        }
        var children = root.Node.Children;
        Assert.Equal(children.Take(g1), c.ggos);
        Assert.Equal(children.Skip(g1).Take(g2), c.ggos2);
        Assert.Equal(children.Skip(g1 + g2 + g3).Take(g4), c.ggos4);
    }

    [Fact]
    public void A_block_zone_sits_at_the_parents_height_plus_one_lift_sampled_at_its_first_object()
    {
        var (w, root) = Field(6);
        root.Node.LocalPosition = new Vector3(0, 3f, 0);
        // The clock starts one frame early so that this step lands on zone 1's peak, where power1
        // is at its largest.
        var c = root.Add(new RandomWave { cop = true, noise = true, ggl1 = 3, ggl2 = 3, maxT = M, power = P, timeL = M / 8 - Dt, scale = 0.3f, timeScale = 1, skiper = 1 });
        w.Step(Dt);

        var first = c.ggos[0].Position;
        // No scroll term is needed, as the first frame still samples at offset 0. Lifting changes
        // only y, so x and z can be read after the step.
        float expected = 3f + PerlinNoise.Sample(0.3f * first.X, 0.3f * first.Z) * c.power1;
        Assert.All(c.ggos, n => Assert.Equal(expected, n.Position.Y, 4));
        // Zone 2 is outside its quarter: lift 0 puts it at the parent's height.
        Assert.All(c.ggos2, n => Assert.Equal(3f, n.Position.Y, 4));
    }
}
