/*
 * Tests SafeFile.WriteText on real files in a folder made for each test and removed afterwards.
 * The tests plant links, folders, pipes or a blocking file around the target, call WriteText, and
 * then check both the contents and the full list of names left in the folder. A victim file with
 * known text shows whether a write went through a link.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Driftwall.App.Hosting;

namespace Driftwall.App.Tests.Hosting;

/// <summary>Files the program writes for the user replace their target in one move and never write through anything planted beside it.</summary>
[SupportedOSPlatform("linux")]
public sealed class SafeFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "driftwall-safefile-" + Guid.NewGuid().ToString("N"));

    public SafeFileTests() => Directory.CreateDirectory(_dir);

    private string At(string name) => Path.Combine(_dir, name);

    [Fact]
    public void Links_planted_at_the_old_temporary_names_are_never_written_through()
    {
        var victim = At("victim.txt");
        File.WriteAllText(victim, "precious");
        var target = At("state.json");
        foreach (var suffix in new[] { ".tmp", ".writing" })
        {
            // Opening either of these names for writing would follow the link and overwrite the
            // victim.
            File.CreateSymbolicLink(target + suffix, victim);
        }

        SafeFile.WriteText(target, "new");
        SafeFile.WriteText(target, "newer"); // over an existing target too

        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Equal("newer", File.ReadAllText(target));
        // The exact list shows that the planted links are still there and that the two writes left
        // no temporary file of their own.
        Assert.Equal(["state.json", "state.json.tmp", "state.json.writing", "victim.txt"], Names());
    }

    /// <summary>
    /// The second value is the wording the error message must contain for that kind of target.
    /// </summary>
    public static TheoryData<string, string> OddTargets => new()
    {
        { "link", "a link" },
        { "folder", "a folder" },
        { "pipe", "a pipe" },
    };

    [Theory]
    [MemberData(nameof(OddTargets))]
    public void A_target_that_is_not_a_regular_file_is_refused_and_nothing_is_left(string kind, string said)
    {
        var victim = At("victim.txt");
        File.WriteAllText(victim, "precious");
        var target = At("out");
        switch (kind)
        {
            case "link":
                File.CreateSymbolicLink(target, victim);
                break;
            case "folder":
                Directory.CreateDirectory(target);
                break;
            case "pipe":
                MakeFifo(target);
                break;
        }
        // Taken after the odd target is made, so comparing it later shows that the refusal neither
        // removed the target nor left a new file behind.
        var before = Names();

        var e = Assert.Throws<SafeFileException>(() => SafeFile.WriteText(target, "new"));

        Assert.Contains(said, e.Message, StringComparison.Ordinal);
        Assert.Contains(target, e.Message, StringComparison.Ordinal);
        Assert.Equal(before, Names());
        // Matters for the link case, where the target points at this file.
        Assert.Equal("precious", File.ReadAllText(victim));
    }

    [Fact]
    public void A_write_that_fails_leaves_neither_the_target_nor_a_temporary()
    {
        // A file where a folder is needed: the folder can't be made, nothing is written.
        File.WriteAllText(At("blocker"), "");
        // The parent of the target is a regular file, so the failure comes before anything can be
        // written, and it must surface as SafeFileException.
        Assert.Throws<SafeFileException>(() => SafeFile.WriteText(Path.Combine(At("blocker"), "state.json"), "x"));
        Assert.Equal(["blocker"], Names());
    }

    /// <summary>
    /// Runs the mkfifo command, which must be on the PATH; the exit code check stops a test from
    /// going on without its pipe.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Sorted by ordinal value because the file system promises no order, and the tests compare
    /// whole lists.
    /// </summary>
    private string[] Names() => Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
