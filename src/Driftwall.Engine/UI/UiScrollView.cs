using System.Numerics;

namespace Driftwall.Engine;

public enum UiScrollMovement
{
    /// <summary>The content goes wherever it is dragged.</summary>
    Unrestricted,

    /// <summary>The content can be pulled past the viewport's edges, resists more the further it goes, and springs back.</summary>
    Elastic,

    /// <summary>The content never leaves the viewport's bounds.</summary>
    Clamped,
}

public enum UiScrollBarVisibility
{
    Permanent,

    /// <summary>Shown only while the content is larger than the viewport along the bar's axis.</summary>
    AutoHide,
}

/// <summary>
/// Moves <see cref="Content"/> inside <see cref="Viewport"/> when dragged, flung or wheeled. The
/// content's position while dragged is where it was when the drag began plus the pointer's travel
/// since then (through <see cref="ScaleDragDelta"/>), then limited by the movement type. Released,
/// it keeps its speed and slows by <see cref="DecelerationRate"/> per second (inertia), and an
/// elastic view springs back within about <see cref="Elasticity"/> seconds. Positions are the
/// content's anchored position, in canvas units. Time is unscaled: the UI keeps moving when the
/// game clock is slowed.
/// </summary>
/// <remarks>
/// Steps in the per-frame moment, using the rectangles of the last layout. Raises
/// <see cref="ValueChanged"/> and the bound operation (with the scroll view as argument) once in a
/// frame in which the content moved.
/// </remarks>
public class UiScrollView : UiControl
{
    private bool _dragging;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previous;
    private bool _hasPrevious;
    private Vector2 _reported;
    private bool _hasReported;

    public UiRect? Content;

    /// <summary>The visible window; when null, this object's own rectangle.</summary>
    public UiRect? Viewport;

    public bool Horizontal = true;
    public bool Vertical = true;
    public UiScrollMovement MovementType = UiScrollMovement.Elastic;
    public float Elasticity = 0.1f;
    public bool Inertia = true;

    /// <summary>The share of speed kept after one second of free movement.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float WheelSensitivity = 60f;

    public UiScrollBar? HorizontalScrollBar;
    public UiScrollBar? VerticalScrollBar;
    public UiScrollBarVisibility HorizontalScrollBarVisibility = UiScrollBarVisibility.AutoHide;
    public UiScrollBarVisibility VerticalScrollBarVisibility = UiScrollBarVisibility.AutoHide;

    public Component? ValueChangedTarget;
    public string ValueChangedOperation = "";

    public event Action<UiScrollView>? ValueChanged;

    /// <summary>Canvas units per second.</summary>
    public Vector2 Velocity;

    public bool IsDragging => _dragging;

    protected internal override bool TakesDrag => true;
    protected internal override bool TakesWheel => true;

    /// <summary>The pointer's travel as it moves the content; the plain view moves the content by exactly the travel.</summary>
    protected virtual Vector2 ScaleDragDelta(Vector2 travel) => travel;

    /// <summary>0 = left/bottom, 1 = right/top of the scrollable range, per axis (0 along an axis that does not scroll).</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>The viewport's rectangle in canvas units as of the last layout.</summary>
    public Rect ViewRect => (Viewport ?? Get<UiRect>())?.CanvasRect ?? default;

    /// <summary>The content's rectangle in canvas units at its current anchored position.</summary>
    public Rect ContentRect => Content is null ? default : ContentRectAt(Content.AnchoredPosition);

    private Rect ContentRectAt(Vector2 position)
    {
        var content = Content!;
        var parent = content.Object.Node.Parent?.Object.Get<UiRect>()?.CanvasRect ?? ViewRect;
        var r = content.Compute(parent);
        var shift = position - content.AnchoredPosition;
        return new Rect(r.X + shift.X, r.Y + shift.Y, r.Width, r.Height);
    }

