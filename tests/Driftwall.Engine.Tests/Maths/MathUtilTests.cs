/*
 * Checks the scalar and vector helpers of MathUtil against values worked out by hand. The
 * closed-form helpers are called once per row and compared with a literal. SmoothDamp carries its
 * velocity from call to call through a ref argument, so its tests mostly run it in a loop, test a
 * bound after each step and then look at where it ended. The tests share no state, so they can run
 * in any order.
 */
using System.Numerics;

namespace Driftwall.Engine.Tests.Maths;

public class MathUtilTests
{
    /// <summary>
    /// With length 2 the period is 4: t = 3 lies on the falling half and gives 4 - 3 = 1, while t =
    /// -3.5 wraps to 0.5 on the rising half. A zero length must give 0 rather than a NaN from
    /// dividing by it.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(0.5f, 2f, 0.5f)]
    [InlineData(2f, 2f, 2f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(5f, 2f, 1f)]
    [InlineData(-1f, 2f, 1f)]
    [InlineData(-3.5f, 2f, 0.5f)]
    [InlineData(1001f, 1f, 1f)]
    [InlineData(3f, 0f, 0f)]
    public void PingPong_is_a_triangle_wave_from_zero_to_length_with_period_twice_length(float t, float length, float expected)
    {
        Assert.Equal(expected, MathUtil.PingPong(t, length), 5);
    }

    /// <summary>
    /// The last row guards a rounding trap: -1e-9 + 360 rounds to exactly 360 in a float, which is
    /// outside the half-open range, so 0 is expected.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f, 2f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(3f, 3f, 0f)]
    [InlineData(-3f, 3f, 0f)]
    [InlineData(-1e-9f, 360f, 0f)]
    public void Repeat_wraps_into_zero_inclusive_to_length_exclusive(float t, float length, float expected)
    {
        float r = MathUtil.Repeat(t, length);

        Assert.Equal(expected, r, 4);
        Assert.InRange(r, 0f, length);
        // InRange accepts its upper end, so the exclusive end needs this separate check.
        Assert.NotEqual(length, r);
    }

    [Theory]
    [InlineData(0f, 10f, 0.25f, 2.5f, 2.5f)]
    [InlineData(0f, 10f, 1.5f, 10f, 15f)]
    [InlineData(0f, 10f, -1f, 0f, -10f)]
    [InlineData(4f, -4f, 0.75f, -2f, -2f)]
    public void Lerp_clamps_its_fraction_and_LerpUnclamped_does_not(float a, float b, float t, float clamped, float unclamped)
    {
        Assert.Equal(clamped, MathUtil.Lerp(a, b, t), 5);
        Assert.Equal(unclamped, MathUtil.LerpUnclamped(a, b, t), 5);
    }

    /// <summary>
    /// Reversed ends still work: (12.5 - 20) / (10 - 20) = 0.75. Equal ends would divide zero by
    /// zero, and 0 is expected instead.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 15f, 0.5f)]
    [InlineData(10f, 20f, 25f, 1f)]
    [InlineData(10f, 20f, 0f, 0f)]
    [InlineData(20f, 10f, 12.5f, 0.75f)]
    [InlineData(3f, 3f, 3f, 0f)]
    public void InverseLerp_finds_the_clamped_fraction(float a, float b, float value, float expected)
    {
        Assert.Equal(expected, MathUtil.InverseLerp(a, b, value), 5);
    }

    /// <summary>
    /// Results lie above -180 and up to 180, so a half turn in either direction reads as +180. For
    /// 10 to 350 the raw difference 340 becomes -20, and 725 loses two full turns to leave 5.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(30f, 750f, 0f)]
    [InlineData(-725f, 0f, 5f)]
    public void DeltaAngle_takes_the_short_way_round(float current, float target, float expected)
    {
        Assert.Equal(expected, MathUtil.DeltaAngle(current, target), 4);
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(-2f, -2f, 1f, -2f)]
    public void MoveTowards_steps_by_at_most_the_limit_and_never_past(float current, float target, float step, float expected)
    {
        Assert.Equal(expected, MathUtil.MoveTowards(current, target, step), 5);
    }

    [Fact]
    public void Vector_MoveTowards_moves_along_the_line_and_stops_on_the_target()
    {
        var target = new Vector3(3f, 4f, 0f);

        // The target is 5 units away, so a step of 1 covers a fifth of (3, 4, 0). The next step is
        // slightly longer than the distance and must land on the target exactly.
        Assert.Equal(new Vector3(0.6f, 0.8f, 0f), MathUtil.MoveTowards(Vector3.Zero, target, 1f));
        Assert.Equal(target, MathUtil.MoveTowards(Vector3.Zero, target, 5.0001f));
    }

    [Theory]
    [InlineData(1f / 240f)]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(1f)]
    [InlineData(10f)]
    public void SmoothDamp_approaches_steadily_never_overshoots_and_settles(float deltaTime)
    {
        float current = 0f, velocity = 0f, previous = 0f;
        // Runs for 5 simulated seconds but for at least three steps, so that a step of 10 seconds
        // is also followed by further calls that could overshoot.
        for (int step = 0; step < 3 || step * deltaTime < 5f; step++)
        {
            current = MathUtil.SmoothDamp(current, 10f, ref velocity, 0.3f, deltaTime);
            Assert.True(current >= previous && current <= 10f, $"value {current} after {previous}");
            previous = current;
        }

        Assert.Equal(10f, current, 2);
    }

