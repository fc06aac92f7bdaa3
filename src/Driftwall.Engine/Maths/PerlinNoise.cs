using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Driftwall.Engine;

/// <summary>
/// 2D gradient noise (improved Perlin: quintic fade, hashed lattice gradients) mapped to about 0..1, exactly
/// 0.5 on every integer lattice point. The lattice hashes through one fixed 256-entry permutation, so the
/// field repeats exactly every 256 units in x and in y; <see cref="Wrap"/> uses that to keep scrolling offsets
/// small. Nothing here allocates.
/// </summary>
/// <remarks>
/// Gradients are the four axis directions and the four diagonals (±1, ±1), chosen by the low three bits of the
/// corner's hash. With those, the raw noise stays within −1..1, so the mapped value stays within 0..1 up to
/// rounding. <see cref="SampleMany"/> does the same arithmetic in the same order eight lanes at a time, so
/// batch and single samples agree to the last bit on the vector path.
/// </remarks>
public static class PerlinNoise
{
    public const int Period = 256;

    /// <summary>Hash permutation of 0..255, stored twice so corner lookups need no masking.</summary>
    private static readonly int[] s_perm = BuildDoubledPermutation();

    /// <summary>
    /// Gradient number (0..7) of every lattice corner, at index x·256 + y, for x and y in 0..255: the same
    /// two-level hash as <see cref="Sample"/>, flattened so the batch path reads one byte per corner.
    /// </summary>
    private static readonly byte[] s_cornerGradient = BuildCornerGradients();

    private static readonly float[] s_gradX = [1f, -1f, 1f, -1f, 1f, -1f, 0f, 0f];
    private static readonly float[] s_gradY = [1f, 1f, -1f, -1f, 0f, 0f, 1f, -1f];

    /// <summary>The fixed permutation the lattice hashes through.</summary>
    internal static ReadOnlySpan<byte> Permutation =>
    [
        151, 160, 137, 91, 90, 15, 131, 13, 201, 95, 96, 53, 194, 233, 7, 225,
        140, 36, 103, 30, 69, 142, 8, 99, 37, 240, 21, 10, 23, 190, 6, 148,
        247, 120, 234, 75, 0, 26, 197, 62, 94, 252, 219, 203, 117, 35, 11, 32,
        57, 177, 33, 88, 237, 149, 56, 87, 174, 20, 125, 136, 171, 168, 68, 175,
        74, 165, 71, 134, 139, 48, 27, 166, 77, 146, 158, 231, 83, 111, 229, 122,
        60, 211, 133, 230, 220, 105, 92, 41, 55, 46, 245, 40, 244, 102, 143, 54,
        65, 25, 63, 161, 1, 216, 80, 73, 209, 76, 132, 187, 208, 89, 18, 169,
        200, 196, 135, 130, 116, 188, 159, 86, 164, 100, 109, 198, 173, 186, 3, 64,
        52, 217, 226, 250, 124, 123, 5, 202, 38, 147, 118, 126, 255, 82, 85, 212,
        207, 206, 59, 227, 47, 16, 58, 17, 182, 189, 28, 42, 223, 183, 170, 213,
        119, 248, 152, 2, 44, 154, 163, 70, 221, 153, 101, 155, 167, 43, 172, 9,
        129, 22, 39, 253, 19, 98, 108, 110, 79, 113, 224, 232, 178, 185, 112, 104,
        218, 246, 97, 228, 251, 34, 242, 193, 238, 210, 144, 12, 191, 179, 162, 241,
        81, 51, 145, 235, 249, 14, 239, 107, 49, 192, 214, 31, 181, 199, 106, 157,
        184, 84, 204, 176, 115, 121, 50, 45, 127, 4, 150, 254, 138, 236, 205, 93,
        222, 114, 67, 29, 24, 72, 243, 141, 128, 195, 78, 66, 215, 61, 156, 180,
    ];

    /// <summary>Whether <see cref="SampleMany"/> runs eight lanes at a time on this machine.</summary>
    public static bool IsBatchAccelerated => Avx2.IsSupported;

