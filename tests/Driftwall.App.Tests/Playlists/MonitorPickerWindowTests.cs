/*
 * Seeds a store with a different wallpaper for each monitor, runs the program on it with a script
 * of clicks, and reads the records back. The seeding store is disposed before the run and a fresh
 * one is opened afterwards, so the assertions see what reached the database.
 */
using Driftwall.App.Tests.Hosting;
using Driftwall.Engine;
using Driftwall.Wallpaper;
using Driftwall.Testing;

namespace Driftwall.App.Tests.Playlists;

/// <summary>On a desktop of two monitors the settings window's picker decides which monitor's record "Set as wallpaper" writes: one monitor's, or all of them.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class MonitorPickerWindowTests
{
    /// <summary>
    /// The seed is Ember in "Config" and Tide in "Monitor.1", and the script sets Aurora. Picking
    /// Monitor2 therefore leaves Ember alone, while MonitorAll has to remove the second record as
    /// well as write the first.
    /// </summary>
    [DisplayTheory]
    // pill, then what "Config" and "Monitor.1" hold afterwards (null: no record)
    [InlineData("Monitor2", "Ember", "Aurora")]
    [InlineData("Monitor1", "Aurora", "Tide")]
    [InlineData("MonitorAll", "Aurora", null)]
    public void The_picked_monitor_is_where_set_as_wallpaper_goes(string pill, string config, string? second)
    {
        using var run = new HostRun();
        var store = run.PathOf("p.db");
        using (var seed = new SqlitePreferenceStore(store, _ => { }))
        {
            seed.SetText("Config", """{"sPap":"Ember","spMats":"","CPMType":""}""");
            seed.SetText("Monitor.1", """{"sPap":"Tide","spMats":"","CPMType":""}""");
            seed.Save();
        }
        var script = run.Write("pick.txt", $"""
            frames 3
            send Root Buttons true
            frames 30
            click "Card Aurora"
            frames 30
            click {pill}
            frames 5
            click SetWallpaper
            frames 30
            """);
        try
        {
            var (code, _, err) = run.Run("--monitors", "960x600+0+0,960x600+960+0", "--ad-no-fill", "--script", script, "--store", store);
            Assert.True(code == 0, err);
        }
        finally
        {
            // Called even when the exit code assertion throws, and before the store is opened
            // again.
            run.StopWallpaper();
        }
        using var after = new SqlitePreferenceStore(store, _ => { });
        Assert.Equal(config, RecordText.Read<Config>(after.GetText("Config"))?.sPap);
        Assert.Equal(second, after.HasKey("Monitor.1") ? RecordText.Read<Config>(after.GetText("Monitor.1"))?.sPap : null);
    }
}
