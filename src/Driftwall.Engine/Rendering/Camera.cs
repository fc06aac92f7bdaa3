using System.Numerics;

namespace Driftwall.Engine;

/// <summary>What a camera does to its target before drawing.</summary>
public enum CameraClear
{
    /// <summary>Clear to <see cref="Camera.BackgroundColour"/>, then draw <see cref="Camera.BackgroundMaterial"/> full-screen when set.</summary>
    Background,

    /// <summary>Clear colour and depth to <see cref="Camera.BackgroundColour"/>.</summary>
    SolidColour,

    /// <summary>Keep the colour, clear only depth (a camera drawing over another).</summary>
    DepthOnly,

    /// <summary>Keep both.</summary>
    Nothing,
}

/// <summary>
/// Looks along its object's forward axis (+z, left-handed, y up) and draws the objects on its
/// layers into <see cref="Target"/>, or into the screen when it has none. Cameras draw in order of
/// <see cref="Depth"/>. Components on the same object that override the after-render moment are
/// its image effects, run in component order.
/// </summary>
/// <remarks>
/// The aspect ratio is the system's to set: once <see cref="Aspect"/> is assigned it stays until
/// assigned again or <see cref="ResetAspect"/> is called; a camera whose aspect was never assigned
/// follows the pixel size of its viewport every frame.
/// </remarks>
public sealed class Camera : Component
{
    private float _aspect = float.NaN;

    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;

    /// <summary>Part of the target drawn into, in 0..1 from the bottom left.</summary>
    public Rect Viewport { get; set; } = Rect.Unit;

    /// <summary>Layers drawn (bit i = layer i).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Cameras with lower depth draw first.</summary>
    public float Depth { get; set; }

    public CameraClear Clear { get; set; } = CameraClear.Background;
    public Colour BackgroundColour { get; set; } = new(0.05f, 0.05f, 0.08f, 1f);

    /// <summary>Drawn full-screen behind everything when <see cref="Clear"/> is <see cref="CameraClear.Background"/> (the background gradient).</summary>
    public Material? BackgroundMaterial { get; set; }

    /// <summary>Where the camera draws; null for the screen.</summary>
    public RenderTarget? Target { get; set; }

    /// <summary>Flat pictures drawn over the camera's image after its effects; a UI toolkit refills it every frame.</summary>
    public UiDrawList Ui { get; } = new();

    /// <summary>Width over height of the view.</summary>
    public float Aspect
    {
        get
        {
            if (!float.IsNaN(_aspect))
            {
                return _aspect;
            }
            var (w, h) = PixelSize;
            return h <= 0 ? 1f : w / h;
        }
        set => _aspect = value > 0 && float.IsFinite(value) ? value : float.NaN;
    }

    /// <summary>True while the aspect follows the viewport's pixel size.</summary>
    public bool AspectIsAuto => float.IsNaN(_aspect);

    public void ResetAspect() => _aspect = float.NaN;

    /// <summary>Size in pixels of whatever the camera draws into: its target, else the screen.</summary>
    public (float Width, float Height) TargetSize
    {
        get
        {
            if (Target is not null)
            {
                return (Target.Width, Target.Height);
            }
            var screen = Object?.World?.Screen;
            return screen is null ? (1f, 1f) : (screen.Width, screen.Height);
        }
    }

    /// <summary>The viewport in pixels of the target, from the bottom left.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var v = Viewport;
            return new Rect(v.X * w, v.Y * h, v.Width * w, v.Height * h);
        }
    }

    public (float Width, float Height) PixelSize
    {
        get
        {
            var r = PixelRect;
            return (r.Width, r.Height);
        }
    }

    /// <summary>World to camera space: x right, y up, z forward (left-handed), no scale.</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position);
            Matrix4x4.Invert(pose, out var inverse);
            return inverse;
        }
    }

    /// <summary>Half the view's width and height at distance 1 (perspective) or in world units (orthographic).</summary>
    public Vector2 HalfExtent
    {
        get
        {
            var aspect = Aspect;
            if (Orthographic)
            {
                return new Vector2(OrthographicSize * aspect, OrthographicSize);
            }
            var t = float.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
            return new Vector2(t * aspect, t);
        }
    }

    /// <summary>
    /// The ray from the camera through a pixel of its target (origin bottom left). Perspective rays
    /// start at the camera; orthographic rays start on the camera's plane and run along its forward axis.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var r = PixelRect;
        var nx = r.Width <= 0 ? 0 : (pixel.X - r.X) / r.Width * 2f - 1f;
        var ny = r.Height <= 0 ? 0 : (pixel.Y - r.Y) / r.Height * 2f - 1f;
        var half = HalfExtent;
        var rotation = Node.Rotation;
        var position = Node.Position;
        if (Orthographic)
        {
            var offset = Vector3.Transform(new Vector3(nx * half.X, ny * half.Y, 0), rotation);
            return new Ray(position + offset, Vector3.Transform(Vector3.UnitZ, rotation));
        }
        var dir = Vector3.Normalize(new Vector3(nx * half.X, ny * half.Y, 1f));
        return new Ray(position, Vector3.Transform(dir, rotation));
    }

    /// <summary>A world point as a pixel of the target (origin bottom left) and its distance along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToCamera);
        var half = HalfExtent;
        float nx, ny;
        if (Orthographic)
        {
            nx = p.X / half.X;
            ny = p.Y / half.Y;
        }
        else
        {
            var z = float.Abs(p.Z) < 1e-12f ? 1e-12f : p.Z;
            nx = p.X / (z * half.X);
            ny = p.Y / (z * half.Y);
        }
        var r = PixelRect;
        return new Vector3(r.X + (nx + 1f) * 0.5f * r.Width, r.Y + (ny + 1f) * 0.5f * r.Height, p.Z);
    }

    /// <summary>Whether a sphere in the world can be seen at all (a test against the view's six planes).</summary>
    public bool CanSee(Vector3 centre, float radius, in Matrix4x4 worldToCamera)
    {
        var p = Vector3.Transform(centre, worldToCamera);
        if (p.Z + radius < NearClip || p.Z - radius > FarClip)
        {
            return false;
        }
        var half = HalfExtent;
        if (Orthographic)
        {
            return float.Abs(p.X) - radius <= half.X && float.Abs(p.Y) - radius <= half.Y;
        }
        // Side planes through the eye: distance of p from the plane x = z·hx is (|x| − z·hx) / √(1 + hx²).
        var sx = float.Sqrt(1f + half.X * half.X);
        var sy = float.Sqrt(1f + half.Y * half.Y);
        return (float.Abs(p.X) - p.Z * half.X) / sx <= radius && (float.Abs(p.Y) - p.Z * half.Y) / sy <= radius;
    }

    protected internal override void OnEnabled() => RenderScene.Register(RenderScene.Of(World).CameraList, this);

    protected internal override void OnDisabled() => RenderScene.Of(World).CameraList.Remove(this);
}
