/*
 * Checks where a UiRect ends up from its anchors, pivot, position and size. The placement tests
 * call Compute on a fixed parent rectangle, with no world. The last two use UiFixture and read
 * PixelRect, which follows the chain of parents and is up to date only after a Step.
 */
using System.Numerics;

namespace Driftwall.Engine.Tests.UI;

public class UiRectTests
{
    /// <summary>
    /// Spans x 100 to 1100 and y 200 to 700. The origin is not zero, so a result that forgot the
    /// parent's offset would fail.
    /// </summary>
    private static readonly Rect Parent = new(100, 200, 1000, 500);

    /// <summary>
    /// The top-right case: the anchor is (1100, 700), the position moves it to (1090, 680), and a
    /// pivot of (1, 1) takes off the full size, giving (890, 580). The stretched case: Size is
    /// added to the parent's size, so 1000 − 40 = 960 and 500 − 20 = 480, centred on (600, 450),
    /// which starts at (120, 210).
    /// </summary>
    public static TheoryData<string, UiRect, Rect> Placements => new()
    {
        {
            "centred point anchor, centred pivot",
            new UiRect { AnchorMin = new(0.5f, 0.5f), AnchorMax = new(0.5f, 0.5f), Pivot = new(0.5f, 0.5f), Size = new(200, 100) },
            new Rect(500, 400, 200, 100)
        },
        {
            "top-right anchor, top-right pivot, moved in",
            new UiRect { AnchorMin = new(1, 1), AnchorMax = new(1, 1), Pivot = new(1, 1), Size = new(200, 100), AnchoredPosition = new(-10, -20) },
            new Rect(890, 580, 200, 100)
        },
        {
            "bottom-left anchor, centred pivot: the pivot sits on the corner",
            new UiRect { AnchorMin = new(0, 0), AnchorMax = new(0, 0), Pivot = new(0.5f, 0.5f), Size = new(200, 100) },
            new Rect(0, 150, 200, 100)
        },
        {
            "stretched with negative size: inset on every side",
            new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 1), Pivot = new(0.5f, 0.5f), Size = new(-40, -20) },
            new Rect(120, 210, 960, 480)
        },
        {
            "stretched horizontally, fixed height at the bottom, pivot below",
            new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), Size = new(0, 80), AnchoredPosition = new(0, 16) },
            new Rect(100, 216, 1000, 80)
        },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(string why, UiRect rect, Rect expected)
    {
        Assert.True(expected == rect.Compute(Parent), why);
    }

    [Fact]
    public void Stretch_insets_by_each_edge()
    {
        var r = new UiRect().Stretch(left: 10, bottom: 20, right: 30, top: 40);
        // Left and bottom move the origin to (110, 220); opposite edges together shrink the size
        // to 1000 − 40 and 500 − 60.
        Assert.Equal(new Rect(110, 220, 960, 440), r.Compute(Parent));
    }

    [Fact]
    public void A_rect_is_placed_inside_its_parents_rect_down_the_chain()
    {
        var ui = new UiFixture();
        var outer = ui.Box("outer", 100, 100, 400, 400);
        var middle = ui.World.Create("middle", outer.Node); // no rectangle: fills its parent
        var inner = middle.Add(new UiRect { AnchorMin = new(1, 1), AnchorMax = new(1, 1), Pivot = new(1, 1), Size = new(50, 50) });
        ui.Step();

        // Outer ends at (500, 500). Middle passes that rectangle on unchanged, so the inner box's
        // top right sits there and its origin is 50 less on each axis.
        Assert.Equal(new Rect(450, 450, 50, 50), inner.PixelRect);
    }

    [Fact]
    public void Moving_a_parent_moves_its_children_the_next_layout()
    {
        var ui = new UiFixture();
        var outer = ui.Box("outer", 100, 100, 400, 400);
        var child = ui.Box("child", 10, 10, 20, 20, outer).Get<UiRect>()!;
        ui.Step();
        // Only the parent is changed; the child's new place, 300 + 10 and 100 + 10, comes from the
        // second layout.
        outer.Get<UiRect>()!.AnchoredPosition = new Vector2(300, 100);
        ui.Step();

        Assert.Equal(new Rect(310, 110, 20, 20), child.PixelRect);
    }
}
