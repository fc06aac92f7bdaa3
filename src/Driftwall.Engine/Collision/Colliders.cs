using System.Numerics;

namespace Driftwall.Engine;

/// <summary>What a ray query hit: the collider, its object, the distance along the ray, the point and the surface normal.</summary>
public readonly record struct RayHit(Collider Collider, float Distance, Vector3 Point, Vector3 Normal)
{
    public SceneObject Object => Collider.Object;
}

/// <summary>Ray queries against the colliders of a world.</summary>
public static class Colliders
{
    /// <summary>Objects on this layer are skipped by every ray query.</summary>
    public const int IgnoreRaysLayer = 2;

    /// <summary>Every layer except <see cref="IgnoreRaysLayer"/>.</summary>
    public const int DefaultMask = ~(1 << IgnoreRaysLayer);

    /// <summary>
    /// The nearest hit of <paramref name="ray"/> among enabled colliders of active objects whose layer is
    /// in <paramref name="layerMask"/> and not the ignore-rays layer, within <paramref name="maxDistance"/>.
    /// </summary>
    public static bool RayCast(World world, Ray ray, out RayHit hit, int layerMask = DefaultMask, float maxDistance = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(world);
        hit = default;
        if (ray.Direction.LengthSquared() < 1e-12f)
        {
            return false;
        }
        var direction = Vector3.Normalize(ray.Direction);
        var unit = new Ray(ray.Origin, direction);
        var colliders = new List<Collider>();
        world.FindAll(colliders);
        var found = false;
        var best = maxDistance;
        foreach (var c in colliders)
        {
            var layer = c.Object.Layer;
            if (!c.Enabled || !c.Object.ActiveInHierarchy || layer == IgnoreRaysLayer || (layerMask & (1 << layer)) == 0)
            {
                continue;
            }
            if (c.Intersect(unit, out var d, out var n) && d <= best)
            {
                // On a tie the first found stays, so results follow the scene's order.
                if (found && d == best)
                {
                    continue;
                }
                best = d;
                hit = new RayHit(c, d, unit.GetPoint(d), n);
                found = true;
            }
        }
        return found;
    }
}
