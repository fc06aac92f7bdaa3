using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Driftwall.Engine;

/// <summary>
/// The working buffers behind <see cref="Mesh.RecalculateNormals"/>: which faces touch each vertex (rebuilt
/// when the topology changes) and the per-call scratch. Deformers recompute normals every frame, so the hot
/// path allocates nothing and reads memory in long runs.
/// </summary>
/// <remarks>
/// Three passes. Positions are copied into four-float slots so that every corner is one aligned load. Face
/// normals ((b − a) × (c − a), not normalised, so larger faces weigh more) are written in triangle order, two
/// at a time where the hardware has 256-bit registers. Then each vertex adds up its faces and is normalised,
/// eight at a time. Most vertices of a smooth mesh touch up to six faces, so those read a fixed row of six
/// face offsets (unused entries point at a face that stays zero) instead of walking a list; the few with
/// more add the rest afterwards. Meshes with mostly unshared corners keep the plain list walk.
/// </remarks>
internal sealed class SmoothNormals
{
    private const int Slots = 6;

    private int[] _faceStart = [];
    private int[] _faceList = [];
    private int[] _slotOffsets = [];
    private int[] _crowded = [];
    private Vector4[] _faces = [];
    private Vector4[] _positions = [];
    private Vector4[] _sums = [];
    private int _topologyVersion = -1;
    private int _vertexCount = -1;

    public bool IsCurrent(int topologyVersion, int vertexCount) =>
        _topologyVersion == topologyVersion && _vertexCount == vertexCount;

    /// <summary>For each vertex, the faces that use it, in triangle order; indices must already be in range.</summary>
    public void Build(IReadOnlyList<int[]> subMeshes, int vertexCount, int topologyVersion)
    {
        int faceCount = 0;
        foreach (var tris in subMeshes)
        {
            faceCount += tris.Length / 3;
        }
        var start = new int[vertexCount + 1];
        foreach (var tris in subMeshes)
        {
            int n = tris.Length - tris.Length % 3;
            for (int t = 0; t < n; t++)
            {
                start[tris[t] + 1]++;
            }
        }
        for (int i = 0; i < vertexCount; i++)
        {
            start[i + 1] += start[i];
        }
        var list = new int[start[vertexCount]];
        var fill = (int[])start.Clone();
        int face = 0;
        foreach (var tris in subMeshes)
        {
            int n = tris.Length - tris.Length % 3;
            for (int t = 0; t < n; t += 3, face++)
            {
                list[fill[tris[t]]++] = face;
                list[fill[tris[t + 1]]++] = face;
                list[fill[tris[t + 2]]++] = face;
            }
        }
        _faceStart = start;
        _faceList = list;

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
        // One face past the end that is never written: the target of unused row entries.
        _faces = new Vector4[faceCount + 1];
        _positions = new Vector4[vertexCount];
        _sums = new Vector4[vertexCount];
        _topologyVersion = topologyVersion;
        _vertexCount = vertexCount;
    }

    public void Compute(Vector3[] vertices, IReadOnlyList<int[]> subMeshes, Vector3[] normals)
    {
        int count = vertices.Length;
        CopyPositions(vertices, _positions, count);
        int face = 0;
        for (int s = 0; s < subMeshes.Count; s++)
        {
            face = FaceNormals(subMeshes[s], face);
        }
        if (_slotOffsets.Length != 0)
        {
            SumRows(count);
        }
        else
        {
            SumLists(count);
        }
        Normalise(_sums, normals, count);
    }

    // The passes below run every frame for every deforming mesh: compiled fully optimised from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CopyPositions(Vector3[] vertices, Vector4[] positions, int count)
    {
        ref var v0 = ref MemoryMarshal.GetArrayDataReference(vertices);
        ref var p0 = ref MemoryMarshal.GetArrayDataReference(positions);
        for (int i = 0; i < count; i++)
        {
            Unsafe.Add(ref p0, i) = new Vector4(Unsafe.Add(ref v0, i), 0f);
        }
    }

