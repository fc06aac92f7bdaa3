/*
 * Copies an engine mesh into Raylib meshes and keeps their vertex data current. Upload turns each
 * sub-mesh into chunks through BuildChunks and MakeChunk. Later, Refresh compares version numbers
 * and rewrites the existing buffers with the same CopyVertices and CopyColours used at creation.
 * The native arrays stay allocated in each chunk between refreshes, as the staging memory for
 * those copies, until Dispose. Indices and texture coordinates are written only at creation, so
 * Refresh does not carry over changes to them.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Driftwall.Engine.Mesh;

namespace Driftwall.Render;

/// <summary>
/// A mesh on the GPU. Each sub-mesh becomes one or more chunks of at most 65 535 vertices (Raylib
/// indexes with 16 bits); a chunk holds only the vertices its triangles use, with a table back to
/// the mesh's own indices. Per-frame updates copy positions and normals through that table and
/// upload just those two buffers.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    /// <summary>
    /// With 65 535 vertices the highest local index is 65 534, which fits a ushort.
    /// </summary>
    private const int MaxChunkVertices = 65535;

    internal sealed class Chunk
    {
        /// <summary>
        /// A field rather than a property, because Mesh is a struct and UploadMesh takes it by
        /// reference to store the GPU handles in it.
        /// </summary>
        public Mesh Mesh;
        /// <summary>
        /// Source vertex for each local vertex; null means the two numberings are the same.
        /// </summary>
        public int[]? Remap;
        public int IndexCount;
    }

    private readonly Chunk[][] _subMeshes;

    private GpuMesh(Chunk[][] subMeshes, int vertexVersion, int topologyVersion, int colourVersion)
    {
        _subMeshes = subMeshes;
        VertexVersion = vertexVersion;
        TopologyVersion = topologyVersion;
        ColourVersion = colourVersion;
    }

    public int VertexVersion { get; private set; }
    /// <summary>
    /// Fixed at creation. IsStale and Refresh do not compare it, so a caller that cares about
    /// topology has to check it separately.
    /// </summary>
    public int TopologyVersion { get; }
    public int ColourVersion { get; private set; }

    /// <summary>Whether positions, normals or colours moved on since the last upload.</summary>
    public bool IsStale(EngineMesh mesh) => mesh.VertexVersion != VertexVersion || mesh.ColourVersion != ColourVersion;

    /// <summary>Vertex uploads since creation (a test and benchmark figure).</summary>
    public int VertexUploads { get; private set; }

    /// <summary>
    /// An index past the last sub-mesh gives an empty array, so a loop over the result simply does
    /// nothing.
    /// </summary>
    public Chunk[] ChunksOf(int subMesh) => subMesh < _subMeshes.Length ? _subMeshes[subMesh] : [];

    public static GpuMesh Upload(EngineMesh mesh)
    {
        var subs = new Chunk[mesh.SubMeshCount][];
        for (var s = 0; s < subs.Length; s++)
        {
            subs[s] = BuildChunks(mesh, mesh.GetTriangles(s));
        }
        return new GpuMesh(subs, mesh.VertexVersion, mesh.TopologyVersion, mesh.ColourVersion);
    }

    private static Chunk[] BuildChunks(EngineMesh mesh, int[] triangles)
    {
        var chunks = new List<Chunk>();
        // A mesh that fits in 16-bit indices skips remapping: each sub-mesh gets one chunk
        // carrying all the mesh's vertices, used or not, and its indices stay unchanged.
        var identity = mesh.VertexCount <= MaxChunkVertices;
        if (identity)
        {
            chunks.Add(MakeChunk(mesh, triangles, null));
            return chunks.ToArray();
        }
        var map = new Dictionary<int, int>();
        var remap = new List<int>();
        var local = new List<int>();
        for (var t = 0; t < triangles.Length; t += 3)
        {
            // Counts the corners new to this chunk before adding any, so a triangle is never split
            // between chunks. With 65 533 vertices held, two new corners still fit, while three
            // would make 65 536 and close the chunk first. A corner repeated within the triangle
            // counts twice, which can only close a chunk early.
            var fresh = 0;
            for (var k = 0; k < 3; k++)
            {
                if (!map.ContainsKey(triangles[t + k])) fresh++;
            }
            if (remap.Count + fresh > MaxChunkVertices)
            {
                // ToArray takes copies, so the lists can be cleared and reused for the next chunk.
                chunks.Add(MakeChunk(mesh, local.ToArray(), remap.ToArray()));
                map.Clear();
                remap.Clear();
                local.Clear();
            }
            for (var k = 0; k < 3; k++)
            {
                var v = triangles[t + k];
                if (!map.TryGetValue(v, out var li))
                {
                    li = remap.Count;
                    map.Add(v, li);
                    remap.Add(v);
                }
                local.Add(li);
            }
        }
        if (local.Count > 0)
        {
            chunks.Add(MakeChunk(mesh, local.ToArray(), remap.ToArray()));
        }
        return chunks.ToArray();
    }

    private static Chunk MakeChunk(EngineMesh source, int[] indices, int[]? remap)
    {
        var count = remap?.Length ?? source.VertexCount;
        // Sizes are bytes per vertex: 12 for three floats, 8 for two, 4 for four colour bytes. The
        // memory must come from Raylib's allocator because UnloadMesh frees it. The minimum of 2
        // keeps the index request above zero for an empty sub-mesh.
        var mesh = new Mesh
        {
            VertexCount = count,
            TriangleCount = indices.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(count * 12)),
            Normals = (float*)Raylib.MemAlloc((uint)(count * 12)),
            TexCoords = (float*)Raylib.MemAlloc((uint)(count * 8)),
            Colors = (byte*)Raylib.MemAlloc((uint)(count * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)Math.Max(2, indices.Length * 2)),
        };
        var uvs = source.Uvs;
        for (var i = 0; i < count; i++)
        {
            var v = remap is null ? i : remap[i];
            mesh.TexCoords[i * 2] = uvs[v].X;
            mesh.TexCoords[i * 2 + 1] = uvs[v].Y;
        }
        for (var i = 0; i < indices.Length; i++)
        {
            mesh.Indices[i] = (ushort)indices[i];
        }
        var chunk = new Chunk { Mesh = mesh, Remap = remap, IndexCount = indices.Length };
        // The arrays must be filled before UploadMesh sends them; its true argument asks for
        // dynamic buffers, suited to later updates.
        CopyVertices(chunk, source);
        CopyColours(chunk, source);
        Raylib.UploadMesh(ref chunk.Mesh, true);
        return chunk;
    }

    /// <summary>Uploads positions and normals, and colours, when the mesh changed them since the last upload.</summary>
    public void Refresh(EngineMesh source)
    {
        var vertices = source.VertexVersion != VertexVersion;
        var colours = source.ColourVersion != ColourVersion;
        if (!vertices && !colours)
        {
            return;
        }
        VertexVersion = source.VertexVersion;
        ColourVersion = source.ColourVersion;
        // Goes up once per refresh that finds a change, however many chunks there are, and for
        // colours alone too.
        VertexUploads++;
        foreach (var chunks in _subMeshes)
        {
            foreach (var chunk in chunks)
            {
                if (vertices)
                {
                    CopyVertices(chunk, source);
                    var bytes = chunk.Mesh.VertexCount * 12;
                    // Buffer slots are 0 for positions, 2 for normals and 3 for colours. Byte
                    // counts use the chunk's size from creation, so the source must still have the
                    // vertices it had then.
                    Raylib.UpdateMeshBuffer(chunk.Mesh, 0, chunk.Mesh.Vertices, bytes, 0);
                    Raylib.UpdateMeshBuffer(chunk.Mesh, 2, chunk.Mesh.Normals, bytes, 0);
                }
                if (colours)
                {
                    CopyColours(chunk, source);
                    Raylib.UpdateMeshBuffer(chunk.Mesh, 3, chunk.Mesh.Colors, chunk.Mesh.VertexCount * 4, 0);
                }
            }
        }
    }

    private static void CopyColours(Chunk chunk, EngineMesh source)
    {
        var colours = source.Colours;
        var count = chunk.Mesh.VertexCount;
        var remap = chunk.Remap;
        var bytes = chunk.Mesh.Colors;
        for (var i = 0; i < count; i++)
        {
            // A mesh without colours is uploaded as white.
            var c = colours is null ? Engine.Colour.White : colours[remap is null ? i : remap[i]];
            bytes[i * 4] = ToByte(c.R);
            bytes[i * 4 + 1] = ToByte(c.G);
            bytes[i * 4 + 2] = ToByte(c.B);
            bytes[i * 4 + 3] = ToByte(c.A);
        }
    }

    private static void CopyVertices(Chunk chunk, EngineMesh source)
    {
        var positions = source.Vertices;
        var normals = source.Normals;
        var count = chunk.Mesh.VertexCount;
        if (chunk.Remap is null)
        {
            // Without a remap the arrays are copied as raw bytes, relying on Vector3 being three
            // packed floats.
            MemoryMarshal.AsBytes(positions.AsSpan(0, count)).CopyTo(new Span<byte>(chunk.Mesh.Vertices, count * 12));
            MemoryMarshal.AsBytes(normals.AsSpan(0, count)).CopyTo(new Span<byte>(chunk.Mesh.Normals, count * 12));
            return;
        }
        var p = (Vector3*)chunk.Mesh.Vertices;
        var n = (Vector3*)chunk.Mesh.Normals;
        var remap = chunk.Remap;
        for (var i = 0; i < count; i++)
        {
            p[i] = positions[remap[i]];
            n[i] = normals[remap[i]];
        }
    }

    /// <summary>
    /// Out-of-range channels saturate: 1.2 gives 306 and is stored as 255, and negative values
    /// become 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)float.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var chunks in _subMeshes)
        {
            foreach (var chunk in chunks)
            {
                // Frees the chunk's native arrays along with its GPU buffers, so the chunks must
                // not be drawn or refreshed afterwards.
                Raylib.UnloadMesh(chunk.Mesh);
            }
        }
    }
}
