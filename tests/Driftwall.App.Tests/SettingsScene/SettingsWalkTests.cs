/*
 * Runs the real program as a separate process on a fixed script that walks through the settings
 * screen, then checks the state it wrote and the screenshots it saved. Walk does the work for all
 * the tests: it sets up a scratch folder, starts the program there, reads the results and deletes
 * the folder. The headless runs check where the walk ends, and the windowed runs also check the
 * pictures.
 */
using System.Diagnostics;
using System.Text.Json;
using Driftwall.Testing;

namespace Driftwall.App.Tests.SettingsScene;

/// <summary>The scripted walk through the settings screen (Scripts/settings-walk.txt), headless and in a window.</summary>
public class SettingsWalkTests
{
    /// <summary>
    /// Read once when the class is first used. If the script cannot be found, all the tests here
    /// fail, not just one.
    /// </summary>
    private static readonly string Script = File.ReadAllText(FindScript());

    private static string FindScript()
    {
        // Climbs from the build output folder towards the root until the script's path exists
        // below one of the parents, so the tests do not depend on the current directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "tests", "Driftwall.App.Tests", "Scripts", "settings-walk.txt");
            if (File.Exists(path))
            {
                return path;
            }
        }
        throw new FileNotFoundException("settings-walk.txt not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Runs the walk in a scratch folder; returns the final state and the screenshots taken.</summary>
    private static (JsonElement State, string[] Shots) Walk(bool windowed, string screen = "1080x2400", bool desktop = false)
    {
        // A random name gives each run its own folder, so walks running side by side cannot mix
        // their stores or pictures.
        var dir = Path.Combine(Path.GetTempPath(), "driftwall-walk-" + Guid.NewGuid().ToString("N"));
        // Made in advance because listing the files below throws if the folder does not exist,
        // even when no picture was taken.
        Directory.CreateDirectory(Path.Combine(dir, "docs", "screenshots"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "walk.txt"), Script);
            // Both forms use the same frame time, about 1/60 s, and the same script; only the
            // headless flag differs, so their end states can be compared.
            string[] args = windowed
                ? ["--screen", screen, "--dt", "0.016666668", "--script", "walk.txt"]
                : ["--headless", "--screen", screen, "--dt", "0.016666668", "--script", "walk.txt"];
            if (desktop)
            {
                args = [.. args, "--device", "desktop"];
            }
            var program = new ProgramProcess(dir)
            {
                Display = windowed ? ProgramProcess.InheritDisplay : null,
                Patience = TimeSpan.FromMinutes(2),
            };
            var (code, _, err) = program.Run([.. args, "--store", Path.Combine(dir, "store.db")]);
            // The program's error output becomes the failure message, since the folder is gone by
            // the time anyone looks.
            Assert.True(code == 0, err);
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "walk-state.json")));
            var shots = Directory.GetFiles(Path.Combine(dir, "docs", "screenshots")).Select(f => Path.GetFileName(f)!).Order().ToArray();
            // The state is cloned because the document is disposed on return, and its elements
            // cannot be read after that.
            return (doc.RootElement.Clone(), shots);
        }
        finally
        {
            // Runs after a failure too, and takes the store and the pictures with it.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Joins the names of the open panels, so a result of just "changeWall" also proves that the
    /// others are closed.
    /// </summary>
    private static string Panels(JsonElement state) =>
        string.Join(",", state.GetProperty("panels").EnumerateObject().Where(p => p.Value.GetBoolean()).Select(p => p.Name));

    [Fact]
    public void The_headless_walk_comes_back_to_the_list_with_the_previewed_wallpaper_hidden()
    {
        var (state, _) = Walk(windowed: false);

        Assert.Equal("changeWall", Panels(state));
        Assert.Equal("Aurora", state.GetProperty("activeWallpaper").GetString());
        // The wallpaper is still the active choice, but its object must be switched off once the
        // list is back.
        Assert.False(state.GetProperty("activeWallpaperActive").GetBoolean());
    }

    [Theory]
    [InlineData("1280x800")]
    [InlineData("960x600")]
    public void The_desktop_layouts_headless_walk_comes_back_to_the_list_as_the_phones_does(string screen)
    {
        // The same script runs on the desktop arrangement, so the controls it names must exist in
        // both layouts.
        var (state, _) = Walk(windowed: false, screen, desktop: true);

        Assert.Equal("changeWall", Panels(state));
        Assert.Equal("Aurora", state.GetProperty("activeWallpaper").GetString());
        Assert.False(state.GetProperty("activeWallpaperActive").GetBoolean());
    }

    [DisplayFact]
    public void The_desktop_layouts_windowed_walk_shoots_every_screen_and_ends_on_the_list()
    {
        var (state, shots) = Walk(windowed: true, "1280x800", desktop: true);

        Assert.Equal("changeWall", Panels(state));
        // The count matches the six pictures named in the phone's windowed test.
        Assert.Equal(6, shots.Length);
    }

    [DisplayFact]
    public void The_windowed_walk_ends_where_the_headless_walk_ends_and_shoots_every_screen()
    {
        // The headless run serves as the reference, so the two modes are compared with each other
        // and not with fixed values.
        var headless = Walk(windowed: false).State;
        var (windowed, shots) = Walk(windowed: true);

        Assert.Equal(Panels(headless), Panels(windowed));
        Assert.Equal(headless.GetProperty("activeWallpaper").GetString(), windowed.GetProperty("activeWallpaper").GetString());
        // Walk returns the file names sorted, so this list is in name order and not in the order
        // the pictures were taken.
        Assert.Equal(
            ["settings-customise.png", "settings-list-again.png", "settings-list.png", "settings-picker1.png", "settings-preview-again.png", "settings-preview.png"],
            shots);
    }
}
