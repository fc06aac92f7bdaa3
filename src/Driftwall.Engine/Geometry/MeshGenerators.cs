using System.Numerics;

namespace Driftwall.Engine;

/// <summary>
/// The built-in shapes, centred on the origin, with smooth normals (flat on the faces of cube and hex prism).
/// Triangles are wound clockwise seen from outside, as the renderer expects: each shape is built with
/// whatever order is convenient and then every triangle is turned to face away from its shape's inside.
/// </summary>
/// <remarks>
/// Sizes come from scene files, which are user data: a grid may have at most <see cref="MostVertices"/>
/// vertices and a round shape at most <see cref="MostSides"/> sides, so a slip of a digit is an error
/// naming the setting instead of a request for gigabytes.
/// </remarks>
public static class MeshGenerators
{
    /// <summary>The most vertices a generated grid (plane, sphere, torus, skinned shapes) may have.</summary>
    public const int MostVertices = 1_000_000;

    /// <summary>The most sides around a cylinder.</summary>
    public const int MostSides = 4096;

    public static Mesh Plane(float width = 10f, float depth = 10f, int xSegments = 10, int zSegments = 10)
    {
        xSegments = Math.Max(1, xSegments);
        zSegments = Math.Max(1, zSegments);
        var b = new Builder();
        b.Grid(xSegments, zSegments, false, (u, v) => new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth));
        return b.Finish("plane", _ => Directions.Up);
    }

    public static Mesh Cube(float size = 1f)
    {
        var b = new Builder();
        float h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Directions.Up, -Directions.Up, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var t = float.Abs(n.Y) > 0.5f ? Vector3.UnitX : Directions.Up;
            var s = Vector3.Cross(n, t);
            int start = b.Count;
            b.Vertex(n * h + (-t - s) * h, new Vector2(0, 0));
            b.Vertex(n * h + (t - s) * h, new Vector2(1, 0));
            b.Vertex(n * h + (t + s) * h, new Vector2(1, 1));
            b.Vertex(n * h + (-t + s) * h, new Vector2(0, 1));
            b.Quad(start, start + 1, start + 2, start + 3);
        }
        return b.Finish("cube", c => c);
    }

    public static Mesh Sphere(float radius = 0.5f, int longitude = 24, int latitude = 16)
    {
        longitude = Math.Max(3, longitude);
        latitude = Math.Max(2, latitude);
        var b = new Builder();
        b.Grid(longitude, latitude, false, (u, v) =>
        {
            float theta = u * 2f * float.Pi, phi = v * float.Pi;
            return new Vector3(float.Sin(phi) * float.Cos(theta), -float.Cos(phi), float.Sin(phi) * float.Sin(theta)) * radius;
        });
        return b.Finish("sphere", c => c, normalsFromCentre: true);
    }

    public static Mesh Icosphere(float radius = 0.5f, int subdivisions = 2)
    {
        float t = (1f + float.Sqrt(5f)) / 2f;
        var verts = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        var tris = new List<int>
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        for (int s = 0; s < Math.Clamp(subdivisions, 0, 6); s++)
        {
            var midpoints = new Dictionary<long, int>();
            int Mid(int a, int c)
            {
                long key = a < c ? ((long)a << 32) | (uint)c : ((long)c << 32) | (uint)a;
                if (!midpoints.TryGetValue(key, out int m))
                {
                    m = verts.Count;
                    verts.Add((verts[a] + verts[c]) * 0.5f);
                    midpoints[key] = m;
                }
                return m;
            }
            var next = new List<int>(tris.Count * 4);
            for (int i = 0; i < tris.Count; i += 3)
            {
                int a = tris[i], c = tris[i + 1], d = tris[i + 2];
                int ab = Mid(a, c), bc = Mid(c, d), ca = Mid(d, a);
                next.AddRange([a, ab, ca, c, bc, ab, d, ca, bc, ab, bc, ca]);
            }
            tris = next;
        }
        var b = new Builder();
        foreach (var v in verts)
        {
            var p = Vector3.Normalize(v);
            b.Vertex(p * radius, new Vector2(0.5f + float.Atan2(p.Z, p.X) / (2f * float.Pi), 0.5f + float.Asin(p.Y) / float.Pi));
        }
        b.Triangles.AddRange(tris);
        return b.Finish("icosphere", c => c, normalsFromCentre: true);
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24) =>
        segments > MostSides
            ? throw new ArgumentException($"segments {segments} is more than {MostSides}")
            : Prism("cylinder", radius, height, Math.Max(3, segments), smoothSides: true);

    /// <summary>A six-sided prism standing on its flat end, corners on the x axis.</summary>
    public static Mesh HexPrism(float radius = 0.5f, float height = 1f) => Prism("hex prism", radius, height, 6, smoothSides: false);

    public static Mesh Torus(float majorRadius = 1f, float minorRadius = 0.25f, int majorSegments = 32, int minorSegments = 16)
    {
        majorSegments = Math.Max(3, majorSegments);
        minorSegments = Math.Max(3, minorSegments);
        var b = new Builder();
        b.Grid(majorSegments, minorSegments, true, (u, v) =>
        {
            float a = u * 2f * float.Pi, c = v * 2f * float.Pi;
            float r = majorRadius + minorRadius * float.Cos(c);
            return new Vector3(r * float.Cos(a), minorRadius * float.Sin(c), r * float.Sin(a));
        }, wrapV: true);
        // Outward means away from the ring through the middle of the tube.
        return b.Finish("torus", p =>
        {
            var flat = new Vector3(p.X, 0f, p.Z);
            var centre = flat.LengthSquared() > 0f ? Vector3.Normalize(flat) * majorRadius : Vector3.Zero;
            return p - centre;
        });
    }

    /// <summary>
    /// A flat tile facing up, like <see cref="Plane"/>, with the edges of its top and bottom chamfered by
    /// <paramref name="bevel"/>, in two sub-meshes: 0 = the top and bottom faces, 1 = the chamfers and the four
    /// sides (the rim), so a drawer with two materials paints the face and its frame apart. Flat normals throughout.
    /// </summary>
    public static Mesh Slab(float width = 1f, float thickness = 0.2f, float depth = 1f, float bevel = 0.05f)
    {
        // Built facing ±z (w across, h up the face, d through it), then turned so the faces look along ±y.
        float w = width * 0.5f, h = depth * 0.5f, d = thickness * 0.5f;
        // The chamfer may use at most all of the thinnest extent, or the face would turn inside out.
        bevel = Math.Clamp(bevel, 0f, float.Min(d, float.Min(w, h)));
        var b = new Builder();
        Span<float> faces = [-1f, 1f];
        Vector3 Corner(int k, float inset, float z) => new(
            (k is 1 or 2 ? 1 : -1) * (w - inset), z, (k >= 2 ? 1 : -1) * (h - inset));
        void Face(float side)
        {
            int s = b.Count;
            for (int k = 0; k < 4; k++)
            {
                var p = Corner(k, bevel, side * d);
                b.Vertex(p, new Vector2(0.5f + p.X / width, 0.5f + p.Z / depth));
            }
            b.Quad(s, s + 1, s + 2, s + 3);
        }
        void Band(int k, float inset0, float z0, float inset1, float z1, float v0, float v1)
        {
            int n = (k + 1) % 4, s = b.Count;
            b.Vertex(Corner(k, inset0, z0), new Vector2(k / 4f, v0));
            b.Vertex(Corner(n, inset0, z0), new Vector2((k + 1) / 4f, v0));
            b.Vertex(Corner(n, inset1, z1), new Vector2((k + 1) / 4f, v1));
            b.Vertex(Corner(k, inset1, z1), new Vector2(k / 4f, v1));
            b.Quad(s, s + 1, s + 2, s + 3);
        }
        foreach (float side in faces)
        {
            Face(side);
        }
        int rimStart = b.Triangles.Count;
        // Corners 0,1,2,3 run round the rectangle, so each band joins corner k to corner k + 1.
        for (int k = 0; k < 4; k++)
        {
            if (bevel > 0f)
            {
                Band(k, bevel, -d, 0f, -d + bevel, 0f, 0.25f);
                Band(k, 0f, d - bevel, bevel, d, 0.75f, 1f);
            }
            if (d - bevel > 0f)
            {
                Band(k, 0f, -d + bevel, 0f, d - bevel, 0.25f, 0.75f);
            }
        }
        var mesh = b.Finish("slab", c => c);
        var all = mesh.Triangles;
        mesh.SetTriangles(all[..rimStart], 0);
        mesh.SetTriangles(all[rimStart..], 1);
        return mesh;
    }

    /// <summary>
    /// An open tube around the y axis, bound to a grid of <paramref name="boneRings"/> × <paramref name="boneSides"/>
    /// bones on its surface; each vertex follows the four bones around it.
    /// </summary>
    public static SkinnedShape SkinnedTube(float radius = 0.5f, float height = 2f, int rings = 16, int sides = 24, int boneRings = 4, int boneSides = 8)
    {
        rings = Math.Max(1, rings);
        sides = Math.Max(3, sides);
        boneRings = Math.Max(2, boneRings);
        boneSides = Math.Max(3, boneSides);
        Vector3 At(float u, float v)
        {
            float a = u * 2f * float.Pi;
            return new Vector3(radius * float.Cos(a), (v - 0.5f) * height, radius * float.Sin(a));
        }
        var b = new Builder();
        b.Grid(sides, rings, true, At);
        var mesh = b.Finish("skinned tube", p => new Vector3(p.X, 0f, p.Z));
        return SkinnedShape.OnGrid(mesh, b.Params, boneSides, boneRings, wrapU: true, At);
    }

    /// <summary>A flat sheet facing up, bound to a grid of <paramref name="bonesX"/> × <paramref name="bonesZ"/> bones.</summary>
    public static SkinnedShape SkinnedSheet(float width = 10f, float depth = 10f, int xSegments = 20, int zSegments = 20, int bonesX = 5, int bonesZ = 5)
    {
        xSegments = Math.Max(1, xSegments);
        zSegments = Math.Max(1, zSegments);
        bonesX = Math.Max(2, bonesX);
        bonesZ = Math.Max(2, bonesZ);
        Vector3 At(float u, float v) => new((u - 0.5f) * width, 0f, (v - 0.5f) * depth);
        var b = new Builder();
        b.Grid(xSegments, zSegments, false, At);
        var mesh = b.Finish("skinned sheet", _ => Directions.Up);
        return SkinnedShape.OnGrid(mesh, b.Params, bonesX, bonesZ, wrapU: false, At);
    }

    private static Mesh Prism(string name, float radius, float height, int sides, bool smoothSides)
    {
        var b = new Builder();
        float h = height * 0.5f;
        Vector3 Rim(int i, float y)
        {
            float a = i * 2f * float.Pi / sides;
            return new Vector3(radius * float.Cos(a), y, radius * float.Sin(a));
        }
        if (smoothSides)
        {
            b.Grid(sides, 1, true, (u, v) => new Vector3(radius * float.Cos(u * 2f * float.Pi), (v - 0.5f) * height, radius * float.Sin(u * 2f * float.Pi)));
        }
        else
        {
            for (int i = 0; i < sides; i++)
            {
                int s = b.Count;
                b.Vertex(Rim(i, -h), new Vector2(i / (float)sides, 0));
                b.Vertex(Rim(i + 1, -h), new Vector2((i + 1) / (float)sides, 0));
                b.Vertex(Rim(i + 1, h), new Vector2((i + 1) / (float)sides, 1));
                b.Vertex(Rim(i, h), new Vector2(i / (float)sides, 1));
                b.Quad(s, s + 1, s + 2, s + 3);
            }
        }
        foreach (float y in (Span<float>)[-h, h])
        {
            int centre = b.Count;
            b.Vertex(new Vector3(0, y, 0), new Vector2(0.5f, 0.5f));
            for (int i = 0; i <= sides; i++)
            {
                var p = Rim(i, y);
                b.Vertex(p, new Vector2(0.5f + p.X / (2 * radius), 0.5f + p.Z / (2 * radius)));
            }
            for (int i = 0; i < sides; i++)
            {
                b.Triangles.AddRange([centre, centre + 1 + i, centre + 2 + i]);
            }
        }
        // Caps face along y, sides away from the axis.
        var mesh = b.Finish(name, p => float.Abs(p.Y) >= h * 0.999f ? new Vector3(0, p.Y, 0) : new Vector3(p.X, 0, p.Z));
        mesh.Colours = StandingOcclusion(mesh.Vertices, h);
        return mesh;
    }

    /// <summary>Light left at the foot of a standing shape, where neighbours and the ground close in.</summary>
    public const float FootOcclusion = 0.35f;

    /// <summary>
    /// Ambient occlusion baked into the vertex alpha of a shape that stands on its lower end (columns,
    /// pillars): full light at the top, <see cref="FootOcclusion"/> at the foot, in between along the
    /// height. The lit shaders dim their ambient light by it and their direct light a little, which
    /// reads as contact shadow among columns of different heights at no cost per pixel.
    /// </summary>
    private static Colour[] StandingOcclusion(Vector3[] vertices, float halfHeight)
    {
        var colours = new Colour[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            var t = halfHeight > 0f ? float.Clamp((vertices[i].Y + halfHeight) / (2f * halfHeight), 0f, 1f) : 1f;
            colours[i] = new Colour(1f, 1f, 1f, FootOcclusion + (1f - FootOcclusion) * t);
        }
        return colours;
    }

    /// <summary>Collects vertices and triangles, then orients every triangle away from the shape's inside.</summary>
    private sealed class Builder
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<Vector2> Params = new();
        public readonly List<int> Triangles = new();

        public int Count => Positions.Count;

        public void Vertex(Vector3 p, Vector2 uv)
        {
            Positions.Add(p);
            Uvs.Add(uv);
            Params.Add(uv);
        }

        public void Quad(int a, int b, int c, int d) => Triangles.AddRange([a, b, c, a, c, d]);

        /// <summary>(uSegments + 1) × (vSegments + 1) vertices over the unit square, two triangles a cell.</summary>
        public void Grid(int uSegments, int vSegments, bool wrapU, Func<float, float, Vector3> at, bool wrapV = false)
        {
            if ((long)(uSegments + 1L) * (vSegments + 1L) > MostVertices)
            {
                throw new ArgumentException($"{uSegments} × {vSegments} segments make more than {MostVertices:N0} vertices");
            }
            int start = Count;
            for (int j = 0; j <= vSegments; j++)
            {
                for (int i = 0; i <= uSegments; i++)
                {
                    float u = i / (float)uSegments, v = j / (float)vSegments;
                    Vertex(at(u, v), new Vector2(u, v));
                }
            }
            int row = uSegments + 1;
            for (int j = 0; j < vSegments; j++)
            {
                for (int i = 0; i < uSegments; i++)
                {
                    int a = start + j * row + i;
                    Quad(a, a + row, a + row + 1, a + 1);
                }
            }
        }

        public Mesh Finish(string name, Func<Vector3, Vector3> outward, bool normalsFromCentre = false)
        {
            var p = Positions;
            for (int t = 0; t + 2 < Triangles.Count; t += 3)
            {
                Vector3 a = p[Triangles[t]], b = p[Triangles[t + 1]], c = p[Triangles[t + 2]];
                var n = Vector3.Cross(b - a, c - a);
                var centroid = (a + b + c) / 3f;
                if (Vector3.Dot(n, outward(centroid)) < 0f)
                {
                    (Triangles[t + 1], Triangles[t + 2]) = (Triangles[t + 2], Triangles[t + 1]);
                }
            }
            var mesh = new Mesh(name) { Vertices = p.ToArray() };
            mesh.Uvs = Uvs.ToArray();
            mesh.Triangles = Triangles.ToArray();
            mesh.RecalculateNormals();
            if (normalsFromCentre)
            {
                // Seam vertices of a sphere share a position but not an index: give them the exact radial normal.
                var normals = mesh.Normals;
                for (int i = 0; i < normals.Length; i++)
                {
                    normals[i] = p[i].LengthSquared() > 0f ? Vector3.Normalize(p[i]) : Directions.Up;
                }
            }
            return mesh;
        }
    }
}