    /// <summary>Writes the normals of one sub-mesh's faces from <paramref name="face"/> on; returns the next face.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int FaceNormals(int[] tris, int face)
    {
        int n = tris.Length / 3;
        if (n == 0)
        {
            return face;
        }
        ref var p0 = ref MemoryMarshal.GetArrayDataReference(_positions);
        ref var t0 = ref MemoryMarshal.GetArrayDataReference(tris);
        ref var f0 = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_faces), face);
        int t = 0;
        if (Avx.IsSupported)
        {
            for (; t + 2 <= n; t += 2)
            {
                ref int c = ref Unsafe.Add(ref t0, 3 * t);
                var a = Vector256.Create(Load(ref p0, c), Load(ref p0, Unsafe.Add(ref c, 3)));
                var b = Vector256.Create(Load(ref p0, Unsafe.Add(ref c, 1)), Load(ref p0, Unsafe.Add(ref c, 4))) - a;
                var d = Vector256.Create(Load(ref p0, Unsafe.Add(ref c, 2)), Load(ref p0, Unsafe.Add(ref c, 5))) - a;
                // Per 128-bit half: (y, z, x, w) × (z, x, y, w) − (z, x, y, w) × (y, z, x, w); w stays 0.
                var cross = Avx.Permute(b, 0b11_00_10_01) * Avx.Permute(d, 0b11_01_00_10)
                    - Avx.Permute(b, 0b11_01_00_10) * Avx.Permute(d, 0b11_00_10_01);
                Unsafe.As<Vector4, Vector256<float>>(ref Unsafe.Add(ref f0, t)) = cross;
            }
        }
        for (; t < n; t++)
        {
            ref int c = ref Unsafe.Add(ref t0, 3 * t);
            var a = Unsafe.Add(ref p0, c);
            var b = Unsafe.Add(ref p0, Unsafe.Add(ref c, 1)) - a;
            var d = Unsafe.Add(ref p0, Unsafe.Add(ref c, 2)) - a;
            Unsafe.Add(ref f0, t) = new Vector4(Vector3.Cross(b.AsVector3(), d.AsVector3()), 0f);
        }
        return face + n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Load(ref Vector4 p0, int index) => Unsafe.Add(ref p0, index).AsVector128();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SumRows(int count)
    {
        ref int o0 = ref MemoryMarshal.GetArrayDataReference(_slotOffsets);
        ref byte f0 = ref Unsafe.As<Vector4, byte>(ref MemoryMarshal.GetArrayDataReference(_faces));
        ref var s0 = ref MemoryMarshal.GetArrayDataReference(_sums);
        for (int i = 0; i < count; i++)
        {
            ref int o = ref Unsafe.Add(ref o0, Slots * i);
            var even = Face(ref f0, o) + Face(ref f0, Unsafe.Add(ref o, 2)) + Face(ref f0, Unsafe.Add(ref o, 4));
            var odd = Face(ref f0, Unsafe.Add(ref o, 1)) + Face(ref f0, Unsafe.Add(ref o, 3)) + Face(ref f0, Unsafe.Add(ref o, 5));
            Unsafe.Add(ref s0, i) = (even + odd).AsVector4();
        }
        var start = _faceStart;
        var list = _faceList;
        var faces = _faces;
        foreach (int i in _crowded)
        {
            var sum = _sums[i];
            for (int k = start[i] + Slots; k < start[i + 1]; k++)
            {
                sum += faces[list[k]];
            }
            _sums[i] = sum;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Face(ref byte f0, int offset) =>
        Unsafe.As<byte, Vector128<float>>(ref Unsafe.Add(ref f0, (nint)(uint)offset));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SumLists(int count)
    {
        ref var start0 = ref MemoryMarshal.GetArrayDataReference(_faceStart);
        ref var list0 = ref MemoryMarshal.GetArrayDataReference(_faceList);
        ref var f0 = ref MemoryMarshal.GetArrayDataReference(_faces);
        ref var s0 = ref MemoryMarshal.GetArrayDataReference(_sums);
        for (int i = 0; i < count; i++)
        {
            var sum = Vector4.Zero;
            int end = Unsafe.Add(ref start0, i + 1);
            for (int k = Unsafe.Add(ref start0, i); k < end; k++)
            {
                sum += Unsafe.Add(ref f0, Unsafe.Add(ref list0, k));
            }
            Unsafe.Add(ref s0, i) = sum;
        }
    }

    /// <summary>
    /// normal = sum × (1 / |sum|), or straight up where the sum is (nearly) zero or not a number. Square root and
    /// division are exact operations and the lengths are added in the same order on both paths, so the
    /// eight-wide blocks give the same bits as the scalar tail.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Normalise(Vector4[] sums, Vector3[] normals, int count)
    {
        ref var s0 = ref MemoryMarshal.GetArrayDataReference(sums);
        ref var n0 = ref MemoryMarshal.GetArrayDataReference(normals);
        int i = 0;
        if (Avx.IsSupported)
        {
            var tiny = Vector256.Create(1e-40f);
            for (; i + 8 <= count; i += 8)
            {
                ref var block = ref Unsafe.As<Vector4, Vector256<float>>(ref Unsafe.Add(ref s0, i));
                var r0 = block;
                var r1 = Unsafe.Add(ref block, 1);
                var r2 = Unsafe.Add(ref block, 2);
                var r3 = Unsafe.Add(ref block, 3);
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
    /// ends the block, where the next block has not yet been written (or the array ends).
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
