using BenchmarkDotNet.Attributes;
using Driftwall.App.Cli;

namespace Driftwall.Bench;

/// <summary>
/// <c>WaveTest</c>'s whole frame against a floor doing exactly its work, the bodies `driftwall
/// bench` measures too; the Ratio column is frame over floor (budget: at most 1.3).
/// </summary>
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class DeformerBenchmarks
{
    private BenchDeformer _bench = null!;

    [Params(10_000, 40_000, 160_000)]
    public int Vertices { get; set; }

    [GlobalSetup]
    public void SetUp() => _bench = new BenchDeformer((int)Math.Round(Math.Sqrt(Vertices)));

    [Benchmark(Baseline = true)]
    public void Floor() => _bench.Floor();

    [Benchmark]
    public void Frame() => _bench.Frame();
}
