using Driftwall.Engine;

namespace Driftwall.Geometry;

/// <summary>The descendant list of an object as nodes or as mesh drawers, with the first entries skipped.</summary>
internal static class DescendantNodes
{
    public static Node[] Collect(SceneObject obj, int skip)
    {
        var all = new List<SceneObject>();
        obj.Descendants(all);
        int start = Math.Clamp(skip, 0, all.Count);
        var nodes = new Node[all.Count - start];
        for (int i = 0; i < nodes.Length; i++)
        {
            nodes[i] = all[start + i].Node;
        }
        return nodes;
    }

    public static List<Node> CollectList(SceneObject obj, int skip) => new(Collect(obj, skip));

    /// <summary>Mesh drawers on the object and its active descendants, depth-first; the skip counts drawers.</summary>
    public static MeshDrawer[] CollectDrawers(SceneObject obj, int skip)
    {
        var all = new List<SceneObject>();
        obj.Descendants(all);
        var drawers = new List<MeshDrawer>();
        foreach (var o in all)
        {
            var d = o.Get<MeshDrawer>();
            if (d is not null)
            {
                drawers.Add(d);
            }
        }
        int start = Math.Clamp(skip, 0, drawers.Count);
        return drawers.GetRange(start, drawers.Count - start).ToArray();
    }
}
