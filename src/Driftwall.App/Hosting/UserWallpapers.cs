using System.Text.Json;
using Driftwall.Engine;
using Driftwall.Monetisation;
using Driftwall.Wallpaper;

namespace Driftwall.App.Hosting;

/// <summary>One of the user's own wallpapers: its name and its file.</summary>
public sealed record UserWallpaper(string Name, string File)
{
    /// <summary>The folder of the file, where its models, pictures and thumbnails live.</summary>
    public string Folder => Path.GetDirectoryName(File)!;
}

/// <summary>
/// The user's own wallpapers: files in <c>$XDG_DATA_HOME/driftwall/wallpapers/</c> (else
/// <c>~/.local/share/driftwall/wallpapers/</c>), either loose (<c>NAME.json</c>) or in a folder
/// of their own (<c>NAME/NAME.json</c>, as <c>driftwall new</c> and <c>install</c> make them).
/// They join the shipped templates under their names; a name that a shipped wallpaper has, or
/// that the store keeps for something else, costs only that file and one line.
/// </summary>
public static class UserWallpapers
{
    public const string FolderName = "wallpapers";

    /// <summary>Longest name a user wallpaper may have: enough for a title, short for a card.</summary>
    public const int MostNameLength = 64;

    /// <summary>The user's wallpaper folder, beside the preference store's default place.</summary>
    public static string DefaultFolder() =>
        Path.Combine(Path.GetDirectoryName(PreferenceStorePaths.DefaultPath())!, FolderName);

