using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Testing;

/// <summary>Small meshes built in code for the fixture scene: a box, optionally split into two material slots.</summary>
public static class SimpleMeshes
{
    private static readonly Vector3[] FaceNormals =
    [
        Vector3.UnitX, -Vector3.UnitX, Directions.Up, -Directions.Up, Vector3.UnitZ, -Vector3.UnitZ,
    ];

    /// <summary>A box of the given size centred on the origin; with <paramref name="twoSlots"/> the last three faces are sub-mesh 1.</summary>
    public static Mesh Box(Vector3 size, bool twoSlots = false, string name = "box")
    {
        var half = size * 0.5f;
        var vertices = new Vector3[24];
        var normals = new Vector3[24];
        var uvs = new Vector2[24];
        var first = new List<int>();
        var second = new List<int>();
        for (var f = 0; f < 6; f++)
        {
            var n = FaceNormals[f];
            // Two axes across the face, chosen so the corners wind clockwise seen from outside.
            var u = float.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Directions.Up, n);
            var v = Vector3.Cross(n, u);
            var b = f * 4;
            Vector2[] corners = [new(-1, -1), new(-1, 1), new(1, 1), new(1, -1)];
            for (var c = 0; c < 4; c++)
            {
                vertices[b + c] = (n + u * corners[c].X + v * corners[c].Y) * half;
                normals[b + c] = n;
                uvs[b + c] = (corners[c] + Vector2.One) * 0.5f;
            }
            var into = twoSlots && f >= 3 ? second : first;
            into.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var mesh = new Mesh(name) { Vertices = vertices };
        mesh.Normals = normals;
        mesh.Uvs = uvs;
        mesh.SetTriangles(first.ToArray(), 0);
        if (twoSlots)
        {
            mesh.SetTriangles(second.ToArray(), 1);
        }
        return mesh;
    }
}
