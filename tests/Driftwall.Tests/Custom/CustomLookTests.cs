using Driftwall.Custom;
using Driftwall.Engine;
using Driftwall.Testing;
using Driftwall.Wallpaper;

namespace Driftwall.Tests.Custom;

/// <summary>The customisation's one owner, end to end: a colour picked, kept, set, and shown again by the next run.</summary>
public sealed class CustomLookTests : IDisposable
{
    private static readonly Colour Red = new(1f, 0f, 0f, 1f);
    // Channels a byte holds exactly, so a colour reads back from its text unchanged.
    private static readonly Colour Green = new(0f, 1f, 0f, 128f / 255f);

    private readonly string _dir = Directory.CreateTempSubdirectory("driftwall-look-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string StorePath => Path.Combine(_dir, "prefs.db");

    /// <summary>One run of the settings scene on the store file; <paramref name="act"/> is whether the settings screen opens.</summary>
    private sealed class Run : IDisposable
    {
        public Run(string path, bool act)
        {
            Store = new SqlitePreferenceStore(path);
            World = new World(1080, 2400) { Store = Store };
            Rig.RegisterHost(World, act, new List<string>());
            Scene = MinimalSettingsScene.Build(World);
        }

        public SqlitePreferenceStore Store { get; }
        public World World { get; }
        public MinimalSettingsScene.Parts Scene { get; }
        public LoadPapers Lp => Scene.Manager;
        public CloneCol Mirror => World.FindFirst<CloneCol>(includeInactive: true)!;

        public void Dispose() => Store.Dispose();
    }

    private static void Tap(Run run, string swatchPath)
    {
        var swatch = run.World.Find("UI Camera/Buttons/Swatches/" + swatchPath)!;
        run.World.Step(1f / 60f);
        var pixel = run.Lp.camUI!.WorldToScreenPoint(swatch.Node.Position);
        run.World.Input.AddTouch(new TouchPoint(0, new System.Numerics.Vector2(pixel.X, pixel.Y), System.Numerics.Vector2.Zero, PointerPhase.Ended));
        run.Lp.RaytoMat();
    }

    /// <summary>On the settings screen: the water type on Ribbons, then both colours of the first pair picked, kept and set.</summary>
    private void PickAndSet()
    {
        using var run = new Run(StorePath, act: true);
        run.World.Send("Root", "Buttons", "true");
        run.World.Step(1f / 60f);
        run.Lp.PLoad(run.World.Templates["Ribbons"]);
        run.Lp.preView!.SetActive(false);
        run.Lp.customSingle!.SetActive(true);
        run.World.Step(1f / 60f);
        Tap(run, "Types1/Type3");
        Tap(run, "Custom/CPSingle");
        Assert.True(run.Lp.colorPick1!.ActiveSelf);
        run.Lp.cp1!.Pick(Red);
        run.Lp.ActiveCol2();
        run.Lp.cp1.Pick(Green);
        run.Lp.Back();
        run.Lp.Back();
        run.Scene.Bridge.StartWallpaperService();
    }

    [Fact]
    public void A_picked_colour_is_stored_as_text_and_the_next_run_wears_it_from_its_first_frame()
    {
        PickAndSet();

        using var next = new Run(StorePath, act: false);
        var record = RecordText.Read<PaperInf>(next.Store.GetText("Ribbons"))!;
        Assert.Equal(("Type3", "FF0000FF", "00FF0080"), (record.cpt1, record.c1col1, record.c1col2));

        // Start-up alone, before any frame and with the settings screen never shown, puts the colours on.
        var water = next.Lp.rends[0].Material!;
        Assert.Same(next.Mirror.wat1, water);
        Assert.Equal((Red, Green), (water.GetColour("_Color"), water.GetColour("_RimColor")));
        for (var i = 0; i < 60; i++)
        {
            next.World.Step(1f / 60f);
        }
        Assert.Equal((Red, Green), (water.GetColour("_Color"), water.GetColour("_RimColor")));
    }

    [Fact]
    public void Hiding_the_settings_screen_after_unsaved_edits_puts_the_stored_colours_back_on_the_wallpaper()
    {
        PickAndSet();
        using var run = new Run(StorePath, act: true);
        for (var i = 0; i < 10; i++)
        {
            run.World.Step(1f / 60f);
        }
        run.World.Send("Root", "Buttons", "true");
        run.World.Step(1f / 60f);
        run.Lp.customCol[0] = new Colour(0f, 0f, 1f, 1f);
        run.World.Step(1f / 60f);
        var water = run.Lp.rends[0].Material!;
        Assert.Equal(new Colour(0f, 0f, 1f, 1f), water.GetColour("_Color"));

        run.World.Send("Root", "Buttons", "false");
        run.World.Step(1f / 60f);

        Assert.Equal(Red, water.GetColour("_Color"));
    }

    public static TheoryData<string, string?> StoredRecords => new()
    {
        // A record that does not read counts as none: the unsaved grey, on the swatches' default type.
        { "{\"cpt1\":\"Type3\",\"c1col1\":", "808080FF" },
        { "not a record", "808080FF" },
        { "[]", "808080FF" },
        // A record that reads but whose colour does not keeps the scene's own colour.
        { "{\"cpt1\":\"Type0\",\"c1col1\":\"red\"}", null },
        { "{\"cpt1\":\"Type0\",\"c1col1\":\"GG0000FF\"}", null },
    };

    [Theory]
    [MemberData(nameof(StoredRecords))]
    public void A_damaged_record_falls_back_and_the_wallpaper_still_wears_what_the_colours_hold(string stored, string? colour)
    {
        string sceneColour;
        using (var first = new Run(StorePath, act: false))
        {
            sceneColour = ColourText.Write(first.Lp.customCol[0]);
            first.Store.SetText("Config", RecordText.Write(new Config { sPap = "Ribbons", spMats = "CPSingle" }));
            first.Store.SetText("Ribbons", stored);
            first.Store.Save();
        }

        using var next = new Run(StorePath, act: false);

        var expected = colour ?? sceneColour;
        Assert.Equal("Ribbons", next.Lp.activePap!.Name);
        Assert.Equal(expected, ColourText.Write(next.Lp.customCol[0]));
        Assert.Same(next.Mirror.dif1, next.Lp.rends[0].Material);
        Assert.Equal(expected, ColourText.Write(next.Mirror.dif1!.Colour));
        Assert.Equal(stored, next.Store.GetText("Ribbons"));
    }
}
