using System.Globalization;
using System.Numerics;

namespace Driftwall.Engine;

/// <summary>
/// Picks a colour by hue (a vertical strip), saturation and value (a square) and alpha (a second
/// strip), with a preview swatch and the colour's hex text under them. It has one value-changed
/// callback at a time: assigning <see cref="OnValueChanged"/> replaces the previous one (adding
/// to it replaces too). The callback runs once for each change of the colour made by the pointer or
/// by <see cref="Hex"/>; <see cref="SetUp"/> shows a colour without calling it.
/// </summary>
/// <remarks>Hue is kept while the colour is grey or black, so dragging to black and back does not lose it.</remarks>
public sealed class ColourPicker : UiControl, IUiDrawable
{
    private const int SquareSize = 32;
    private const int StripSize = 64;

    private float _h;
    private float _s;
    private float _v = 1f;
    private float _a = 1f;
    private Colour _rgb = Colour.White;
    private Action<Colour>? _callback;
    private string _hex = "FFFFFFFF";
    private Part _dragging;
    private Texture? _square;
    private Texture? _hueStrip;
    private Texture? _alphaStrip;
    private float _squareHue = float.NaN;
    private Colour _alphaColour = new(-1, -1, -1, -1);

    public bool RaycastTarget = true;

    /// <summary>Whether the alpha strip shows (and alpha can be picked).</summary>
    public bool ShowAlpha = true;

    public Colour TextColour = UiLook.Text;
    public float TextSize = UiLook.ValueSize;

    private enum Part
    {
        None,
        Square,
        Hue,
        Alpha,
    }

    /// <summary>The one callback told of each change; assigning replaces whatever was there.</summary>
    public Action<Colour>? OnValueChanged
    {
        get => _callback;
        set => _callback = value is not null && value.GetInvocationList() is { Length: > 1 } list ? (Action<Colour>)list[^1] : value;
    }

    /// <summary>The current colour; exactly the colour given to <see cref="SetUp"/>, <see cref="Pick"/> or <see cref="Hex"/> until the pointer changes it.</summary>
    public Colour Colour => _rgb;

    public float Hue => _h;
    public float Saturation => _s;
    public float Brightness => _v;
    public float Alpha => _a;

    /// <summary>The colour as RRGGBBAA; setting accepts RRGGBB or RRGGBBAA with or without '#', and ignores text that is not a colour.</summary>
    public string Hex
    {
        get => _hex;
        set
        {
            if (TryParseHex(value, out var c))
            {
                Change(c, keepHue: false);
            }
        }
    }

    /// <summary>Shows a colour without calling the callback.</summary>
    public void SetUp(Colour colour) => Apply(colour);

    /// <summary>Picks a colour as the pointer would: the callback runs when it differs from the current one.</summary>
    public void Pick(Colour colour) => Change(colour, keepHue: false);

    /// <summary>Picks from hue, saturation, value and alpha, each 0..1.</summary>
    public void PickHsv(float h, float s, float v, float a)
    {
        var before = Colour;
        _h = Math.Clamp(h, 0f, 1f);
        _s = Math.Clamp(s, 0f, 1f);
        _v = Math.Clamp(v, 0f, 1f);
        _a = Math.Clamp(a, 0f, 1f);
        _rgb = ColourMath.HsvToRgb(_h, _s, _v, _a);
        Changed(before);
    }

    public static string ToHex(Colour c) =>
        string.Create(CultureInfo.InvariantCulture, $"{Byte(c.R):X2}{Byte(c.G):X2}{Byte(c.B):X2}{Byte(c.A):X2}");

    public static bool TryParseHex(string? text, out Colour colour)
    {
        colour = default;
        if (text is null)
        {
            return false;
        }
        var t = text.Trim().TrimStart('#');
        if ((t.Length != 6 && t.Length != 8) || !uint.TryParse(t, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var n))
        {
            return false;
        }
        if (t.Length == 6)
        {
            n = (n << 8) | 0xFF;
        }
        colour = new Colour(((n >> 24) & 0xFF) / 255f, ((n >> 16) & 0xFF) / 255f, ((n >> 8) & 0xFF) / 255f, (n & 0xFF) / 255f);
        return true;
    }

    private static int Byte(float f) => (int)float.Round(Math.Clamp(f, 0f, 1f) * 255f);

    private void Change(Colour colour, bool keepHue)
    {
        var before = Colour;
        Apply(colour, keepHue);
        Changed(before);
    }

