using System.Numerics;

namespace Driftwall.Engine;

/// <summary>A box in the object's own space, turned and scaled with it; sized from the drawer's mesh bounds when <see cref="Size"/> is zero.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size;

    /// <summary>The box in the object's own space.</summary>
    public Bounds LocalBox => Size == Vector3.Zero ? LocalMeshBounds() : new Bounds(Center, Size * 0.5f);

    public override bool Intersect(in Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var world = Node.WorldMatrix;
        if (!Matrix4x4.Invert(world, out var toLocal))
        {
            return false;
        }
        // Test in the box's own space, then measure the hit back in the world so scaled boxes give true distances.
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var dir = Vector3.TransformNormal(ray.Direction, toLocal);
        var box = LocalBox;
        if (!Slabs(origin, dir, box.Min, box.Max, out var t, out var axis, out var sign))
        {
            return false;
        }
        var local = origin + dir * t;
        distance = Vector3.Distance(ray.Origin, Vector3.Transform(local, world));
        var n = Vector3.Zero;
        n[axis] = sign;
        var worldNormal = Vector3.TransformNormal(n, Matrix4x4.Transpose(toLocal));
        normal = worldNormal.LengthSquared() > 0f ? Vector3.Normalize(worldNormal) : n;
        return true;
    }

    private static bool Slabs(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t, out int axis, out float sign)
    {
        var near = float.NegativeInfinity;
        var far = float.PositiveInfinity;
        t = 0f;
        axis = 0;
        sign = -1f;
        for (var i = 0; i < 3; i++)
        {
            if (float.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < min[i] || o[i] > max[i])
                {
                    return false;
                }
                continue;
            }
            var t1 = (min[i] - o[i]) / d[i];
            var t2 = (max[i] - o[i]) / d[i];
            var entrySign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                entrySign = 1f;
            }
            if (t1 > near)
            {
                near = t1;
                axis = i;
                sign = entrySign;
            }
            far = float.Min(far, t2);
            if (near > far)
            {
                return false;
            }
        }
        if (far < 0f)
        {
            return false;
        }
        // A ray that starts inside the box hits it where it starts.
        t = float.Max(near, 0f);
        return true;
    }
}