    /// <summary>
    /// Why <paramref name="name"/> cannot name a user wallpaper, or null when it can: a plain file
    /// name (letters, digits, space, '_', '-', '.'; not starting with '.' or a space) that no other
    /// record of the store uses.
    /// </summary>
    public static string? NameProblem(string name)
    {
        if (name.Length == 0 || name.Length > MostNameLength)
        {
            return $"'{name}' is not a wallpaper name: 1 to {MostNameLength} characters";
        }
        foreach (var ch in name)
        {
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is ' ' or '_' or '-' or '.'))
            {
                return $"'{Printable(name)}' is not a plain file name: letters, digits, space, _ - and . only";
            }
        }
        if (name[0] is '.' or ' ' || name[^1] is ' ' or '.')
        {
            return $"'{name}' is not a plain file name: it may not begin or end with '.' or a space";
        }
        if (name.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            return $"'{name}' is a file name; give the wallpaper's name without \".json\"";
        }
        // The store keeps each wallpaper's record under its name, beside these.
        if (name is LoadPapers.ConfigKey or Prefs.UserKey or Favourites.Key || name.StartsWith("Monitor.", StringComparison.Ordinal))
        {
            return $"'{name}' is a name the preference store keeps for its own records";
        }
        return null;
    }

    /// <summary>Shows a name with control characters escaped, so a message stays on one line.</summary>
    private static string Printable(string name) =>
        string.Concat(name.Select(c => char.IsControl(c) ? $"\\u{(int)c:X4}" : c.ToString()));

    /// <summary>
    /// The wallpapers in <paramref name="folder"/>, by name, and a line for each file passed over.
    /// Hidden entries (an install's temporary folder among them) are not looked at.
    /// </summary>
    public static (List<UserWallpaper> Found, List<string> Problems) Scan(string folder)
    {
        var found = new List<UserWallpaper>();
        var problems = new List<string>();
        if (!Directory.Exists(folder))
        {
            return (found, problems);
        }
        var byName = new Dictionary<string, UserWallpaper>(StringComparer.Ordinal);
        void Take(string name, string file)
        {
            if (NameProblem(name) is { } problem)
            {
                problems.Add($"user wallpaper {Printable(file)} is skipped: {problem}");
                return;
            }
            if (byName.TryGetValue(name, out var first))
            {
                problems.Add($"user wallpaper {Printable(file)} is skipped: {first.File} has the same name");
                return;
            }
            byName[name] = new UserWallpaper(name, file);
        }
        try
        {
            // A wallpaper in a folder of its own first: that is what installing writes.
            foreach (var dir in Directory.EnumerateDirectories(folder).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(dir);
                var file = Path.Combine(dir, name + ".json");
                if (!name.StartsWith('.') && File.Exists(file))
                {
                    Take(name, file);
                }
            }
            foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
            {
                if (!Path.GetFileName(file).StartsWith('.'))
                {
                    Take(Path.GetFileNameWithoutExtension(file), file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"user wallpapers in {folder} can't be listed: {e.Message}");
        }
        found.AddRange(byName.Values.OrderBy(w => w.Name, StringComparer.Ordinal));
        return (found, problems);
    }

    /// <summary>
    /// Adds the wallpapers of <paramref name="folder"/> to the library as templates; a shipped
    /// wallpaper keeps its name. Each file passed over gets one line in <paramref name="log"/>.
    /// </summary>
    public static List<UserWallpaper> Register(AssetLibrary library, string folder, Action<string> log)
    {
        var (found, problems) = Scan(folder);
        problems.ForEach(log);
        var added = new List<UserWallpaper>();
        foreach (var wallpaper in found)
        {
            if (library.AddUserTemplate(wallpaper.Name, wallpaper.File))
            {
                added.Add(wallpaper);
            }
            else
            {
                log($"user wallpaper {wallpaper.File} is skipped: a shipped wallpaper is called {wallpaper.Name}, and it keeps the name");
            }
        }
        return added;
    }

    /// <summary>The card picture beside a user wallpaper's file: thumb-wide-NAME.png (the desktop's) or thumb-NAME.png.</summary>
    public static string ThumbnailPath(UserWallpaper wallpaper, bool wide) =>
        Path.Combine(wallpaper.Folder, (wide ? "thumb-wide-" : "thumb-") + wallpaper.Name + ".png");

    /// <summary>The picture at <paramref name="path"/> when it is a whole PNG; null (a plain card) otherwise.</summary>
    public static ImageResource? LoadThumbnail(string path)
    {
        try
        {
            if (!File.Exists(path) || PngFile.Problem(path) is not null)
            {
                return null;
            }
            var texture = Texture.FromFile(path);
            texture.Name = Path.GetFileNameWithoutExtension(path);
            return texture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The "tags" list at the top of a wallpaper file, for the search box; none when it has none or can't be read.</summary>
    public static List<string> TagsOf(string file)
    {
        var tags = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("tags", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                tags.AddRange(list.EnumerateArray().Where(t => t.ValueKind == JsonValueKind.String).Select(t => t.GetString()!).Take(32));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
        }
        return tags;
    }

    /// <summary>
    /// The files that belong to a wallpaper, its own file first, and those beside it that are left
    /// out (not of a kind a package holds, or links). A wallpaper in a folder of its own has all
    /// the folder's files; a loose file shares its folder, so it has only what it names there
    /// (with or without the picture or model extension) and its own thumbnails.
    /// </summary>
    public static (List<string> Files, List<string> LeftOut) FilesOf(UserWallpaper wallpaper)
    {
        ArgumentNullException.ThrowIfNull(wallpaper);
        var files = new List<string> { wallpaper.File };
        var leftOut = new List<string>();
        bool Plain(string path) => File.Exists(path) && new FileInfo(path).LinkTarget is null && Packages.WallpaperPackage.IsAllowedType(path)
            && !path.EndsWith(".json", StringComparison.OrdinalIgnoreCase);
        if (Path.GetFileName(wallpaper.Folder) == wallpaper.Name)
        {
            foreach (var path in Directory.EnumerateFiles(wallpaper.Folder).Order(StringComparer.Ordinal))
            {
                if (path == wallpaper.File || Path.GetFileName(path).StartsWith('.'))
                {
                    continue;
                }
                if (Plain(path))
                {
                    files.Add(path);
                }
                else
                {
                    leftOut.Add(path);
                }
            }
            return (files, leftOut);
        }
        // A loose file shares the folder with others: only what it names, and its own thumbnails.
        var named = new SortedSet<string>(StringComparer.Ordinal)
        {
            Path.GetFileName(ThumbnailPath(wallpaper, wide: true)),
            Path.GetFileName(ThumbnailPath(wallpaper, wide: false)),
        };
        foreach (var text in Texts(wallpaper.File))
        {
            foreach (var candidate in new[] { text, text + ".png", text + ".jpg", text + ".jpeg", text + ".glb", text + ".gltf" })
            {
                if (candidate.Length < 200 && candidate.IndexOfAny(['/', '\\']) < 0 && candidate is not ("." or ".."))
                {
                    named.Add(candidate);
                }
            }
        }
        foreach (var file in named)
        {
            var path = Path.Combine(wallpaper.Folder, file);
            if (Plain(path))
            {
                files.Add(path);
            }
        }
        return (files, leftOut);
    }

    /// <summary>Every text value in a JSON file; none when it can't be read.</summary>
    private static List<string> Texts(string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return [];
        }
        using var _ = doc;
        var stack = new Stack<JsonElement>();
        stack.Push(doc.RootElement);
        var found = new List<string>();
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        stack.Push(p.Value);
                    }
                    break;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray())
                    {
                        stack.Push(item);
                    }
                    break;
                case JsonValueKind.String:
                    found.Add(e.GetString()!);
                    break;
            }
        }
        return found;
    }
}
