/*
 * Spoils a small asset folder in one way at a time and checks that both manners of loading notice
 * it. The constructor writes one wallpaper, one template, one material and one picture that hang
 * together by name. Damage then breaks one of them, before either library exists, so neither has
 * seen the good files. The theory tries ValidateAll on the first library and single lookups with
 * WhenDamaged set on the second. xUnit makes a new instance for each case, so the folders are
 * never shared, and Dispose removes them.
 */
using System.Text;
using Driftwall.Engine;

namespace Driftwall.Engine.Tests.SceneFiles;

/// <summary>
/// One damaged asset, whatever the damage: a strict load (as validate runs) stops with one line
/// naming the file and what is wrong; a forgiving load (as start-up runs) reports it once and
/// carries on without it.
/// </summary>
public sealed class DamagedAssetTests : IDisposable
{
    // A whole 1 × 1 picture.
    private static readonly byte[] Pixel = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    /// <summary>
    /// The GUID keeps cases and parallel runs out of each other's folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "driftwall-damage-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Lies beside _root, not in it, so a link to it leaves the asset folder.
    /// </summary>
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "driftwall-outside-" + Guid.NewGuid().ToString("N"));
    private readonly ComponentRegistry _registry = new ComponentRegistry().Register<SceneFileLoaderTests.Everything>().Register<MeshDrawer>();

    public DamagedAssetTests()
    {
        foreach (var folder in new[] { "wallpapers", "templates", "materials", "textures" })
        {
            Directory.CreateDirectory(Path.Combine(_root, folder));
        }
        Directory.CreateDirectory(_outside);
        // The wallpaper reaches each of the other files: its material Glow names the picture, and
        // its prefab is the template Part. Damage to any of them is therefore met while loading
        // Good. The texts here are also what Damage searches for, so a change of spacing here must
        // be made there too.
        Write("wallpapers/Good.json", """
            { "template": { "name": "Good", "components": [ { "type": "Everything", "material": "Glow", "prefab": "Part" } ],
              "children": [ { "name": "Ball", "scale": 2, "components": [ { "type": "MeshDrawer", "SharedMesh": { "generator": "sphere", "radius": 1 } } ] } ] } }
            """);
        Write("templates/Part.json", """{ "template": { "name": "Part" } }""");
        Write("materials/Glow.json", """{ "shader": "Unlit", "properties": { "_MainTex": "pic" } }""");
        File.WriteAllBytes(Path.Combine(_root, "textures", "pic.png"), Pixel);
    }

    public void Dispose()
    {
        // A recursive delete removes a symbolic link without following it, so _outside is still
        // whole for the next line even when templates is a link to it.
        Directory.Delete(_root, recursive: true);
        Directory.Delete(_outside, recursive: true);
    }

    /// <summary>
    /// Each first string must be one of the cases in Damage, which throws on a name it does not
    /// know. File names lack the "assets/" that the test puts in front. The template chain names
    /// just the folder, since the test does not pin which link of the chain is reported. The flag
    /// is true where Good.json itself is broken, and false where something it refers to is.
    /// </summary>
    public static TheoryData<string, string, string, bool> Damages => new()
    {
        // damage, the file named, what is said, whether the wallpaper itself is lost
        { "unknown key", "wallpapers/Good.json", "unknown object key 'bogus'", true },
        { "lone surrogate", "wallpapers/Good.json", "lone surrogate", true },
        { "lone surrogate in a member name", "wallpapers/Good.json", "lone surrogate", true },
        { "picture cut short", "textures/pic.png", "cut short", false },
        { "picture with a flipped byte", "textures/pic.png", "checksum", false },
        { "picture that is text", "textures/pic.png", "not a PNG", false },
        { "mesh segments past the vertex limit", "wallpapers/Good.json", "vertices", true },
        { "infinite radius", "wallpapers/Good.json", "'radius' must be a finite number", true },
        { "infinite scale", "wallpapers/Good.json", "finite number", true },
        { "template chain of 3000", "templates/", "more than 32 deep", false },
        { "picture linked from outside", "textures/pic.png", "leads outside the asset folder", false },
        { "template folder linked from outside", "templates/Part.json", "leads outside the asset folder", false },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_asset_stops_a_strict_load_with_one_line_and_a_forgiving_load_goes_on_without_it(string damage, string file, string said, bool wallpaperLost)
    {
        Damage(damage);

        var strict = Library();
        var e = Assert.Throws<SceneFileException>(() => strict.ValidateAll());
        Assert.Contains("assets/" + file, e.Message, StringComparison.Ordinal);
        Assert.Contains(said, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);

        var reports = new List<string>();
        // A second library, so that nothing the strict load may have kept can affect this one.
        var forgiving = Library();
        forgiving.WhenDamaged = d => reports.Add(d.Message);
        var good = forgiving.Template("Good");
        // Asking again for the wallpaper and its material must add no second report; Assert.Single
        // below depends on these repeats.
        forgiving.Template("Good");
        forgiving.Material("Glow");
        Assert.Equal(wallpaperLost, good is null);
        var report = Assert.Single(reports);
        Assert.Contains("assets/" + file, report, StringComparison.Ordinal);
        Assert.Contains(said, report, StringComparison.Ordinal);
        if (damage.StartsWith("picture", StringComparison.Ordinal))
        {
            // The material outlives its picture: only the texture slot is empty.
            Assert.Null(forgiving.Material("Glow")!.GetTexture("_MainTex"));
        }
    }

    [Fact]
    public void The_undamaged_fixture_loads_strictly()
    {
        // Four matches the files the constructor writes: Good, Part, Glow and pic. A file added to
        // the fixture needs a new count here.
        Assert.Equal(4, Library().ValidateAll());
        Assert.Null(PngFile.Problem(Pixel));
    }

    private AssetLibrary Library()
    {
        var library = new AssetLibrary(_root, _registry);
        // Settings arrive as floats, so segment counts are cast to int. The 999999 used in Damage
        // is below 2^24 and comes through the float exactly.
        library.Generators["sphere"] = s => MeshGenerators.Sphere(
            s.TryGetValue("radius", out var r) ? r : 0.5f,
            s.TryGetValue("longitude", out var lo) ? (int)lo : 24,
            s.TryGetValue("latitude", out var la) ? (int)la : 16);
        return library;
    }

    private void Damage(string damage)
    {
        var good = Path.Combine(_root, "wallpapers", "Good.json");
        var pic = Path.Combine(_root, "textures", "pic.png");
        switch (damage)
        {
            case "unknown key": Edit(good, "\"name\": \"Good\",", "\"name\": \"Good\", \"bogus\": 1,"); break;
            // The doubled backslash writes a JSON escape, so the file stays plain ASCII and the
            // half pair appears only once the string is unescaped.
            case "lone surrogate": Edit(good, "\"name\": \"Ball\"", "\"name\": \"B\\ud800all\""); break;
            case "lone surrogate in a member name": Edit(good, "\"scale\": 2", "\"sc\\udc00ale\": 2"); break;
            // A PNG's signature and header chunk take 8 + 25 = 33 bytes, so a cut at 40 leaves the
            // header whole and breaks off inside the next chunk.
            case "picture cut short": File.WriteAllBytes(pic, Pixel[..40]); break;
            case "picture with a flipped byte":
                // Pixel is static and shared by the other cases, so the bit is flipped in a copy.
                // Byte 45 lies beyond the 33 bytes of signature and header.
                var flipped = (byte[])Pixel.Clone();
                flipped[45] ^= 0x10;
                File.WriteAllBytes(pic, flipped);
                break;
            case "picture that is text": File.WriteAllText(pic, "GIF89a, or so it says"); break;
            case "mesh segments past the vertex limit": Edit(good, "\"radius\": 1", "\"radius\": 1, \"longitude\": 999999, \"latitude\": 999999"); break;
            // 1e39 is valid JSON but above the largest float, about 3.4e38, so it turns infinite
            // when read as one.
            case "infinite radius": Edit(good, "\"radius\": 1", "\"radius\": 1e39"); break;
            case "infinite scale": Edit(good, "\"scale\": 2", "\"scale\": 1e39"); break;
            case "template chain of 3000":
                for (var i = 0; i < 3000; i++)
                {
                    // T0 names T1, T1 names T2 and so on; T2999 gets no component and ends the
                    // chain, so it is deep but not a loop.
                    var next = i + 1 < 3000 ? $", \"components\": [ {{ \"type\": \"Everything\", \"prefab\": \"T{i + 1}\" }} ]" : "";
                    Write($"templates/T{i}.json", $"{{ \"template\": {{ \"name\": \"T{i}\"{next} }} }}");
                }
                // Good already names Part, so making Part point to T0 hangs the whole chain on the
                // wallpaper.
                Write("templates/Part.json", """{ "template": { "name": "Part", "components": [ { "type": "Everything", "prefab": "T0" } ] } }""");
                break;
            case "picture linked from outside":
                var elsewhere = Path.Combine(_outside, "secret.png");
                File.WriteAllBytes(elsewhere, Pixel);
                // The name must be free before a link can take it. The picture behind the link is
                // whole, so only its place can be at fault.
                File.Delete(pic);
                File.CreateSymbolicLink(pic, elsewhere);
                break;
            case "template folder linked from outside":
                var templates = Path.Combine(_root, "templates");
                // Moving Part out first empties the folder, which the non-recursive delete needs.
                // Through the link, templates/Part.json still leads to the moved file.
                File.Move(Path.Combine(templates, "Part.json"), Path.Combine(_outside, "Part.json"));
                Directory.Delete(templates);
                Directory.CreateSymbolicLink(templates, _outside);
                break;
            default: throw new ArgumentException(damage);
        }
    }

    private void Write(string name, string text) => File.WriteAllText(Path.Combine(_root, name), text, new UTF8Encoding(false));

    private static void Edit(string path, string from, string to)
    {
        var text = File.ReadAllText(path);
        // Without this check, a text that no longer matches would leave the file undamaged and the
        // failure would show up far from its cause.
        Assert.Contains(from, text, StringComparison.Ordinal);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }
}
