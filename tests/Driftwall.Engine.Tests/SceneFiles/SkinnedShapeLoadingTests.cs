/*
 * Checks skinned shapes in template files, where a "shape" entry on a SkinnedMeshDrawer makes the
 * mesh, the weights and a set of bone objects during loading. Load wraps a drawer's JSON in a
 * small template with a single Tube object, so each test supplies only the part it varies. The
 * tests cover bone names and rest places, baking at rest and with one bone moved, copies that own
 * their bones, and the errors for bad shapes.
 */
using System.Numerics;

namespace Driftwall.Engine.Tests.SceneFiles;

public sealed class SkinnedShapeLoadingTests
{
    /// <summary>Holds a bone reference, to show that paths to made bones resolve like written ones.</summary>
    public sealed class BoneHolder : Component
    {
        public Node? bone;
    }

    /// <summary>
    /// Finds nothing and generates nothing, so a shape that loads here cannot have come from the
    /// asset source.
    /// </summary>
    private sealed class NoAssets : IAssetSource
    {
        public object? Find(Type kind, string name) => null;

        public Mesh? Generate(string generator, IReadOnlyDictionary<string, float> settings) => null;
    }

    private static readonly ComponentRegistry Registry =
        new ComponentRegistry().Register<SkinnedMeshDrawer>().Register<MeshDrawer>().Register<BoneHolder>();

    /// <summary>
    /// In this raw string, single braces are plain JSON and only double braces insert a value. The
    /// extra and children texts follow other entries, so each must begin with its own comma.
    /// </summary>
    private static SceneObject Load(string drawer, string extra = "", string children = "") =>
        new SceneFileLoader(Registry, new NoAssets()).LoadTemplate("Test.json", $$"""
            { "template": { "name": "Root", "children": [ { "name": "Tube",
                "components": [ { "type": "MeshDrawer" }, {{drawer}} {{extra}} ]
                {{children}} } ] } }
            """);

    /// <summary>
    /// Three bone rings of four sides give 12 bones, Bone0 to Bone11; the count and the last name
    /// are repeated in the test below.
    /// </summary>
    private const string Tube = """{ "type": "SkinnedMeshDrawer", "shape": { "generator": "skinned tube", "radius": 0.4, "height": 6, "rings": 12, "sides": 10, "boneRings": 3, "boneSides": 4 } }""";

    [Fact]
    public void A_shape_makes_named_bones_at_their_rest_places_and_a_rig_that_rests_undeformed()
    {
        // Bone11 appears nowhere in the file as an object, so the reference can resolve only once
        // the shape has made its bones.
        var root = Load(Tube, """, { "type": "BoneHolder", "bone": "@Root/Tube/Bone11" }""");
        var tube = root.FindChild("Tube")!;
        var drawer = tube.Get<SkinnedMeshDrawer>()!;
        // The arguments repeat the settings in the Tube text, in the order radius, height, rings,
        // sides, boneRings, boneSides, and must change along with it.
        var expected = MeshGenerators.SkinnedTube(0.4f, 6, 12, 10, 3, 4);

        Assert.Equal(12, drawer.Bones.Length);
        for (int i = 0; i < 12; i++)
        {
            Assert.Same(drawer.Bones[i], tube.FindChild("Bone" + i)!.Node);
            Assert.Equal(expected.BonePositions[i], drawer.Bones[i].LocalPosition);
        }
        Assert.Same(drawer.Bones[11], tube.Get<BoneHolder>()!.bone);
        Assert.Equal(expected.Mesh.VertexCount, drawer.Weights.Length);
        // The MeshDrawer in the template names no mesh; it receives the very mesh the shape made.
        Assert.Same(drawer.SharedMesh, tube.Get<MeshDrawer>()!.SharedMesh);

        // Placed away from the origin and turned, the rest pose must still bake to the rest mesh.
        var world = new World();
        tube.Node.LocalPosition = new Vector3(3, -2, 7);
        tube.Node.LocalEuler = new Vector3(10, 40, 0);
        world.Attach(root);
        // Bake writes into the mesh it is given, so a clone keeps SharedMesh as the rest pose to
        // compare with.
        var baked = drawer.SharedMesh!.Clone();
        drawer.Bake(baked);
        for (int i = 0; i < baked.VertexCount; i++)
        {
            Assert.True(Vector3.Distance(drawer.SharedMesh.Vertices[i], baked.Vertices[i]) < 1e-4f, $"vertex {i} moved at rest");
        }

        // Pushing one bone outwards pushes the vertices it holds and no others.
        var bone = drawer.Bones[5];
        // Clearing Y leaves the direction straight out from the tube's axis, and scaling the unit
        // vector moves the bone by exactly 0.5.
        bone.LocalPosition += Vector3.Normalize(bone.LocalPosition with { Y = 0 }) * 0.5f;
        drawer.Bake(baked);
        for (int i = 0; i < baked.VertexCount; i++)
        {
            var w = drawer.Weights[i];
            // A vertex can list bone 5 in any of four slots, so their weights are added up. It
            // should move by that share of the push: a pull of 0.25 gives 0.125, and a pull of 0
            // gives no movement.
            float pull = (w.Bone0 == 5 ? w.Weight0 : 0) + (w.Bone1 == 5 ? w.Weight1 : 0) + (w.Bone2 == 5 ? w.Weight2 : 0) + (w.Bone3 == 5 ? w.Weight3 : 0);
            float moved = Vector3.Distance(drawer.SharedMesh.Vertices[i], baked.Vertices[i]);
            Assert.True(float.Abs(moved - pull * 0.5f) < 1e-3f, $"vertex {i} moved {moved}, pull {pull}");
        }
    }

