/*
 * Checks a slider's value rules, its change event and binding, and how it follows a pointer. Range
 * and text tests use a bare UiSlider with no world, while pointer tests place one with UiFixture,
 * step once for layout and then play touches. The expected values come from the track, which is
 * shorter than the slider's rectangle by the handle's radius at each end.
 */
namespace Driftwall.Engine.Tests.UI;

public class UiSliderTests
{
    /// <summary>
    /// The 2.5 case pins down the rounding of halves: it must go up to 3, where rounding to even
    /// would give 2.
    /// </summary>
    public static TheoryData<float, float, bool, float, float> Values => new()
    {
        // min, max, whole numbers, value set, value kept
        { 0, 10, true, 2.4f, 2 },
        { 0, 10, true, 2.5f, 3 },
        { 0, 10, true, 2.7f, 3 },
        { 0, 10, false, 2.7f, 2.7f },
        { 0, 10, true, -1, 0 },
        { 0, 10, true, 11, 10 },
        { 0.5f, 3.5f, true, 0.2f, 1 },   // whole numbers stay inside a range with fractional ends
        { 1, 5, false, 0.4f, 1 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void The_value_is_clamped_to_the_range_and_rounded_for_whole_numbers(float min, float max, bool whole, float set, float kept)
    {
        var slider = new UiSlider { MinValue = min, MaxValue = max, WholeNumbers = whole };
        slider.Value = set;
        Assert.Equal(kept, slider.Value, 4);
    }

    [Fact]
    public void Setting_the_value_before_the_range_keeps_it()
    {
        // Initialisers assign in the order written, so 5 arrives before its range. A slider that
        // cut the value for good against its starting range could lose it.
        var slider = new UiSlider { Value = 5, MaxValue = 10, MinValue = 1 };
        Assert.Equal(5f, slider.Value);
    }

    [Fact]
    public void Value_changed_fires_once_per_change_and_passes_the_slider_to_the_binding()
    {
        var ui = new UiFixture();
        var recorder = ui.World.Create("target").Add(new Recorder());
        var slider = ui.Box("slider", 0, 0, 500, 60, image: false).Add(new UiSlider { MaxValue = 10, WholeNumbers = true });
        slider.ValueChangedTarget = recorder;
        // Taking the name with nameof keeps the binding in step if the method is renamed.
        slider.ValueChangedOperation = nameof(Recorder.Slid);
        var events = 0;
        slider.ValueChanged += _ => events++;

        slider.Value = 3;
        slider.Value = 3;
        slider.Value = 3.2f;    // rounds to what it already is
        slider.Value = 4;
        // Changes the value to 7 but raises no event and calls no binding, so both counts stay at
        // the two real changes, 3 and 4.
        slider.SetValueSilently(7);

        Assert.Equal(2, events);
        Assert.Equal(["slid 3", "slid 4"], recorder.Calls);
        Assert.Equal(7f, slider.Value);
    }

    [Fact]
    public void Pressing_the_track_jumps_there_and_dragging_follows_the_pointer()
    {
        var ui = new UiFixture();
        // Track runs from x = 118 to 1082 (the handle radius, 18, is kept free at each end).
        var slider = ui.Box("slider", 100, 100, 1000, 60, image: false).Add(new UiSlider { MinValue = 0, MaxValue = 100 });
        var seen = new List<float>();
        slider.ValueChanged += s => seen.Add(s.Value);
        ui.Step();

        ui.Touches.Down(600, 130);
        ui.Step();
        // (600 − 118) / (1082 − 118) = 482 / 964 = 0.5, so a press there sets 50 of 100 without
        // any drag.
        Assert.Equal(50f, slider.Value, 1);

        ui.Touches.Move(2000, 130);
        ui.Touches.Move(2100, 130);
        ui.Touches.Up(2100, 130);
        ui.Step(3);

        Assert.Equal(100f, slider.Value);
        // Both moves lie past the track's end and clamp to 100. The second one changes nothing, so
        // the event was raised just for 50 and 100.
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_slider_inside_a_scroll_view_takes_the_drag_itself()
    {
        var ui = new UiFixture();
        var view = ui.Box("view", 0, 0, 1080, 1000);
        var content = ui.Box("content", 0, -1000, 1080, 2000, view).Get<UiRect>()!;
        view.Add(new UiScrollView { Content = content });
        // The content starts at −1000, so y 1500 inside it shows at 500 on the screen and the
        // slider covers 500 to 560. The drag at 530 runs through its middle.
        var slider = ui.Box("slider", 100, 1500, 880, 60, content.Object, image: false).Add(new UiSlider());
        ui.Step();

        // The track runs from 118 to 962, so the drag starts at its left end and finishes beyond
        // its right end.
        ui.Drag(new System.Numerics.Vector2(118, 530), new System.Numerics.Vector2(1000, 530));

        Assert.Equal(-1000f, content.AnchoredPosition.Y, 2);
        Assert.True(slider.Value > 0.9f);
    }
}

public class UiSliderValueTextTests
{
    [Theory]
    [InlineData(2.7f, "0.##", "2.7")]
    [InlineData(1f, "0.00", "1.00")]
    [InlineData(3f, "0", "3")]
    public void The_value_shown_beside_the_track_follows_the_value_and_format(float value, string format, string shown)
    {
        var slider = new UiSlider { MaxValue = 10, ShowValue = true, ValueFormat = format, Value = value };
        Assert.Equal(shown, slider.ValueText);
    }

    [Fact]
    public void The_shown_value_is_the_same_string_until_the_value_changes()
    {
        var slider = new UiSlider { MaxValue = 10, Value = 2 };
        var first = slider.ValueText;
        // Same compares references, so equal text is not enough: reading twice without a change
        // must not format a new string.
        Assert.Same(first, slider.ValueText);
        slider.Value = 3;
        Assert.Equal("3", slider.ValueText);
    }
}
