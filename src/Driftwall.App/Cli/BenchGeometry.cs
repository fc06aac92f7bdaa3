using System.Diagnostics;
using System.Globalization;
using Driftwall.Engine;

namespace Driftwall.App.Cli;

/// <summary>
/// `driftwall bench`'s geometry figures, measured in its own process: <c>WaveTest</c>'s frame
/// against its same-work floor at 10,000, 40,000 and 160,000 vertices, and the batch noise
/// sampler against the scalar one. The two sides of each comparison run in alternating blocks,
/// so a busy moment of the machine falls on both; each round's ratio is kept and the median and
/// spread given.
/// </summary>
public static class BenchGeometry
{
    public const int Rounds = 7;

    /// <summary>Plane sides: 10,000, 40,000 and 160,000 vertices.</summary>
    public static readonly int[] Sides = [100, 200, 400];

    public static BenchCommand.GeometryFigures Measure(int frames, TextWriter stdout)
    {
        ArgumentNullException.ThrowIfNull(stdout);
        stdout.WriteLine($"noise batch path: {(PerlinNoise.IsBatchAccelerated ? "AVX2, eight lanes" : "scalar")}");
        var ratios = new List<(int Vertices, double Ratio)>();
        foreach (var side in Sides)
        {
            var bench = new BenchDeformer(side);
            var block = Math.Max(5, frames / Rounds);
            var (ratio, low, high, frame, floor) = Alternate(block, bench.Frame, bench.Floor);
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"WaveTest, {bench.VertexCount} vertices: frame {frame * 1e3:0.000} ms, same-work floor {floor * 1e3:0.000} ms, ratio {ratio:0.00} median ({low:0.00}-{high:0.00}), {Rounds} alternating rounds of {block} frames"));
            ratios.Add((bench.VertexCount, ratio));
        }
        var noise = new BenchNoise(400);
        var (speedUp, slowest, fastest, scalar, batch) = Alternate(5, noise.Scalar, noise.Batch);
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"noise, {noise.Count} points of a plane: batch {noise.Count / batch / 1e6:0.0} M samples/s, engine scalar sampler {noise.Count / scalar / 1e6:0.0} M/s, {speedUp:0.00}x median ({slowest:0.00}-{fastest:0.00}), largest difference {noise.LargestDifference():E1}"));
        return new BenchCommand.GeometryFigures(ratios, speedUp);
    }

    /// <summary>Seconds per run of <paramref name="a"/> and <paramref name="b"/> in alternating blocks; the median, lowest and highest ratio a / b, and the mean times.</summary>
    private static (double Median, double Low, double High, double A, double B) Alternate(int runs, Action a, Action b)
    {
        Time(runs, a, warmUp: true);
        Time(runs, b, warmUp: true);
        var ratios = new double[Rounds];
        double meanA = 0, meanB = 0;
        for (var r = 0; r < Rounds; r++)
        {
            var ta = Time(runs, a, warmUp: false);
            var tb = Time(runs, b, warmUp: false);
            ratios[r] = ta / tb;
            meanA += ta / Rounds;
            meanB += tb / Rounds;
        }
        Array.Sort(ratios);
        return (ratios[Rounds / 2], ratios[0], ratios[^1], meanA, meanB);
    }

    private static double Time(int runs, Action action, bool warmUp)
    {
        // Long enough for the runtime to have swapped in its optimised code for everything the frame calls.
        var warm = Stopwatch.StartNew();
        while (warmUp && warm.ElapsedMilliseconds < 500)
        {
            action();
        }
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < runs; i++)
        {
            action();
        }
        return watch.Elapsed.TotalSeconds / runs;
    }
}
