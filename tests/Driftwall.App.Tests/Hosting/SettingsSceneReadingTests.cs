/*
 * Loads the settings scene once in place and once through a reading started ahead, then compares
 * what each run shows: object tree, template names, log lines, failure text and object count. One
 * test goes through Composition with the shipped assets, the other calls SettingsSceneReading
 * directly on a damaged copy of them. Worlds come from NewWorld, which mirrors every log line into
 * a list so the two logs can be compared in order. Files go into a temporary folder made for each
 * test instance and removed by Dispose.
 */
using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.App.Tests.Hosting;

/// <summary>Reading the settings scene on its own thread while the window opens changes nothing a run can see.</summary>
public sealed class SettingsSceneReadingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("driftwall-reading-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static RunOptions Options(string userFolder) => new()
    {
        Headless = true, ScreenWidth = 1920, ScreenHeight = 1080, Act = false, UserWallpaperFolder = userFolder,
    };

    private static World NewWorld(List<string> log)
    {
        // Each world gets its own in-memory preferences, so nothing one load saves can change what
        // the other reads.
        var world = new World(1920, 1080) { Store = new MemoryPreferenceStore() };
        world.Log.LineWritten += line => log.Add(line.ToString());
        return world;
    }

    /// <summary>Every object of the world, depth first, with its active flag and component types.</summary>
    private static List<string> Shape(World world)
    {
        // Equal lists mean equal paths, child order, active flags and component type names. Field
        // values inside the components are not compared.
        var lines = new List<string>();
        void Walk(SceneObject obj)
        {
            lines.Add($"{obj.Path} {obj.ActiveSelf} {string.Join(",", obj.Components.Select(c => c.GetType().Name))}");
            foreach (var child in obj.Node.Children)
            {
                Walk(child.Object);
            }
        }
        foreach (var root in world.Roots)
        {
            Walk(root);
        }
        return lines;
    }

    [Fact]
    public void A_scene_read_ahead_starts_the_same_world_as_one_read_in_place()
    {
        // This test does not create the "mine" folder, so both loads are given the same absent
        // user folder.
        var options = Options(Path.Combine(_folder, "mine"));
        var inPlaceLog = new List<string>();
        var inPlace = NewWorld(inPlaceLog);
        Composition.LoadScene(inPlace, options);
        var aheadLog = new List<string>();
        var ahead = NewWorld(aheadLog);
        Composition.LoadScene(ahead, options, readAhead: Composition.ReadAhead(ahead, options));
        // Both worlds take one step of the same length before the comparison, so what components
        // do in their first frame also counts.
        inPlace.Step(1f / 30f);
        ahead.Step(1f / 30f);

        Assert.Equal(Shape(inPlace), Shape(ahead));
        Assert.Equal(inPlace.Templates.Keys, ahead.Templates.Keys);
        // Keys lists the known templates and IsLoaded narrows them to those actually built, so
        // reading ahead must not load more than the one active wallpaper.
        Assert.Equal(["Aurora"], ahead.Templates.Keys.Where(ahead.Templates.IsLoaded));
        Assert.Equal("Aurora", ahead.FindFirst<LoadPapers>(includeInactive: true)!.activePap?.Name);
        Assert.Equal(inPlaceLog, aheadLog);
    }

    public static TheoryData<string> Damage => new() { "a damaged material", "a broken settings scene", "a user wallpaper with a shipped one's name" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_read_ahead_logs_and_fails_as_in_place(string damage)
    {
        var assets = Path.Combine(_folder, "assets");
        // The damage goes into a copy, because other tests read the located asset folder.
        CopyFolder(AssetFolder.Locate(), assets);
        var mine = Path.Combine(_folder, "mine");
        Directory.CreateDirectory(mine);
        switch (damage)
        {
            case "a damaged material":
                // The text stops after the colon, so this is not valid JSON.
                File.WriteAllText(Path.Combine(assets, "materials", "ui-bloom.json"), "{ \"shader\": ");
                break;
            case "a broken settings scene":
                // This is well-formed JSON, so the damage lies only in the component type name.
                File.WriteAllText(Path.Combine(assets, "scenes", "Settings.json"), "{ \"objects\": [ { \"name\": \"Root\", \"components\": [ { \"type\": \"NoSuchPart\" } ] } ] }");
                break;
            default:
                File.WriteAllText(Path.Combine(mine, "Aurora.json"), "{}");
                break;
        }

        (List<string> Log, string? Failure, int Objects) Read(bool ahead)
        {
            var log = new List<string>();
            var world = NewWorld(log);
            // Start takes the world and reads ahead. Library prepares only the library, so the
            // in-place branch reads the scene itself further down.
            var reading = ahead ? SettingsSceneReading.Start(world, mine, assets) : SettingsSceneReading.Library(mine, assets);
            var library = reading.TakeLibrary(world.Log);
            // Both branches attach the handler at the same point, after the library is taken, so
            // damage lines reach the log by the same route.
            library.WhenDamaged = e => world.Log.Write(Composition.DamagedLine(e));
            try
            {
                var tops = ahead ? reading.TakeScene(world.Log) : Composition.ReadSettingsScene(world, library);
                return (log, null, tops.Count);
            }
            catch (SceneFileException e)
            {
                // A failed read returns its message with a count of 0, so both outcomes fit one
                // tuple and compare field by field.
                return (log, e.Message, 0);
            }
        }

        var inPlace = Read(ahead: false);
        var readAhead = Read(ahead: true);

        Assert.Equal(inPlace.Log, readAhead.Log);
        Assert.Equal(inPlace.Failure, readAhead.Failure);
        Assert.Equal(inPlace.Objects, readAhead.Objects);
        // Two silent successes would also compare equal, so the damage must have left a visible
        // trace.
        Assert.True(inPlace.Failure is not null || inPlace.Log.Count > 0, "the damage showed neither as a line nor as a failure");
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        // This matters when the source has no subfolders, since the loop above then creates
        // nothing. Otherwise the folder exists already and the call does nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
