/*
 * Follows tilt input through the parallax camera: the held value moves a target along x, the
 * camera follows it smoothly, and two curves turn x into depth and roll. The tests read the curves
 * directly or step a ParallaxRig and look at the camera's local position and roll. Others cover
 * the hand-over to a wallpaper's own mover, recentring, and a full run driven by host messages
 * with the reported state read back as JSON.
 */
using System.Numerics;
using System.Text.Json;
using Driftwall.Engine;
using Driftwall.Motion;

namespace Driftwall.Tests.Motion;

[Collection(MotionStoreCollection.Name)]
public sealed class ParallaxCameraTests
{
    /// <summary>
    /// `land` picks the axis: false uses the second value, true the first. Positive input gives
    /// negative x, and the unused axis must leave the camera at 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0.8f, 0f, 0f)]
    [InlineData(false, 0f, 0.8f, -1f)]
    [InlineData(true, 0.8f, 0f, -1f)]
    [InlineData(true, 0f, 0.8f, 0f)]
    [InlineData(true, -0.8f, 0f, 1f)]
    public void The_second_value_slides_the_camera_in_portrait_and_the_first_in_landscape(bool land, float first, float second, float expectedSign)
    {
        var rig = new ParallaxRig();
        rig.Parallax.land = land;
        GyroData.gyroX = first;
        GyroData.gyroY = second;

        rig.Steps(30);

        // Rounding to four decimals makes a tiny remainder count as no movement.
        Assert.Equal(expectedSign, float.Sign(float.Round(rig.Position.X, 4)));
    }

    /// <summary>
    /// The travel runs from −0.2 to 0.2, so its central eighth is 0.05 wide and ends at ±0.025,
    /// where depth is still 0. Without `zinv` both ends reach +0.1; with it the right end reaches
    /// −0.1.
    /// </summary>
    [Theory]
    [InlineData(false, -0.2f, 0.1f)]
    [InlineData(false, 0.2f, 0.1f)]
    [InlineData(true, -0.2f, 0.1f)]
    [InlineData(true, 0.2f, -0.1f)]
    [InlineData(false, -0.025f, 0f)]
    [InlineData(false, 0.025f, 0f)]
    [InlineData(true, 0.025f, 0f)]
    [InlineData(true, -0.0125f, 0f)]
    [InlineData(false, 0f, 0f)]
    public void Depth_is_flat_in_the_central_eighth_and_eases_to_the_offset_at_the_ends(bool zinv, float x, float expectedZ)
    {
        var rig = new ParallaxRig(offsetX: 0.2f, offsetZ: 0.1f, zinv: zinv);

        // No frame is needed, since the rig's constructor has already built the curves through
        // GoCurve.
        Assert.Equal(expectedZ, rig.Parallax.curvos.Evaluate(x), 5);
    }

    [Fact]
    public void With_Zinv_the_two_ends_swing_opposite_ways_and_in_between_depth_changes_monotonically()
    {
        var rig = new ParallaxRig(offsetX: 0.2f, offsetZ: 0.1f, zinv: true);
        var curve = rig.Parallax.curvos;

        Assert.True(curve.Evaluate(-0.1f) > 0f);
        Assert.True(curve.Evaluate(0.1f) < 0f);
        Assert.True(curve.Evaluate(-0.15f) > curve.Evaluate(-0.1f));
    }

