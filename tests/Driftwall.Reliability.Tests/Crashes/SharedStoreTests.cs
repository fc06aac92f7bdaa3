/*
 * Runs the program as child processes, and SqlitePreferenceStore directly, against stores that are
 * contended, unreachable or unwritable, and counts the lines printed about them. The child runs
 * follow text scripts: Script builds the long one for the two-process test, the others are written
 * inline, and a last "state" command leaves a file that proves the run reached its end. Wallpapers
 * supplies the names the scripts load, and StoreLines counts the complaints. ReadOnly locks a
 * store after it has been filled, and must be disposed before the scratch folder is deleted.
 */
using System.Text;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Reliability.Tests.Crashes;

/// <summary>
/// The settings window and the wallpaper process share one store: both saving and reading at the
/// same time never shows the user a locked database, and a store that cannot be written costs one
/// clear line while the wallpaper keeps running.
/// </summary>
public sealed class SharedStoreTests
{
    /// <summary>
    /// Both processes open the same file and save once a round, one in settings mode and one with
    /// --wallpaper. Success is judged from their exit codes and output, and then from the record
    /// left in the file.
    /// </summary>
    [Fact]
    public void Two_processes_saving_at_once_never_report_a_locked_store()
    {
        var rounds = Scale.Pick(60, 400);
        using var scratch = new ScratchFolder();
        var store = scratch.File("shared.db");
        var settings = scratch.File("settings.txt");
        var wallpaper = scratch.File("wallpaper.txt");
        var names = Wallpapers();
        File.WriteAllText(settings, Script(rounds, "send Root Buttons true", names));
        // The second script walks the names in reverse, so the two processes keep writing
        // differing selections rather than the same text.
        File.WriteAllText(wallpaper, Script(rounds, "send Root Buttons false", [.. names.Reverse()]));

        using var a = Processes.Start(Processes.Program, scratch.Path, "--headless", "--script", settings, "--store", store);
        using var b = Processes.Start(Processes.Program, scratch.Path, "--headless", "--wallpaper", "--script", wallpaper, "--store", store);
        // Both processes are already running here, so waiting for the first does not hold up the
        // second.
        var first = Processes.Finish(a);
        var second = Processes.Finish(b);

        foreach (var (name, run) in new[] { ("settings", first), ("wallpaper", second) })
        {
            var all = run.Out + run.Err;
            Assert.True(run.Code == 0, $"{name} exited {run.Code}: {run.Err}");
            Assert.DoesNotContain("locked", all, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("Could not save", all, StringComparison.Ordinal);
            Assert.DoesNotContain("could not be opened", all, StringComparison.Ordinal);
        }
        using var check = new SqlitePreferenceStore(store);
        var config = RecordText.Read<Config>(check.GetText(LoadPapers.ConfigKey));
        Assert.NotNull(config);
        // Either process may have saved last, so any of the names is right; what matters is that
        // the record reads back whole.
        Assert.Contains(config!.sPap, names);
        Figures.Add("concurrent saves (two processes)", rounds * 2);
    }

    [Fact]
    public void A_store_folder_that_cannot_be_made_costs_one_line_and_the_run_goes_on()
    {
        // Nothing can create a folder under /proc, not even root.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var scratch = new ScratchFolder();
        var script = scratch.File("set.txt");
        // The "state" command comes after the five saves, so its file exists only if the script
        // got past all of them.
        File.WriteAllText(script, string.Concat(Enumerable.Repeat("frames 30\ninvoke Root Main StartWallpaperService\n", 5)) + "state " + scratch.File("state.json") + "\n");
        var run = Processes.Run(scratch.Path, "--headless", "--script", script, "--store", "/proc/driftwall-no-such/store.db");
        Assert.True(run.Code == 0, run.Err);
        Assert.True(File.Exists(scratch.File("state.json")), "the run stopped before its last command");
        // One line when the store cannot be opened and one when the first save cannot reach it; five saves add nothing more.
        Assert.Equal(2, StoreLines(run.Out + run.Err));
    }

    /// <summary>
    /// The store is filled first and locked afterwards, because the lock would also stop the set-up
    /// from writing.
    /// </summary>
    [Fact]
    public void A_read_only_store_costs_one_line_shows_what_it_holds_and_the_run_goes_on()
    {
        using var scratch = new ScratchFolder();
        var folder = Directory.CreateDirectory(scratch.File("ro")).FullName;
        var store = Path.Combine(folder, "store.db");
        var names = Wallpapers();
        // Neither name is names[0], the default, so seeing the saved one at start-up proves it was
        // read from the store. The two also differ from each other, so the later choice can be
        // told apart. This needs at least three wallpapers.
        var (saved, chosen) = (names[2], names[1]);
        Assert.Equal(0, Processes.Run(scratch.Path, "prefs", "set", "Config", $"{{\"sPap\":\"{saved}\",\"spMats\":\"\",\"CPMType\":\"\"}}", "--store", store).Code);
        // Declared after scratch, so it is disposed first and the immutable flags are gone before
        // the folder is deleted. Null means this system could not lock the store, and the test
        // ends without checking anything.
        using var locked = ReadOnly.Make(folder, store);
        if (locked is null)
        {
            return;
        }
        var script = scratch.File("set.txt");
        var before = scratch.File("before.json");
        var after = scratch.File("after.json");
        File.WriteAllText(script, $"frames 30\nstate {before}\n"
            + string.Concat(Enumerable.Repeat($"invoke Root LoadPapers PLoad template:{chosen}\nframes 1\ninvoke Root Main StartWallpaperService\nframes 30\n", 4))
            + $"state {after}\n");
        var run = Processes.Run(scratch.Path, "--headless", "--script", script, "--store", store);
        Assert.True(run.Code == 0, run.Err);
        Assert.True(File.Exists(after), "the run stopped before its last command");
        // Four choices are each followed by a save request, yet only one line may mention the
        // store. The whole output is the failure message, so that extra lines can be seen.
        Assert.True(StoreLines(run.Out + run.Err) == 1, run.Out + run.Err);
        // Start-up shows what the store holds; the wallpaper the user then chose stays on screen although it could not be stored.
        Assert.Contains($"\"activeWallpaper\": \"{saved}\"", File.ReadAllText(before), StringComparison.Ordinal);
        Assert.Contains($"\"activeWallpaper\": \"{chosen}\"", File.ReadAllText(after), StringComparison.Ordinal);
    }

    [Fact]
    public void A_store_that_can_only_be_read_gives_what_it_holds()
    {
        using var scratch = new ScratchFolder();
        var folder = Directory.CreateDirectory(scratch.File("ro")).FullName;
        var path = Path.Combine(folder, "store.db");
        // The writer is closed before the lock is put on, so the value is on disk and no
        // connection is left open with write access.
        using (var writer = new SqlitePreferenceStore(path))
        {
            writer.SetText("Config", "saved");
            writer.Save();
        }
        using var locked = ReadOnly.Make(folder, path);
        if (locked is null)
        {
            return;
        }
        var lines = new List<string>();
        using var store = new SqlitePreferenceStore(path, lines.Add);
        Assert.True(store.IsReadOnly);
        Assert.Equal("saved", store.GetText("Config"));
        // SetText still changes the value held in memory while TrySave reports failure each time.
        // That is why GetText gives "changed" afterwards, and why five failures must add nothing
        // to the single line.
        for (var i = 0; i < 5; i++)
        {
            store.SetText("Config", "changed");
            Assert.False(store.TrySave());
        }
        Assert.Equal("changed", store.GetText("Config"));
        Assert.Contains(path, Assert.Single(lines), StringComparison.Ordinal);
    }

    /// <summary>
    /// A plain file stands where the store's folder should be, so the folder cannot be created
    /// until that file is deleted.
    /// </summary>
    [Fact]
    public void A_save_problem_that_repeats_is_reported_once()
    {
        using var scratch = new ScratchFolder();
        var blocker = scratch.File("blocker");
        File.WriteAllText(blocker, "a file where the store's folder should be");
        var lines = new List<string>();
        using var store = new SqlitePreferenceStore(Path.Combine(blocker, "store.db"), lines.Add);
        for (var i = 0; i < 20; i++)
        {
            store.SetText("Config", "kept " + i);
            store.Save();
        }
        // One line for the failed opening and one for the first failed save; the other 19 saves
        // add none.
        Assert.Equal(2, lines.Count);
        File.Delete(blocker);
        // With the blocker gone, the same store object must recover by itself and write the last
        // value it kept in memory.
        store.Save();
        // A second store reads the file afresh, so the value has to come from disk and not from
        // the first store's memory.
        Assert.Equal("kept 19", new SqlitePreferenceStore(Path.Combine(blocker, "store.db")).GetText("Config"));
        Assert.Equal(2, lines.Count);
    }

    /// <summary>The wallpaper names of the composed run, default first.</summary>
    internal static string[] Wallpapers()
    {
        // An empty store holds no selection, so the wallpaper active after loading is the default.
        // The rest are sorted by ordinal, which gives the same indexes in each run.
        var world = HeadlessRun.Build(new MemoryPreferenceStore());
        var first = HeadlessRun.Manager(world).activePap!.Name;
        return [first, .. world.Templates.Keys.Where(k => k != first).Order(StringComparer.Ordinal)];
    }

    /// <summary>
    /// A line that holds both words counts once. The match ignores case and covers paths too, so a
    /// log line that merely prints "store.db" is counted as well.
    /// </summary>
    private static int StoreLines(string output) =>
        output.Split('\n').Count(l => l.Contains("store", StringComparison.OrdinalIgnoreCase) || l.Contains("preference", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Writes one opening command and then the rounds, each of which loads a wallpaper, lets a
    /// frame pass and asks for the save.
    /// </summary>
    private static string Script(int rounds, string first, string[] wallpapers)
    {
        var sb = new StringBuilder();
        sb.AppendLine("frames 2").AppendLine(first);
        for (var i = 0; i < rounds; i++)
        {
            // The index wraps round the list: with three names, round 4 loads index 1.
            sb.AppendLine($"invoke Root LoadPapers PLoad template:{wallpapers[i % wallpapers.Length]}");
            sb.AppendLine("frames 1");
            sb.AppendLine("invoke Root Main StartWallpaperService");
            sb.AppendLine("send Root Buttons true");
            sb.AppendLine("send Root Buttons false");
        }
        return sb.ToString();
    }
}

/// <summary>Makes a store folder and file unwritable, for a normal user by permissions and for root by the immutable flag.</summary>
internal sealed class ReadOnly : IDisposable
{
    /// <summary>
    /// The paths whose immutable flag Dispose clears; empty when permissions alone were used.
    /// </summary>
    private readonly string[] _paths;

    private ReadOnly(string[] paths) => _paths = paths;

    /// <summary>
    /// Returns null when the store cannot be locked here, and callers must then leave their test.
    /// The file has to exist already.
    /// </summary>
    public static ReadOnly? Make(string folder, string file)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }
        if (Environment.UserName != "root")
        {
            File.SetUnixFileMode(file, UnixFileMode.UserRead);
            // Without write permission on the folder, SQLite cannot create a journal beside the
            // store. Execute stays on, because the file cannot be reached by its path without it.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return new ReadOnly([]);
        }
        // Root passes permission checks, so the immutable flag is used instead. The listing also
        // takes in files lying beside the store.
        string[] paths = [.. Directory.GetFiles(folder), folder];
        foreach (var p in paths)
        {
            if (!Chattr("+i", p))
            {
                // All or nothing: one failure clears the flag from each path, including those not
                // yet flagged, so nothing stays locked when null is returned.
                foreach (var q in paths)
                {
                    Chattr("-i", q);
                }
                return null;
            }
        }
        return new ReadOnly(paths);
    }

    public void Dispose()
    {
        foreach (var p in _paths)
        {
            Chattr("-i", p);
        }
    }

    /// <summary>
    /// False covers both a chattr that ran and failed, for example on a file system without this
    /// flag, and one that could not be started, which raises Win32Exception.
    /// </summary>
    private static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, UseShellExecute = false });
            if (p is null)
            {
                return false;
            }
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
