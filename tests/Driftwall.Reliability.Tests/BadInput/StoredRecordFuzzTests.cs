using Driftwall.Engine;

namespace Driftwall.Reliability.Tests.BadInput;

/// <summary>
/// Whatever the store holds under "Config" and the wallpaper names, start-up, the hand-over to the
/// saved wallpaper and the previews fall back to defaults without an error, and the next save
/// writes clean records again.
/// </summary>
public sealed class StoredRecordFuzzTests
{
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
            foreach (var name in names.Length > 0 ? names : ["Ribbons", "Crystals", "Lanterns"])
            {
                store.SetText(name, hostile.BadJson(GoodPaper));
            }
            store.Save();
            var stored = store.Keys().ToDictionary(k => k, store.GetText);

            var world = HeadlessRun.Build(store, act: false);
            names = [.. world.Templates.Keys];
            var lp = HeadlessRun.Manager(world);
            HeadlessRun.Run(world, 0.5f);
            Assert.True(world.ErrorCount == 0, $"case {i}, start-up: {HeadlessRun.Errors(world)}");
            Assert.NotNull(lp.activePap);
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

            lp.PLoad(world.Templates[names[i % names.Length]]);
            world.Step(HeadlessRun.Dt);
            HeadlessRun.Bridge(world).StartWallpaperService();
            AssertClean<Config>(store, LoadPapers.ConfigKey);
            AssertClean<PaperInf>(store, lp.activePap!.Name);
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
            var name = lp.activePap!.Name;
            store.SetText(LoadPapers.ConfigKey, hostile.BadJson(GoodConfig.Replace("Crystals", name, StringComparison.Ordinal)));
            store.SetText(name, hostile.BadJson(GoodPaper));
            foreach (var restore in restores)
            {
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

    [Fact]
    public void The_record_reader_never_throws_on_generated_text()
    {
        var cases = Scale.Pick(5000, 50000);
        var hostile = new Hostile(99);
        for (var i = 0; i < cases; i++)
        {
            var text = hostile.BadJson(i % 2 == 0 ? GoodConfig : GoodPaper);
            var config = RecordText.Read<Config>(text);
            var paper = RecordText.Read<PaperInf>(text);
            // What does read is a record that writes back to a text that reads the same.
            if (config is not null)
            {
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
        var text = store.GetText(key);
        var record = RecordText.Read<T>(text);
        Assert.True(record is not null, $"{key} was saved as an unreadable text: {text}");
        Assert.Equal(text, RecordText.Write(record));
    }
}
