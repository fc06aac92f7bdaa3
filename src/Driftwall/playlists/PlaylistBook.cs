using Driftwall.Engine;

namespace Driftwall.Playlists;

/// <summary>
/// Every playlist the user keeps, stored under "Playlists" as
/// <c>{"lists":[{"name":"Calm","papers":["Aurora","Tide"],"minutes":10,"order":"turn"}]}</c>.
/// An export file has the same form. A missing or unreadable record is an empty book.
/// </summary>
public sealed class PlaylistBook
{
    public const string Key = "Playlists";

    public List<Playlist> lists = new();

    public static PlaylistBook Read(IPreferenceStore? store)
    {
        var read = store is not null && store.HasKey(Key) ? RecordText.Read<PlaylistBook>(store.GetText(Key)) : null;
        if (read is null)
        {
            return new PlaylistBook();
        }
        read.lists ??= new List<Playlist>();
        read.lists.RemoveAll(static l => l is null || string.IsNullOrEmpty(l.name));
        foreach (var list in read.lists)
        {
            list.papers ??= new List<string>();
            list.papers.RemoveAll(static p => p is null);
        }
        return read;
    }

    /// <summary>
    /// The playlists of an import file, checked whole: the text must be this record (or a single
    /// playlist), every member known, every playlist sound, and no name twice. Null with the
    /// first problem in <paramref name="problem"/> otherwise, so a bad file changes nothing.
    /// </summary>
    public static PlaylistBook? Parse(string text, IReadOnlyCollection<string> wallpapers, out string problem)
    {
        ArgumentNullException.ThrowIfNull(wallpapers);
        if (NotJson(text) is { } where)
        {
            problem = where;
            return null;
        }
        bool single;
        using (var doc = System.Text.Json.JsonDocument.Parse(text!))
        {
            single = doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object && !doc.RootElement.TryGetProperty("lists", out _);
        }
        PlaylistBook? book;
        if (single)
        {
            var one = RecordText.ReadStrict<Playlist>(text, out problem);
            book = one is null ? null : new PlaylistBook { lists = { one } };
        }
        else
        {
            book = RecordText.ReadStrict<PlaylistBook>(text, out problem);
        }
        if (book is null)
        {
            problem = problem.Length == 0 ? "it is not a playlist file" : problem;
            return null;
        }
        if (book.lists is null || book.lists.Count == 0)
        {
            problem = "it holds no playlists";
            return null;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var list in book.lists)
        {
            if (list is null)
            {
                problem = "a playlist is null";
                return null;
            }
            if (list.Problem(wallpapers) is { } why)
            {
                problem = why;
                return null;
            }
            if (!seen.Add(list.name))
            {
                problem = $"playlist '{list.name}' is listed twice";
                return null;
            }
        }
        problem = "";
        return book;
    }

    /// <summary>Where <paramref name="text"/> stops being JSON, or null when it is JSON; the parser's own message would quote the text, line breaks and all.</summary>
    private static string? NotJson(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return "the file is empty";
        }
        try
        {
            using var _ = System.Text.Json.JsonDocument.Parse(text, new System.Text.Json.JsonDocumentOptions { AllowTrailingCommas = false });
            return null;
        }
        catch (System.Text.Json.JsonException e)
        {
            return $"it is not JSON (line {(e.LineNumber ?? 0) + 1}, character {(e.BytePositionInLine ?? 0) + 1})";
        }
    }

    public Playlist? Find(string name) => lists.Find(l => l.name == name);

    /// <summary>Adds <paramref name="list"/>, replacing one of the same name in its place.</summary>
    public void Put(Playlist list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var at = lists.FindIndex(l => l.name == list.name);
        if (at >= 0)
        {
            lists[at] = list;
        }
        else
        {
            lists.Add(list);
        }
    }

    /// <summary>Writes the book and saves the store in one step.</summary>
    public void Save(IPreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetText(Key, RecordText.Write(this));
        store.Save();
    }
}
