namespace Driftwall.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "render")
        {
            return RenderBench.Run(args[1..]);
        }
        return 0;
    }
}
