/*
 * Feeds the scene loader thousands of randomly damaged copies of one valid scene, and one absurdly
 * deep one. Damage picks one of six ways to spoil the text, and the loader must then either build
 * a scene or throw a SceneFileException with a one-line message. Any other exception escapes the
 * catch and fails the test. The random seed is fixed, so a failure can be repeated.
 */
using System.Text;
using Driftwall.Engine;

namespace Driftwall.Engine.Tests.SceneFiles;

/// <summary>Damaged scene files: whatever the damage, loading ends in a clear error or a scene, never a crash.</summary>
public sealed class SceneFileFuzzTests : IDisposable
{
    private const string Valid = """
        {
          "objects": [
            { "name": "Root", "position": [1, 2, 3], "euler": [0, 45, 0],
              "components": [ { "type": "Everything", "speed": 2.5, "count": 3, "mood": "Calm", "tint": "#336699FF",
                                "target": "@Root/Child", "items": ["@Root/Child"], "material": "Glow",
                                "curve": { "keys": [[0, 0], [1, 1]], "post": "PingPong" },
                                "gradient": { "colours": [["#FFFFFF", 0]], "alphas": [[1, 0]] },
                                "settings": { "sPap": "x", "count": 1 }, "weights": [1, 2] } ],
              "children": [ { "name": "Child", "active": false, "tag": "Swatch", "layer": 2 } ] }
          ]
        }
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "driftwall-fuzz-" + Guid.NewGuid().ToString("N"));
    private readonly ComponentRegistry _registry = new ComponentRegistry().Register<SceneFileLoaderTests.Everything>();

    public SceneFileFuzzTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "materials"));
        File.WriteAllText(Path.Combine(_root, "materials", "Glow.json"), """{ "shader": "Unlit", "properties": {} }""");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Thousands_of_damaged_files_give_a_scene_or_one_clear_error()
    {
        // The order and number of draws decide every text that follows, so adding a draw in Damage
        // changes the whole run.
        var random = new Random(20261222);
        var library = new AssetLibrary(_root, _registry);
        // One loader serves all 4000 texts, so a failed load must not spoil the next one.
        var loader = new SceneFileLoader(_registry, library);
        var errors = 0;
        for (var i = 0; i < 4000; i++)
        {
            var text = Damage(Valid, random);
            try
            {
                loader.LoadScene("assets/scenes/Fuzz.json", text);
            }
            catch (SceneFileException e)
            {
                errors++;
                Assert.StartsWith("assets/", e.Message, StringComparison.Ordinal);
                Assert.DoesNotContain('\n', e.Message);
            }
        }
        // Some damage leaves a loadable scene, so not every round has to fail. The lower bound
        // makes sure that the damage really bites.
        Assert.InRange(errors, 1000, 4000);
    }

    [Fact]
    public void Deep_nesting_is_refused_without_exhausting_the_stack()
    {
        // The brackets are never closed. A stack overflow cannot be caught and would end the whole
        // test process, so the loader must give up in good time.
        var deep = new StringBuilder("{\"objects\":[");
        for (var i = 0; i < 5000; i++)
        {
            deep.Append("{\"name\":\"n\",\"children\":[");
        }
        var loader = new SceneFileLoader(_registry, new AssetLibrary(_root, _registry));
        Assert.Throws<SceneFileException>(() => loader.LoadScene("assets/scenes/Deep.json", deep.ToString()));
    }

    private static string Damage(string text, Random random)
    {
        var chars = new StringBuilder(text);
        switch (random.Next(6))
        {
            case 0: // truncated
                // The length drawn is from 0 to one less than the whole, so at least one character
                // is lost and the text may be empty.
                return text[..random.Next(text.Length)];
            case 1: // flipped bits
                // The limit is drawn anew on each pass: the first flip always happens, the second
                // follows three times in four, and there are never more than four.
                for (var k = 0; k < 1 + random.Next(4); k++)
                {
                    var at = random.Next(chars.Length);
                    // Only the lowest seven bits are flipped, so ASCII stays ASCII, though control
                    // characters can appear.
                    chars[at] = (char)(chars[at] ^ (1 << random.Next(7)));
                }
                return chars.ToString();
            case 2: // a value swapped for a value of another type
                string[] values = ["null", "true", "-1e39", "\"\"", "[]", "{}", "\"@..\"", "\"../../x\"", "1.5", "[1,2]"];
                // The search starts at a random place and takes the next colon; past the last
                // colon there is none, and the text stays as it is.
                var colon = text.IndexOf(':', random.Next(text.Length));
                if (colon < 0)
                {
                    return text;
                }
                // The value is taken to end at the first comma or closing bracket. "speed": 2.5 is
                // swapped cleanly, but "position": [1, 2, 3] loses just "[1" and leaves broken
                // JSON behind.
                var end = text.IndexOfAny([',', '}', ']'], colon + 1);
                return end < 0 ? text : text[..(colon + 1)] + values[random.Next(values.Length)] + text[end..];
            case 3: // stray characters
                // Inserts one of the six characters in the string.
                chars.Insert(random.Next(chars.Length), "{[\"\\:,".AsSpan(random.Next(6), 1));
                return chars.ToString();
            case 4: // a huge text
                return text.Replace("\"Calm\"", "\"" + new string('x', 100_000) + "\"", StringComparison.Ordinal);
            default: // a reference that climbs or loops
                string[] references = ["\"@Root\"", "\"@Root/Child/..\"", "\"@/Root\"", "\"@Root:Everything\"", "\"@\""];
                // Replaces both uses of the reference, in target and in items, with the same odd
                // one.
                return text.Replace("\"@Root/Child\"", references[random.Next(references.Length)], StringComparison.Ordinal);
        }
    }
}
