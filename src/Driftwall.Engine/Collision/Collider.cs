using System.Numerics;

namespace Driftwall.Engine;

/// <summary>
/// A shape that ray queries can hit (<see cref="Colliders.RayCast"/>). Only enabled colliders of
/// active objects count; an object on <see cref="Colliders.IgnoreRaysLayer"/> is never hit.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Distance along <paramref name="ray"/> (unit direction) to the first point of the shape, or false when it misses.</summary>
    public abstract bool Intersect(in Ray ray, out float distance, out Vector3 normal);

    /// <summary>The drawer's mesh bounds in the object's own space, or a unit box when there is none.</summary>
    protected Bounds LocalMeshBounds()
    {
        var mesh = Get<MeshDrawer>()?.DrawnMesh;
        return mesh is null ? new Bounds(Vector3.Zero, new Vector3(0.5f)) : mesh.Bounds;
    }
}
