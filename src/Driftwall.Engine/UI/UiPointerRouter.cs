using System.Numerics;

namespace Driftwall.Engine;

/// <summary>
/// Turns the frame's touches, pointer position and wheel into control events for a canvas (or for
/// several stacked canvases, where the one whose camera draws last and has something under the
/// pointer wins).
/// One touch is followed at a time: on its start the topmost object under it picks the control
/// that is pressed and the control that would be dragged (both found walking up from that object);
/// once it has moved more than <see cref="DragThreshold"/> pixels the drag control takes over and the
/// press is cancelled without a click, so a swipe that starts on a button inside a scroll view
/// scrolls. Releasing over the pressed control clicks it. Hover follows the pointer position; the
/// wheel goes to the nearest scrollable control under the pointer.
/// </summary>
/// <remarks>Runs in the per-frame moment, before controls' own per-frame work when it was added first; it lays the canvas out first so hits match what was drawn.</remarks>
public sealed class UiPointerRouter : Component
{
    private int _pointerId = -1;
    private UiControl? _press;
    private UiControl? _drag;
    private UiControl? _hover;
    private UiCanvas? _canvas;
    private bool _dragging;
    private Vector2 _pressPixel;
    private Vector2 _pressCanvas;
    private Vector2 _lastCanvas;

    /// <summary>The canvas routed; when null, the canvas on the same object.</summary>
    public UiCanvas? Canvas;

    /// <summary>Further canvases routed together with <see cref="Canvas"/> (a dialog over the main UI), so one touch reaches only the topmost.</summary>
    public List<UiCanvas> Canvases = new();

    /// <summary>How far (target pixels) a touch moves before it becomes a drag.</summary>
    public float DragThreshold = 10f;

    /// <summary>Whether hover looks follow the pointer (off for touch-only screens).</summary>
    public bool Hover = true;

    public bool IsDragging => _dragging;

