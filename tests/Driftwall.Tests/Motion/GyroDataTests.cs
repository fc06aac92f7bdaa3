/*
 * Tests how tilt values sent as text reach the static gyroX and gyroY, and that the camera stays
 * finite whatever is sent. Messages go by object name to GAX and GAY, which parse and clamp. A
 * GyroDataInp in the scene writes the same two fields each frame and takes precedence.
 */
using Driftwall.Engine;
using Driftwall.Motion;

namespace Driftwall.Tests.Motion;

/// <summary>
/// The tilt fields are static and shared by the tests, and xUnit runs the tests of one collection
/// one after another.
/// </summary>
[Collection(MotionStoreCollection.Name)]
public sealed class GyroDataTests
{
    /// <summary>
    /// Differs from each parsed result in the table, so finding it afterwards means the text was
    /// ignored.
    /// </summary>
    private const float Before = 0.4f;

    /// <summary>
    /// 1e39 exceeds the float range and 1e400 even the double range, yet both are numbers and clamp
    /// to 1 or -1. The words for infinity and NaN are ignored, as is a decimal comma.
    /// </summary>
    public static TheoryData<string, float> Texts => new()
    {
        { "0.25", 0.25f },
        { "-0.25", -0.25f },
        { "+0.5", 0.5f },
        { ".5", 0.5f },
        { " 0.75 ", 0.75f },
        { "2.5", 1f },
        { "-3", -1f },
        { "1e39", 1f },
        { "-1e400", -1f },
        { "1e-3", 0.001f },
        { "NaN", Before },
        { "Infinity", Before },
        { "-Infinity", Before },
        { "∞", Before },
        { "1,5", Before },
        { "", Before },
        { "abc", Before },
        { "0x10", Before },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void GAX_stores_the_number_clamped_and_ignores_what_is_not_a_number(string text, float expected)
    {
        var world = new World();
        world.Create("Main Camera").Add(new GyroData());
        GyroData.gyroX = Before;
        GyroData.gyroY = Before;

        world.Send("Main Camera", "GAX", text);
        world.Send("Main Camera", "GAY", text);
        world.Step(ParallaxRig.Dt);

        Assert.Equal(expected, GyroData.gyroX, 6);
        Assert.Equal(expected, GyroData.gyroY, 6);
        // Puts the static fields back to rest so that later tests do not start tilted.
        GyroData.gyroX = 0f;
        GyroData.gyroY = 0f;
    }

    [Fact]
    public void Hostile_texts_never_put_a_non_finite_value_on_the_camera()
    {
        var rig = new ParallaxRig();
        string[] texts = ["NaN", "1e39", "-Infinity", "Infinity", "-1e400", "", "1,5", "0.9", "NaN", "-0.9"];
        // One rig serves the whole list, so a bad value that lodged in the camera's state would
        // still show after later, ordinary texts.
        foreach (var text in texts)
        {
            rig.World.Send("Main Camera", "GAX", text);
            rig.World.Send("Main Camera", "GAY", text);
            rig.Steps(5);
            var p = rig.Position;
            var q = rig.Camera.Node.LocalRotation;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"position after {text}: {p}");
            Assert.True(float.IsFinite(q.X) && float.IsFinite(q.W), $"rotation after {text}: {q}");
            Assert.InRange(GyroData.gyroX, -1f, 1f);
        }
    }

    [Fact]
    public void A_scene_feeder_overwrites_the_host_values_every_frame_unclamped()
    {
        var world = new World();
        world.Create("Main Camera").Add(new GyroData());
        world.Create("Feeder").Add(new GyroDataInp { geX = 1.5f, geY = -0.2f });

        world.Send("Main Camera", "GAX", "0.3");
        world.Step(ParallaxRig.Dt);

        // 1.5 replaces the 0.3 sent just before and lies outside the -1 to 1 range that GAX
        // enforces.
        Assert.Equal(1.5f, GyroData.gyroX);
        Assert.Equal(-0.2f, GyroData.gyroY);
        GyroData.gyroX = 0f;
        GyroData.gyroY = 0f;
    }
}
