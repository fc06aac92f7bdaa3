/*
 * Drives DesktopBridge between a fake window and a small world and checks the messages it sends to
 * the scene. The bridge is the world's input source: each step polls it, it polls the window,
 * compares the size, focus, keys and pointer with what it knew, and sends a message where
 * something changed. Recorder components note what arrives. Most tests run one Frame first, so
 * that the starting state is known before they change it.
 */
using System.Numerics;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Testing;

namespace Driftwall.App.Tests.Hosting;

/// <summary>Window events become the host messages the scene expects, once per change.</summary>
public sealed class DesktopBridgeTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The world delivers a message to the method of the same name, so these names must match what
    /// the bridge sends.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Got { get; } = new();
        public void Orient(string text) => Got.Add("Orient " + text);
        public void TMGR(string text) => Got.Add("TMGR " + text);
        public void Buttons(string text) => Got.Add("Buttons " + text);
        public void DynamicRes(string text) => Got.Add("DynamicRes " + text);
    }

    /// <summary>The window's side: focus and keys as a test sets them.</summary>
    private sealed class FakeWindow : IInputSource
    {
        public bool Focused { get; set; } = true;
        public List<Key> Press { get; } = new();
        public Vector2 Pointer { get; set; }
        private readonly List<Key> _down = new();

        public void Poll(InputState state, ScreenInfo screen)
        {
            state.BeginFrame();
            state.HasFocus = Focused;
            state.PointerPosition = Pointer;
            // Keys of the previous poll are released before the new ones go down. A key in Press
            // is thus down for one poll only, and the two steps of a Frame see a single press.
            foreach (var k in _down)
            {
                state.Release(k);
            }
            _down.Clear();
            _down.AddRange(Press);
            foreach (var k in Press)
            {
                state.Press(k);
            }
            Press.Clear();
        }
    }

    private sealed class Rig
    {
        public Rig(bool focusSlows = true, bool settingsShown = true, Func<int?>? targetWidth = null)
        {
            World = new World(1080, 2400);
            var root = World.Create("Root");
            Root = root.Add(new Recorder());
            Sensors = new SimulatedSensors();
            // The lambdas read the rig's own properties at each poll, so a test can change them
            // after the bridge is built. TakeRightDrag clears the drag as it hands it over;
            // otherwise the second step of a Frame would apply it again.
            Bridge = new DesktopBridge(World, Window, Sensors, settingsShown)
            {
                Minimised = () => Minimised,
                TakeRightDrag = () => { var d = Drag; Drag = Vector2.Zero; return d; },
                FocusSlows = focusSlows,
                TargetWidth = targetWidth,
            };
            World.InputSource = Bridge;
        }

        public World World { get; }
        public Recorder Root { get; }
        public FakeWindow Window { get; } = new();
        public SimulatedSensors Sensors { get; }
        public DesktopBridge Bridge { get; }
        public bool Minimised { get; set; }
        public Vector2 Drag { get; set; }

        /// <summary>Two frames: the bridge sends during one, the world delivers at the start of the next.</summary>
        public List<string> Frame()
        {
            Root.Got.Clear();
            World.Step(Dt);
            World.Step(Dt);
            // A copy, because the next Frame clears the recorder's list while a test may still
            // hold this result.
            return new List<string>(Root.Got);
        }
    }

    [Fact]
    public void A_change_of_aspect_sends_the_orientation_and_the_first_frame_sends_none()
    {
        var rig = new Rig();
        Assert.Empty(rig.Frame());

        rig.World.Screen.Width = 2400;
        rig.World.Screen.Height = 1080;
        Assert.Equal(["Orient Land"], rig.Frame());
        Assert.Empty(rig.Frame());

        rig.World.Screen.Width = 1080;
        rig.World.Screen.Height = 1080; // square counts as upright
        Assert.Equal(["Orient Port"], rig.Frame());
    }

    [Fact]
    public void A_frame_with_the_pointer_at_rest_allocates_nothing_and_a_move_still_sends_the_motion()
    {
        var rig = new Rig();
        rig.Window.Pointer = new Vector2(300, 900);
        // Lets the bridge take in the pointer's first position, so the measured polls see no
        // movement. They then call the bridge directly, which keeps the world's own step out of
        // the count.
        rig.Frame();
        Assert.Equal(0, Allocations.Least(() => rig.Bridge.Poll(rig.World.Input, rig.World.Screen), repeats: 1000));

        var gyro = rig.World.Create("GyroData").Add(new MotionRecorder());
        // The pointer is measured from the screen's centre (540, 1200), in half screens and with
        // the sign turned: 270 / 540 gives -0.5 across, and -600 / 1200 gives 0.5 down.
        rig.Window.Pointer = new Vector2(810, 600);
        rig.Frame();
        Assert.Equal(["GAX -0.5", "GAY 0.5"], gyro.Got);
    }

    private sealed class MotionRecorder : Component
    {
        public List<string> Got { get; } = new();
        public void GAX(string text) => Got.Add("GAX " + text);
        public void GAY(string text) => Got.Add("GAY " + text);
    }

    [Fact]
    public void A_wider_window_of_the_same_orientation_sends_it_again()
    {
        var rig = new Rig();
        rig.World.Screen.Width = 1920;
        rig.World.Screen.Height = 1080;
        rig.Frame();

        // Both sizes are landscape, so it is the new shape, 16:9 to 43:18, that must cause the
        // message.
        rig.World.Screen.Width = 3440;
        rig.World.Screen.Height = 1440;
        Assert.Equal(["Orient Land"], rig.Frame());
        Assert.Empty(rig.Frame());
    }

    /// <summary>
    /// The target's width is judged against the screen width before the resize: 1920 of 1920 and
    /// 540 of 540 are full, while 1280 of 1920 is two-thirds and asks for Half. Judged against the
    /// new width, 540 of 2190 would look far too small.
    /// </summary>
    [Theory]
    [InlineData(1920, "DynamicRes Full")] // the target was at the old screen's width
    [InlineData(1280, "DynamicRes Half")] // it had dropped to two-thirds
    [InlineData(540, "DynamicRes Full")]  // made before the window took its size: nearer full than two-thirds of nothing
    public void A_new_screen_size_that_holds_remakes_the_target_at_the_same_resolution(int targetWidth, string expected)
    {
        var rig = new Rig(targetWidth: () => targetWidth);
        rig.World.Screen.Width = targetWidth == 540 ? 540 : 1920;
        rig.World.Screen.Height = 1080;
        rig.Frame();

        var sent = new List<string>();
        // Widths run from 2000 to 2190, each held for the two polls of one Frame, which must be
        // too short to count as settled.
        for (var size = 0; size < 20; size++)
        {
            // A drag: a new size every frame asks for nothing yet.
            rig.World.Screen.Width = 2000 + size * 10;
            sent.AddRange(rig.Frame());
        }
        Assert.DoesNotContain(sent, m => m.StartsWith("DynamicRes", StringComparison.Ordinal));

        for (var i = 0; i < DesktopBridge.ResizeSettleFrames; i++)
        {
            sent.AddRange(rig.Frame());
        }
        // The other messages are filtered out because each new size also sends an orientation.
        // Exactly one request may come, although the size is held for twice ResizeSettleFrames
        // polls.
        Assert.Equal([expected], sent.Where(m => m.StartsWith("DynamicRes", StringComparison.Ordinal)));
        Assert.DoesNotContain(rig.Frame(), m => m.StartsWith("DynamicRes", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null message means that nothing is sent, neither on the change nor on the way back.
    /// </summary>
    public static TheoryData<bool, bool, bool, string?> SlowCases => new()
    {
        // focus slows, focused, minimised → message
        { true, false, false, "TMGR slow" },
        { true, true, true, "TMGR slow" },
        { false, false, false, null },      // the wallpaper never has focus: that alone changes nothing
        { false, false, true, "TMGR slow" },
    };

    [Theory]
    [MemberData(nameof(SlowCases))]
    public void Losing_focus_or_being_minimised_slows_time_and_getting_back_restores_it(bool focusSlows, bool focused, bool minimised, string? expected)
    {
        var rig = new Rig(focusSlows);
        rig.Frame();

        rig.Window.Focused = focused;
        rig.Minimised = minimised;
        var slowed = rig.Frame();
        Assert.Equal(expected is null ? [] : [expected], slowed);
        Assert.Empty(rig.Frame());

        rig.Window.Focused = true;
        rig.Minimised = false;
        Assert.Equal(expected is null ? [] : ["TMGR slowToNorm"], rig.Frame());
    }

    /// <summary>
    /// Focus and minimising feed one slowed state, and a message goes out only when that state
    /// changes. Minimising a window already slowed is silent, and so is restoring it while it still
    /// lacks focus.
    /// </summary>
    [Fact]
    public void Minimised_while_unfocused_stays_slowed_until_both_are_back()
    {
        var rig = new Rig();
        rig.Frame();
        rig.Window.Focused = false;
        Assert.Equal(["TMGR slow"], rig.Frame());
        rig.Minimised = true;
        Assert.Empty(rig.Frame());
        rig.Minimised = false;
        Assert.Empty(rig.Frame());
        rig.Window.Focused = true;
        Assert.Equal(["TMGR slowToNorm"], rig.Frame());
    }

    [Theory]
    [InlineData(true, "Buttons false", "Buttons true")]
    [InlineData(false, "Buttons true", "Buttons false")]
    public void Tab_hides_and_shows_the_settings_screen_starting_from_how_it_began(bool shown, string first, string second)
    {
        // The bridge is told how the screen began because Tab sends the opposite of what it holds:
        // starting shown, the first press must send false.
        var rig = new Rig(settingsShown: shown);
        rig.Frame();
        rig.Window.Press.Add(Key.Tab);
        Assert.Equal([first], rig.Frame());
        rig.Window.Press.Add(Key.Tab);
        Assert.Equal([second], rig.Frame());
    }

    [Fact]
    public void A_right_drag_tilts_the_simulated_device()
    {
        var rig = new Rig();
        rig.Frame();
        var before = rig.Sensors.Tilt;

        // A drag across turns the device about Y and leaves X alone. Frame polls twice, so the
        // exact sum also shows that the 40 pixels were counted once.
        rig.Drag = new Vector2(40f, 0f);
        rig.Frame();

        Assert.Equal(before.X, rig.Sensors.Tilt.X, 4);
        Assert.Equal(before.Y + 40f * SimulatedSensors.DragDegreesPerPixel, rig.Sensors.Tilt.Y, 4);
    }

    [Fact]
    public void F1_shows_the_help_over_the_ui_and_hides_it_again()
    {
        var rig = new Rig();
        // The help is hung under the object of this name, which can be created after the bridge.
        var uiCamera = rig.World.Create("UI Camera");
        rig.Frame();

        rig.Window.Press.Add(Key.F1);
        rig.Frame();
        var help = rig.World.Find(HelpOverlay.ObjectName);
        Assert.NotNull(help);
        Assert.Same(uiCamera.Node, help.Node.Parent);
        var texts = new List<UiText>();
        // Only active texts are gathered, so each key listed in Controls must be on show and not
        // merely present.
        help.GetAllInChildren(texts, includeInactive: false);
        foreach (var (keys, _) in HelpOverlay.Controls)
        {
            Assert.Contains(texts, t => t.Text == keys);
        }

        rig.Window.Press.Add(Key.F1);
        rig.Frame();
        Assert.Null(rig.World.Find(HelpOverlay.ObjectName));
    }
}
