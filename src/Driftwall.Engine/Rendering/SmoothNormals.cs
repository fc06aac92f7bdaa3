using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Driftwall.Engine;

/// <summary>
/// The working buffers behind <see cref="Mesh.RecalculateNormals"/>: which faces touch each vertex (rebuilt
/// when the topology changes) and the per-call scratch. Deformers recompute normals every frame, so the hot
/// path allocates nothing and works on data that is still in the nearest cache.
/// </summary>
/// <remarks>
/// <para>
/// Two steps. Face normals ((b − a) × (c − a), not normalised, so larger faces weigh more) are computed in
/// triangle order, two at a time where the hardware has 256-bit registers, each corner read as one four-float
/// load. Each vertex then adds up its faces and is normalised, eight at a time. Most vertices of a smooth mesh
/// touch up to six faces, so those read a fixed row of six face offsets (unused entries point at a face that
/// stays zero) instead of walking a list; the few with more add the rest afterwards. Meshes with mostly
/// unshared corners keep the plain list walk.
/// </para>
/// <para>
/// The steps run interleaved, a block of vertices at a time: a block is finished as soon as every face it
/// touches is known, and faces are computed only as far as the next block needs. On meshes built row by row
/// (all the generated ones) the faces a block adds up are a few kilobytes written moments before; a mesh
/// whose early vertices touch late faces simply computes more of the faces up front, with the same result.
/// </para>
/// </remarks>
internal sealed class SmoothNormals
{
    private const int Slots = 6;
    private const int Block = 256;

    private int[] _corners = [];
    private int[] _faceStart = [];
    private int[] _faceList = [];
    private int[] _slotOffsets = [];
    private int[] _crowded = [];
    private int[] _facesNeeded = [];
    private int[] _lastVertexFaces = [];
    private int[] _lastVertexCorners = [];
    private Vector4[] _faces = [];
    private readonly Vector4[] _sums = new Vector4[Block];
    private int _topologyVersion = -1;
    private int _vertexCount = -1;

    public bool IsCurrent(int topologyVersion, int vertexCount) =>
        _topologyVersion == topologyVersion && _vertexCount == vertexCount;

    /// <summary>
    /// Takes a copy of the triangles (so indices checked now stay the ones read) and works out, for each
    /// vertex, the faces that use it in triangle order. Every index must be below <paramref name="vertexCount"/>.
    /// </summary>
    public void Build(IReadOnlyList<int[]> subMeshes, int vertexCount, int topologyVersion)
    {
        int faceCount = 0;
        foreach (var tris in subMeshes)
        {
            faceCount += tris.Length / 3;
        }
        // Byte offsets into the vertex and face arrays are kept in ints.
        if (vertexCount > int.MaxValue / Unsafe.SizeOf<Vector4>() || faceCount >= int.MaxValue / Unsafe.SizeOf<Vector4>())
        {
            throw new InvalidOperationException($"{vertexCount} vertices and {faceCount} triangles are too many to recompute normals for");
        }
        var corners = new int[3 * faceCount];
        int at = 0;
        foreach (var tris in subMeshes)
        {
            int n = tris.Length - tris.Length % 3;
            Array.Copy(tris, 0, corners, at, n);
            at += n;
        }
        foreach (int c in corners)
        {
            if ((uint)c >= (uint)vertexCount)
            {
                throw new InvalidOperationException($"a triangle uses vertex {c} of {vertexCount}");
            }
        }

        var start = new int[vertexCount + 1];
        foreach (int c in corners)
        {
            start[c + 1]++;
        }
        for (int i = 0; i < vertexCount; i++)
        {
            start[i + 1] += start[i];
        }
        var list = new int[start[vertexCount]];
        var fill = (int[])start.Clone();
        for (int f = 0; f < faceCount; f++)
        {
            list[fill[corners[3 * f]]++] = f;
            list[fill[corners[3 * f + 1]]++] = f;
            list[fill[corners[3 * f + 2]]++] = f;
        }

        // How many faces must be known before vertices 0..i can be finished: a running maximum, so it only grows.
        var facesNeeded = new int[vertexCount];
        int most = 0;
        for (int i = 0; i < vertexCount; i++)
        {
            if (start[i + 1] > start[i])
            {
                most = Math.Max(most, list[start[i + 1] - 1] + 1);
            }
            facesNeeded[i] = most;
        }
        // Faces that use the last vertex: the fast path reads four floats per corner, which for the last
        // vertex would run past the end of the array, so these are done apart.
        var lastFaces = new List<int>();
        for (int f = 0; f < faceCount; f++)
        {
            if (corners[3 * f] == vertexCount - 1 || corners[3 * f + 1] == vertexCount - 1 || corners[3 * f + 2] == vertexCount - 1)
            {
                lastFaces.Add(f);
            }
        }

        // A fixed row pays for six loads per vertex; it wins when vertices share corners the way a smooth
        // surface does (about six faces each), not when most corners are a vertex of their own.
        bool rows = vertexCount > 0 && list.Length >= 4L * vertexCount;
        if (rows)
        {
            int zero = faceCount * Unsafe.SizeOf<Vector4>();
            var offsets = new int[Slots * vertexCount];
            var crowded = new List<int>();
            for (int i = 0; i < vertexCount; i++)
            {
                int count = start[i + 1] - start[i];
                for (int k = 0; k < Slots; k++)
                {
                    offsets[Slots * i + k] = k < count ? list[start[i] + k] * Unsafe.SizeOf<Vector4>() : zero;
                }
                if (count > Slots)
                {
                    crowded.Add(i);
                }
            }
            _slotOffsets = offsets;
            _crowded = crowded.ToArray();
        }
        else
        {
            _slotOffsets = [];
            _crowded = [];
        }
        var lastCorners = new int[3 * lastFaces.Count];
        for (int k = 0; k < lastFaces.Count; k++)
        {
            Array.Copy(corners, 3 * lastFaces[k], lastCorners, 3 * k, 3);
        }
        // From here on corners are read as byte offsets into the vertex array; the last vertex's stand in
        // is vertex 0 (see RedoLastVertexFaces).
        for (int k = 0; k < corners.Length; k++)
        {
            corners[k] = corners[k] == vertexCount - 1 ? 0 : corners[k] * Unsafe.SizeOf<Vector3>();
        }
        _corners = corners;
        _lastVertexFaces = lastFaces.ToArray();
        _lastVertexCorners = lastCorners;
        _faceStart = start;
        _faceList = list;
        _facesNeeded = facesNeeded;
        // One face past the end that is never written: the target of unused row entries.
        _faces = new Vector4[faceCount + 1];
        _topologyVersion = topologyVersion;
        _vertexCount = vertexCount;
    }

