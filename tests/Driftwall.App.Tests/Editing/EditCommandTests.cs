/*
 * Checks that the `edit` command refuses bad arguments: the table-driven test calls
 * EditCommand.Parse on real temporary files and inspects the exception, and the last test runs the
 * whole program to see that exception become one line and exit code 2.
 */
using Driftwall.App.Cli;

namespace Driftwall.App.Tests.Editing;

public sealed class EditCommandTests
{
    /// <summary>
    /// The folder is only created when a test runs, so rows write `{dir}` for it, and the test
    /// substitutes the real path in both arguments and expected text.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { [], "missing FILE" },
        { ["{dir}/Lamp.json", "{dir}/Other.json"], "unexpected argument '{dir}/Other.json'" },
        { ["{dir}/Lamp.txt"], "is not a wallpaper file" },
        { ["{dir}/Folder.json"], "is a folder, not a wallpaper file" },
        { ["{dir}/Missing.json"], "there is no wallpaper file at" },
        { ["{dir}/Lamp.json", "--wallpaper"], "unknown option '--wallpaper'" },
        { ["{dir}/Lamp.json", "--screen", "huge"], "--screen wants WIDTHxHEIGHT" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_are_refused_with_one_line(string[] args, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("driftwall-editargs-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "Lamp.json"), LampFile.Text);
            File.WriteAllText(Path.Combine(dir, "Lamp.txt"), LampFile.Text);
            // A folder with a .json name passes a check on the extension alone, so it needs a
            // refusal of its own.
            Directory.CreateDirectory(Path.Combine(dir, "Folder.json"));
            var all = new[] { "edit" }.Concat(args.Select(a => a.Replace("{dir}", dir, StringComparison.Ordinal))).ToArray();
            var error = Assert.Throws<UsageException>(() => EditCommand.Parse(all));
            Assert.Contains(expected.Replace("{dir}", dir, StringComparison.Ordinal), error.Message, StringComparison.Ordinal);
            // The exception carries the command name, which the printed line uses as its prefix
            // and in its help hint.
            Assert.Equal("edit", error.Command);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_bad_edit_command_exits_2()
    {
        using var run = new ProgramRunner();
        var (code, _, err) = run.Run("edit", run.PathOf("Missing.json"));
        Assert.Equal(2, code);
        Assert.Equal($"driftwall edit: there is no wallpaper file at '{run.PathOf("Missing.json")}' (see driftwall edit --help)", err.Trim());
    }
}
