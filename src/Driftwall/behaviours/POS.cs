using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Behaviours;

/// <summary>Authoring read-out of the object's world and local position.</summary>
public sealed class POS : Component
{
    public Vector3 WorldPos;
    public Vector3 LocalPos;

    protected override void OnFrame()
    {
        WorldPos = Node.Position;
        LocalPos = Node.LocalPosition;
    }
}
