/*
 * Checks how a canvas turns reference units into pixels and which draw commands it puts in the
 * camera's Ui list. The scale tests call ComputeScale directly with a reference of 1080 × 1920.
 * The others build a UiFixture, add boxes under its root and run Step, which lays out the boxes
 * and refills the list; they then read the list by count, kind and index.
 */
using System.Numerics;

namespace Driftwall.Engine.Tests.UI;

public class UiCanvasTests
{
    public static TheoryData<float, float, float, float> Scales => new()
    {
        // width, height, match, expected scale (reference 1080 × 1920)
        { 1080, 1920, 0f, 1f },
        { 2160, 1920, 0f, 2f },          // by width: the width ratio
        { 2160, 1920, 1f, 1f },          // by height: the height ratio
        { 1080, 3840, 1f, 2f },
        { 2160, 960, 0.5f, 1f },         // 2× wide, ½ tall: the geometric blend is 1, not the mean 1.25
        { 4320, 1920, 0.5f, 2f },        // 2^lerp(2, 0, 0.5)
        { 1920, 1080, 0.25f, 1.3333f },  // 2^(0.75·log2(16/9) + 0.25·log2(9/16)) = 2^(0.5·log2(16/9))
        { 1920, 1080, 2f, 0.5625f },     // a factor beyond 1 acts as 1
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void Scale_blends_the_width_and_height_ratios_geometrically(float width, float height, float match, float expected)
    {
        Assert.Equal(expected, UiCanvas.ComputeScale(width, height, new Vector2(1080, 1920), match), 3);
    }

    [Theory]
    [InlineData(0, 1920)]
    [InlineData(1080, 0)]
    public void An_empty_window_gives_a_usable_scale_rather_than_zero_or_infinity(float width, float height)
    {
        // A zero side makes a ratio of 0, whose logarithm is not finite, so the blend cannot be
        // used here and the result must be exactly 1.
        Assert.Equal(1f, UiCanvas.ComputeScale(width, height, new Vector2(1080, 1920), 0.5f));
    }

    [Fact]
    public void Layout_turns_reference_units_into_screen_pixels_by_the_scale()
    {
        var ui = new UiFixture(2160, 3840);
        var box = ui.Box("box", 100, 200, 300, 50);
        ui.Step();

        // 2160/1080 and 3840/1920 are both 2, so the expected scale does not depend on how the
        // canvas weighs width against height.
        Assert.Equal(2f, ui.Canvas.ScaleFactor);
        Assert.Equal(new Rect(200, 400, 600, 100), box.Get<UiRect>()!.PixelRect);
    }

    [Fact]
    public void The_camera_list_is_refilled_every_frame_not_added_to()
    {
        var ui = new UiFixture();
        ui.Box("a", 0, 0, 10, 10);
        ui.Box("b", 20, 0, 10, 10);
        ui.Step();
        // The count is stored as a number before more frames run, because the same list is read
        // again afterwards.
        var first = ui.Camera.Ui.Count;
        ui.Step(3);

        Assert.Equal(2, first);
        Assert.Equal(first, ui.Camera.Ui.Count);
    }

    [Fact]
    public void Inactive_objects_and_their_children_are_not_drawn()
    {
        var ui = new UiFixture();
        var panel = ui.Box("panel", 0, 0, 500, 500);
        ui.Box("child", 10, 10, 50, 50, panel);
        ui.Step();
        Assert.Equal(2, ui.Camera.Ui.Count);

        // Only the panel is switched off, yet the count must fall from 2 to 0: the child goes with
        // its parent.
        panel.SetActive(false);
        ui.Step();
        Assert.Equal(0, ui.Camera.Ui.Count);
    }

    [Fact]
    public void Later_siblings_draw_over_earlier_ones_and_a_clip_wraps_its_children()
    {
        var ui = new UiFixture();
        var view = ui.Box("view", 0, 0, 500, 500);
        view.Add(new UiClip());
        ui.Box("first", 0, 0, 10, 10, view).Get<UiImage>()!.Colour = new Colour(1, 0, 0, 1);
        ui.Box("second", 0, 0, 10, 10, view).Get<UiImage>()!.Colour = new Colour(0, 1, 0, 1);
        ui.Step();

        var kinds = ui.Camera.Ui.Commands.ToArray().Select(c => c.Kind).ToArray();
        // The view's own rectangle comes before PushClip, so the clip holds the children and not
        // the view. That puts "first" at index 2 and "second" at index 3, and their red and green
        // colours prove the order.
        Assert.Equal([UiCommandKind.Rect, UiCommandKind.PushClip, UiCommandKind.Rect, UiCommandKind.Rect, UiCommandKind.PopClip], kinds);
        Assert.Equal(1f, ui.Camera.Ui[2].Colour.R);
        Assert.Equal(1f, ui.Camera.Ui[3].Colour.G);
    }

    [Fact]
    public void A_panel_draws_a_shadow_under_its_rounded_body_scaled_with_the_canvas()
    {
        var ui = new UiFixture(2160, 3840);
        // Leaving out the flat image makes the panel image the one thing drawn, so the indices
        // below start at its shadow.
        var panel = ui.Box("panel", 0, 0, 400, 300, image: false);
        panel.Add(UiImage.Panel());
        ui.Step();

        Assert.Equal(UiCommandKind.Shadow, ui.Camera.Ui[0].Kind);
        Assert.Equal(UiCommandKind.Rect, ui.Camera.Ui[1].Kind);
        Assert.Equal(UiLook.CornerRadius * 2, ui.Camera.Ui[1].Radius);
    }
}
