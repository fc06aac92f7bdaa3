/*
 * Runs the program in a real window with a script that previews Ember and clicks the set button,
 * then reads the state files the script wrote. The state in pressed.json is taken shortly after
 * the click and shows whether a video is up; done.json is taken once the chosen road has been
 * followed and shows whether the wallpaper was stored and started. Setting a wallpaper starts a
 * separate process, so the tests stop it in a finally block.
 */
using System.Diagnostics;
using System.Text.Json;
using Driftwall.Testing;

namespace Driftwall.App.Tests.Hosting;

/// <summary>
/// The set button in a real window: a new wallpaper is set only after the rewarded video is
/// watched to the end; a skipped video sets nothing; without a video, or for the saved
/// wallpaper, it is set at once.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class SetButtonWindowTests
{
    /// <summary>
    /// Shared by both tests up to the first state file. It ends without a newline, so callers add
    /// one before their own commands.
    /// </summary>
    private const string Preview = """
        # a video is ready two seconds after start; preview Ember, which is not the saved wallpaper
        seconds 3
        invoke Root LoadPapers PLoad template:Ember
        frames 20
        click SetWallpaper
        frames 30
        state pressed.json
        """;

    /// <summary>
    /// The finished road waits 7 seconds, while the skipped one clicks AdSkip after 3.5 and gives
    /// the program 30 more frames to react. With no fill nothing is added, so both states are taken
    /// at the same point.
    /// </summary>
    [DisplayTheory]
    [InlineData("finished", "seconds 7\n", true, true)]
    [InlineData("skipped", "seconds 3.5\nclick AdSkip\nframes 30\n", true, false)]
    [InlineData("no fill", "", false, true)]
    public void The_set_button_goes_through_the_video(string road, string after, bool videoShows, bool wallpaperSet)
    {
        using var run = new HostRun();
        var script = run.Write("set.txt", Preview + "\n" + after + "state done.json\n");
        var args = new List<string> { "--screen", "540x1200", "--dt", "0.016667", "--script", script, "--store", run.PathOf("p.db") };
        if (road == "no fill")
        {
            args.Add("--ad-no-fill");
        }
        try
        {
            var (code, _, err) = run.Run([.. args]);
            Assert.True(code == 0, err);
            using var pressed = JsonDocument.Parse(File.ReadAllText(run.PathOf("pressed.json")));
            using var done = JsonDocument.Parse(File.ReadAllText(run.PathOf("done.json")));
            Assert.Equal(videoShows, pressed.RootElement.GetProperty("ad").GetProperty("showing").GetBoolean());
            var store = done.RootElement.GetProperty("store");
            // A set wallpaper leaves two records, Config and one under its own name; after a
            // skipped video neither may exist.
            Assert.Equal(wallpaperSet, store.TryGetProperty("Config", out var config));
            Assert.Equal(wallpaperSet, store.TryGetProperty("Ember", out _));
            Assert.Equal(wallpaperSet, done.RootElement.GetProperty("wallpaperProcess").GetProperty("running").GetBoolean());
            if (wallpaperSet)
            {
                Assert.Contains("\"sPap\":\"Ember\"", config.GetString(), StringComparison.Ordinal);
            }
        }
        finally
        {
            // Runs even when a check fails, so no wallpaper process outlives the test.
            StopWallpaper(run);
        }
    }

    [DisplayFact]
    public void Setting_the_saved_wallpaper_again_needs_no_video()
    {
        using var run = new HostRun();
        var store = run.PathOf("p.db");
        // Makes Ember the saved wallpaper before the program starts, which is the only difference
        // from the no-video checks above.
        Assert.Equal(0, run.Run("prefs", "set", "Config", "{\"sPap\":\"Ember\",\"spMats\":\"\",\"CPMType\":\"\"}", "--store", store).Code);
        var script = run.Write("set.txt", Preview + "\nstate done.json\n");
        try
        {
            var (code, _, err) = run.Run("--screen", "540x1200", "--dt", "0.016667", "--script", script, "--store", store);
            Assert.True(code == 0, err);
            using var pressed = JsonDocument.Parse(File.ReadAllText(run.PathOf("pressed.json")));
            Assert.False(pressed.RootElement.GetProperty("ad").GetProperty("showing").GetBoolean());
            // Only Config was stored beforehand, so an Ember record already present in
            // pressed.json shows that the click set it without waiting.
            Assert.True(pressed.RootElement.GetProperty("store").TryGetProperty("Ember", out _));
        }
        finally
        {
            StopWallpaper(run);
        }
    }

    private static void StopWallpaper(HostRun run) => run.StopWallpaper();
}
