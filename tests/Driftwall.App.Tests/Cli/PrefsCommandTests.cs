/*
 * Drives the `prefs` command in-process against a SQLite store in a temporary folder, checking
 * exit code, standard output and standard error together. Run is the shared way into the command,
 * and StorePath names a database whose folder is not created up front. The refusal tests depend on
 * that, because a missing file or folder shows that nothing was written. Success exits 0, an
 * absent key or a failed save exits 1, and bad usage or refused text exits 2. Dispose clears up
 * after each case.
 */
using Driftwall.App.Cli;
using Driftwall.Engine;

namespace Driftwall.App.Tests.Cli;

public sealed class PrefsCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every case a folder of its
    /// own. Only the path is composed here; nothing is created on disk.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "driftwall-prefs-" + Guid.NewGuid().ToString("N"));

    private string StorePath => Path.Combine(_folder, "prefs.db");

    public void Dispose()
    {
        // Pooled SQLite connections can hold the database file open after their owners are
        // disposed, and an open file can block the delete below, so the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Cases that refuse their input leave no folder behind, and Directory.Delete throws on a
        // missing one.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The arguments include the command word itself, while the lookup is fixed to `prefs`. That
    /// lets a test pass no words at all, or a wrong first word, and still reach this command's own
    /// usage check.
    /// </summary>
    private (int Exit, string Out, string Err) Run(params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var exit = Commands.Run(Commands.Find("prefs")!, args, stdout, stderr);
        return (exit, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Set_get_list_and_delete_edit_the_store_on_disk()
    {
        const string config = """{"sPap":"Tide","spMats":"Sea","CPMType":""}""";
        Assert.Equal((0, "", ""), Run("prefs", "set", "Config", config, "--store", StorePath));
        // These calls put `--store` after the values, before the action and straight after the
        // action, so the option has to be recognised in any of those places.
        Assert.Equal((0, "", ""), Run("prefs", "--store", StorePath, "set", "Notes", "with space\tand tab"));
        Assert.Equal((0, "", ""), Run("prefs", "set", "--store", StorePath, "Blank", ""));

        Assert.Equal((0, config + "\n", ""), Run("prefs", "get", "Config", "--store", StorePath));
        // The list is ordered by key, not by time of writing: Config, Notes, Blank went in and
        // Blank, Config, Notes come out. A tab inside a value is printed unescaped, so only the
        // first tab on a line separates key from value.
        Assert.Equal((0, $"Blank\t\nConfig\t{config}\nNotes\twith space\tand tab\n", ""), Run("prefs", "list", "--store", StorePath));

        Assert.Equal((0, "", ""), Run("prefs", "delete", "Notes", "--store", StorePath));
        Assert.Equal((0, $"Blank\t\nConfig\t{config}\n", ""), Run("prefs", "list", "--store", StorePath));

        // Another process (here: another store object) sees exactly what the command saved.
        using var store = new SqlitePreferenceStore(StorePath);
        Assert.Equal((config, false), (store.GetText("Config"), store.HasKey("Notes")));
    }

    [Theory]
    [InlineData("get")]
    [InlineData("delete")]
    public void An_absent_key_is_a_clear_failure(string action)
    {
        // Nothing has been stored in this case, so the command must also cope with a store that
        // does not exist yet, and name both the key and the store path.
        var (exit, output, error) = Run("prefs", action, "Nope", "--store", StorePath);
        Assert.Equal((1, ""), (exit, output));
        Assert.Contains("'Nope'", error, StringComparison.Ordinal);
        Assert.Contains(StorePath, error, StringComparison.Ordinal);
    }

    public static TheoryData<string[]> BadUsages => new()
    {
        { [] },
        { ["prefs"] },
        { ["preferences", "list"] },
        { ["prefs", "show"] },
        { ["prefs", "list", "extra"] },
        { ["prefs", "get"] },
        { ["prefs", "get", "a", "b"] },
        { ["prefs", "set", "Config"] },
        { ["prefs", "set", "a", "b", "c"] },
        { ["prefs", "delete"] },
        { ["prefs", "list", "--store"] },
        { ["prefs", "list", "--store", ""] },
        { ["prefs", "list", "--store", "a.db", "--store", "b.db"] },
    };

    [Theory]
    [MemberData(nameof(BadUsages))]
    public void Bad_usage_is_one_line_pointing_to_the_help_and_exits_2_without_touching_a_store(string[] args)
    {
        var (exit, output, error) = Run(args);
        Assert.Equal((2, ""), (exit, output));
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The action word is optional in the prefix because some cases fail before a valid action
        // is known; the closing hint is the same either way.
        Assert.Matches("^driftwall prefs( [a-z]+)?: .*\\(see driftwall prefs --help\\)$", line);
        Assert.False(Directory.Exists(_folder));
    }

    /// <summary>
    /// The last column is a fragment the error must contain. The ranges are those in the messages,
    /// 0..8 for blurIt and 0..3 for bloomam, so -1 and 3.5 fall just outside.
    /// </summary>
    [Theory]
    [InlineData("Config", "x", "")]
    [InlineData("Config", "{\"sPap\":\"Nowhere\"}", "'Nowhere'")]
    [InlineData("Config", "{\"sPap\":\"Tide\",\"colour\":1}", "colour")]
    [InlineData("Config", "{\"sPap\":7}", "")]
    [InlineData("Config", "{\"sPap\":\"\\ud800\"}", "surrogate")]
    [InlineData("Aurora", "{\"blurIt\":1000000,\"bloomam\":1.5}", "blurIt 1000000 is outside 0..8")]
    [InlineData("Aurora", "{\"bloomam\":3.5}", "bloomam 3.5 is outside 0..3")]
    [InlineData("Aurora", "{\"bloomam\":\"NaN\"}", "bloomam NaN")]
    [InlineData("Aurora", "{\"blurIt\":-1}", "blurIt -1")]
    [InlineData("Aurora", "{\"blurIt\":2", "")]
    public void A_text_that_cannot_be_the_record_under_its_key_is_refused_and_nothing_stored(string key, string text, string named)
    {
        var (exit, output, error) = Run("prefs", "set", key, text, "--store", StorePath);

        Assert.Equal((2, ""), (exit, output));
        Assert.Contains($"'{key}'", error, StringComparison.Ordinal);
        Assert.Contains(named, error, StringComparison.Ordinal);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The text has to be checked before the store is opened for writing, or an empty database
        // file would be left here.
        Assert.False(File.Exists(StorePath));
    }

    /// <summary>
    /// Both ends of each range are accepted, and a key such as User takes text that is not JSON.
    /// The read-back must equal the input character for character, so a value may not be
    /// reformatted on its way in.
    /// </summary>
    [Theory]
    [InlineData("Aurora", "{\"blurIt\":8,\"bloomam\":3}")]
    [InlineData("Aurora", "{\"blurIt\":0,\"bloomam\":0}")]
    [InlineData("Config", "{\"sPap\":\"\"}")]
    [InlineData("User", "any text at all")]
    public void Records_at_their_range_edges_and_other_keys_are_stored(string key, string text)
    {
        Assert.Equal((0, "", ""), Run("prefs", "set", key, text, "--store", StorePath));
        Assert.Equal((0, text + "\n", ""), Run("prefs", "get", key, "--store", StorePath));
    }

    [Fact]
    public void A_store_that_cannot_be_saved_makes_set_fail_with_its_reason()
    {
        Directory.CreateDirectory(_folder);
        var blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, "a file where the folder should be");

        // The parent of this path is a regular file, so no folder can be made there. `{}` is an
        // acceptable Config, which means the exit code 1 comes from saving and not from the text
        // check's 2.
        var (exit, _, error) = Run("prefs", "set", "Config", "{}", "--store", Path.Combine(blocker, "prefs.db"));

        Assert.Equal(1, exit);
        Assert.Contains("Could not save", error, StringComparison.Ordinal);
    }
}
