/*
 * Loads small glTF models through the scene loader and checks the objects, meshes, materials and
 * skins that come out, and the errors for models that must be refused. Most tests go through Load,
 * which wraps a model's name in a one-child template, so the model's nodes are found under
 * "Model/". Loads within a test share the _assets library, which is why meshes and materials can
 * be compared by reference. ModelFolder starts at the fixtures, and tests that build their own
 * models point it elsewhere before loading. Trees are attached to a World before world matrices or
 * ray casts are used.
 */
using System.Numerics;

namespace Driftwall.Engine.Tests.SceneFiles;

/// <summary>
/// Models named by a wallpaper file (<c>"model": "NAME.glb"</c>) become plain objects with the
/// engine's own meshes, materials and skins, mirrored into our left-handed world; a file that
/// names its children after the model's nodes adds to them. Damaged or escaping models fail in
/// one line naming the file, and nothing of them is kept.
/// </summary>
public sealed class ModelImportTests : IDisposable
{
    /// <summary>
    /// Read from beside the test assembly, so the fixtures must be copied to the build output.
    /// </summary>
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "SceneFiles", "fixtures");

    private readonly string _root = Path.Combine(Path.GetTempPath(), "driftwall-models-" + Guid.NewGuid().ToString("N"));
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "driftwall-models-outside-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Loader, writer and library use the same registry, so a component type used in a test's JSON
    /// or expected from a model has to be added here.
    /// </summary>
    private readonly ComponentRegistry _registry = new ComponentRegistry().Register<MeshDrawer>().Register<SkinnedMeshDrawer>().Register<BoxCollider>().Register<BackdropPicture>();
    private readonly AssetLibrary _assets;

    public ModelImportTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "materials"));
        Directory.CreateDirectory(Path.Combine(_root, "textures"));
        Directory.CreateDirectory(_outside);
        File.WriteAllText(Path.Combine(_root, "materials", "Swatch.json"), """{ "shader": "Driftwall/Diffuse", "properties": { "_Color": "#336699" } }""");
        _assets = new AssetLibrary(_root, _registry) { ModelFolder = Fixtures };
    }

    public void Dispose()
    {
        Directory.Delete(_root, recursive: true);
        Directory.Delete(_outside, recursive: true);
    }

    /// <summary>
    /// With two dollar signs, double braces insert a value and single braces are plain JSON. The
    /// children text is pasted straight after the model's name, so it must start with a comma. The
    /// model stands on the first line of the text, which is the line that the error test expects.
    /// </summary>
    private SceneObject Load(string model, string children = "") =>
        new SceneFileLoader(_registry, _assets).LoadTemplate("wallpapers/Test.json", $$"""
            { "template": { "name": "Test", "children": [ { "name": "Model", "model": "{{model}}" {{children}} } ] } }
            """);

    /// <summary>
    /// Mirroring, rotation and skinning leave small rounding errors, so points are compared by
    /// distance and not for equality.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void A_triangle_is_mirrored_into_our_world_and_gets_normals_and_a_plain_material()
    {
        // "Model" is the object from Load's template, and "Triangle" is the node inside the file.
        var node = Load("triangle.gltf").FindChild("Model/Triangle")!;
        var drawer = node.Get<MeshDrawer>()!;
        var mesh = drawer.SharedMesh!;

        Assert.Equal(3, mesh.VertexCount);
        // x is mirrored: the file's (1, 0, 0) is our (-1, 0, 0); the front stays the front, now clockwise.
        Assert.Equal([0, 2, 1], mesh.Triangles);
        Near(new Vector3(-1, 0, 0), mesh.Vertices[1], "vertex 1");
        // The file gave no normals; the face's own normal, along z, is made for it.
        foreach (var n in mesh.Normals)
        {
            Assert.Equal(1f, float.Abs(n.Z), 3);
        }
        var material = Assert.Single(drawer.Materials);
        Assert.Equal("Driftwall/Diffuse", material!.ShaderName);
    }

    [Fact]
    public void A_textured_cube_brings_its_place_its_colour_and_its_decoded_picture()
    {
        var cube = Load("textured-cube.glb").FindChild("Model/Cube")!;
        var drawer = cube.Get<MeshDrawer>()!;

        // With x mirrored, -2 here stands for 2 in the file; y and z are unchanged.
        Near(new Vector3(-2, 1, 0), cube.Node.LocalPosition, "position");
        // Six faces with four corners each give 24 vertices, so corners are not shared between
        // faces; two triangles a face give 6 × 2 × 3 = 36 indices.
        Assert.Equal(24, drawer.SharedMesh!.VertexCount);
        Assert.Equal(36, drawer.SharedMesh.Triangles.Length);
        var material = drawer.Material!;
        // The model's file name goes in front of the material's own name.
        Assert.Equal("textured-cube.glb/Crate", material.Name);
        Assert.Equal(0.9f, material.Colour.G, 3);
        var picture = Assert.IsType<Texture>(material.MainTexture);
        Assert.Equal((2, 2), (picture.Width, picture.Height));
        // Four bytes a pixel, in the order red, green, blue, alpha: the first pixel is opaque red
        // and the second opaque green.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 255, 0, 255 }, picture.Pixels![..8]);

        // A model is an asset: a second wallpaper naming it shares its meshes and materials.
        var again = Load("textured-cube.glb").FindChild("Model/Cube")!.Get<MeshDrawer>()!;
        Assert.Same(drawer.SharedMesh, again.SharedMesh);
        Assert.Same(material, again.Material);
    }

    [Fact]
    public void Two_parts_become_two_sub_meshes_and_the_node_tree_keeps_its_poses()
    {
        var root = Load("two-parts.gltf");
        var rock = root.FindChild("Model/Base")!;
        var top = root.FindChild("Model/Base/Top")!;
        var mesh = rock.Get<MeshDrawer>()!.SharedMesh!;

        Assert.Equal(2, mesh.SubMeshCount);
        // Three indices make a triangle, so the first part has two triangles and the second has
        // one.
        Assert.Equal(6, mesh.GetTriangles(0).Length);
        Assert.Equal(3, mesh.GetTriangles(1).Length);
        // One material for each sub-mesh, in the same order: Stone goes with sub-mesh 0 and Moss
        // with sub-mesh 1.
        Assert.Equal(["two-parts.gltf/Stone", "two-parts.gltf/Moss"], rock.Get<MeshDrawer>()!.Materials.Select(m => m!.Name));
        // Both nodes use one mesh, so the vertices read from it below serve for Top as well.
        Assert.Same(mesh, top.Get<MeshDrawer>()!.SharedMesh);

        // The file turns Top a quarter round y and lifts it 2: its upper part's corner (1, 1, 0) lands
        // at (0, 3, -1) in the file's world, so at the mirrored (0, 3, -1) in ours.
        new World().Attach(root);
        Near(new Vector3(-1, 1, 0), mesh.Vertices[5], "the corner in the mesh");
        // The turn takes (-1, 1, 0) to (0, 1, -1), and the lift of 2 then gives (0, 3, -1).
        var world = Vector3.Transform(mesh.Vertices[5], top.Node.WorldMatrix);
        Near(new Vector3(0, 3, -1), world, "Top's corner in the world");
    }

    [Fact]
    public void A_skinned_strip_rests_undeformed_and_bends_with_its_own_bone_objects()
    {
        var root = Load("skinned-strip.gltf");
        new World().Attach(root);
        var strip = root.FindChild("Model/Strip")!;
        var drawer = strip.Get<SkinnedMeshDrawer>()!;
        var tip = root.FindChild("Model/Root/Tip")!;

        // The bones must be the very nodes of the loaded objects, in this order; with copies,
        // moving Tip below would bend nothing.
        Assert.Equal([root.FindChild("Model/Root")!.Node, tip.Node], drawer.Bones);
        var rest = drawer.SharedMesh!;
        // Bake writes into the mesh it is given. A clone keeps the shared mesh unchanged as the
        // measure for both loops.
        var baked = rest.Clone();
        // Nothing has moved since loading, so the bones must cancel out and give back each vertex
        // as it was.
        drawer.Bake(baked);
        for (var i = 0; i < rest.VertexCount; i++)
        {
            Near(rest.Vertices[i], baked.Vertices[i], $"vertex {i} at rest");
        }

        // Sliding the tip bone sideways carries the top row all the way and leaves the foot alone.
        tip.Node.LocalPosition += new Vector3(1, 0, 0);
        drawer.Bake(baked);
        for (var i = 0; i < rest.VertexCount; i++)
        {
            // The pull is the tip bone's expected weight by height: 0 up to y = 0.5, one half at y
            // = 1, and 1 from y = 1.5. The bone slides by exactly 1, so the weight is also the
            // shift in x.
            var pull = float.Clamp(rest.Vertices[i].Y - 0.5f, 0, 1);
            Near(rest.Vertices[i] + new Vector3(pull, 0, 0), baked.Vertices[i], $"vertex {i} bent");
        }
    }

    [Fact]
    public void Children_named_after_model_nodes_add_tags_colliders_and_materials_to_them()
    {
        var root = Load("textured-cube.glb", """
            , "children": [ { "name": "Cube", "tag": "CUP", "position": [0, 0, 5],
                "components": [ { "type": "MeshDrawer", "Materials": ["Swatch"] }, { "type": "BoxCollider" } ] } ]
            """);
        var model = root.FindChild("Model")!;
        // A child with the name of a model node is merged into that node; a second object called
        // Cube would fail here.
        var cube = Assert.Single(model.Node.ChildList).Object;

        Assert.Equal("CUP", cube.Tag);
        // The same holds for components: the MeshDrawer in the file changes the imported one. Its
        // material is replaced, while the mesh, which the file does not mention, stays.
        Assert.Single(cube.ComponentList.OfType<MeshDrawer>());
        Assert.Equal("Swatch", cube.Get<MeshDrawer>()!.Material!.Name);
        Assert.Equal(24, cube.Get<MeshDrawer>()!.SharedMesh!.VertexCount);

        // Picking by ray: the collider takes the imported mesh's bounds.
        var world = new World();
        world.Attach(root);
        Assert.True(Colliders.RayCast(world, Rays.Make(new Vector3(0, 0, -10), Vector3.UnitZ), out var hit));
        Assert.Same(cube, hit.Object);
        // The file's position replaces the model's own (-2, 1, 0), where this ray would miss. The
        // near face is at z = 5 - 0.5 = 4.5, and the ray starts at -10, so the distance is 14.5.
        Assert.Equal(14.5f, hit.Distance, 3);
    }

    [Fact]
    public void A_tree_built_from_a_model_writes_back_naming_the_model_meshes_and_materials_and_reads_the_same()
    {
        var root = Load("two-parts.gltf");

        // Writer and loader use the library that made the first tree. That lets the mesh read back
        // be the same instance, which the comparison by reference below asks for.
        var text = new SceneFileWriter(_registry, _assets).WriteTemplate(root, "wallpapers/Test.json");
        var again = new SceneFileLoader(_registry, _assets).LoadTemplate("wallpapers/Test.json", text);

        Assert.Contains("\"model\": \"two-parts.gltf\"", text, StringComparison.Ordinal);
        var before = root.FindChild("Model/Base/Top")!.Get<MeshDrawer>()!;
        var after = again.FindChild("Model/Base/Top")!.Get<MeshDrawer>()!;
        Assert.Same(before.SharedMesh, after.SharedMesh);
        Assert.Equal(before.Materials, after.Materials);
        // The same turn, whichever of its two quaternions the Euler angles come back as.
        Assert.Equal(1f, float.Abs(Quaternion.Dot(before.Node.LocalRotation, after.Node.LocalRotation)), 4);
    }

    /// <summary>
    /// The first two names lead to files that do not hold a readable model. The others find no such
    /// file, have an ending that is not a model's, climb out of the folder, or start at the root.
    /// </summary>
    [Theory]
    [InlineData("cut-short.glb", "cut-short.glb: is not a glTF model")]
    [InlineData("bad-index.gltf", "bad-index.gltf: is not a glTF model")]
    [InlineData("missing.glb", "no model named 'missing.glb'")]
    [InlineData("triangle.obj", "is not a model file name")]
    [InlineData("../triangle.gltf", "points outside")]
    [InlineData("/etc/triangle.gltf", "is an absolute path")]
    public void A_damaged_missing_or_escaping_model_fails_in_one_line_naming_it(string name, string expected)
    {
        var e = Assert.Throws<SceneFileException>(() => Load(name));

        // The parts are the file, the line, the path of the object and the key at fault; the
        // reason follows.
        Assert.StartsWith("wallpapers/Test.json:1: Test/Model model: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
        // Nothing was kept: asking again reads the file again and fails the same way.
        Assert.Equal(e.Message, Assert.Throws<SceneFileException>(() => Load(name)).Message);
    }

    [Fact]
    public void A_link_inside_the_model_folder_that_leads_outside_is_refused()
    {
        var folder = Path.Combine(_root, "models");
        Directory.CreateDirectory(folder);
        // The target is a good model, so the refusal can only come from where the link leads. The
        // plain copy beside it shows that the folder itself can be read.
        File.Copy(Path.Combine(Fixtures, "triangle.gltf"), Path.Combine(_outside, "secret.gltf"));
        File.CreateSymbolicLink(Path.Combine(folder, "linked.gltf"), Path.Combine(_outside, "secret.gltf"));
        File.Copy(Path.Combine(Fixtures, "triangle.gltf"), Path.Combine(folder, "inside.gltf"));
        _assets.ModelFolder = folder;

        var e = Assert.Throws<SceneFileException>(() => Load("linked.gltf"));
        Assert.Contains("is a link that leads outside", e.Message, StringComparison.Ordinal);
        Assert.NotNull(Load("inside.gltf").FindChild("Model/Triangle"));
    }

    [Fact]
    public void A_text_model_reads_its_buffers_only_from_beside_it()
    {
        var folder = Path.Combine(_root, "models");
        Directory.CreateDirectory(folder);
        // Three positions of three 4-byte floats make 36 bytes, in step with the count and both
        // byteLength values in the JSON.
        File.WriteAllBytes(Path.Combine(_outside, "data.bin"), new byte[36]);
        File.WriteAllText(Path.Combine(folder, "reach.gltf"), $$"""
            { "asset": { "version": "2.0" }, "buffers": [ { "uri": "../{{Path.GetFileName(_outside)}}/data.bin", "byteLength": 36 } ],
              "bufferViews": [ { "buffer": 0, "byteLength": 36 } ],
              "accessors": [ { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0,0,0], "max": [0,0,0] } ],
              "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0 } } ] } ], "nodes": [ { "mesh": 0 } ] }
            """);
        _assets.ModelFolder = folder;

        var e = Assert.Throws<SceneFileException>(() => Load("reach.gltf"));
        // The message must be about the path, not about a model that fails to parse.
        Assert.Contains("points outside", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_user_wallpaper_reads_models_and_pictures_from_its_own_folder_only()
    {
        var mine = Path.Combine(_root, "user");
        Directory.CreateDirectory(mine);
        File.Copy(Path.Combine(Fixtures, "two-parts.gltf"), Path.Combine(mine, "rock.gltf"));
        File.Copy(Path.Combine(Fixtures, "blue.jpg"), Path.Combine(mine, "sky.jpg"));
        // The picture is named without its ending, as "sky" for sky.jpg, while a model is named
        // with its ending.
        void Wallpaper(string name, string model) => File.WriteAllText(Path.Combine(mine, name + ".json"), $$"""
            { "template": { "name": "{{name}}", "components": [ { "type": "BackdropPicture", "Picture": "sky" } ],
              "children": [ { "name": "Rock", "model": "{{model}}" } ] } }
            """);
        // One model beside the wallpaper, one reached by climbing out, and one whose name exists
        // only in the library's ModelFolder.
        Wallpaper("Mine", "rock.gltf");
        Wallpaper("Reaching", "../../" + Path.GetFileName(Fixtures) + "/triangle.gltf");
        Wallpaper("Shipped", "triangle.gltf");
        foreach (var name in new[] { "Mine", "Reaching", "Shipped" })
        {
            // Adding must not throw for the two bad wallpapers; their errors are expected from the
            // Template calls below.
            _assets.AddUserTemplate(name, Path.Combine(mine, name + ".json"));
        }

        var template = _assets.Template("Mine")!;
        Assert.Equal(2, template.FindChild("Rock/Base")!.Get<MeshDrawer>()!.SharedMesh!.SubMeshCount);
        var sky = Assert.IsType<Texture>(template.Get<BackdropPicture>()!.Picture);
        // The path shows that the picture came from the user's folder and not from the library's
        // textures.
        Assert.Equal(Path.Combine(mine, "sky.jpg"), sky.FilePath);
        Assert.Equal((8, 8), (sky.Width, sky.Height));

        Assert.Contains("points outside", Assert.Throws<SceneFileException>(() => _assets.Template("Reaching")).Message, StringComparison.Ordinal);
        // The shipped models are the shipped wallpapers' own: a user's file does not read them.
        Assert.Contains("no model named 'triangle.gltf'", Assert.Throws<SceneFileException>(() => _assets.Template("Shipped")).Message, StringComparison.Ordinal);
    }
}
