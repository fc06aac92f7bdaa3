using System.Numerics;
using System.Runtime.CompilerServices;

namespace Driftwall.Engine;

/// <summary>
/// A screen-space canvas drawn by a camera: its object's descendants with <see cref="UiRect"/>s
/// are the UI. The canvas scales with the screen: one reference unit is <see cref="ScaleFactor"/>
/// pixels, blended between the width ratio and the height ratio by <see cref="MatchWidthOrHeight"/>
/// (0 = by width, 1 = by height, geometric blend between).
/// </summary>
/// <remarks>
/// Each frame, after all per-frame work, the canvas lays out its tree (parents first) and refills
/// its camera's UI draw list in hierarchy order, so later siblings draw on top. The pointer router
/// asks for a layout earlier in the frame when it needs one, so hits use this frame's rectangles.
/// Inactive objects and disabled components neither draw nor catch the pointer. An object without a
/// <see cref="UiRect"/> fills its parent's rectangle. A nested canvas lays out its own tree.
/// The walk allocates nothing once its lists have grown.
/// </remarks>
public sealed class UiCanvas : Component
{
    private static readonly ConditionalWeakTable<Camera, StrongBox<long>> ClearedOn = new();

    private readonly List<HitEntry> _hits = new();
    private long _layoutFrame = -1;
    private UiDrawList? _drawing;

    /// <summary>The camera that draws this canvas; when null, the camera on the same object.</summary>
    public Camera? Camera;

    public Vector2 ReferenceResolution = new(1080f, 1920f);

    /// <summary>0 = scale by width, 1 = scale by height, blended in between.</summary>
    public float MatchWidthOrHeight;

    /// <summary>Pixels per reference unit as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas's pixel rectangle in its camera's target as of the last layout.</summary>
    public Rect PixelRect { get; private set; }

    public Camera? DrawingCamera => Camera ?? Get<Camera>();

    /// <summary>Pixels per reference unit for a target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static float ComputeScale(float width, float height, Vector2 reference, float match)
    {
        if (!(width > 0) || !(height > 0) || !(reference.X > 0) || !(reference.Y > 0))
        {
            return 1f;
        }
        var m = float.IsFinite(match) ? Math.Clamp(match, 0f, 1f) : 0f;
        // Blending the logarithms keeps a 2× wider and 2× shorter screen at scale 1 for m = 0.5.
        var log = MathUtil.LerpUnclamped(float.Log2(width / reference.X), float.Log2(height / reference.Y), m);
        return float.Pow(2f, log);
    }

    protected internal override void OnAfterFrame()
    {
        var camera = DrawingCamera;
        if (camera is null)
        {
            return;
        }
        var list = camera.Ui;
        var stamp = ClearedOn.GetValue(camera, static _ => new StrongBox<long>(-1));
        var frame = World.Clock.FrameCount;
        if (stamp.Value != frame)
        {
            // Canvases sharing a camera: the first to draw this frame clears what the last frame left.
            stamp.Value = frame;
            list.Clear();
        }
        _drawing = list;
        try
        {
            Layout();
        }
        finally
        {
            _drawing = null;
        }
    }

    protected internal override void OnDisabled()
    {
        DrawingCamera?.Ui.Clear();
        _hits.Clear();
        _layoutFrame = -1;
    }

    /// <summary>Lays out the tree now when it has not been laid out this frame.</summary>
    public void EnsureLayout()
    {
        if (_layoutFrame != CurrentFrame)
        {
            Layout();
        }
    }

    /// <summary>Lays the tree out now (and draws it when called from the after-frame moment).</summary>
    public void Layout()
    {
        _layoutFrame = CurrentFrame;
        var pixels = CanvasPixels();
        PixelRect = pixels;
        var scale = ComputeScale(pixels.Width, pixels.Height, ReferenceResolution, MatchWidthOrHeight);
        ScaleFactor = scale;
        var root = new Rect(0, 0, pixels.Width / scale, pixels.Height / scale);
        _hits.Clear();
        var own = Get<UiRect>();
        if (own is not null)
        {
            Place(own, root, pixels);
        }
        VisitChildren(Object, root, pixels);
    }

