/*
 * Checks ray casts against box and sphere colliders: which one is hit, at what distance, and what
 * a ray has to pass by. The rays start at z = -10 and, but for two that are meant to miss, run
 * along +z, so a hit distance is the z of the surface plus 10. Each test builds a small world of
 * its own and casts without stepping it, so the cast must work from the nodes as they stand at
 * that moment.
 */
using System.Numerics;

namespace Driftwall.Engine.Tests.Collision;

public class RayCastTests
{
    private static readonly Ray Forward = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    /// <summary>
    /// A size left out arrives as the zero vector and is turned into a unit cube. A box that should
    /// keep no size, as in the mesh bounds test, has to be built by hand.
    /// </summary>
    private static SceneObject Box(World world, string name, float z, Vector3 size = default)
    {
        var o = world.Create(name);
        o.Node.Position = new Vector3(0, 0, z);
        o.Add(new BoxCollider { Size = size == default ? Vector3.One : size });
        return o;
    }

    [Fact]
    public void The_nearest_of_several_colliders_is_hit_whatever_the_scene_order()
    {
        var world = Worlds.New();
        // The far box is added first, so a cast that stopped at the first collider found would
        // report it and fail.
        Box(world, "far", 5f);
        Box(world, "near", 1f);
        Assert.True(Colliders.RayCast(world, Forward, out var hit));
        Assert.Equal("near", hit.Object.Name);
        // The near box is centred on z = 1 with half a unit of depth, so its front face is at 0.5,
        // which is 10.5 from the origin of the ray.
        Assert.Equal(10.5f, hit.Distance, 4);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
    }

    /// <summary>
    /// These strings select the switch cases of the test below. One without a case would hide
    /// nothing, and the ray would stop at the near box.
    /// </summary>
    public static TheoryData<string> Skipped => new() { "ignore rays layer", "layer outside the mask", "inactive object", "disabled collider" };

    [Theory]
    [MemberData(nameof(Skipped))]
    public void Colliders_that_rays_must_not_see_are_passed_through(string why)
    {
        var world = Worlds.New();
        var near = Box(world, "near", 1f);
        Box(world, "far", 5f);
        var mask = Colliders.DefaultMask;
        switch (why)
        {
            // The mask lets all 32 layers through, so only the special rule for this layer can
            // hide the box.
            case "ignore rays layer": near.Layer = Colliders.IgnoreRaysLayer; mask = ~0; break;
            // Mask 1 contains just layer 0, while layer 7 would need bit 128.
            case "layer outside the mask": near.Layer = 7; mask = 1; break;
            case "inactive object": near.SetActive(false); break;
            case "disabled collider": near.Get<BoxCollider>()!.Enabled = false; break;
        }
        Assert.True(Colliders.RayCast(world, Forward, out var hit, mask));
        Assert.Equal("far", hit.Object.Name);
    }

    [Fact]
    public void A_box_without_a_size_takes_the_mesh_bounds_and_follows_the_objects_scale_and_turn()
    {
        var world = Worlds.New();
        var o = world.Create("slab");
        o.Add(new MeshDrawer { SharedMesh = MeshGenerators.Cube(1f) });
        o.Add(new BoxCollider());
        // The unit cube becomes 4 long, reaching 2 either way. After the turn it spans 2 along y
        // but 0.5 along x, so the ray at y = 1.8 hits and the one at x = 1.8 misses.
        o.Node.LocalScale = new Vector3(4f, 1f, 1f);
        o.Node.LocalEuler = new Vector3(0, 0, 90f);
        // Turned a quarter round z, the long side now stands along y.
        Assert.True(Colliders.RayCast(world, new Ray(new Vector3(0, 1.8f, -10), Vector3.UnitZ), out _));
        Assert.False(Colliders.RayCast(world, new Ray(new Vector3(1.8f, 0, -10), Vector3.UnitZ), out _));
    }

    /// <summary>
    /// At x = 0.45 the surface lies sqrt(0.25 − 0.2025) = 0.21794 in front of the centre, hence 10
    /// − 0.21794. At 0.6 the ray passes outside the radius of 0.5 and the distance column is not
    /// used.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true, 9.5f)]
    [InlineData(0.45f, 0f, true, 10f - 0.21794f)]
    [InlineData(0.6f, 0f, false, 0f)]
    public void A_sphere_is_hit_on_its_surface(float x, float y, bool hits, float distance)
    {
        var world = Worlds.New();
        world.Create("ball").Add(new SphereCollider { Radius = 0.5f });
        var ok = Colliders.RayCast(world, new Ray(new Vector3(x, y, -10), Vector3.UnitZ), out var hit);
        Assert.Equal(hits, ok);
        if (hits)
        {
            Assert.Equal(distance, hit.Distance, 3);
        }
    }

    [Fact]
    public void A_sphere_without_a_radius_encloses_the_mesh_and_a_ray_pointing_away_misses()
    {
        var world = Worlds.New();
        var o = world.Create("ball");
        o.Add(new MeshDrawer { SharedMesh = MeshGenerators.Cube(2f) });
        o.Add(new SphereCollider());
        // The cube's faces are at 1 but its corners are sqrt(3) ≈ 1.73 from the centre. A ray at
        // 1.5 hits only if the sphere reaches the corners.
        Assert.True(Colliders.RayCast(world, new Ray(new Vector3(1.5f, 0, -10), Vector3.UnitZ), out _));
        // The line through this ray does cross the sphere, but behind the origin, which must not
        // count as a hit.
        Assert.False(Colliders.RayCast(world, new Ray(new Vector3(0, 0, -10), -Vector3.UnitZ), out _));
    }

    [Fact]
    public void Nothing_is_hit_beyond_the_distance_limit_or_with_no_direction()
    {
        var world = Worlds.New();
        Box(world, "box", 1f);
        // The front face is 10.5 away, past the limit of 5.
        Assert.False(Colliders.RayCast(world, Forward, out _, maxDistance: 5f));
        Assert.False(Colliders.RayCast(world, new Ray(Forward.Origin, Vector3.Zero), out _));
    }
}