    [Fact]
    public void SmoothDamp_from_above_stays_above_and_respects_the_speed_cap()
    {
        float current = 10f, velocity = 0f;
        for (int frame = 0; frame < 60; frame++)
        {
            current = MathUtil.SmoothDamp(current, -10f, ref velocity, 0.5f, 1f / 60f, maxSpeed: 2f);
            Assert.True(current >= -10f);
        }

        // One second at no more than 2 units per second.
        Assert.InRange(current, 8f - 1e-3f, 10f);
    }

    /// <summary>
    /// Both checks are exact: a zero time step must leave the value and the caller's velocity as
    /// they were.
    /// </summary>
    [Fact]
    public void SmoothDamp_with_no_elapsed_time_changes_nothing()
    {
        float velocity = 3f;

        Assert.Equal(1f, MathUtil.SmoothDamp(1f, 5f, ref velocity, 0.2f, 0f));
        Assert.Equal(3f, velocity);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(2f)]
    public void Vector_SmoothDamp_reaches_the_target_without_passing_it(float deltaTime)
    {
        var target = new Vector3(4f, -2f, 1f);
        Vector3 current = Vector3.Zero, velocity = Vector3.Zero;
        for (float elapsed = 0f; elapsed < 4f; elapsed += deltaTime)
        {
            current = MathUtil.SmoothDamp(current, target, ref velocity, 0.25f, deltaTime);
            // The start is the origin, so target is also the direction of travel. A positive dot
            // product would mean the point lies beyond the plane through the target.
            Assert.True(Vector3.Dot(target, current - target) <= 1e-5f, $"passed the target: {current}");
        }

        Assert.True(Vector3.Distance(current, target) < 1e-3f);
    }

    /// <summary>
    /// The tolerance scales with the operands: 1e-30 and 2e-30 differ although their gap is minute,
    /// while a gap near 1e-4 passes at 1000. Against zero, the smallest float passes and 1e-5 does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1000f, 1000.0001f, true)]
    [InlineData(0f, float.Epsilon, true)]
    [InlineData(1e-30f, 2e-30f, false)]
    [InlineData(1f, 1.001f, false)]
    [InlineData(0f, 1e-5f, false)]
    public void Approximately_tolerates_rounding_only(float a, float b, bool expected)
    {
        Assert.Equal(expected, MathUtil.Approximately(a, b));
    }
}
