using System.Numerics;

namespace Driftwall.Engine;

/// <summary>
/// A UI object's rectangle, placed inside its parent's: the anchors mark a point or a span of the
/// parent (0..1 from its bottom left); <see cref="Size"/> is added to the span (so with both
/// anchors at one point it is the size, and with stretched anchors negative values inset); the
/// pivot is the point of the rectangle that sits at the anchors' reference point moved by
/// <see cref="AnchoredPosition"/>. Units are reference-resolution units; the canvas turns them into
/// pixels. Node scale plays no part.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 Size = new(100f, 100f);

    /// <summary>The rectangle in canvas units (origin at the canvas's bottom left) as of the last layout.</summary>
    public Rect CanvasRect { get; internal set; }

    /// <summary>The rectangle in pixels of the canvas camera's target as of the last layout.</summary>
    public Rect PixelRect { get; internal set; }

    /// <summary>The frame of the last layout that placed this rect; −1 before any.</summary>
    public long LaidOutFrame { get; internal set; } = -1;

    /// <summary>Where this rectangle goes inside <paramref name="parent"/> (both in canvas units).</summary>
    public Rect Compute(Rect parent)
    {
        var x0 = parent.X + AnchorMin.X * parent.Width;
        var y0 = parent.Y + AnchorMin.Y * parent.Height;
        var x1 = parent.X + AnchorMax.X * parent.Width;
        var y1 = parent.Y + AnchorMax.Y * parent.Height;
        var w = x1 - x0 + Size.X;
        var h = y1 - y0 + Size.Y;
        var px = x0 + (x1 - x0) * Pivot.X + AnchoredPosition.X;
        var py = y0 + (y1 - y0) * Pivot.Y + AnchoredPosition.Y;
        return new Rect(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }

    /// <summary>Anchors at one point of the parent with a fixed size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Size = size;
        AnchoredPosition = position;
        Pivot = pivot ?? anchor;
        return this;
    }

    /// <summary>Stretches over the parent, kept <paramref name="left"/>, <paramref name="bottom"/>, <paramref name="right"/>, <paramref name="top"/> units from its edges.</summary>
    public UiRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }
}
