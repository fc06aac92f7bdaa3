using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Geometry;

/// <summary>
/// Authoring tool for tiles around a vertical axis. One-shot commands, run in this order in one step:
/// <see cref="toArr"/> collects the tiles (descendants, skip 2), <see cref="repl"/> replaces each drawn tile by a
/// copy of <see cref="newTr"/>, <see cref="lookAtCenter"/> turns each tile to face the axis through <see cref="center"/>.
/// </summary>
public sealed class HexCilRep : Component
{
    public bool toArr;
    public bool repl;
    public bool lookAtCenter;
    public Node? center;
    public Node[] trArr = [];
    public Node? newTr;

    protected override void OnFrame() => RunCommands();

    /// <summary>Carries out every command whose flag is set and clears it; callable outside the running wallpaper.</summary>
    public void RunCommands()
    {
        if (toArr)
        {
            trArr = DescendantNodes.Collect(Object, 2);
            toArr = false;
        }
        if (repl)
        {
            if (newTr is not null)
            {
                foreach (var tile in trArr)
                {
                    if (AuthoringTools.Exists(tile) && AuthoringTools.HasRenderer(tile.Object))
                    {
                        AuthoringTools.ReplaceWithCopy(World, newTr, Node, tile);
                    }
                }
            }
            repl = false;
        }
        if (lookAtCenter)
        {
            if (center is not null)
            {
                var c = center.Position;
                foreach (var tile in trArr)
                {
                    // Removed tiles are passed over: after a replacement the list needs collecting again.
                    if (AuthoringTools.Exists(tile))
                    {
                        tile.LookAt(new Vector3(c.X, tile.Position.Y, c.Z), Directions.Up);
                    }
                }
            }
            lookAtCenter = false;
        }
    }
}
