using BenchmarkDotNet.Running;

namespace Driftwall.Bench;

/// <summary>
/// Benchmarks: <c>dotnet run -c Release --project bench/Driftwall.Bench -- NAME [BenchmarkDotNet options]</c>.
/// <c>render</c> is our renderer against a direct loop in one window, interleaved by hand (a frame
/// of the software renderer takes hundreds of milliseconds and both sides share one GL context, which
/// the benchmark runner's separate processes and pilot stages do not fit); the rest run under
/// BenchmarkDotNet.
/// </summary>
internal static class Program
{
    private static readonly Dictionary<string, Type[]> Suites = new()
    {
        ["geometry"] = [typeof(DeformerBenchmarks), typeof(NoiseBenchmarks), typeof(DeformerAllocationBenchmarks)],
        ["frame-loop"] = [typeof(FrameLoopBenchmarks)],
        ["models"] = [typeof(ModelBenchmarks)],
    };

    private static int Main(string[] args)
    {
        var name = args.Length > 0 ? args[0] : "geometry";
        var rest = args.Length > 1 ? args[1..] : [];
        if (name == "render")
        {
            return RenderBench.Run(rest);
        }
        if (!Suites.TryGetValue(name, out var types))
        {
            Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", Suites.Keys)}, render");
            return 2;
        }
        var summaries = BenchmarkRunner.Run(types, args: rest);
        return summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)) ? 1 : 0;
    }
}
