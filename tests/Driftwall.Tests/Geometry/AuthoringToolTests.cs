/*
 * Exercises scene-building components whose boolean fields work as commands: a test sets the
 * flags, steps the world one frame and checks the scene, and often that the flags have gone back
 * to false. A command must be set again to run again, while what a tool collected earlier can
 * serve a later frame. VertTest is the exception, as it works on each frame without a flag. The
 * small scenes and the frame length Dt come from GeometryFixtures.
 */
using System.Numerics;
using Driftwall.Engine;
using Driftwall.Geometry;
using Driftwall.Wallpaper;
using static Driftwall.Tests.Geometry.GeometryFixtures;

namespace Driftwall.Tests.Geometry;

public class AuthoringToolTests
{
    private static Material Mat(string name) => new("diffuse", name);

    [Fact]
    public void BoneReaper_prunes_one_level_per_pass_and_keeps_skinned_leaves()
    {
        // root → a → b → c, and root → skin (a skinned leaf).
        var (w, root, a, b) = Chain(Vector3.Zero, Vector3.One, Vector3.One);
        var c = w.Create("c", b.Node);
        var skin = w.Create("skin", root.Node);
        skin.Add(new SkinnedMeshDrawer());
        var reaper = root.Add(new BoneReaper { find = true, destroy = true });

        w.Step(Dt);
        Assert.True(c.IsDestroyed);
        // b becomes a leaf only once c is gone, so it must outlive this pass.
        Assert.False(b.IsDestroyed);
        Assert.False(skin.IsDestroyed);
        Assert.False(reaper.find || reaper.destroy);

        // Setting destroy alone is enough for the next pass, which now takes b and leaves a.
        reaper.destroy = true;
        w.Step(Dt);
        Assert.True(b.IsDestroyed);
        Assert.False(a.IsDestroyed);
    }

    /// <summary>
    /// With no children, the node carrying the tool is itself the leaf, so the tool's own object
    /// goes too.
    /// </summary>
    [Fact]
    public void BoneReaper_on_a_lone_node_removes_its_own_object()
    {
        var w = new World();
        var lone = w.Create("lone");
        lone.Add(new BoneReaper { find = true, destroy = true });
        w.Step(Dt);
        Assert.True(lone.IsDestroyed);
    }

    /// <summary>
    /// The upper size is exclusive unless both bounds are equal: 1 to 4 gives sizes 1, 2 or 3, and
    /// 2 to 2 gives only 2. A count of zero makes no cubes and logs nothing.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 2)]
    [InlineData(4, 1, 4)]
    [InlineData(0, 1, 3)]
    public void ESPRandom_scatters_world_aligned_cubes_of_whole_sizes_in_the_box(int count, int min, int max)
    {
        var w = new World();
        var parent = w.Create("scatter");
        // The parent is turned by 30 degrees so that the rotation check below means something: the
        // cubes must be aligned to the world, not to their parent.
        parent.Node.LocalRotation = Rotations.FromEuler(0, 30, 0);
        var m1 = Mat("one");
        var m2 = Mat("two");
        parent.Add(new ESPRandom { goRandom = true, cubesCount = count, cubeSizeMin = min, cubeSizeMax = max, xSize = 2, ySize = 1, zSize = 3, mt1 = m1, mt2 = m2 });
        w.Step(Dt);

        Assert.Equal(count, parent.Node.ChildCount);
        // One line is logged for each cube.
        Assert.Equal(count, w.Log.Lines.Count);
        foreach (var cube in parent.Node.Children)
        {
            var p = cube.LocalPosition;
            // The sizes are half extents in the parent's space: an xSize of 2 allows X from -2 to
            // 2.
            Assert.True(float.Abs(p.X) <= 2 && float.Abs(p.Y) <= 1 && float.Abs(p.Z) <= 3, p.ToString());
            Assert.InRange(cube.LocalScale.X, min, max == min ? min : max - 1);
            Assert.Equal(float.Round(cube.LocalScale.X), cube.LocalScale.X);
            Assert.True(Rotations.Angle(Quaternion.Identity, cube.Rotation) < 0.01f);
            Assert.Contains(cube.Object.Get<MeshDrawer>()!.Material, new[] { m1, m2 });
        }
    }

