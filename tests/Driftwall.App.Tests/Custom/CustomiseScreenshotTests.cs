/*
 * Takes a screenshot after recolouring a wallpaper and another from a second run on the same
 * store, then compares them with each other and with a picture from before the change. Regions
 * reduces each image to average colours on a coarse grid and Distance turns two such grids into
 * one number. The test needs a large distance from the earlier look and a small one between the
 * runs.
 */
using System.Diagnostics;
using Driftwall.App.Tests.Hosting;
using Driftwall.Testing;

namespace Driftwall.App.Tests.Custom;

/// <summary>
/// A recoloured wallpaper, set and shown again by a second run, looks the same on screen: the
/// same colours in the same places (the animation has moved on, so pixels are compared as
/// region averages).
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class CustomiseScreenshotTests
{
    /// <summary>
    /// Searches upwards from the test output folder for the script in the source tree, and throws
    /// if no parent has it.
    /// </summary>
    private static string ScriptPath(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Driftwall.App.Tests", "Scripts", name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException("script not found above the test output", name);
    }

    [DisplayFact]
    public void The_second_run_shows_the_recoloured_wallpaper_as_the_first_left_it()
    {
        using var run = new HostRun();
        var store = run.PathOf("p.db");
        // The shared script is extended here: it hides the Buttons object, lets 90 frames pass and
        // takes the picture. At the fixed step of 0.016667 s that is about 1.5 seconds of
        // animation, the same wait as in the second script.
        var set = run.Write("set.txt", File.ReadAllText(ScriptPath("customise-set.txt"))
            + "\nsend Root Buttons false\nframes 90\nscreenshot first.png\n");
        var show = run.Write("show.txt", "frames 90\nscreenshot second.png\n");
        try
        {
            var first = run.Run("--screen", "1080x2400", "--dt", "0.016667", "--script", set, "--store", store);
            Assert.True(first.Code == 0, first.Err);
            StopWallpaper(run);
            var second = run.Run("--screen", "1080x2400", "--dt", "0.016667", "--act", "false", "--script", show, "--store", store);
            Assert.True(second.Code == 0, second.Err);
        }
        finally
        {
            // Repeated in the finally block so that a failed run does not leave a wallpaper going
            // on the shared display.
            StopWallpaper(run);
        }

        // The earlier look is expected under docs/screenshots in the run folder once the first run
        // has finished.
        var before = Regions(run.PathOf("docs/screenshots/customise-before.png"));
        var a = Regions(run.PathOf("first.png"));
        var b = Regions(run.PathOf("second.png"));
        // The recolouring shows: the set wallpaper is far from how it looked before.
        Assert.True(Distance(before, a) > 0.05, $"recolouring changed the picture by only {Distance(before, a):0.000}");
        // And the second run shows it again.
        Assert.True(Distance(a, b) < 0.03, $"the second run differs from the first by {Distance(a, b):0.000} per region");
    }

    /// <summary>Mean colour of each cell of a 4 × 8 grid, channels 0..1.</summary>
    private static float[] Regions(string png)
    {
        Assert.True(File.Exists(png), $"no screenshot {png}");
        const int columns = 4, rows = 8;
        var image = PngPixels.Read(png);
        var px = image.Rgba;
        var sums = new double[columns * rows * 3];
        var counts = new int[columns * rows];
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                // Integer division maps a pixel to its cell, row by row. In a 1080x2400 picture,
                // pixel (270, 300) gives column 1 and row 1, hence cell 5, and the last pixel
                // gives column 3 and row 7, hence cell 31.
                var cell = Math.Min(rows - 1, y * rows / image.Height) * columns + Math.Min(columns - 1, x * columns / image.Width);
                // Pixels are four bytes each in row order; the fourth, alpha, is not counted.
                var i = (y * image.Width + x) * 4;
                sums[cell * 3] += px[i];
                sums[cell * 3 + 1] += px[i + 1];
                sums[cell * 3 + 2] += px[i + 2];
                counts[cell]++;
            }
        }
        var means = new float[sums.Length];
        for (var k = 0; k < means.Length; k++)
        {
            // Three channels share one pixel count, hence k / 3: entry 16 is the green of cell 5.
            // The picture must be at least 4x8 pixels, or a cell without pixels would yield NaN.
            means[k] = (float)(sums[k] / counts[k / 3] / 255.0);
        }
        return means;
    }

    /// <summary>
    /// Averages the absolute differences over all 96 channel means, so 0 is identical and 1 the
    /// greatest possible. The limit of 0.03 is roughly 8 levels out of 255.
    /// </summary>
    private static double Distance(float[] a, float[] b) => a.Zip(b, (x, y) => Math.Abs(x - y)).Average();

    private static void StopWallpaper(HostRun run) => run.StopWallpaper();
}
