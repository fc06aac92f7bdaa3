/*
 * Fills a preference store with damaged records and runs the headless program on them. The path is
 * always store, then start-up or restore, then a save through StartWallpaperService, after which
 * the records must be readable again. Errors inside frames are counted by the world and not
 * thrown, so the tests check ErrorCount after the steps. The blur and bloom test also checks the
 * ranges in use, and the reader test calls RecordText directly without a world.
 */
using Driftwall.Custom;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Reliability.Tests.BadInput;

/// <summary>
/// Whatever the store holds under "Config" and the wallpaper names, start-up, the hand-over to the
/// saved wallpaper and the previews fall back to defaults without an error, and the next save
/// writes clean records again.
/// </summary>
public sealed class StoredRecordFuzzTests
{
    /// <summary>
    /// Later tests swap the name Crystals in this text, and the blurIt and bloomam entries in the
    /// next one, by exact string replacement. If the spelling changes here, the replacements
    /// silently do nothing.
    /// </summary>
    private const string GoodConfig = "{\"sPap\":\"Crystals\",\"spMats\":\"Preset 1\",\"CPMType\":\"\"}";
    private const string GoodPaper = "{\"cpt1\":\"Type 0\",\"c1col1\":\"FF8000FF\",\"c1col2\":\"00FF00FF\",\"cpt2\":\"Type 6\",\"c2col1\":\"0000FFFF\",\"c2col2\":\"FFFFFFFF\",\"bCol\":\"102030FF\",\"blurIt\":2,\"bloomam\":1.5,\"pLightCol\":\"FFFF00FF\",\"fullRes\":\"Half\"}";

    [Fact]
    public void Bad_stored_records_fall_back_and_the_next_save_is_clean()
    {
        var cases = Scale.Pick(40, 250);
        var hostile = new Hostile(2026);
        string[] names = [];
        for (var i = 0; i < cases; i++)
        {
            var store = new MemoryPreferenceStore();
            store.SetText(LoadPapers.ConfigKey, hostile.BadJson(GoodConfig));
            // The template names are known only once a world has been built, so the first case
            // uses three fixed names and later cases cover every template.
            foreach (var name in names.Length > 0 ? names : ["Ribbons", "Crystals", "Lanterns"])
            {
                store.SetText(name, hostile.BadJson(GoodPaper));
            }
            store.Save();
            // A copy of the texts before the program sees them, for comparison once all the
            // reading is done.
            var stored = store.Keys().ToDictionary(k => k, store.GetText);

            var world = HeadlessRun.Build(store, act: false);
            names = [.. world.Templates.Keys];
            var lp = HeadlessRun.Manager(world);
            HeadlessRun.Run(world, 0.5f);
            Assert.True(world.ErrorCount == 0, $"case {i}, start-up: {HeadlessRun.Errors(world)}");
            Assert.NotNull(lp.activePap);
            // Even when the configuration is unreadable or names an unknown wallpaper, one of the
            // existing templates has to be active.
            Assert.Contains(lp.activePap!.Name, names);

            // The settings screen: preview every wallpaper (reads its record), then hide it (reads "Config" back).
            world.Send("Root", "Buttons", "true");
            world.Step(HeadlessRun.Dt);
            foreach (var template in world.Templates.Values)
            {
                lp.PLoad(template);
                world.Step(HeadlessRun.Dt);
            }
            world.Send("Root", "Buttons", "false");
            HeadlessRun.Run(world, 0.2f);
            Assert.True(world.ErrorCount == 0, $"case {i}, previews and hand-over: {HeadlessRun.Errors(world)}");

            // Nothing was written by reading.
            foreach (var (key, text) in stored)
            {
                Assert.Equal(text, store.GetText(key));
            }

            // Loads a known wallpaper, another one in each case, so that the save has something
            // definite to write.
            lp.PLoad(world.Templates[names[i % names.Length]]);
            world.Step(HeadlessRun.Dt);
            HeadlessRun.Bridge(world).StartWallpaperService();
            AssertClean<Config>(store, LoadPapers.ConfigKey);
            AssertClean<PaperInf>(store, lp.activePap!.Name);
            // The two records must agree: the configuration has to name the wallpaper whose record
            // was just saved.
            Assert.Equal(lp.activePap.Name, RecordText.Read<Config>(store.GetText(LoadPapers.ConfigKey))!.sPap);
            Assert.True(world.ErrorCount == 0, $"case {i}, save: {HeadlessRun.Errors(world)}");
        }
        Figures.Add("stored records (start-up, previews, hand-over, save)", cases);
    }

