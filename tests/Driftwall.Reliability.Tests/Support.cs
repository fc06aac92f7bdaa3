/*
 * Holds what the reliability tests share: run sizes, a headless world, temporary folders and
 * generated bad input. HeadlessRun composes the program's own scene around a store that the test
 * supplies, and the tests then step that world themselves. ScratchFolder gives each test its own
 * directory and removes it on disposal. Hostile draws its texts and numbers from one seeded
 * generator, so a seed together with the same order of calls repeats the same input.
 */
using System.Globalization;
using System.Text;
using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Host;
using Driftwall.Wallpaper;

// Kills, memory figures and static motion values do not mix with tests running beside them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Driftwall.Reliability.Tests;

/// <summary>
/// How big the generated and long runs are. The default keeps the suite fast; DRIFTWALL_LONG_TESTS=1
/// gives the full sizes, bounded to fit a few minutes of CI.
/// </summary>
internal static class Scale
{
    /// <summary>
    /// Only the exact value "1" turns the long sizes on; an unset variable or any other text leaves
    /// the quick ones.
    /// </summary>
    public static bool Long => Environment.GetEnvironmentVariable("DRIFTWALL_LONG_TESTS") == "1";

    public static int Pick(int quick, int full) => Long ? full : quick;
}

/// <summary>The headless run the program composes, on a store the test chooses.</summary>
internal static class HeadlessRun
{
    public const float Dt = 1f / 60f;

    /// <summary>
    /// Each call composes a new world, with no log output unless a writer is given. The caller
    /// keeps the store and can read it after the run.
    /// </summary>
    public static World Build(IPreferenceStore store, bool act = false, TextWriter? log = null, int width = 1080, int height = 2400)
    {
        var options = new RunOptions
        {
            Headless = true,
            Act = act,
            ScreenWidth = width,
            ScreenHeight = height,
            StorePath = Path.Combine(Path.GetTempPath(), "driftwall-reliability-unused", "store.db"),
        };
        // CreateWorld sets up a store of its own, which is closed here before the test's store
        // takes its place.
        var world = Composition.CreateWorld(options, log ?? TextWriter.Null);
        (world.Store as IDisposable)?.Dispose();
        // Must come before LoadScene, because the selected wallpaper is read from the store while
        // the scene loads.
        world.Store = store;
        Composition.LoadScene(world, options);
        return world;
    }

    public static void Run(World world, float seconds, float dt = Dt)
    {
        // Rounds up, so at least the requested time is simulated: 1 s in steps of 0.3 s takes 4
        // frames, or 1.2 s.
        var frames = (int)float.Ceiling(seconds / dt);
        for (var i = 0; i < frames; i++)
        {
            world.Step(dt);
        }
    }

    /// <summary>
    /// Finds the component even on an inactive object. A scene without one gives null despite the
    /// declared type, and the caller then fails on first use.
    /// </summary>
    public static LoadPapers Manager(World world) => world.FindFirst<LoadPapers>(includeInactive: true)!;

    public static Main Bridge(World world) => world.FindFirst<Main>(includeInactive: true)!;

    /// <summary>
    /// Gives the last ten log lines of whatever kind, as context for a failed assertion.
    /// </summary>
    public static string Errors(World world) => string.Join("\n", world.Log.Lines.TakeLast(10));
}

