using System.Globalization;

namespace Driftwall.App.Cli;

/// <summary>What `driftwall bench` was asked to do, read from its command line in one place.</summary>
public sealed record BenchOptions
{
    public int Frames { get; init; } = 600;
    public int Width { get; init; } = 1080;
    public int Height { get; init; } = 2400;
    public bool Headless { get; init; }
    public string? JsonPath { get; init; } = "bench-results.json";
    public string? Only { get; init; }
    public bool Children { get; init; } = true;
    public bool CoveredOnly { get; init; }
    public bool ProcessOnly { get; init; }
    public bool LoopOnly { get; init; }
    public double CpuSeconds { get; init; } = 5.0;
    public int Rounds { get; init; } = 3;

    private const string Known = "--frames N, --screen WxH, --headless, --json FILE, --only NAME, --no-children, --covered, --process, --loop, --cpu-seconds S, --rounds N";

    /// <summary>Reads the options after the command's name (<paramref name="args"/>[0] is "bench"); a bad one is a <see cref="UsageException"/>.</summary>
    public static BenchOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new BenchOptions();
        for (var i = 1; i < args.Count; i++)
        {
            string Next() => i + 1 < args.Count ? args[++i] : throw new UsageException($"{args[i]} needs a value");
            o = args[i] switch
            {
                "--frames" => o with
                {
                    Frames = int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f is >= 10 and <= 1_000_000
                        ? f : throw new UsageException("--frames wants a whole number from 10 to 1000000"),
                },
                "--screen" => RunOptions.ParseSize(Next()) is var (w, h) ? o with { Width = w, Height = h } : o,
                "--headless" => o with { Headless = true },
                "--json" => o with { JsonPath = Next() },
                "--only" => o with { Only = Next() },
                "--no-children" => o with { Children = false },
                "--covered" => o with { CoveredOnly = true },
                "--process" => o with { ProcessOnly = true },
                "--loop" => o with { LoopOnly = true },
                "--cpu-seconds" => o with
                {
                    CpuSeconds = double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s is >= 1 and <= 600
                        ? s : throw new UsageException("--cpu-seconds wants a number of seconds from 1 to 600"),
                },
                "--rounds" => o with
                {
                    Rounds = int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var r) && r is >= 1 and <= 20
                        ? r : throw new UsageException("--rounds wants a whole number from 1 to 20"),
                },
                _ => throw new UsageException($"unknown bench option '{args[i]}' ({Known})"),
            };
        }
        return o;
    }

    /// <summary>The command line that repeats this run, as the report prints it.</summary>
    public string CommandLine() => string.Create(CultureInfo.InvariantCulture,
        $"driftwall bench --frames {Frames} --screen {Width}x{Height}{(Headless ? " --headless" : "")}{(Only is null ? "" : $" --only {Only}")}{(Children ? "" : " --no-children")} --rounds {Rounds}");
}