    /// <summary>The noise at (x, y), about 0..1. Keep |x| and |y| well below 2^24 (see <see cref="Wrap"/>).</summary>
    public static float Sample(float x, float y)
    {
        int[] p = s_perm;
        float fx = float.Floor(x);
        float fy = float.Floor(y);
        int xi = (int)fx & 255;
        int yi = (int)fy & 255;
        float dx = x - fx;
        float dy = y - fy;
        float u = Fade(dx);
        float v = Fade(dy);

        int a = p[xi];
        int b = p[xi + 1];
        float n00 = Grad(p[a + yi], dx, dy);
        float n10 = Grad(p[b + yi], dx - 1f, dy);
        float n01 = Grad(p[a + yi + 1], dx, dy - 1f);
        float n11 = Grad(p[b + yi + 1], dx - 1f, dy - 1f);

        float nx0 = n00 + u * (n10 - n00);
        float nx1 = n01 + u * (n11 - n01);
        float n = nx0 + v * (nx1 - nx0);
        return 0.5f + 0.5f * n;
    }

    /// <summary>
    /// <paramref name="offset"/> moved by a whole number of periods into [0, 256). Adding the wrapped offset
    /// instead of the original changes no sample beyond the rounding of the sum itself; for offsets that are
    /// already at or above 256 the wrap is exact.
    /// </summary>
    public static float Wrap(float offset)
    {
        float r = offset - float.Floor(offset * (1f / Period)) * Period;
        // A tiny negative offset rounds up to exactly 256, which is the same as 0.
        return r >= Period ? 0f : r;
    }

    /// <summary>
    /// <c>results[i] = Sample(xs[i], ys[i])</c> for every i, eight at a time where the hardware allows.
    /// </summary>
    public static void SampleMany(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, Span<float> results) =>
        SampleMany(xs, ys, 1f, 0f, 0f, results);

    /// <summary>
    /// <c>results[i] = Sample(scale × xs[i] + xOffset, scale × ys[i] + yOffset)</c> for every i: a scaled,
    /// scrolled field read straight from coordinate columns, without writing the sample points out first.
    /// The point is computed as a product and then a sum, as a caller doing it by hand would, so both give the
    /// same bits.
    /// </summary>
    public static void SampleMany(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, float scale, float xOffset, float yOffset, Span<float> results)
    {
        if (ys.Length != xs.Length)
        {
            throw new ArgumentException("The x and y coordinate spans must have the same length.", nameof(ys));
        }

        if (results.Length < xs.Length)
        {
            throw new ArgumentException("The result span is shorter than the coordinate spans.", nameof(results));
        }

        int i = 0;
        if (Avx2.IsSupported)
        {
            i = SampleManyAvx2(xs, ys, scale, xOffset, yOffset, results);
        }

        for (; i < xs.Length; i++)
        {
            results[i] = Sample(scale * xs[i] + xOffset, scale * ys[i] + yOffset);
        }
    }

