using StbImageSharp;

namespace Driftwall.Engine;

/// <summary>
/// Decodes PNG and JPEG pictures into 8-bit RGBA, rows from the top: the pictures packed inside
/// models, JPEG files checked before the backend sees them, and any picture the backend itself
/// cannot read. Every failure is one short phrase naming what is wrong; nothing is half decoded.
/// </summary>
public static class PictureDecoder
{
    /// <summary>The widest or tallest picture accepted, in pixels.</summary>
    public const int MostSide = PngFile.MostSide;

    /// <summary>The largest encoded picture read.</summary>
    public const long MostBytes = PngFile.MostBytes;

    /// <summary>File endings of the pictures a texture may come from, in the order they are looked for.</summary>
    public static readonly string[] Endings = [".png", ".jpg", ".jpeg"];

    public static bool IsJpeg(ReadOnlySpan<byte> bytes) => bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;

    public static bool IsPng(ReadOnlySpan<byte> bytes) => bytes.Length >= 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G';

    /// <summary>
    /// Null when the bytes hold a whole JPEG's structure: every segment inside the file, a frame
    /// header with a size, a scan, and the end marker after it; else what is wrong, in a few words.
    /// </summary>
    public static string? JpegProblem(ReadOnlySpan<byte> b)
    {
        if (!IsJpeg(b))
        {
            return "is not a JPEG picture";
        }
        var i = 2;
        var sawFrame = false;
        while (true)
        {
            if (i >= b.Length)
            {
                return "is cut short";
            }
            if (b[i] != 0xFF)
            {
                return "has a damaged segment";
            }
            while (i < b.Length && b[i] == 0xFF)
            {
                i++;
            }
            if (i >= b.Length)
            {
                return "is cut short";
            }
            var marker = b[i++];
            if (marker == 0xD9)
            {
                return "ends before its picture";
            }
            if (marker is >= 0xD0 and <= 0xD7 or 0x01)
            {
                continue;
            }
            if (i + 2 > b.Length)
            {
                return "is cut short";
            }
            var length = (b[i] << 8) | b[i + 1];
            if (length < 2 || i + length > b.Length)
            {
                return "is cut short";
            }
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 8 || ((b[i + 3] << 8) | b[i + 4]) == 0 || ((b[i + 5] << 8) | b[i + 6]) == 0)
                {
                    return "has a frame without a size";
                }
                sawFrame = true;
            }
            if (marker == 0xDA)
            {
                if (!sawFrame)
                {
                    return "has a scan before its frame header";
                }
                i += length;
                break;
            }
            i += length;
        }
        // Inside the scans a 0xFF byte is always followed by 0 or a restart or segment marker, so the first end marker is the real one.
        for (; i + 1 < b.Length; i++)
        {
            if (b[i] == 0xFF && b[i + 1] == 0xD9)
            {
                return null;
            }
        }
        return "is cut short";
    }

    /// <summary>The picture as a texture made from pixels.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a whole PNG or JPEG picture of a size we accept.</exception>
    public static Texture Decode(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length > MostBytes)
        {
            throw new InvalidDataException($"is larger than {MostBytes / (1024 * 1024)} MiB");
        }
        if (IsPng(bytes))
        {
            // The decoder below forgives damage our PNG check does not, and a model's pictures should load as strictly as any other.
            if (PngFile.Problem(bytes) is string problem)
            {
                throw new InvalidDataException(problem);
            }
        }
        else if (!IsJpeg(bytes))
        {
            throw new InvalidDataException("is neither a PNG nor a JPEG picture");
        }
        else if (JpegProblem(bytes) is string problem)
        {
            // The decoder makes up pixels for a file cut short, and can spin on one cut very short: look first.
            throw new InvalidDataException(problem);
        }
        ImageResult image;
        try
        {
            using var stream = new MemoryStream(bytes.ToArray(), writable: false);
            var info = ImageInfo.FromStream(stream) ?? throw new InvalidDataException("has no readable picture header");
            if (info.Width <= 0 || info.Height <= 0 || info.Width > MostSide || info.Height > MostSide)
            {
                throw new InvalidDataException($"is {info.Width}x{info.Height} pixels; at most {MostSide} a side");
            }
            stream.Position = 0;
            image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException("cannot be decoded: " + e.Message);
        }
        if (image.Data is null || image.Data.Length != image.Width * image.Height * 4)
        {
            throw new InvalidDataException("is cut short");
        }
        return Texture.FromPixels(image.Width, image.Height, image.Data, name);
    }

    /// <summary>Reads and decodes a picture file.</summary>
    /// <exception cref="InvalidDataException">The file cannot be read or is not a whole picture.</exception>
    public static Texture Decode(string path, string name)
    {
        byte[] bytes;
        try
        {
            if (new FileInfo(path).Length > MostBytes)
            {
                throw new InvalidDataException($"is larger than {MostBytes / (1024 * 1024)} MiB");
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException("cannot be read: " + e.Message);
        }
        return Decode(bytes, name);
    }

    /// <summary>The picture's size in pixels from its header, or (0, 0) when it has none we can read.</summary>
    public static (int Width, int Height) SizeOf(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return ImageInfo.FromStream(stream) is ImageInfo info ? (info.Width, info.Height) : (0, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException)
        {
            return (0, 0);
        }
    }

    /// <summary>Null when the file is a whole picture; else what is wrong with it.</summary>
    public static string? Problem(string path)
    {
        try
        {
            if (new FileInfo(path).Length > MostBytes)
            {
                return $"is larger than {MostBytes / (1024 * 1024)} MiB";
            }
            var bytes = File.ReadAllBytes(path);
            // A file's ending says what it must be: a .png holding a JPEG is as wrong as one holding text.
            if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                return PngFile.Problem(bytes);
            }
            if (!IsJpeg(bytes))
            {
                return "is not a JPEG picture";
            }
            Decode(bytes, "");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be read: " + e.Message;
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }
    }
}
