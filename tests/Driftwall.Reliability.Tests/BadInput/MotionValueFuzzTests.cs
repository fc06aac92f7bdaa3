/*
 * Sends number-like and random texts to the GAX and GAY methods of GyroData and reads the result
 * back from its static fields gyroX and gyroY. Readable numbers must arrive clamped to −1..1, and
 * other texts must leave the earlier value. The fixed table runs on one world shared through the
 * SettledRun fixture, while the random test settles a world of its own. Both go through Send,
 * which steps a frame before Value is read.
 */
using System.Globalization;
using Driftwall.Engine;
using Driftwall.Motion;

namespace Driftwall.Reliability.Tests.BadInput;

/// <summary>The two motion values stay numbers in −1..1 whatever the host sends.</summary>
public sealed class MotionValueFuzzTests(SettledRun run) : IClassFixture<SettledRun>
{
    /// <summary>
    /// Null means that the text is refused and the earlier value stays. A number too large even for
    /// a double, such as 1e400, still clamps to 1, whereas the word Infinity is refused, and so is
    /// a decimal comma.
    /// </summary>
    public static TheoryData<string, float?> Extremes => new()
    {
        { "NaN", null },
        { "-NaN", null },
        { "Infinity", null },
        { "-Infinity", null },
        { "∞", null },
        { "1e39", 1f },
        { "-1e39", -1f },
        { "1e400", 1f },
        { "-1e400", -1f },
        { "1e-50", 0f },
        { "1,5", null },
        { "", null },
        { " ", null },
        { "+", null },
        { ".", null },
        { "0.25", 0.25f },
        { "-3", -1f },
        { "2.5", 1f },
        { "3.4028235E+38", 1f },
        { "-0", 0f },
    };

    [Theory]
    [MemberData(nameof(Extremes))]
    public void Extreme_texts_clamp_or_leave_the_value(string text, float? expected)
    {
        var world = run.World;
        foreach (var method in new[] { "GAX", "GAY" })
        {
            // The world is shared by all rows, so a known value goes in first. No row expects 0.5,
            // so finding it afterwards can only mean that the text was refused.
            Send(world, method, "0.5");
            Send(world, method, text);
            Assert.Equal(expected ?? 0.5f, Value(method));
        }
        Assert.Equal(0, world.ErrorCount);
    }

    [Fact]
    public void Random_texts_leave_a_number_in_range_and_numbers_arrive_clamped()
    {
        var cases = Scale.Pick(2000, 6000);
        var world = HostMessageFuzzTests.Settled(act: false);
        var hostile = new Hostile(4242);
        for (var i = 0; i < cases; i++)
        {
            var method = (i & 1) == 0 ? "GAX" : "GAY";
            var old = Value(method);
            if (hostile.Random.Next(2) == 0)
            {
                var x = hostile.FiniteNumber();
                // The round-trip format parses back to the same number, so the expected value can
                // be computed from x itself: 2.5 must be stored as 1.
                var text = x.ToString("R", CultureInfo.InvariantCulture);
                Send(world, method, text);
                Assert.True((float)Math.Clamp(x, -1, 1) == Value(method), $"{method}(\"{text}\") stored {Value(method)}");
            }
            else
            {
                var text = hostile.Text(["0.5", "-1", "1e3"]);
                Send(world, method, text);
                var now = Value(method);
                Assert.True(float.IsFinite(now) && now is >= -1f and <= 1f, $"{method}(\"{HostMessageFuzzTests.Printable(text)}\") stored {now}");
                // A text without an ASCII digit cannot be a number here, so the value must not
                // move. With digits the test cannot tell whether the text is readable, and only
                // the range is checked.
                if (!text.Any(char.IsAsciiDigit))
                {
                    Assert.Equal(old, now);
                }
            }
            Assert.True(world.ErrorCount == 0, HeadlessRun.Errors(world));
        }
        // The parallax that reads them keeps a usable camera.
        var cam = HeadlessRun.Manager(world).cam!.Node;
        Assert.True(float.IsFinite(cam.Position.X) && float.IsFinite(cam.Position.Z));
        // The table's rows count twice because each is sent to both methods.
        Figures.Add("motion values GAX/GAY", cases + Extremes.Count * 2);
    }

    private static void Send(World world, string method, string text)
    {
        // The frame after the message lets it take effect before the caller reads the value.
        world.Send("GyroData", method, text);
        world.Step(HeadlessRun.Dt);
    }

    private static float Value(string method) => method == "GAX" ? GyroData.gyroX : GyroData.gyroY;
}

/// <summary>One settled headless run shared by a test class's cases.</summary>
public sealed class SettledRun
{
    /// <summary>
    /// xUnit creates the fixture once for the class, so the cost of settling is paid once and state
    /// carries over from row to row.
    /// </summary>
    public World World { get; } = HostMessageFuzzTests.Settled(act: false);
}