    [Fact]
    public void ESPRandom_clear_removes_every_direct_child_whatever_made_it()
    {
        var (w, root, a, _) = Chain(Vector3.Zero, Vector3.One, Vector3.One);
        var other = w.Create("other", root.Node);
        var tool = root.Add(new ESPRandom { clear = true });
        w.Step(Dt);
        Assert.True(a.IsDestroyed && other.IsDestroyed);
        Assert.Equal(0, root.Node.ChildCount);
        Assert.False(tool.clear);
    }

    [Fact]
    public void SortMat_groups_by_the_first_material_found_and_writes_them_into_the_profile()
    {
        var w = new World();
        var root = w.Create("root");
        var red = Mat("red");
        var blue = Mat("blue");
        // Red comes first among the children, so it decides the first group; drawers with another
        // material go to the second.
        var names = new[] { ("r1", red), ("b1", blue), ("r2", red), ("b2", blue) };
        foreach (var (name, m) in names)
        {
            w.Create(name, root.Node).Add(new MeshDrawer { Material = m });
        }
        var profile = w.Create("profile").Add(new CamP());
        // All three commands are set for one frame, and the profile is filled after it, so
        // collecting, grouping and writing must run in that order.
        var sort = root.Add(new SortMat { ca1 = profile, goToArr = true, goToLists = true, LisToArr = true });
        w.Step(Dt);

        Assert.Equal(new[] { "r1", "r2" }, profile.ms1.Select(o => o.Name));
        Assert.Equal(new[] { "b1", "b2" }, profile.ms2.Select(o => o.Name));

        // A second sort appends again, still against the first material.
        sort.goToLists = true;
        sort.LisToArr = true;
        w.Step(Dt);
        // Two entries from the first sort plus two from the second: the lists are not emptied in
        // between. The collected array is reused, as goToArr is not set again.
        Assert.Equal(4, profile.ms1.Count);
        Assert.Equal(4, profile.ms2.Count);
    }

    [Fact]
    public void Remake_keeps_each_replaced_objects_material_and_HexCilRep_does_not()
    {
        var w = new World();
        var modelMaterial = Mat("model");
        var model = w.Create("model");
        model.Add(new MeshDrawer { Material = modelMaterial });
        model.SetActive(false);
        var tileMaterial = Mat("tile");

        // Builds two drawn tiles and one child without a drawer. The second tile is moved off the
        // origin so that a copied position can be recognised, and the bare child must survive both
        // tools.
        SceneObject Field(string name)
        {
            var root = w.Create(name);
            var first = w.Create("first", root.Node);
            first.Add(new MeshDrawer { Material = tileMaterial });
            var second = w.Create("second", root.Node);
            second.Node.LocalPosition = new Vector3(3, 0, 1);
            second.Add(new MeshDrawer { Material = tileMaterial });
            w.Create("bare", root.Node);
            return root;
        }
        var remade = Field("remade");
        remade.Add(new Remake { skip = 1, objInPref = true, startRemake = true, newHex = model.Node });
        var hex = Field("hex");
        hex.Add(new HexCilRep { toArr = true, repl = true, newTr = model.Node });

        w.Step(Dt);

        // Remake replaces both drawn tiles; HexCilRep's skip of 2 leaves the first tile out.
        Assert.Equal(new[] { "bare", "model", "model" }, remade.Node.Children.Select(n => n.Object.Name).Order());
        Assert.All(remade.Node.Children.Where(n => n.Object.Name == "model"), n => Assert.Same(tileMaterial, n.Object.Get<MeshDrawer>()!.Material));
        Assert.Equal(new[] { "bare", "first", "model" }, hex.Node.Children.Select(n => n.Object.Name).Order());
        var copy = hex.Node.Children.Single(n => n.Object.Name == "model");
        Assert.Same(modelMaterial, copy.Object.Get<MeshDrawer>()!.Material);
        // The replacement takes over the local position of the tile it stands in for.
        Assert.Equal(new Vector3(3, 0, 1), copy.LocalPosition);
    }

