using Driftwall.Engine;

namespace Driftwall.Geometry;

/// <summary>
/// Authoring tool: <see cref="objInPref"/> collects the descendants (skip <see cref="skip"/>),
/// <see cref="startRemake"/> replaces each drawn one by a copy of <see cref="newHex"/> that keeps its material,
/// <see cref="orot"/> gives each remaining one a random rotation in whole degrees. One-shot, in that order.
/// </summary>
public sealed class Remake : Component
{
    public int skip;
    public bool objInPref;
    public bool startRemake;
    public bool orot;
    public Node? newHex;
    public Node[] objs = [];

    protected override void OnFrame() => RunCommands();

    /// <summary>Carries out every command whose flag is set and clears it; callable outside the running wallpaper.</summary>
    public void RunCommands()
    {
        if (objInPref)
        {
            objs = DescendantNodes.Collect(Object, skip);
            objInPref = false;
        }
        if (startRemake)
        {
            if (newHex is not null)
            {
                foreach (var obj in objs)
                {
                    if (!AuthoringTools.Exists(obj) || !AuthoringTools.HasRenderer(obj.Object))
                    {
                        continue;
                    }
                    var material = obj.Object.Get<MeshDrawer>()?.Material;
                    var copy = AuthoringTools.ReplaceWithCopy(World, newHex, Node, obj);
                    var drawer = copy.Get<MeshDrawer>();
                    if (drawer is not null)
                    {
                        drawer.Material = material;
                    }
                }
            }
            startRemake = false;
        }
        if (orot)
        {
            foreach (var obj in objs)
            {
                if (AuthoringTools.Exists(obj))
                {
                    int a = World.Random.Range(0, 360);
                    int b = World.Random.Range(0, 360);
                    int c = World.Random.Range(0, 360);
                    obj.LocalRotation = Rotations.FromEuler(a, b, c);
                }
            }
            orot = false;
        }
    }
}
