using Driftwall.Engine;

namespace Driftwall.Geometry;

/// <summary>
/// Authoring tool: <see cref="toArr"/> collects the drawers on the object and its active descendants,
/// <see cref="randomize"/> gives each a material drawn at random from <see cref="mat"/>. One-shot, in that order.
/// </summary>
public sealed class RandMats : Component
{
    public Material[] mat = [];
    public bool toArr;
    public bool randomize;
    public MeshDrawer[] hexs = [];

    protected override void OnFrame() => RunCommands();

    /// <summary>Carries out every command whose flag is set and clears it; callable outside the running wallpaper.</summary>
    public void RunCommands()
    {
        if (toArr)
        {
            hexs = DescendantNodes.CollectDrawers(Object, 0);
            toArr = false;
        }
        if (randomize)
        {
            // With nothing to choose from there is nothing to assign.
            if (mat.Length > 0)
            {
                foreach (var drawer in hexs)
                {
                    drawer.Material = mat[World.Random.Range(0, mat.Length)];
                }
            }
            randomize = false;
        }
    }
}