    protected internal override void OnFrame()
    {
        var main = Canvas ?? Get<UiCanvas>();
        if ((main is null || !main.IsActiveAndEnabled) && Canvases.Count == 0)
        {
            return;
        }
        var input = World.Input;
        if (Hover)
        {
            SetHover(FindControl(HitAny(main, input.PointerPosition, out _), Need.Hover));
        }
        if (input.Wheel != 0)
        {
            FindControl(HitAny(main, input.PointerPosition, out _), Need.Wheel)?.Wheel(input.Wheel);
        }
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (_pointerId < 0 && t.Phase == PointerPhase.Began)
            {
                var hit = HitAny(main, t.Position, out var where);
                if (where is not null)
                {
                    Begin(where, t, hit);
                }
            }
            else if (t.Id == _pointerId && _canvas is not null)
            {
                switch (t.Phase)
                {
                    case PointerPhase.Moved:
                    case PointerPhase.Stationary:
                        Move(_canvas, t);
                        break;
                    case PointerPhase.Ended:
                        Move(_canvas, t);
                        End(_canvas, t, cancelled: false);
                        break;
                    case PointerPhase.Cancelled:
                        End(_canvas, t, cancelled: true);
                        break;
                }
            }
        }
    }

    /// <summary>The topmost hit over every routed canvas; <paramref name="where"/> is its canvas (the main one when nothing is hit).</summary>
    private SceneObject? HitAny(UiCanvas? main, Vector2 screen, out UiCanvas? where)
    {
        SceneObject? best = null;
        where = main is { IsActiveAndEnabled: true } ? main : null;
        var bestDepth = float.NegativeInfinity;
        for (var i = -1; i < Canvases.Count; i++)
        {
            var canvas = i < 0 ? main : Canvases[i];
            if (canvas is null || !canvas.IsActiveAndEnabled || (i >= 0 && canvas == main))
            {
                continue;
            }
            where ??= canvas;
            var hit = canvas.HitTest(canvas.ScreenToTarget(screen));
            var depth = canvas.DrawingCamera?.Depth ?? 0f;
            if (hit is not null && depth >= bestDepth)
            {
                best = hit;
                bestDepth = depth;
                where = canvas;
            }
        }
        return best;
    }

    protected internal override void OnDisabled()
    {
        _press?.SetPressed(false);
        SetHover(null);
        Reset();
    }

    private void Begin(UiCanvas canvas, TouchPoint t, SceneObject? hit)
    {
        var pixel = canvas.ScreenToTarget(t.Position);
        _canvas = canvas;
        _pointerId = t.Id;
        _pressPixel = pixel;
        _pressCanvas = canvas.PixelsToCanvas(pixel);
        _lastCanvas = _pressCanvas;
        _dragging = false;
        _press = FindControl(hit, Need.Press);
        _drag = FindControl(hit, Need.Drag);
        var e = Event(canvas, pixel);
        if (_press is not null)
        {
            _press.SetPressed(true);
            _press.PointerDown(e);
        }
        if (_drag is not null && _drag.DragsOnPress && (_press is null || _press == _drag))
        {
            _dragging = true;
            _drag.DragBegin(e);
        }
    }

    private void Move(UiCanvas canvas, TouchPoint t)
    {
        var pixel = canvas.ScreenToTarget(t.Position);
        if (!_dragging && _drag is not null && Vector2.Distance(pixel, _pressPixel) > DragThreshold)
        {
            if (_press is not null && _press != _drag)
            {
                var cancel = Event(canvas, pixel);
                _press.SetPressed(false);
                _press.PointerUp(cancel);
                _press = null;
            }
            _dragging = true;
            // The drag starts from where the touch went down, so no travel is lost to the threshold.
            _drag.DragBegin(new UiPointerEvent(_pressPixel, _pressCanvas, _pressCanvas, Vector2.Zero, canvas));
        }
        if (_dragging && _drag is not null)
        {
            var e = Event(canvas, pixel);
            _lastCanvas = e.CanvasPosition;
            if (e.CanvasDelta != Vector2.Zero || t.Phase == PointerPhase.Moved)
            {
                _drag.Drag(e);
            }
        }
    }

    private void End(UiCanvas canvas, TouchPoint t, bool cancelled)
    {
        var pixel = canvas.ScreenToTarget(t.Position);
        var e = Event(canvas, pixel);
        if (_dragging && _drag is not null)
        {
            _drag.DragEnd(e);
        }
        if (_press is not null)
        {
            var press = _press;
            press.SetPressed(false);
            press.PointerUp(e);
            if (!cancelled && (!_dragging || press == _drag) && FindControl(canvas.HitTest(pixel), Need.Press) == press)
            {
                press.Click(e);
            }
        }
        Reset();
    }

    private void Reset()
    {
        _pointerId = -1;
        _canvas = null;
        _press = null;
        _drag = null;
        _dragging = false;
    }

    private void SetHover(UiControl? control)
    {
        if (_hover == control)
        {
            return;
        }
        _hover?.SetHovered(false);
        _hover = control;
        _hover?.SetHovered(true);
    }

    private UiPointerEvent Event(UiCanvas canvas, Vector2 pixel)
    {
        var position = canvas.PixelsToCanvas(pixel);
        return new UiPointerEvent(pixel, position, _pressCanvas, position - _lastCanvas, canvas);
    }

    private enum Need
    {
        Hover,
        Press,
        Drag,
        Wheel,
    }

    private static UiControl? FindControl(SceneObject? start, Need need)
    {
        for (var o = start; o is not null; o = o.Node.Parent?.Object)
        {
            var components = o.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not UiControl c || !c.Usable)
                {
                    continue;
                }
                var fits = need switch
                {
                    Need.Press => c.TakesPress,
                    Need.Drag => c.TakesDrag,
                    Need.Wheel => c.TakesWheel,
                    _ => c.TakesPress || c.TakesDrag,
                };
                if (fits)
                {
                    return c;
                }
            }
            if (o.Get<UiCanvas>() is not null)
            {
                break;
            }
        }
        return null;
    }
}
