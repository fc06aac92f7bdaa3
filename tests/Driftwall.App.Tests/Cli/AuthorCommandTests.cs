/*
 * Runs the author command on small wallpaper files and checks what its tools did to the tree, what
 * was printed and what was written. Most tests write a template into a temporary asset folder, run
 * the command through one helper, then load the file again and look at the objects. Two round-trip
 * tests go straight to the loader and writer instead and cover the shipped wallpapers and scenes,
 * with a recursive comparison of fields for the wallpapers. The remaining tests cover runs that
 * must fail without touching a file, and the command as reached from the program's own command
 * line.
 */
using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Geometry;
using Driftwall.Wallpaper;

namespace Driftwall.App.Tests.Cli;

public class AuthorCommandTests
{
    /// <summary>
    /// A temporary asset folder with a GUID in its name, so tests running at once don't share
    /// files. It holds two materials, Sand and Sea, which the tests tell apart by name. Dispose
    /// deletes the whole folder, so hold it in a using.
    /// </summary>
    private sealed class Assets : IDisposable
    {
        public Assets()
        {
            Root = Path.Combine(Path.GetTempPath(), "driftwall-author-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(Root, "wallpapers"));
            Directory.CreateDirectory(Path.Combine(Root, "materials"));
            File.WriteAllText(Path.Combine(Root, "materials/Sand.json"), """{ "shader": "Diffuse" }""");
            File.WriteAllText(Path.Combine(Root, "materials/Sea.json"), """{ "shader": "Diffuse" }""");
        }

        public string Root { get; }

        public string Wallpaper(string name, string text)
        {
            var path = Path.Combine(Root, "wallpapers", name + ".json");
            File.WriteAllText(path, text);
            return path;
        }

        /// <summary>
        /// Reads the template back through an asset library on the same folder, so call it after
        /// the command has run to see what was written.
        /// </summary>
        public SceneObject Load(string name) => Composition.AssetLibrary(Root).Template(name)!;

        public void Dispose() => Directory.Delete(Root, recursive: true);
    }

