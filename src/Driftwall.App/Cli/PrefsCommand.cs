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
    /// <summary>What <c>driftwall prefs --help</c> prints.</summary>
    public const string Usage =
        """
        usage: driftwall prefs list|get KEY|set KEY TEXT|delete KEY [--store PATH]

        Reads and edits the preference store, so what was saved can be looked at or reset.

          list          every key and its text, key<TAB>text, sorted
          get KEY       the text stored under KEY (exit 1 when there is none)
          set KEY TEXT  store TEXT under KEY ("Config" and the wallpapers' names take only their records)
          delete KEY    remove KEY (exit 1 when there is none)

          --store PATH  the preference store (default $XDG_DATA_HOME/driftwall/prefs.db)
        """;

    /// <param name="args">The command line from "prefs" on.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);

        var (verb, operands, storePath) = Parse(args);
        if (verb == "set" && RecordProblem(operands[0], operands[1]) is string notARecord)
        {
            // The program would read such a text as nothing saved, so keeping it would only hide the slip.
            throw new UsageException($"'{operands[0]}' holds a record and this text cannot be one: {notARecord}; nothing stored", "prefs set");
        }

        using var store = new SqlitePreferenceStore(storePath ?? PreferenceStorePaths.DefaultPath(), stderr.WriteLine);
        switch (verb)
        {
            case "list":
                foreach (var key in store.Keys())
                    stdout.WriteLine($"{key}\t{store.GetText(key)}");
                return 0;

            case "get":
                if (!store.HasKey(operands[0]))
                    return Absent(stderr, operands[0], store);
                stdout.WriteLine(store.GetText(operands[0]));
                return 0;

            case "set":
                store.SetText(operands[0], operands[1]);
                return store.TrySave() ? 0 : 1;

            default:
                if (!store.HasKey(operands[0]))
                    return Absent(stderr, operands[0], store);
                store.Delete(operands[0]);
                return store.TrySave() ? 0 : 1;
        }
    }

    /// <summary>The action, its operands (all there) and the store; texts that look like options are operands too, as a stored text may be anything.</summary>
    private static (string Verb, List<string> Operands, string? StorePath) Parse(IReadOnlyList<string> args)
    {
        string? storePath = null;
        var parser = new ArgumentParser("prefs") { DashedOperands = true, AnyOperands = true }
            .Option("--store", v => storePath = storePath is null ? RunOptions.StoreArgument(v) : throw new UsageException("--store is given twice"));
        if (args.Count == 0 || args[0] != "prefs")
        {
            throw parser.Problem("expected 'prefs' as the first argument");
        }
        // --store PATH may come anywhere after "prefs".
        var operands = parser.Parse(args);
        if (operands.Count == 0)
        {
            throw parser.Problem("missing the action: list, get, set or delete");
        }
        var verb = operands[0];
        operands.RemoveAt(0);
        string[] names = verb switch
        {
            "list" => [],
            "get" or "delete" => ["KEY"],
            "set" => ["KEY", "TEXT"],
            _ => throw parser.Problem($"unknown action '{verb}' (it is one of list, get, set or delete)"),
        };
        if (operands.Count < names.Length)
        {
            throw new UsageException($"missing {names[operands.Count]}", "prefs " + verb);
        }
        if (operands.Count > names.Length)
        {
            throw new UsageException($"unexpected argument '{operands[names.Length]}'", "prefs " + verb);
        }
        return (verb, operands, storePath);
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
        stderr.WriteLine($"driftwall prefs: no key '{key}' in {store.FilePath}");
        return 1;
    }
}