    private void Apply(Colour colour, bool keepHue = true)
    {
        ColourMath.RgbToHsv(colour, out var h, out var s, out var v);
        if (s > 0 && v > 0 || !keepHue)
        {
            _h = h;
        }
        _s = s;
        _v = v;
        _a = Math.Clamp(colour.A, 0f, 1f);
        _rgb = new Colour(Math.Clamp(colour.R, 0f, 1f), Math.Clamp(colour.G, 0f, 1f), Math.Clamp(colour.B, 0f, 1f), _a);
        RefreshHex();
    }

    private void Changed(Colour before)
    {
        RefreshHex();
        var now = Colour;
        if (now != before)
        {
            _callback?.Invoke(now);
        }
    }

    private void RefreshHex()
    {
        var c = Colour;
        // Only a change of the shown bytes makes a new string.
        if (!TryParseHex(_hex, out var shown) || Byte(shown.R) != Byte(c.R) || Byte(shown.G) != Byte(c.G) || Byte(shown.B) != Byte(c.B) || Byte(shown.A) != Byte(c.A))
        {
            _hex = ToHex(c);
        }
    }

    // ------------------------------------------------------------------ pointer

    bool IUiDrawable.HitsPointer => RaycastTarget;

    protected internal override bool TakesPress => true;
    protected internal override bool TakesDrag => true;
    protected internal override bool DragsOnPress => true;

    protected internal override void DragBegin(in UiPointerEvent e)
    {
        var l = Regions(Pixels, e.Canvas.ScaleFactor);
        _dragging = l.Square.Contains(e.Pixel) ? Part.Square
            : l.Hue.Contains(e.Pixel) ? Part.Hue
            : ShowAlpha && l.Alpha.Contains(e.Pixel) ? Part.Alpha
            : Part.None;
        Drag(e);
    }

    protected internal override void Drag(in UiPointerEvent e)
    {
        var l = Regions(Pixels, e.Canvas.ScaleFactor);
        switch (_dragging)
        {
            case Part.Square:
                PickHsv(_h, Fraction(e.Pixel.X, l.Square.X, l.Square.Width), Fraction(e.Pixel.Y, l.Square.Y, l.Square.Height), _a);
                break;
            case Part.Hue:
                PickHsv(Fraction(e.Pixel.Y, l.Hue.Y, l.Hue.Height), _s, _v, _a);
                break;
            case Part.Alpha:
                PickHsv(_h, _s, _v, Fraction(e.Pixel.Y, l.Alpha.Y, l.Alpha.Height));
                break;
        }
    }

    protected internal override void DragEnd(in UiPointerEvent e) => _dragging = Part.None;

    private static float Fraction(float x, float start, float length) => length > 0 ? Math.Clamp((x - start) / length, 0f, 1f) : 0f;

    private Rect Pixels => Get<UiRect>()?.PixelRect ?? default;

    /// <summary>Where each part sits in the picker's rectangle (target pixels).</summary>
    public (Rect Square, Rect Hue, Rect Alpha, Rect Preview, Rect HexText) Regions(Rect pixels, float scale)
    {
        var gap = UiLook.Grid * 2 * scale;
        var strip = 32f * scale;
        var footer = 56f * scale;
        var inner = pixels.Inflate(-gap);
        var strips = ShowAlpha ? 2 : 1;
        var top = inner.Y + footer + gap;
        var height = float.Max(0, inner.YMax - top);
        var side = float.Max(0, float.Min(height, inner.Width - strips * (strip + gap)));
        var square = new Rect(inner.X, top + (height - side) * 0.5f, side, side);
        var hue = new Rect(square.XMax + gap, square.Y, strip, side);
        var alpha = new Rect(hue.XMax + gap, square.Y, ShowAlpha ? strip : 0, side);
        var preview = new Rect(inner.X, inner.Y, footer * 1.6f, footer);
        var hex = new Rect(preview.XMax + gap, inner.Y, float.Max(0, inner.XMax - preview.XMax - gap), footer);
        return (square, hue, alpha, preview, hex);
    }

    // ------------------------------------------------------------------ drawing

