/*
 * Tests SqlitePreferenceStore against real files: what other stores on the same file see, what
 * happens to files it cannot use, and how it carries on when a save fails. Open builds stores that
 * share one log list and a fixed clock, so tests can count log lines and predict the names of
 * files moved aside. RawExecute and WriteUnusableFile go round the store to prepare files it would
 * not write itself. Such files must be in place before Open is called, because the store examines
 * its file on opening.
 */
using Microsoft.Data.Sqlite;

namespace Driftwall.Engine.Tests.Storage;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Gives the suffix 20261222-224100 that the moved-aside file is expected to carry.
    /// </summary>
    private static readonly DateTime FixedNow = new(2026, 12, 22, 22, 41, 0);
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = [];

    public void Dispose()
    {
        // Pooled connections hold the file open after their store is disposed, which can stop the
        // folder from being deleted on Windows.
        SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }

    private string StorePath => _folder.File("prefs.db");

    private SqlitePreferenceStore Open(string? path = null, TimeSpan? busyTimeout = null) =>
        new(path ?? StorePath, _log.Add, busyTimeout ?? TimeSpan.FromSeconds(5), () => FixedNow);

    [Fact]
    public void Writes_reach_another_store_on_the_same_file_only_when_saved()
    {
        using var settings = Open();
        using var wallpaper = Open();
        settings.SetText("Config", "new");
        settings.SetText("keep", "k");
        settings.Save();
        // This store was opened before the save, so it must read the file again and not rely on
        // what it saw at opening.
        Assert.Equal("new", wallpaper.GetText("Config"));

        settings.SetText("Config", "newer");
        settings.Delete("keep");
        settings.SetText("added", "a");
        Assert.Equal(("new", true, false), (wallpaper.GetText("Config"), wallpaper.HasKey("keep"), wallpaper.HasKey("added")));

        settings.Save();
        Assert.Equal(("newer", false, "a"), (wallpaper.GetText("Config"), wallpaper.HasKey("keep"), wallpaper.GetText("added")));
        // Ordinal order puts the capital 'C' before the small 'a'.
        Assert.Equal(["Config", "added"], wallpaper.Keys());
        Assert.Empty(_log);
    }

    [Fact]
    public void Saved_texts_survive_reopening_and_unsaved_ones_do_not()
    {
        using (var first = Open())
        {
            first.SetText("User", """{"credits":120,"TruckList":["Å","B"]}""");
            first.Save();
            // Left pending when the using block disposes the store: disposing must not save.
            first.SetText("User", "unsaved");
        }
        using var second = Open();
        Assert.Equal("""{"credits":120,"TruckList":["Å","B"]}""", second.GetText("User"));
        Assert.True(File.Exists(StorePath));
    }

    [Fact]
    public void Opening_a_store_stops_the_data_library_s_pool_check()
    {
        // The check is found by name inside the library: a version that moves it fails here,
        // rather than a running wallpaper quietly allocating every 30 s again.
        using var store = Open();

        Assert.True(PoolCheck.Stop());
    }

    [Fact]
    public void A_missing_folder_is_created()
    {
        // Two levels are missing, and SQLite itself creates a file but not its folders.
        var path = Path.Combine(_folder.Path, "a", "b", "prefs.db");
        using var store = Open(path);
        store.SetText("k", "v");
        Assert.True(store.TrySave());
        Assert.True(File.Exists(path));
    }

    /// <summary>
    /// Each name must have a case in WriteUnusableFile; without one no file is written and reading
    /// the original bytes fails.
    /// </summary>
    public static TheoryData<string> UnusableFiles => new() { "text", "other tables", "wrong columns", "damaged", "no primary key", "a view", "key in a wider primary key" };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void An_unusable_file_is_moved_aside_under_a_free_name_with_one_log_line(string kind)
    {
        WriteUnusableFile(kind);
        // Read before the store opens, to prove that the file is moved with its bytes unchanged.
        var original = File.ReadAllBytes(StorePath);
        // Someone's earlier file already holds the first name; it must stay as it is.
        var taken = StorePath + ".corrupt-20261222-224100";
        File.WriteAllText(taken, "earlier");

        using (var store = Open())
        {
            // The first name is taken, so the count goes on from -2.
            var aside = taken + "-2";
            Assert.Equal(original, File.ReadAllBytes(aside));
            Assert.Equal("earlier", File.ReadAllText(taken));
            var line = Assert.Single(_log);
            Assert.Contains(StorePath, line, StringComparison.Ordinal);
            Assert.Contains(aside, line, StringComparison.Ordinal);

            Assert.False(store.HasKey("Config"));
            store.SetText("Config", "fresh");
            Assert.True(store.TrySave());
        }

        using var reopened = Open();
        Assert.Equal("fresh", reopened.GetText("Config"));
        // Still the one line from the first opening: the fresh file is accepted without another
        // move.
        Assert.Single(_log);
    }

    [Fact]
    public void Null_and_binary_keys_and_texts_of_another_tools_table_are_skipped_and_saves_still_work()
    {
        // A rowid table lets SQLite keep NULL in a text primary key; nothing of ours writes such rows.
        RawExecute("CREATE TABLE prefs (key TEXT PRIMARY KEY, text TEXT); " +
            "INSERT INTO prefs VALUES (NULL, 'lost'), ('Config', NULL), (x'00ff', 'binary key'), ('Blob', x'00ff'), ('Kept', 'v');");

        using var store = Open();
        // Of the five rows only 'Kept' has real text in both columns.
        Assert.Equal(["Kept"], store.Keys());
        Assert.Equal((false, ""), (store.HasKey("Config"), store.GetText("Config")));
        Assert.Equal("", store.GetText("Blob"));
        // A row for this key already exists with a NULL text, so the save has to replace it and
        // not trip over the primary key.
        store.SetText("Config", "fresh");
        Assert.True(store.TrySave());
        Assert.Equal(["Config", "Kept"], store.Keys().Order(StringComparer.Ordinal));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_key_with_a_unique_index_instead_of_a_primary_key_is_a_usable_store()
    {
        // The unique index promises one row per key just as a primary key would, and that is
        // enough for saving to replace a text.
        RawExecute("CREATE TABLE prefs (key TEXT NOT NULL, text TEXT NOT NULL); CREATE UNIQUE INDEX one_text_a_key ON prefs (key); INSERT INTO prefs VALUES ('Config', 'a');");

        using var store = Open();
        store.SetText("Config", "b");
        Assert.True(store.TrySave());
        Assert.Equal("b", store.GetText("Config"));
        Assert.Empty(_log);
    }

    private void WriteUnusableFile(string kind)
    {
        switch (kind)
        {
            case "text":
                // Plain text without a SQLite header, so it cannot be read as a database at all.
                File.WriteAllText(StorePath, "sPap=Waves\nthis is not a database\n");
                break;
            case "other tables":
                RawExecute("CREATE TABLE photos (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO photos (name) VALUES ('cat');");
                break;
            case "no primary key":
                // Nothing keeps keys unique here: the two 'Config' rows leave no single answer for
                // a read.
                RawExecute("CREATE TABLE prefs (key TEXT, text TEXT); INSERT INTO prefs VALUES ('Config', 'a'), ('Config', 'b');");
                break;
            case "a view":
                // The name and the columns fit, but prefs is a view and not a table.
                RawExecute("CREATE TABLE other (k TEXT, t TEXT); CREATE VIEW prefs (key, text) AS SELECT k, t FROM other;");
                break;
            case "key in a wider primary key":
                // Only the pair is unique, so ('Config', 'a') and ('Config', 'b') could both be
                // stored.
                RawExecute("CREATE TABLE prefs (key TEXT, text TEXT, PRIMARY KEY (key, text));");
                break;
            case "wrong columns":
                RawExecute("CREATE TABLE prefs (name TEXT, value INTEGER); INSERT INTO prefs VALUES ('Config', 1);");
                break;
            case "damaged":
                // Starts from a sound store with 200 texts of 200 characters, about 40,000 in all,
                // so that there are many pages after the header to scramble.
                using (var store = Open())
                {
                    for (var i = 0; i < 200; i++)
                        store.SetText("key" + i, new string('v', 200));
                    store.Save();
                }
                // Closes the pooled connections, so that none still holds the file while its bytes
                // are replaced.
                SqliteConnection.ClearAllPools();
                // Keep the 100-byte header, so the file still looks like a database, and scramble the pages.
                var bytes = File.ReadAllBytes(StorePath);
                for (var i = 100; i < bytes.Length; i++)
                    bytes[i] = (byte)(i * 7919 >> 3);
                File.WriteAllBytes(StorePath, bytes);
                // The caller expects exactly one line in this same log, so preparing the damage
                // must not add any.
                Assert.Empty(_log);
                break;
        }
    }

    private void RawExecute(string sql)
    {
        // Without pooling the connection lets go of the file as soon as it is disposed, before the
        // test opens or reads it.
        using (var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    [Fact]
    public void A_save_blocked_by_another_writer_fails_with_one_line_keeps_its_writes_and_a_later_save_succeeds()
    {
        // A short wait makes the blocked save give up after a tenth of a second and not after the
        // 5 seconds that Open uses otherwise.
        using var store = Open(busyTimeout: TimeSpan.FromMilliseconds(100));
        using var reader = Open();
        store.SetText("Config", "old");
        store.Save();

        using (var other = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            other.Open();
            using var lockCommand = other.CreateCommand();
            // Takes the write lock at once without changing anything; other connections can still
            // read, which the reader below depends on.
            lockCommand.CommandText = "BEGIN IMMEDIATE";
            lockCommand.ExecuteNonQuery();

            store.SetText("Config", "new");
            store.SetText("User", "u");
            Assert.False(store.TrySave());
            Assert.Contains(StorePath, Assert.Single(_log), StringComparison.Ordinal);
            // Both writes, Config and User, are still waiting, and the store's own reads go on
            // seeing them.
            Assert.Equal(2, store.PendingCount);
            Assert.Equal("new", store.GetText("Config"));
            Assert.Equal(("old", false), (reader.GetText("Config"), reader.HasKey("User")));
        }

        // Disposing the other connection ended its transaction and freed the lock; the kept writes
        // now go through without being set again.
        Assert.True(store.TrySave());
        Assert.Equal(("new", "u"), (reader.GetText("Config"), reader.GetText("User")));
        Assert.Single(_log);
    }

    [Fact]
    public void A_store_whose_folder_cannot_be_made_keeps_working_in_memory_and_saves_once_it_can()
    {
        // A file where the folder should be: the folder cannot be created, even by root.
        var blocker = _folder.File("blocker");
        File.WriteAllText(blocker, "a file, not a folder");
        var path = Path.Combine(blocker, "prefs.db");

        using var store = Open(path);
        Assert.False(store.IsOpen);
        Assert.Contains(path, Assert.Single(_log), StringComparison.Ordinal);

        store.SetText("Config", "kept");
        // Save reports the failure in the log and does not throw. This is the second line, after
        // the one from opening.
        store.Save();
        Assert.Equal(2, _log.Count);
        Assert.Equal(("kept", 1), (store.GetText("Config"), store.PendingCount));

        File.Delete(blocker);
        // Nobody reopens the store, so the save itself has to make the folder and open the file.
        Assert.True(store.TrySave());
        Assert.Equal(2, _log.Count);
        using var reopened = Open(path);
        Assert.Equal("kept", reopened.GetText("Config"));
    }
}
