/*
 * Checks how a scroll view moves its content under drags, flings, scroll bars and direct settings.
 * List builds the same view and content for each test that needs them, and the content's anchored
 * y is what most of them measure. Dragging up raises that y, from −2000 with the top of the list
 * showing to 0 with the bottom showing. Touches take effect only in frames that Step runs, so
 * tests queue input, step and then compare.
 */
using System.Numerics;

namespace Driftwall.Engine.Tests.UI;

public class UiScrollViewTests
{
    /// <summary>A 1000-unit square view over a 3000-tall list shown from its top (content y −2000 … 0 is the range).</summary>
    private static (UiFixture Ui, UiScrollView Scroll, UiRect Content) List(UiScrollMovement movement, bool inertia = false, UiScrollView? view = null)
    {
        var ui = new UiFixture();
        var viewObject = ui.Box("view", 0, 0, 1000, 1000);
        // The content's top is at −2000 + 3000 = 1000, level with the view's top. At y 0 its
        // bottom meets the view's bottom, which gives the two ends of the range.
        var content = ui.Box("content", 0, -2000, 1000, 3000, viewObject).Get<UiRect>()!;
        // A caller may pass its own view, such as DoubledScroll, and get the same list around it.
        var scroll = viewObject.Add(view ?? new UiScrollView());
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        scroll.Inertia = inertia;
        // Lays everything out once, so that each test starts with rectangles in place.
        ui.Step();
        return (ui, scroll, content);
    }

    private sealed class DoubledScroll : UiScrollView
    {
        protected override Vector2 ScaleDragDelta(Vector2 travel) => travel * 2f;
    }

