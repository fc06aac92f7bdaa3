/*
 * Holds Mesh.RecalculateNormals against Reference, a slow and direct sum of face normals, for
 * meshes of different layout and after changes to them. Make turns the names in Shapes into
 * meshes, and AssertMatchesReference compares the results vertex by vertex. Tests recalculate the
 * same mesh several times, so anything wrongly kept from an earlier state shows up as a mismatch.
 * The last tests cover the refusal of bad input and the absence of allocations.
 */
using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Render.Tests;

/// <summary>Smooth normals match a plain triangle-by-triangle sum, and follow changes of shape and topology.</summary>
public sealed class SmoothNormalTests
{
    private static Vector3[] Reference(Mesh mesh)
    {
        var v = mesh.Vertices;
        var sums = new Vector3[v.Length];
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                // Left at its natural length, twice the face's area, so larger faces weigh more.
                // Corners (0,0,0), (0,1,0), (1,0,0) give (0,0,-1) for an area of one half.
                var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                sums[a] += n;
                sums[b] += n;
                sums[c] += n;
            }
        }
        for (var i = 0; i < sums.Length; i++)
        {
            var len = sums[i].Length();
            // The comparison is false for zero and for NaN alike, so loose vertices, cancelled
            // sums and spoiled ones all become straight up.
            sums[i] = len > 1e-20f ? sums[i] / len : Directions.Up;
        }
        return sums;
    }

    private static Mesh TwoSubMeshesAndALooseVertex()
    {
        // Vertices 1 and 2 belong to both sub-meshes, so their sums must cross that border; vertex
        // 4 belongs to no triangle.
        var mesh = new Mesh("two parts") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0.5f), new(5, 5, 5)] };
        mesh.SetTriangles([0, 2, 1], 0);
        mesh.SetTriangles([1, 2, 3], 1);
        return mesh;
    }

    public static TheoryData<string> Shapes => new()
    {
        "plane", "sphere", "torus", "two sub-meshes and a loose vertex", "degenerate",
        "plane in two sub-meshes split at an odd face", "plane with its triangles shuffled", "one vertex",
    };

    /// <summary>
    /// The last arm catches any name not listed, not just the two sub-meshes.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "plane" => MeshGenerators.Plane(4, 4, 30, 20),
        "plane in two sub-meshes split at an odd face" => Split(MeshGenerators.Plane(4, 4, 30, 20), 301),
        "plane with its triangles shuffled" => Shuffled(MeshGenerators.Plane(4, 4, 30, 20)),
        "sphere" => MeshGenerators.Sphere(1f, 24, 16),
        "torus" => MeshGenerators.Torus(),
        "one vertex" => new Mesh("point") { Vertices = [new(1, 2, 3)], Triangles = [0, 0, 0] },
        "degenerate" => new Mesh("flat") { Vertices = [Vector3.Zero, Vector3.Zero, Vector3.Zero], Triangles = [0, 1, 2] },
        _ => TwoSubMeshesAndALooseVertex(),
    };

    /// <summary>
    /// Takes the triangles before the first call replaces them. With 301 faces, sub-mesh 0 gets the
    /// first 903 indices and sub-mesh 1 the rest.
    /// </summary>
    private static Mesh Split(Mesh mesh, int firstFaces)
    {
        var t = mesh.Triangles;
        mesh.SetTriangles(t[..(3 * firstFaces)], 0);
        mesh.SetTriangles(t[(3 * firstFaces)..], 1);
        return mesh;
    }

    // Early vertices then touch faces from anywhere in the list.
    private static Mesh Shuffled(Mesh mesh)
    {
        var t = mesh.Triangles;
        var order = Enumerable.Range(0, t.Length / 3).ToArray();
        // The fixed seed gives the same order on each run. Whole faces move and keep their corner
        // order, so no normal flips.
        new Random(9).Shuffle(order);
        mesh.Triangles = order.SelectMany(f => new[] { t[3 * f], t[3 * f + 1], t[3 * f + 2] }).ToArray();
        return mesh;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Normals_match_a_triangle_by_triangle_sum_after_every_deformation(string shape)
    {
        var mesh = Make(shape);
        var random = new RandomSource(5);
        for (var round = 0; round < 3; round++)
        {
            var v = mesh.Vertices;
            for (var i = 0; i < v.Length; i++)
            {
                // Written straight into the mesh's own array, so the shifts add up over the rounds
                // while the triangles stay the same.
                v[i] += random.InsideUnitSphere * 0.1f;
            }
            mesh.RecalculateNormals();
            AssertMatchesReference(mesh, $"{shape}, round {round}");
        }
    }

    private static void AssertMatchesReference(Mesh mesh, string what)
    {
        var expected = Reference(mesh);
        Assert.Equal(expected.Length, mesh.Normals.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            // A small distance is allowed because adding the faces in another order rounds
            // differently; a NaN normal fails.
            Assert.True((expected[i] - mesh.Normals[i]).Length() <= 1e-5f, $"{what}, vertex {i}: {mesh.Normals[i]} against {expected[i]}");
        }
    }

    [Fact]
    public void New_triangles_and_a_new_vertex_count_are_taken_into_account()
    {
        var mesh = TwoSubMeshesAndALooseVertex();
        mesh.RecalculateNormals();
        // This face runs opposite to the one in sub-mesh 0, so the sums at vertices 0 to 2 cancel
        // and vertex 3 becomes loose: all five normals must now be straight up.
        mesh.SetTriangles([0, 1, 2], 1);
        mesh.RecalculateNormals();
        AssertMatchesReference(mesh, "new triangles");

        var bigger = MeshGenerators.Plane(2, 2, 3, 3);
        mesh.Vertices = bigger.Vertices;
        mesh.Triangles = bigger.Triangles;
        mesh.RecalculateNormals();
        AssertMatchesReference(mesh, "new vertex count");
    }

    [Theory]
    [InlineData("every vertex at the origin")]
    [InlineData("one vertex not a number")]
    public void Vertices_without_a_usable_normal_point_straight_up_and_leave_the_rest_alone(string damage)
    {
        var mesh = MeshGenerators.Plane(4, 4, 20, 20);
        var v = mesh.Vertices;
        var random = new RandomSource(3);
        for (var i = 0; i < v.Length; i++)
        {
            // Uneven heights tilt the normals, so straight up marks a spoiled vertex and nothing
            // else; the final count relies on this.
            v[i].Y = random.Range(0f, 0.5f);
        }
        var spoiled = new HashSet<int>();
        if (damage == "every vertex at the origin")
        {
            Array.Clear(v);
            spoiled.UnionWith(Enumerable.Range(0, v.Length));
        }
        else
        {
            // Row 11, column 7 of a grid 21 vertices wide, index 238, away from the border.
            int bad = 11 * 21 + 7;
            v[bad] = new Vector3(float.NaN, 0, 0);
            foreach (var (a, b, c) in Triples(mesh.Triangles))
            {
                if (a == bad || b == bad || c == bad)
                {
                    // A NaN corner makes the whole face's normal NaN, which spoils its other two
                    // corners too. The set counts shared corners once.
                    spoiled.UnionWith([a, b, c]);
                }
            }
        }
        mesh.RecalculateNormals();
        AssertMatchesReference(mesh, damage);
        Assert.All(spoiled, i => Assert.Equal(Directions.Up, mesh.Normals[i]));
        Assert.Equal(v.Length - spoiled.Count, mesh.Normals.Count(n => n != Directions.Up));
    }

    private static IEnumerable<(int, int, int)> Triples(int[] t)
    {
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            yield return (t[i], t[i + 1], t[i + 2]);
        }
    }

    [Fact]
    public void Fewer_vertices_than_the_triangles_use_is_refused_rather_than_read_past_the_end()
    {
        var mesh = MeshGenerators.Plane(2, 2, 3, 3);
        // Run once while the mesh is valid, so the check must also hold when the topology is
        // already known.
        mesh.RecalculateNormals();
        mesh.Vertices = new Vector3[3];
        Assert.Throws<InvalidOperationException>(mesh.RecalculateNormals);
    }

    [Fact]
    public void Recomputing_allocates_nothing_once_the_topology_is_known()
    {
        var mesh = MeshGenerators.Plane(4, 4, 40, 40);
        // The first call may allocate what it keeps for this topology, so it stays outside the
        // measurement.
        mesh.RecalculateNormals();
        var least = long.MaxValue;
        for (var run = 0; run < 3; run++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20; i++)
            {
                mesh.RecalculateNormals();
            }
            // The smallest of three runs is kept, so a stray allocation in one run does no harm,
            // while one made by every call would show in all three.
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
