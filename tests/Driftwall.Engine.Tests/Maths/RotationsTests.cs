/*
 * Pins down the rotation conventions of Rotations and then checks its operations against them. The
 * AxisConventions table fixes the turning directions and the order z, x, y by moving plain
 * vectors. Later tests lean on FromEuler and AngleAxis to build expected values, so when many fail
 * together, start with the convention tests. Rotations are mostly compared by the angle between
 * them and not by their components, which also makes Rotations.Angle part of what many tests rely
 * on.
 */
using System.Numerics;

namespace Driftwall.Engine.Tests.Maths;

public class RotationsTests
{
    private static void AssertVector(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares by angle because q and -q are the same turn, so a component-wise comparison would
    /// reject correct results.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual, float degrees = 1e-3f, string? context = null) =>
        Assert.True(Rotations.Angle(expected, actual) < degrees,
            $"{context} expected {expected}, got {actual}: {Rotations.Angle(expected, actual)} degrees apart");

    /// <summary>
    /// The first three rows turn about one axis each; the rest combine two axes so that the wrong
    /// order gives a different vector. In the fourth, the x turn leaves +x in place and the y turn
    /// then carries it to -z.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> AxisConventions => new()
    {
        { new Vector3(0f, 90f, 0f), Vector3.UnitZ, Vector3.UnitX },        // y turns forward to the right
        { new Vector3(90f, 0f, 0f), Vector3.UnitZ, -Directions.Up },       // x tilts forward down
        { new Vector3(0f, 0f, 90f), Vector3.UnitX, Directions.Up },        // z turns right to up
        { new Vector3(90f, 90f, 0f), Vector3.UnitX, -Vector3.UnitZ },      // x before y: y-first would give +y
        { new Vector3(90f, 0f, 90f), Vector3.UnitX, Vector3.UnitZ },       // z before x: x-first would give +y
        { new Vector3(0f, 90f, 90f), Directions.Up, Vector3.UnitZ },       // z before y: y-first would give -x
    };

    [Theory]
    [MemberData(nameof(AxisConventions))]
    public void Euler_angles_turn_about_world_axes_z_then_x_then_y(Vector3 euler, Vector3 input, Vector3 expected)
    {
        AssertVector(expected, Vector3.Transform(input, Rotations.FromEuler(euler)));
    }

    [Fact]
    public void FromEuler_agrees_with_yaw_pitch_roll_in_the_same_order()
    {
        var random = new RandomSource(11);
        for (int i = 0; i < 200; i++)
        {
            var euler = new Vector3(random.Range(-360f, 360f), random.Range(-360f, 360f), random.Range(-360f, 360f));
            // The library method takes yaw, pitch and roll in radians, which are the y, x and z
            // angles, so the components are passed out of order on purpose.
            Quaternion reference = Quaternion.CreateFromYawPitchRoll(
                euler.Y * MathUtil.DegreesToRadians, euler.X * MathUtil.DegreesToRadians, euler.Z * MathUtil.DegreesToRadians);

            AssertSameRotation(reference, Rotations.FromEuler(euler), context: euler.ToString());
        }
    }

    /// <summary>
    /// The values crowd around 90 and 270 because there the y and z turns act about the same line
    /// and can no longer be told apart, which is where reading angles back is hardest.
    /// </summary>
    public static TheoryData<float> XAngles => new()
    {
        0f, 10f, 45f, 89f, 89.9f, 89.99f, 89.999f, 90f, 90.001f, 90.01f, 91f, 135f, 180f,
        269.99f, 270f, 270.01f, 300f, -90f, -89.99f, -45f, 359.9f,
    };

    [Theory]
    [MemberData(nameof(XAngles))]
    public void ToEuler_gives_angles_in_0_to_360_that_rebuild_the_same_rotation(float x)
    {
        foreach (float y in new[] { 0f, 30f, 170f, 250f, -5f })
        {
            foreach (float z in new[] { 0f, 15f, 200f, -90f })
            {
                Quaternion q = Rotations.FromEuler(new Vector3(x, y, z));
                Vector3 euler = Rotations.ToEuler(q);

                foreach (float angle in new[] { euler.X, euler.Y, euler.Z })
                {
                    Assert.True(angle >= 0f && angle < 360f, $"({x}, {y}, {z}) read back as {euler}");
                }

                // The angles themselves may differ from the input, since one rotation has several
                // triples: (135, 0, 0) equals (45, 180, 180). So the rebuilt rotation is compared
                // instead.
                AssertSameRotation(q, Rotations.FromEuler(euler), context: $"({x}, {y}, {z}) read back as {euler}:");
            }
        }
    }

    [Fact]
    public void ToEuler_round_trips_arbitrary_rotations()
    {
        var random = new RandomSource(5);
        for (int i = 0; i < 2000; i++)
        {
            Quaternion q = random.RotationUniform;

            AssertSameRotation(q, Rotations.FromEuler(Rotations.ToEuler(q)), context: $"draw {i}:");
        }
    }

    /// <summary>
    /// With x inside the poles the triple is unique once wrapped into 0 to 360, so the angles can
    /// be compared directly: -20 reads as 340 and 370 as 10.
    /// </summary>
    [Theory]
    [InlineData(30f, 40f, 50f, 30f, 40f, 50f)]
    [InlineData(-30f, 0f, 0f, 330f, 0f, 0f)]
    [InlineData(10f, -20f, 370f, 10f, 340f, 10f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void ToEuler_reads_back_angles_away_from_the_poles(float x, float y, float z, float ex, float ey, float ez)
    {
        Vector3 euler = Rotations.ToEuler(Rotations.FromEuler(new Vector3(x, y, z)));

        AssertVector(new Vector3(ex, ey, ez), euler, 1e-3f);
    }

    /// <summary>
    /// The forward vectors are mostly not of unit length, so normalising is exercised too. In the
    /// last two rows forward is parallel to up, which leaves the roll undetermined.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { new Vector3(0f, 0f, 1f), Directions.Up },
        { new Vector3(1f, 0f, 0f), Directions.Up },
        { new Vector3(0f, 0f, -1f), Directions.Up },
        { new Vector3(1f, 2f, 3f), Directions.Up },
        { new Vector3(-4f, -1f, 0.5f), new Vector3(1f, 1f, 0f) },
        { new Vector3(0f, 1f, 0f), Directions.Up },   // up along forward
        { new Vector3(0f, -3f, 0f), Directions.Up },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_points_forward_with_up_as_near_as_possible(Vector3 forward, Vector3 up)
    {
        Quaternion q = Rotations.LookRotation(forward, up);
        Vector3 f = Vector3.Normalize(forward);
        Vector3 newUp = Vector3.Transform(Directions.Up, q);

        AssertVector(f, Vector3.Transform(Vector3.UnitZ, q));
        Assert.Equal(0f, Vector3.Dot(newUp, f), 4);
        // Removes the part of up that lies along forward; what remains is the closest an up vector
        // can get while staying perpendicular. For forward (1, 2, 3) and up +y this is (-1/7, 5/7,
        // -3/7).
        Vector3 upAcross = up - Vector3.Dot(up, f) * f;
        // When up is parallel to forward the remainder is almost zero and its direction means
        // nothing, so just the forward and perpendicular checks apply.
        if (upAcross.Length() > 1e-3f)
        {
            AssertVector(Vector3.Normalize(upAcross), newUp);
        }
    }

    [Fact]
    public void LookRotation_agrees_with_euler_and_falls_back_to_identity_without_a_direction()
    {
        AssertSameRotation(Rotations.FromEuler(new Vector3(0f, 90f, 0f)), Rotations.LookRotation(Vector3.UnitX));
        // Looking straight down needs another up hint, because the usual up is parallel to the
        // view. Tilting 90 degrees about x carries up onto +z, hence that hint.
        AssertSameRotation(Rotations.FromEuler(new Vector3(90f, 0f, 0f)), Rotations.LookRotation(-Directions.Up, Vector3.UnitZ));
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero, Directions.Up));
    }

    /// <summary>
    /// The axis of length 5 must give the same turn as a unit axis, and a zero axis, which cannot
    /// be normalised, must give the identity.
    /// </summary>
    [Fact]
    public void AngleAxis_turns_by_degrees_about_any_length_axis()
    {
        AssertVector(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotations.AngleAxis(90f, new Vector3(0f, 5f, 0f))));
        Assert.Equal(Quaternion.Identity, Rotations.AngleAxis(45f, Vector3.Zero));
    }

