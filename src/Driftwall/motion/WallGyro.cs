/*
 * Moves and turns the parts listed in detals around the poses they had on the first frame.
 * OnCreate first points the entries at this instance's own nodes, because DefPosRot then reads the
 * default poses from them. After that a caller drives the motion through GyMoves, which hands each
 * part to Move and, axis by axis, to Turn. Targets are stored on the MovingObj entries, while the
 * nodes' poses are read afresh for each step.
 */
using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Motion;

/// <summary>
/// The object mover of a wallpaper template: shifts and turns a list of its parts from the held motion
/// value that the parallax camera (or <see cref="AccInpU"/>) passes it each frame. It reads no input itself.
/// </summary>
public sealed class WallGyro : Component
{
    public SceneObject? txd;
    public float speedF = 3f;
    public float defAccBoost = 1f;
    public float AccBoost;
    public float mNorm = 0.6f;
    public MovingObj[] detals = [];

    protected override void OnCreate() => AdoptParts();

    protected override void OnFirstFrame()
    {
        // Without a gyroscope AccBoost keeps the value it already has; it scales the travel in
        // Move but not the angles in Turn.
        if (World.Input.HasGyroscope)
        {
            AccBoost = defAccBoost;
        }
        DefPosRot();
    }

    /// <summary>Takes each part's current local pose as its default.</summary>
    public void DefPosRot()
    {
        foreach (var part in detals)
        {
            if (part?.detal is { } node)
            {
                part.detalDpos = node.LocalPosition;
                part.detalDrot = node.LocalEuler;
            }
        }
    }

    /// <summary>Moves every part for one frame from the motion value <paramref name="zm"/> (−1..1). Entries without a part are skipped.</summary>
    public void GyMoves(float zm)
    {
        // A non-finite value must not reach the steps: infinity times a zero speed is NaN, which
        // passes through SignedStep.Clamp unchanged and would end up in the part's position.
        if (detals.Length == 0 || !float.IsFinite(zm))
        {
            return;
        }
        var dt = World.Clock.FrameTime;
        foreach (var part in detals)
        {
            if (part?.detal is not { } node)
            {
                continue;
            }
            if (part.movD)
            {
                Move(part, node, zm, dt);
            }
            if (part.rotD)
            {
                // An axis with zero speed is left out altogether, so it neither changes its stored
                // target nor turns the node.
                if (part.XrotSpeed != 0f)
                {
                    part.rXaX = Turn(part, node, 0, zm, part.XrotSpeed, part.XrotOffset, part.detalDrot.X, part.rXaX, dt);
                }
                if (part.YrotSpeed != 0f)
                {
                    part.rYaX = Turn(part, node, 1, zm, part.YrotSpeed, part.YrotOffset, part.detalDrot.Y, part.rYaX, dt);
                }
                if (part.ZrotSpeed != 0f)
                {
                    part.rZaX = Turn(part, node, 2, zm, part.ZrotSpeed, part.ZrotOffset, part.detalDrot.Z, part.rZaX, dt);
                }
            }
        }
    }

    /// <summary>
    /// Sets a target from the part's present position, then glides towards it. Inside the porog
    /// band the target leans back home by a fraction equal to the speed; outside it the target
    /// steps against the sign of zm, within the window around home.
    /// </summary>
    private void Move(MovingObj part, Node node, float zm, float dt)
    {
        var current = node.LocalPosition;
        var home = part.detalDpos;
        if (zm > -part.porog && zm < part.porog)
        {
            part.xAx = MathUtil.Lerp(current.X, home.X, float.Abs(part.xmovSpeed));
            part.yAx = MathUtil.Lerp(current.Y, home.Y, float.Abs(part.ymovSpeed));
        }
        else if (zm >= part.porog)
        {
            // For zm 0.5, xmovSpeed 0.2 and AccBoost 1, the target lies 0.1 towards −x. The step
            // is per frame; only the glide below uses the frame time.
            part.xAx = SignedStep.Clamp(current.X - float.Abs(zm) * part.xmovSpeed * AccBoost, home.X - part.xmovOffset, home.X + part.xmovOffset);
            part.yAx = SignedStep.Clamp(current.Y - float.Abs(zm) * part.ymovSpeed * AccBoost, home.Y - part.ymovOffset, home.Y + part.ymovOffset);
        }
        else if (zm <= -part.porog)
        {
            part.xAx = SignedStep.Clamp(current.X + float.Abs(zm) * part.xmovSpeed * AccBoost, home.X - part.xmovOffset, home.X + part.xmovOffset);
            part.yAx = SignedStep.Clamp(current.Y + float.Abs(zm) * part.ymovSpeed * AccBoost, home.Y - part.ymovOffset, home.Y + part.ymovOffset);
        }
        // Depth is aimed at its default, so z returns home if something else has shifted it.
        node.LocalPosition = MathUtil.Lerp(current, new Vector3(part.xAx, part.yAx, home.Z), dt * speedF);
    }

