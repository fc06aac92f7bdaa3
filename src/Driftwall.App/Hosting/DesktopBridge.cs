using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.App.Hosting;

/// <summary>
/// The desktop's side of the host contract in a window: the pointer (or arrow keys) becomes the
/// two motion values, right drags and keys tilt a virtual device for the gyroscope and
/// accelerometer, the window's shape becomes the orientation, losing focus or being minimised
/// slows time and regaining it brings it back, Tab shows and hides the settings screen and F1
/// the help. It reads the window's input, then adds the sensors to it.
/// </summary>
public sealed class DesktopBridge(World world, IInputSource window, SimulatedSensors sensors, bool settingsShown) : IInputSource
{
    /// <summary>How many frames a new screen size must hold before the render target follows it (a drag resizes every frame).</summary>
    public const int ResizeSettleFrames = 12;

    private bool? _landscape;
    private int _settledWidth;
    private int _seenWidth;
    private int _seenHeight;
    private int _steadyFrames = -1;
    private bool _slowed;
    private bool _settingsShown = settingsShown;

    /// <summary>Whether the window is minimised now; never, when not set.</summary>
    public Func<bool>? Minimised { get; init; }

    /// <summary>Takes the right-button drag since the last frame (pixels, y up); none, when not set.</summary>
    public Func<Vector2>? TakeRightDrag { get; init; }

    /// <summary>
    /// Whether losing keyboard focus slows time. True for the settings window; the wallpaper
    /// process sits behind every window and never has focus, so there only minimising counts.
    /// </summary>
    public bool FocusSlows { get; init; } = true;

    /// <summary>
    /// Whether the pointer's place moves the simulated device. Off in scripted runs, where the
    /// script sends the motion values itself and a resting pointer must not override them.
    /// </summary>
    public bool PointerDrivesMotion { get; init; } = true;

    /// <summary>The width of the scene's render target now, if it has one; none, when not set.</summary>
    public Func<int?>? TargetWidth { get; init; }

    public void Poll(InputState state, ScreenInfo screen)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(screen);
        window.Poll(state, screen);
        var dt = world.Clock.UnscaledFrameTime > 0 ? world.Clock.UnscaledFrameTime : 1f / 60f;
        if (PointerDrivesMotion)
        {
            sensors.PointerAt(state.PointerPosition, screen.Width, screen.Height);
        }
        if (TakeRightDrag?.Invoke() is { } drag && drag != Vector2.Zero)
        {
            sensors.Drag(drag);
        }
        sensors.Step(
            dt,
            Axis(state, Key.Right, Key.Left),
            Axis(state, Key.Up, Key.Down),
            Axis(state, Key.K, Key.I),
            Axis(state, Key.L, Key.J));
        sensors.ApplyTo(state);
        if (sensors.TryTakeMotionTexts(out var gax, out var gay))
        {
            world.Send("GyroData", "GAX", gax);
            world.Send("GyroData", "GAY", gay);
        }

        var landscape = screen.Width > screen.Height;
        if (_landscape is bool was && was != landscape)
        {
            world.Send("Root", "Orient", landscape ? "Land" : "Port");
        }
        sensors.Landscape = landscape;
        _landscape = landscape;
        FollowScreenSize(screen);

        var slowed = (Minimised?.Invoke() ?? false) || (FocusSlows && !state.HasFocus);
        if (slowed != _slowed)
        {
            _slowed = slowed;
            world.Send("Root", "TMGR", slowed ? "slow" : "slowToNorm");
        }
        if (state.WasPressed(Key.Tab))
        {
            _settingsShown = !_settingsShown;
            world.Send("Root", "Buttons", _settingsShown ? "true" : "false");
        }
        if (state.WasPressed(Key.F1))
        {
            HelpOverlay.Toggle(world);
        }
    }

    /// <summary>
    /// The render target is made at the screen's size and is re-made only on request: once a new
    /// screen size (a resized window, a monitor that changed mode) has held for a few frames,
    /// ask for the target again at the same resolution, full or two-thirds, as before the change.
    /// </summary>
    private void FollowScreenSize(ScreenInfo screen)
    {
        if (_seenWidth == 0)
        {
            (_seenWidth, _seenHeight, _settledWidth) = (screen.Width, screen.Height, screen.Width);
            return;
        }
        if (screen.Width != _seenWidth || screen.Height != _seenHeight)
        {
            (_seenWidth, _seenHeight) = (screen.Width, screen.Height);
            _steadyFrames = 0;
            return;
        }
        if (_steadyFrames < 0 || ++_steadyFrames < ResizeSettleFrames)
        {
            return;
        }
        _steadyFrames = -1;
        var before = _settledWidth;
        _settledWidth = screen.Width;
        if (TargetWidth?.Invoke() is int width)
        {
            // Two-thirds of the old width is the reduced target; anything nearer the full width was full.
            world.Send("Root", "DynamicRes", width * 6 > before * 5 ? "Full" : "Half");
        }
    }

    private static int Axis(InputState state, Key positive, Key negative) =>
        (state.IsHeld(positive) ? 1 : 0) - (state.IsHeld(negative) ? 1 : 0);
}
