/*
 * Turns the words of a `driftwall bench` line into one immutable set of settings and can print
 * such a line back. Parse starts from the property defaults and lets each recognised option swap
 * in a changed copy, so an option left out keeps its default. Number ranges are checked only in
 * Parse; code that fills the record with an initialiser bypasses them.
 */
using System.Globalization;

namespace Driftwall.App.Cli;

/// <summary>What `driftwall bench` was asked to do, read from its command line in one place.</summary>
public sealed record BenchOptions
{
    /// <summary>
    /// The bench usage text in Commands repeats these defaults by hand, so a change here needs the
    /// same change there.
    /// </summary>
    public int Frames { get; init; } = 600;
    public int Width { get; init; } = 1080;
    public int Height { get; init; } = 2400;
    public bool Headless { get; init; }
    public string? JsonPath { get; init; } = "bench-results.json";
    /// <summary>
    /// Null means no name was given, and CommandLine then leaves out --only.
    /// </summary>
    public string? Only { get; init; }
    public bool Children { get; init; } = true;
    public bool CoveredOnly { get; init; }
    public bool ProcessOnly { get; init; }
    public bool LoopOnly { get; init; }
    public double CpuSeconds { get; init; } = 5.0;
    public int Rounds { get; init; } = 3;

    /// <summary>Reads the options after the command's name (<paramref name="args"/>[0] is "bench"); a bad one is a <see cref="UsageException"/>.</summary>
    public static BenchOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new BenchOptions();
        // The handlers share the local o, and each replaces it with a copy. Whole numbers are read
        // with NumberStyles.None, so a sign, a space or a thousands separator is refused: 10
        // passes, while 9 and +600 throw. --cpu-seconds takes 2.5 or 1e2, but NaN fails the range
        // pattern. A --screen value that yields no pair leaves o unchanged.
        new ArgumentParser("bench")
            .Option("--frames", v => o = o with
            {
                Frames = int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f is >= 10 and <= 1_000_000
                    ? f : throw new UsageException($"--frames wants a whole number from 10 to 1000000, not '{v}'"),
            })
            .Option("--screen", v => o = RunOptions.ParseSize(v) is var (w, h) ? o with { Width = w, Height = h } : o)
            .Flag("--headless", () => o = o with { Headless = true })
            .Option("--json", v => o = o with { JsonPath = v })
            .Option("--only", v => o = o with { Only = v })
            .Flag("--no-children", () => o = o with { Children = false })
            .Flag("--covered", () => o = o with { CoveredOnly = true })
            .Flag("--process", () => o = o with { ProcessOnly = true })
            .Flag("--loop", () => o = o with { LoopOnly = true })
            .Option("--cpu-seconds", v => o = o with
            {
                CpuSeconds = double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s is >= 1 and <= 600
                    ? s : throw new UsageException($"--cpu-seconds wants a number of seconds from 1 to 600, not '{v}'"),
            })
            .Option("--rounds", v => o = o with
            {
                Rounds = int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var r) && r is >= 1 and <= 20
                    ? r : throw new UsageException($"--rounds wants a whole number from 1 to 20, not '{v}'"),
            })
            .Parse(args);
        return o;
    }

    /// <summary>The command line that repeats this run, as the report prints it.</summary>
    public string CommandLine() => string.Create(CultureInfo.InvariantCulture,
        $"driftwall bench --frames {Frames} --screen {Width}x{Height}{(Headless ? " --headless" : "")}{(Only is null ? "" : $" --only {Only}")}{(Children ? "" : " --no-children")} --rounds {Rounds}");
}
