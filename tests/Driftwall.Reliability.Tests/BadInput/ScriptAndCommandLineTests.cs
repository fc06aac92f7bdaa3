/*
 * Checks how bad scripts and bad command lines are refused, at two levels. ScriptParser and
 * RunOptions are called directly with thousands of generated inputs, where a refusal must be a
 * UsageException. The program itself is started for a few fixed inputs, to see the exit code, the
 * single error line and that no file was written. The script tests depend on the whole text being
 * parsed before the first command runs.
 */
using System.Text;
using Driftwall.App.Cli;
using Driftwall.App.Scripting;

namespace Driftwall.Reliability.Tests.BadInput;

/// <summary>
/// A bad script line or command-line argument stops the program before it runs anything, with
/// exit code 2 and one line that names what is wrong and where.
/// </summary>
public sealed class ScriptAndCommandLineTests
{
    /// <summary>
    /// The comment and the empty line do nothing when run but still count as lines, so they test
    /// the numbering in the error message.
    /// </summary>
    private static readonly string[] GoodLines =
    [
        "frames 3", "seconds 0.5", "send Root Buttons true", "send \"Main Camera\" DfJ x", "send GyroData GAX 0.5",
        "invoke Root Main StartWallpaperService", "tap 10 20", "drag 1 2 3 4 5", "key Escape", "state out.json", "# a comment", "",
    ];

    /// <summary>
    /// Near misses of real commands: wrong case, missing or extra arguments, numbers past a limit.
    /// The last one uses an Arabic-Indic digit, which Unicode calls a digit but the parser must
    /// refuse.
    /// </summary>
    private static readonly string[] BadLines =
    [
        "frame 3", "frames", "frames 1 2", "frames -1", "frames 1e3", "frames 3.5", "frames 99999999999", "frames ", "seconds NaN",
        "seconds Infinity", "seconds -1", "seconds 1,5", "tap x 1", "tap 1", "tap 1e7 0", "drag 1 2 3 4 0", "drag 1 2 3 4 100001",
        "key Nope", "key 5", "key None", "state", "state a b", "quit now", "invoke Root", "send Root", "click", "click \"unclosed",
        "screenshot", "FRAMES 3", "\u0000", "frames ٣",
    ];

    [Fact]
    public void A_bad_line_anywhere_is_named_by_its_number_before_anything_runs()
    {
        var cases = Scale.Pick(3000, 20000);
        var random = new Random(808);
        var hostile = new Hostile(808);
        for (var i = 0; i < cases; i++)
        {
            var lines = Enumerable.Range(0, random.Next(0, 30)).Select(_ => GoodLines[random.Next(GoodLines.Length)]).ToList();
            // One bad line in three is mutated further, which can by chance turn it into a valid
            // one. The try block below allows for that.
            var bad = random.Next(3) == 0 ? hostile.Mutate(BadLines[random.Next(BadLines.Length)]) : BadLines[random.Next(BadLines.Length)];
            // The upper bound is exclusive, so the bad line can land anywhere from the first place
            // to after the last line.
            var at = random.Next(lines.Count + 1);
            lines.Insert(at, bad);
            var text = string.Join(random.Next(2) == 0 ? "\n" : "\r\n", lines);
            // Only UsageException is caught. A failed assertion inside the block throws xUnit's
            // own exception, and that one, like any other exception from the parser, fails the
            // test.
            try
            {
                ScriptParser.Parse(text, "s.txt");
                // A mutation may have made a good line; then the whole script must be good.
                Assert.True(IsGoodLine(bad), $"'{HostMessageFuzzTests.Printable(bad)}' was taken as a command");
            }
            catch (UsageException e)
            {
                // Positions count from 0 and reported lines from 1, so a bad line inserted at 4
                // must be reported as s.txt:5:.
                Assert.StartsWith($"s.txt:{at + 1}:", e.Message, StringComparison.Ordinal);
                Assert.DoesNotContain('\n', e.Message.TrimEnd());
            }
        }
        Figures.Add("script texts parsed", cases);
    }

    public static TheoryData<string> ProgramBadLines => new() { "frames abc", "key Nope", "drag 1 2 3 4 0", "teleport 1 2", "tap 1 \"2" };

