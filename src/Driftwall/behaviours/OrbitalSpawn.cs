using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Behaviours;

/// <summary>
/// Authoring tool: scatters copies of <see cref="aster"/> in a shell around the object, with
/// random sizes and turns, or removes every direct child. Runs while a scene is edited as well.
/// </summary>
public sealed class OrbitalSpawn : Component
{
    /// <summary>Draws allowed per copy before the shell counts as unreachable.</summary>
    internal const int MaxDraws = 10000;

    public bool goRandom;
    public bool clear;
    public Node? aster;
    public int AstersCount;
    public float distMin;
    public float distMax;
    public float yOffset;
    public float maxSize;
    public float minSize;

    internal Vector3 aPos;

    private bool _unreachableLogged;

    /// <summary>Draws a new candidate position into <see cref="aPos"/>.</summary>
    public void NextPos()
    {
        var random = World.Random;
        var r = distMax + 2f * yOffset;
        var x = random.Range(-r, r);
        var y = random.Range(-yOffset, yOffset);
        var z = random.Range(-r, r);
        aPos = new Vector3(x, y, z);
    }

    protected override void OnFrame()
    {
        if (goRandom)
        {
            Scatter();
            goRandom = false;
        }
        if (clear)
        {
            for (var i = Node.ChildCount - 1; i >= 0; i--)
            {
                World.DestroyNow(Node.GetChild(i).Object);
            }
            clear = false;
        }
    }

    private void Scatter()
    {
        if (aster is null)
        {
            return;
        }
        var random = World.Random;
        var centre = Node.LocalPosition;
        for (var i = 0; i < AstersCount; i++)
        {
            // Draw first, so an unreachable shell makes no copy at all rather than one at a wrong place.
            if (!DrawInShell(centre))
            {
                if (!_unreachableLogged)
                {
                    _unreachableLogged = true;
                    World.Log.Write($"OrbitalSpawn on {Object.Path}: no point between {distMin} and {distMax} found in {MaxDraws} draws");
                }
                return;
            }
            var copy = World.Instantiate(aster.Object);
            copy.Node.SetParent(Node, keepWorldPose: true);
            copy.Node.LocalPosition = aPos;
            var s = random.Range(minSize, maxSize);
            copy.Node.LocalScale = new Vector3(s, s, s);
            var ex = random.Range(0f, 360f);
            var ey = random.Range(0f, 360f);
            var ez = random.Range(0f, 360f);
            copy.Node.LocalRotation = Rotations.FromEuler(ex, ey, ez);
        }
    }

    private bool DrawInShell(Vector3 centre)
    {
        for (var draw = 0; draw < MaxDraws; draw++)
        {
            NextPos();
            var d = Vector3.Distance(aPos, centre);
            if (d > distMin && d < distMax)
            {
                return true;
            }
        }
        return false;
    }
}