    /// <summary>
    /// Vector path; returns how many leading entries it filled (a multiple of eight). The corner hashes are
    /// read one by one from <see cref="s_cornerGradient"/>: on the machines measured, eight scalar byte loads
    /// beat a hardware gather, and everything else runs eight lanes wide.
    /// </summary>
    private static unsafe int SampleManyAvx2(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, float scale, float xOffset, float yOffset, Span<float> results)
    {
        int count = xs.Length & ~7;
        if (count == 0)
        {
            return 0;
        }

        Vector256<int> mask = Vector256.Create(255);
        Vector256<int> one = Vector256.Create(1);
        Vector256<float> onef = Vector256.Create(1f);
        Vector256<float> half = Vector256.Create(0.5f);
        Vector256<float> gradX = Vector256.Create(s_gradX.AsSpan());
        Vector256<float> gradY = Vector256.Create(s_gradY.AsSpan());
        Vector256<float> scales = Vector256.Create(scale);
        Vector256<float> xOffsets = Vector256.Create(xOffset);
        Vector256<float> yOffsets = Vector256.Create(yOffset);

        ref float xRef = ref MemoryMarshal.GetReference(xs);
        ref float yRef = ref MemoryMarshal.GetReference(ys);
        ref float rRef = ref MemoryMarshal.GetReference(results);

        int* corner = stackalloc int[32];
        int* gradient = stackalloc int[32];
        fixed (byte* table = s_cornerGradient)
        {
            for (int i = 0; i < count; i += 8)
            {
                // Product then sum, never fused, to match the scalar tail. With scale 1 and offsets 0 this is
                // the identity (−0 becomes +0, which samples the same).
                Vector256<float> x = Vector256.LoadUnsafe(ref xRef, (nuint)i) * scales + xOffsets;
                Vector256<float> y = Vector256.LoadUnsafe(ref yRef, (nuint)i) * scales + yOffsets;
                Vector256<float> fx = Vector256.Floor(x);
                Vector256<float> fy = Vector256.Floor(y);
                Vector256<int> xi = Avx.ConvertToVector256Int32WithTruncation(fx) & mask;
                Vector256<int> yi = Avx.ConvertToVector256Int32WithTruncation(fy) & mask;
                Vector256<float> dx = x - fx;
                Vector256<float> dy = y - fy;
                Vector256<float> dx1 = dx - onef;
                Vector256<float> dy1 = dy - onef;
                Vector256<float> u = Fade(dx);
                Vector256<float> v = Fade(dy);

                Vector256<int> row0 = Avx2.ShiftLeftLogical(xi, 8);
                Vector256<int> row1 = Avx2.ShiftLeftLogical((xi + one) & mask, 8);
                Vector256<int> yi1 = (yi + one) & mask;
                (row0 | yi).Store(corner);
                (row1 | yi).Store(corner + 8);
                (row0 | yi1).Store(corner + 16);
                (row1 | yi1).Store(corner + 24);
                for (int k = 0; k < 32; k++)
                {
                    gradient[k] = table[corner[k]];
                }

                Vector256<int> h00 = Vector256.Load(gradient);
                Vector256<int> h10 = Vector256.Load(gradient + 8);
                Vector256<int> h01 = Vector256.Load(gradient + 16);
                Vector256<int> h11 = Vector256.Load(gradient + 24);

                Vector256<float> n00 = Avx2.PermuteVar8x32(gradX, h00) * dx + Avx2.PermuteVar8x32(gradY, h00) * dy;
                Vector256<float> n10 = Avx2.PermuteVar8x32(gradX, h10) * dx1 + Avx2.PermuteVar8x32(gradY, h10) * dy;
                Vector256<float> n01 = Avx2.PermuteVar8x32(gradX, h01) * dx + Avx2.PermuteVar8x32(gradY, h01) * dy1;
                Vector256<float> n11 = Avx2.PermuteVar8x32(gradX, h11) * dx1 + Avx2.PermuteVar8x32(gradY, h11) * dy1;

                Vector256<float> nx0 = n00 + u * (n10 - n00);
                Vector256<float> nx1 = n01 + u * (n11 - n01);
                Vector256<float> n = nx0 + v * (nx1 - nx0);
                (half + half * n).StoreUnsafe(ref rRef, (nuint)i);
            }
        }

        return count;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Fade(Vector256<float> t) =>
        t * t * t * (t * (t * Vector256.Create(6f) - Vector256.Create(15f)) + Vector256.Create(10f));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Grad(int hash, float x, float y)
    {
        int h = hash & 7;
        return s_gradX[h] * x + s_gradY[h] * y;
    }

    private static byte[] BuildCornerGradients()
    {
        int[] p = s_perm;
        var table = new byte[Period * Period];
        for (int x = 0; x < Period; x++)
        {
            for (int y = 0; y < Period; y++)
            {
                table[(x << 8) | y] = (byte)(p[p[x] + y] & 7);
            }
        }

        return table;
    }

    private static int[] BuildDoubledPermutation()
    {
        var p = new int[2 * Period];
        for (int i = 0; i < p.Length; i++)
        {
            p[i] = Permutation[i & 255];
        }

        return p;
    }
}
