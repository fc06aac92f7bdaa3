/*
 * Feeds SimulatedSensors with pointer positions, arrow keys, tilt keys and drags, and checks the
 * motion values, texts, acceleration and rotation rate that come out. PointerAt sets the motion
 * values at once, while Drag only takes effect in the next Step, which also advances the held keys
 * by the frame time. ApplyTo then hands the results to an InputState. No window is needed, and
 * each test builds its own sensors.
 */
using System.Numerics;
using Driftwall.App.Hosting;
using Driftwall.Engine;

namespace Driftwall.App.Tests.Hosting;

public sealed class SimulatedSensorsTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The screen is 1000 by 2000, so its centre is (500, 1000), and offsets are divided by half
    /// the size and clamped to -1..1. In portrait, x drives Gay and y drives Gax: (750, 2000) gives
    /// Gay 250/500 = 0.5 and Gax 1000/1000 = 1. In landscape the two swap, so (750, 1000) gives Gax
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(500f, 1000f, false, 0f, 0f)]
    [InlineData(1000f, 1000f, false, 0f, 1f)]
    [InlineData(0f, 1000f, false, 0f, -1f)]
    [InlineData(750f, 2000f, false, 1f, 0.5f)]
    [InlineData(-300f, -50f, false, -1f, -1f)]
    [InlineData(5000f, 1000f, false, 0f, 1f)]
    [InlineData(750f, 1000f, true, 0.5f, 0f)]
    [InlineData(500f, 1500f, true, 0f, 0.5f)]
    public void The_pointer_offset_from_the_centre_gives_the_two_motion_values(float x, float y, bool landscape, float gax, float gay)
    {
        var sensors = new SimulatedSensors { Landscape = landscape };

        sensors.PointerAt(new Vector2(x, y), 1000, 2000);

        Assert.Equal(gax, sensors.Gax, 5);
        Assert.Equal(gay, sensors.Gay, 5);
    }

    [Fact]
    public void Motion_texts_are_invariant_numbers_sent_only_when_they_change()
    {
        // The culture belongs to the thread, which may run other tests afterwards, so the finally
        // block puts it back.
        var culture = Thread.CurrentThread.CurrentCulture;
        try
        {
            // A user culture with a comma decimal and its own minus sign must not leak into the texts.
            var local = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
            local.NumberFormat.NumberDecimalSeparator = ",";
            local.NumberFormat.NegativeSign = "\u2212";
            Thread.CurrentThread.CurrentCulture = local;
            var sensors = new SimulatedSensors();
            sensors.PointerAt(new Vector2(250f, 1500f), 1000, 2000);

            Assert.True(sensors.TryTakeMotionTexts(out var gax, out var gay));
            // y 1500 lies 500 below the centre, 500/1000 = 0.5, and x 250 lies 250 left of it,
            // -250/500 = -0.5.
            Assert.Equal("0.5", gax);
            Assert.Equal("-0.5", gay);
            // Taking the texts marks them as sent, so a second call without new input returns
            // false.
            Assert.False(sensors.TryTakeMotionTexts(out _, out _));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Held_arrow_keys_push_a_value_to_the_edge_and_it_falls_back_when_released()
    {
        var sensors = new SimulatedSensors();
        // Sixty steps of 1/60 second make one second of holding the key. The asserts have no
        // tolerance, so the value must stop exactly at 1 and later exactly at 0.
        for (var i = 0; i < 60; i++)
        {
            sensors.Step(Dt, arrowX: 1, arrowY: 0, tiltX: 0, tiltY: 0);
        }
        Assert.Equal(1f, sensors.Gay);

        for (var i = 0; i < 60; i++)
        {
            sensors.Step(Dt, 0, 0, 0, 0);
        }
        Assert.Equal(0f, sensors.Gay);
    }

    [Fact]
    public void Moving_the_pointer_takes_over_from_the_keys()
    {
        var sensors = new SimulatedSensors();
        sensors.Step(Dt, 1, 1, 0, 0);
        sensors.PointerAt(new Vector2(250f, 1000f), 1000, 2000);

        // No key is held in this step, yet the value must not fall back to 0: the pointer's (250 -
        // 500) / 500 = -0.5 has to stay.
        sensors.Step(Dt, 0, 0, 0, 0);

        Assert.Equal(-0.5f, sensors.Gay, 5);
    }

    [Fact]
    public void A_right_drag_tilts_the_device_giving_a_rotation_rate_for_that_frame_only()
    {
        var sensors = new SimulatedSensors();

        sensors.Drag(new Vector2(40f, 0f));
        sensors.Step(0.1f, 0, 0, 0, 0);

        // A drag of 40 to the right turns the device 10 degrees about Y. Spread over the 0.1
        // second step, that is 100 degrees or about 1.745 radians per second.
        Assert.Equal(10f * MathUtil.DegreesToRadians / 0.1f, sensors.RotationRate.Y, 4);
        Assert.Equal(0f, sensors.RotationRate.X, 4);
        sensors.Step(0.1f, 0, 0, 0, 0);
        Assert.Equal(Vector3.Zero, sensors.RotationRate);
        // The rate is gone after the second step but the tilt remains, so gravity still shows in X
        // as sin 10° ≈ 0.174.
        Assert.Equal(float.Sin(10f * MathUtil.DegreesToRadians), sensors.Acceleration.X, 4);
    }

    [Fact]
    public void At_rest_the_accelerometer_reads_minus_0_7_in_z_and_one_g_in_all()
    {
        var sensors = new SimulatedSensors();

        Assert.Equal(-0.7f, sensors.Acceleration.Z, 4);
        // With -0.7 in Z, the other axes must together make up about 0.714 for a total length of
        // 1.
        Assert.Equal(1f, sensors.Acceleration.Length(), 4);
    }

    [Fact]
    public void Tilt_keys_turn_the_device_and_the_tilt_stops_at_its_limit()
    {
        var sensors = new SimulatedSensors();
        sensors.Step(Dt, 0, 0, tiltX: 1, tiltY: 0);
        Assert.Equal(SimulatedSensors.KeyTiltRate * MathUtil.DegreesToRadians, sensors.RotationRate.X, 3);

        for (var i = 0; i < 120; i++)
        {
            // Two more seconds with the key held drive the tilt to its limit, which is counted
            // from RestPitch and not from zero.
            sensors.Step(Dt, 0, 0, 1, 0);
        }

        Assert.Equal(SimulatedSensors.RestPitch + SimulatedSensors.MaxTilt, sensors.Tilt.X, 3);
        // The key is still down, but the rate follows the tilt actually made, and at the limit
        // there is none.
        Assert.Equal(0f, sensors.RotationRate.X, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_gyroscope_setting_decides_whether_a_rotation_rate_reaches_the_input(bool hasGyroscope)
    {
        var sensors = new SimulatedSensors(hasGyroscope);
        var input = new InputState();

        sensors.Drag(new Vector2(0f, 20f));
        sensors.Step(Dt, 0, 0, 0, 0);
        sensors.ApplyTo(input);

        Assert.Equal(hasGyroscope, input.HasGyroscope);
        // The downward drag gives a positive X rate. Without a gyroscope the input must not show
        // one, while acceleration arrives either way.
        Assert.Equal(hasGyroscope, input.RotationRate.X > 0f);
        Assert.Equal(sensors.Acceleration, input.Acceleration);
    }

    [Fact]
    public void Non_finite_pointers_and_frame_times_change_nothing()
    {
        var sensors = new SimulatedSensors();
        sensors.PointerAt(new Vector2(float.NaN, 3f), 1000, 2000);
        // A zero-sized screen leaves no half size to divide by, so the position has to be ignored.
        sensors.PointerAt(new Vector2(3f, 3f), 0, 0);
        sensors.Drag(new Vector2(float.PositiveInfinity, 0f));
        // The keys are held here, so a NaN frame time that got through would spoil both the motion
        // values and the tilt.
        sensors.Step(float.NaN, 1, 1, 1, 1);
        sensors.Step(0f, 0, 0, 0, 0);

        Assert.Equal(0f, sensors.Gax);
        Assert.Equal(0f, sensors.Gay);
        Assert.True(float.IsFinite(sensors.Acceleration.X));
        Assert.Equal(Vector3.Zero, sensors.RotationRate);
    }
}