    /// <summary>
    /// Calls the command in process with its own name put in front, since the argument list it
    /// takes begins with the command name. Both writers are captured, so a test can show stderr
    /// when the exit code is wrong.
    /// </summary>
    private static (int Code, string Out, string Err) Author(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Commands.Run(Commands.Find("author")!, ["author", .. args], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_prune_saved_in_the_template_is_carried_out_once_and_written_back_with_its_flags_cleared()
    {
        using var assets = new Assets();
        var file = assets.Wallpaper("Reef", """
            { "template": { "name": "Reef", "components": [ { "type": "BoneReaper", "find": true, "destroy": true } ],
              "children": [
                { "name": "Spine", "children": [ { "name": "Bone", "children": [ { "name": "Tip" } ] } ] },
                { "name": "Loose" } ] } }
            """);

        var (code, stdout, stderr) = Author(file);

        Assert.True(code == 0, stderr);
        Assert.Contains("ran BoneReaper at Reef: find, destroy", stdout, StringComparison.Ordinal);
        // Before: Reef, Spine, Bone, Tip and Loose. Tip and Loose have no children and go, which
        // leaves 3. The one component is the BoneReaper itself, which stays.
        Assert.Contains("Reef: 5 objects, 1 components before; 3 objects, 1 components after", stdout, StringComparison.Ordinal);
        var reef = assets.Load("Reef");
        // One pass prunes one level: the tip and the loose end go, the bone that lost its tip stays.
        Assert.NotNull(reef.FindChild("Spine/Bone"));
        Assert.Null(reef.FindChild("Spine/Bone/Tip"));
        Assert.Null(reef.FindChild("Loose"));
        var reaper = reef.Get<BoneReaper>()!;
        Assert.False(reaper.find || reaper.destroy);
        // A cleared flag is left out of the written file altogether, so the field name must be
        // gone, not merely set to false.
        Assert.DoesNotContain("\"find\"", File.ReadAllText(file), StringComparison.Ordinal);
    }

    [Fact]
    public void A_sort_fills_the_profile_groups_by_material_and_leaves_the_source_untouched_with_out()
    {
        using var assets = new Assets();
        // The tool's ca1 points at the CamP on the same root object. A and C wear Sand and B wears
        // Sea, so the expected groups are ms1 = A, C and ms2 = B. The material separates them, as
        // the mesh is the same for all three.
        const string Text = """
            { "template": { "name": "Dunes", "components": [
                { "type": "CamP" },
                { "type": "SortMat", "ca1": "@Dunes", "goToArr": true, "goToLists": true, "LisToArr": true } ],
              "children": [
                { "name": "A", "components": [ { "type": "MeshDrawer", "SharedMesh": "cube", "Materials": ["Sand"] } ] },
                { "name": "B", "components": [ { "type": "MeshDrawer", "SharedMesh": "cube", "Materials": ["Sea"] } ] },
                { "name": "C", "components": [ { "type": "MeshDrawer", "SharedMesh": "cube", "Materials": ["Sand"] } ] } ] } }
            """;
        var file = assets.Wallpaper("Dunes", Text);
        var output = Path.Combine(assets.Root, "wallpapers", "Dunes2.json");

        var (code, _, stderr) = Author(file, "--out", output);

        Assert.True(code == 0, stderr);
        // With --out the result goes to the other file, and the source must keep its exact text,
        // flags still set.
        Assert.Equal(Text, File.ReadAllText(file));
        var written = new SceneFileLoader(ComponentTypes.All(), Composition.AssetLibrary(assets.Root)).LoadTemplate("Dunes2.json", File.ReadAllText(output));
        var profile = written.Get<CamP>()!;
        Assert.Equal(["A", "C"], profile.ms1.Select(o => o.Name));
        Assert.Equal(["B"], profile.ms2.Select(o => o.Name));
        // The reference must resolve to the very object in the loaded tree, not to another one
        // that happens to have the same name.
        Assert.Same(written.FindChild("A"), profile.ms1[0]);
        var sort = written.Get<SortMat>()!;
        Assert.False(sort.goToArr || sort.goToLists || sort.LisToArr);
        Assert.Equal(["A", "C"], sort.lGos1.Select(o => o.Name));
    }

    [Fact]
    public void Scattered_cubes_get_names_of_their_own_and_the_file_loads_again()
    {
        using var assets = new Assets();
        var file = assets.Wallpaper("Field", """
            { "template": { "name": "Field", "components": [
              { "type": "ESPRandom", "goRandom": true, "cubesCount": 3, "cubeSizeMin": 1, "cubeSizeMax": 3, "xSize": 4, "ySize": 1, "zSize": 4, "mt1": "Sand", "mt2": "Sea" } ] } }
            """);

        var (code, stdout, stderr) = Author(file);

        Assert.True(code == 0, stderr);
        // Three cubes are made with one name between them: the first keeps Cube and the other two
        // are renamed, hence 2.
        Assert.Contains("renamed 2 object(s)", stdout, StringComparison.Ordinal);
        var field = assets.Load("Field");
        Assert.Equal(["Cube", "Cube (2)", "Cube (3)"], field.Node.Children.Select(n => n.Object.Name));
        Assert.All(field.Node.Children, n => Assert.Equal("cube", n.Object.Get<MeshDrawer>()!.SharedMesh!.Name));
        // The flag is saved as cleared, otherwise the next run would scatter three more cubes.
        Assert.False(field.Get<ESPRandom>()!.goRandom);
    }

    [Fact]
    public void Replaced_tiles_keep_their_material_on_the_model_copies()
    {
        using var assets = new Assets();
        var file = assets.Wallpaper("Hive", """
            { "template": { "name": "Hive", "components": [ { "type": "Remake", "skip": 1, "objInPref": true, "startRemake": true, "newHex": "@Hive/Model" } ],
              "children": [
                { "name": "Model", "active": false, "scale": 2, "components": [ { "type": "MeshDrawer", "SharedMesh": "hex prism", "Materials": ["Sea"] } ] },
                { "name": "T1", "position": [1, 0, 0], "components": [ { "type": "MeshDrawer", "SharedMesh": "cube", "Materials": ["Sand"] } ] },
                { "name": "T2", "position": [2, 0, 0], "components": [ { "type": "MeshDrawer", "SharedMesh": "cube", "Materials": ["Sea"] } ] } ] } }
            """);

        var (code, stdout, stderr) = Author(file);

        // Skip 1 leaves out the tool's own object; the switched-off model is no descendant, so only the tiles are replaced.
        Assert.True(code == 0, stderr);
        // Four objects are Hive, Model, T1 and T2; four components are the Remake and three
        // drawers. Two tiles go and two copies come, so the counts are equal although the tree has
        // changed.
        Assert.Contains("Hive: 4 objects, 4 components before; 4 objects, 4 components after", stdout, StringComparison.Ordinal);
        var hive = assets.Load("Hive");
        // The first child is Model itself, so skipping it leaves the two copies.
        var copies = hive.Node.Children.Skip(1).Select(n => n.Object).ToList();
        Assert.Equal(["Model (2)", "Model (3)"], copies.Select(o => o.Name));
        // Model wears Sea, so Sand on the first copy can only have come from the tile it replaced.
        // The X positions, 1 and 2, come from the tiles in the same way, while the mesh is the
        // model's.
        Assert.Equal(["Sand", "Sea"], copies.Select(o => o.Get<MeshDrawer>()!.Material!.Name));
        Assert.Equal([1f, 2f], copies.Select(o => o.Node.LocalPosition.X));
        Assert.All(copies, o => Assert.Equal("hex prism", o.Get<MeshDrawer>()!.SharedMesh!.Name));
    }

    [Fact]
    public void A_disabled_tool_acts_no_more_than_in_a_running_wallpaper()
    {
        using var assets = new Assets();
        var file = assets.Wallpaper("Still", """
            // kept as written: nothing ran, so nothing is rewritten
            { "template": { "name": "Still", "components": [ { "type": "BoneReaper", "enabled": false, "find": true, "destroy": true } ],
              "children": [ { "name": "Leaf" } ] } }
            """);
        // Compared as bytes, so that the comment at the top of the file counts too: loading and
        // writing the template again would be a rewrite even if the tree stayed the same.
        var before = File.ReadAllBytes(file);

        var (code, stdout, _) = Author(file, "--out", file + ".out");

        Assert.Equal(0, code);
        Assert.Contains("no enabled authoring tool had a command set; nothing written", stdout, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.False(File.Exists(file + ".out"));
        // Run again without --out, where the source itself would be the file to write.
        Assert.Equal(0, Author(file).Code);
        Assert.Equal(before, File.ReadAllBytes(file));
        var still = assets.Load("Still");
        Assert.NotNull(still.FindChild("Leaf"));
        Assert.True(still.Get<BoneReaper>()!.find);
    }

    [Fact]
    public void Every_shipped_wallpaper_writes_back_to_the_same_tree_and_fields()
    {
        var root = AssetFolder.Locate();
        var library = Composition.AssetLibrary(root);
        var registry = ComponentTypes.All();
        var writer = new SceneFileWriter(registry, library);
        foreach (var name in library.Names("wallpapers", ".json"))
        {
            var loader = new SceneFileLoader(registry, library);
            var source = File.ReadAllText(Path.Combine(root, "wallpapers", name + ".json"));
            var original = loader.LoadTemplate(name, source);
            // The writer is handed each tree together with the text it was loaded from before it
            // writes that tree; keep this order for both the first and the second write.
            writer.RememberSkinnedShapes(original, source);
            var text = writer.WriteTemplate(original);
            var loaded = loader.LoadTemplate(name, text);
            writer.RememberSkinnedShapes(loaded, text);
            // Equal text alone proves little: a field the writer drops would be missing from both
            // texts. The field comparison with the first tree catches that.
            Assert.Equal(text, writer.WriteTemplate(loaded));
            AssertSameFields(original, loaded, original, loaded);
        }
    }

    [Fact]
    public void Every_shipped_scene_writes_back_to_a_file_that_writes_the_same_again()
    {
        var root = AssetFolder.Locate();
        var library = Composition.AssetLibrary(root);
        var registry = ComponentTypes.All();
        var writer = new SceneFileWriter(registry, library);
        foreach (var name in library.Names("scenes", ".json"))
        {
            var loader = new SceneFileLoader(registry, library);
            var source = File.ReadAllText(Path.Combine(root, "scenes", name + ".json"));
            var original = loader.LoadScene(name, source);
            writer.RememberSkinnedShapes(original, source);
            var text = writer.WriteScene(original);
            var loaded = loader.LoadScene(name, text);
            writer.RememberSkinnedShapes(loaded, text);
            Assert.Equal(text, writer.WriteScene(loaded));
            // Scenes get a lighter check than wallpapers: the second text must equal the first,
            // and the number of objects, summed over all top objects, must not change.
            Assert.Equal(original.Sum(Count), loaded.Sum(Count));
        }
    }

    /// <summary>Every component field of two trees alike: references by path, assets by identity (a shape's fresh mesh by name).</summary>
    private static void AssertSameFields(SceneObject a, SceneObject b, SceneObject rootA, SceneObject rootB)
    {
        Assert.Equal((a.Path, a.ActiveSelf, a.Tag, a.Layer, a.Node.LocalPosition, a.Node.LocalScale), (b.Path, b.ActiveSelf, b.Tag, b.Layer, b.Node.LocalPosition, b.Node.LocalScale));
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared, with a little room for rounding in the text.
        Assert.True(float.Abs(System.Numerics.Quaternion.Dot(a.Node.LocalRotation, b.Node.LocalRotation)) > 0.99999f, a.Path);
        Assert.Equal(a.Components.Select(c => c.GetType()), b.Components.Select(c => c.GetType()));
        for (var i = 0; i < a.Components.Count; i++)
        {
            // Only public instance fields are compared, so state kept in private fields or
            // properties does not count here.
            foreach (var field in a.Components[i].GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
            {
                Assert.True(Same(field.GetValue(a.Components[i]), field.GetValue(b.Components[i]), rootA, rootB), $"{a.Path}:{a.Components[i].GetType().Name}.{field.Name}");
            }
        }
        Assert.Equal(a.Node.ChildCount, b.Node.ChildCount);
        for (var i = 0; i < a.Node.ChildCount; i++)
        {
            // The two roots are passed down unchanged, because a field deep in the tree may refer
            // to an object anywhere in it.
            AssertSameFields(a.Node.GetChild(i).Object, b.Node.GetChild(i).Object, rootA, rootB);
        }
    }

    /// <summary>
    /// The order of the arms matters. Nulls go first, so later arms may call methods on x. Objects
    /// inside the tree match by path and those outside by identity; a component matches by type and
    /// owner, which keeps the comparison from following references round in circles. The extra
    /// equality for quaternions lets two all-zero ones match, whose dot product is 0. Lists go item
    /// by item, and other classes field by field. Strings are kept out of that arm: they have no
    /// public instance fields, so any two would pass as equal.
    /// </summary>
    private static bool Same(object? x, object? y, SceneObject rootA, SceneObject rootB) => (x, y) switch
    {
        (null, null) => true,
        (null, _) or (_, null) => false,
        (SceneObject p, SceneObject q) => IsIn(p, rootA) ? IsIn(q, rootB) && p.Path == q.Path : ReferenceEquals(p, q),
        (Node p, Node q) => Same(p.Object, q.Object, rootA, rootB),
        (Component p, Component q) => p.GetType() == q.GetType() && Same(p.Object, q.Object, rootA, rootB),
        (System.Numerics.Quaternion p, System.Numerics.Quaternion q) => float.Abs(System.Numerics.Quaternion.Dot(p, q)) > 0.99999f || p == q,
        (Curve p, Curve q) => p.Keys.SequenceEqual(q.Keys) && p.PreWrap == q.PreWrap && p.PostWrap == q.PostWrap,
        (Gradient p, Gradient q) => p.ColourKeys.SequenceEqual(q.ColourKeys) && p.AlphaKeys.SequenceEqual(q.AlphaKeys),
        (Mesh p, Mesh q) => ReferenceEquals(p, q) || (p.Name == q.Name && p.Vertices.AsSpan().SequenceEqual(q.Vertices)),
        (Material or ImageResource, _) => ReferenceEquals(x, y),
        (System.Collections.IList p, System.Collections.IList q) => p.Count == q.Count && Enumerable.Range(0, p.Count).All(i => Same(p[i], q[i], rootA, rootB)),
        _ when x.GetType().IsClass && x.GetType() != typeof(string) => x.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public).All(f => Same(f.GetValue(x), f.GetValue(y), rootA, rootB)),
        _ => x.Equals(y),
    };

    /// <summary>
    /// Climbs the parents until it meets the root; an object whose chain ends elsewhere, such as
    /// one in another template, is outside.
    /// </summary>
    private static bool IsIn(SceneObject obj, SceneObject root) => obj == root || (obj.Node.Parent is { } parent && IsIn(parent.Object, root));

    private static int Count(SceneObject obj) => 1 + obj.Node.Children.Sum(c => Count(c.Object));

    /// <summary>
    /// Arguments, exit code and the start of the error line, with {dir} standing for the temporary
    /// folder. Code 2 is for a bad command line or an output path that can't be written, code 1 for
    /// a template that is missing, broken or emptied by its tools. Self has no children, so its
    /// BoneReaper removes the root. The last row asks for a file beneath Self.json, which is a file
    /// and not a folder.
    /// </summary>
    public static TheoryData<string[], int, string> BadRuns => new()
    {
        { [], 2, "driftwall author: missing FILE (see driftwall author --help)" },
        { ["a.json", "b.json"], 2, "driftwall author: unexpected argument 'b.json'" },
        { ["a.json", "--out"], 2, "driftwall author: --out needs a value" },
        { ["{dir}/wallpapers/Missing.json"], 1, "driftwall: no template file at" },
        { ["{dir}/wallpapers/Broken.json"], 1, "driftwall: assets/wallpapers/Broken.json:1: Broken:BoneReaper: unknown field 'fnd' of BoneReaper" },
        { ["{dir}/wallpapers/Self.json"], 1, "driftwall: assets/wallpapers/Self.json: the authoring tools removed the template itself" },
        { ["{dir}/wallpapers/Cut.json", "--out", "{dir}/wallpapers"], 2, "driftwall: refusing to write {dir}/wallpapers: it is a folder, not a regular file" },
        { ["{dir}/wallpapers/Cut.json", "--out", "{dir}/wallpapers/Self.json/Cut.json"], 2, "driftwall: cannot write {dir}/wallpapers/Self.json/Cut.json" },
    };

    [Theory]
    [MemberData(nameof(BadRuns))]
    public void A_bad_run_says_why_in_one_line_and_writes_nothing(string[] args, int expectedCode, string expected)
    {
        using var assets = new Assets();
        assets.Wallpaper("Broken", """{ "template": { "name": "Broken", "components": [ { "type": "BoneReaper", "fnd": true } ] } }""");
        var self = assets.Wallpaper("Self", """{ "template": { "name": "Self", "components": [ { "type": "BoneReaper", "find": true, "destroy": true } ] } }""");
        var before = File.ReadAllText(self);
        // Cut is a template that would succeed, so in the rows with --out only the output path can
        // be at fault.
        var cut = assets.Wallpaper("Cut", """{ "template": { "name": "Cut", "components": [ { "type": "BoneReaper", "find": true, "destroy": true } ], "children": [ { "name": "Leaf" } ] } }""");
        var cutBefore = File.ReadAllText(cut);

        var (code, _, stderr) = Author(args.Select(a => a.Replace("{dir}", assets.Root, StringComparison.Ordinal)).ToArray());

        Assert.Equal(expectedCode, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(expected.Replace("{dir}", assets.Root, StringComparison.Ordinal), line, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllText(self));
        Assert.Equal(cutBefore, File.ReadAllText(cut));
        // The exact listing also shows that no partial or temporary file is left behind. It is
        // sorted because the file system promises no order.
        Assert.Equal(["Broken.json", "Cut.json", "Self.json"], Directory.GetFiles(Path.Combine(assets.Root, "wallpapers")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The other tests call the command directly; this one checks that the program finds it by name
    /// and passes on its exit code.
    /// </summary>
    [Fact]
    public void The_program_runs_author_from_its_command_line()
    {
        using var run = new ProgramRunner();
        var (code, _, stderr) = run.Run("author");
        Assert.Equal(2, code);
        Assert.Contains("driftwall author: missing FILE", stderr, StringComparison.Ordinal);
    }
}
