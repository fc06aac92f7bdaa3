using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;

namespace Driftwall.Engine;

/// <summary>
/// Checks that a file is a whole PNG picture the backend can load, without decoding its pixels:
/// signature, chunk lengths and checksums, a sane header, and a pixel stream that inflates to
/// exactly the rows the header promises. The backend would otherwise find a damaged picture only
/// when it first draws it, in the middle of a frame.
/// </summary>
public static class PngFile
{
    /// <summary>The widest or tallest picture accepted, in pixels: more than any GPU's textures.</summary>
    public const int MostSide = 16384;

    /// <summary>The largest file read.</summary>
    public const long MostBytes = 64L * 1024 * 1024;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Null when <paramref name="path"/> holds a whole PNG; else what is wrong with it, in a few words.</summary>
    public static string? Problem(string path)
    {
        byte[] bytes;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MostBytes)
            {
                return $"is larger than {MostBytes / (1024 * 1024)} MiB";
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be read: " + e.Message;
        }
        return Problem(bytes);
    }

    /// <summary>Null when <paramref name="png"/> is a whole PNG; else what is wrong with it.</summary>
    public static string? Problem(ReadOnlySpan<byte> png)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
        {
            return "is not a PNG picture";
        }
        var at = Signature.Length;
        int width = 0, height = 0, bitDepth = 0, colourType = 0, interlace = 0;
        var sawHeader = false;
        var sawEnd = false;
        using var pixels = new MemoryStream();
        while (!sawEnd)
        {
            if (png.Length - at < 12)
            {
                return "is cut short";
            }
            var length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            if (length > int.MaxValue || length > png.Length - at - 12)
            {
                return "is cut short";
            }
            var type = png.Slice(at + 4, 4);
            var data = png.Slice(at + 8, (int)length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + (int)length)..]);
            if (Crc32.Of(png.Slice(at + 4, 4 + (int)length)) != crc)
            {
                return $"chunk {Name(type)} is damaged (its checksum does not match)";
            }
            at += 12 + (int)length;
            if (!sawHeader)
            {
                if (Name(type) != "IHDR" || length != 13)
                {
                    return "does not start with its header";
                }
                width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data), int.MaxValue);
                height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[4..]), int.MaxValue);
                (bitDepth, colourType, interlace) = (data[8], data[9], data[12]);
                if (width is <= 0 or > MostSide || height is <= 0 or > MostSide)
                {
                    return string.Create(CultureInfo.InvariantCulture, $"is {width}x{height} pixels; each side must be 1 to {MostSide}");
                }
                if (Channels(colourType, bitDepth) == 0 || data[10] != 0 || data[11] != 0 || interlace > 1)
                {
                    return "has a header no PNG reader knows";
                }
                sawHeader = true;
                continue;
            }
            switch (Name(type))
            {
                case "IDAT":
                    pixels.Write(data);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }
        }
        if (pixels.Length == 0)
        {
            return "holds no pixels";
        }
        var expected = RowBytes(width, height, Channels(colourType, bitDepth) * bitDepth, interlace == 1);
        pixels.Position = 0;
        long inflated;
        try
        {
            using var z = new ZLibStream(pixels, CompressionMode.Decompress);
            inflated = Count(z, expected + 1);
        }
        catch (InvalidDataException)
        {
            return "has a damaged pixel stream";
        }
        return inflated == expected ? null : "has a pixel stream of the wrong size";
    }

    private static long Count(Stream stream, long most)
    {
        Span<byte> buffer = stackalloc byte[8192];
        long total = 0;
        int read;
        while (total < most && (read = stream.Read(buffer)) > 0)
        {
            total += read;
        }
        return total;
    }

    /// <summary>Filtered bytes of the picture: a filter byte and the packed samples of each row, per pass when interlaced.</summary>
    private static long RowBytes(int width, int height, int bitsPerPixel, bool interlaced)
    {
        static long Rows(long w, long h, int bits) => w == 0 || h == 0 ? 0 : h * (1 + (w * bits + 7) / 8);
        if (!interlaced)
        {
            return Rows(width, height, bitsPerPixel);
        }
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], dx = [8, 8, 4, 4, 2, 2, 1], y0 = [0, 0, 4, 0, 2, 0, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (var p = 0; p < 7; p++)
        {
            total += Rows((width - x0[p] + dx[p] - 1) / dx[p], (height - y0[p] + dy[p] - 1) / dy[p], bitsPerPixel);
        }
        return total;
    }

    /// <summary>Samples a pixel for a colour type and bit depth PNG allows; 0 for a combination it does not.</summary>
    private static int Channels(int colourType, int bitDepth) => (colourType, bitDepth) switch
    {
        (0, 1 or 2 or 4 or 8 or 16) => 1,
        (2, 8 or 16) => 3,
        (3, 1 or 2 or 4 or 8) => 1,
        (4, 8 or 16) => 2,
        (6, 8 or 16) => 4,
        _ => 0,
    };

    private static string Name(ReadOnlySpan<byte> type)
    {
        Span<char> chars = stackalloc char[4];
        for (var i = 0; i < 4; i++)
        {
            chars[i] = type[i] is >= (byte)'A' and <= (byte)'z' ? (char)type[i] : '?';
        }
        return new string(chars);
    }
}
