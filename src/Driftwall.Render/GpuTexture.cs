using Driftwall.Engine;
using Raylib_cs;
using TextureWrap = Driftwall.Engine.TextureWrap;

namespace Driftwall.Render;

/// <summary>A texture uploaded from a PNG or JPEG file or from pixels made in code.</summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    public GpuTexture(Texture2D texture, int version)
    {
        Texture = texture;
        Version = version;
    }

    public Texture2D Texture { get; }
    public int Version { get; }

    public static GpuTexture Upload(Engine.Texture source)
    {
        Image image;
        if (source.FilePath is not null)
        {
            image = File.Exists(source.FilePath) ? Raylib.LoadImage(source.FilePath) : default;
            if (image.Data == null && File.Exists(source.FilePath))
            {
                // A picture kind the window library was built without (JPEG in some builds): decode it ourselves.
                image = FromDecoded(source.FilePath, source.Name);
            }
            if (image.Data == null)
            {
                // The library checked the picture when it loaded; one that is gone or spoilt since
                // costs only itself: a plain grey pixel, said once, instead of the frame.
                Console.Error.WriteLine($"driftwall: texture '{source.Name}': {source.FilePath} can no longer be read; drawing it plain grey");
                image = Raylib.GenImageColor(1, 1, new Color(128, 128, 128, 255));
            }
        }
        else
        {
            image = ImageOf(source.Width, source.Height, source.Pixels!);
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (source.Mipmaps)
        {
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }
        Raylib.SetTextureWrap(texture, source.Wrap == TextureWrap.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
        return new GpuTexture(texture, source.Version);
    }

    private static Image ImageOf(int width, int height, byte[] pixels)
    {
        var image = new Image
        {
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
            Data = Raylib.MemAlloc((uint)pixels.Length),
        };
        fixed (byte* p = pixels)
        {
            Buffer.MemoryCopy(p, image.Data, pixels.Length, pixels.Length);
        }
        return image;
    }

    private static Image FromDecoded(string path, string name)
    {
        try
        {
            var decoded = PictureDecoder.Decode(path, name);
            return ImageOf(decoded.Width, decoded.Height, decoded.Pixels!);
        }
        catch (InvalidDataException)
        {
            return default;
        }
    }

    public void Dispose() => Raylib.UnloadTexture(Texture);
}
