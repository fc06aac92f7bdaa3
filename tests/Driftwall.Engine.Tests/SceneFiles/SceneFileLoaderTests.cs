/*
 * Loads scenes, templates and materials from JSON files written to a temporary asset root, then
 * checks the objects built or the text of the error raised. xUnit makes a new instance of the
 * class for each test case, so the constructor's folders and two valid assets are in place before
 * the test body runs, and Dispose removes them afterwards. Tests add their own files with Write
 * and read them through Library(). The Everything component receives the values, so its member
 * names must stay equal to the keys used in the JSON.
 */
using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Engine.Tests.SceneFiles;

public sealed class SceneFileLoaderTests : IDisposable
{
    /// <summary>
    /// Members are matched by name, and the error for a bad value lists them in this order ("wants
    /// one of Calm, Lively"), so renaming or adding one changes the text expected in BrokenScenes.
    /// </summary>
    public enum Mood
    {
        Calm,
        Lively,
    }

    /// <summary>
    /// Not a component: a scene sets it with a nested JSON object whose keys are these field names.
    /// </summary>
    public sealed class Settings
    {
        public string sPap = "";
        public int count;
    }

    /// <summary>A component with one field of every kind a scene file can set.</summary>
    public sealed class Everything : Component
    {
        public float speed;
        public int count;
        public bool flag;
        public string label = "";
        public Mood mood;
        public Vector3 offset;
        public Colour tint;
        public SceneObject? target;
        public Node? targetNode;
        public Everything? partner;
        public List<SceneObject> items = new();
        public Curve? curve;
        public Gradient? gradient;
        public Material? material;
        /// <summary>
        /// Same type as target, but set by a bare asset name, so "Dunes" gives the root of that
        /// template instead of an object in the scene.
        /// </summary>
        public SceneObject? prefab;
        public Settings settings = new();
        public float[] weights = [];
        /// <summary>
        /// Checked together with pokeOperation: the operation has to be a public method of the
        /// component referred to here, so "Poke" loads and "Pokee" is an error.
        /// </summary>
        public Everything? pokeTarget;
        public string pokeOperation = "";

        /// <summary>
        /// A property, to show that keys reach settable properties as well as fields.
        /// </summary>
        public float Scale { get; set; } = 1f;

        /// <summary>
        /// The empty body is enough, because loading only looks the method up by name.
        /// </summary>
        public void Poke()
        {
        }
    }

    /// <summary>
    /// The GUID gives each instance its own folder, so tests running at the same time don't
    /// overwrite or delete each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "driftwall-assets-" + Guid.NewGuid().ToString("N"));
    private readonly ComponentRegistry _registry = new ComponentRegistry().Register<Everything>();

