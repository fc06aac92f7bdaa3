namespace Driftwall.Engine;

/// <summary>Shows any image as is (a texture, or a render target such as a live wallpaper thumbnail), tinted by <see cref="UiGraphic.Colour"/>.</summary>
public sealed class UiRawImage : UiGraphic
{
    public ImageResource? Image;

    /// <summary>The part of the image shown, in 0..1 from its bottom left.</summary>
    public Rect Uv = Rect.Unit;

    public override void Draw(UiDrawList list, Rect pixels, float scale)
    {
        if (Image is not null)
        {
            list.AddImage(pixels, Image, DrawColour, Uv);
        }
    }
}
