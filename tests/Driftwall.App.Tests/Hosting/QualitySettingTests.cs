/*
 * Tests how the quality level is chosen, stored and applied. The theory resolves the level from
 * the command line and an in-memory store; the fact builds a headless world with a store on disk,
 * invokes a choice on the QualityPicker, steps the world and checks the store, the running
 * quality, the options and the outlines in the picker's rows.
 */
using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.Custom;
using Driftwall.Engine;

namespace Driftwall.App.Tests.Hosting;

/// <summary>The quality chosen in the settings window: stored as a record, the start of every run that is not told otherwise, and applied at once.</summary>
public class QualitySettingTests
{
    /// <summary>
    /// A flag beats the store, so high with a stored low gives High. An unknown level such as
    /// ultra, or text that is no record at all, falls back to Auto without an error.
    /// </summary>
    [Theory]
    [InlineData(null, null, QualityLevel.Auto)]
    [InlineData(null, "{\"level\":\"low\"}", QualityLevel.Low)]
    [InlineData("high", "{\"level\":\"low\"}", QualityLevel.High)]
    [InlineData(null, "{\"level\":\"ultra\"}", QualityLevel.Auto)]
    [InlineData(null, "not a record", QualityLevel.Auto)]
    public void A_run_starts_at_the_quality_flag_else_the_stored_choice_else_auto(string? flag, string? stored, QualityLevel expected)
    {
        var store = new MemoryPreferenceStore();
        if (stored is not null)
        {
            store.SetText(QualitySetting.Key, stored);
        }
        var options = RunOptions.Parse(flag is null ? [] : ["--quality", flag]);
        Assert.Equal(expected, options.QualityFor(store));
    }

    [Fact]
    public void Choosing_a_level_in_the_settings_stores_it_applies_it_and_rings_it_in_every_effects_row()
    {
        using var output = new StringWriter();
        var folder = Directory.CreateTempSubdirectory("driftwall-quality-");
        // Starts at high by flag, so a later Medium can only come from the choice made in the
        // picker.
        var options = RunOptions.Parse(["--headless", "--device", "desktop", "--quality", "high", "--store", Path.Combine(folder.FullName, "prefs.db")]);
        var world = Composition.BuildWorld(options, output);
        try
        {
            world.Step(1f / 60f);
            // Inactive objects are included because the picker need not be on show at this point.
            var picker = world.FindFirst<QualityPicker>(includeInactive: true)!;
            Assert.Equal(3, picker.rows.Count);

            Operations.Invoke(picker, "Medium", null);
            world.Step(1f / 60f);

            Assert.Equal("{\"level\":\"medium\"}", world.Store.GetText(QualitySetting.Key));
            Assert.Equal(QualityLevel.Medium, world.Quality.Requested);
            // The stored choice now speaks for the wallpaper this window starts next, not the flag.
            Assert.Null(options.Quality);
            foreach (var row in picker.rows)
            {
                // A choice counts as ringed when its outline is thicker than zero. Medium is third
                // in ChoiceNames, so only the third value may be true.
                var rings = QualityPicker.ChoiceNames.Select(n => row!.FindChild("Choices")!.FindChild(n)!.Get<UiImage>()!.OutlineThickness > 0);
                Assert.Equal([false, false, true, false], rings);
            }
        }
        finally
        {
            (world.Store as IDisposable)?.Dispose();
            folder.Delete(recursive: true);
        }
    }
}
