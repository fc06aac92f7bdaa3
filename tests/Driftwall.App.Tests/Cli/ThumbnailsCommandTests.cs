/*
 * Runs the `thumbnails` command as a separate process, once with a display to render a real
 * picture and once without to see it fail. The rendering test works on a copy of the shipped
 * assets, since the command overwrites pictures inside the asset folder it is given, and then
 * judges the result by its timestamp, size and a few chosen pixels.
 */
using Driftwall.App.Hosting;
using Driftwall.App.Tests.Hosting;
using Driftwall.Testing;

namespace Driftwall.App.Tests.Cli;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ThumbnailsCommandTests
{
    /// <summary>
    /// Recreates every subfolder before copying files, because File.Copy does not create missing
    /// folders. Target paths come from replacing the source root within each full path.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        }
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
        }
    }

    [DisplayFact]
    public void Thumbnails_writes_a_picture_of_the_wallpaper_of_the_asked_size_with_rounded_corners()
    {
        using var run = new HostRun();
        var assets = run.PathOf("assets");
        CopyTree(AssetFolder.Locate(), assets);
        // The settings scene names the shipped thumbnail, so it stays in place and is written over.
        var target = Path.Combine(assets, "textures", "thumb-Orbit.png");
        // A date far in the past makes any rewrite visible, even on a file system with coarse
        // timestamps.
        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(target, old);

        var (code, _, err) = run.Run("thumbnails", "--assets", assets, "--only", "Orbit", "--size", "90x200");

        Assert.True(code == 0, err);
        Assert.NotEqual(old, File.GetLastWriteTimeUtc(target));
        var image = PngPixels.Read(target);
        Assert.Equal((90, 200), (image.Width, image.Height));
        // Coordinates count from zero, so (89, 199) is the last pixel of a 90x200 picture. Two
        // opposite corners must be fully transparent and the centre fully opaque.
        Assert.Equal(0, image.Alpha(0, 0));
        Assert.Equal(0, image.Alpha(89, 199));
        Assert.Equal(255, image.Alpha(45, 100));
        // Not a blank frame: the wallpaper's planet lights up the middle.
        var middle = image.Red(45, 100) + image.Green(45, 100) + image.Blue(45, 100);
        Assert.True(middle > 60, $"the middle pixel is nearly black ({middle})");
        // No full-size picture may remain beside the finished thumbnail.
        Assert.False(File.Exists(target + ".full.png"));
    }

    [Fact]
    public void Thumbnails_without_a_display_says_so_and_fails()
    {
        using var run = new HostRun();
        var program = new ProgramProcess(run.Directory) { Patience = TimeSpan.FromMinutes(1) };
        program.Variables["WAYLAND_DISPLAY"] = null;

        var (code, _, err) = program.Run("thumbnails");

        Assert.Equal(1, code);
        Assert.Contains("no display", err, StringComparison.Ordinal);
    }
}
