/*
 * Tests which control a touch, a drag or the wheel reaches, by laying out boxes in a UiFixture and
 * feeding it pointer input. A test builds its controls, calls Step so that they are laid out,
 * sends input and then looks at the clicks or positions that result. Input passed straight to
 * Touches needs a further Step before it shows. Positions are measured from the bottom left,
 * except for UiToolkit.ClickPoint, which counts from the top.
 */
using System.Numerics;

namespace Driftwall.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// All the buttons write to one list, so it shows the order of clicks across them as well as
    /// their number.
    /// </summary>
    private static List<string> Log(params UiButton[] buttons)
    {
        var log = new List<string>();
        foreach (var b in buttons)
        {
            b.Clicked += x => log.Add(x.Object.Name);
        }
        return log;
    }

    [Fact]
    public void A_click_goes_to_the_topmost_control_not_the_one_it_covers()
    {
        var ui = new UiFixture();
        var under = ui.Button("under", 100, 100, 300, 300);
        var over = ui.Button("over", 200, 200, 300, 300);
        var log = Log(under, over);
        ui.Step();

        // The boxes overlap from 200 to 400 on both axes. This point lies in both, and the button
        // made later is on top; the next point lies only in "under".
        ui.Tap(250, 250);
        ui.Tap(150, 150);

        Assert.Equal(["over", "under"], log);
    }

    [Fact]
    public void A_panel_in_front_blocks_a_button_behind_it_unless_it_lets_the_pointer_through()
    {
        var ui = new UiFixture();
        var button = ui.Button("button", 100, 100, 300, 300);
        var cover = ui.Box("cover", 0, 0, 600, 600);
        var log = Log(button);
        ui.Step();

        ui.Tap(200, 200);
        // The cover has no click handler of its own, yet it still uses up the tap.
        Assert.Empty(log);

        cover.Get<UiImage>()!.RaycastTarget = false;
        ui.Tap(200, 200);
        Assert.Equal(["button"], log);
    }

    [Fact]
    public void A_press_on_a_label_inside_a_button_clicks_the_button()
    {
        var ui = new UiFixture();
        var button = ui.Button("button", 100, 100, 300, 100);
        var label = ui.Box("label", 0, 0, 300, 100, button.Object, image: false);
        // The label fills the button and takes the hit itself, so the click has to be passed up to
        // the parent.
        label.Add(new UiText { Text = "Set", RaycastTarget = true });
        var log = Log(button);
        ui.Step();

        ui.Tap(150, 150);

        Assert.Equal(["button"], log);
    }

    [Theory]
    [InlineData(150, 150, 1)]   // released where it was pressed
    [InlineData(155, 152, 1)]   // a jitter below the drag threshold still clicks
    [InlineData(700, 700, 0)]   // released elsewhere: no click
    public void A_click_needs_the_release_over_the_pressed_control(float upX, float upY, int clicks)
    {
        var ui = new UiFixture();
        var button = ui.Button("button", 100, 100, 300, 100);
        var log = Log(button);
        ui.Step();

        // Press and release are both handed over before a step runs, so a touch that starts and
        // ends between two frames must still count.
        ui.Touches.Down(150, 150);
        ui.Touches.Up(upX, upY);
        ui.Step(2);

        Assert.Equal(clicks, log.Count);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_inside_a_scroll_view_scrolls_it_and_does_not_click()
    {
        var ui = new UiFixture();
        var view = ui.Box("view", 0, 0, 1000, 1000);
        // The content is 3000 high in a view of 1000, so it can move by 2000, and it starts
        // halfway at -1000. The item at 1100 inside it therefore shows at 100 to 300 in the view,
        // where the drag begins.
        var content = ui.Box("content", 0, -1000, 1000, 3000, view).Get<UiRect>()!;
        var scroll = view.Add(new UiScrollView { Content = content, Horizontal = false, Inertia = false });
        var button = ui.Button("item", 100, 1100, 800, 200, content.Object);
        var log = Log(button);
        ui.Step();

        ui.Drag(new Vector2(500, 200), new Vector2(500, 500));

        Assert.Empty(log);
        Assert.False(button.Pressed);
        // The drag goes up by 300, and without inertia the content stops exactly there: -1000 +
        // 300 = -700.
        Assert.Equal(-700f, content.AnchoredPosition.Y, 2);
        // 700 of the 2000 that can scroll are still below the view's lower edge: 700 / 2000 =
        // 0.35.
        Assert.Equal(0.35f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Pressed_and_hover_looks_follow_the_pointer()
    {
        var ui = new UiFixture();
        var button = ui.Button("button", 100, 100, 300, 100);
        var image = button.Object.Get<UiImage>()!;
        ui.Step();

        ui.Touches.Pointer = new Vector2(150, 150);
        ui.Step();
        Assert.Equal(button.HoverLook, image.StateLook);

        ui.Touches.Down(150, 150);
        ui.Step();
        Assert.Equal(button.PressedLook, image.StateLook);

        ui.Touches.Up(150, 150);
        ui.Step();
        // The pointer leaves only after the release; while it rests on the button the look would
        // be hover and not normal.
        ui.Touches.Pointer = new Vector2(900, 900);
        ui.Step();
        Assert.Equal(button.NormalLook, image.StateLook);

        button.Interactable = false;
        // No step comes between: the look changes as soon as Interactable is set.
        Assert.Equal(button.DisabledLook, image.StateLook);
    }

    [Fact]
    public void A_disabled_button_is_passed_over()
    {
        var ui = new UiFixture();
        var button = ui.Button("button", 100, 100, 300, 100);
        button.Interactable = false;
        var log = Log(button);
        ui.Step();

        ui.Tap(150, 150);

        Assert.Empty(log);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer()
    {
        var ui = new UiFixture();
        var view = ui.Box("view", 0, 0, 1000, 1000);
        // At -2000 the content's top edge meets the view's, the end of its range, so with clamping
        // it can move only one way from here.
        var content = ui.Box("content", 0, -2000, 1000, 3000, view).Get<UiRect>()!;
        view.Add(new UiScrollView { Content = content, Horizontal = false, MovementType = UiScrollMovement.Clamped, WheelSensitivity = 50 });
        ui.Touches.Pointer = new Vector2(500, 500);
        ui.Step();

        ui.Touches.Wheel(-2);
        ui.Step();

        // Two notches down at 50 each move the content up by 100: -2000 + 100 = -1900.
        Assert.Equal(-1900f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_click_point_is_the_controls_centre_from_the_top_left_of_the_window()
    {
        var ui = new UiFixture(2160, 3840);
        var button = ui.Button("button", 100, 100, 300, 100);
        ui.Step();

        var point = UiToolkit.ClickPoint(button.Object);

        // The window is drawn at twice the layout size, so the centre (250, 150) becomes (500,
        // 300) in pixels; the height is then taken from the top.
        Assert.Equal(new Vector2(500, 3840 - 300), point);
    }

    [Fact]
    public void Tapping_the_click_point_clicks_the_control()
    {
        var ui = new UiFixture(1280, 720);
        // Weighs width and height equally in the scale, so layout units and window pixels differ
        // and the click point has to convert between them.
        ui.Canvas.MatchWidthOrHeight = 0.5f;
        var button = ui.Button("button", 700, 300, 120, 60);
        var log = Log(button);
        ui.Step();

        var p = UiToolkit.ClickPoint(button.Object)!.Value;
        // Tap counts from the bottom and ClickPoint from the top, so y is turned over in the
        // window's height of 720.
        ui.Tap(p.X, 720 - p.Y);

        Assert.Equal(["button"], log);
    }

    [Fact]
    public void With_stacked_canvases_a_touch_reaches_only_the_one_drawn_on_top()
    {
        var ui = new UiFixture();
        var under = ui.Button("under", 100, 100, 600, 600);
        var dialogRoot = ui.World.Create("Dialog");
        // The greater depth draws the dialog after the main canvas, and clearing nothing leaves
        // that canvas visible around it.
        dialogRoot.Add(new Camera { Depth = 5, Clear = CameraClear.Nothing });
        var dialog = dialogRoot.Add(new UiCanvas { ReferenceResolution = new Vector2(1080, 1920) });
        // The router looks only at canvases in this list, so a second one has to be added by hand.
        ui.Router.Canvases.Add(dialog);
        var card = ui.Box("card", 200, 200, 300, 300, dialogRoot);
        var ok = ui.Button("ok", 10, 10, 100, 100, card);
        var log = Log(under, ok);
        ui.Step();

        ui.Tap(250, 250);   // the dialog's button
        ui.Tap(400, 400);   // the dialog's card: blocks what lies under it
        ui.Tap(650, 650);   // beside the dialog: the main canvas
        // An inactive dialog must stop catching touches although it is still in the router's list;
        // the same point now reaches "under".
        dialogRoot.SetActive(false);
        ui.Tap(250, 250);

        // Four taps give three clicks: the one on the bare card is swallowed.
        Assert.Equal(["ok", "under", "under"], log);
    }
}
