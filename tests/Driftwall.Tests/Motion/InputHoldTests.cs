/*
 * Checks the rule that turns raw tilt input into a held value, for the parallax camera and for the
 * light. One table drives both theories: each row gives an input, the hold before, and the hold
 * after one frame under each component's own decay. Both tests write the input to the static
 * GyroData fields, step a world once and read `gy` back.
 */
using Driftwall.Engine;
using Driftwall.Motion;

namespace Driftwall.Tests.Motion;

[Collection(MotionStoreCollection.Name)]
public sealed class InputHoldTests
{
    private const float Threshold = 0.1f;
    private const float Fade = 0.5f;
    /// <summary>
    /// The light's decay for one frame: its fade of 2.5 per second over a 0.1 s step, so a hold of
    /// 0.6 drops to 0.35.
    /// </summary>
    private const float LinearStep = 0.25f;

    // input, held before, held after one frame with the fade decay (fraction 0.5), and with the linear decay (step 0.25)
    public static TheoryData<string, float, float, float, float> Cases => new()
    {
        { "1: strong positive input above the held value is taken", 0.5f, 0.2f, 0.5f, 0.5f },
        { "1: strong positive input replaces a negative hold", 0.3f, -0.6f, 0.3f, 0.3f },
        { "2: held value above a smaller positive input decays", 0.05f, 0.6f, 0.3f, 0.35f },
        { "2: with no input a positive hold sinks; the linear step passes 0", 0f, 0.1f, 0.05f, -0.15f },
        { "3: strong negative input below the held value is taken", -0.5f, 0f, -0.5f, -0.5f },
        { "4: held value below a smaller negative input decays", -0.05f, -0.6f, -0.3f, -0.35f },
        { "4: with no input a negative hold rises", 0f, -0.4f, -0.2f, -0.15f },
        { "5: weak input of the other sign leaves a positive hold", -0.05f, 0.4f, 0.4f, 0.4f },
        { "5: weak input of the other sign leaves a negative hold", 0.05f, -0.4f, -0.4f, -0.4f },
        { "5: a hold that sank below a weak input of its sign stays", 0.08f, 0.02f, 0.02f, 0.02f },
        { "5: input exactly at the threshold does not jump", Threshold, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_parallax_camera_holds_with_a_per_frame_fade(string rule, float input, float held, float withFade, float withLinear)
    {
        // The two theories share the table, so each discards the column that belongs to the other.
        _ = rule;
        _ = withLinear;
        var rig = new ParallaxRig();
        rig.Parallax.accNorm = Threshold;
        rig.Parallax.fade = Fade;
        rig.Parallax.gy = held;
        // Set after the rig is built, because its constructor zeroes both static inputs.
        GyroData.gyroY = input;

        // The fade is per frame: a long frame decays exactly as much as a short one.
        rig.World.Step(0.25f);

        Assert.Equal(withFade, rig.Parallax.gy, 5);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_light_holds_with_a_decay_per_second(string rule, float input, float held, float withFade, float withLinear)
    {
        _ = rule;
        _ = withFade;
        GyroData.gyroX = 0f;
        GyroData.gyroY = input;
        var world = new World();
        var light = world.Create("Directional Light").Add(new AccLight { gNorm = Threshold, fade = 2.5f, gy = held });

        world.Step(LinearStep / 2.5f);

        Assert.Equal(withLinear, light.gy, 5);
        // The input is static and outlives this world, so it goes back to zero.
        GyroData.gyroY = 0f;
    }
}