    public void Draw(UiDrawList list, Rect pixels, float scale)
    {
        var l = Regions(pixels, scale);
        PrepareTextures();
        var corner = 8f * scale;
        list.AddImage(l.Square, _square!, Colour.White);
        list.AddImage(l.Hue, _hueStrip!, Colour.White);
        var ring = 3f * scale;
        var knob = 12f * scale;
        var at = new Vector2(l.Square.X + _s * l.Square.Width, l.Square.Y + _v * l.Square.Height);
        list.AddOutline(new Rect(at.X - knob, at.Y - knob, 2 * knob, 2 * knob), Colour.White, ring, knob);
        StripMarker(list, l.Hue, _h, scale);
        if (ShowAlpha)
        {
            Checker(list, l.Alpha, scale);
            list.AddImage(l.Alpha, _alphaStrip!, Colour.White);
            StripMarker(list, l.Alpha, _a, scale);
        }
        Checker(list, l.Preview, scale);
        list.AddRect(l.Preview, Colour, corner);
        list.AddOutline(l.Preview, new Colour(1, 1, 1, 0.25f), 1.5f * scale, corner);
        list.AddText(l.HexText, _hex, TextSize * scale, TextColour, TextAlign.Left);
    }

    private static void StripMarker(UiDrawList list, Rect strip, float t, float scale)
    {
        var y = strip.Y + t * strip.Height;
        var h = 8f * scale;
        var marker = new Rect(strip.X - 3 * scale, y - h * 0.5f, strip.Width + 6 * scale, h);
        list.AddShadow(marker, UiLook.Shadow, h * 0.5f, 4 * scale);
        list.AddOutline(marker, Colour.White, 2.5f * scale, h * 0.5f);
    }

    private static void Checker(UiDrawList list, Rect r, float scale)
    {
        // Two greys under anything translucent, so alpha reads as see-through.
        list.AddRect(r, new Colour(0.55f, 0.55f, 0.58f, 1f), 8f * scale);
        var cell = 12f * scale;
        var columns = (int)float.Min(64, float.Ceiling(r.Width / float.Max(cell, 1)));
        var rows = (int)float.Min(64, float.Ceiling(r.Height / float.Max(cell, 1)));
        for (var y = 0; y < rows; y++)
        {
            for (var x = (y & 1); x < columns; x += 2)
            {
                var w = float.Min(cell, r.XMax - (r.X + x * cell));
                var h = float.Min(cell, r.YMax - (r.Y + y * cell));
                list.AddRect(new Rect(r.X + x * cell, r.Y + y * cell, w, h), new Colour(0.8f, 0.8f, 0.82f, 1f));
            }
        }
    }

    private void PrepareTextures()
    {
        if (_hueStrip is null)
        {
            var pixels = new byte[StripSize * 4];
            for (var row = 0; row < StripSize; row++)
            {
                // Rows run from the top: hue 1 at the top, 0 at the bottom.
                Put(pixels, row, ColourMath.HsvToRgb(1f - (row + 0.5f) / StripSize, 1f, 1f));
            }
            _hueStrip = Texture.FromPixels(1, StripSize, pixels, "picker hue");
            _hueStrip.Wrap = TextureWrap.Clamp;
            _hueStrip.Mipmaps = false;
            _square = Texture.FromPixels(SquareSize, SquareSize, new byte[SquareSize * SquareSize * 4], "picker square");
            _square.Wrap = TextureWrap.Clamp;
            _square.Mipmaps = false;
            _alphaStrip = Texture.FromPixels(1, StripSize, new byte[StripSize * 4], "picker alpha");
            _alphaStrip.Wrap = TextureWrap.Clamp;
            _alphaStrip.Mipmaps = false;
        }
        if (_squareHue != _h)
        {
            _squareHue = _h;
            var p = _square!.Pixels!;
            for (var row = 0; row < SquareSize; row++)
            {
                var v = 1f - row / (SquareSize - 1f);
                for (var col = 0; col < SquareSize; col++)
                {
                    Put(p, row * SquareSize + col, ColourMath.HsvToRgb(_h, col / (SquareSize - 1f), v));
                }
            }
            _square.MarkPixelsChanged();
        }
        var opaque = ColourMath.HsvToRgb(_h, _s, _v);
        if (opaque != _alphaColour)
        {
            _alphaColour = opaque;
            var p = _alphaStrip!.Pixels!;
            for (var row = 0; row < StripSize; row++)
            {
                Put(p, row, new Colour(opaque.R, opaque.G, opaque.B, 1f - (row + 0.5f) / StripSize));
            }
            _alphaStrip.MarkPixelsChanged();
        }
    }

    private static void Put(byte[] pixels, int index, Colour c)
    {
        pixels[index * 4] = (byte)Byte(c.R);
        pixels[index * 4 + 1] = (byte)Byte(c.G);
        pixels[index * 4 + 2] = (byte)Byte(c.B);
        pixels[index * 4 + 3] = (byte)Byte(c.A);
    }
}