    [Fact]
    public void A_copy_of_a_shaped_template_skins_with_its_own_bones()
    {
        var world = new World();
        var copy = world.Instantiate(Load(Tube));
        var drawer = copy.FindChild("Tube")!.Get<SkinnedMeshDrawer>()!;
        // If a copy kept the template's bone references, their parent would be the template's Tube
        // and not the copy's.
        Assert.All(drawer.Bones, b => Assert.Same(copy.FindChild("Tube")!.Node, b.Parent));
    }

    /// <summary>
    /// The columns are a label, the drawer, extra children and the expected message. The sheet asks
    /// for 100 by 100, or 10000 bones, against a limit of 4096. The last row clashes because the
    /// tube already makes a Bone3.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        { "unknown shape", """{ "type": "SkinnedMeshDrawer", "shape": { "generator": "skinned rope" } }""", "", "no skinned shape named 'skinned rope'" },
        { "unknown setting", """{ "type": "SkinnedMeshDrawer", "shape": { "generator": "skinned tube", "length": 6 } }""", "", "unknown setting 'length'" },
        { "not a number", """{ "type": "SkinnedMeshDrawer", "shape": { "generator": "skinned sheet", "width": "wide" } }""", "", "must be a number" },
        { "bones given twice", """{ "type": "SkinnedMeshDrawer", "shape": { "generator": "skinned sheet" }, "Bones": [] }""", "", "leave it out" },
        { "too many bones", """{ "type": "SkinnedMeshDrawer", "shape": { "generator": "skinned sheet", "bonesX": 100, "bonesZ": 100 } }""", "", "more than 4096 bones" },
        { "a digit too many", """{ "type": "SkinnedMeshDrawer", "shape": { "generator": "skinned tube", "rings": 40000, "sides": 40000 } }""", "", "vertices" },
        { "a child takes a bone's name", Tube, """, "children": [ { "name": "Bone3" } ]""", "two children of one object have this name" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_shape_is_a_load_error_that_names_the_place(string why, string drawer, string children, string message)
    {
        var e = Assert.Throws<SceneFileException>(() => Load(drawer, children: children));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Contains("Test.json", e.Message, StringComparison.Ordinal);
        // The label is shown only on failure, to tell which row broke.
        Assert.True(e.Message.Contains("Root/Tube", StringComparison.Ordinal), why);
    }
}
