using System.Numerics;

namespace Driftwall.Engine;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, chosen by pressing or dragging
/// along the track (left to right, or bottom to top when vertical). Each change of the value (from
/// the pointer or from code) raises <see cref="ValueChanged"/> and calls the bound operation with the
/// slider itself as the argument, once per change; setting the value it already has does nothing.
/// Draws itself: a rounded track, the filled part in the accent colour and a round handle.
/// </summary>
/// <remarks>
/// The range and the whole-numbers option keep the last value asked for and re-derive the value
/// from it, so the order in which a scene sets them does not matter; that re-derivation is set-up
/// and raises nothing.
/// </remarks>
public sealed class UiSlider : UiControl, IUiDrawable
{
    private float _min;
    private float _max = 1f;
    private bool _whole;
    private float _asked;
    private float _value;
    private Rect _lastPixels;
    private float _grabOffset;
    private string _valueText = "";
    private float _valueTextOf = float.NaN;
    private string _valueTextFormat = "";

    public bool Vertical;
    public bool RaycastTarget = true;

    public Colour TrackColour = UiLook.Track;
    public Colour FillColour = UiLook.Accent;
    public Colour HandleColour = UiLook.Handle;

    /// <summary>Track thickness and handle radius in reference units.</summary>
    public float TrackThickness = 8f;
    public float HandleRadius = 18f;

    /// <summary>Shows the value as text at the right end (the track gives up <see cref="ValueWidth"/> units for it).</summary>
    public bool ShowValue;
    public string ValueFormat = "0.##";
    public float ValueWidth = 96f;
    public float ValueSize = UiLook.ValueSize;
    public Colour ValueColour = UiLook.TextMuted;

    public Component? ValueChangedTarget;
    public string ValueChangedOperation = "";

