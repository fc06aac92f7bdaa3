using System.Globalization;
using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.App.Hosting;

/// <summary>
/// The desktop's stand-in for a phone's motion: the two motion values the host sends as <c>GAX</c>/<c>GAY</c>,
/// and a virtual device whose tilt gives a gyroscope rotation rate and an accelerometer reading.
/// Pure state: the window layer feeds it pointer positions, right-button drags, keys and frame times,
/// and sends or copies out what it produces.
/// </summary>
/// <remarks>
/// Motion values: the pointer's offset from the window centre, −1 at the left and bottom edges, 1 at the
/// right and top, clamped. Horizontal goes to <c>GAY</c> and vertical to <c>GAX</c>, the device-frame values a
/// phone held upright reports (turning about its vertical axis, tilting about its horizontal one); in a
/// landscape window the device lies on its side, so the two swap and the system's landscape swap puts them
/// back. The arrow keys push the values towards the edges while held and let them fall back to 0 when
/// released; moving the pointer takes over again.
/// <para>Virtual device: dragging with the right button tilts it (right = turn about y, up = tilt about x);
/// the I/K and J/L keys do the same. It rests at the tilt where its accelerometer z reads −0.7, the
/// reading that the settings tilt treats as level, and the tilt is limited to ±60° either side.</para>
/// </remarks>
public sealed class SimulatedSensors
{
    /// <summary>How fast held arrow keys move a motion value, per second.</summary>
    public const float KeyRate = 2f;

    /// <summary>Degrees of tilt per pixel of right-button drag.</summary>
    public const float DragDegreesPerPixel = 0.25f;

    /// <summary>Degrees of tilt per second while a tilt key is held.</summary>
    public const float KeyTiltRate = 90f;

    public const float MaxTilt = 60f;

    /// <summary>The pitch at which gravity's z component in the device frame is −0.7.</summary>
    public static readonly float RestPitch = float.Acos(0.7f) * MathUtil.RadiansToDegrees;

    private Vector2 _screenValues;
    private bool _keysDriving;
    private Vector2 _tilt = new(RestPitch, 0f);
    private Vector2 _lastTilt = new(RestPitch, 0f);
    private Vector2 _pendingTilt;
    // The values last sent, by their bits: a float's shortest text differs exactly when its bits
    // do, so comparing these first lets an unchanged frame skip formatting (and allocating) at all.
    private int? _sentGax;
    private int? _sentGay;

    public SimulatedSensors(bool hasGyroscope = true) => HasGyroscope = hasGyroscope;

    /// <summary>Whether the simulated device has a gyroscope; without one it reports no rotation rate.</summary>
    public bool HasGyroscope { get; set; }

    /// <summary>The window is wider than tall: the device lies on its side.</summary>
    public bool Landscape { get; set; }

    /// <summary>The value sent as <c>GAX</c>, −1..1.</summary>
    public float Gax => Landscape ? _screenValues.X : _screenValues.Y;

    /// <summary>The value sent as <c>GAY</c>, −1..1.</summary>
    public float Gay => Landscape ? _screenValues.Y : _screenValues.X;

    public string GaxText => Gax.ToString(CultureInfo.InvariantCulture);

    public string GayText => Gay.ToString(CultureInfo.InvariantCulture);

    /// <summary>The virtual device's tilt in degrees: x about its horizontal axis, y about its vertical one.</summary>
    public Vector2 Tilt => _tilt;

    /// <summary>Radians per second about x, y and z from the last step; zero without a gyroscope.</summary>
    public Vector3 RotationRate { get; private set; }

    /// <summary>Gravity in the device frame, in g; a device lying flat reads (0, 0, −1).</summary>
    public Vector3 Acceleration => GravityAt(_tilt);

    /// <summary>The pointer moved to <paramref name="pixels"/> (origin bottom left) in a window of the given size.</summary>
    public void PointerAt(Vector2 pixels, int width, int height)
    {
        if (width <= 0 || height <= 0 || !float.IsFinite(pixels.X) || !float.IsFinite(pixels.Y))
        {
            return;
        }
        _keysDriving = false;
        _screenValues = new Vector2(
            Math.Clamp((pixels.X - width * 0.5f) / (width * 0.5f), -1f, 1f),
            Math.Clamp((pixels.Y - height * 0.5f) / (height * 0.5f), -1f, 1f));
    }

    /// <summary>A right-button drag moved by <paramref name="pixels"/> (x right, y up) since the last call.</summary>
    public void Drag(Vector2 pixels)
    {
        if (float.IsFinite(pixels.X) && float.IsFinite(pixels.Y))
        {
            _pendingTilt += new Vector2(pixels.Y, pixels.X) * DragDegreesPerPixel;
        }
    }

    /// <summary>
    /// One frame: the arrow keys (each −1, 0 or 1: horizontal right positive, vertical up positive) move the
    /// motion values, the tilt keys and drags turn the virtual device, and the rotation rate is the turn
    /// over the frame time.
    /// </summary>
    public void Step(float dt, int arrowX, int arrowY, int tiltX, int tiltY)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            RotationRate = Vector3.Zero;
            return;
        }
        var arrows = new Vector2(Math.Sign(arrowX), Math.Sign(arrowY));
        if (arrows != Vector2.Zero)
        {
            _keysDriving = true;
        }
        if (_keysDriving)
        {
            var step = KeyRate * dt;
            _screenValues = new Vector2(
                arrows.X != 0f ? Math.Clamp(_screenValues.X + arrows.X * step, -1f, 1f) : MathUtil.MoveTowards(_screenValues.X, 0f, step),
                arrows.Y != 0f ? Math.Clamp(_screenValues.Y + arrows.Y * step, -1f, 1f) : MathUtil.MoveTowards(_screenValues.Y, 0f, step));
        }

        _pendingTilt += new Vector2(Math.Sign(tiltX), Math.Sign(tiltY)) * (KeyTiltRate * dt);
        _tilt = new Vector2(
            Math.Clamp(_tilt.X + _pendingTilt.X, RestPitch - MaxTilt, RestPitch + MaxTilt),
            Math.Clamp(_tilt.Y + _pendingTilt.Y, -MaxTilt, MaxTilt));
        _pendingTilt = Vector2.Zero;
        var turned = (_tilt - _lastTilt) * (MathUtil.DegreesToRadians / dt);
        _lastTilt = _tilt;
        RotationRate = HasGyroscope ? new Vector3(turned.X, turned.Y, 0f) : Vector3.Zero;
    }

    /// <summary>The texts to send when either value changed since the last call; false when nothing changed.</summary>
    public bool TryTakeMotionTexts(out string gax, out string gay)
    {
        var x = BitConverter.SingleToInt32Bits(Gax);
        var y = BitConverter.SingleToInt32Bits(Gay);
        if (x == _sentGax && y == _sentGay)
        {
            gax = gay = "";
            return false;
        }
        _sentGax = x;
        _sentGay = y;
        gax = GaxText;
        gay = GayText;
        return true;
    }

    /// <summary>Copies the device's sensors into this frame's input.</summary>
    public void ApplyTo(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.HasGyroscope = HasGyroscope;
        input.RotationRate = RotationRate;
        input.Acceleration = Acceleration;
    }

    private static Vector3 GravityAt(Vector2 tiltDegrees)
    {
        var pitch = tiltDegrees.X * MathUtil.DegreesToRadians;
        var yaw = tiltDegrees.Y * MathUtil.DegreesToRadians;
        return new Vector3(float.Sin(yaw), -float.Sin(pitch) * float.Cos(yaw), -float.Cos(pitch) * float.Cos(yaw));
    }
}
