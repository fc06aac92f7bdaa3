/*
 * Checks the user's wallpaper folder in two ways. Three of the tests run the program's commands
 * through ProgramRunner and judge exit codes, output and the files left behind; the other builds a
 * World in process and reads its cards and log. Within a test the runs build on one another: a
 * wallpaper made by new is what later runs set, validate or pack, so their order matters. Only the
 * in-process test uses the temporary folder that Dispose removes.
 */
using System.Text.Json.Nodes;
using System.Text.Json;
using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.App.Tests.UserWallpapers;

/// <summary>The user's own wallpapers, from their folder: in the list, previewed, customised, set and restored as the shipped ones are.</summary>
public sealed class UserWallpaperTests : IDisposable
{
    /// <summary>
    /// Written where a thumbnail has to load: the card test expects a texture from these bytes, and
    /// null from bytes that are not an image.
    /// </summary>
    private static readonly byte[] Pixel = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the fresh Guid keeps tests that
    /// run side by side out of each other's folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "driftwall-userwp-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing path, and just one of the tests creates this
        // folder.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private static string ScriptPath(string name)
    {
        // Climbs from the test output towards the drive root and takes the first ancestor that
        // holds the script, so the scripts are read from the source tree whatever the depth of the
        // build folder. Parent is null at the root, which ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Driftwall.App.Tests", "Scripts", name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException("script not found above the test output", name);
    }

    /// <summary>
    /// Renames the starter template directly instead of running new, which lets a test write a file
    /// under a name that new refuses, such as Aurora.
    /// </summary>
    private static string Starter(string name) =>
        NewCommand.Rename(File.ReadAllBytes(Path.Combine(AssetFolder.Locate(), "templates", "Starter.json")), "Starter", name);

    /// <summary>
    /// Compact text lets nodes from two state files be compared in one assertion. Property order
    /// counts, and a missing node reads as "null", so two missing nodes compare equal.
    /// </summary>
    private static string Text(JsonNode? node) => node?.ToJsonString(new JsonSerializerOptions { WriteIndented = false }) ?? "null";

    [Fact]
    public void A_user_wallpaper_is_previewed_customised_set_and_restored_by_the_wallpaper_process_like_a_shipped_one()
    {
        using var run = new ProgramRunner();
        var made = run.Run("new", "Mine");
        Assert.True(made.Code == 0, made.Err);
        var store = run.PathOf("prefs.db");
        // The shipped walk that recolours and sets Aurora, with the user's card pressed instead.
        var walk = File.ReadAllText(ScriptPath("customise-set.txt")).Replace("click \"Card Aurora\"", "invoke \"Card Mine\" WallpaperCard Show", StringComparison.Ordinal);
        // Replace returns its input unchanged when it finds no match. Without this check, a
        // reworded script would go on to press Aurora's card.
        Assert.Contains("Card Mine", walk, StringComparison.Ordinal);
        var script = run.Write("set.txt", walk);

        // This run has to come first: it customises the wallpaper and saves to prefs.db, and the
        // second run is given nothing but that store and its own script.
        var first = run.Run("--headless", "--script", script, "--store", store);
        Assert.True(first.Code == 0, first.Err);
        var second = run.Run("--headless", "--wallpaper", "--script", ScriptPath("customise-restore.txt"), "--store", store);
        Assert.True(second.Code == 0, second.Err);

        var a = JsonNode.Parse(File.ReadAllText(run.PathOf("first-state.json")))!;
        var b = JsonNode.Parse(File.ReadAllText(run.PathOf("second-state.json")))!;
        Assert.Contains("Mine", a["wallpapers"]!.AsArray().Select(w => (string?)w));
        Assert.Equal("Mine", (string?)a["activeWallpaper"]);
        Assert.Equal("Mine", (string?)a["conf"]!["sPap"]);
        Assert.Equal("Water1", (string?)a["papi"]!["cpt1"]);
        // Single fails on a duplicate as well as on a missing renderer, and the path shows that
        // the root object carries the user's name.
        var sheet = a["materials"]!["renderers"]!.AsArray().Single(r => (string?)r!["path"] == "Mine/Sheet");
        Assert.Equal("ui-water1", (string?)sheet!["materials"]![0]);

        // The wallpaper process, started afresh on that store, shows the same.
        Assert.Equal("Mine", (string?)b["activeWallpaper"]);
        Assert.False((bool)b["settingsShown"]!);
        Assert.True((bool)b["parallax"]!["enabled"]!);
        // Whole sections are compared instead of chosen fields, so any value that differs after
        // the restore fails the test.
        Assert.Equal(Text(a["materials"]), Text(b["materials"]));
        Assert.Equal(Text(a["background"]), Text(b["background"]));
        Assert.Equal(Text(a["conf"]), Text(b["conf"]));
    }

