/*
 * Keeps a 0..1 position, draws it as a thumb on a track and turns pointer positions back into it.
 * Drawing and dragging share one geometry calculation in target pixels, so the thumb is grabbed
 * where it is drawn. A drag sets the value, which raises the event and then moves the owning
 * scroll view; that view's per-frame step writes size and position back silently.
 */
namespace Driftwall.Engine;

/// <summary>
/// A thin rounded bar whose thumb shows which part of a scroll view's content is visible; dragging
/// the thumb (or pressing the track) scrolls the view. <see cref="Value"/> is 0..1 along the bar,
/// <see cref="Size"/> the thumb's share of the track.
/// </summary>
public sealed class UiScrollBar : UiControl, IUiDrawable
{
    private float _value;
    private float _grab;

    public bool Vertical = true;
    public bool RaycastTarget = true;
    public Colour TrackColour = new(1f, 1f, 1f, 0.08f);
    public Colour ThumbColour = new(1f, 1f, 1f, 0.45f);

    /// <summary>The thumb's share of the track, 0..1.</summary>
    public float Size = 1f;

    public event Action<UiScrollBar>? ValueChanged;

    /// <summary>
    /// Set by the scroll view's UpdateBar; while null, a change only raises ValueChanged.
    /// </summary>
    internal UiScrollView? Owner;
    internal int OwnerAxis;

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            // Clamping lets NaN through and NaN equals nothing, so it needs its own test.
            if (v == _value || float.IsNaN(value))
            {
                return;
            }
            _value = v;
            ValueChanged?.Invoke(this);
            Owner?.BarMoved(OwnerAxis, v);
        }
    }

    /// <summary>
    /// Skips BarMoved too, so the view can update the bar without being scrolled by it.
    /// </summary>
    public void SetValueSilently(float value) => _value = Math.Clamp(value, 0f, 1f);

    bool IUiDrawable.HitsPointer => RaycastTarget;

    protected internal override bool TakesPress => true;
    protected internal override bool TakesDrag => true;
    protected internal override bool DragsOnPress => true;

    private (float Start, float Length, float Thumb) Geometry(Rect pixels)
    {
        var length = Vertical ? pixels.Height : pixels.Width;
        // At least twice the bar's thickness, capped at the track: 200 long, 10 thick, Size 0.05
        // gives 20, not 10.
        var thumb = float.Max(length * Math.Clamp(Size, 0f, 1f), float.Min(length, Vertical ? pixels.Width * 2 : pixels.Height * 2));
        return (Vertical ? pixels.Y : pixels.X, length, thumb);
    }

    private float ValueAt(in UiPointerEvent e, Rect pixels)
    {
        var (start, length, thumb) = Geometry(pixels);
        var travel = length - thumb;
        // With no room to travel the value stays, which also avoids dividing by zero.
        if (travel <= 0)
        {
            return _value;
        }
        var along = (Vertical ? e.Pixel.Y : e.Pixel.X) - start - _grab;
        return along / travel;
    }

    protected internal override void DragBegin(in UiPointerEvent e)
    {
        var pixels = Get<UiRect>()?.PixelRect ?? default;
        var (start, length, thumb) = Geometry(pixels);
        var thumbStart = start + (length - thumb) * _value;
        var along = Vertical ? e.Pixel.Y : e.Pixel.X;
        // A press on the thumb keeps its offset, so nothing jumps; elsewhere the thumb centres on
        // the pointer. Track 200, thumb 50, value 0.5: pressing at 90 grabs 15 and stays 0.5.
        _grab = along >= thumbStart && along <= thumbStart + thumb ? along - thumbStart : thumb * 0.5f;
        Value = ValueAt(e, pixels);
    }

    protected internal override void Drag(in UiPointerEvent e) => Value = ValueAt(e, Get<UiRect>()?.PixelRect ?? default);

    public void Draw(UiDrawList list, Rect pixels, float scale)
    {
        var (start, length, thumb) = Geometry(pixels);
        var radius = (Vertical ? pixels.Width : pixels.Height) * 0.5f;
        list.AddRect(pixels, TrackColour, radius);
        var offset = start + (length - thumb) * _value;
        var rect = Vertical
            ? new Rect(pixels.X, offset, pixels.Width, thumb)
            : new Rect(offset, pixels.Y, thumb, pixels.Height);
        var colour = Pressed || Hovered ? new Colour(ThumbColour.R, ThumbColour.G, ThumbColour.B, float.Min(1f, ThumbColour.A + 0.25f)) : ThumbColour;
        list.AddRect(rect, colour, radius);
    }
}
