using Driftwall.Engine;

namespace Driftwall.Behaviours;

/// <summary>Authoring tool: on command, counts the object's direct children.</summary>
public sealed class ChildCoint : Component
{
    public bool Calculate;
    public int Count;

    protected override void OnFrame()
    {
        if (Calculate)
        {
            Count = Node.ChildCount;
            Calculate = false;
        }
    }
}