    public event Action<UiSlider>? ValueChanged;

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            _value = Constrain(_asked);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            _value = Constrain(_asked);
        }
    }

    public bool WholeNumbers
    {
        get => _whole;
        set
        {
            _whole = value;
            _value = Constrain(_asked);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value's place in the range, 0..1.</summary>
    public float NormalizedValue
    {
        get
        {
            var lo = float.Min(_min, _max);
            var hi = float.Max(_min, _max);
            return hi > lo ? (_value - lo) / (hi - lo) : 0f;
        }
        set
        {
            var lo = float.Min(_min, _max);
            var hi = float.Max(_min, _max);
            Value = lo + (hi - lo) * Math.Clamp(value, 0f, 1f);
        }
    }

    public void SetValueSilently(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value))
        {
            return;
        }
        _asked = value;
        var constrained = Constrain(value);
        if (constrained == _value)
        {
            return;
        }
        _value = constrained;
        if (notify)
        {
            ValueChanged?.Invoke(this);
            UiToolkit.InvokeBinding(this, ValueChangedTarget, ValueChangedOperation, this);
        }
    }

    private float Constrain(float v)
    {
        var lo = float.Min(_min, _max);
        var hi = float.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_whole)
        {
            v = Math.Clamp(float.Round(v, MidpointRounding.AwayFromZero), float.Ceiling(lo), float.Floor(hi));
        }
        return v;
    }

    bool IUiDrawable.HitsPointer => RaycastTarget;

    protected internal override bool TakesPress => true;
    protected internal override bool TakesDrag => true;
    protected internal override bool DragsOnPress => true;

    private Rect Pixels => Get<UiRect>() is { LaidOutFrame: >= 0 } r ? r.PixelRect : _lastPixels;

    /// <summary>The track's ends in target pixels along the slider's axis (inset so the handle stays inside).</summary>
    private (float Start, float Length) Track(Rect pixels, float scale)
    {
        if (ShowValue && !Vertical)
        {
            pixels = new Rect(pixels.X, pixels.Y, float.Max(0, pixels.Width - ValueWidth * scale), pixels.Height);
        }
        var inset = float.Min(HandleRadius * scale, (Vertical ? pixels.Height : pixels.Width) * 0.5f);
        return Vertical
            ? (pixels.Y + inset, pixels.Height - 2 * inset)
            : (pixels.X + inset, pixels.Width - 2 * inset);
    }

    private float HandleAlong(Rect pixels, float scale)
    {
        var (start, length) = Track(pixels, scale);
        return start + length * NormalizedValue;
    }

    protected internal override void DragBegin(in UiPointerEvent e)
    {
        var pixels = Pixels;
        var scale = e.Canvas.ScaleFactor;
        var along = Vertical ? e.Pixel.Y : e.Pixel.X;
        var handle = HandleAlong(pixels, scale);
        // Grabbing the handle keeps it under the pointer; pressing the track jumps there.
        _grabOffset = float.Abs(along - handle) <= HandleRadius * scale ? handle - along : 0f;
        FollowPointer(e, pixels, scale);
    }

    protected internal override void Drag(in UiPointerEvent e) => FollowPointer(e, Pixels, e.Canvas.ScaleFactor);

    private void FollowPointer(in UiPointerEvent e, Rect pixels, float scale)
    {
        var (start, length) = Track(pixels, scale);
        if (length <= 0)
        {
            return;
        }
        var along = (Vertical ? e.Pixel.Y : e.Pixel.X) + _grabOffset;
        NormalizedValue = (along - start) / length;
    }

    public void Draw(UiDrawList list, Rect pixels, float scale)
    {
        _lastPixels = pixels;
        var look = !Interactable ? 0.4f : 1f;
        var (start, length) = Track(pixels, scale);
        var thickness = TrackThickness * scale;
        var handle = HandleAlong(pixels, scale);
        Rect track, fill;
        Vector2 centre;
        if (Vertical)
        {
            var x = pixels.Center.X - thickness * 0.5f;
            track = new Rect(x, start, thickness, length);
            fill = new Rect(x, start, thickness, handle - start);
            centre = new Vector2(pixels.Center.X, handle);
        }
        else
        {
            var y = pixels.Center.Y - thickness * 0.5f;
            track = new Rect(start, y, length, thickness);
            fill = new Rect(start, y, handle - start, thickness);
            centre = new Vector2(handle, pixels.Center.Y);
        }
        list.AddRect(track, TrackColour * look, thickness * 0.5f);
        if (fill.Width > 0 && fill.Height > 0)
        {
            list.AddRect(fill, FillColour * look, thickness * 0.5f);
        }
        var r = HandleRadius * scale;
        var knob = new Rect(centre.X - r, centre.Y - r, 2 * r, 2 * r);
        if (Hovered || Pressed)
        {
            // A halo in the accent colour says the handle is live.
            var halo = knob.Inflate(r * (Pressed ? 0.6f : 0.4f));
            list.AddRect(halo, new Colour(FillColour.R, FillColour.G, FillColour.B, Pressed ? 0.28f : 0.16f), halo.Width * 0.5f);
        }
        list.AddShadow(new Rect(knob.X, knob.Y - 2 * scale, knob.Width, knob.Height), UiLook.Shadow * look, r, 8 * scale);
        list.AddRect(knob, HandleColour * look, r);
        if (ShowValue && !Vertical)
        {
            var w = ValueWidth * scale;
            list.AddText(new Rect(pixels.XMax - w, pixels.Y, w, pixels.Height), ValueText, ValueSize * scale, ValueColour * look, TextAlign.Right);
        }
    }

    /// <summary>The value as shown beside the track; a new string only when the value or format changes.</summary>
    public string ValueText
    {
        get
        {
            if (_valueTextOf != _value || !ReferenceEquals(_valueTextFormat, ValueFormat))
            {
                _valueTextOf = _value;
                _valueTextFormat = ValueFormat;
                _valueText = _value.ToString(ValueFormat, System.Globalization.CultureInfo.InvariantCulture);
            }
            return _valueText;
        }
    }
}
