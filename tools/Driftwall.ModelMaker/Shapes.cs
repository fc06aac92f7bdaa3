/*
 * Builds meshes as index lists over vertex arrays, with normals and picture corners given per
 * vertex. Grid wraps its mesh in a complete writer with a material and node, ready to save, while
 * Cube returns only a part, which the caller must add to a mesh using a material index it already
 * holds.
 */
using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.ModelMaker;

/// <summary>Plain shapes the models are built from.</summary>
public static class Shapes
{
    /// <summary>A flat square grid in x-z of at least <paramref name="triangles"/> triangles, as one mesh on one node.</summary>
    public static GltfWriter Grid(int triangles)
    {
        // Each square cell gives two triangles, so the side is rounded up: 10 asks for 5 cells,
        // the root 2.24 becomes 3, and the grid has 18 triangles.
        var side = (int)Math.Ceiling(Math.Sqrt(triangles / 2.0));
        var positions = new Vector3[(side + 1) * (side + 1)];
        var uvs = new Vector2[positions.Length];
        for (var z = 0; z <= side; z++)
        {
            for (var x = 0; x <= side; x++)
            {
                positions[z * (side + 1) + x] = new Vector3(x / (float)side - 0.5f, 0, z / (float)side - 0.5f);
                uvs[z * (side + 1) + x] = new Vector2(x / (float)side, z / (float)side);
            }
        }
        var indices = new int[side * side * 6];
        var k = 0;
        for (var z = 0; z < side; z++)
        {
            for (var x = 0; x < side; x++)
            {
                int a = z * (side + 1) + x, b = a + 1, c = a + side + 1, d = c + 1;
                // Both triangles run a, c, b and b, c, d, which turns their front faces to +y to
                // agree with the normals; swapping two corners would flip them.
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }
        }
        var normals = Enumerable.Repeat(Directions.Up, positions.Length).ToArray();
        var gltf = new GltfWriter();
        var material = gltf.AddMaterial("Grid", new Vector4(0.8f, 0.8f, 0.8f, 1));
        var mesh = gltf.AddMesh("Grid", new GltfWriter.Part(positions, indices, material, normals, uvs));
        gltf.AddNode("Grid", mesh: mesh);
        return gltf;
    }

    /// <summary>A cube of side 1 about the origin: 24 vertices so each face has its own normals and picture corners.</summary>
    public static GltfWriter.Part Cube(int material)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        Vector3[] axes = [Directions.Right, -Directions.Right, Directions.Up, -Directions.Up, Directions.Forward, -Directions.Forward];
        foreach (var n in axes)
        {
            // Up crossed with itself is zero, so the top and bottom faces take Right as their
            // first edge direction instead.
            var u = Math.Abs(n.Y) > 0.5f ? Directions.Right : Vector3.Cross(Directions.Up, n);
            // This order makes u cross v equal n, which the corner order below relies on to wind
            // outwards.
            var v = Vector3.Cross(n, u);
            var first = positions.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                positions.Add((n + u * su + v * sv) * 0.5f);
                normals.Add(n);
                // Picture rows run downwards, so v is flipped: the corner (-1, -1) gets (0, 1).
                uvs.Add(new Vector2((su + 1) / 2, (1 - sv) / 2));
            }
            // Anticlockwise seen from outside, as glTF wants its front faces.
            indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        return new GltfWriter.Part(positions.ToArray(), indices.ToArray(), material, normals.ToArray(), uvs.ToArray());
    }
}
