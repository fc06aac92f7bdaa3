using System.Numerics;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.App.Editing;

/// <summary>
/// The editor's own view, on the main camera while enabled: dragging with the left button orbits
/// the camera round a point in front of it, the wheel moves it nearer or further (or, for an
/// orthographic camera, widens and narrows the view). It starts from wherever the wallpaper's
/// camera stood, so switching it on does not jump.
/// </summary>
/// <remarks>
/// While enabled it owns the camera: the parallax is held off (also when a reloaded profile
/// switches it on again) and the camera's pose is set every frame. Disabling it puts back the
/// camera's local pose, its orthographic size and the parallax, so the wallpaper's own camera
/// carries on as before.
/// </remarks>
public sealed class FreeCamera : Component
{
    /// <summary>Degrees of turn per pixel dragged.</summary>
    public float degreesPerPixel = 0.25f;

    /// <summary>How much one wheel notch brings the camera nearer (0.85: 15 % of the distance).</summary>
    public float zoomPerNotch = 0.85f;

    public float yaw;
    public float pitch;

    /// <summary>The turn about the view that the wallpaper's camera had (a monitor's fit may stand it on its side); kept while orbiting.</summary>
    public float roll;
    public float distance = 10f;
    public Vector3 pivot;

    private bool _orbitKnown;
    private Vector3 _restPosition;
    private Quaternion _restRotation = Quaternion.Identity;
    private float _restOrthographicSize;
    private bool _parallaxWanted;

    /// <summary>Forgets the orbit, so the next enabling starts again from the wallpaper's camera.</summary>
    public void StartAfresh() => _orbitKnown = false;

    /// <summary>The point the wallpaper's camera looks at: the shown wallpaper's origin, seen along the camera's view.</summary>
    public Func<Vector3?>? Target { get; set; }

    protected override void OnEnabled()
    {
        _restPosition = Node.LocalPosition;
        _restRotation = Node.LocalRotation;
        var camera = Object.Get<Camera>();
        _restOrthographicSize = camera?.OrthographicSize ?? 0f;
        if (Object.Get<ICameraParallax>() is { Enabled: true } parallax)
        {
            _parallaxWanted = true;
            parallax.Enabled = false;
        }
        else
        {
            _parallaxWanted = false;
        }
        if (!_orbitKnown)
        {
            _orbitKnown = true;
            FromPose(Node.Position, Node.Rotation, Target?.Invoke());
        }
        Apply();
    }

    protected override void OnFrame()
    {
        if (Object.Get<ICameraParallax>() is { Enabled: true } parallax)
        {
            // A reloaded profile switched it on: it is for after the free view.
            _parallaxWanted = true;
            parallax.Enabled = false;
        }
        var input = World.Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.Id == 0 && touch.Phase == PointerPhase.Moved)
            {
                yaw += touch.Delta.X * degreesPerPixel;
                pitch = float.Clamp(pitch - touch.Delta.Y * degreesPerPixel, -89f, 89f);
            }
        }
        if (input.Wheel != 0f)
        {
            var factor = float.Pow(zoomPerNotch, input.Wheel);
            if (Object.Get<Camera>() is { Orthographic: true } camera)
            {
                camera.OrthographicSize = float.Clamp(camera.OrthographicSize * factor, 0.01f, 100_000f);
            }
            else
            {
                distance = float.Clamp(distance * factor, 0.05f, 100_000f);
            }
        }
        Apply();
    }

    protected override void OnDisabled()
    {
        Node.LocalPosition = _restPosition;
        Node.LocalRotation = _restRotation;
        if (Object.Get<Camera>() is { } camera && _restOrthographicSize > 0f)
        {
            camera.OrthographicSize = _restOrthographicSize;
        }
        if (_parallaxWanted && Object.Get<ICameraParallax>() is { } parallax)
        {
            parallax.Enabled = true;
        }
    }

    /// <summary>Sets the orbit so that the camera stands at <paramref name="position"/> turned as <paramref name="rotation"/>.</summary>
    public void FromPose(Vector3 position, Quaternion rotation, Vector3? target)
    {
        var forward = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rotation));
        // As far in front as the wallpaper's origin lies along the view; a camera looking away from it orbits a point 10 ahead.
        var ahead = target is { } t ? Vector3.Dot(t - position, forward) : 0f;
        distance = ahead > 0.05f ? ahead : 10f;
        pivot = position + forward * distance;
        yaw = float.RadiansToDegrees(float.Atan2(forward.X, forward.Z));
        pitch = float.RadiansToDegrees(float.Asin(float.Clamp(-forward.Y, -1f, 1f)));
        // What is left of the rotation once the view's direction is taken out is a turn about the view.
        var rest = Quaternion.Inverse(Rotations.LookRotation(Forward, Directions.Up)) * rotation;
        roll = Rotations.ToEuler(rest).Z;
    }

    /// <summary>The forward direction of the orbit's yaw and pitch (positive pitch looks down).</summary>
    public Vector3 Forward
    {
        get
        {
            var y = float.DegreesToRadians(yaw);
            var p = float.DegreesToRadians(pitch);
            return new Vector3(float.Sin(y) * float.Cos(p), -float.Sin(p), float.Cos(y) * float.Cos(p));
        }
    }

    private void Apply()
    {
        var forward = Forward;
        Node.Position = pivot - forward * distance;
        Node.Rotation = Rotations.LookRotation(forward, Directions.Up) * Rotations.FromEuler(0f, 0f, roll);
    }
}