/// <summary>A scratch folder that goes away with the test.</summary>
internal sealed class ScratchFolder : IDisposable
{
    public ScratchFolder()
    {
        // The random name keeps runs on the same machine from meeting in one folder.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "driftwall-reliability-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Clean-up is best effort: a file still in use or not deletable leaves the folder behind
    /// instead of failing a test that has passed.
    /// </summary>
    public void Dispose()
    {
        try
        {
            MakeWritable(new DirectoryInfo(Path));
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Adds the owner's permissions to the given folder first, since its files cannot be listed or
    /// reached without them, and then to the files directly in it. Bits already set are kept.
    /// </summary>
    private static void MakeWritable(DirectoryInfo folder)
    {
        if (!OperatingSystem.IsWindows())
        {
            folder.UnixFileMode |= UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.UserRead;
            foreach (var f in folder.GetFiles())
            {
                f.UnixFileMode |= UnixFileMode.UserWrite | UnixFileMode.UserRead;
            }
        }
    }
}

/// <summary>Seeded generators of hostile texts: near misses of accepted words, noise, numbers in every shape, broken JSON.</summary>
internal sealed class Hostile(int seed)
{
    /// <summary>
    /// Edge cases for parsers, such as 1e39, which is beyond float but within double, 1e400, which
    /// is beyond both, digits from other scripts and lone surrogates.
    /// </summary>
    private static readonly string[] Odd =
    [
        "", " ", "\t", "\n", "\0", "null", "NULL", "undefined", "NaN", "nan", "Infinity", "-Infinity", "∞", "-∞",
        "1e39", "-1e39", "1e400", "1,5", "0x10", "١٢", "１", "+", "-", ".", "e5", "--1", "1e", "\uD800", "\uDFFF",
        "'true'", "\"true\"", "true\0", "tru", "ture", "yes", "1", "0", "lol ", "LOL", "Lol", "lol\n",
    ];

    /// <summary>
    /// Shared by all the generators here, so one extra draw anywhere changes everything produced
    /// after it.
    /// </summary>
    public Random Random { get; } = new(seed);

    /// <summary>A text that is often close to one of <paramref name="words"/> but never one of them.</summary>
    public string NearMiss(IReadOnlyCollection<string> words)
    {
        // Draws again on a match, because a variant can equal an accepted word: upper-casing "1"
        // changes nothing. With no words, the first text is returned.
        while (true)
        {
            var text = Text(words);
            if (!words.Contains(text))
            {
                return text;
            }
        }
    }

    public string Text(IReadOnlyCollection<string>? words = null)
    {
        var r = Random;
        // A missing or empty collection falls back to "true" as the word to vary.
        var word = words is { Count: > 0 } ? words.ElementAt(r.Next(words.Count)) : "true";
        // The nine shapes are equally likely. The last cuts the word short, so "true" becomes "",
        // "t", "tr" or "tru", while a single character is doubled.
        return r.Next(9) switch
        {
            0 => Odd[r.Next(Odd.Length)],
            1 => Mutate(word),
            2 => word.ToUpperInvariant(),
            3 => " " + word,
            4 => word + new string(' ', r.Next(1, 3)),
            5 => Noise(r.Next(0, 40)),
            6 => Noise(r.Next(1000, 20000)),
            7 => Number(),
            _ => word.Length > 1 ? word[..r.Next(word.Length)] : word + word,
        };
    }

    /// <summary>Random characters from the whole UTF-16 range, lone surrogates and controls included.</summary>
    public string Noise(int length)
    {
        var chars = new char[length];
        for (var i = 0; i < length; i++)
        {
            // About a quarter of the characters are printable ASCII, so the noise also holds
            // stretches that a parser might begin to accept.
            chars[i] = Random.Next(4) == 0 ? (char)Random.Next(0x20, 0x7F) : (char)Random.Next(0, 0x10000);
        }
        return new string(chars);
    }

    /// <summary>A finite number written as the host might: any magnitude, any invariant format.</summary>
    public string Number() => Format(FiniteNumber());

    /// <summary>
    /// The mantissa lies between -1 and 1 and the exponent between -45 and 299, so the result stays
    /// inside double's range, though it is often far outside float's.
    /// </summary>
    public double FiniteNumber()
    {
        var mantissa = Random.NextDouble() * 2 - 1;
        return mantissa * Math.Pow(10, Random.Next(-45, 300));
    }

    /// <summary>
    /// Two of the forms lose information: E3 turns 1234567 into 1.235E+006, and the clamped form
    /// turns 1e20 into 3.0000. R and G17 read back as the same double.
    /// </summary>
    public string Format(double x) => Random.Next(4) switch
    {
        0 => x.ToString("R", CultureInfo.InvariantCulture),
        1 => x.ToString("E3", CultureInfo.InvariantCulture),
        2 => ((float)Math.Clamp(x, -3, 3)).ToString("F4", CultureInfo.InvariantCulture),
        _ => x.ToString("G17", CultureInfo.InvariantCulture),
    };

    /// <summary>A variant of <paramref name="text"/>: a character flipped, dropped, doubled or replaced.</summary>
    public string Mutate(string text)
    {
        // An empty text has no character to change, so it becomes a single random one.
        if (text.Length == 0)
        {
            return Noise(1);
        }
        var sb = new StringBuilder(text);
        var i = Random.Next(sb.Length);
        switch (Random.Next(4))
        {
            // Flips one of the 16 bits of a character: bit 5 turns "a" into "A", while a high bit
            // moves it to another script.
            case 0: sb[i] = (char)(sb[i] ^ (1 << Random.Next(16))); break;
            case 1: sb.Remove(i, 1); break;
            case 2: sb.Insert(i, sb[i]); break;
            default: sb[i] = (char)Random.Next(0x20, 0x7F); break;
        }
        return sb.ToString();
    }

    /// <summary>Bad or strange stored JSON made from a good record text.</summary>
    public string BadJson(string good)
    {
        var r = Random;
        return r.Next(12) switch
        {
            0 => good[..r.Next(good.Length)],
            1 => FlipBits(good, r.Next(1, 4)),
            2 => Noise(r.Next(0, 200)),
            3 => WrongTypes(good),
            4 => "{\"sPap\":\"" + new string('x', r.Next(100_000, 1_000_000)) + "\",\"cpt1\":\"" + new string('é', 50_000) + "\"}",
            5 => new string('[', r.Next(50, 5000)) + new string(']', r.Next(0, 50)),
            6 => Nested(r.Next(60, 3000)),
            7 => "{\"blurIt\":" + Number() + ",\"bloomam\":" + (r.Next(2) == 0 ? "1e39" : "-1e400") + ",\"sPap\":null}",
            8 => "\uFEFF" + good + (r.Next(2) == 0 ? "," : " // comment"),
            9 => good.Replace("\"", "'", StringComparison.Ordinal),
            10 => r.Next(5) switch { 0 => "[]", 1 => "null", 2 => "\"Config\"", 3 => "42", _ => "{}{}" },
            _ => good.Insert(1, "\"sPap\":\"\\uD800\",\"x\":[1,{\"y\":null}],"),
        };
    }

    /// <summary>
    /// Works on the UTF-8 bytes, so a flip can break a sequence, which then decodes to the
    /// replacement character. Two flips may hit the same bit and cancel out.
    /// </summary>
    private string FlipBits(string text, int count)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        for (var k = 0; k < count && bytes.Length > 0; k++)
        {
            bytes[Random.Next(bytes.Length)] ^= (byte)(1 << Random.Next(8));
        }
        return Encoding.UTF8.GetString(bytes);
    }

    private string WrongTypes(string good)
    {
        string[] values = ["1", "-7.5", "true", "null", "[]", "{}", "{\"a\":1}", "[\"x\"]", "\"text\"", "1e39", "9999999999999"];
        var v = values[Random.Next(values.Length)];
        string[] members = ["sPap", "spMats", "CPMType", "cpt1", "c1col1", "bCol", "blurIt", "bloomam", "fullRes", "pLightCol"];
        var m = members[Random.Next(members.Length)];
        // The new member goes in front and the record's own members follow, so a name can occur
        // twice: {"a":1} may become {"sPap":1,"a":1}.
        return "{\"" + m + "\":" + v + "," + good.TrimStart('{');
    }

    /// <summary>
    /// The braces balance, so only the depth is unusual: a depth of 2 gives
    /// {"sPap":{"sPap":"Ribbons"}}.
    /// </summary>
    private static string Nested(int depth)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < depth; i++)
        {
            sb.Append("{\"sPap\":");
        }
        sb.Append("\"Ribbons\"");
        sb.Append('}', depth);
        return sb.ToString();
    }
}
