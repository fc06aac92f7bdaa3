/*
 * Tests ColourPicker from its callback to its pointer handling. Most tests use a bare picker and
 * drive it through Pick, PickHsv, SetUp or Hex; the last one places it on a canvas and taps its
 * regions. They hold it to two rules: the callback runs only for a picked change, and the hue is
 * kept even when the colour itself can no longer show it.
 */
using System.Numerics;

namespace Driftwall.Engine.Tests.UI;

public class ColourPickerTests
{
    [Fact]
    public void Assigning_a_callback_replaces_the_previous_one()
    {
        var picker = new ColourPicker();
        var calls = new List<string>();
        picker.OnValueChanged = _ => calls.Add("first");
        picker.OnValueChanged = _ => calls.Add("second");
        picker.Pick(new Colour(1, 0, 0, 1));

        // Adding with += replaces as well: the second pick calls only "third", where a plain
        // delegate would run "second" again before it.
        picker.OnValueChanged += _ => calls.Add("third");
        picker.Pick(new Colour(0, 1, 0, 1));

        Assert.Equal(["second", "third"], calls);
    }

    [Fact]
    public void Set_up_shows_a_colour_without_calling_back_and_a_pick_calls_once_per_change()
    {
        var picker = new ColourPicker();
        var got = new List<Colour>();
        picker.OnValueChanged = got.Add;
        var colour = new Colour(0.2f, 0.4f, 0.6f, 0.5f);

        picker.SetUp(colour);
        Assert.Equal(colour, picker.Colour); // exactly: a colour shown and saved back must not drift

        // Picks the colour already shown, which is no change, so only the yellow below reaches the
        // callback.
        picker.Pick(picker.Colour);
        picker.Pick(new Colour(1, 1, 0, 1));

        Assert.Equal([new Colour(1, 1, 0, 1)], got);
    }

    /// <summary>
    /// Six digits get a full alpha of FF. A leading '#', outer spaces and small letters are
    /// accepted, and the text always reads back as eight capital digits.
    /// </summary>
    [Theory]
    [InlineData("FF8000FF", "FF8000FF")]
    [InlineData("#3366CC", "3366CCFF")]
    [InlineData("12345678", "12345678")]
    [InlineData("00000000", "00000000")]
    [InlineData(" #abcdef80 ", "ABCDEF80")]
    public void Hex_text_round_trips_through_the_picked_colour(string typed, string shown)
    {
        var picker = new ColourPicker();
        picker.Hex = typed;
        Assert.Equal(shown, picker.Hex);
        Assert.Equal(shown, ColourPicker.ToHex(picker.Colour));
    }

    /// <summary>
    /// Rejected here are an empty text, lengths of five and ten digits, and six characters that are
    /// not all hex digits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("12345")]
    [InlineData("GG0000")]
    [InlineData("#1234567890")]
    public void Text_that_is_not_a_colour_changes_nothing(string typed)
    {
        var picker = new ColourPicker();
        picker.SetUp(new Colour(0, 0, 1, 1));
        var calls = 0;
        picker.OnValueChanged = _ => calls++;

        picker.Hex = typed;

        // The blue from SetUp, with its full alpha, is still there.
        Assert.Equal("0000FFFF", picker.Hex);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void The_hue_survives_a_trip_through_black()
    {
        var picker = new ColourPicker();
        picker.PickHsv(0.6f, 1f, 1f, 1f);
        // With a value of 0 every hue gives the same black, so the hue cannot be worked out from
        // the colour. The picker has to remember it, or the next line would pass on a lost hue.
        picker.PickHsv(picker.Hue, 1f, 0f, 1f);
        picker.PickHsv(picker.Hue, 1f, 1f, 1f);
        Assert.Equal(0.6f, picker.Hue, 4);
    }

    [Fact]
    public void Dragging_the_parts_picks_hue_saturation_value_and_alpha()
    {
        var ui = new UiFixture();
        var picker = ui.Box("picker", 0, 0, 800, 800, image: false).Add(new ColourPicker());
        var got = new List<Colour>();
        picker.OnValueChanged = got.Add;
        picker.SetUp(new Colour(1, 0, 0, 1));
        // The layout has to run first, since the regions are worked out from the picker's pixel
        // rectangle.
        ui.Step();
        var parts = picker.Regions(picker.Object.Get<UiRect>()!.PixelRect, ui.Canvas.ScaleFactor);

        // A third of the way along the hue strip is a hue of 1/3, or 120 degrees, which is pure
        // green: red 0, green 1.
        var hue = new Vector2(parts.Hue.Center.X, parts.Hue.Y + parts.Hue.Height / 3f);
        ui.Tap(hue.X, hue.Y);
        Assert.Equal(1f / 3f, picker.Hue, 2);
        Assert.Equal(0f, picker.Colour.R, 2);
        Assert.Equal(1f, picker.Colour.G, 2);

        // Across the square is saturation and up it is brightness: half of the width gives 0.5, a
        // quarter of the height 0.25.
        ui.Tap(parts.Square.X + parts.Square.Width * 0.5f, parts.Square.Y + parts.Square.Height * 0.25f);
        Assert.Equal(0.5f, picker.Saturation, 2);
        Assert.Equal(0.25f, picker.Brightness, 2);

        ui.Tap(parts.Alpha.Center.X, parts.Alpha.Y + parts.Alpha.Height * 0.5f);
        Assert.Equal(0.5f, picker.Alpha, 2);
        // One call for each of the three taps and none for SetUp.
        Assert.Equal(3, got.Count);
        Assert.Equal(got[^1], picker.Colour);
    }
}
