using System.Runtime.Versioning;
using System.Text.Json;
using Driftwall.Testing;

namespace Driftwall.App.Tests.Hosting;

/// <summary>
/// The wallpaper process on monitors of every shape: the scene is drawn at the monitor's own
/// size (or two-thirds of it after the automatic drop), the window is the monitor's size, and the
/// picture is one image, with no band of rows from another frame.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class MonitorShapeTests
{
    private sealed class XvfbTheoryAttribute : TheoryAttribute
    {
        public XvfbTheoryAttribute()
        {
            if (TestDisplay.Missing is { } reason)
            {
                Skip = reason;
            }
            else if (!OwnScreen.Available)
            {
                Skip = "needs Xvfb to make monitors of other sizes";
            }
        }
    }

    [XvfbTheory]
    [InlineData(1920, 1080)] // 16:9
    [InlineData(2560, 1080)] // 21:9
    [InlineData(1366, 768)]
    [InlineData(1080, 1920)] // a monitor turned upright
    public void The_wallpaper_draws_at_the_monitors_own_size_as_one_picture(int width, int height)
    {
        using var server = OwnScreen.Start(width, height);
        using var run = new HostRun { Display = server.Name };
        var script = run.Write("look.txt", """
            frames 45
            state state.json
            screenshot shot.png
            """);
        var (code, _, stderr) = run.Run("--wallpaper", "--store", run.PathOf("prefs.db"), "--script", script);
        Assert.True(code == 0, stderr);

        var (shotWidth, shotHeight, seamRow) = Inspect(run.PathOf("shot.png"));
        Assert.Equal((width, height), (shotWidth, shotHeight));
        Assert.True(seamRow < 0, $"row {seamRow} of the picture changes across most of its width at once");

        using var state = JsonDocument.Parse(File.ReadAllText(run.PathOf("state.json")));
        var screen = state.RootElement.GetProperty("screen");
        Assert.Equal((width, height), (screen.GetProperty("width").GetInt32(), screen.GetProperty("height").GetInt32()));
        var target = state.RootElement.GetProperty("renderTarget");
        var size = (target.GetProperty("width").GetInt32(), target.GetProperty("height").GetInt32());
        Assert.True(size == (width, height) || size == ((int)(width / 1.5f), (int)(height / 1.5f)),
            $"the render target is {size.Item1}x{size.Item2} on a {width}x{height} monitor");

    }

    /// <summary>The picture's size, and the first row that differs from the next across more than 30 % of the width (−1: none).</summary>
    private static (int Width, int Height, int SeamRow) Inspect(string png)
    {
        var image = PngPixels.Read(png);
        var px = image.Rgba;
        for (var y = 0; y + 1 < image.Height; y++)
        {
            var changed = 0;
            var sampled = 0;
            for (var x = 0; x < image.Width; x += 2, sampled++)
            {
                var a = (y * image.Width + x) * 4;
                var b = a + image.Width * 4;
                var d = Math.Max(Math.Abs(px[a] - px[b]), Math.Max(Math.Abs(px[a + 1] - px[b + 1]), Math.Abs(px[a + 2] - px[b + 2])));
                if (d > 6)
                {
                    changed++;
                }
            }
            if (changed * 10 > sampled * 3)
            {
                return (image.Width, image.Height, y);
            }
        }
        return (image.Width, image.Height, -1);
    }
}
