/*
 * Checks that skinned vertices follow their bones, both when baked into a mesh on request and when
 * the drawer updates its own mesh during a world step. Positions are worked out relative to a
 * recorded bind pose, so that pose has to be set before bones move: the generated shapes come out
 * of Build already bound, while the hand-made one calls BindCurrentPose.
 */
using System.Numerics;

namespace Driftwall.Engine.Tests.Geometry;

public class SkinnedMeshTests
{
    public static TheoryData<string> Shapes => new() { "tube", "sheet" };

    private static SkinnedShape Make(string shape) =>
        shape == "tube" ? MeshGenerators.SkinnedTube(0.5f, 2, 6, 8, 3, 4) : MeshGenerators.SkinnedSheet(4, 4, 6, 6, 3, 3);

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Bound_in_the_rest_pose_the_skinned_mesh_is_the_rest_mesh_and_follows_all_bones_rigidly(string shape)
    {
        var world = new World();
        var drawer = Make(shape).Build(world, shape);
        // Baked vertices are relative to the drawer, so moving it after the build must not show in
        // them.
        drawer.Node.LocalPosition = new Vector3(3, 1, 2);
        var rest = drawer.SharedMesh!.Vertices;
        var baked = new Mesh();

        drawer.Bake(baked);
        for (int i = 0; i < rest.Length; i++)
        {
            Assert.True(Vector3.Distance(rest[i], baked.Vertices[i]) < 1e-4f, $"vertex {i} moved at rest");
        }

        // All bones get the same shift, so a vertex moves by exactly that much however its weight
        // is divided. In a chain of parent and child bones the shifts would add up instead.
        foreach (var bone in drawer.Bones)
        {
            bone.LocalPosition += new Vector3(0, 0.5f, 0);
        }
        drawer.Bake(baked);
        for (int i = 0; i < rest.Length; i++)
        {
            Assert.True(Vector3.Distance(rest[i] + new Vector3(0, 0.5f, 0), baked.Vertices[i]) < 1e-4f, $"vertex {i} did not follow");
        }
    }

    [Fact]
    public void A_vertex_bound_to_one_bone_turns_and_moves_with_it_and_the_drawn_mesh_follows_each_frame()
    {
        var world = new World();
        var obj = world.Create("skin");
        var bone = world.Create("bone", obj.Node).Node;
        bone.LocalPosition = new Vector3(1, 0, 0);
        // There are two vertices but just one weight, which leaves the second vertex unbound on
        // purpose.
        var drawer = obj.Add(new SkinnedMeshDrawer
        {
            SharedMesh = new Mesh { Vertices = [new Vector3(2, 0, 0), new Vector3(5, 5, 5)] },
            Bones = [bone],
            Weights = [BoneWeight.Single(0)],
        });
        // Records the bone at (1, 0, 0), so the first vertex at (2, 0, 0) sits one unit along the
        // bone's x.
        drawer.BindCurrentPose();

        bone.LocalRotation = Rotations.FromEuler(0, 0, 90);
        bone.LocalPosition = new Vector3(1, 1, 0);
        // Bake is not called here: the step itself has to bring SkinnedMesh up to date. The offset
        // (1, 0, 0) turns into (0, 1, 0), and adding the bone's new place (1, 1, 0) gives (1, 2,
        // 0).
        world.Step(0.1f);

        var v = drawer.SkinnedMesh!.Vertices;
        // One unit out along the bone's x, which now points along y (z turns x towards y).
        Assert.True(Vector3.Distance(new Vector3(1, 2, 0), v[0]) < 1e-4f, v[0].ToString());
        // A vertex past the weights stays where the rest mesh has it.
        Assert.Equal(new Vector3(5, 5, 5), v[1]);
    }
}
