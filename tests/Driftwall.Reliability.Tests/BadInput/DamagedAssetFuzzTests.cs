/*
 * Compares what start-up and the validate command make of a damaged asset folder. Each case copies
 * the shipped folder into a scratch one, damages the copy, runs StartUp on it and passes the
 * result to AssertValidateAgrees. One test goes through named damages with a known outcome; the
 * other makes random ones, where agreement between the two is the whole check. StartUp points the
 * process-wide variable DRIFTWALL_ASSETS at the copy, so it has to put the old value back before
 * anything else depends on it.
 */
using System.Text;
using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.Engine;

namespace Driftwall.Reliability.Tests.BadInput;

/// <summary>
/// The shipped asset folder with one thing broken, as a careless edit or a bad disk leaves it:
/// start-up (or a wallpaper's first use) goes on with one line naming what it set aside (or, for the settings scene itself,
/// stops with one line), and <c>validate</c> finds whatever start-up found.
/// </summary>
public sealed class DamagedAssetFuzzTests
{
    /// <summary>
    /// The source for every copy. Copy reads it before StartUp redirects DRIFTWALL_ASSETS, so it is
    /// located under the normal setting.
    /// </summary>
    private static readonly string Shipped = AssetFolder.Locate();

    /// <summary>
    /// Each name is also a case label in Damage; one without a matching case throws there.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "unknown key in a wallpaper", "texture cut short", "thumbnail that is text", "thumbnail with a flipped byte",
        "lone surrogate in a name", "mesh segments past the limit", "template chain of 3000", "infinite scale",
        "infinite radius", "picture linked from outside", "default wallpaper damaged", "settings scene damaged",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Each_damage_is_set_aside_at_start_up_and_found_by_validate(string damage)
    {
        using var folder = new ScratchFolder();
        var assets = Copy(folder);
        Damage(assets, damage, folder);
        var (skipped, settingsFailed) = StartUp(assets);
        // The settings scene has nothing to fall back on, so this damage must stop start-up,
        // whereas every other one must let it go on.
        if (damage == "settings scene damaged")
        {
            Assert.NotNull(settingsFailed);
        }
        else
        {
            Assert.Null(settingsFailed);
            // Exactly one line is wanted, even for the chain of 3000 templates: one cause must not
            // be reported once per file it touches.
            Assert.Single(skipped);
        }
        AssertValidateAgrees(assets, skipped, settingsFailed, damage);
    }

    [Fact]
    public void Random_damage_to_the_files_start_up_reads_is_set_aside_and_found_by_validate()
    {
        var cases = Scale.Pick(8, 120);
        // A fixed seed repeats the same choices in each run, so the case number in a failure
        // message can be played again.
        var random = new Random(4242);
        var noticed = 0;
        for (var i = 0; i < cases; i++)
        {
            using var folder = new ScratchFolder();
            var assets = Copy(folder);
            // The sort matters: the file system may list files in any order, and the random index
            // must pick the same file each time.
            var files = Directory.GetFiles(Path.Combine(assets, "wallpapers")).Concat(Directory.GetFiles(Path.Combine(assets, "textures")))
                .Append(Path.Combine(assets, "scenes", "Settings.json")).Order(StringComparer.Ordinal).ToArray();
            var file = files[random.Next(files.Length)];
            var bytes = File.ReadAllBytes(file);
            var what = $"case {i}: {Path.GetRelativePath(assets, file)}";
            // Next(3) gives 0, 1 or 2, so about one case in three cuts the file and the rest flip
            // bits.
            switch (random.Next(3))
            {
                case 0:
                    // The cut is below the length, so at least one byte is lost, and a cut at 0
                    // leaves an empty file.
                    var cut = random.Next(bytes.Length);
                    bytes = bytes[..cut];
                    what += $" cut at {cut}";
                    break;
                default:
                    // The upper bound is excluded, so one to three bits are flipped. Two flips can
                    // hit the same bit and cancel out.
                    for (var k = random.Next(1, 4); k > 0; k--)
                    {
                        var at = random.Next(bytes.Length);
                        bytes[at] ^= (byte)(1 << random.Next(8));
                        what += $" bit flipped at {at}";
                    }
                    break;
            }
            File.WriteAllBytes(file, bytes);
            var (skipped, settingsFailed) = StartUp(assets);
            // Counted but not asserted, since a flipped bit can leave a file that still reads
            // well. In that case validate must find nothing either.
            noticed += skipped.Count > 0 || settingsFailed is not null ? 1 : 0;
            AssertValidateAgrees(assets, skipped, settingsFailed, what);
        }
        Figures.Add("damaged asset folders started and validated", cases);
        Figures.Add("of them damaged in a way start-up noticed", noticed);
    }

