using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Tests.Geometry;

/// <summary>Small worlds for the deformer tests: one mesh object, or a parent with a chain of children.</summary>
internal static class GeometryFixtures
{
    public const float Dt = 1f / 60f;

    public static Mesh PointMesh(params Vector3[] points) => new("points") { Vertices = points };

    /// <summary>A world with one object drawing <paramref name="mesh"/>; the component is added last.</summary>
    public static (World World, SceneObject Obj, MeshDrawer Drawer) MeshObject(Mesh mesh)
    {
        var world = new World();
        var obj = world.Create("Mesh");
        var drawer = obj.Add(new MeshDrawer { SharedMesh = mesh });
        return (world, obj, drawer);
    }

    /// <summary>root → a → b, each at its own local position.</summary>
    public static (World World, SceneObject Root, SceneObject A, SceneObject B) Chain(Vector3 rootPos, Vector3 aPos, Vector3 bPos)
    {
        var world = new World();
        var root = world.Create("root");
        root.Node.LocalPosition = rootPos;
        var a = world.Create("a", root.Node);
        a.Node.LocalPosition = aPos;
        var b = world.Create("b", a.Node);
        b.Node.LocalPosition = bPos;
        return (world, root, a, b);
    }

    /// <summary>A flat grid of <paramref name="count"/> children under a root, one unit apart.</summary>
    public static (World World, SceneObject Root) Field(int count)
    {
        var world = new World();
        var root = world.Create("field");
        for (int i = 0; i < count; i++)
        {
            var c = world.Create("n" + i, root.Node);
            c.Node.LocalPosition = new Vector3(i % 25 * 1.37f, 0f, i / 25 * 1.37f);
        }
        return (world, root);
    }
}
