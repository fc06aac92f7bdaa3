/*
 * Builds headless worlds on a temporary preference database to see which wallpaper each monitor
 * picks and which record a choice is written to. A test seeds the database, starts a world with a
 * monitor number, looks at the active paper and then reopens the database to compare the records.
 * The database file is the only thing shared between these steps, so each store is closed before
 * the next one opens.
 */
using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Host;
using Driftwall.Wallpaper;

namespace Driftwall.App.Tests.Hosting;

/// <summary>Each monitor's own choice: "Config" stays the first monitor's, "Monitor.N" holds monitor N's, and a monitor nobody chose for shows "Config".</summary>
public sealed class MonitorRecordTests : IDisposable
{
    private readonly string _store = Path.Combine(Path.GetTempPath(), "driftwall-monitor-" + Guid.NewGuid().ToString("N") + ".db");

    private void Seed(params (string Key, string Text)[] records)
    {
        using var store = new SqlitePreferenceStore(_store, _ => { });
        foreach (var (key, text) in records)
        {
            store.SetText(key, text);
        }
        // SetText is followed by Save so that the world, which opens the file through its own
        // store, finds the records.
        store.Save();
    }

    private (World World, StringWriter Log) Start(int monitor, bool wallpaper = true)
    {
        var log = new StringWriter();
        // One flag chooses between two opposite modes: the wallpaper itself, or the settings side
        // with Act set.
        var options = new RunOptions { Headless = true, Wallpaper = wallpaper, Act = !wallpaper, Monitor = monitor, StorePath = _store, ScreenWidth = 640, ScreenHeight = 360 };
        var world = Composition.BuildWorld(options, log);
        // Steps three frames so that startup work done in the first frames has finished before
        // anyone looks.
        for (var i = 0; i < 3; i++)
        {
            world.Step(1f / 60f);
        }
        return (world, log);
    }

    private static string? Shown(World world) => world.FindFirst<LoadPapers>(includeInactive: true)!.activePap?.Name;

    /// <summary>
    /// Asks the program for its default instead of naming it here, so the test survives a change of
    /// default.
    /// </summary>
    private string DefaultWallpaper()
    {
        var (world, _) = Start(0);
        var name = Shown(world);
        (world.Store as IDisposable)?.Dispose();
        return name!;
    }

    public static TheoryData<int, string?, string?, string, string?> Cases => new()
    {
        // monitor, Config, Monitor.2, shown ("default" for the default wallpaper), log line mentions
        { 2, """{"sPap":"Ember"}""", null, "Ember", null },
        { 2, """{"sPap":"Ember"}""", """{"sPap":"Tide"}""", "Tide", null },
        { 0, """{"sPap":"Ember"}""", """{"sPap":"Tide"}""", "Ember", null },
        { 2, """{"sPap":"Ember"}""", """{"sPap":"Nowhere"}""", "default", "names the wallpaper 'Nowhere', which is not installed" },
        { 2, null, "not a record", "default", "is not a Config record" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_monitor_shows_its_own_record_else_the_first_monitors_and_a_bad_one_is_one_line_and_kept(int monitor, string? config, string? own, string shown, string? mentions)
    {
        // Must run before Seed, while the database still has no records; afterwards it would
        // report the seeded choice.
        var expected = shown == "default" ? DefaultWallpaper() : shown;
        var records = new List<(string, string)>();
        if (config is not null)
        {
            records.Add(("Config", config));
        }
        if (own is not null)
        {
            records.Add(("Monitor.2", own));
        }
        Seed([.. records]);

        var (world, log) = Start(monitor);
        Assert.Equal(expected, Shown(world));
        // Only lines naming Monitor.2 count, so other log output does not matter. Assert.Single
        // below demands one line, not one per frame.
        var lines = log.ToString().Split('\n').Where(l => l.Contains("Monitor.2", StringComparison.Ordinal)).ToList();
        if (mentions is null)
        {
            Assert.Empty(lines);
        }
        else
        {
            Assert.Contains(mentions, Assert.Single(lines), StringComparison.Ordinal);
        }
        (world.Store as IDisposable)?.Dispose();

        using var after = new SqlitePreferenceStore(_store, _ => { });
        // Showing a wallpaper must not rewrite either record, even an unreadable one. A record
        // that was never set reads as empty text.
        Assert.Equal(own ?? "", after.GetText("Monitor.2"));
        Assert.Equal(config ?? "", after.GetText("Config"));
    }

    [Fact]
    public void Setting_a_wallpaper_in_the_settings_window_for_a_monitor_writes_that_monitors_record_only()
    {
        Seed(("Config", """{"sPap":"Ember"}"""));
        // Monitor 3 has no record of its own, so it starts from Ember in Config, and choosing Tide
        // has to create one.
        var (world, _) = Start(3, wallpaper: false);
        var manager = world.FindFirst<LoadPapers>(includeInactive: true)!;
        manager.PLoad(world.Templates["Tide"]);
        world.Step(1f / 60f);
        // The choice is stored by this call after PLoad and a frame; the store is then closed
        // before the file is read back.
        world.FindFirst<Main>(includeInactive: true)!.StartWallpaperService();
        (world.Store as IDisposable)?.Dispose();

        using var after = new SqlitePreferenceStore(_store, _ => { });
        Assert.Contains("\"sPap\":\"Tide\"", after.GetText("Monitor.3"), StringComparison.Ordinal);
        Assert.Equal("""{"sPap":"Ember"}""", after.GetText("Config"));
    }

    public void Dispose()
    {
        // The trailing wildcard also catches files SQLite may put beside the database under the
        // same name.
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(_store)!, Path.GetFileName(_store) + "*"))
        {
            File.Delete(f);
        }
    }
}