    /// <summary>Start-up on the folder: the lines naming what it set aside, or the one line that stopped it.</summary>
    private static (List<string> Skipped, string? SettingsFailed) StartUp(string assets)
    {
        var before = Environment.GetEnvironmentVariable("DRIFTWALL_ASSETS");
        Environment.SetEnvironmentVariable("DRIFTWALL_ASSETS", assets);
        try
        {
            var world = HeadlessRun.Build(new MemoryPreferenceStore());
            HeadlessRun.Run(world, 0.5f);
            // Damage has to show up as a skipped line and not as an error in the world.
            Assert.True(world.ErrorCount == 0, HeadlessRun.Errors(world));
            // Some wallpaper must be showing even when the default one is the damaged file.
            Assert.NotNull(HeadlessRun.Manager(world).activePap);
            // Wallpapers not shown are read on first use: ask for each, as the list would.
            foreach (var name in world.Templates.Keys.ToArray())
            {
                // The result is thrown away; the lookup itself makes the template load. The keys
                // are copied first so that loading cannot disturb the loop.
                world.Templates.TryGetValue(name, out _);
            }
            // Read after the lookups above, because they can add skipped lines of their own.
            var skipped = world.Log.Lines.Where(l => l.StartsWith("asset skipped: ", StringComparison.Ordinal)).ToList();
            foreach (var line in skipped)
            {
                Assert.StartsWith("asset skipped: assets/", line, StringComparison.Ordinal);
                Assert.DoesNotContain('\n', line);
            }
            return (skipped, null);
        }
        catch (SceneFileException e)
        {
            // Only a scene file error counts as an expected stop. Any other exception leaves this
            // method and fails the test.
            Assert.StartsWith("assets/scenes/", e.Message, StringComparison.Ordinal);
            return ([], e.Message);
        }
        finally
        {
            // Runs even when an assertion above throws, so a failed case cannot send later ones to
            // its folder. A null value removes the variable.
            Environment.SetEnvironmentVariable("DRIFTWALL_ASSETS", before);
        }
    }

