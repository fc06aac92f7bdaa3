using BenchmarkDotNet.Attributes;
using Driftwall.App.Cli;

namespace Driftwall.Bench;

/// <summary>
/// The batch noise sampler against the engine's own scalar one on a plane's points, the bodies
/// `driftwall bench` measures too; the Ratio column is batch over scalar (budget: at most 0.5,
/// twice as fast).
/// </summary>
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class NoiseBenchmarks
{
    private readonly BenchNoise _noise = new(400);

    [Benchmark(Baseline = true)]
    public void Scalar() => _noise.Scalar();

    [Benchmark]
    public void Batch() => _noise.Batch();
}
