using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Behaviours;

/// <summary>
/// A tour along way points: every frame the object covers a hundredth of the remaining way to
/// its target and turns a hundredth of the way to the target's orientation. The index is kept
/// when the target wraps to the first point, so after one round the object settles on point 0.
/// </summary>
public sealed class Move : Component
{
    public Vector3[] points = [];
    public Vector3[] orients = [];
    public float accuracy;

    internal Vector3 currentPosiition;
    internal Vector3 targetPos;
    internal Vector3 targetOr;
    internal int indexp;
    internal int indexo;

    /// <summary>True when the squared distance between the two is below <see cref="accuracy"/>.</summary>
    public bool V3Equal(Vector3 a, Vector3 b) => (a - b).LengthSquared() < accuracy;

    protected override void OnFirstFrame()
    {
        if (!HasTour)
        {
            return;
        }
        targetPos = points[0];
        targetOr = orients[0];
        indexp = 0;
        indexo = 0;
    }

    // Without points, or with fewer orientations than points, there is no tour: the object stays put
    // instead of failing every frame.
    private bool HasTour => points.Length > 0 && orients.Length >= points.Length;

    protected override void OnFrame()
    {
        if (!HasTour)
        {
            return;
        }
        currentPosiition = Node.Position;
        if (V3Equal(currentPosiition, targetPos))
        {
            var n = indexp + 1;
            if (n == points.Length)
            {
                n = 0;
            }
            else
            {
                indexp = n;
            }
            targetPos = points[n];

            var m = indexo + 1;
            if (m == points.Length)
            {
                m = 0;
            }
            else
            {
                indexo = m;
            }
            targetOr = orients[m];
        }
        Node.Position = MathUtil.Lerp(currentPosiition, targetPos, 0.01f);
        Node.Rotation = Rotations.Nlerp(Node.Rotation, Rotations.FromEuler(targetOr), 0.01f);
    }
}