    /// <summary>The move that would bring content placed at <paramref name="position"/> back within the viewport (zero along axes that do not scroll).</summary>
    public Vector2 OffsetAt(Vector2 position)
    {
        if (Content is null || MovementType == UiScrollMovement.Unrestricted)
        {
            return Vector2.Zero;
        }
        var c = ContentRectAt(position);
        var v = ViewRect;
        var pivot = Content.Pivot;
        var x = Horizontal ? AxisOffset(c.X, c.XMax, v.X, v.XMax, pivot.X) : 0f;
        var y = Vertical ? AxisOffset(c.Y, c.YMax, v.Y, v.YMax, pivot.Y) : 0f;
        return new Vector2(x, y);
    }

    private static float AxisOffset(float cMin, float cMax, float vMin, float vMax, float pivot)
    {
        var extra = (vMax - vMin) - (cMax - cMin);
        if (extra > 0)
        {
            // Content smaller than the view is held where its pivot puts it.
            cMin -= extra * pivot;
            cMax += extra * (1 - pivot);
        }
        if (cMin > vMin)
        {
            return vMin - cMin;
        }
        return cMax < vMax ? vMax - cMax : 0f;
    }

    /// <summary>How far content pulled <paramref name="overshoot"/> past an edge is drawn past it: less and less, never more than the view's size.</summary>
    public static float RubberBand(float overshoot, float viewSize)
    {
        if (viewSize <= 0)
        {
            return 0f;
        }
        return (1f - 1f / (float.Abs(overshoot) * 0.55f / viewSize + 1f)) * viewSize * float.Sign(overshoot);
    }

    protected internal override void DragBegin(in UiPointerEvent e)
    {
        if (Content is null)
        {
            return;
        }
        _dragging = true;
        _pointerStart = e.CanvasPosition;
        _contentStart = Content.AnchoredPosition;
        Velocity = Vector2.Zero;
    }

    protected internal override void Drag(in UiPointerEvent e)
    {
        if (!_dragging || Content is null)
        {
            return;
        }
        var travel = ScaleDragDelta(e.CanvasPosition - _pointerStart);
        var position = _contentStart + travel;
        if (!Horizontal)
        {
            position.X = Content.AnchoredPosition.X;
        }
        if (!Vertical)
        {
            position.Y = Content.AnchoredPosition.Y;
        }
        var offset = OffsetAt(position);
        position += offset;
        if (MovementType == UiScrollMovement.Elastic)
        {
            var view = ViewRect;
            if (offset.X != 0)
            {
                position.X -= RubberBand(offset.X, view.Width);
            }
            if (offset.Y != 0)
            {
                position.Y -= RubberBand(offset.Y, view.Height);
            }
        }
        Content.AnchoredPosition = position;
    }

    protected internal override void DragEnd(in UiPointerEvent e) => _dragging = false;

