using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Driftwall.App.Hosting;
using Driftwall.App.Packages;
using Driftwall.Engine;

namespace Driftwall.App.Cli;

/// <summary>
/// `driftwall new NAME [--from TEMPLATE]`: writes NAME/NAME.json into the user's wallpaper folder,
/// a copy of the starter scene (assets/templates/Starter.json) or of any shipped or user
/// wallpaper, renamed throughout, comments and notes kept. Refuses a name that is taken or that
/// is not a plain file name; what it writes loads, or nothing is written.
/// </summary>
public static class NewCommand
{
    public const string StarterTemplate = "Starter";

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        string? from = null;
        var parser = new ArgumentParser("new").Option("--from", v => from = v).Required("NAME");
        var name = parser.Parse(args)[0];
        if (UserWallpapers.NameProblem(name) is { } problem)
        {
            throw parser.Problem(problem);
        }

        var folder = UserWallpapers.DefaultFolder();
        var library = Composition.AssetLibrary(AssetFolder.Locate());
        var mine = UserWallpapers.Register(library, folder, _ => { });
        if (library.SourceOf(name) is { } taken)
        {
            stderr.WriteLine($"driftwall new: there is already a wallpaper called {name} ({taken.File}); choose another name");
            return 1;
        }
        var target = Path.Combine(folder, name);
        if (Path.Exists(target) || Path.Exists(target + ".json"))
        {
            stderr.WriteLine($"driftwall new: {target} is already there; choose another name");
            return 1;
        }

        var sourceName = from ?? StarterTemplate;
        var source = library.SourceOf(sourceName);
        if (source is null)
        {
            throw parser.Problem($"no wallpaper called '{sourceName}' to start from (driftwall new NAME --from one of: {string.Join(", ", library.Names("wallpapers", ".json").Concat(mine.Select(m => m.Name)).Prepend(StarterTemplate))})");
        }

        string text;
        try
        {
            // The source must load: a copy of a broken file would only be broken under a new name.
            library.Template(sourceName);
            text = Rename(File.ReadAllBytes(source.File), sourceName, name);
        }
        catch (SceneFileException e)
        {
            stderr.WriteLine($"driftwall new: {e.Message}");
            return 1;
        }

        // Written whole in a hidden folder and moved into place, so the list never sees half a wallpaper.
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{name}.new-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(temp);
            var file = Path.Combine(temp, name + ".json");
            File.WriteAllText(file, text);
            if (!source.Shipped)
            {
                CopyBesides(new UserWallpaper(sourceName, source.File), temp);
            }
            var check = Composition.AssetLibrary(library.Root);
            check.AddUserTemplate(name, file);
            check.Template(name);
            Directory.Move(temp, target);
        }
        catch (SceneFileException e)
        {
            stderr.WriteLine($"driftwall new: the copy of {sourceName} does not load: {e.Message}");
            return 1;
        }
        catch (IOException e)
        {
            stderr.WriteLine($"driftwall new: can't write {target}: {e.Message}");
            return 1;
        }
        finally
        {
            if (Directory.Exists(temp))
            {
                Directory.Delete(temp, recursive: true);
            }
        }
        var written = Path.Combine(target, name + ".json");
        stdout.WriteLine($"{name}: {written}");
        stdout.WriteLine($"it is in the settings window's list from its next start; `driftwall thumbnails --only {name}` draws its card's picture");
        return 0;
    }

    /// <summary>A user wallpaper's models and pictures go along with its copy; its thumbnails stay behind, they show the old one.</summary>
    private static void CopyBesides(UserWallpaper source, string into)
    {
        foreach (var path in UserWallpapers.FilesOf(source).Files.Skip(1))
        {
            var file = Path.GetFileName(path);
            if (!file.StartsWith("thumb-", StringComparison.Ordinal))
            {
                File.Copy(path, Path.Combine(into, file));
            }
        }
    }

    private static readonly JsonSerializerOptions TextOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The file's text with the template renamed from <paramref name="from"/> to <paramref name="to"/>:
    /// the root object's name and every reference into the tree ("@From/…", "@From:…"). Everything
    /// else, comments and layout included, stays as it was.
    /// </summary>
    public static string Rename(byte[] utf8, string from, string to)
    {
        var start = utf8.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        var bytes = utf8.AsSpan(start).ToArray();
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Allow, AllowTrailingCommas = true, MaxDepth = 64 });
        var output = new StringBuilder(bytes.Length + 64);
        var copied = 0;
        string? property = null;
        var templateDepth = -1;
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        property = reader.GetString();
                        if (reader.CurrentDepth == 1 && property == "template")
                        {
                            templateDepth = 2;
                        }
                        continue;
                    case JsonTokenType.String:
                        var value = reader.GetString()!;
                        var renamed = (reader.CurrentDepth == templateDepth && property == "name" && value == from) ? to : RenamedReference(value, from, to);
                        if (renamed is not null)
                        {
                            var tokenStart = (int)reader.TokenStartIndex;
                            var tokenLength = reader.ValueSpan.Length + 2;
                            output.Append(Encoding.UTF8.GetString(bytes, copied, tokenStart - copied));
                            output.Append(JsonSerializer.Serialize(renamed, TextOptions));
                            copied = tokenStart + tokenLength;
                        }
                        break;
                }
                property = reader.TokenType == JsonTokenType.PropertyName ? property : null;
            }
        }
        catch (JsonException e)
        {
            throw new SceneFileException(from + ".json", e.LineNumber is long line ? $"line {line + 1}" : "", "not valid JSON");
        }
        output.Append(Encoding.UTF8.GetString(bytes, copied, bytes.Length - copied));
        return output.ToString();
    }

    private static string? RenamedReference(string value, string from, string to)
    {
        var head = "@" + from;
        if (!value.StartsWith(head, StringComparison.Ordinal))
        {
            return null;
        }
        var rest = value[head.Length..];
        return rest.Length == 0 || rest[0] is '/' or ':' ? "@" + to + rest : null;
    }
}
