using Driftwall.Engine;

namespace Driftwall.Behaviours;

/// <summary>Authoring tool: on command, places each object at a random world x and y, keeping its own world z.</summary>
public sealed class RandomXY : Component
{
    public float xOffset;
    public float yOffset;
    public Node[] arTrs = [];
    public bool go;

    protected override void OnFrame()
    {
        if (!go)
        {
            return;
        }
        var random = World.Random;
        foreach (var t in arTrs)
        {
            var x = random.Range(-xOffset, xOffset);
            var y = random.Range(-yOffset, yOffset);
            t.Position = new(x, y, t.Position.Z);
        }
        go = false;
    }
}
