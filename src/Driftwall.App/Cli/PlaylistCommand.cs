/*
 * Routes the playlist actions two ways. Start and stop go through WallpaperControl and are printed
 * by ControlCommand, without opening the store here. List, import, export and delete share Stored,
 * which reads the whole PlaylistBook from the preference store, works on that copy in memory and,
 * for import and delete, writes it back under one key. An edit to the book therefore counts only
 * after SetText and then TrySave. Run returns 0 or 1 as the exit code and throws UsageException
 * for a missing or unknown action.
 */
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Playlists;

namespace Driftwall.App.Cli;

/// <summary>
/// <c>driftwall playlist start|stop NAME [--monitor N]</c> act on the running wallpaper;
/// <c>playlist list</c>, <c>import FILE</c>, <c>export FILE</c> and <c>delete NAME</c> ([--store PATH])
/// read and write the playlists in the store. An import file is checked whole before anything is stored:
/// a bad one is refused in one line and the store stays as it was.
/// </summary>
public static class PlaylistCommand
{
    /// <summary>The largest import file taken.</summary>
    public const long MaxFileBytes = 1 << 20;

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        // The action is the second argument, after the command word, so both parsers below start
        // at index 2. With no second argument the empty string falls through to the default case,
        // which words a missing action differently from an unknown one.
        var verb = args.Count > 1 ? args[1] : "";
        switch (verb)
        {
            case "start":
            case "stop":
            {
                int? monitor = null;
                var name = new ArgumentParser("playlist " + verb)
                    .Option("--monitor", v => monitor = ControlCommand.MonitorNumber(v))
                    .Required("NAME")
                    .Parse(args, from: 2)[0];
                var result = verb == "start" ? WallpaperControl.StartPlaylist(name, monitor) : WallpaperControl.StopPlaylist(name, monitor);
                return ControlCommand.Print(result, stdout);
            }
            case "list":
            case "import":
            case "export":
            case "delete":
                return Stored(verb, args, stdout, stderr);
            default:
                throw new UsageException(verb.Length == 0 ? "missing the action: " + Actions : $"unknown action '{verb}' (it is one of {Actions})", "playlist");
        }
    }

    /// <summary>
    /// Shown only in the usage errors; the switch in Run decides what is accepted, so a new action
    /// has to be added in both places.
    /// </summary>
    private const string Actions = "start, stop, list, import, export or delete";

    private static int Stored(string verb, IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        string? storePath = null;
        string? assets = null;
        var parser = new ArgumentParser("playlist " + verb)
            .Option("--store", v => storePath = RunOptions.StoreArgument(v))
            .Option("--assets", v => assets = v);
        // List takes no positional argument, so files is empty for it and files[0] may be read
        // only under the other three actions. For delete, files[0] holds a playlist name, not a
        // path.
        if (verb != "list")
        {
            parser.Required(verb == "delete" ? "NAME" : "FILE");
        }
        var files = parser.Parse(args, from: 2);
        string? text = null;
        PlaylistBook? incoming = null;
        if (verb == "import")
        {
            // Checked before the store is opened: a bad file touches nothing.
            if (ReadFile(files[0], out text) is { } unreadable)
            {
                stderr.WriteLine($"driftwall: playlist import: {unreadable}; nothing changed");
                return 1;
            }
            // The text is non-null here because ReadFile returned no problem. The installed names
            // go in with it, so --assets has an effect on import alone.
            incoming = PlaylistBook.Parse(text!, Installed(assets), out var problem);
            if (incoming is null)
            {
                stderr.WriteLine($"driftwall: playlist import: {files[0]}: {problem}; nothing changed");
                return 1;
            }
        }
        using var store = new SqlitePreferenceStore(storePath ?? PreferenceStorePaths.DefaultPath(), stderr.WriteLine);
        var book = PlaylistBook.Read(store);
        switch (verb)
        {
            case "list":
                if (book.lists.Count == 0)
                {
                    stdout.WriteLine("no playlists (driftwall playlist import FILE adds some)");
                }
                foreach (var l in book.lists)
                {
                    stdout.WriteLine($"{l.name}\tevery {l.minutes} min\t{(l.Shuffle ? "shuffled" : "in turn")}\t{string.Join(", ", l.papers)}");
                }
                return 0;
            case "export":
                try
                {
                    SafeFile.WriteText(Path.GetFullPath(files[0]), ExportText(book));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or SafeFileException)
                {
                    stderr.WriteLine($"driftwall: playlist export: {files[0]}: {e.Message}");
                    return 1;
                }
                stdout.WriteLine($"exported {book.lists.Count} playlist{(book.lists.Count == 1 ? "" : "s")} to {files[0]}");
                return 0;
            case "delete":
                // Names are compared exactly, case included. When nothing matches, the command
                // ends before SetText, leaving the store unwritten.
                if (book.lists.RemoveAll(l => l.name == files[0]) == 0)
                {
                    stderr.WriteLine($"driftwall: playlist delete: there is no playlist named '{files[0]}'");
                    return 1;
                }
                // The whole book is serialised again under its single key, so the playlists that
                // were not deleted are carried along from the copy read above.
                store.SetText(PlaylistBook.Key, RecordText.Write(book));
                if (!store.TrySave())
                {
                    stderr.WriteLine("driftwall: playlist delete: the store could not be saved; nothing changed");
                    return 1;
                }
                // A monitor that played it shows its set wallpaper from its next start.
                stdout.WriteLine($"deleted the playlist {files[0]}");
                return 0;
            // Only import gets here, since Run passes four actions and the other three have their
            // own cases; that is why incoming can't be null.
            default:
                foreach (var l in incoming!.lists)
                {
                    book.Put(l);
                }
                store.SetText(PlaylistBook.Key, RecordText.Write(book));
                if (!store.TrySave())
                {
                    stderr.WriteLine($"driftwall: playlist import: the store could not be saved; nothing changed");
                    return 1;
                }
                stdout.WriteLine($"imported {incoming.lists.Count} playlist{(incoming.lists.Count == 1 ? "" : "s")} from {files[0]}: {string.Join(", ", incoming.lists.Select(l => l.name))}");
                return 0;
        }
    }

    /// <summary>The book as a person reads it: indented, one playlist a block; it imports back as it is.</summary>
    public static string ExportText(PlaylistBook book)
    {
        // RecordText's JSON is parsed and serialised again just to indent it; a final newline is
        // added.
        ArgumentNullException.ThrowIfNull(book);
        using var doc = System.Text.Json.JsonDocument.Parse(RecordText.Write(book));
        return System.Text.Json.JsonSerializer.Serialize(doc.RootElement, new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>The installed wallpapers: the wallpaper files of the asset folder and the user's own.</summary>
    public static IReadOnlyCollection<string> Installed(string? assets)
    {
        // A missing asset folder gives no shipped names instead of an error, and the user's own
        // are still added. A name found in both places is listed once.
        var root = AssetFolder.Locate(assets);
        var names = Directory.Exists(root) ? Composition.AssetLibrary(root).Names("wallpapers", ".json").ToList() : [];
        foreach (var own in UserWallpapers.Scan(UserWallpapers.DefaultFolder()).Found)
        {
            if (!names.Contains(own.Name))
            {
                names.Add(own.Name);
            }
        }
        return names;
    }

    /// <summary>
    /// Returns the problem as a phrase for the caller's error line, or null on success; text is set
    /// only when null is returned.
    /// </summary>
    private static string? ReadFile(string path, out string? text)
    {
        text = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return $"{path} does not exist";
            }
            // A link is followed to its end so that the type and size checks below look at the
            // same file that is then read; a path that is no link stands for itself.
            var target = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
            // Checked before opening, because reading a named pipe could wait forever. A kind that
            // can't be told is let through.
            if (FileStatus.TypeOf(target) is not (FileStatus.Kind.Regular or FileStatus.Kind.Unknown))
            {
                return $"{path} is not a regular file";
            }
            // Measured before the read, so an oversized file is never loaded. The limit itself
            // passes: 1,048,576 bytes is accepted, 1,048,577 is refused as larger than 1 MiB.
            if (new FileInfo(target).Length > MaxFileBytes)
            {
                return $"{path} is larger than {MaxFileBytes >> 20} MiB";
            }
            text = File.ReadAllText(target);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{path} can't be read: {e.Message}";
        }
    }
}
