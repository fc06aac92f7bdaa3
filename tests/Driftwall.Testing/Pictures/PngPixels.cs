using Driftwall.Engine;

namespace Driftwall.Testing;

/// <summary>A PNG file's pixels as 8-bit RGBA, rows from the top, read without a window or GPU.</summary>
public sealed class PngPixels
{
    private PngPixels(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Four bytes a pixel: red, green, blue, alpha.</summary>
    public byte[] Rgba { get; }

    /// <summary>Reads <paramref name="path"/>; a missing or damaged file fails the test with its name.</summary>
    public static PngPixels Read(string path)
    {
        Assert.True(File.Exists(path), $"no picture {path}");
        try
        {
            var texture = PictureDecoder.Decode(path, Path.GetFileName(path));
            return new PngPixels(texture.Width, texture.Height, texture.Pixels!);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path} {e.Message}", e);
        }
    }

    /// <summary>Index of the pixel's red byte in <see cref="Rgba"/>.</summary>
    public int Offset(int x, int y) => (y * Width + x) * 4;

    public byte Red(int x, int y) => Rgba[Offset(x, y)];
    public byte Green(int x, int y) => Rgba[Offset(x, y) + 1];
    public byte Blue(int x, int y) => Rgba[Offset(x, y) + 2];
    public byte Alpha(int x, int y) => Rgba[Offset(x, y) + 3];
}
