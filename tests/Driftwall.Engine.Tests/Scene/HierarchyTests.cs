/*
 * Checks the scene tree: how local and world poses convert along the parent chain, how reparenting
 * treats them, and how objects and components are found. The pose tests use small offsets and
 * right angles so that the expected vectors can be worked out by hand. The lookup tests switch
 * part of a tree off, because an inactive ancestor hides everything below it from the default
 * searches.
 */
using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Engine.Tests.Scene;

public class HierarchyTests
{
    /// <summary>
    /// Compares by distance because rotations leave small rounding errors that exact equality would
    /// reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_follows_the_parent_chain_and_writes_convert_back_to_local()
    {
        var world = Worlds.New();
        var parent = world.Create("p");
        parent.Node.LocalPosition = new Vector3(10, 0, 0);
        parent.Node.LocalEuler = new Vector3(0, 90, 0);
        parent.Node.LocalScale = new Vector3(2, 2, 2);
        var child = world.Create("c", parent.Node);
        child.Node.LocalPosition = new Vector3(0, 0, 1);

        // Turning 90° about y maps +z onto +x; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Node.Position);
        child.Node.Position = new Vector3(10, 4, 0);
        // The point lies 4 above the parent, and the parent's scale of 2 halves that to a local 2.
        // Turning about y leaves the height alone.
        Near(new Vector3(0, 2, 0), child.Node.LocalPosition);
        Near(Vector3.UnitX, child.Node.Forward);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_not_to()
    {
        var world = Worlds.New();
        var a = world.Create("a");
        a.Node.LocalPosition = new Vector3(5, 0, 0);
        var b = world.Create("b");
        b.Node.LocalPosition = new Vector3(1, 1, 1);
        b.Node.SetParent(a.Node);
        Near(new Vector3(1, 1, 1), b.Node.Position);
        // The world position stays at (1, 1, 1), so the local x becomes 1 - 5 = -4.
        Near(new Vector3(-4, 1, 1), b.Node.LocalPosition);
        // Having gained a parent, b is no longer a root.
        Assert.Single(world.Roots);

        var c = world.Create("c");
        c.Node.LocalPosition = new Vector3(1, 0, 0);
        c.Node.SetParent(a.Node, keepWorldPose: false);
        // The local position is kept instead, so the object moves to 5 + 1 = 6.
        Near(new Vector3(6, 0, 0), c.Node.Position);
        // Since b already lies under a, this would close a loop in the tree, and it is refused.
        Assert.Throws<InvalidOperationException>(() => a.Node.SetParent(b.Node));
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_with_up_kept_upright()
    {
        var world = Worlds.New();
        var eye = world.Create("eye");
        eye.Node.LocalPosition = new Vector3(0, 0, -10);
        eye.Node.LookAt(new Vector3(10, 0, 0), Directions.Up);
        // The direction from (0, 0, -10) to (10, 0, 0) is (10, 0, 10), scaled to length 1.
        Near(Vector3.Normalize(new Vector3(10, 0, 10)), eye.Node.Forward);
        Assert.True(eye.Node.Up.Y > 0.99f);
    }

    [Fact]
    public void Rotating_in_own_space_turns_about_the_local_axes()
    {
        var world = Worlds.New();
        var o = world.Create("o");
        o.Node.LocalEuler = new Vector3(0, 90, 0);
        o.Node.RotateSelf(new Vector3(90, 0, 0));
        // After facing +x, pitching about its own x axis (now world -z... i.e. its right) tips forward down.
        Near(-Directions.Up, o.Node.Forward);
    }

    [Fact]
    public void The_descendant_list_is_depth_first_parents_first_and_skips_inactive_subtrees()
    {
        var world = Worlds.New();
        var root = world.Create("root");
        var a = world.Create("a", root.Node);
        world.Create("a1", a.Node);
        var b = world.Create("b", root.Node);
        world.Create("b1", b.Node);
        var c = world.Create("c", root.Node);
        world.Create("c1", c.Node);
        b.SetActive(false);

        var list = new List<SceneObject>();
        root.Descendants(list);
        // The list starts with the object itself. Switching b off drops b1 as well, while the
        // sibling c that follows is still visited.
        Assert.Equal(["root", "a", "a1", "c", "c1"], list.Select(o => o.Name));
    }

    [Fact]
    public void Lookups_find_components_on_self_children_parents_and_by_tag()
    {
        var world = Worlds.New();
        var root = world.Create("root");
        var mid = world.Create("mid", root.Node);
        var leaf = world.Create("leaf", mid.Node);
        var leafProbe = leaf.Add(new Probe { Label = "leaf" });
        var rootProbe = root.Add(new Probe { Label = "root" });
        leaf.Tag = "Swatch";

        // The search starts at the object itself, so the root's own probe comes before the one on
        // the leaf.
        Assert.Same(rootProbe, root.GetInChildren<Probe>());
        Assert.Same(leafProbe, mid.GetInChildren<Probe>());
        // With no probe on mid, the search goes on up to the root.
        Assert.Same(rootProbe, mid.GetInParent<Probe>());
        Assert.Same(leaf, world.FindByTag("Swatch"));
        var all = new List<Probe>();
        root.GetAllInChildren(all);
        Assert.Equal([rootProbe, leafProbe], all);

        // The leaf's own switch stays on, yet it counts as inactive because its parent is off.
        mid.SetActive(false);
        Assert.Null(world.FindByTag("Swatch"));
        Assert.Null(mid.GetInChildren<Probe>());
        Assert.Same(leafProbe, mid.GetInChildren<Probe>(includeInactive: true));
        Assert.Null(world.Find("leaf"));
        // FindAny also reaches inactive objects, where Find does not.
        Assert.Same(leaf, world.FindAny("leaf"));
    }

    [Fact]
    public void Find_accepts_a_path_from_a_root()
    {
        var world = Worlds.New();
        var root = world.Create("Root");
        var ui = world.Create("UI", root.Node);
        var preview = world.Create("Preview", ui.Node);
        Assert.Same(preview, world.Find("Root/UI/Preview"));
        // A plain name is found at any depth, without its path.
        Assert.Same(preview, world.Find("Preview"));
        // A path that matches only in part gives null and not the last object reached.
        Assert.Null(world.Find("Root/Nope"));
    }
}
