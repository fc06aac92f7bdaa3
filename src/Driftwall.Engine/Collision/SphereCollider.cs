/*
 * Solves the ray and sphere equation in world space, after taking the centre through the object's
 * matrix and scaling the radius to match.
 */
using System.Numerics;

namespace Driftwall.Engine;

/// <summary>A sphere in the object's own space; with <see cref="Radius"/> 0 it encloses the drawer's mesh bounds. Scaled by the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius;

    public override bool Intersect(in Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var local = Center;
        var radius = Radius;
        // A negative radius lands here too; a unit box's half-diagonal gives about 0.87.
        if (radius <= 0f)
        {
            var b = LocalMeshBounds();
            local = b.Center;
            radius = b.Extents.Length();
        }
        var m = Node.WorldMatrix;
        var centre = Vector3.Transform(local, m);
        var scale = float.Max(new Vector3(m.M11, m.M12, m.M13).Length(), float.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
        radius *= scale;

        var oc = ray.Origin - centre;
        var b1 = Vector3.Dot(oc, ray.Direction);
        var c = oc.LengthSquared() - radius * radius;
        // The quadratic's leading term is left out, so the direction must have unit length: aimed
        // at the centre from 5 away with radius 1, b1 = -5, c = 24, disc = 1 and t = 4.
        var disc = b1 * b1 - c;
        if (disc < 0f)
        {
            return false;
        }
        var root = float.Sqrt(disc);
        var t = -b1 - root;
        if (t < 0f)
        {
            t = -b1 + root;
            if (t < 0f)
            {
                return false;
            }
            // The ray starts inside, so it hits at its own origin.
            t = 0f;
        }
        distance = t;
        var n = ray.GetPoint(t) - centre;
        // At the exact centre no direction is outward, so the normal faces back along the ray.
        normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -ray.Direction;
        return true;
    }
}
