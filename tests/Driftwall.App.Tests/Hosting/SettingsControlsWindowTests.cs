/*
 * Tests two settings controls across process borders. A wallpaper process starts on a store that
 * holds high; a first headless settings run picks Medium, and the test polls the wallpaper until
 * it reports that level. A second settings run then clicks the stop button, and the wallpaper must
 * exit by itself. The processes share one store file, and the test reads the wallpaper's state by
 * sending it commands.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;
using Driftwall.Testing;

namespace Driftwall.App.Tests.Hosting;

/// <summary>The settings window's Quality row and Stop wallpaper button act on the wallpaper that runs beside it.</summary>
[SupportedOSPlatform("linux")]
public sealed class SettingsControlsWindowTests
{
    /// <summary>
    /// Asks the running wallpaper to write its state to a file and reads the quality part from
    /// there. A failed send fails the test at once.
    /// </summary>
    private static JsonElement WallpaperQuality(HostRun run)
    {
        var file = run.PathOf("wallpaper-state.json");
        var (code, _, err) = run.Run("send", "driftwall", "state", file, "--wait", "20");
        Assert.True(code == 0, err);
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        // Cloned because the element would otherwise be unusable once the document is disposed on
        // return.
        return doc.RootElement.GetProperty("quality").Clone();
    }

    [DisplayFact]
    public void The_wallpaper_starts_at_the_stored_quality_takes_a_new_choice_live_and_the_stop_button_ends_it()
    {
        using var run = new HostRun();
        var store = run.PathOf("prefs.db");
        Assert.Equal(0, run.Run("prefs", "set", "Quality", "{\"level\":\"high\"}", "--store", store).Code);
        var output = new StringBuilder();
        // Ignoring battery power keeps the result the same on an unplugged laptop.
        using var wallpaper = run.Start(output, "--wallpaper", "--screen", "480x270", "--store", store, "--on-battery", "ignore");
        // Declared outside the try so that the finally block can end it, and still null if a check
        // fails before the second settings run starts.
        Process? settings = null;
        try
        {
            var until = Stopwatch.StartNew();
            // The status command gives 0 only once the wallpaper answers. The loop gives up after
            // 60 seconds or as soon as the process has exited, and shows its output.
            while (run.Run("status").Code != 0)
            {
                Assert.True(until.Elapsed < TimeSpan.FromSeconds(60) && !wallpaper.HasExited, $"the wallpaper never answered status:\n{output}");
                Thread.Sleep(200);
            }
            Assert.Equal("high", WallpaperQuality(run).GetProperty("requested").GetString());

            // The settings window, headless: choose Medium in the effects, then Stop wallpaper on the list.
            var script = run.Write("controls.txt", """
                frames 3
                send Root Buttons true
                frames 30
                click "Card Aurora"
                frames 20
                click Customise
                frames 20
                click Medium
                frames 20
                key Escape
                frames 10
                key Escape
                frames 90
                state settings-state.json
                frames 60
                """);
            var (code, _, err) = run.Run("--headless", "--device", "desktop", "--dt", "0.016666668", "--store", store, "--script", script);
            Assert.True(code == 0, err);
            until.Restart();
            // The choice reaches the other process with some delay, so the level is polled for up
            // to 10 seconds instead of being checked once.
            while (WallpaperQuality(run).GetProperty("requested").GetString() != "medium")
            {
                Assert.True(until.Elapsed < TimeSpan.FromSeconds(10), "the wallpaper never took the settings' new quality");
                Thread.Sleep(100);
            }
            using (var state = JsonDocument.Parse(File.ReadAllText(run.PathOf("settings-state.json"))))
            {
                Assert.Equal("medium", state.RootElement.GetProperty("quality").GetProperty("requested").GetString());
            }

            // The very long last wait keeps this settings process alive after the click, so its
            // own end cannot cut the stop short.
            var stop = run.Write("stop.txt", """
                frames 3
                send Root Buttons true
                frames 90
                click StopWallpaper
                frames 10000000
                """);
            var said = new StringBuilder();
            // Started in the background, since waiting for this script to finish would hold up the
            // check on the wallpaper.
            settings = run.Start(said, "--headless", "--device", "desktop", "--dt", "0.016666668", "--store", store, "--script", stop);
            Assert.True(wallpaper.WaitForExit(30_000), $"the Stop wallpaper button left the wallpaper running:\n{output}\nsettings:\n{said}");
            // With the wallpaper gone, status must answer 1, the opposite of the 0 awaited at the
            // start.
            Assert.Equal(1, run.Run("status").Code);
        }
        finally
        {
            // The settings process is normally still in its long wait here and has to be killed;
            // the wallpaper is killed only if the test failed before it ended.
            foreach (var p in new[] { settings, wallpaper })
            {
                if (p is { HasExited: false })
                {
                    p.Kill();
                    p.WaitForExit(10_000);
                }
            }
            settings?.Dispose();
        }
    }
}