    [Theory]
    [MemberData(nameof(ProgramBadLines))]
    public void The_program_stops_at_a_bad_line_with_nothing_written(string bad)
    {
        using var scratch = new ScratchFolder();
        var state = scratch.File("state.json");
        var store = scratch.File("store.db");
        var script = scratch.File("s.txt");
        File.WriteAllText(script, $"frames 2\ninvoke Root Main StartWallpaperService\nstate {state}\n# next\n{bad}\nframes 1\n");
        var run = Processes.Run(scratch.Path, "--headless", "--script", script, "--store", store);
        Assert.Equal(2, run.Code);
        var line = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"s.txt:5:", line, StringComparison.Ordinal);
        Assert.False(File.Exists(state), "the state file was written before the bad line was found");
        Assert.False(File.Exists(store), "the store was written before the bad line was found");
    }

    /// <summary>
    /// Many rows sit just outside a limit: 15 and 16385 against a screen width of 16 to 16384, or a
    /// step of 11 against a maximum of 10. Others lack a value or name something unknown.
    /// </summary>
    public static TheoryData<string[]> BadArguments => new()
    {
        { ["--dt", "0"] }, { ["--dt", "-1"] }, { ["--dt", "11"] }, { ["--dt", "NaN"] }, { ["--dt", "Infinity"] }, { ["--dt", "abc"] },
        { ["--frames", "0"] }, { ["--frames", "-5"] }, { ["--frames", "99999999999"] }, { ["--frames", "1.5"] },
        { ["--fps", "0"] }, { ["--fps", "1001"] },
        { ["--screen", "0x0"] }, { ["--screen", "15x100"] }, { ["--screen", "16385x100"] }, { ["--screen", "1080"] }, { ["--screen", "1080x2400x3"] }, { ["--screen", "-1080x2400"] },
        { ["--act", "maybe"] }, { ["--gyro", "true"] }, { ["--device", "watch"] }, { ["--store"] }, { ["--bogus"] },
        { ["--headless", "--script", "no-such-script.txt"] },
        { ["prefs"] }, { ["prefs", "get"] }, { ["prefs", "frobnicate"] }, { ["prefs", "set", "Config"] },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void An_argument_out_of_range_gives_exit_code_2_and_one_line(string[] args)
    {
        using var scratch = new ScratchFolder();
        // The extra arguments keep the run headless and one frame long, should the bad argument be
        // accepted after all. They are left out after --store, which would take the next word as
        // its value, and for prefs, which has arguments of its own.
        var run = Processes.Run(scratch.Path, [.. args, .. args.Contains("--store") || args[0] == "prefs" ? [] : new[] { "--headless", "--frames", "1" }]);
        Assert.Equal(2, run.Code);
        var line = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // The line names the program with an optional subcommand, then the problem, then where to
        // find help, for example "driftwall prefs: ... (see driftwall prefs --help)".
        Assert.Matches("^driftwall( [a-z]+)*: .* \\(see driftwall( [a-z]+)? --help\\)$", line);
        Assert.Equal("", run.Out.Trim());
    }

    [Fact]
    public void Generated_argument_lists_are_taken_or_refused_with_a_usage_message()
    {
        var cases = Scale.Pick(5000, 50000);
        var random = new Random(11);
        var hostile = new Hostile(11);
        string[] words = ["--headless", "--wallpaper", "--script", "--dt", "--frames", "--fps", "--screen", "--store", "--act", "--gyro", "--device", "--screenshot", "1080x2400", "60", "0.016", "true", "phone"];
        for (var i = 0; i < cases; i++)
        {
            // Up to seven words, about a third of them generated, so options often meet a value
            // meant for another option or none at all.
            var args = Enumerable.Range(0, random.Next(0, 8)).Select(_ => random.Next(3) == 0 ? hostile.Text(words) : words[random.Next(words.Length)]).ToArray();
            try
            {
                var options = RunOptions.Parse(args);
                // In patterns "and" binds tighter than "or", so this reads as null, or above 0 and
                // at most 10. Null is an option that was not given, and NaN would fail both
                // comparisons.
                Assert.True(options.FixedDt is null or > 0 and <= 10);
                Assert.True(options.Frames is null or >= 1);
                Assert.True(options.ScreenWidth is null or >= 16 and <= 16384);
            }
            catch (UsageException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
            }
        }
        Figures.Add("command lines parsed", cases);
    }

    private static bool IsGoodLine(string line)
    {
        // Parses the line as a script of its own, so a line accepted in the middle of a script
        // must also be accepted alone.
        try
        {
            ScriptParser.Parse(line, "x");
            return true;
        }
        catch (UsageException)
        {
            return false;
        }
    }
}