    /// <summary>The topmost object under a point (pixels of the camera's target) that catches the pointer, or null.</summary>
    public SceneObject? HitTest(Vector2 pixel)
    {
        EnsureLayout();
        for (var i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            if (h.Pixels.Contains(pixel) && h.Clip.Contains(pixel) && h.Object.ActiveInHierarchy)
            {
                return h.Object;
            }
        }
        return null;
    }

    /// <summary>A screen pointer position (pixels, origin bottom left) in pixels of the camera's target.</summary>
    public Vector2 ScreenToTarget(Vector2 screen)
    {
        var camera = DrawingCamera;
        if (camera?.Target is null || Object.World is null)
        {
            return screen;
        }
        var s = Object.World.Screen;
        return new Vector2(
            s.Width > 0 ? screen.X * camera.Target.Width / s.Width : screen.X,
            s.Height > 0 ? screen.Y * camera.Target.Height / s.Height : screen.Y);
    }

    /// <summary>The inverse of <see cref="ScreenToTarget"/>.</summary>
    public Vector2 TargetToScreen(Vector2 target)
    {
        var camera = DrawingCamera;
        if (camera?.Target is null || Object.World is null)
        {
            return target;
        }
        var s = Object.World.Screen;
        return new Vector2(
            camera.Target.Width > 0 ? target.X * s.Width / camera.Target.Width : target.X,
            camera.Target.Height > 0 ? target.Y * s.Height / camera.Target.Height : target.Y);
    }

    /// <summary>A point in target pixels in this canvas's units.</summary>
    public Vector2 PixelsToCanvas(Vector2 pixel)
    {
        var r = PixelRect;
        return new Vector2((pixel.X - r.X) / ScaleFactor, (pixel.Y - r.Y) / ScaleFactor);
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = float.Max(a.X, b.X);
        var y0 = float.Max(a.Y, b.Y);
        var x1 = float.Min(a.XMax, b.XMax);
        var y1 = float.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, float.Max(0, x1 - x0), float.Max(0, y1 - y0));
    }

    private long CurrentFrame => Object.World?.Clock.FrameCount ?? 0;

    private Rect CanvasPixels()
    {
        var camera = DrawingCamera;
        if (camera is not null)
        {
            return camera.PixelRect;
        }
        var screen = Object.World?.Screen;
        return screen is null ? new Rect(0, 0, 1, 1) : new Rect(0, 0, screen.Width, screen.Height);
    }

    private Rect ToPixels(Rect r)
    {
        var s = ScaleFactor;
        var p = PixelRect;
        return new Rect(p.X + r.X * s, p.Y + r.Y * s, r.Width * s, r.Height * s);
    }

    private void Place(UiRect rect, Rect canvasRect, Rect pixels)
    {
        rect.CanvasRect = canvasRect;
        rect.PixelRect = pixels;
        rect.LaidOutFrame = CurrentFrame;
    }

    private void VisitChildren(SceneObject parent, Rect parentRect, Rect clip)
    {
        var children = parent.Node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            if (child.ActiveSelf && !child.IsDestroyed && child.Get<UiCanvas>() is null)
            {
                Visit(child, parentRect, clip);
            }
        }
    }

    private void Visit(SceneObject obj, Rect parentRect, Rect clip)
    {
        var uiRect = obj.Get<UiRect>();
        var rect = uiRect is null ? parentRect : uiRect.Compute(parentRect);
        var pixels = ToPixels(rect);
        if (uiRect is not null)
        {
            Place(uiRect, rect, pixels);
        }
        var hits = false;
        var clips = false;
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.Destroyed)
            {
                continue;
            }
            if (c is IUiDrawable drawable)
            {
                hits |= drawable.HitsPointer;
                if (_drawing is not null)
                {
                    drawable.Draw(_drawing, pixels, ScaleFactor);
                }
            }
            else if (c is UiClip)
            {
                clips = true;
            }
        }
        if (hits)
        {
            _hits.Add(new HitEntry(obj, pixels, clip));
        }
        if (clips)
        {
            var inner = Intersect(clip, pixels);
            _drawing?.PushClip(inner);
            VisitChildren(obj, rect, inner);
            _drawing?.PopClip();
        }
        else
        {
            VisitChildren(obj, rect, clip);
        }
    }

    private readonly record struct HitEntry(SceneObject Object, Rect Pixels, Rect Clip);
}
