/*
 * Covers the small motion components that do not need the shared motion store: depth travel,
 * focus, shifting UI images, the spinner and the debug label. Each test builds its own world,
 * steps it a few frames and compares the result with values worked out by hand.
 */
using System.Numerics;
using Driftwall.Engine;
using Driftwall.Motion;

namespace Driftwall.Tests.Motion;

public sealed class SmallMotionComponentTests
{
    private const float Dt = 0.1f;

    /// <summary>
    /// At `speedZ` 1 and 0.1 s a frame, depth moves 0.1 per frame between 5 and 5.25.
    /// </summary>
    private static (World World, AccInp Tilt, SceneObject Begun) BackAndForth()
    {
        var world = new World();
        var obj = world.Create("Tilted");
        var begun = world.Create("Begun");
        begun.Node.LocalPosition = new Vector3(1f, 2f, 5f);
        var tilt = obj.Add(new AccInp { begun = begun.Node, speedZ = 1f, offZ = 0.25f, speedA = 1f, offsetX = 10f, offsetY = 10f });
        return (world, tilt, begun);
    }

    [Fact]
    public void The_depth_mover_travels_out_by_its_offset_and_back_again()
    {
        var (world, _, begun) = BackAndForth();
        var zs = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            world.Step(Dt);
            zs.Add(begun.Node.LocalPosition.Z);
        }

        // The third step would reach 5.3 but is cut to 5.25 and the direction flips; the sixth
        // would pass 5, is cut there and flips again. The overshoot is dropped, not carried into
        // the way back.
        Assert.Equal([5.1f, 5.2f, 5.25f, 5.15f, 5.05f, 5f, 5.1f, 5.2f], zs.Select(z => float.Round(z, 4)));
        Assert.Equal(new Vector2(1f, 2f), new Vector2(begun.Node.LocalPosition.X, begun.Node.LocalPosition.Y));
    }

    [Fact]
    public void Without_focus_the_object_tilt_neither_turns_nor_moves_its_depth_object()
    {
        var (world, tilt, begun) = BackAndForth();
        world.Input.HasFocus = false;
        // Gives the tilt something to react to, so standing still is down to the missing focus.
        world.Input.Acceleration = new Vector3(0.5f, 0f, 0.5f);

        world.Step(Dt);
        world.Step(Dt);

        Assert.Equal(5f, begun.Node.LocalPosition.Z);
        Assert.Equal(Quaternion.Identity, tilt.Node.Rotation);
    }

    /// <summary>
    /// The rate is 5 on both axes in both rows; without a gyroscope it is ignored. With one, x runs
    /// to +0.5 and y to −0.5, the edges set by `offset`.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, -0.5f)]
    [InlineData(false, 0f, 0f)]
    public void UI_images_shift_with_the_rotation_rate_only_and_stay_inside_their_window(bool gyroscope, float expectedX, float expectedY)
    {
        var world = new World();
        world.Input.HasGyroscope = gyroscope;
        world.Input.RotationRate = new Vector3(5f, 5f, 0f);
        var image = world.Create("Image").Add(new UiRect { AnchoredPosition = Vector2.Zero });
        world.Create("Shifter").Add(new AccUI { imags = [image], speed = 1f, offset = 0.5f });

        for (var i = 0; i < 10; i++)
        {
            world.Step(Dt);
        }

        Assert.Equal(new Vector2(expectedX, expectedY), image.AnchoredPosition);
    }

    [Fact]
    public void The_spinner_turns_one_degree_a_frame_whatever_the_frame_time()
    {
        var world = new World();
        var obj = world.Create("Spinner");
        obj.Add(new GyRot());

        world.Step(0.5f);
        world.Step(0.01f);

        // Two frames of very different length give two degrees in the negative direction, read
        // back as 360 − 2 = 358.
        Assert.Equal(358f, obj.Node.LocalEuler.X, 3);
    }

    [Fact]
    public void The_debug_target_shows_the_message_text_on_its_label()
    {
        var world = new World();
        var label = world.Create("Label").Add(new UiText());
        // `txdD` takes the object, not the text component, so the label must be on that object.
        world.Create("Debug").Add(new DebugTest { txdD = label.Object });

        world.Send("Debug", "aGyroTest", "0.42 -0.1");
        // The message reaches the component during this step, not at Send.
        world.Step(Dt);

        Assert.Equal("0.42 -0.1", label.Text);
    }
}
