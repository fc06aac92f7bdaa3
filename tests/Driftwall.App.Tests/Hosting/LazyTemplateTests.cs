/*
 * Loads the shipped scene into a headless world and checks which wallpaper templates have been
 * built at each point. Start prepares the world with a chosen saved wallpaper and steps one frame;
 * the tests then compare the active wallpaper of LoadPapers with the names Built returns. Pressing
 * a card and handing back each get a further frame before the result is read.
 */
using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.App.Tests.Hosting;

/// <summary>The shipped scene builds a wallpaper only when it is first shown.</summary>
public class LazyTemplateTests
{
    /// <summary>
    /// The order matters: the store that CreateWorld opened is closed and its file deleted, a
    /// memory store takes its place, and the saved choice is written before LoadScene, so that the
    /// scene finds it when it starts.
    /// </summary>
    private static World Start(bool settingsWindow, string? saved)
    {
        var options = new RunOptions { Headless = true, ScreenWidth = 1080, ScreenHeight = 2400, Act = settingsWindow, StorePath = Path.Combine(Path.GetTempPath(), "driftwall-lazy-" + Guid.NewGuid().ToString("N") + ".db") };
        var world = Composition.CreateWorld(options, TextWriter.Null);
        (world.Store as IDisposable)?.Dispose();
        File.Delete(options.StorePath);
        world.Store = new MemoryPreferenceStore();
        if (saved is not null)
        {
            // With two dollar signs only double braces are filled in, so "Tide" gives
            // {"sPap":"Tide"}.
            world.Store.SetText(LoadPapers.ConfigKey, $$"""{"sPap":"{{saved}}"}""");
        }
        Composition.LoadScene(world, options);
        world.Step(1f / 60f);
        return world;
    }

    /// <summary>
    /// Names the templates that are already built; the others are registered under their keys but
    /// not loaded.
    /// </summary>
    private static string[] Built(World world) => world.Templates.Keys.Where(world.Templates.IsLoaded).ToArray();

    /// <summary>
    /// With nothing saved, or with a name that no template has, Aurora is shown. The last row
    /// repeats the saved choice with the settings window.
    /// </summary>
    [Theory]
    [InlineData(false, null, "Aurora")]
    [InlineData(false, "Tide", "Tide")]
    [InlineData(false, "NoSuchWallpaper", "Aurora")]
    [InlineData(true, "Tide", "Tide")]
    public void Start_up_builds_only_the_wallpaper_it_shows(bool settingsWindow, string? saved, string shown)
    {
        var world = Start(settingsWindow, saved);
        var lp = world.FindFirst<LoadPapers>(includeInactive: true)!;

        Assert.Equal(shown, lp.activePap?.Name);
        Assert.Equal([shown], Built(world));
        Assert.True(world.Templates.Keys.Count >= 9);
    }

    [Fact]
    public void A_card_builds_its_wallpaper_when_pressed_and_handing_back_shows_the_saved_one()
    {
        var world = Start(settingsWindow: true, saved: "Tide");
        var lp = world.FindFirst<LoadPapers>(includeInactive: true)!;
        var cards = new List<WallpaperCard>();
        world.FindAll(cards, includeInactive: true);

        cards.Single(c => c.pap!.Name == "Basalt").Show();
        world.Step(1f / 60f);
        Assert.Equal("Basalt", lp.activePap!.Name);
        Assert.NotNull(lp.activePap.Get<CamP>());
        Assert.NotEmpty(lp.rends);
        // Tide was built at the start and stays built when Basalt is added.
        Assert.Equal(["Basalt", "Tide"], Built(world).Order(StringComparer.Ordinal));

        lp.ToSet();
        world.Step(1f / 60f);
        Assert.Equal("Tide", lp.activePap!.Name);
        // Still two: going back to Tide builds no further template.
        Assert.Equal(2, Built(world).Length);
    }
}