    [Fact]
    public void User_cards_carry_their_own_thumbnails_and_tags_and_a_shipped_name_stays_shipped_with_one_line()
    {
        var mine = Path.Combine(_dir, "wallpapers");
        // Pictured has a folder of its own with its thumbnail beside it, while the other files lie
        // loose in the wallpapers folder; both layouts have to produce cards.
        Directory.CreateDirectory(Path.Combine(mine, "Pictured"));
        File.WriteAllText(Path.Combine(mine, "Pictured", "Pictured.json"), Starter("Pictured"));
        File.WriteAllBytes(Path.Combine(mine, "Pictured", "thumb-wide-Pictured.png"), Pixel);
        File.WriteAllText(Path.Combine(mine, "Plain.json"), Starter("Plain"));
        // A thumbnail that cannot be read must cost the card its picture only: Plain is still
        // expected in the list, with a null wideThumbnail.
        File.WriteAllBytes(Path.Combine(mine, "thumb-wide-Plain.png"), "damaged"u8.ToArray());
        File.WriteAllText(Path.Combine(mine, "Aurora.json"), Starter("Aurora"));
        File.WriteAllText(Path.Combine(mine, "Library.json"), Starter("Library"));
        // This is well-formed JSON with a key the template reader does not know, so the card is
        // listed and the error appears only on Show.
        File.WriteAllText(Path.Combine(mine, "Broken.json"), """{ "template": { "name": "Broken", "bogus": 1 } }""");
        var log = new StringWriter();
        var options = new RunOptions
        {
            Headless = true, ScreenWidth = 1080, ScreenHeight = 2400, UserWallpaperFolder = mine,
            StorePath = Path.Combine(_dir, "prefs.db"),
        };

        var world = Composition.BuildWorld(options, log);
        try
        {
            var cards = new List<WallpaperCard>();
            world.FindAll(cards, includeInactive: true);
            // ToDictionary throws on a repeated key, so two cards for one wallpaper name would
            // already fail here.
            var byName = cards.ToDictionary(c => c.pap!.Name);
            Assert.Equal("thumb-wide-Pictured", byName["Pictured"].wideThumbnail?.Name);
            Assert.Null(byName["Plain"].wideThumbnail);
            Assert.Equal(["mine"], byName["Plain"].tags);
            Assert.Equal("Card Plain", byName["Plain"].Object.Name);
            var manager = world.FindFirst<LoadPapers>(includeInactive: true)!;
            Assert.Contains(manager.paps, p => p.Name == "Pictured");

            // The shipped Aurora keeps its name and its card; the user's file of that name and the
            // one named after a store record are left out, each with one line.
            Assert.Single(cards, c => c.pap!.Name == "Aurora");
            Assert.DoesNotContain("Library", byName.Keys);
            // Wallpapers made from the starter have a Sheet under their root, as Mine/Sheet does
            // in the first test. A first child with another name shows that the user's Aurora did
            // not replace the shipped template.
            Assert.NotEqual("Sheet", world.Templates["Aurora"].Node.GetChild(0).Object.Name);
            // A damaged file is found, as a shipped one is, when it is first shown: one line, and no wallpaper.
            byName["Broken"].Show();
            Assert.NotEqual("Broken", manager.activePap?.Name);
            // The log is read after Show because the Broken line is not written before it. Each
            // Assert.Single below then rejects a repeated line as well as a missing one.
            var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines, l => l.Contains("Aurora.json is skipped: a shipped wallpaper is called Aurora", StringComparison.Ordinal));
            Assert.Single(lines, l => l.Contains("Library.json is skipped", StringComparison.Ordinal) && l.Contains("preference store", StringComparison.Ordinal));
            Assert.Single(lines, l => l.Contains("Broken.json:1: Broken: unknown object key 'bogus'", StringComparison.Ordinal));

            // The copied cards line up after the shipped ones in the phone's grid, none on another.
            var places = cards.Select(c => c.Get<UiRect>()!.AnchoredPosition).ToList();
            // Distinct drops repeated positions, so the counts agree only when no two cards share
            // one.
            Assert.Equal(places.Count, places.Distinct().Count());
        }
        finally
        {
            (world.Store as IDisposable)?.Dispose();
        }
    }

    [Fact]
    public void New_copies_a_wallpaper_under_another_name_and_refuses_names_it_cannot_take()
    {
        using var run = new ProgramRunner();
        var made = run.Run("new", "Drift", "--from", "Silk");
        Assert.True(made.Code == 0, made.Err);
        var file = run.PathOf("data/driftwall/wallpapers/Drift/Drift.json");
        var text = File.ReadAllText(file);
        Assert.Contains("\"name\": \"Drift\"", text, StringComparison.Ordinal);
        // References begin with the wallpaper's root name, so the rename has to reach each path as
        // well as the name key; a leftover Silk/ would point at a root this file does not have.
        Assert.Contains("\"@Drift/Drape/Cloth:SkinnedMeshDrawer\"", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Silk/", text, StringComparison.Ordinal);
        // Comments and notes stay where they were.
        Assert.StartsWith("// A sheet of woven silk", text, StringComparison.Ordinal);
        var starter = run.Run("new", "Fresh");
        Assert.True(starter.Code == 0, starter.Err);
        Assert.Contains("\"//\":", File.ReadAllText(run.PathOf("data/driftwall/wallpapers/Fresh/Fresh.json")), StringComparison.Ordinal);

        // The rows fix two exit codes: 1 when the name is already taken, 2 when the name or the
        // --from source cannot be used at all. The first row relies on Drift having been made
        // above.
        foreach (var (args, code, said) in new (string[], int, string)[]
        {
            (["new", "Drift"], 1, "already a wallpaper called Drift"),
            (["new", "Aurora"], 1, "already a wallpaper called Aurora"),
            (["new", "../Escape"], 2, "not a plain file name"),
            (["new", "sub/dir"], 2, "not a plain file name"),
            (["new", ".hidden"], 2, "may not begin or end with '.'"),
            (["new", "Config"], 2, "keeps for its own records"),
            (["new", "Other", "--from", "Nothing"], 2, "no wallpaper called 'Nothing'"),
        })
        {
            var refused = run.Run(args);
            Assert.True(refused.Code == code, $"{string.Join(' ', args)}: exit {refused.Code}, {refused.Err}");
            Assert.Contains(said, refused.Err, StringComparison.Ordinal);
        }
        // The exact list shows that the refused calls left no folder or file here. Sorting is
        // needed because the file system promises no order.
        Assert.Equal(["Drift", "Fresh"], Directory.GetFileSystemEntries(run.PathOf("data/driftwall/wallpapers")).Select(p => Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray());

        // What new writes passes validate; a broken file of one's own does not.
        var valid = run.Run("validate");
        Assert.True(valid.Code == 0, valid.Err);
        Assert.Contains("your wallpapers OK: 2", valid.Out, StringComparison.Ordinal);
        File.WriteAllText(run.PathOf("data/driftwall/wallpapers/Fresh/Fresh.json"), """{ "template": { "name": "Fresh", "bogus": 1 } }""");
        var broken = run.Run("validate");
        Assert.Equal(1, broken.Code);
        Assert.Contains("Fresh.json:1: Fresh: unknown object key 'bogus'", broken.Err, StringComparison.Ordinal);
    }

    [Fact]
    public void Pack_and_install_carry_a_wallpaper_from_one_user_to_another()
    {
        // Each runner has its own data folder, so maker and taker stand for two users, and the
        // package file is all that passes between them.
        using var maker = new ProgramRunner();
        Assert.Equal(0, maker.Run("new", "Gift").Code);
        File.WriteAllBytes(maker.PathOf("data/driftwall/wallpapers/Gift/thumb-wide-Gift.png"), Pixel);
        File.WriteAllText(maker.PathOf("data/driftwall/wallpapers/Gift/notes.txt"), "not packed");
        var packed = maker.Run("pack", "Gift");
        Assert.True(packed.Code == 0, packed.Err);
        Assert.Contains("left out", packed.Out, StringComparison.Ordinal);

        using var taker = new ProgramRunner();
        var installed = taker.Run("install", maker.PathOf("Gift.driftwall"));
        Assert.True(installed.Code == 0, installed.Err);
        var into = taker.PathOf("data/driftwall/wallpapers/Gift");
        // The exact list shows that the thumbnail travelled with the wallpaper and notes.txt did
        // not.
        Assert.Equal(["Gift.json", "thumb-wide-Gift.png"], Directory.GetFiles(into).Select(p => Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(File.ReadAllBytes(maker.PathOf("data/driftwall/wallpapers/Gift/Gift.json")), File.ReadAllBytes(Path.Combine(into, "Gift.json")));

        // Installing over an existing wallpaper is refused with code 1 and a hint at --replace;
        // the same package then goes in with that flag.
        var twice = taker.Run("install", maker.PathOf("Gift.driftwall"));
        Assert.Equal(1, twice.Code);
        Assert.Contains("--replace", twice.Err, StringComparison.Ordinal);
        Assert.Equal(0, taker.Run("install", maker.PathOf("Gift.driftwall"), "--replace").Code);
        // A missing argument gives 2, while asking to pack a shipped wallpaper gives 1.
        Assert.Equal(2, taker.Run("install").Code);
        Assert.Equal(1, taker.Run("pack", "Aurora").Code);

        // A file whose name install would refuse stops the pack, and leaves no package behind.
        File.WriteAllBytes(maker.PathOf("data/driftwall/wallpapers/Gift/rock (1).png"), Pixel);
        // The separate --out name matters: Gift.driftwall from the first pack still exists, so
        // only a new path can show that the refused pack wrote nothing.
        var refused = maker.Run("pack", "Gift", "--out", maker.PathOf("second.driftwall"));
        Assert.Equal(1, refused.Code);
        Assert.Contains("entry 'rock (1).png' is not a plain file name", refused.Err, StringComparison.Ordinal);
        Assert.False(File.Exists(maker.PathOf("second.driftwall")));
    }
}