    public SceneFileLoaderTests()
    {
        // File.WriteAllText does not create folders, so these must exist before the first Write.
        Directory.CreateDirectory(Path.Combine(_root, "materials"));
        Directory.CreateDirectory(Path.Combine(_root, "wallpapers"));
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Write("materials/Glow.json", """{ "shader": "-brel-/GlowingBorder", "properties": { "_Color": "#FF8000FF", "_BumPower": 0.5 } }""");
        // The inner name equals the file name, which loading a template insists on.
        Write("wallpapers/Dunes.json", """{ "template": { "name": "Dunes", "children": [ { "name": "Sand" } ] } }""");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void Write(string relative, string text) => File.WriteAllText(Path.Combine(_root, relative), text);

    /// <summary>
    /// Builds a new library on each call, so nothing cached carries over; a test about sharing has
    /// to keep one in a local.
    /// </summary>
    private AssetLibrary Library() => new(_root, _registry);

    [Fact]
    public void A_scene_file_sets_every_kind_of_field_and_resolves_forward_references()
    {
        Write("scenes/Main.json", """
            // comments and trailing commas are fine
            {
              "objects": [
                {
                  "name": "Root", "tag": "Player", "layer": 3,
                  "position": [1, 2, 3], "euler": [0, 90, 0], "scale": 2,
                  "components": [
                    {
                      "type": "Everything", "enabled": false,
                      "speed": 1.5, "count": 7, "flag": true, "label": "hi", "mood": "Lively",
                      "offset": [0.5, 0, -1], "tint": "#FF000080",
                      "target": "@Root/Arm/Hand", "targetNode": "@Root/Arm", "partner": "@Root/Arm/Hand:Everything",
                      "items": ["@Root/Arm", "@Root/Arm/Hand"],
                      "curve": { "keys": [[0, 0], [1, 2, 0, 0]], "pre": "PingPong", "post": "PingPong" },
                      "gradient": { "colours": [["#FF0000", 0], ["#0000FF", 1]], "alphas": [[1, 0], [0, 1]] },
                      "material": "Glow", "prefab": "Dunes",
                      "settings": { "sPap": "Dunes", "count": 2 },
                      "weights": [0.25, 0.75],
                      "pokeTarget": "@Root/Arm/Hand:Everything", "pokeOperation": "Poke",
                      "Scale": 3,
                    },
                  ],
                  "children": [
                    { "name": "Arm", "active": false, "children": [ { "name": "Hand", "components": [ { "type": "Everything" } ] } ] },
                  ],
                },
              ],
            }
            """);
        var roots = Library().Scene("Main");

        var root = Assert.Single(roots);
        var e = root.Get<Everything>()!;
        // FindChild paths start below the object they are called on, so the root's name is left
        // out here.
        var hand = root.FindChild("Arm/Hand")!;
        Assert.Equal(("Player", 3), (root.Tag, root.Layer));
        Assert.Equal(new Vector3(1, 2, 3), root.Node.LocalPosition);
        Assert.Equal(90f, root.Node.LocalEuler.Y, 3);
        // A single number for scale applies to all three axes.
        Assert.Equal(new Vector3(2), root.Node.LocalScale);
        Assert.False(root.FindChild("Arm")!.ActiveSelf);
        Assert.False(e.Enabled);
        Assert.Equal((1.5f, 7, true, "hi", Mood.Lively), (e.speed, e.count, e.flag, e.label, e.mood));
        Assert.Equal(new Vector3(0.5f, 0, -1), e.offset);
        // The last two hex digits are alpha: 80 is 128, so alpha is 128 / 255, about 0.502.
        Assert.Equal(new Colour(1, 0, 0, 128 / 255f), e.tint);
        Assert.Same(hand, e.target);
        Assert.Same(root.FindChild("Arm")!.Node, e.targetNode);
        Assert.Same(hand.Get<Everything>(), e.partner);
        Assert.Equal([root.FindChild("Arm")!, hand], e.items);
        // The keys are 0 at time 0 and 2 at time 1; with flat tangents the curve passes halfway
        // between them, at 1.
        Assert.Equal(1f, e.curve!.Evaluate(0.5f), 4);
        Assert.Equal(2f, e.curve.Evaluate(1f), 4);
        // Alpha falls from 1 at time 0 to 0 at time 1, which gives 0.5 in the middle.
        Assert.Equal(0.5f, e.gradient!.Evaluate(0.5f).A, 3);
        Assert.Equal("-brel-/GlowingBorder", e.material!.ShaderName);
        Assert.Equal(0.5f, e.material.GetFloat("_BumPower"));
        Assert.Equal("Dunes", e.prefab!.Name);
        Assert.Equal(("Dunes", 2), (e.settings.sPap, e.settings.count));
        Assert.Equal([0.25f, 0.75f], e.weights);
        Assert.Equal(3f, e.Scale);
    }

    [Fact]
    public void Assets_are_loaded_once_and_shared()
    {
        // One library serves all the calls, since identity only holds within a single instance.
        var library = Library();
        Assert.Same(library.Material("Glow"), library.Material("Glow"));
        Assert.Same(library.Template("Dunes"), library.Template("Dunes"));
        // Asking the library directly for an unknown name gives null, whereas a scene that names a
        // missing material fails to load.
        Assert.Null(library.Material("Nope"));
    }

    /// <summary>
    /// Each row holds a scene and a fragment its error must contain. The full form is file, line,
    /// object path, then ":Type" and ".field" where they apply. The cut-off text is 32 characters
    /// long, so its error points at column 33, one past the end.
    /// </summary>
    public static TheoryData<string, string> BrokenScenes => new()
    {
        { """{ "objects": [ { "name": "Root", "components": [ { "type": "Everything", "speeed": 1 } ] } ] }""", "assets/scenes/Bad.json:1: Root:Everything: unknown field 'speeed' of Everything" },
        { """{ "objects": [ { "name": "Root", "components": [ { "type": "Wobble" } ] } ] }""", "assets/scenes/Bad.json:1: Root: unknown component type 'Wobble'" },
        { """{ "objects": [ { "name": "Root", "colour": "red" } ] }""", "assets/scenes/Bad.json:1: Root: unknown object key 'colour'" },
        { """{ "objects": [ { "name": "Root", "components": [ { "type": "Everything", "target": "@Root/Missing" } ] } ] }""", "assets/scenes/Bad.json:1: Root:Everything.target: no object at 'Root/Missing' in this file" },
        { """{ "objects": [ { "name": "Root", "components": [ { "type": "Everything", "material": "Chrome" } ] } ] }""", "assets/scenes/Bad.json:1: Root:Everything.material: no material asset named 'Chrome'" },
        { """{ "objects": [ { "name": "Root", "components": [ { "type": "Everything", "material": "../../../etc/passwd" } ] } ] }""", "is not an asset name" },
        { """{ "objects": [ { "name": "Root", "components": [ { "type": "Everything", "count": 1.5 } ] } ] }""", "Root:Everything.count: wants a whole number" },
        { """{ "objects": [ { "name": "Root", "components": [ { "type": "Everything", "mood": "Grumpy" } ] } ] }""", "Root:Everything.mood: wants one of Calm, Lively" },
        { """{ "objects": [ { "name": "Root", "children": [ { "name": "A" }, { "name": "A" } ] } ] }""", "Root/A: two children of one object have this name" },
        { """{ "objects": [ { "name": "Root" """, "assets/scenes/Bad.json:1: column 33: not valid JSON" },
        { """{ "objects": [ { "name": "Root", "components": [ { "type": "Everything", "prefab": "Loop" } ] } ] }""", "template 'Loop' refers back to itself" },
        { """{ "objects": [ { "name": "Root", "components": [ { "type": "Everything", "pokeTarget": "@Root:Everything", "pokeOperation": "Pokee" } ] } ] }""", "Root:Everything.pokeOperation: Everything on 'Root' has no public operation 'Pokee'" },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void A_broken_scene_fails_with_one_line_naming_the_file_and_the_place(string text, string expected)
    {
        // Loop and Loop2 name each other as prefab, so loading either one comes back to itself.
        // They are written for every row, but only the row that uses "Loop" reaches them.
        Write("wallpapers/Loop.json", """{ "template": { "name": "Loop", "components": [ { "type": "Everything", "prefab": "Loop2" } ] } }""");
        Write("wallpapers/Loop2.json", """{ "template": { "name": "Loop2", "components": [ { "type": "Everything", "prefab": "Loop" } ] } }""");
        Write("scenes/Bad.json", text);
        var error = Assert.Throws<SceneFileException>(() => Library().Scene("Bad"));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error.Message);
    }

    /// <summary>
    /// "a/../../b" starts inside the folder but ends one level above it, so checking only the start
    /// of a name would miss it. Subfolders, spaces and hyphens stay allowed.
    /// </summary>
    [Theory]
    [InlineData("../outside", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a/../../b", false)]
    [InlineData("C:\\x", false)]
    [InlineData("sub/Glow", true)]
    [InlineData("Sea Glass-2", true)]
    public void Asset_names_that_could_leave_the_folder_are_refused(string name, bool safe) =>
        Assert.Equal(safe, AssetLibrary.IsSafeName(name));

    [Fact]
    public void A_template_must_carry_its_file_name()
    {
        Write("wallpapers/Other.json", """{ "template": { "name": "Renamed" } }""");
        var error = Assert.Throws<SceneFileException>(() => Library().Template("Other"));
        Assert.Contains("must match its file name", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_loaded_template_instantiates_and_runs()
    {
        var world = Worlds.New();
        // Instantiate places a copy in the world under the template's own name, with no suffix, so
        // the path "Dunes/Sand" finds its child.
        var copy = world.Instantiate(Library().Template("Dunes")!);
        world.Step(Worlds.Dt);
        Assert.Equal("Dunes", copy.Name);
        Assert.NotNull(world.Find("Dunes/Sand"));
    }
}