    [Theory]
    [InlineData(3000f, 0f)]      // dragged up past the bottom end: held at the end
    [InlineData(-500f, -2000f)]  // dragged down past the top: held at the top
    [InlineData(700f, -1300f)]   // inside the range: follows the pointer
    public void A_clamped_view_never_leaves_its_range(float pull, float expected)
    {
        var (ui, _, content) = List(UiScrollMovement.Clamped);

        // The largest pull ends at y 3300, outside both the view and the screen, so the view must
        // keep following a drag that began inside it.
        ui.Drag(new Vector2(500, 300), new Vector2(500, 300 + pull), steps: 10);

        Assert.Equal(expected, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void An_elastic_view_follows_a_pull_past_its_end_less_and_less_then_springs_back()
    {
        var (ui, _, content) = List(UiScrollMovement.Elastic);
        // 2500 up from the top: 500 past the bottom end.
        ui.Touches.Down(500, 100);
        for (var k = 1; k <= 10; k++)
        {
            ui.Touches.Move(500, 100 + 250 * k);
        }
        // Eleven frames play the press and ten moves. The touch is still held, so the stretch can
        // be measured before any spring back.
        ui.Step(11);

        var over = content.AnchoredPosition.Y;
        // The pull is −500 in RubberBand's sign while the content stands above 0, hence the minus.
        // The second argument is the view's height.
        Assert.Equal(-UiScrollView.RubberBand(-500f, 1000f), over, 2);
        Assert.InRange(over, 1f, 499f);

        ui.Touches.Up(500, 2600);
        // The first of these frames plays the release; the other 59 are left for the spring to
        // settle.
        ui.Step(60);

        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
    }

    [Theory]
    [InlineData(100f, 1000f)]
    [InlineData(1000f, 1000f)]
    [InlineData(100000f, 1000f)]
    public void Rubber_banding_never_shows_more_than_the_pull_or_the_view(float pull, float view)
    {
        var shown = UiScrollView.RubberBand(pull, view);
        // For a pull of 100 the limit is the pull itself; for 1000 and 100000 it is the view's
        // 1000.
        Assert.InRange(shown, 0f, float.Min(pull, view));
    }

    [Fact]
    public void A_flung_view_keeps_moving_and_slows_by_the_deceleration_rate()
    {
        // Unrestricted movement keeps the range's ends from changing the speed being measured.
        var (ui, scroll, content) = List(UiScrollMovement.Unrestricted, inertia: true);
        scroll.Velocity = new Vector2(0, 1000);
        var start = content.AnchoredPosition.Y;
        ui.Step();
        var firstStep = content.AnchoredPosition.Y - start;
        ui.Step(59);

        Assert.True(firstStep > 0);
        // 1 + 59 frames of 1/60 make one second, so the speed must have been multiplied by the
        // rate exactly once.
        Assert.Equal(1000f * scroll.DecelerationRate, scroll.Velocity.Y, 0);
        ui.Step(600);
        // An exact comparison: the speed has to reach zero itself and not just become very small.
        Assert.Equal(0f, scroll.Velocity.Y);
    }

    [Fact]
    public void A_fling_by_the_pointer_carries_on_after_release_only_with_inertia()
    {
        foreach (var inertia in new[] { true, false })
        {
            var (ui, _, content) = List(UiScrollMovement.Unrestricted, inertia);
            ui.Drag(new Vector2(500, 100), new Vector2(500, 600), steps: 5);
            // Drag has already played the release, so any further movement comes from inertia
            // alone.
            var released = content.AnchoredPosition.Y;
            ui.Step(10);

            Assert.Equal(inertia, content.AnchoredPosition.Y > released + 1f);
        }
    }

    [Fact]
    public void A_drag_gain_scales_the_pointers_travel_before_the_limits()
    {
        var (ui, _, content) = List(UiScrollMovement.Clamped, view: new DoubledScroll());

        ui.Drag(new Vector2(500, 100), new Vector2(500, 400));

        // The pointer travels 300, the override doubles it to 600, and −2000 + 600 = −1400 is
        // inside the range, so the clamp leaves it alone.
        Assert.Equal(-1400f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Value_changed_fires_in_frames_where_the_content_moved_and_not_otherwise()
    {
        var (ui, scroll, _) = List(UiScrollMovement.Clamped);
        var changes = 0;
        scroll.ValueChanged += _ => changes++;
        ui.Step(3);
        Assert.Equal(0, changes);

        ui.Drag(new Vector2(500, 100), new Vector2(500, 400), steps: 3);

        // Three moves of 100 each shift the content once; the press and the release add no change
        // of their own.
        Assert.Equal(3, changes);
    }

    [Fact]
    public void The_normalised_position_runs_from_bottom_0_to_top_1_and_can_be_set()
    {
        var (ui, scroll, content) = List(UiScrollMovement.Clamped);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);

        scroll.VerticalNormalizedPosition = 0.25f;
        // Across this range y is −2000 times the value, so 0.25 gives −500. The setter moves the
        // content at once, with no Step needed.
        Assert.Equal(-500f, content.AnchoredPosition.Y, 2);
        ui.Step();
        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void An_auto_hiding_scroll_bar_shows_only_when_the_content_overflows_and_tracks_the_position()
    {
        var (ui, scroll, content) = List(UiScrollMovement.Clamped);
        var bar = ui.Box("bar", 980, 0, 20, 1000, scroll.Object, image: false).Add(new UiScrollBar());
        scroll.VerticalScrollBar = bar;
        ui.Step();
        Assert.True(bar.Object.ActiveSelf);
        // The handle's size is the visible share of the content, 1000 of 3000.
        Assert.Equal(1f / 3f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);

        // Works the other way round: setting the bar moves the content, again without a Step.
        bar.Value = 0f;
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);

        // 800 is less than the view's 1000, so there is nothing left to scroll.
        content.Size = new Vector2(1000, 800);
        ui.Step(2);
        Assert.False(bar.Object.ActiveSelf);
    }

    [Fact]
    public void A_clamped_fling_stops_dead_at_the_edge()
    {
        var (ui, scroll, content) = List(UiScrollMovement.Clamped, inertia: true);
        // At 50000 a second a frame covers at most about 833 units, so the 2000 to the edge take
        // at least three frames; five are enough to arrive and stop.
        scroll.Velocity = new Vector2(0, 50000);
        ui.Step(5);

        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }
}
