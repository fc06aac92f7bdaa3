using System.Numerics;

namespace Driftwall.Engine;

/// <summary>
/// A filled rectangle with rounded corners, or a picture tinted by <see cref="Colour"/>, with an
/// optional soft shadow and outline ring. Sizes are in reference units.
/// </summary>
public sealed class UiImage : UiGraphic
{
    /// <summary>A picture to show instead of a flat fill; null for a flat fill.</summary>
    public ImageResource? Sprite;

    public float CornerRadius;

    public bool Shadow;
    public Colour ShadowColour = UiLook.Shadow;
    public float ShadowSoftness = UiLook.ShadowSoftness;

    /// <summary>Shadow offset (reference units; negative y drops it below the panel).</summary>
    public Vector2 ShadowOffset = new(0f, -6f);

    /// <summary>A ring drawn inside the edge when thicker than 0 (the selected state of swatches).</summary>
    public float OutlineThickness;
    public Colour OutlineColour = UiLook.Accent;

    /// <summary>A dark translucent rounded panel with a soft shadow.</summary>
    public static UiImage Panel() => new() { Colour = UiLook.Panel, CornerRadius = UiLook.CornerRadius, Shadow = true };

    /// <summary>The primary action's fill: the accent colour, rounded, lifted by a light shadow.</summary>
    public static UiImage AccentButton() => new() { Colour = UiLook.Accent, CornerRadius = UiLook.CornerRadius, Shadow = true, ShadowSoftness = 12f, ShadowOffset = new Vector2(0, -3) };

    /// <summary>A secondary control's fill: a lighter translucent surface on a panel.</summary>
    public static UiImage Surface() => new() { Colour = UiLook.PanelRaised, CornerRadius = UiLook.CornerRadius };

    public override void Draw(UiDrawList list, Rect pixels, float scale)
    {
        var radius = float.Min(CornerRadius * scale, float.Min(pixels.Width, pixels.Height) * 0.5f);
        var colour = DrawColour;
        if (Shadow && ShadowColour.A > 0)
        {
            var shadowed = new Rect(pixels.X + ShadowOffset.X * scale, pixels.Y + ShadowOffset.Y * scale, pixels.Width, pixels.Height);
            list.AddShadow(shadowed, new Colour(ShadowColour.R, ShadowColour.G, ShadowColour.B, ShadowColour.A * colour.A), radius, ShadowSoftness * scale);
        }
        if (Sprite is not null)
        {
            list.AddImage(pixels, Sprite, colour);
        }
        else if (colour.A > 0)
        {
            list.AddRect(pixels, colour, radius);
        }
        var overlay = StateLook.Overlay;
        if (overlay.A > 0)
        {
            list.AddRect(pixels, overlay, radius);
        }
        if (OutlineThickness > 0 && OutlineColour.A > 0)
        {
            list.AddOutline(pixels, OutlineColour, OutlineThickness * scale, radius);
        }
    }
}
