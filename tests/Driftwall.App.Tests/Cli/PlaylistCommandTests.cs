/*
 * Imports, exports, lists and deletes playlists against a preference store in a temporary folder,
 * and reads the stored text back to see what changed. Most tests call the playlist command
 * directly with that store; the last goes through the program runner to check what commands say
 * when no wallpaper is running. Comparing the raw stored text before and after is how a refused
 * file is shown to have changed nothing.
 */
using Driftwall.App.Cli;
using Driftwall.Engine;
using Driftwall.Playlists;

namespace Driftwall.App.Tests.Cli;

/// <summary>Playlists go in and out of the store through files; a bad file is refused whole, in one line, and the store keeps what it had.</summary>
public sealed class PlaylistCommandTests : IDisposable
{
    /// <summary>
    /// Owns the temporary folder for one test: the store, the files to import and the exported file
    /// live in it, and Dispose clears it up.
    /// </summary>
    private readonly ProgramRunner _dir = new();

    private string Store => _dir.PathOf("prefs.db");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Adds --store to every call, so no test reads or changes the user's own playlists.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = PlaylistCommand.Run(["playlist", .. args, "--store", Store], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Opens the store afresh and closes it again on every call, so it sees what the command saved
    /// and leaves no handle open when a test deletes the file. Null means that no book was ever
    /// stored.
    /// </summary>
    private string? Stored()
    {
        using var store = new SqlitePreferenceStore(Store, _ => { });
        return store.HasKey(PlaylistBook.Key) ? store.GetText(PlaylistBook.Key) : null;
    }

    private const string Good = """
        {"lists": [
          {"name": "Calm", "papers": ["Aurora", "Tide"], "minutes": 10, "order": "turn"},
          {"name": "Night", "papers": ["Ember", "Orrery", "Silk"], "minutes": 90, "order": "shuffle"}
        ]}
        """;

    [Fact]
    public void An_exported_book_imports_back_the_same_and_a_name_imported_again_is_replaced()
    {
        var (code, stdout, stderr) = Run("import", _dir.Write("good.json", Good));
        Assert.True(code == 0, stderr);
        Assert.Contains("imported 2 playlists", stdout, StringComparison.Ordinal);
        var first = Stored();

        Assert.Equal(0, Run("export", _dir.PathOf("out.json")).Code);
        // The import has to start from an empty store; otherwise the old book would still be there
        // and the comparison would prove nothing.
        File.Delete(Store);
        Assert.Equal(0, Run("import", _dir.PathOf("out.json")).Code);
        Assert.Equal(first, Stored());

        // A single playlist is a file too; its name replaces the one stored, in its place.
        Assert.Equal(0, Run("import", _dir.Write("one.json", """{"name":"Calm","papers":["Prism"],"minutes":5}""")).Code);
        var book = RecordText.Read<PlaylistBook>(Stored())!;
        Assert.Equal(["Calm", "Night"], book.lists.Select(l => l.name));
        Assert.Equal(["Prism"], book.lists[0].papers);
        // The file for this list gave no order, and it is listed as in turn.
        Assert.Contains("Calm\tevery 5 min\tin turn\tPrism", Run("list").Out, StringComparison.Ordinal);

        Assert.Equal(0, Run("delete", "Night").Code);
        Assert.Equal(["Calm"], RecordText.Read<PlaylistBook>(Stored())!.lists.Select(l => l.name));
        var (code2, _, err2) = Run("delete", "Night");
        Assert.Equal(1, code2);
        Assert.Contains("no playlist named 'Night'", err2, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row is a file and a piece of the complaint it must cause. The first names one real
    /// wallpaper and one unknown, and the whole list is refused. The fifth is cut off before its
    /// closing brackets. The last gives no minutes, yet what is reported is the repeated name.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { """{"lists":[{"name":"Calm","papers":["Aurora","Nowhere"],"minutes":10}]}""", "no wallpaper named 'Nowhere'" },
        { """{"lists":[{"name":"Calm","papers":["Aurora"],"minutes":0}]}""", "the interval is 0 minutes" },
        { """{"lists":[{"name":"Calm","papers":["Aurora"],"minutes":-5}]}""", "the interval is -5 minutes" },
        { "this is\nnot JSON", "it is not JSON (line 1" },
        { """{"lists":[{"name":"Calm","papers":["Aurora"],"minutes":10}""", "it is not JSON (line 1" },
        { """{"lists":[{"name":"Calm","papers":["Aurora"],"minutes":10,"order":"backwards"}]}""", "order 'backwards'" },
        { """{"lists":[{"name":"Calm","papers":[],"minutes":10}]}""", "lists no wallpapers" },
        { """{"lists":[{"name":"Calm","papers":["Aurora"],"minutes":10,"colour":"red"}]}""", "unknown member" },
        { """{"lists":[{"name":"A","papers":["Aurora"]},{"name":"A","papers":["Tide"]}]}""", "listed twice" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_playlist_file_is_refused_in_one_line_and_nothing_changes(string text, string says)
    {
        // A good book goes in first, so there is something to lose. Most bad files also use the
        // name Calm, so a partial import would replace that list and alter the stored text.
        Assert.Equal(0, Run("import", _dir.Write("good.json", Good)).Code);
        var before = Stored();

        var (code, stdout, stderr) = Run("import", _dir.Write("bad.json", text));

        Assert.Equal(1, code);
        Assert.Empty(stdout);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("bad.json", line, StringComparison.Ordinal);
        Assert.Contains(says, line, StringComparison.Ordinal);
        Assert.EndsWith("nothing changed", line.TrimEnd(), StringComparison.Ordinal);
        Assert.Equal(before, Stored());
    }

    [Fact]
    public void Acting_on_the_wallpaper_with_nothing_running_says_so_in_one_line_and_exits_1()
    {
        foreach (var command in new[] { new[] { "next" }, ["previous"], ["pause"], ["resume"], ["set", "Tide"], ["playlist", "start", "Calm"] })
        {
            var (code, stdout, stderr) = _dir.Run(command);
            Assert.True(code == 1, $"{string.Join(' ', command)}: exit {code}\n{stdout}{stderr}");
            // This is an answer and not an error line, so it goes to stdout while stderr stays
            // empty, even though the exit code is 1.
            Assert.Equal("no wallpaper is running", stdout.Trim());
            Assert.Empty(stderr);
        }
        // A wrong command line is still told apart by code 2, even with no wallpaper running.
        Assert.Equal(2, _dir.Run("next", "--monitor", "x").Code);
        Assert.Equal(2, _dir.Run("set").Code);
    }
}
