/*
 * Checks that what SceneFileWriter writes can be read back by SceneFileLoader with nothing lost,
 * and that what could not be read back is refused with an error naming the place. Most tests go
 * through Load, which parses template text, and Write, which turns a tree into text. Both use the
 * one _library, so an asset read twice is the same instance and can be compared by identity.
 * AssertSameTree walks two trees side by side and leaves the comparison of single values to Same.
 * The skinned shape tests keep a writer of their own, because it has to remember the shapes before
 * it writes.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Driftwall.Engine;

namespace Driftwall.Engine.Tests.SceneFiles;

public sealed class SceneFileWriterTests : IDisposable
{
    public enum Mood
    {
        Calm,
        Lively,
    }

    public sealed class Settings
    {
        public string sPap = "";
        /// <summary>
        /// Starts at 1, and the Rich text leaves it out, so the round trip also shows that an unset
        /// nested field keeps its default.
        /// </summary>
        public int count = 1;
        public Vector2 size;
    }

    /// <summary>
    /// The writer leaves out members that equal those of a newly made component, so the defaults
    /// below decide what appears in the text.
    /// </summary>
    public sealed class Everything : Component
    {
        public float speed = 1f;
        public int count;
        /// <summary>
        /// Given 12345678901 in Rich, beyond the int limit of 2147483647, so a path through 32 bits
        /// would show up.
        /// </summary>
        public long big;
        public bool flag;
        public string label = "";
        public Mood mood;
        public Vector3 offset;
        /// <summary>
        /// Set explicitly because a default Quaternion is all zeros, which is not a rotation.
        /// </summary>
        public Quaternion turn = Quaternion.Identity;
        public Colour tint = new(1, 1, 1, 1);
        public SceneObject? target;
        public Node? targetNode;
        public Everything? partner;
        /// <summary>
        /// Declared as the base type, so only the ":MeshDrawer" ending of the reference says which
        /// component on the object is meant.
        /// </summary>
        public Component? anyComponent;
        public List<SceneObject> items = new();
        public Node[] nodes = [];
        public Curve? curve;
        public Gradient? gradient;
        public Material? material;
        public SceneObject? prefab;
        public Settings settings = new();
        public float[] weights = [];
        public Mesh? mesh;

        public float Scale { get; set; } = 1f;
    }

    private readonly string _root = Path.Combine(Path.GetTempPath(), "driftwall-writer-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A component type missing from this list cannot be written; the Probe row in Unwritable
    /// relies on Probe staying out.
    /// </summary>
    private readonly ComponentRegistry _registry = new ComponentRegistry().Register<Everything>().Register<MeshDrawer>().Register<SkinnedMeshDrawer>();
    /// <summary>
    /// Shared by Load and Write. With a library for each, the materials and meshes would be
    /// different instances and the identity checks would fail.
    /// </summary>
    private readonly AssetLibrary _library;

    public SceneFileWriterTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "materials"));
        Directory.CreateDirectory(Path.Combine(_root, "wallpapers"));
        File.WriteAllText(Path.Combine(_root, "materials/Glow.json"), """{ "shader": "Glow", "properties": { "_Color": "#FF8000FF" } }""");
        File.WriteAllText(Path.Combine(_root, "materials/Rock.json"), """{ "shader": "Diffuse" }""");
        File.WriteAllText(Path.Combine(_root, "wallpapers/Dunes.json"), """{ "template": { "name": "Dunes" } }""");
        _library = new AssetLibrary(_root, _registry);
        // A setting that is absent falls back to the default. The size of 1 has to give the same
        // mesh as MeshGenerators.Cube() without arguments, or the mesh built in code would not be
        // recognised as "cube".
        _library.Generators["cube"] = s => MeshGenerators.Cube(s.TryGetValue("size", out var v) ? v : 1f);
        _library.Generators["sphere"] = s => MeshGenerators.Sphere(s.TryGetValue("radius", out var v) ? v : 0.5f);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The text goes straight to the loader, with no file on disk behind the name.
    /// </summary>
    private SceneObject Load(string text) => new SceneFileLoader(_registry, _library).LoadTemplate("t.json", text);

    /// <summary>
    /// Makes a new writer each time, so it has no remembered skinned shapes.
    /// </summary>
    private string Write(SceneObject root) => new SceneFileWriter(_registry, _library).WriteTemplate(root, "out.json");

    /// <summary>
    /// Values chosen to be hard to carry through text: escaped quotes, 0.1, which binary floats
    /// cannot hold exactly, a number too big for int, a quaternion and uneven scales. It also uses
    /// both ways to name a mesh, the plain "cube" and an object with a generator and its settings.
    /// </summary>
    private const string Rich = """
        { "template": {
          "name": "Rig", "tag": "Player", "layer": 3, "position": [1, 2.5, -3], "euler": [10, 90, 33.25], "scale": [1, 2, 3],
          "components": [
            { "type": "Everything", "enabled": false,
              "speed": 0.1, "count": -7, "big": 12345678901, "flag": true, "label": "a \"quoted\" text", "mood": "Lively",
              "offset": [0.5, 0, -1], "turn": [0, 0.70710677, 0, 0.70710677], "tint": [0.3, 0.2, 0.1, 0.5],
              "target": "@Rig/Arm/Hand", "targetNode": "@Rig/Arm", "partner": "@Rig/Arm/Hand:Everything",
              "anyComponent": "@Rig/Arm/Hand:MeshDrawer",
              "items": ["@Rig/Arm", "@Rig/Arm/Hand"], "nodes": ["@Rig", "@Rig/Arm/Hand"],
              "curve": { "keys": [[0, 0], [1, 2, 0.5, -0.5]], "pre": "PingPong" },
              "gradient": { "colours": [["#FF0000", 0], ["#0000FF", 1]], "alphas": [[1, 0], [0.25, 1]] },
              "material": "Glow", "prefab": "Dunes",
              "settings": { "sPap": "Dunes", "size": [2, 3] },
              "weights": [0.25, 0.75], "mesh": { "generator": "sphere", "radius": 2 }, "Scale": 3 }
          ],
          "children": [
            { "name": "Arm", "active": false, "scale": 0.5, "children": [
              { "name": "Hand", "components": [
                { "type": "Everything", "tint": "#FF000080" },
                { "type": "MeshDrawer", "SharedMesh": "cube", "Materials": ["Glow", "Rock"] } ] } ] },
            { "name": "Empty" }
          ] } }
        """;

    [Fact]
    public void Load_write_load_gives_the_same_tree_and_field_values()
    {
        var original = Load(Rich);
        var text = Write(original);
        var again = Load(text);

        AssertSameTree(original, again, original, again);
        // Writing the reloaded tree must give identical text. This catches small drift that the
        // tolerances in AssertSameTree would let through.
        Assert.Equal(text, Write(again));
    }

    [Fact]
    public void Assets_read_back_as_the_very_same_shared_assets()
    {
        var again = Load(Write(Load(Rich)));
        var e = again.Get<Everything>()!;
        Assert.Same(_library.Material("Glow"), e.material);
        Assert.Same(_library.Template("Dunes"), e.prefab);
        // The dictionary is a new one, so this holds only if the library finds meshes by generator
        // name and setting values.
        Assert.Same(_library.Generate("sphere", new Dictionary<string, float> { ["radius"] = 2 }), e.mesh);
        // The plain string "cube" in the file counts as the generator with no settings.
        Assert.Same(_library.Generate("cube", new Dictionary<string, float>()), again.FindChild("Arm/Hand")!.Get<MeshDrawer>()!.SharedMesh);
    }

    [Fact]
    public void Only_what_differs_from_a_new_component_is_written()
    {
        var root = Load("""{ "template": { "name": "Bare", "components": [ { "type": "Everything" }, { "type": "MeshDrawer", "Materials": ["Glow"] } ] } }""");
        var text = Write(root);
        // A raw string takes its line ends from the source file, so "\r" is removed to let the
        // test pass when the source was checked out with Windows line ends. The blank last line
        // stands for the newline that ends the written text.
        Assert.Equal("""
            {
              "template": {
                "name": "Bare",
                "components": [
                  { "type": "Everything" },
                  {
                    "type": "MeshDrawer",
                    "Materials": ["Glow"]
                  }
                ]
              }
            }

            """.Replace("\r", "", StringComparison.Ordinal), text);
    }

    /// <summary>
    /// This mesh does not come from _library, so the writer cannot know it by identity and has to
    /// match it against what the generators produce.
    /// </summary>
    [Fact]
    public void A_mesh_built_in_code_is_named_by_the_generator_that_makes_the_same_mesh()
    {
        var root = new SceneObject("Root");
        root.Add(new MeshDrawer { SharedMesh = MeshGenerators.Cube() });
        Assert.Contains("\"SharedMesh\": \"cube\"", Write(root), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row pairs the expected error fragment with an action that spoils a good tree in one
    /// way. The second "Glow" material has a valid asset name but is another instance; written by
    /// name, it would be read back as the library's material. NaN is refused because JSON has no
    /// number for it.
    /// </summary>
    public static TheoryData<string, Action<SceneObject, AssetLibrary>> Unwritable => new()
    {
        { "Root:Everything.mesh: mesh 'wobbly' was not made by a mesh generator", (r, _) => r.Get<Everything>()!.mesh = new Mesh("wobbly") { Vertices = [new Vector3(1, 2, 3)] } },
        { "Root:Everything.targetNode: 'Elsewhere' is outside the tree being written", (r, _) => r.Get<Everything>()!.targetNode = new SceneObject("Elsewhere").Node },
        { "Root:Everything.material: the material has no asset name", (r, _) => r.Get<Everything>()!.material = new Material("Glow", "") },
        { "Root:Everything.material: the material 'Glow' is not the asset of that name", (r, _) => r.Get<Everything>()!.material = new Material("Glow", "Glow") },
        { "Root/A: two children of one object have this name", (r, _) => { new SceneObject("A").Node.SetParent(r.Node, false); new SceneObject("A").Node.SetParent(r.Node, false); } },
        { "Root:Probe: component type Probe is not registered", (r, _) => r.Add(new Probe()) },
        { "Root:Everything.speed: a number that is not finite", (r, _) => r.Get<Everything>()!.speed = float.NaN },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void What_the_loader_could_not_read_back_is_an_error_naming_the_object_and_field(string expected, Action<SceneObject, AssetLibrary> spoil)
    {
        var root = new SceneObject("Root");
        // Added before the row's action runs, because most of the rows reach for this component.
        root.Add(new Everything());
        spoil(root, _library);
        var error = Assert.Throws<SceneFileException>(() => Write(root));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void References_to_removed_objects_are_written_as_null_and_the_file_loads()
    {
        var world = Worlds.New();
        var root = world.Attach(Load("""
            { "template": { "name": "Root", "components": [ { "type": "Everything", "target": "@Root/Gone", "nodes": ["@Root/Gone", "@Root/Kept"] } ],
              "children": [ { "name": "Gone" }, { "name": "Kept" } ] } }
            """));
        // Removes the object at once, so the component still refers to a destroyed object when
        // Write runs.
        world.DestroyNow(root.FindChild("Gone")!);

        var again = Load(Write(root));

        var e = again.Get<Everything>()!;
        Assert.Null(e.target);
        // A removed entry becomes null in its place instead of being dropped, so Kept stays at
        // index 1.
        Assert.Equal(2, e.nodes.Length);
        Assert.Null(e.nodes[0]);
        Assert.Same(again.FindChild("Kept")!.Node, e.nodes[1]);
        Assert.Null(again.FindChild("Gone"));
    }

    [Fact]
    public void A_tree_held_under_another_object_is_written_with_paths_from_its_own_root()
    {
        var holder = new SceneObject("Holder");
        var root = Load("""{ "template": { "name": "Root", "components": [ { "type": "Everything", "target": "@Root/Child" } ], "children": [ { "name": "Child" } ] } }""");
        // Under Holder, a path taken from the very top would begin with "Holder" and match nothing
        // once the file is loaded alone.
        root.Node.SetParent(holder.Node, false);
        Assert.Contains("\"target\": \"@Root/Child\"", Write(root), StringComparison.Ordinal);
    }

    [Fact]
    public void Sibling_names_are_made_unique_so_every_path_names_one_object()
    {
        var root = new SceneObject("Root");
        // The first "Cube" keeps its name. The second cannot become "Cube (2)", which its later
        // sibling already has, so it becomes "Cube (3)", and the last one takes "Cube (4)". Two
        // objects are renamed, and the order of the children stays as it was.
        foreach (var name in new[] { "Cube", "Cube", "Cube (2)", "Cube", "Other" })
        {
            new SceneObject(name).Node.SetParent(root.Node, false);
        }
        Assert.Equal(2, SceneFileWriter.MakeSiblingNamesUnique(root));
        Assert.Equal(["Cube", "Cube (3)", "Cube (2)", "Cube (4)", "Other"], root.Node.Children.Select(n => n.Object.Name));
        // No assert is needed: loading throws if two siblings still share a name.
        Load(Write(root));
    }

    /// <summary>
    /// Three bone rings of two sides make six bones, Bone0 to Bone5, next to the written child Tip.
    /// The MeshDrawer names no mesh, because the shape supplies it.
    /// </summary>
    private const string Shaped = """
        { "template": { "name": "Reed", "components": [
            { "type": "MeshDrawer", "Materials": ["Glow"] },
            { "type": "SkinnedMeshDrawer", "shape": { "generator": "skinned tube", "height": 4, "boneRings": 3, "boneSides": 2 } } ],
          "children": [ { "name": "Tip" } ] } }
        """;

    [Fact]
    public void A_skinned_shape_is_written_back_as_the_shape_and_its_bones_are_made_afresh()
    {
        var writer = new SceneFileWriter(_registry, _library);
        var reed = Load(Shaped);
        // Has to come before writing and on the same writer: the tree holds only the finished mesh
        // and bones, while the text holds the shape they were made from.
        writer.RememberSkinnedShapes(reed, Shaped);

        var text = writer.WriteTemplate(reed);
        var again = Load(text);

        Assert.Contains("\"generator\": \"skinned tube\"", text, StringComparison.Ordinal);
        // The shape makes its bones again on load, so bones written as children would clash with
        // them by name.
        Assert.DoesNotContain("Bone0", text, StringComparison.Ordinal);
        Assert.DoesNotContain("SharedMesh", text, StringComparison.Ordinal);
        Assert.Equal(reed.Node.Children.Select(n => n.Object.Name), again.Node.Children.Select(n => n.Object.Name));
        Assert.Equal(reed.Get<SkinnedMeshDrawer>()!.Bones.Length, again.Get<SkinnedMeshDrawer>()!.Bones.Length);
        Assert.NotNull(again.Get<MeshDrawer>()!.SharedMesh);
    }

    [Fact]
    public void A_bone_changed_after_its_shape_made_it_cannot_be_written()
    {
        var writer = new SceneFileWriter(_registry, _library);
        var reed = Load(Shaped);
        writer.RememberSkinnedShapes(reed, Shaped);
        // Moved after the shapes were remembered. The file would hold only the shape, so the new
        // position would be lost on reading; the writer therefore reports an error.
        reed.FindChild("Bone2")!.Node.LocalPosition += Vector3.UnitX;

        var error = Assert.Throws<SceneFileException>(() => writer.WriteTemplate(reed));
        Assert.Contains("Reed/Bone2: a bone made by the skinned shape was moved", error.Message, StringComparison.Ordinal);
    }

    // ---------------------------------------------------------------- comparing trees

    private static void AssertSameTree(SceneObject a, SceneObject b, SceneObject rootA, SceneObject rootB)
    {
        // Children and components are paired by index, so order counts. Both roots are passed down
        // unchanged, so that a reference found at any depth is judged against the whole tree.
        var where = a.Path;
        Assert.Equal((a.Name, a.ActiveSelf, a.Tag, a.Layer), (b.Name, b.ActiveSelf, b.Tag, b.Layer));
        Assert.True(Vector3.Distance(a.Node.LocalPosition, b.Node.LocalPosition) < 1e-6f, where);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(float.Abs(Quaternion.Dot(a.Node.LocalRotation, b.Node.LocalRotation)) > 0.999999f, where);
        Assert.True(Vector3.Distance(a.Node.LocalScale, b.Node.LocalScale) < 1e-6f, where);
        // Also proves that both lists have the same length and types, which the loop below needs
        // to index b.
        Assert.Equal(a.Components.Select(c => (c.GetType(), c.Enabled)), b.Components.Select(c => (c.GetType(), c.Enabled)));
        for (var i = 0; i < a.Components.Count; i++)
        {
            foreach (var field in a.Components[i].GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                // Same chooses by runtime type: plain numbers must be exactly equal, whereas the
                // transform checks above allow a small error.
                Assert.True(Same(field.GetValue(a.Components[i]), field.GetValue(b.Components[i]), rootA, rootB), $"{where}:{field.Name}");
            }
            // SetMethod is null for a read-only property, and comparing with true leaves those out
            // along with private setters.
            foreach (var property in a.Components[i].GetType().GetProperties(BindingFlags.Instance | BindingFlags.Public).Where(p => p.SetMethod?.IsPublic == true))
            {
                Assert.True(Same(property.GetValue(a.Components[i]), property.GetValue(b.Components[i]), rootA, rootB), $"{where}:{property.Name}");
            }
        }
        // Checked first, so that GetChild(i) below is valid on both sides.
        Assert.Equal(a.Node.ChildCount, b.Node.ChildCount);
        for (var i = 0; i < a.Node.ChildCount; i++)
        {
            AssertSameTree(a.Node.GetChild(i).Object, b.Node.GetChild(i).Object, rootA, rootB);
        }
    }

    /// <summary>References inside the tree match by path; assets by identity; everything else by value.</summary>
    private static bool Same(object? x, object? y, SceneObject rootA, SceneObject rootB) => (x, y) switch
    {
        (null, null) => true,
        (null, _) or (_, null) => false,
        (SceneObject p, SceneObject q) => IsIn(p, rootA) ? IsIn(q, rootB) && p.Path == q.Path : ReferenceEquals(p, q),
        (Node p, Node q) => Same(p.Object, q.Object, rootA, rootB),
        (Component p, Component q) => p.GetType() == q.GetType() && Same(p.Object, q.Object, rootA, rootB),
        (Quaternion p, Quaternion q) => float.Abs(Quaternion.Dot(p, q)) > 0.999999f,
        (Curve p, Curve q) => p.Keys.SequenceEqual(q.Keys) && p.PreWrap == q.PreWrap && p.PostWrap == q.PostWrap,
        (Gradient p, Gradient q) => p.ColourKeys.SequenceEqual(q.ColourKeys) && p.AlphaKeys.SequenceEqual(q.AlphaKeys),
        (Settings p, Settings q) => (p.sPap, p.count, p.size) == (q.sPap, q.count, q.size),
        (Material or Mesh or ImageResource, _) => ReferenceEquals(x, y),
        (IList p, IList q) => p.Count == q.Count && Enumerable.Range(0, p.Count).All(i => Same(p[i], q[i], rootA, rootB)),
        _ => x.Equals(y),
    };

    /// <summary>
    /// Climbs the parents until it meets root or runs out of them. The root counts as inside its
    /// own tree, and anything above it is not looked at.
    /// </summary>
    private static bool IsIn(SceneObject obj, SceneObject root) => obj == root || (obj.Node.Parent is { } parent && IsIn(parent.Object, root));
}