    [Fact]
    public void The_saved_customisation_restores_fall_back_on_bad_records()
    {
        // The restores are called straight, so a throw fails here instead of being counted by the frame.
        var restores = new[] { "LoadCPM", "LoadCPM2" }.Select(n => typeof(LoadPapers).GetMethod(n, Type.EmptyTypes)).OfType<System.Reflection.MethodInfo>().ToArray();
        // GetMethod gives null where there is no public method of that name without parameters,
        // and OfType drops the nulls. With neither restore present the test ends here without
        // checking anything.
        if (restores.Length == 0)
        {
            return;
        }
        var cases = Scale.Pick(100, 500);
        var hostile = new Hostile(515);
        var store = new MemoryPreferenceStore();
        var world = HeadlessRun.Build(store, act: true);
        var lp = HeadlessRun.Manager(world);
        HeadlessRun.Run(world, 0.5f);
        var templates = world.Templates.Values.ToArray();
        for (var i = 0; i < cases; i++)
        {
            lp.PLoad(templates[i % templates.Length]);
            world.Step(HeadlessRun.Dt);
            // The wallpaper is loaded before its record is damaged, and the configuration names
            // that same wallpaper, so the restores meet the bad records and not the load.
            var name = lp.activePap!.Name;
            store.SetText(LoadPapers.ConfigKey, hostile.BadJson(GoodConfig.Replace("Crystals", name, StringComparison.Ordinal)));
            store.SetText(name, hostile.BadJson(GoodPaper));
            foreach (var restore in restores)
            {
                // An exception from the restore reaches the test wrapped in a
                // TargetInvocationException.
                restore.Invoke(lp, null);
                world.Step(HeadlessRun.Dt);
            }
            Assert.True(world.ErrorCount == 0, $"case {i}: {HeadlessRun.Errors(world)}");
        }
        HeadlessRun.Bridge(world).StartWallpaperService();
        AssertClean<Config>(store, LoadPapers.ConfigKey);
        AssertClean<PaperInf>(store, lp.activePap!.Name);
        Figures.Add("saved-customisation restores (LoadCPM, LoadCPM2)", cases * restores.Length);
    }

    /// <summary>Every bound of a stored value, on it and just past it, as a person or a damaged file might write it.</summary>
    private static readonly string[] BlurTexts = ["0", "-1", "8", "9", "4", "1000000", "-2147483648", "2147483647"];