    // Runs every frame for every deforming mesh: compiled fully optimised from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Compute(Vector3[] vertices, Vector3[] normals)
    {
        int count = _vertexCount;
        int facesDone = 0;
        int crowded = 0;
        int lastFaces = 0;
        bool rows = _slotOffsets.Length != 0;
        for (int first = 0; first < count; first += Block)
        {
            int end = Math.Min(first + Block, count);
            int faces = _facesNeeded[end - 1];
            if (faces > facesDone)
            {
                if (count >= 2)
                {
                    // (With one vertex even the stand-in read would run past the end; every face is redone.)
                    FaceNormals(vertices, facesDone, faces);
                }
                lastFaces = RedoLastVertexFaces(vertices, lastFaces, faces);
                facesDone = faces;
            }
            if (rows)
            {
                SumRows(first, end);
                crowded = AddCrowded(crowded, first, end);
            }
            else
            {
                SumLists(first, end);
            }
            Normalise(_sums, normals, first, end - first);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FaceNormals(Vector3[] vertices, int from, int to)
    {
        ref byte p0 = ref Unsafe.As<Vector3, byte>(ref MemoryMarshal.GetArrayDataReference(vertices));
        ref int c0 = ref MemoryMarshal.GetArrayDataReference(_corners);
        ref var f0 = ref MemoryMarshal.GetArrayDataReference(_faces);
        // Each corner is read as four floats, the fourth being the next vertex's x: the w lane carries
        // that through the subtraction and the cross product and is cleared before the face is stored.
        var xyz = Vector128.Create(-1, -1, -1, 0).AsSingle();
        int f = from;
        if (Avx.IsSupported)
        {
            var xyz2 = Vector256.Create(xyz, xyz);
            // Two faces are six corner offsets, read as three pairs: (a0, b0), (c0, a1), (b1, c1).
            for (; f + 2 <= to; f += 2)
            {
                ref long pairs = ref Unsafe.As<int, long>(ref Unsafe.Add(ref c0, 3 * f));
                long ab = pairs;
                long ca = Unsafe.Add(ref pairs, 1);
                long bc = Unsafe.Add(ref pairs, 2);
                var a = Vector256.Create(At(ref p0, First(ab)), At(ref p0, Second(ca)));
                var b = Vector256.Create(At(ref p0, Second(ab)), At(ref p0, First(bc))) - a;
                var d = Vector256.Create(At(ref p0, First(ca)), At(ref p0, Second(bc))) - a;
                // Per 128-bit half: (y, z, x, w) × (z, x, y, w) − (z, x, y, w) × (y, z, x, w).
                var cross = Avx.Permute(b, 0b11_00_10_01) * Avx.Permute(d, 0b11_01_00_10)
                    - Avx.Permute(b, 0b11_01_00_10) * Avx.Permute(d, 0b11_00_10_01);
                Unsafe.As<Vector4, Vector256<float>>(ref Unsafe.Add(ref f0, f)) = cross & xyz2;
            }
        }
        for (; f < to; f++)
        {
            ref int c = ref Unsafe.Add(ref c0, 3 * f);
            var a = At(ref p0, (uint)c);
            var b = At(ref p0, (uint)Unsafe.Add(ref c, 1)) - a;
            var d = At(ref p0, (uint)Unsafe.Add(ref c, 2)) - a;
            var cross = Vector128.Shuffle(b, Vector128.Create(1, 2, 0, 3)) * Vector128.Shuffle(d, Vector128.Create(2, 0, 1, 3))
                - Vector128.Shuffle(b, Vector128.Create(2, 0, 1, 3)) * Vector128.Shuffle(d, Vector128.Create(1, 2, 0, 3));
            Unsafe.Add(ref f0, f) = (cross & xyz).AsVector4();
        }
    }

    /// <summary>
    /// The fast path read the faces that use the last vertex with vertex 0 standing in for it; computes them
    /// again from whole three-float reads. Returns where the next range starts in that short list.
    /// </summary>
    private int RedoLastVertexFaces(Vector3[] vertices, int next, int to)
    {
        var faces = _lastVertexFaces;
        var corners = _lastVertexCorners;
        for (; next < faces.Length && faces[next] < to; next++)
        {
            var a = vertices[corners[3 * next]];
            var normal = Vector3.Cross(vertices[corners[3 * next + 1]] - a, vertices[corners[3 * next + 2]] - a);
            _faces[faces[next]] = new Vector4(normal, 0f);
        }
        return next;
    }

    /// <summary>The first of two ints read as one long.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint First(long pair) => BitConverter.IsLittleEndian ? (uint)pair : (uint)(pair >>> 32);

    /// <summary>The second of two ints read as one long.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Second(long pair) => BitConverter.IsLittleEndian ? (uint)(pair >>> 32) : (uint)pair;

    /// <summary>The four floats at a byte offset: a vertex and the next one's x, or a face normal.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> At(ref byte start, uint offset) =>
        Unsafe.As<byte, Vector128<float>>(ref Unsafe.Add(ref start, (nint)offset));

    /// <summary>Sums of vertices <paramref name="first"/>..<paramref name="end"/> into the block buffer, from their rows.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SumRows(int first, int end)
    {
        ref int o0 = ref MemoryMarshal.GetArrayDataReference(_slotOffsets);
        ref byte f0 = ref Unsafe.As<Vector4, byte>(ref MemoryMarshal.GetArrayDataReference(_faces));
        ref var s0 = ref MemoryMarshal.GetArrayDataReference(_sums);
        for (int i = first; i < end; i++)
        {
            // Six offsets read as three pairs.
            ref long row = ref Unsafe.As<int, long>(ref Unsafe.Add(ref o0, Slots * i));
            long p01 = row;
            long p23 = Unsafe.Add(ref row, 1);
            long p45 = Unsafe.Add(ref row, 2);
            var even = At(ref f0, First(p01)) + At(ref f0, First(p23)) + At(ref f0, First(p45));
            var odd = At(ref f0, Second(p01)) + At(ref f0, Second(p23)) + At(ref f0, Second(p45));
            Unsafe.Add(ref s0, i - first) = (even + odd).AsVector4();
        }
    }

    /// <summary>The faces past the row of the block's crowded vertices; returns where the next block starts in that list.</summary>
    private int AddCrowded(int next, int first, int end)
    {
        var crowded = _crowded;
        while (next < crowded.Length && crowded[next] < end)
        {
            int i = crowded[next++];
            var sum = _sums[i - first];
            for (int k = _faceStart[i] + Slots; k < _faceStart[i + 1]; k++)
            {
                sum += _faces[_faceList[k]];
            }
            _sums[i - first] = sum;
        }
        return next;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SumLists(int first, int end)
    {
        ref var start0 = ref MemoryMarshal.GetArrayDataReference(_faceStart);
        ref var list0 = ref MemoryMarshal.GetArrayDataReference(_faceList);
        ref var f0 = ref MemoryMarshal.GetArrayDataReference(_faces);
        ref var s0 = ref MemoryMarshal.GetArrayDataReference(_sums);
        for (int i = first; i < end; i++)
        {
            var sum = Vector4.Zero;
            int stop = Unsafe.Add(ref start0, i + 1);
            for (int k = Unsafe.Add(ref start0, i); k < stop; k++)
            {
                sum += Unsafe.Add(ref f0, Unsafe.Add(ref list0, k));
            }
            Unsafe.Add(ref s0, i - first) = sum;
        }
    }

    /// <summary>
    /// normal = sum × (1 / |sum|), or straight up where the sum is (nearly) zero or not a number. Square root
    /// and division are exact operations and the lengths are added in the same order on both paths, so the
    /// eight-wide groups give the same bits as the one-by-one tail.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Normalise(Vector4[] sums, Vector3[] normals, int first, int count)
    {
        ref var s0 = ref MemoryMarshal.GetArrayDataReference(sums);
        ref var n0 = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(normals), first);
        int i = 0;
        if (Avx.IsSupported)
        {
            var tiny = Vector256.Create(1e-40f);
            for (; i + 8 <= count; i += 8)
            {
                ref var group = ref Unsafe.As<Vector4, Vector256<float>>(ref Unsafe.Add(ref s0, i));
                var r0 = group;
                var r1 = Unsafe.Add(ref group, 1);
                var r2 = Unsafe.Add(ref group, 2);
                var r3 = Unsafe.Add(ref group, 3);
                // Lengths squared, ordered (i, i+2, i+4, i+6 | i+1, i+3, i+5, i+7) by the pairwise adds.
                var lengths = Avx.HorizontalAdd(Avx.HorizontalAdd(r0 * r0, r1 * r1), Avx.HorizontalAdd(r2 * r2, r3 * r3));
                var inverse = Vector256<float>.One / Vector256.Sqrt(lengths);
                // Each half of r0 wants its own vertex's factor: element 0 of each half, and so on.
                Store(ref n0, i, r0 * Avx.Permute(inverse, 0b00_00_00_00), last: false);
                Store(ref n0, i + 2, r1 * Avx.Permute(inverse, 0b01_01_01_01), last: false);
                Store(ref n0, i + 4, r2 * Avx.Permute(inverse, 0b10_10_10_10), last: false);
                Store(ref n0, i + 6, r3 * Avx.Permute(inverse, 0b11_11_11_11), last: true);
                if (Vector256.GreaterThan(lengths, tiny).ExtractMostSignificantBits() != 0xFF)
                {
                    for (int k = i; k < i + 8; k++)
                    {
                        if (!(LengthSquared(Unsafe.Add(ref s0, k)) > 1e-40f))
                        {
                            Unsafe.Add(ref n0, k) = Directions.Up;
                        }
                    }
                }
            }
        }
        for (; i < count; i++)
        {
            var sum = Unsafe.Add(ref s0, i);
            float lengthSquared = LengthSquared(sum);
            Unsafe.Add(ref n0, i) = lengthSquared > 1e-40f ? (sum * (1f / float.Sqrt(lengthSquared))).AsVector3() : Directions.Up;
        }
    }

    /// <summary>x² + y² + z² (w is zero), added pairwise in the order the eight-wide path adds them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float LengthSquared(Vector4 sum)
    {
        var q = sum * sum;
        return (q.X + q.Y) + (q.Z + q.W);
    }

    /// <summary>
    /// Two normals from one register. The first is written as four floats, its fourth landing on the next
    /// vertex's x, which the second store then overwrites; the second is written as four floats too unless it
    /// ends the group of eight, where the next group has not been written yet (or the array ends).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store(ref Vector3 n0, int i, Vector256<float> pair, bool last)
    {
        Unsafe.As<Vector3, Vector128<float>>(ref Unsafe.Add(ref n0, i)) = pair.GetLower();
        if (last)
        {
            Unsafe.Add(ref n0, i + 1) = pair.GetUpper().AsVector3();
        }
        else
        {
            Unsafe.As<Vector3, Vector128<float>>(ref Unsafe.Add(ref n0, i + 1)) = pair.GetUpper();
        }
    }
}
