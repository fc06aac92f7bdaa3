using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.App.Cli;

/// <summary>
/// <c>driftwall prefs list|get KEY|set KEY TEXT|delete KEY [--store PATH]</c>: reads and edits the
/// preference store so a user can inspect or reset what was saved. Exit codes: 0 done, 1 the key
/// is absent or the store could not be saved, 2 bad usage (a text under "Config" or a wallpaper's
/// name that is not a record of its kind, or holds a value out of range, among it).
/// </summary>
public static class PrefsCommand
{
    public const string Usage =
        """
        usage: driftwall prefs list [--store PATH]          every key and its text, key<TAB>text, sorted
               driftwall prefs get KEY [--store PATH]       the text stored under KEY
               driftwall prefs set KEY TEXT [--store PATH]  store TEXT under KEY ("Config" and the
                                                            wallpapers' names take only their records)
               driftwall prefs delete KEY [--store PATH]    remove KEY
        """;

    /// <param name="args">The command line from "prefs" on.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);

        if (!TryParse(args, out var verb, out var operands, out var storePath, out var problem))
            return Fail(stderr, problem);

        if (verb == "set" && operands.Count == 2 && RecordProblem(operands[0], operands[1]) is string notARecord)
        {
            // The program would read such a text as nothing saved, so keeping it would only hide the slip.
            stderr.WriteLine($"prefs: '{operands[0]}' holds a record and this text cannot be one: {notARecord}; nothing stored");
            return 2;
        }

        using var store = new SqlitePreferenceStore(storePath ?? PreferenceStorePaths.DefaultPath(), stderr.WriteLine);
        switch (verb, operands.Count)
        {
            case ("list", 0):
                foreach (var key in store.Keys())
                    stdout.WriteLine($"{key}\t{store.GetText(key)}");
                return 0;

            case ("get", 1):
                if (!store.HasKey(operands[0]))
                    return Absent(stderr, operands[0], store);
                stdout.WriteLine(store.GetText(operands[0]));
                return 0;

            case ("set", 2):
                store.SetText(operands[0], operands[1]);
                return store.TrySave() ? 0 : 1;

            case ("delete", 1):
                if (!store.HasKey(operands[0]))
                    return Absent(stderr, operands[0], store);
                store.Delete(operands[0]);
                return store.TrySave() ? 0 : 1;

            default:
                return Fail(stderr, $"'prefs {verb}' does not take {operands.Count} argument(s)");
        }
    }

    private static bool TryParse(IReadOnlyList<string> args, out string verb, out List<string> operands, out string? storePath, out string problem)
    {
        verb = "";
        operands = [];
        storePath = null;
        problem = "";
        if (args.Count == 0 || args[0] != "prefs")
        {
            problem = "expected 'prefs' as the first argument";
            return false;
        }

        // --store PATH may come anywhere after "prefs".
        for (var i = 1; i < args.Count; i++)
        {
            if (args[i] == "--store")
            {
                if (storePath is not null)
                {
                    problem = "--store is given twice";
                    return false;
                }
                if (i + 1 >= args.Count || args[i + 1].Length == 0)
                {
                    problem = "--store needs a PATH";
                    return false;
                }
                storePath = args[++i];
            }
            else
            {
                operands.Add(args[i]);
            }
        }

        if (operands.Count == 0)
        {
            problem = "missing the action: list, get, set or delete";
            return false;
        }
        verb = operands[0];
        operands.RemoveAt(0);
        if (verb is not ("list" or "get" or "set" or "delete"))
        {
            problem = $"unknown action '{verb}'";
            return false;
        }
        return true;
    }

    /// <summary>Why <paramref name="text"/> cannot go under <paramref name="key"/> when the key is the selection or a wallpaper's record; other keys take any text.</summary>
    private static string? RecordProblem(string key, string text)
    {
        var wallpapers = WallpaperNames();
        if (key == LoadPapers.ConfigKey)
        {
            return Config.Problem(text, wallpapers);
        }
        return wallpapers.Contains(key) ? PaperInf.Problem(text) : null;
    }

    private static IReadOnlyCollection<string> WallpaperNames()
    {
        var root = AssetFolder.Locate();
        return Directory.Exists(root) ? new HashSet<string>(Composition.AssetLibrary(root).Names("wallpapers", ".json"), StringComparer.Ordinal) : [];
    }

    private static int Absent(TextWriter stderr, string key, SqlitePreferenceStore store)
    {
        stderr.WriteLine($"prefs: no key '{key}' in {store.FilePath}");
        return 1;
    }

    private static int Fail(TextWriter stderr, string problem)
    {
        stderr.WriteLine($"prefs: {problem}");
        stderr.Write(Usage);
        return 2;
    }
}