    /// <summary>
    /// Turns the node about one axis (0 is x, 1 is y, any other z) and returns the target for the
    /// caller to store. The old target is passed in because one range of zm sets no new one.
    /// </summary>
    private float Turn(MovingObj part, Node node, int axis, float zm, float gain, float deviation, float home, float target, float dt)
    {
        var euler = node.LocalEuler;
        var angle = SignedStep.Fold(axis == 0 ? euler.X : axis == 1 ? euler.Y : euler.Z);
        if (zm > -part.porog && zm < part.porog)
        {
            target = MathUtil.Lerp(angle, home, float.Abs(gain) * dt);
            if (axis == 2)
            {
                World.Log.Write("ToZero");
            }
        }
        else if (zm >= mNorm)
        {
            target = SignedStep.Clamp(angle - float.Abs(zm) * gain, home - deviation, home + deviation);
        }
        else if (zm <= -mNorm)
        {
            target = SignedStep.Clamp(angle + float.Abs(zm) * gain, home - deviation, home + deviation);
        }

        var d = part.detalDrot;
        // The other two axes aim at their default angles, so each call also draws them home.
        var goal = axis switch
        {
            0 => new Vector3(target, d.Y, d.Z),
            1 => new Vector3(d.X, target, d.Z),
            _ => new Vector3(d.X, d.Y, target),
        };
        node.LocalRotation = Rotations.Slerp(node.LocalRotation, Rotations.FromEuler(goal), MathUtil.Clamp01(float.Abs(gain) * dt));
        return target;
    }

    // A copied template keeps the parts' entries pointing into the template (records are copied
    // whole, not re-pointed), so find the same part in this instance by its place in the tree.
    private void AdoptParts()
    {
        foreach (var part in detals)
        {
            // A node that already belongs to a world is kept. A failed search stores null, and
            // DefPosRot and GyMoves then skip that entry.
            if (part?.detal is { } node && node.Object.World is null)
            {
                part.detal = FindCounterpart(node);
            }
        }
    }

    /// <summary>
    /// Climbs from the template's node to its root, noting the sibling index at each level, then
    /// replays that route downwards from this node or one of its ancestors. Returns null when no
    /// candidate leads to a node of the same name.
    /// </summary>
    private Node? FindCounterpart(Node templateNode)
    {
        Span<int> route = stackalloc int[32];
        var depth = 0;
        var top = templateNode;
        while (top.Parent is { } parent)
        {
            // The route holds 32 levels; a deeper node is given up rather than written past the
            // buffer.
            if (depth == route.Length)
            {
                return null;
            }
            route[depth++] = top.SiblingIndex;
            top = parent;
        }
        for (var candidate = Node; candidate is not null; candidate = candidate.Parent)
        {
            // A prefix is enough here, so an instance whose name extends the template root's name
            // still matches.
            if (candidate.Object.Name != top.Object.Name && !candidate.Object.Name.StartsWith(top.Object.Name, StringComparison.Ordinal))
            {
                continue;
            }
            var found = candidate;
            // Indexes were noted from the bottom up, so they are replayed backwards: child 2 of
            // the root's child 0 is stored as 2, 0 and walked as 0, 2.
            for (var i = depth - 1; i >= 0 && found is not null; i--)
            {
                found = route[i] < found.ChildCount ? found.GetChild(route[i]) : null;
            }
            // The route only proves a place in the tree, so the name must match too; otherwise the
            // search goes on with the next ancestor.
            if (found is not null && found.Object.Name == templateNode.Object.Name)
            {
                return found;
            }
        }
        return null;
    }
}
