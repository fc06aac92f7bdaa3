/*
 * Puts whole command lines through the program's entry method in process and checks the exit code
 * and both outputs. The help tests take their commands from the program's own table, so a new
 * command is held to the same rules and must appear in the README and the overview. The table of
 * bad lines fixes the exact wording of errors. One more test works on the argument parser alone,
 * and a helper finds the README by searching upwards for the solution file.
 */
using Driftwall.App.Cli;

namespace Driftwall.App.Tests.Cli;

/// <summary>Every command's help, and the one line every command gives for a bad line.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Takes the arguments as a shell would pass them, with no command name added, so a test can
    /// also try lines that name no command.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var code = Program.Execute(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    public static TheoryData<string> CommandNames => new(Commands.All.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(CommandNames))]
    public void Every_command_prints_its_own_usage_for_help_and_h_wherever_it_is_asked(string name)
    {
        // The third line has a stray argument and an unknown option before --help: asking for help
        // wins over both errors.
        foreach (var args in new[] { new[] { name, "--help" }, [name, "-h"], [name, "x", "--bogus", "--help"] })
        {
            var (code, stdout, stderr) = Run(args);
            Assert.True(code == 0, string.Join(' ', args) + ": " + stderr);
            Assert.Equal("", stderr);
            Assert.StartsWith($"usage: driftwall {name}", stdout, StringComparison.Ordinal);
            // Guards against a command answering with the program's general option list in place
            // of its own.
            Assert.DoesNotContain("options:\n  --headless", stdout, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_overview_and_the_readme_list_every_command_as_its_help_gives_it()
    {
        var (code, overview, _) = Run("--help");
        Assert.Equal(0, code);
        var readme = File.ReadAllText(RepositoryFile("README.md")).ReplaceLineEndings("\n");
        var start = readme.IndexOf("## Command line\n\n```\n", StringComparison.Ordinal);
        Assert.True(start >= 0, "the README has no command-line section");
        // The heading and the opening fence take 21 characters, so a search from start + 20 begins
        // at the line break after the opening fence and finds the closing one.
        var block = readme[start..readme.IndexOf("\n```", start + 20, StringComparison.Ordinal)].Split('\n');
        foreach (var command in Commands.All)
        {
            // The first usage line of the command's help is the README's line for it, word for word.
            var usage = command.Usage.ReplaceLineEndings("\n").Split('\n')[0]["usage: ".Length..];
            Assert.Contains(usage, block);
            // Commands may share a line in the overview, joined by bars, as in pause|resume. The
            // character after the name must be a space, a bar or a line break, so that set is not
            // satisfied by a longer word beginning with it.
            Assert.Matches($@"\n  driftwall ([a-z]+\|)*{command.Name}[ |\n]", overview);
        }
    }

    /// <summary>
    /// The prefix names the command that refused the line, and for playlist the action too, though
    /// the help hint then names only playlist. Limits are tried one step outside, such as monitor
    /// 64 where 63 is the last. In the last row -1 counts as an argument, not an option.
    /// </summary>
    public static TheoryData<string[], string> BadLines => new()
    {
        // unknown option
        { ["--bogus"], "driftwall: unknown option '--bogus' (see driftwall --help)" },
        { ["send", "Root", "TMGR", "--loud"], "driftwall send: unknown option '--loud' (see driftwall send --help)" },
        { ["playlist", "list", "--monitor", "1"], "driftwall playlist list: unknown option '--monitor' (see driftwall playlist --help)" },
        { ["edit", "Lamp.json", "--wallpaper"], "driftwall edit: unknown option '--wallpaper' (see driftwall edit --help)" },
        // missing value
        { ["--headless", "--frames"], "driftwall: --frames needs a value (see driftwall --help)" },
        { ["validate", "--assets"], "driftwall validate: --assets needs a value (see driftwall validate --help)" },
        { ["playlist", "start", "Night", "--monitor"], "driftwall playlist start: --monitor needs a value (see driftwall playlist --help)" },
        // bad value
        { ["--fps", "0"], "driftwall: --fps wants a whole number from 1 to 1000, not '0' (see driftwall --help)" },
        { ["next", "--monitor", "64"], "driftwall next: --monitor wants a monitor number from 0 to 63, not '64' (see driftwall next --help)" },
        { ["bench", "--rounds", "0"], "driftwall bench: --rounds wants a whole number from 1 to 20, not '0' (see driftwall bench --help)" },
        { ["thumbnails", "--wide", "1x1"], "driftwall thumbnails: --wide wants WIDTHxHEIGHT between 16 and 16384 pixels, like 1080x2400, not '1x1' (see driftwall thumbnails --help)" },
        { ["autostart", "maybe"], "driftwall autostart: wants on or off, not 'maybe' (see driftwall autostart --help)" },
        // missing argument
        { ["set"], "driftwall set: missing NAME (see driftwall set --help)" },
        { ["install", "--replace"], "driftwall install: missing FILE.driftwall (see driftwall install --help)" },
        { ["prefs", "set", "Notes"], "driftwall prefs set: missing TEXT (see driftwall prefs --help)" },
        { ["playlist"], "driftwall playlist: missing the action: start, stop, list, import, export or delete (see driftwall playlist --help)" },
        // an argument too many
        { ["stray"], "driftwall: unexpected argument 'stray' (see driftwall --help)" },
        { ["pause", "now"], "driftwall pause: unexpected argument 'now' (see driftwall pause --help)" },
        { ["stop", "-1"], "driftwall stop: unexpected argument '-1' (see driftwall stop --help)" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_line_is_one_line_naming_the_command_and_what_is_wrong_and_exits_2(string[] args, string expected)
    {
        var (code, stdout, stderr) = Run(args);
        // Comparing the complete stderr proves that there is one line and nothing after it.
        Assert.Equal((2, "", expected + "\n"), (code, stdout, stderr.ReplaceLineEndings("\n")));
    }

    [Fact]
    public void Operands_may_start_with_a_dash_after_a_double_dash_and_an_option_given_twice_keeps_its_last_value()
    {
        string? to = null;
        var parser = new ArgumentParser("send").Option("--to", v => to = v).Required("OBJECT").Required("METHOD").Optional("TEXT");

        // The command name is dropped from the result, and -0.5 passes as an operand without a
        // double dash. After the double dash even --loud is an operand, and the dash pair itself
        // is not returned.
        Assert.Equal(["Root", "Nudge", "-0.5"], parser.Parse(["send", "Root", "--to", "a", "Nudge", "--to", "b", "-0.5"]));
        Assert.Equal("b", to);
        Assert.Equal(["Root", "Say", "--loud"], parser.Parse(["send", "Root", "--", "Say", "--loud"]));
        Assert.False(ArgumentParser.AsksForHelp(["send", "Root", "--", "Say", "--help"]));
    }

    /// <summary>
    /// Climbs from the test's output folder to the first one holding the solution file, and throws
    /// if it reaches the top without finding it.
    /// </summary>
    private static string RepositoryFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Driftwall.sln")))
            {
                return Path.Combine(dir.FullName, relative);
            }
        }
        throw new InvalidOperationException("the tests do not run inside the repository");
    }
}
