using Driftwall.Engine;

namespace Driftwall.Geometry;

/// <summary>
/// Authoring tool that prunes end bones: <see cref="find"/> collects the object and its active descendants,
/// <see cref="destroy"/> removes each collected node that has no children and no skinned drawer. Parents are
/// visited before their children, so one pass prunes one level; repeat it for the next.
/// </summary>
public sealed class BoneReaper : Component
{
    public bool find;
    public bool destroy;
    public Node[] allT = [];

    protected override void OnFrame() => RunCommands();

    /// <summary>Carries out every command whose flag is set and clears it; callable outside the running wallpaper.</summary>
    public void RunCommands()
    {
        if (find)
        {
            allT = DescendantNodes.Collect(Object, 0);
            find = false;
        }
        if (destroy)
        {
            foreach (var node in allT)
            {
                if (AuthoringTools.Exists(node) && node.ChildCount == 0 && node.Object.Get<SkinnedMeshDrawer>() is null)
                {
                    World.DestroyNow(node.Object);
                }
            }
            destroy = false;
        }
    }
}