    /// <summary>
    /// JSON numbers cannot express NaN or infinity, so those are written as strings. 1e-45 rounds
    /// to the smallest positive float.
    /// </summary>
    private static readonly string[] BloomTexts = ["0", "-0.0001", "1", "3", "3.0001", "-1", "1e38", "-1e38", "\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "1e-45"];

    [Fact]
    public void Stored_blur_and_bloom_at_and_past_their_edges_start_in_range_and_save_in_range()
    {
        var random = new Random(808);
        var cases = new List<(string Blur, string Bloom)>();
        foreach (var blur in BlurTexts)
        {
            foreach (var bloom in BloomTexts)
            {
                // Eight blur texts times twelve bloom texts give 96 pairs, with bloom changing
                // fastest.
                cases.Add((blur, bloom));
            }
        }
        // The long run adds values anywhere in the numbers' whole range.
        for (var i = 0; i < Scale.Pick(0, 400); i++)
        {
            // Scaling by a random power of ten from -45 to 38 spreads the values over all
            // magnitudes. A plain random float would almost never be tiny or huge. The result
            // stays finite, since the factor is at most 1 in size.
            cases.Add((random.Next(int.MinValue, int.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture),
                ((float)(random.NextDouble() * 2 - 1) * float.Pow(10, random.Next(-45, 39))).ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
        }
        string[] wallpapers = Scale.Long ? [.. HeadlessRun.Build(new MemoryPreferenceStore()).Templates.Keys] : ["Aurora", "Orbit"];
        var tried = 0;
        // The short run takes every third pair, 32 in all. As bloom repeats every twelve, that
        // joins each blur text with 0, 3, 1e38 and "Infinity".
        foreach (var (blur, bloom) in Scale.Long ? cases : cases.Where((_, i) => i % 3 == 0))
        {
            // The counter both rotates the wallpapers and gives the number of cases reported at
            // the end.
            var wallpaper = wallpapers[tried++ % wallpapers.Length];
            var store = new MemoryPreferenceStore();
            store.SetText(LoadPapers.ConfigKey, RecordText.Write(new Config { sPap = wallpaper }));
            store.SetText(wallpaper, GoodPaper.Replace("\"blurIt\":2", $"\"blurIt\":{blur}", StringComparison.Ordinal).Replace("\"bloomam\":1.5", $"\"bloomam\":{bloom}", StringComparison.Ordinal));
            store.Save();
            var world = HeadlessRun.Build(store);
            HeadlessRun.Run(world, 0.2f);

            var lp = HeadlessRun.Manager(world);
            var what = $"{wallpaper} blurIt {blur} bloomam {bloom}";
            // A number out of range must not cost the user the whole record's wallpaper.
            Assert.Equal(wallpaper, lp.activePap?.Name);
            var iterations = lp.cam!.Get<BlurEffect>()!.Iterations;
            var amount = lp.cam.Get<MobileBloom>()!.BloomAmount;
            Assert.True(iterations is >= 0 and <= PaperInf.MaxBlurIt, $"{what}: {iterations} iterations");
            // NaN fails both comparisons, so it is caught here as well.
            Assert.True(amount is >= 0f and <= PaperInf.MaxBloomam, $"{what}: bloom {amount}");
            Assert.True(world.ErrorCount == 0, $"{what}: {HeadlessRun.Errors(world)}");
            // One record may be reported once at most, even when both of its values are out of
            // range.
            Assert.True(world.Log.Lines.Count(l => l.Contains($"stored record '{wallpaper}'", StringComparison.Ordinal)) <= 1, what);

            HeadlessRun.Bridge(world).StartWallpaperService();
            var saved = RecordText.Read<PaperInf>(store.GetText(wallpaper))!;
            // Clamp serves as the check here: null is taken to mean that the saved record had
            // nothing left to correct.
            Assert.True(saved.Clamp() is null, $"{what}: saved {store.GetText(wallpaper)}");
        }
        Figures.Add("stored blur and bloom values at and past their edges (start-up and save)", tried);
    }

    [Fact]
    public void The_record_reader_never_throws_on_generated_text()
    {
        var cases = Scale.Pick(5000, 50000);
        var hostile = new Hostile(99);
        for (var i = 0; i < cases; i++)
        {
            // Each text is read as both record types, so the reader also meets well-known fields
            // in the wrong kind of record.
            var text = hostile.BadJson(i % 2 == 0 ? GoodConfig : GoodPaper);
            var config = RecordText.Read<Config>(text);
            var paper = RecordText.Read<PaperInf>(text);
            // What does read is a record that writes back to a text that reads the same.
            if (config is not null)
            {
                // Compares written texts and not records. The generated text itself is no
                // yardstick, since it may spell the same record differently.
                Assert.Equal(RecordText.Write(config), RecordText.Write(RecordText.Read<Config>(RecordText.Write(config))!));
                Assert.NotNull(config.sPap);
            }
            if (paper is not null)
            {
                Assert.Equal(RecordText.Write(paper), RecordText.Write(RecordText.Read<PaperInf>(RecordText.Write(paper))!));
            }
        }
        Figures.Add("record texts read", cases * 2);
    }

    private static void AssertClean<T>(IPreferenceStore store, string key) where T : class, new()
    {
        // Readable is not enough: writing the record again must give the stored text character for
        // character, so a damaged text that merely happens to parse does not pass as a fresh save.
        var text = store.GetText(key);
        var record = RecordText.Read<T>(text);
        Assert.True(record is not null, $"{key} was saved as an unreadable text: {text}");
        Assert.Equal(text, RecordText.Write(record));
    }
}