    /// <summary>
    /// The end values of ±4 are the `rotOffset` the rig sets.
    /// </summary>
    [Theory]
    [InlineData(-0.2f, -4f)]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 4f)]
    public void Roll_runs_from_minus_to_plus_the_offset_across_the_travel(float x, float expectedRoll)
    {
        var rig = new ParallaxRig(offsetX: 0.2f);

        Assert.Equal(expectedRoll, rig.Parallax.curvosR.Evaluate(x), 4);
    }

    [Fact]
    public void The_camera_local_y_never_changes_whatever_the_input()
    {
        var rig = new ParallaxRig();
        rig.Camera.Node.LocalPosition = new Vector3(0f, 0.3f, 0f);
        GyroData.gyroX = 1f;
        GyroData.gyroY = -1f;

        for (var i = 0; i < 120; i++)
        {
            rig.World.Step(ParallaxRig.Dt);
            Assert.Equal(0.3f, rig.Position.Y);
            // Reversing both inputs half-way covers travel in both directions.
            if (i == 60)
            {
                GyroData.gyroX = -1f;
                GyroData.gyroY = 1f;
            }
        }
        // Proves the camera did move; otherwise a motionless camera would pass the y check.
        Assert.NotEqual(0f, rig.Position.X);
    }

    [Theory]
    [InlineData("WallGyro")]
    [InlineData("GyroPart")]
    public void A_wallpaper_with_its_own_mover_gets_the_held_value_and_the_camera_stays(string mover)
    {
        var rig = new ParallaxRig();
        var paper = rig.Manager.activePap!;
        var part = rig.World.Create("Part", paper.Node);
        // Only the mover named by the row is created, and the one left null selects the final
        // assertion.
        WallGyro? walls = null;
        GyroPart? particles = null;
        if (mover == "WallGyro")
        {
            walls = paper.Add(new WallGyro
            {
                speedF = 10f,
                AccBoost = 1f,
                detals = [new MovingObj { detal = part.Node, movD = true, xmovOffset = 1f, xmovSpeed = 0.05f }],
            });
        }
        else
        {
            particles = paper.Add(new GyroPart());
        }
        // Position and target both start at 0.05. With equal values the smoothing has nothing to
        // close, and starting off centre tells a camera that stays from one that returns to 0.
        rig.Camera.Node.LocalPosition = new Vector3(0.05f, 0f, 0f);
        rig.Parallax.xAx = 0.05f;
        GyroData.gyroY = 0.8f;

        rig.Steps(30);

        Assert.Equal(0.05f, rig.Position.X, 5);
        Assert.Equal(0.8f, rig.Parallax.gy, 5);
        if (walls is not null)
        {
            Assert.True(part.Node.LocalPosition.X < -0.1f, $"the part should have moved towards −x, is at {part.Node.LocalPosition.X}");
        }
        else
        {
            // GyroPart receives the held value itself in `dX`, whereas WallGyro turns it into
            // movement of its parts.
            Assert.Equal(0.8f, particles!.dX, 5);
        }
    }

    [Fact]
    public void Without_an_active_wallpaper_the_values_are_held_but_the_camera_stays()
    {
        var rig = new ParallaxRig();
        rig.Manager.activePap = null;
        GyroData.gyroY = 0.8f;

        rig.Steps(10);

        Assert.Equal(0.8f, rig.Parallax.gy, 5);
        Assert.Equal(Vector3.Zero, rig.Position);
    }

    [Fact]
    public void DfJ_recentres_the_camera_at_once()
    {
        // Five times the rig's default speed, so the camera is well off centre after 40 frames.
        var rig = new ParallaxRig(speed: 0.05f);
        GyroData.gyroY = 1f;
        rig.Steps(40);
        Assert.True(rig.Position.X < -0.05f);

        // The message waits until the next step delivers it. Its text is arbitrary because DfJ
        // needs no argument.
        rig.World.Send("Main Camera", "DfJ", "anything");
        GyroData.gyroY = 0f;
        // A frame of zero length leaves no time for gliding, so landing exactly on zero has to
        // come from the message.
        rig.World.Step(0f);

        Assert.Equal(Vector3.Zero, rig.Position);
    }

    [Fact]
    public void A_sequence_of_host_messages_slides_dips_rolls_and_returns_the_camera()
    {
        // The travel per frame is the held value times the speed, followed with the smoothing.
        var rig = new ParallaxRig(offsetX: 0.2f, offsetZ: 0.1f, speed: 0.05f);
        // Installs the motion side into this world before any state is read, because
        // ReadMotionState needs a section that writes `motion`.
        MotionComponents.Install(new Installation(world: rig.World));

        // Input arrives as text, the way the host sends it: GAX feeds `gyroX` and GAY feeds
        // `gyroY`.
        rig.World.Send("Main Camera", "GAX", "0");
        rig.World.Send("Main Camera", "GAY", "0.8");
        var xs = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            rig.World.Step(ParallaxRig.Dt);
            xs.Add(rig.Position.X);
        }

        // Slides towards −x, never back, and stops at the end of the travel.
        for (var i = 1; i < xs.Count; i++)
        {
            Assert.True(xs[i] <= xs[i - 1] + 1e-6f, $"frame {i}: {xs[i]} after {xs[i - 1]}");
        }
        Assert.InRange(rig.Position.X, -0.2f, -0.17f);
        // Equal bounds demand the exact limit: the target is clamped at −0.2, while the camera may
        // still lag behind it.
        Assert.InRange(rig.Parallax.xAx, -0.2f, -0.2f);

        // Near the end it has eased into depth and rolled towards −rotOffset.
        Assert.InRange(rig.Position.Z, 0.08f, 0.1f);
        Assert.InRange(rig.Roll, -4f, -3f);

        var state = ReadMotionState(rig.World);
        Assert.Equal(0.8f, state.GetProperty("gyroY").GetSingle(), 5);
        Assert.Equal(0.8f, state.GetProperty("gy").GetSingle(), 5);
        Assert.Equal(rig.Parallax.xAx, state.GetProperty("xAx").GetSingle(), 5);

        // The device is held still: the hold fades, then the camera glides back to the centre.
        rig.World.Send("Main Camera", "GAY", "0");
        // 1500 frames are 25 seconds, enough for the hold to fade and the glide to finish. The
        // hold need not reach zero: the last check allows up to 0.05, the rig's `mNorm`.
        rig.Steps(1500);

        Assert.Equal(0f, rig.Position.X, 2);
        Assert.Equal(0f, rig.Position.Z, 3);
        Assert.Equal(0f, rig.Roll, 1);
        state = ReadMotionState(rig.World);
        Assert.Equal(0f, state.GetProperty("gyroY").GetSingle());
        Assert.InRange(state.GetProperty("gy").GetSingle(), 0f, 0.05f);
    }

    /// <summary>
    /// Lets each registered section write its property into one JSON object and returns the
    /// `motion` part. A missing section makes GetProperty throw, which fails the test.
    /// </summary>
    private static JsonElement ReadMotionState(World world)
    {
        using var buffer = new MemoryStream();
        // The writer is disposed before the buffer is read, since that flushes its pending output;
        // without it the JSON would be cut short.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            foreach (var section in world.StateSections)
            {
                section.Write(json, world);
            }
            json.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(buffer.ToArray());
        // The clone keeps the element usable after its document is disposed on return.
        return doc.RootElement.GetProperty("motion").Clone();
    }
}
