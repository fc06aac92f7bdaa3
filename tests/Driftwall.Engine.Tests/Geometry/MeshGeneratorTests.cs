/*
 * Checks generated meshes by their geometry instead of against stored vertex lists, so
 * tessellation may change as long as the shape holds. Make pairs a shape with a function giving
 * the outward direction at a point, and the facing test compares triangles and normals with it.
 * Triangles are index triples into the vertices, and the cross product of two edges gives both the
 * facing and twice the area, which the slab test uses for its sums. A last test covers how
 * Rays.Make treats direction length.
 */
using System.Numerics;

namespace Driftwall.Engine.Tests.Geometry;

public class MeshGeneratorTests
{
    public static TheoryData<string> Shapes => new() { "plane", "cube", "sphere", "icosphere", "cylinder", "hex prism", "torus", "skinned tube", "skinned sheet", "slab" };

    /// <summary>
    /// For shapes centred on the origin the point itself serves as the outward direction. The torus
    /// subtracts the nearest point of its ring of radius 1, so (1.25, 0, 0) gives (0.25, 0, 0); the
    /// tube drops y to point away from its axis. A name without an arm falls through to the skinned
    /// sheet, so a new shape needs an arm as well as an entry in Shapes.
    /// </summary>
    private static (Mesh Mesh, Func<Vector3, Vector3> Outward) Make(string shape) => shape switch
    {
        "plane" => (MeshGenerators.Plane(4, 3, 4, 3), _ => Directions.Up),
        "cube" => (MeshGenerators.Cube(2), p => p),
        "sphere" => (MeshGenerators.Sphere(1, 12, 8), p => p),
        "icosphere" => (MeshGenerators.Icosphere(1, 2), p => p),
        "cylinder" => (MeshGenerators.Cylinder(0.5f, 2, 12), p => p),
        "hex prism" => (MeshGenerators.HexPrism(0.5f, 1), p => p),
        "torus" => (MeshGenerators.Torus(1, 0.25f, 16, 8), p => p - Vector3.Normalize(p with { Y = 0 })),
        "skinned tube" => (MeshGenerators.SkinnedTube(0.5f, 2, 4, 8, 2, 4).Mesh, p => p with { Y = 0 }),
        "slab" => (MeshGenerators.Slab(2, 0.4f, 0.5f, 0.1f), p => p),
        _ => (MeshGenerators.SkinnedSheet(4, 4, 4, 4, 2, 2).Mesh, _ => Directions.Up),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_and_every_normal_faces_out_of_the_shape(string shape)
    {
        var (mesh, outward) = Make(shape);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        Assert.NotEmpty(t);
        for (int i = 0; i < t.Length; i += 3)
        {
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // Zero is accepted because a triangle with no area has a zero cross product and so no
            // facing. The normals below must be strictly positive.
            Assert.True(Vector3.Dot(n, outward(centroid)) >= 0f, $"{shape}: triangle {i / 3} faces inwards");
        }
        for (int i = 0; i < v.Length; i++)
        {
            Assert.InRange(mesh.Normals[i].Length(), 0.999f, 1.001f);
            Assert.True(Vector3.Dot(mesh.Normals[i], outward(v[i])) > 0f, $"{shape}: normal {i} points inwards");
        }
    }

    [Theory]
    [InlineData("cylinder")]
    [InlineData("hex prism")]
    public void A_standing_shape_is_fully_lit_at_the_top_and_occluded_toward_its_foot(string shape)
    {
        var (mesh, _) = Make(shape);
        var v = mesh.Vertices;
        var c = mesh.Colours!;
        var top = v.Max(p => p.Y);
        var foot = v.Min(p => p.Y);
        for (var i = 0; i < v.Length; i++)
        {
            // Occlusion is carried by alpha alone; the colour itself must stay white.
            Assert.Equal((1f, 1f, 1f), (c[i].R, c[i].G, c[i].B));
            // Exact comparison works because top and foot were taken from these same vertices. NaN
            // marks a height in between, whose alpha is not checked.
            var expected = v[i].Y == top ? 1f : v[i].Y == foot ? MeshGenerators.FootOcclusion : float.NaN;
            if (!float.IsNaN(expected))
            {
                Assert.Equal(expected, c[i].A, 1e-5f);
            }
        }
    }

    /// <summary>
    /// Columns are width, thickness, depth and bevel. The second row has no bevel at all.
    /// </summary>
    public static TheoryData<float, float, float, float> Slabs => new()
    {
        { 2f, 0.4f, 0.5f, 0.1f },
        { 1f, 0.2f, 1f, 0f },
        // A chamfer wider than half the thickness is cut back to it rather than turning the sides inside out.
        { 1f, 0.2f, 0.3f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Slabs))]
    public void A_slab_is_closed_and_its_face_part_is_exactly_the_top_and_bottom(float width, float thickness, float depth, float bevel)
    {
        var mesh = MeshGenerators.Slab(width, thickness, depth, bevel);
        Assert.Equal(2, mesh.SubMeshCount);
        var v = mesh.Vertices;
        // Sums the areas of the triangles whose unit normal passes the filter, each being half the
        // length of its cross product.
        float Area(int[] t, Func<Vector3, bool> keep)
        {
            float sum = 0;
            for (int i = 0; i < t.Length; i += 3)
            {
                var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                sum += keep(Vector3.Normalize(n)) ? n.Length() / 2 : 0;
            }
            return sum;
        }
        // The absolute value makes this true for the underside too, so face areas count top and
        // bottom together.
        bool FacesUp(Vector3 n) => float.Abs(n.Y) > 0.999f;
        // Repeats the limit the generator must apply: half the smallest dimension. The third slab
        // asks for 0.5 and gets 0.2 / 2 = 0.1.
        float b = Math.Min(bevel, Math.Min(thickness, Math.Min(width, depth)) / 2);
        var face = mesh.GetTriangles(0);
        var rim = mesh.GetTriangles(1);
        // The bevel takes b off both ends of each side. For the first slab that is 2 · 1.8 · 0.3 =
        // 1.08.
        Assert.Equal(2 * (width - 2 * b) * (depth - 2 * b), Area(face, FacesUp), 3);
        Assert.Equal(0f, Area(face, n => !FacesUp(n)));
        Assert.Equal(0f, Area(rim, FacesUp));

        // Closed: the outward areas along each axis cancel, so no side is missing.
        var flux = Vector3.Zero;
        var all = mesh.Triangles;
        for (int i = 0; i < all.Length; i += 3)
        {
            flux += Vector3.Cross(v[all[i + 1]] - v[all[i]], v[all[i + 2]] - v[all[i]]) / 2;
        }
        // If the top of the first slab were missing, the sum would be off by 0.54 along y, far
        // above this limit.
        Assert.True(flux.Length() < 1e-4f, $"open by {flux}");
    }

    [Fact]
    public void A_zero_ray_direction_stays_zero_and_others_become_unit()
    {
        // Dividing by a zero length would give NaN, so a zero direction has to be kept as it is,
        // and points along such a ray stay at its origin.
        Assert.Equal(Vector3.Zero, Rays.Make(Vector3.One, Vector3.Zero).Direction);
        Assert.Equal(Vector3.One, Rays.Make(Vector3.One, Vector3.Zero).GetPoint(5));
        // (0, 3, 4) has length 5, which gives 0.6 and 0.8.
        Assert.Equal(new Vector3(0, 0.6f, 0.8f), Rays.Make(Vector3.Zero, new Vector3(0, 3, 4)).Direction);
    }
}