    /// <summary>
    /// The t values clamp to 0, 0.5 and 1, where a normalised linear blend meets the constant-speed
    /// arc. Elsewhere they part: at t = 0.25 such a blend reaches about 21.6 degrees and the arc
    /// 22.5, so a row there could not share one expected value.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    [InlineData(-2f, 0f)]
    [InlineData(3f, 90f)]
    public void Slerp_and_Nlerp_clamp_t_and_take_the_shorter_arc(float t, float expectedDegrees)
    {
        Quaternion a = Quaternion.Identity;
        Quaternion b = Quaternion.Negate(Rotations.AngleAxis(90f, Directions.Up)); // same turn, far hemisphere
        Quaternion expected = Rotations.AngleAxis(expectedDegrees, Directions.Up);

        AssertSameRotation(expected, Rotations.Slerp(a, b, t));
        AssertSameRotation(expected, Rotations.Nlerp(a, b, t));
        Assert.Equal(1f, Rotations.Nlerp(a, b, t).Length(), 5);
    }

    /// <summary>
    /// A turn of 270 is 90 the other way. The 0.01 row tests precision: the cosine of half that
    /// angle rounds to 1 in a float, so an arccosine alone would report 0.
    /// </summary>
    [Theory]
    [InlineData(90f, 90f)]
    [InlineData(270f, 90f)]
    [InlineData(180f, 180f)]
    [InlineData(0.01f, 0.01f)]
    public void Angle_is_the_smallest_turn_between_rotations(float turn, float expected)
    {
        Quaternion q = Rotations.AngleAxis(turn, new Vector3(1f, 1f, 0f));

        Assert.Equal(expected, Rotations.Angle(Quaternion.Identity, q), 3);
        Assert.Equal(0f, Rotations.Angle(q, Quaternion.Negate(q)), 3);
    }

    [Fact]
    public void RotateTowards_turns_by_at_most_the_limit()
    {
        Quaternion target = Rotations.AngleAxis(90f, Directions.Up);

        Assert.Equal(30f, Rotations.Angle(Quaternion.Identity, Rotations.RotateTowards(Quaternion.Identity, target, 30f)), 3);
        // The limit of 120 exceeds the 90 degrees left, so the target itself must come back,
        // component for component.
        Assert.Equal(target, Rotations.RotateTowards(Quaternion.Identity, target, 120f));
    }
}
