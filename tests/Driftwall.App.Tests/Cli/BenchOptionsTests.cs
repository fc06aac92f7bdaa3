/*
 * Parses bench command lines into options and compares the whole result, then checks the refusals.
 * The parser takes the full argument list, with the command name first, and throws a usage error
 * for an option it can't accept.
 */
using Driftwall.App.Cli;

namespace Driftwall.App.Tests.Cli;

/// <summary>The bench's command line: every option read into the record, a bad one named in one line.</summary>
public sealed class BenchOptionsTests
{
    [Fact]
    public void Every_option_is_read_and_the_run_prints_a_line_that_repeats_it()
    {
        var o = BenchOptions.Parse(["bench", "--frames", "40", "--screen", "1920x1080", "--only", "Aurora", "--no-children",
            "--rounds", "2", "--cpu-seconds", "2.5", "--json", "out.json", "--process", "--covered", "--loop", "--headless"]);

        // One comparison of the whole value, so an option that sets the wrong property shows up as
        // well.
        Assert.Equal(new BenchOptions
        {
            Frames = 40, Width = 1920, Height = 1080, Only = "Aurora", Children = false, Rounds = 2, CpuSeconds = 2.5,
            JsonPath = "out.json", ProcessOnly = true, CoveredOnly = true, LoopOnly = true, Headless = true,
        }, o);
        // The repeated line has an order of its own, with --headless after --screen, and leaves
        // out --cpu-seconds, --json, --process, --covered and --loop.
        Assert.Equal("driftwall bench --frames 40 --screen 1920x1080 --headless --only Aurora --no-children --rounds 2", o.CommandLine());
        Assert.Equal(new BenchOptions(), BenchOptions.Parse(["bench"]));
    }

    /// <summary>
    /// The numbers sit just outside their range: 9 where 10 is the least, 0 where 1 is.
    /// </summary>
    public static TheoryData<string[], string> Bad => new()
    {
        { ["bench", "--frames", "9"], "--frames wants a whole number from 10 to 1000000" },
        { ["bench", "--rounds", "0"], "--rounds wants a whole number from 1 to 20" },
        { ["bench", "--cpu-seconds", "x"], "--cpu-seconds wants a number of seconds from 1 to 600" },
        { ["bench", "--only"], "--only needs a value" },
        { ["bench", "--fast"], "unknown option '--fast'" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void A_bad_option_is_a_usage_error_naming_it(string[] args, string message)
    {
        var e = Assert.Throws<UsageException>(() => BenchOptions.Parse(args));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }
}
