using System.Numerics;

namespace Driftwall.Engine;

public enum PointerPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Cancelled,
}

/// <summary>One touch on the screen. Positions are in pixels with the origin at the bottom left.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position, Vector2 Delta, PointerPhase Phase);

/// <summary>The keys the system and the desktop layer care about.</summary>
public enum Key
{
    None,
    Escape,
    Backspace,
    Tab,
    Enter,
    Space,
    Left,
    Right,
    Up,
    Down,
    F1,
    F2,
    F3,
    F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
}

/// <summary>
/// What the device reports this frame: touches, keys pressed and released this frame, keys held,
/// the motion sensors and the application's focus. A source fills it once per frame.
/// </summary>
public sealed class InputState
{
    private readonly List<TouchPoint> _touches = new(10);
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();

    public IReadOnlyList<TouchPoint> Touches => _touches;
    public int TouchCount => _touches.Count;
    public TouchPoint GetTouch(int index) => _touches[index];

    /// <summary>Whether the device has a gyroscope at all.</summary>
    public bool HasGyroscope { get; set; }

    /// <summary>Gyroscope rotation rate in radians per second about x, y and z.</summary>
    public Vector3 RotationRate { get; set; }

    /// <summary>Accelerometer reading in units of g, device lying flat = (0, 0, −1).</summary>
    public Vector3 Acceleration { get; set; } = new(0, 0, -1);

    public bool HasFocus { get; set; } = true;

    /// <summary>Mouse wheel movement this frame, in notches (positive = away from the user).</summary>
    public float Wheel { get; set; }

    /// <summary>The pointer position in pixels (origin bottom left), whether or not a button is down.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>
    /// Set by a focused text field: while true, a source delivers typed characters in
    /// <see cref="TypedText"/> and Backspace as <see cref="TypedBackspaces"/> instead of as keys,
    /// so typing a search does not tilt the device or step back through the screens.
    /// </summary>
    public bool CapturesText { get; set; }

    /// <summary>The characters typed this frame while <see cref="CapturesText"/> was set.</summary>
    public string TypedText { get; set; } = "";

    /// <summary>How many times Backspace was pressed this frame while <see cref="CapturesText"/> was set.</summary>
    public int TypedBackspaces { get; set; }

    public bool IsHeld(Key key) => _held.Contains(key);
    public bool WasPressed(Key key) => _pressed.Contains(key);
    public bool WasReleased(Key key) => _released.Contains(key);

    /// <summary>Starts a new frame of input: this frame's presses, releases and touches are cleared.</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        _touches.Clear();
        Wheel = 0;
        TypedText = "";
        TypedBackspaces = 0;
    }

    public void AddTouch(TouchPoint touch) => _touches.Add(touch);

    public void Press(Key key)
    {
        if (_held.Add(key))
        {
            _pressed.Add(key);
        }
    }

    public void Release(Key key)
    {
        if (_held.Remove(key))
        {
            _released.Add(key);
        }
    }
}

/// <summary>Fills the input state at the start of each frame (a window, a script, a test).</summary>
public interface IInputSource
{
    void Poll(InputState state, ScreenInfo screen);
}

/// <summary>An input source that reports nothing new: no touches, no keys.</summary>
public sealed class NoInput : IInputSource
{
    public static readonly NoInput Instance = new();

    public void Poll(InputState state, ScreenInfo screen) => state.BeginFrame();
}

/// <summary>The screen's size in pixels and what the display runs at.</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }
    public int Height { get; set; }
    public int RefreshRate { get; set; } = 60;
    public float Dpi { get; set; } = 96f;

    /// <summary>Whether the settings screen runs as a desktop program (a resizable landscape window) rather than on a phone or tablet screen.</summary>
    public bool Desktop { get; set; }

    /// <summary>Pixels per logical pixel (2 on a HiDPI monitor at 200 %); the desktop layout scales by it.</summary>
    public float UiScale { get; set; } = 1f;

    /// <summary>Width over height.</summary>
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;
}
