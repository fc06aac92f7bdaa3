using System.Numerics;

namespace Driftwall.Engine;

/// <summary>How a texture is sampled between and beyond its pixels.</summary>
public enum TextureWrap
{
    Repeat,
    Clamp,
}

/// <summary>
/// A picture a material samples: a PNG or JPEG file the backend loads, or pixels made in code (8-bit RGBA,
/// first row at the top, like a file). Changing the pixels bumps <see cref="Version"/> so the backend uploads again.
/// </summary>
public sealed class Texture : ImageResource
{
    private readonly int _width;
    private readonly int _height;

    private Texture(int width, int height, string? path, byte[]? pixels)
    {
        _width = width;
        _height = height;
        FilePath = path;
        Pixels = pixels;
    }

    /// <summary>A texture read from a PNG or JPEG file by the backend. Width and height are 0 until it is loaded when not given.</summary>
    public static Texture FromFile(string path, int width = 0, int height = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new Texture(width, height, path, null) { Name = Path.GetFileNameWithoutExtension(path) };
    }

    /// <summary>A texture from RGBA bytes, four a pixel, rows from the top.</summary>
    public static Texture FromPixels(int width, int height, byte[] rgba, string name = "")
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"texture '{name}': {rgba.Length} bytes do not make {width}x{height} RGBA pixels", nameof(rgba));
        }
        return new Texture(width, height, null, rgba) { Name = name };
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>The picture file this texture comes from, or null for a texture made from pixels.</summary>
    public string? FilePath { get; }

    /// <summary>RGBA bytes, rows from the top; null for a file texture.</summary>
    public byte[]? Pixels { get; }

    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;

    /// <summary>Whether the backend builds mipmaps (on for surface detail; off for UI pictures).</summary>
    public bool Mipmaps { get; set; } = true;

    /// <summary>Bumped by <see cref="MarkPixelsChanged"/>.</summary>
    public int Version { get; private set; }

    public void MarkPixelsChanged() => Version++;

    /// <summary>Frees the backend's copy; the next draw uploads again.</summary>
    public void Release() => FreeNativeHandle();

    /// <summary>
    /// A tangent-space normal map made from a height field (values 0..1, row-major, rows from the
    /// top, wrapping at the edges so the map tiles). <paramref name="strength"/> scales the slopes.
    /// </summary>
    public static Texture NormalMapFromHeights(int width, int height, float[] heights, float strength = 1f, string name = "normal map")
    {
        ArgumentNullException.ThrowIfNull(heights);
        if (heights.Length != width * height)
        {
            throw new ArgumentException($"{heights.Length} heights do not make a {width}x{height} field", nameof(heights));
        }
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var up = (y + height - 1) % height;
            var down = (y + 1) % height;
            for (var x = 0; x < width; x++)
            {
                var left = (x + width - 1) % width;
                var right = (x + 1) % width;
                var dx = (heights[y * width + right] - heights[y * width + left]) * 0.5f * strength;
                // Rows run top to bottom while the map's +v points up the picture, hence up − down.
                var dy = (heights[up * width + x] - heights[down * width + x]) * 0.5f * strength;
                var n = Vector3.Normalize(new Vector3(-dx, -dy, 1f));
                var i = (y * width + x) * 4;
                rgba[i] = ToByte(n.X);
                rgba[i + 1] = ToByte(n.Y);
                rgba[i + 2] = ToByte(n.Z);
                rgba[i + 3] = 255;
            }
        }
        return FromPixels(width, height, rgba, name);
    }

    private static byte ToByte(float unit) => (byte)Math.Clamp((int)float.Round((unit * 0.5f + 0.5f) * 255f), 0, 255);
}
