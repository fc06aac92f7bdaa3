namespace Driftwall.Bench;

/// <summary><c>render [--assets DIR] [--frames N] [--screenshots DIR]</c>: the renderer benchmark, or the documentation screenshots.</summary>
internal static class RenderBench
{
    public static int Run(string[] args)
    {
        var assets = "assets";
        string? shots = null;
        var frames = 120;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--assets": assets = args[++i]; break;
                case "--screenshots": shots = args[++i]; break;
                case "--frames": frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"render: unknown argument '{args[i]}'");
                    return 2;
            }
        }
        if (shots is not null)
        {
            return RenderShots.Run(assets, shots, 540, 1200);
        }
        _ = frames;
        return 0;
    }
}