    private static void AssertValidateAgrees(string assets, List<string> skipped, string? settingsFailed, string what)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The folder is passed as an argument here, as the variable has been restored by now.
        var code = ValidateCommand.Run(["validate", "--assets", assets], stdout, stderr);
        var found = skipped.Count > 0 || settingsFailed is not null;
        // This works in both directions: validate must return 1 when start-up found something and
        // 0 when it did not. Any other code fails too.
        Assert.True(code == (found ? 1 : 0), $"{what}: start-up found [{string.Join(" | ", skipped)}{settingsFailed}], validate said {code}: {stderr}{stdout}");
        if (found)
        {
            // validate stops at its first error; it must be about a file start-up named.
            var files = skipped.Select(l => l["asset skipped: ".Length..].Split(':')[0]).Append(settingsFailed?.Split(':')[0]).OfType<string>().ToList();
            // Each name is the text up to the first colon after the prefix, so a line starting
            // "asset skipped: assets/wallpapers/Tide.json:" gives "assets/wallpapers/Tide.json". A
            // null settings message is dropped by OfType.
            Assert.True(files.Any(f => stderr.ToString().Contains(f, StringComparison.Ordinal)), $"{what}: validate said {stderr}, start-up named {string.Join(", ", files)}");
        }
    }

    private static string Copy(ScratchFolder folder)
    {
        var assets = folder.File("assets");
        foreach (var dir in Directory.GetDirectories(Shipped, "*", SearchOption.AllDirectories))
        {
            // All folders are made first because File.Copy does not create missing ones.
            Directory.CreateDirectory(Path.Combine(assets, Path.GetRelativePath(Shipped, dir)));
        }
        foreach (var file in Directory.GetFiles(Shipped, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(Shipped, file);
            // Files under a top-level name beginning with "fonts" are left out; the folder itself
            // still exists in the copy, but empty.
            if (!relative.StartsWith("fonts", StringComparison.Ordinal))
            {
                File.Copy(file, Path.Combine(assets, relative));
            }
        }
        return assets;
    }

    /// <summary>
    /// Changes only the copy. The scratch folder is needed as well, for the case that puts a
    /// picture outside the assets.
    /// </summary>
    private static void Damage(string assets, string damage, ScratchFolder folder)
    {
        string In(string relative) => Path.Combine(assets, relative);
        switch (damage)
        {
            case "unknown key in a wallpaper": Edit(In("wallpapers/Tide.json"), "\"name\": \"Tide\"", "\"name\": \"Tide\", \"bogus\": 1"); break;
            // Keeps the first 300 bytes, so the file begins as a real picture and then breaks off.
            case "texture cut short": File.WriteAllBytes(In("textures/wp-ripple.png"), File.ReadAllBytes(In("textures/wp-ripple.png"))[..300]); break;
            case "thumbnail that is text": File.WriteAllText(In("textures/thumb-Tide.png"), "not a picture"); break;
            case "thumbnail with a flipped byte":
                var bytes = File.ReadAllBytes(In("textures/thumb-Tide.png"));
                // XOR with 0xFF inverts all eight bits, so the middle byte is certain to change.
                bytes[bytes.Length / 2] ^= 0xFF;
                File.WriteAllBytes(In("textures/thumb-Tide.png"), bytes);
                break;
            case "lone surrogate in a name": Edit(In("wallpapers/Tide.json"), "\"name\": \"Tide\"", "\"name\": \"Ti\\ud800de\""); break;
            case "mesh segments past the limit": Edit(In("wallpapers/Ember.json"), "\"longitude\": 32", "\"longitude\": 999999, \"latitude\": 999999"); break;
            case "template chain of 3000":
                Directory.CreateDirectory(In("templates"));
                for (var i = 0; i < 3000; i++)
                {
                    // T0 names T1, T1 names T2 and so on up to T2999, which names nothing and ends
                    // the chain.
                    var next = i + 1 < 3000 ? $", \"components\": [ {{ \"type\": \"WallpaperCard\", \"pap\": \"T{i + 1}\" }} ]" : "";
                    File.WriteAllText(In($"templates/T{i}.json"), $"{{ \"template\": {{ \"name\": \"T{i}\"{next} }} }}");
                }
                // Without this reference from Tide, nothing in the damaged wallpaper would lead
                // into the chain.
                Edit(In("wallpapers/Tide.json"), "\"components\": [", "\"components\": [ { \"type\": \"WallpaperCard\", \"pap\": \"T0\" },");
                break;
            // 1e39 is a well-formed JSON number but lies above the largest float, about 3.4e38, so
            // it becomes infinity as a float.
            case "infinite scale": Edit(In("wallpapers/Tide.json"), "\"scale\": 0.16", "\"scale\": 1e39"); break;
            case "infinite radius": Edit(In("wallpapers/Tide.json"), "\"radius\": 0.24", "\"radius\": 1e39"); break;
            case "picture linked from outside":
                // The link leads to an exact copy of the picture, so its contents are sound and
                // only its place is wrong. The copy has to be made before the delete.
                var outside = folder.File("elsewhere.png");
                File.Copy(In("textures/wp-ripple.png"), outside);
                File.Delete(In("textures/wp-ripple.png"));
                File.CreateSymbolicLink(In("textures/wp-ripple.png"), outside);
                break;
            // Aurora is the wallpaper the settings scene names as defPap, so this damages the
            // first choice itself.
            case "default wallpaper damaged": Edit(In("wallpapers/Aurora.json"), "\"name\": \"Aurora\"", "\"name\": \"Aurora\", \"bogus\": 1"); break;
            case "settings scene damaged": Edit(In("scenes/Settings.json"), "\"defPap\": \"Aurora\"", "\"defPap\": \"Aurora\", \"defPapp\": 1"); break;
            default: throw new ArgumentException(damage);
        }
    }

    private static void Edit(string path, string from, string to)
    {
        var text = File.ReadAllText(path);
        // Fails at once if the shipped file no longer holds the expected text, so a case cannot
        // quietly lose its damage.
        Assert.Contains(from, text, StringComparison.Ordinal);
        var at = text.IndexOf(from, StringComparison.Ordinal);
        // Replaces the first match only, and writes UTF-8 without a byte order mark so that the
        // edit adds nothing else at the start of the file.
        File.WriteAllText(path, string.Concat(text.AsSpan(0, at), to, text.AsSpan(at + from.Length)), new UTF8Encoding(false));
    }
}
