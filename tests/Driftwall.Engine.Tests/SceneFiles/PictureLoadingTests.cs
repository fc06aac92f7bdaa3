/*
 * Reads pictures by name through AssetLibrary.Texture and directly through PictureDecoder, with
 * one good JPEG, one cut short, and byte arrays that hold no whole picture. The constructor copies
 * the JPEGs into the textures folder of a temporary root, where the library looks names up.
 */
namespace Driftwall.Engine.Tests.SceneFiles;

/// <summary>Textures come from PNG or JPEG files; a damaged picture of either kind is found at load, in one line.</summary>
public sealed class PictureLoadingTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "SceneFiles", "fixtures");

    private readonly string _root = Path.Combine(Path.GetTempPath(), "driftwall-pictures-" + Guid.NewGuid().ToString("N"));

    public PictureLoadingTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "textures"));
        foreach (var name in new[] { "blue.jpg", "cut-short.jpg" })
        {
            File.Copy(Path.Combine(Fixtures, name), Path.Combine(_root, "textures", name));
        }
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_jpeg_texture_is_found_by_name_and_decodes_to_its_colour()
    {
        var assets = new AssetLibrary(_root, new ComponentRegistry());

        // The name has no ending; the library finds the .jpg itself. The pixels are decoded
        // separately from the path it reports.
        var texture = Assert.IsType<Texture>(assets.Texture("blue"));
        Assert.EndsWith("blue.jpg", texture.FilePath, StringComparison.Ordinal);
        var pixels = PictureDecoder.Decode(texture.FilePath!, "blue");
        Assert.Equal((8, 8), (pixels.Width, pixels.Height));
        // #3060C0, give or take what JPEG makes of it.
        Assert.InRange(pixels.Pixels![0], 40, 56);
        // In decimal, the colour's parts are 48, 96 and 192, and each may be off by 8.
        Assert.InRange(pixels.Pixels[1], 88, 104);
        Assert.InRange(pixels.Pixels[2], 184, 200);
    }

    [Fact]
    public void A_damaged_jpeg_stops_the_load_naming_its_file()
    {
        // Texture itself must throw, so the damage shows before anything asks for pixels.
        var e = Assert.Throws<SceneFileException>(() => new AssetLibrary(_root, new ComponentRegistry()).Texture("cut-short"));

        Assert.StartsWith(Path.Combine("assets", "textures", "cut-short.jpg") + ": the picture ", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// The first array has no known signature, the second is a PNG signature with two bytes after
    /// it, and the third breaks off inside a JPEG's first segment. All three must end in
    /// InvalidDataException, not in a read past the end.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, "neither a PNG nor a JPEG")]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 }, "")]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16 }, "")]
    public void Bytes_that_are_not_a_whole_picture_are_refused(byte[] bytes, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => PictureDecoder.Decode(bytes, "x"));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }
}