    protected internal override void Wheel(float notches)
    {
        if (Content is null)
        {
            return;
        }
        var amount = notches * WheelSensitivity;
        var delta = Vertical ? new Vector2(0, -amount) : new Vector2(amount, 0);
        var position = Content.AnchoredPosition + delta;
        if (MovementType == UiScrollMovement.Clamped)
        {
            position += OffsetAt(position);
        }
        Content.AnchoredPosition = position;
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    protected internal override void OnFrame() => Step(World.Clock.UnscaledFrameTime);

    /// <summary>One frame of free movement (inertia, spring-back), scroll-bar upkeep and change reporting.</summary>
    public void Step(float dt)
    {
        if (Content is null)
        {
            return;
        }
        Object.GetInParent<UiCanvas>()?.EnsureLayout();
        if (Content.LaidOutFrame < 0)
        {
            return;
        }
        var position = Content.AnchoredPosition;
        if (dt > 0)
        {
            if (_dragging)
            {
                if (Inertia && _hasPrevious)
                {
                    var speed = (position - _previous) / dt;
                    Velocity = Vector2.Lerp(Velocity, speed, float.Min(1f, dt * 10f));
                }
            }
            else
            {
                var offset = OffsetAt(position);
                if (offset != Vector2.Zero || Velocity != Vector2.Zero)
                {
                    position.X = Free(position.X, offset.X, ref Velocity.X, dt, Horizontal);
                    position.Y = Free(position.Y, offset.Y, ref Velocity.Y, dt, Vertical);
                    if (MovementType == UiScrollMovement.Clamped)
                    {
                        var back = OffsetAt(position);
                        position += back;
                        // Stopped by the edge: no speed left to push against it.
                        Velocity.X = back.X != 0 ? 0 : Velocity.X;
                        Velocity.Y = back.Y != 0 ? 0 : Velocity.Y;
                    }
                    Content.AnchoredPosition = position;
                }
            }
        }
        _previous = position;
        _hasPrevious = true;
        UpdateBars();
        if (!_hasReported || position != _reported)
        {
            var first = !_hasReported;
            _reported = position;
            _hasReported = true;
            if (!first)
            {
                ValueChanged?.Invoke(this);
                UiToolkit.InvokeBinding(this, ValueChangedTarget, ValueChangedOperation, this);
            }
        }
    }

    private float Free(float position, float offset, ref float velocity, float dt, bool scrolls)
    {
        if (!scrolls)
        {
            velocity = 0;
            return position;
        }
        if (MovementType == UiScrollMovement.Elastic && offset != 0)
        {
            var target = position + offset;
            var moved = MathUtil.SmoothDamp(position, target, ref velocity, float.Max(Elasticity, 1e-4f), dt);
            if (float.Abs(target - moved) < 0.05f)
            {
                // Close enough to rest: land exactly on the edge so the view stops reporting moves.
                velocity = 0;
                return target;
            }
            return moved;
        }
        if (Inertia)
        {
            velocity *= float.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
            if (float.Abs(velocity) < 1f)
            {
                velocity = 0;
            }
            return position + velocity * dt;
        }
        velocity = 0;
        return position;
    }

    private float GetNormalized(int axis)
    {
        if (Content is null)
        {
            return 0f;
        }
        var c = ContentRect;
        var v = ViewRect;
        var (cMin, cSize, vMin, vSize) = axis == 0 ? (c.X, c.Width, v.X, v.Width) : (c.Y, c.Height, v.Y, v.Height);
        if (cSize <= vSize)
        {
            return vMin > cMin ? 1f : 0f;
        }
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null || float.IsNaN(value))
        {
            return;
        }
        var c = ContentRect;
        var v = ViewRect;
        var range = axis == 0 ? c.Width - v.Width : c.Height - v.Height;
        if (range <= 0)
        {
            return;
        }
        var change = (Math.Clamp(value, 0f, 1f) - GetNormalized(axis)) * range;
        var p = Content.AnchoredPosition;
        if (axis == 0)
        {
            p.X -= change;
        }
        else
        {
            p.Y -= change;
        }
        Content.AnchoredPosition = p;
        Velocity = Vector2.Zero;
    }

    private void UpdateBars()
    {
        var c = ContentRect;
        var v = ViewRect;
        UpdateBar(HorizontalScrollBar, HorizontalScrollBarVisibility, c.Width, v.Width, 0);
        UpdateBar(VerticalScrollBar, VerticalScrollBarVisibility, c.Height, v.Height, 1);
    }

    private void UpdateBar(UiScrollBar? bar, UiScrollBarVisibility visibility, float contentSize, float viewSize, int axis)
    {
        if (bar is null)
        {
            return;
        }
        var needed = contentSize > viewSize + 0.01f;
        if (visibility == UiScrollBarVisibility.AutoHide && bar.Object.ActiveSelf != needed)
        {
            bar.Object.SetActive(needed);
        }
        bar.Size = contentSize > 0 ? Math.Clamp(viewSize / contentSize, 0f, 1f) : 1f;
        bar.SetValueSilently(Math.Clamp(GetNormalized(axis), 0f, 1f));
        bar.Owner = this;
        bar.OwnerAxis = axis;
    }

    internal void BarMoved(int axis, float value) => SetNormalized(axis, value);
}
