using Driftwall.App.Cli;
using Driftwall.Engine;

namespace Driftwall.App.Tests.Cli;

public sealed class PrefsCommandTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "driftwall-prefs-" + Guid.NewGuid().ToString("N"));

    private string StorePath => Path.Combine(_folder, "prefs.db");

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    private (int Exit, string Out, string Err) Run(params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var exit = PrefsCommand.Run(args, stdout, stderr);
        return (exit, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Set_get_list_and_delete_edit_the_store_on_disk()
    {
        const string config = """{"sPap":"Waves","spMats":"Sea","CPMType":""}""";
        Assert.Equal((0, "", ""), Run("prefs", "set", "Config", config, "--store", StorePath));
        Assert.Equal((0, "", ""), Run("prefs", "--store", StorePath, "set", "Aurora", "with space\tand tab"));
        Assert.Equal((0, "", ""), Run("prefs", "set", "--store", StorePath, "Blank", ""));

        Assert.Equal((0, config + "\n", ""), Run("prefs", "get", "Config", "--store", StorePath));
        Assert.Equal((0, $"Aurora\twith space\tand tab\nBlank\t\nConfig\t{config}\n", ""), Run("prefs", "list", "--store", StorePath));

        Assert.Equal((0, "", ""), Run("prefs", "delete", "Aurora", "--store", StorePath));
        Assert.Equal((0, $"Blank\t\nConfig\t{config}\n", ""), Run("prefs", "list", "--store", StorePath));

        // Another process (here: another store object) sees exactly what the command saved.
        using var store = new SqlitePreferenceStore(StorePath);
        Assert.Equal((config, false), (store.GetText("Config"), store.HasKey("Aurora")));
    }

    [Theory]
    [InlineData("get")]
    [InlineData("delete")]
    public void An_absent_key_is_a_clear_failure(string action)
    {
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
    public void Bad_usage_prints_the_usage_and_exits_2_without_touching_a_store(string[] args)
    {
        var (exit, output, error) = Run(args);
        Assert.Equal((2, ""), (exit, output));
        Assert.Contains("usage: driftwall prefs", error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_folder));
    }

    [Fact]
    public void A_store_that_cannot_be_saved_makes_set_fail_with_its_reason()
    {
        Directory.CreateDirectory(_folder);
        var blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, "a file where the folder should be");

        var (exit, _, error) = Run("prefs", "set", "Config", "x", "--store", Path.Combine(blocker, "prefs.db"));

        Assert.Equal(1, exit);
        Assert.Contains("Could not save", error, StringComparison.Ordinal);
    }
}
