using Raylib_cs;

namespace Driftwall.Render;

/// <summary>Picture files the program makes outside any window: scaled copies of screenshots and the like.</summary>
public static class PictureFile
{
    /// <summary>
    /// Reads <paramref name="from"/>, scales it to <paramref name="width"/> × <paramref name="height"/>,
    /// lets <paramref name="edit"/> change its RGBA pixels (rows top first, four bytes a pixel) and
    /// writes it to <paramref name="to"/>. False when the picture could not be read or written.
    /// </summary>
    public static unsafe bool Scale(string from, string to, int width, int height, SpanAction edit)
    {
        var image = Raylib.LoadImage(from);
        if (image.Data is null)
        {
            return false;
        }
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageResize(ref image, width, height);
            edit(new Span<byte>(image.Data, width * height * 4), width, height);
            return Raylib.ExportImage(image, to);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Writes the part <paramref name="crop"/> of an RGBA picture (rows top first) to
    /// <paramref name="to"/>, scaled to <paramref name="width"/> × <paramref name="height"/>, after
    /// <paramref name="edit"/> has changed its pixels. False when it could not be written.
    /// </summary>
    public static unsafe bool FromPixels(ReadOnlySpan<byte> rgba, int sourceWidth, int sourceHeight, (int X, int Y, int Width, int Height) crop, string to, int width, int height, SpanAction edit)
    {
        ArgumentNullException.ThrowIfNull(edit);
        if (rgba.Length < sourceWidth * sourceHeight * 4)
        {
            return false;
        }
        var image = Raylib.GenImageColor(sourceWidth, sourceHeight, Color.Black);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            rgba[..(sourceWidth * sourceHeight * 4)].CopyTo(new Span<byte>(image.Data, sourceWidth * sourceHeight * 4));
            Raylib.ImageCrop(ref image, new Rectangle(crop.X, crop.Y, crop.Width, crop.Height));
            Raylib.ImageResize(ref image, width, height);
            edit(new Span<byte>(image.Data, width * height * 4), width, height);
            return Raylib.ExportImage(image, to);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Changes a picture's RGBA pixels in place.</summary>
    public delegate void SpanAction(Span<byte> rgba, int width, int height);
}
