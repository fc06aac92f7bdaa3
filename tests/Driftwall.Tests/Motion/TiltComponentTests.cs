/*
 * Checks the components that turn tilt into rotation or sliding: the settings tilt, the object
 * tilt, the object slider and the light. The first two start from a rotation of (10, 20, 0), add
 * each frame's input to a target angle and turn towards it. `xAx` and `yAx` expose that target, so
 * most tests need one frame and no allowance for smoothing.
 */
using System.Numerics;
using Driftwall.Engine;
using Driftwall.Motion;
using Driftwall.Wallpaper;

namespace Driftwall.Tests.Motion;

[Collection(MotionStoreCollection.Name)]
public sealed class TiltComponentTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The guard `cw` sits under a parent so that a test can switch off the parent alone. Offsets
    /// of 5 around (10, 20) give windows of 5..15 for x and 15..25 for y.
    /// </summary>
    private static (World World, AccUI2 Tilt, SceneObject Rig) SettingsTilt(bool gyroscope)
    {
        var world = new World();
        world.Input.HasGyroscope = gyroscope;
        var panelParent = world.Create("UI");
        var cw = world.Create("Buttons", panelParent.Node);
        var rig = world.Create("RtCams");
        rig.Node.Euler = new Vector3(10f, 20f, 0f);
        var root = world.Create("Root");
        var tilt = root.Add(new AccUI2 { cw = cw, rtCams = rig.Node, offsetX = 5f, offsetY = 5f, speed = 5f, speedG = 1f, speedA = 1f });
        return (world, tilt, rig);
    }

    private static (World World, AccInp Tilt) ObjectTilt()
    {
        var world = new World();
        world.Input.HasGyroscope = true;
        var obj = world.Create("Tilted");
        obj.Node.Euler = new Vector3(10f, 20f, 0f);
        var tilt = obj.Add(new AccInp { offsetX = 5f, offsetY = 5f, speed = 5f, speedG = 1f });
        return (world, tilt);
    }

    [Fact]
    public void The_settings_tilt_opposes_the_rate_about_x_where_the_object_tilt_follows_it()
    {
        var (uiWorld, ui, _) = SettingsTilt(gyroscope: true);
        var (objWorld, obj) = ObjectTilt();
        uiWorld.Input.RotationRate = new Vector3(2f, 0f, 0f);
        objWorld.Input.RotationRate = new Vector3(2f, 0f, 0f);

        uiWorld.Step(Dt);
        objWorld.Step(Dt);

        // With `speedG` 1 a rate of 2 shifts the target by 2 in one frame, not scaled by the frame
        // time: 10 − 2 = 8 here and 10 + 2 = 12 for the object tilt.
        Assert.Equal(8f, ui.xAx, 3);
        Assert.Equal(12f, obj.xAx, 3);
        Assert.Equal(20f, ui.yAx, 3);
        Assert.Equal(20f, obj.yAx, 3);
    }

    [Fact]
    public void Both_tilts_oppose_the_rate_about_y()
    {
        var (uiWorld, ui, _) = SettingsTilt(gyroscope: true);
        var (objWorld, obj) = ObjectTilt();
        uiWorld.Input.RotationRate = new Vector3(0f, 2f, 0f);
        objWorld.Input.RotationRate = new Vector3(0f, 2f, 0f);

        uiWorld.Step(Dt);
        objWorld.Step(Dt);

        Assert.Equal(18f, ui.yAx, 3);
        Assert.Equal(18f, obj.yAx, 3);
    }

    [Fact]
    public void The_settings_tilt_turns_the_rig_towards_its_target_and_stops_at_its_window()
    {
        var (world, _, rig) = SettingsTilt(gyroscope: true);
        world.Input.RotationRate = new Vector3(3f, 0f, 0f);

        // The target meets its lower limit, 10 − 5 = 5, within two frames at a rate of 3; the
        // remaining frames let the rig catch up.
        for (var i = 0; i < 240; i++)
        {
            world.Step(Dt);
        }

        Assert.Equal(5f, rig.Node.Euler.X, 1);
    }

    /// <summary>
    /// Above −0.7 the size of z is added (10 + 0.5), below it is subtracted (10 − 0.9 = 9.1), and
    /// at exactly −0.7 the target stays put.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 10.5f)]
    [InlineData(-0.9f, 9.1f)]
    [InlineData(-0.7f, 10f)]
    public void In_accelerometer_mode_the_settings_tilt_steps_x_by_the_size_of_z_either_side_of_minus_0_7(float z, float expectedX)
    {
        var (world, ui, _) = SettingsTilt(gyroscope: false);
        world.Input.Acceleration = new Vector3(0f, 0f, z);

        world.Step(Dt);

        // Without a gyroscope the component has chosen accelerometer input by itself.
        Assert.Equal(AccUI2.Control.Acc, ui.inputType);
        Assert.Equal(expectedX, ui.xAx, 3);
    }

    [Fact]
    public void The_settings_tilt_waits_while_its_guard_or_the_guards_parent_is_inactive()
    {
        var (world, ui, rig) = SettingsTilt(gyroscope: true);
        world.Input.RotationRate = new Vector3(2f, 0f, 0f);
        // Only the parent is switched off, so looking at the guard's own active flag would not be
        // enough to stop the tilt.
        ui.cw!.Node.Parent!.Object.SetActive(false);

        world.Step(Dt);

        Assert.Equal(10f, ui.xAx, 3);
        Assert.Equal(10f, rig.Node.Euler.X, 3);
    }

    /// <summary>
    /// The expected gates fit a third of the frame rate, cut to a whole number: 60 / 3 = 20, 10 / 3
    /// gives 3, and 0.35 s gives 0.95, hence 0. At gate 0 the slider neither takes the input nor
    /// moves.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0, false)]
    [InlineData(0.35f, 0, false)]
    [InlineData(0.1f, 3, true)]
    [InlineData(1f / 60f, 20, true)]
    public void The_object_slider_skips_frames_longer_than_about_a_third_of_a_second(float frameTime, int expectedGate, bool moves)
    {
        GyroData.gyroX = 0f;
        GyroData.gyroY = 0f;
        var world = new World();
        world.Input.HasGyroscope = true;
        world.Input.RotationRate = new Vector3(0f, 1f, 0f);
        var manager = new LoadPapers { activePap = world.Create("Paper") };
        var obj = world.Create("Slider");
        var slider = obj.Add(new AccInpU { lpm = manager, gNorm = 0.1f, speed = 0.1f, offsetX = 1f, offsetY = 1f, smoothTime = 0.2f });

        world.Step(frameTime);

        Assert.Equal(expectedGate, slider.maxUp);
        Assert.Equal(moves, obj.Node.LocalPosition.X < 0f);
        // The rate of 1 is over the threshold of 0.1, so one accepted frame holds it in full.
        Assert.Equal(moves ? 1f : 0f, slider.gy);
    }

    [Fact]
    public void The_light_turns_against_the_held_value_inside_its_window_around_the_profiles_rotation()
    {
        GyroData.gyroY = 1f;
        var world = new World();
        var light = world.Create("Directional Light");
        light.Node.Euler = new Vector3(50f, 300f, 0f);
        var tilt = light.Add(new AccLight { offsetY = 20f, speed = 2f, gNorm = 0.1f, fade = 0.5f });
        // Called once the rotation is set, because the window is centred on it: 300 ± `offsetY`
        // gives 280..320.
        tilt.DefLiRot();

        world.Step(Dt);

        // The current yaw is folded (−60) but the window is not (280..320): the target sits on its lower edge.
        Assert.Equal(280f, tilt.yAx, 3);
        GyroData.gyroY = 0f;
    }
}
