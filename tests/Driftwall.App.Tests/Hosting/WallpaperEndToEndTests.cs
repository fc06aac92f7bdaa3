/*
 * Follows a wallpaper choice through three stages: a scripted settings run previews Ember and
 * starts the wallpaper service, the saved state is read back, and the started process is then
 * questioned through its socket. The process outlives the run that started it, so the test finds
 * its pid through the desktop lock file and must stop it itself. AssertLooksLikeEmber judges the
 * picture by its colours, not by comparing it with a stored image.
 */
using System.Runtime.Versioning;
using System.Text.Json;
using Driftwall.App.Hosting;
using Driftwall.Testing;

namespace Driftwall.App.Tests.Hosting;

/// <summary>The settings window saves a wallpaper and starts the wallpaper process, which then shows it on the desktop.</summary>
[SupportedOSPlatform("linux")]
public sealed class WallpaperEndToEndTests
{
    [DisplayFact]
    public void Setting_a_previewed_wallpaper_saves_it_and_the_started_wallpaper_process_shows_it()
    {
        using var run = new HostRun();
        var store = run.PathOf("prefs.db");
        // The script writes one state before the preview and one after the service starts, so both
        // can be compared once the run has ended.
        var script = run.Write("set.txt", """
            frames 10
            state before.json
            invoke Root LoadPapers PLoad template:Ember
            frames 10
            invoke Root Main StartWallpaperService
            frames 3
            state after.json
            """);
        var (code, _, stderr) = run.Run("--script", script, "--store", store);
        Assert.True(code == 0, stderr);

        using var before = JsonDocument.Parse(File.ReadAllText(run.PathOf("before.json")));
        // If Ember were active from the start, the later checks would prove nothing.
        Assert.NotEqual("Ember", before.RootElement.GetProperty("activeWallpaper").GetString());
        using var after = JsonDocument.Parse(File.ReadAllText(run.PathOf("after.json")));
        // Config is stored as a string that itself holds JSON, so it is searched as text.
        Assert.Contains("\"sPap\":\"Ember\"", after.RootElement.GetProperty("store").GetProperty("Config").GetString(), StringComparison.Ordinal);
        Assert.True(after.RootElement.GetProperty("store").TryGetProperty("Ember", out _));
        var section = after.RootElement.GetProperty("wallpaperProcess");
        Assert.True(section.GetProperty("running").GetBoolean());

        // The started process covers the desktop and holds its lock; monitor 0's wallpaper runs under it.
        var desktopLock = new ProcessLock(Path.Combine(run.DataFolder, ProcessLock.DesktopFileName));
        var pid = int.Parse(File.ReadAllText(desktopLock.Path).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(section.GetProperty("pid").GetInt32(), pid);
        try
        {
            // Holder must agree with the pid written in the file, since the text alone does not
            // prove that the process still holds the lock.
            Assert.Equal(pid, desktopLock.Holder());
            Assert.True(OurProcess.Is(pid), "the lock names no live wallpaper process");

            // Ask the running wallpaper itself, through its socket, for its frame and state.
            var shot = run.Run("send", "--wait", "60", "--to", "wallpaper", "driftwall", "screenshot", "wallpaper.png");
            Assert.True(shot.Code == 0, shot.Err);
            // A host message from a script or hotkey reaches the wallpaper's scene.
            var slow = run.Run("send", "Root", "TMGR", "slow");
            Assert.True(slow.Code == 0, slow.Err);
            // This send names no target, so the output has to show that the message went to the
            // wallpaper.
            Assert.Contains("to the wallpaper", slow.Out, StringComparison.Ordinal);
            var state = run.Run("send", "--to", "wallpaper", "driftwall", "state", "wallpaper.json");
            Assert.True(state.Code == 0, state.Err);

            using var wallpaper = JsonDocument.Parse(File.ReadAllText(run.PathOf("wallpaper.json")));
            Assert.Equal("Ember", wallpaper.RootElement.GetProperty("activeWallpaper").GetString());
            // The started process must show the wallpaper alone, without the settings scene.
            Assert.False(wallpaper.RootElement.GetProperty("settingsShown").GetBoolean());
            Assert.True(wallpaper.RootElement.GetProperty("timeScale").GetDouble() < 1, "TMGR slow did not reach the wallpaper");
            Assert.Equal(pid, wallpaper.RootElement.GetProperty("wallpaperProcess").GetProperty("pid").GetInt32());
            AssertLooksLikeEmber(run.PathOf("wallpaper.png"));
        }
        finally
        {
            // This runs even after a failed assert, because the process was started by another run
            // and nothing else here would end it.
            Assert.True(ProcessStopper.Stop(pid, desktopLock, TimeSpan.FromSeconds(10)));
        }
        // Only the desktop process was stopped. Monitor 0's wallpaper has to end by itself and let
        // go of its lock.
        Assert.True(ProcessStopper.PollFor(() => new ProcessLock(run.LockPath).Holder() is null, TimeSpan.FromSeconds(10)), "monitor 0's wallpaper outlived the process that started it");
    }

    /// <summary>Ember is embers on a dark red ground: warm on average, with bright spots.</summary>
    private static void AssertLooksLikeEmber(string png)
    {
        var image = PngPixels.Read(png);
        Assert.True(image.Width > 100 && image.Height > 100, $"screenshot is {image.Width}x{image.Height}");
        double r = 0, b = 0, brightest = 0;
        var n = 0;
        var px = image.Rgba;
        for (var y = 0; y < image.Height; y += 8)
        {
            // Every eighth pixel in both directions is enough for an average, about one in 64.
            for (var x = 0; x < image.Width; x += 8)
            {
                // Pixels are four bytes each, row by row. With a width of 480, the pixel at (8, 8)
                // starts at (8 * 480 + 8) * 4 = 15392, with red first and blue two bytes on.
                var i = (y * image.Width + x) * 4;
                r += px[i];
                b += px[i + 2];
                brightest = Math.Max(brightest, px[i] + px[i + 1] + px[i + 2]);
                n++;
            }
        }
        // The added 4 keeps a nearly black picture from passing: with a mean blue of 0, red must
        // still exceed 4, and with 10 it must exceed 19.
        Assert.True(r / n > 1.5 * (b / n) + 4, $"mean red {r / n:F1} is not well above mean blue {b / n:F1}");
        // The sum of three channels reaches at most 765, so 400 asks for an average above 133 per
        // channel in at least one sampled pixel.
        Assert.True(brightest > 400, "no bright embers in the frame");
    }
}
