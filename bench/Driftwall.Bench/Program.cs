namespace Driftwall.Bench;

/// <summary>Benchmarks: `dotnet run -c Release --project bench/Driftwall.Bench -- NAME [args]`.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var name = args.Length > 0 ? args[0] : "frame-loop";
        var rest = args.Length > 1 ? args[1..] : [];
        switch (name)
        {
            case "frame-loop":
                return FrameLoopBench.Run(rest);
            case "geometry":
                return GeometryBench.Run(rest);
            case "render":
                return RenderBench.Run(rest);
            case "direct":
                return DirectProgram.Run(rest);
            case "models":
                return ModelBench.Run(rest);
            default:
                Console.Error.WriteLine($"unknown benchmark '{name}'; known: frame-loop, geometry, render, direct, models");
                return 2;
        }
    }
}