    [Fact]
    public void HexCilRep_turns_tiles_to_face_the_vertical_axis_through_the_centre()
    {
        var w = new World();
        var root = w.Create("ring");
        var centre = w.Create("centre");
        // The centre is 8 units above the tile. Facing the axis keeps the direction level, so from
        // X = 4 the tile looks along -X with Y at 0; aiming at the centre itself would tilt it
        // upwards.
        centre.Node.LocalPosition = new Vector3(0, 10, 0);
        // Takes the first place among the children, which the tool's default skip leaves out, so
        // that the tile is the one turned.
        w.Create("skipped", root.Node);
        var tile = w.Create("tile", root.Node);
        tile.Node.LocalPosition = new Vector3(4, 2, 0);
        root.Add(new HexCilRep { toArr = true, lookAtCenter = true, center = centre.Node });
        w.Step(Dt);
        var f = tile.Node.Forward;
        Assert.Equal(-1f, f.X, 4);
        Assert.Equal(0f, f.Y, 4);
    }

    [Fact]
    public void A_template_saved_with_command_flags_set_acts_once_on_its_first_frame()
    {
        var w = new World();
        var template = new SceneObject("template");
        var child = new SceneObject("leaf");
        child.Node.SetParent(template.Node, keepWorldPose: false);
        template.Add(new BoneReaper { find = true, destroy = true });

        // The instance receives the flags as they were saved, so its first frame prunes the leaf.
        // The template is not part of the world and must keep its own child.
        var instance = w.Instantiate(template);
        w.Step(Dt);
        var reaper = instance.Get<BoneReaper>()!;
        Assert.Equal(0, instance.Node.ChildCount);
        Assert.False(reaper.find || reaper.destroy);
        Assert.Equal(1, template.Node.ChildCount);
    }

    [Fact]
    public void RandMats_gives_every_drawer_one_of_its_materials_and_an_empty_list_changes_nothing()
    {
        var (w, root, a, b) = Chain(Vector3.Zero, Vector3.One, Vector3.One);
        var keep = Mat("keep");
        foreach (var o in new[] { root, a, b })
        {
            o.Add(new MeshDrawer { Material = keep });
        }
        var only = Mat("only");
        var tool = root.Add(new RandMats { toArr = true, randomize = true });
        w.Step(Dt);
        // The list of materials is still empty here, so the command must leave the drawers as they
        // were.
        Assert.All(new[] { root, a, b }, o => Assert.Same(keep, o.Get<MeshDrawer>()!.Material));

        tool.mat = [only];
        // Only randomize is set again, as the drawers collected in the first frame are reused.
        // With a single material in the list, the random choice has one possible outcome.
        tool.randomize = true;
        w.Step(Dt);
        Assert.All(new[] { root, a, b }, o => Assert.Same(only, o.Get<MeshDrawer>()!.Material));
    }

    [Fact]
    public void VertTest_holds_the_mesh_at_its_shape_from_before_the_first_frame()
    {
        var rest = new Vector3(1, 2, 3);
        var (w, obj, drawer) = MeshObject(PointMesh(rest));
        obj.Add(new VertTest());
        w.Step(Dt);
        // The vertex is overwritten after the shape has been taken, and the next frame must put it
        // back.
        drawer.Mesh!.Vertices[0] = new Vector3(9, 9, 9);
        w.Step(Dt);
        Assert.Equal(rest, drawer.Mesh.Vertices[0]);
    }
}
