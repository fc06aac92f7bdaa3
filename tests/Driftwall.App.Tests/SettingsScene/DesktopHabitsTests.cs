/*
 * Drives the desktop settings screen by simulated input and checks the focus ring, double-clicks,
 * wheel scrolling and tooltips. Each test loads a 1280x800 world, replaces its input source, then
 * steps frames so that the input takes effect. ScriptedInput plays queued keys and taps, while
 * RestingPointer holds a position that the test changes between frames. Time passes only through
 * Run, at 60 frames to the second, so frame counts stand for delays.
 */
using System.Numerics;
using Driftwall.App.Scripting;
using Driftwall.Engine;
using Driftwall.Host;
using Driftwall.Wallpaper;
using static Driftwall.App.Tests.SettingsScene.DesktopLayoutTests;

namespace Driftwall.App.Tests.SettingsScene;

/// <summary>Keyboard, double-click and tooltips on the desktop's settings screen.</summary>
public class DesktopHabitsTests
{
    /// <summary>
    /// Reports the same pointer position at every poll until the test moves it, which is what
    /// hovering and wheeling need.
    /// </summary>
    private sealed class RestingPointer(Vector2 at) : IInputSource
    {
        public Vector2 At = at;
        public float Wheel;

        public void Poll(InputState state, ScreenInfo screen)
        {
            state.BeginFrame();
            state.PointerPosition = At;
            state.Wheel = Wheel;
            // A wheel turn is delivered to one poll only. Without this reset, a single setting
            // would go on scrolling in each later frame.
            Wheel = 0;
        }
    }

    private static SettingsLayout Layout(World world) => world.FindFirst<SettingsLayout>(includeInactive: true)!;

    [Fact]
    public void Arrow_keys_move_a_visible_focus_ring_between_controls_and_Enter_presses_the_focused_one()
    {
        var world = Load(1280, 800, desktop: true);
        var input = new ScriptedInput(NoInput.Instance);
        world.InputSource = input;
        var layout = Layout(world);
        var list = Manager(world).changeWall!;

        input.Key(Key.Down);
        Run(world, 3);
        Assert.Equal("Search", layout.Focused?.Object.Name);
        Assert.True(layout.focusRing!.ActiveSelf);
        var ring = layout.focusRing.Get<UiRect>()!.PixelRect;
        // The ring must enclose the whole search box, with the half pixel of tolerance that Inside
        // allows.
        Assert.True(Inside(PixelsOf(list.FindChild("Search")!), ring));

        // Both keys are queued before any frame runs, so Enter must act on the control that Right
        // has just focused.
        input.Key(Key.Right);
        input.Key(Key.Enter);
        Run(world, 5);
        Assert.Equal("FavouritesOnly", layout.Focused?.Object.Name);
        Assert.True(layout.FavouritesOnly);

        // A pointer press hands the focus back to the pointer: the ring goes.
        input.Tap(5, 5);
        Run(world, 3);
        Assert.False(layout.focusRing.ActiveSelf);
    }

    [Fact]
    public void Double_clicking_a_card_sets_its_wallpaper()
    {
        var world = Load(1280, 800, desktop: true, 1f, null, "--ad-no-fill");
        var input = new ScriptedInput(NoInput.Instance);
        world.InputSource = input;
        var card = Shown<WallpaperCard>(Manager(world).changeWall!).Single(c => c.pap!.Name == "Basalt");
        var at = UiToolkit.ClickPoint(card.Object)!.Value;

        // The two taps are queued together and play without a pause between them, which makes them
        // a double-click.
        input.Tap(at.X, at.Y);
        input.Tap(at.X, at.Y);
        Run(world, 6);

        Assert.Equal("Basalt", Manager(world).activePap!.Name);
        Assert.True(world.Find("Root")!.Get<Main>()!.papChanged);
        // Reads the saved record too, so a change that lives only in memory would fail.
        Assert.Equal("Basalt", RecordText.Read<Config>(world.Store.GetText("Config"))!.sPap);
    }

    [Fact]
    public void Two_single_clicks_far_apart_in_time_only_preview()
    {
        var world = Load(1280, 800, desktop: true, 1f, null, "--ad-no-fill");
        var input = new ScriptedInput(NoInput.Instance);
        world.InputSource = input;
        var card = Shown<WallpaperCard>(Manager(world).changeWall!).Single(c => c.pap!.Name == "Basalt");
        var at = UiToolkit.ClickPoint(card.Object)!.Value;

        input.Tap(at.X, at.Y);
        // Sixty frames put a full second between the taps, too long for a double-click.
        Run(world, 60);
        input.Tap(at.X, at.Y);
        Run(world, 3);

        Assert.True(Manager(world).preView!.ActiveSelf);
        Assert.False(world.Find("Root")!.Get<Main>()!.papChanged);
    }

    [Fact]
    public void The_wheel_over_the_library_scrolls_it_and_stops_at_its_ends()
    {
        var world = Load(1280, 800, desktop: true);
        var content = Manager(world).changeWall!.FindChild("WallList")!.FindChild("WallListContent")!.Get<UiRect>()!;
        var pointer = new RestingPointer(new Vector2(640, 400));
        world.InputSource = pointer;
        var start = content.AnchoredPosition.Y;

        // A negative wheel value moves the content up, which raises its anchored Y.
        pointer.Wheel = -2;
        Run(world, 2);
        Assert.True(content.AnchoredPosition.Y > start, "wheeling towards the user did not bring later cards up");

        // Forty further turns push well past the end of the list, and the 120 frames after them
        // give the scroll two seconds to settle before its position is read.
        for (var i = 0; i < 40; i++)
        {
            pointer.Wheel = -3;
            Run(world, 1);
        }
        Run(world, 120);
        var bottom = content.AnchoredPosition.Y;
        Assert.InRange(bottom, start, start + content.Size.Y);
        // Staying in range is not enough: the last card must also lie wholly inside the window.
        Assert.True(Inside(Shown<WallpaperCard>(Manager(world).changeWall!).Select(c => PixelsOf(c.Object)).Last(), new Rect(0, 0, 1280, 800)), "the last card is not reachable");
    }

    [Fact]
    public void Resting_on_an_icon_only_control_shows_its_tooltip()
    {
        var world = Load(1280, 800, desktop: true);
        var star = Shown<WallpaperCard>(Manager(world).changeWall!).Single(c => c.pap!.Name == "Orbit").Object.FindChild("Star")!;
        var at = UiToolkit.ClickPoint(star)!.Value;
        // ClickPoint and the pointer measure Y from opposite edges, so it is flipped: 300 in an
        // 800-pixel window becomes 500.
        var pointer = new RestingPointer(new Vector2(at.X, world.Screen.Height - at.Y));
        world.InputSource = pointer;
        var tooltip = Layout(world).tooltip!;

        // The tooltip must still be hidden after 10 frames (about 0.17 s) and showing after 40
        // (about 0.67 s), so its delay has to fall between the two.
        Run(world, 10);
        Assert.False(tooltip.ActiveSelf);
        Run(world, 30);
        Assert.True(tooltip.ActiveSelf);
        Assert.Equal(star.Get<Tooltip>()!.text, tooltip.FindChild("Label")!.Get<UiText>()!.Text);
        Assert.True(Inside(PixelsOf(tooltip), new Rect(0, 0, 1280, 800)));

        pointer.At = new Vector2(5, 5);
        Run(world, 2);
        Assert.False(tooltip.ActiveSelf);
    }
}
