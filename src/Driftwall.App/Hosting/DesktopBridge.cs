using Driftwall.Engine;

namespace Driftwall.App.Hosting;

/// <summary>
/// The desktop's side of the host contract in a window: the pointer (or arrow keys) becomes the
/// two motion values, keys tilt a virtual device for the gyroscope and accelerometer, the
/// window's shape becomes the orientation, focus slows time and brings it back, and Tab shows
/// and hides the settings screen. It reads the window's input, then adds the sensors to it.
/// </summary>
public sealed class DesktopBridge(World world, IInputSource window, SimulatedSensors sensors, bool settingsShown) : IInputSource
{
    private bool? _landscape;
    private bool _focused = true;
    private bool _settingsShown = settingsShown;

    public void Poll(InputState state, ScreenInfo screen)
    {
        window.Poll(state, screen);
        var dt = world.Clock.UnscaledFrameTime > 0 ? world.Clock.UnscaledFrameTime : 1f / 60f;
        sensors.PointerAt(state.PointerPosition, screen.Width, screen.Height);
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

        if (state.HasFocus != _focused)
        {
            _focused = state.HasFocus;
            world.Send("Root", "TMGR", _focused ? "slowToNorm" : "slow");
        }
        if (state.WasPressed(Key.Tab))
        {
            _settingsShown = !_settingsShown;
            world.Send("Root", "Buttons", _settingsShown ? "true" : "false");
        }
    }

    private static int Axis(InputState state, Key positive, Key negative) =>
        (state.IsHeld(positive) ? 1 : 0) - (state.IsHeld(negative) ? 1 : 0);
}
