using System.Buffers.Binary;
using Driftwall.App.Tests.Hosting;
using Driftwall.App.Tests.SettingsScene;
using Driftwall.Engine;
using Driftwall.Testing;

namespace Driftwall.App.Tests.UserWallpapers;

/// <summary>A user wallpaper without a card picture gets one the first time the settings window previews it.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class FirstShowThumbnailTests
{
    [DisplayFact]
    public void The_first_preview_leaves_a_card_picture_beside_the_file()
    {
        using var run = new HostRun();
        var made = run.Run("new", "Mine");
        Assert.True(made.Code == 0, made.Err);
        var script = run.Write("show.txt", "frames 30\ninvoke \"Card Mine\" WallpaperCard Show\nframes 240\nquit\n");

        // A small window: the picture is made from whatever the preview drew, at any size.
        var shown = run.Run("--screen", "480x300", "--dt", "0.016667", "--script", script, "--store", run.PathOf("p.db"));
        Assert.True(shown.Code == 0, shown.Err);

        var picture = Path.Combine(run.DataFolder, "wallpapers", "Mine", "thumb-wide-Mine.png");
        Assert.Null(PngFile.Problem(picture));
        var png = File.ReadAllBytes(picture);
        Assert.Equal(480, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Empty(Directory.GetFiles(Path.Combine(run.DataFolder, "wallpapers", "Mine"), "*.full-*"));
    }
}
