using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Geometry;

/// <summary>
/// Diagnostic: holds the object's working mesh at the shape it had before the first frame, writing those
/// vertices back every frame and recomputing the bounds.
/// </summary>
public sealed class VertTest : Component
{
    internal MeshDrawer? mf;
    public Vector3[] vertices = [];

    protected override void OnFirstFrame()
    {
        mf = Get<MeshDrawer>();
        vertices = (Vector3[])(mf?.Mesh?.Vertices.Clone() ?? Array.Empty<Vector3>());
    }

    protected override void OnFrame()
    {
        var mesh = mf?.Mesh;
        if (mesh is null)
        {
            return;
        }
        // Copied in, not handed over, so later in-place writes to the mesh never reach the held shape.
        if (mesh.VertexCount == vertices.Length)
        {
            vertices.CopyTo(mesh.Vertices, 0);
            mesh.MarkVerticesChanged();
            mesh.RecalculateBounds();
        }
        else
        {
            mesh.Vertices = (Vector3[])vertices.Clone();
        }
    }
}
