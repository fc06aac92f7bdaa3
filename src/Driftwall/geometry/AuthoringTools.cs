using Driftwall.Engine;

namespace Driftwall.Geometry;

/// <summary>What the authoring tools share: which objects count as drawn, and the replace-by-copy step.</summary>
internal static class AuthoringTools
{
    public static bool HasRenderer(SceneObject obj) => obj.Get<MeshDrawer>() is not null || obj.Get<SkinnedMeshDrawer>() is not null;

    public static bool Exists(Node? node) => node is not null && !node.Object.IsDestroyed;

    /// <summary>
    /// Puts a copy of <paramref name="model"/> under <paramref name="parent"/> at the old object's local position
    /// (keeping the copy's own world rotation and scale), then removes the old object at once.
    /// </summary>
    public static SceneObject ReplaceWithCopy(World world, Node model, Node parent, Node old)
    {
        var copy = world.Instantiate(model.Object);
        copy.Node.SetParent(parent, keepWorldPose: true);
        copy.Node.LocalPosition = old.LocalPosition;
        world.DestroyNow(old.Object);
        return copy;
    }
}
