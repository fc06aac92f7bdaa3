using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Driftwall.Engine;

/// <summary>
/// The preference store as one SQLite file of key → text, shared by the settings window and the
/// wallpaper process.
/// <para>
/// Writes stay in this object until <see cref="Save"/>, which commits all of them in one
/// transaction: a process killed before or during a save leaves every key as it was before, or
/// (once the commit is through) every key as the save left it, never a mix. Reads ask the file
/// each time, with this object's pending writes on top, so one process sees the other's saves.
/// The file runs in WAL mode with a busy timeout, so a reader never waits for a writer and two
/// writers take turns.
/// </para>
/// <para>
/// Nothing the user has stored is ever overwritten: a file that is not a usable store (not a
/// database, damaged, holding other tables, or a prefs table or view it cannot save to) is renamed to <c>NAME.corrupt-yyyyMMdd-HHmmss</c>
/// (plus <c>-2</c>, <c>-3</c>… if that name is taken) with one log line, and a fresh store is
/// started in its place. A store that cannot be written (read-only, disk full, locked for longer
/// than the busy timeout, a folder that cannot be made) never throws: <see cref="Save"/> logs one
/// line, keeps the pending writes, and the next save tries again, reopening the file if it could
/// not be opened before. Disposing discards writes that were never saved.
/// </para>
/// <para>One object is used from one thread at a time.</para>
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    private const string TableName = "prefs";
    private static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(5);

    private readonly Action<string> _log;
    private readonly TimeSpan _busyTimeout;
    private readonly Func<DateTime> _clock;
    private readonly PendingWrites _pending = new();
    private SqliteConnection? _connection;
    private bool _readFailureLogged;
    private string? _saveProblemLogged;
    private bool _disposed;

    /// <param name="path">The store file; its folder is created when missing.</param>
    /// <param name="log">Receives one line per problem with the file; standard error when null.</param>
    public SqlitePreferenceStore(string path, Action<string>? log = null)
        : this(path, log, DefaultBusyTimeout, () => DateTime.Now)
    {
    }

    internal SqlitePreferenceStore(string path, Action<string>? log, TimeSpan busyTimeout, Func<DateTime> clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = System.IO.Path.GetFullPath(path);
        _log = log ?? Console.Error.WriteLine;
        _busyTimeout = busyTimeout;
        _clock = clock;
        _connection = Open(out var problem);
        PoolCheck.Stop();
        if (_connection is null)
            _log($"Preference store {FilePath} could not be opened ({problem}); settings are kept in memory and each save will try the file again.");
        else if (IsReadOnly)
        {
            _log($"Preference store {FilePath} can only be read ({problem}); what it holds is used, changes are kept in memory and each save will try the file again.");
            // That line already says saves cannot reach the file.
            _saveProblemLogged = problem;
        }
    }

    /// <summary>True while the file could only be opened for reading (a read-only disk, file or folder); saves then retry it.</summary>
    public bool IsReadOnly { get; private set; }

    public string FilePath { get; }

    /// <summary>False while the file could not be opened; saves then retry it.</summary>
    public bool IsOpen => _connection is not null;

    public int PendingCount => _pending.Count;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_pending.TryGet(key, out var text))
            return text is not null;
        return ReadSaved(key) is not null;
    }

    public string GetText(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_pending.TryGet(key, out var text))
            return text ?? "";
        return ReadSaved(key) ?? "";
    }

    public void SetText(string key, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _pending.Set(key, text ?? "");
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _pending.Delete(key);
    }

    public IReadOnlyList<string> Keys()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var saved = new List<string>();
        if (_connection is not null)
        {
            try
            {
                using var command = _connection.CreateCommand();
                // A store made by another tool may hold NULL or binary keys and texts; they are no settings of ours.
                command.CommandText = $"SELECT key FROM {TableName} WHERE typeof(key) = 'text' AND typeof(text) = 'text'";
                using var reader = command.ExecuteReader();
                while (reader.Read())
                    saved.Add(reader.GetString(0));
                _readFailureLogged = false;
            }
            catch (SqliteException e)
            {
                saved.Clear();
                LogReadFailure(e);
            }
        }
        return _pending.Overlay(saved);
    }

    public void Save() => TrySave();

    /// <summary>
    /// Commits the pending writes in one transaction. On failure logs one line (not again while the
    /// same problem repeats), keeps them pending
    /// and returns false; nothing of the failed save is stored.
    /// </summary>
    public bool TrySave()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_pending.Count == 0)
            return true;

        string? problem = null;
        if (IsReadOnly)
        {
            // The file may have become writable since; a read-only connection cannot tell.
            _connection?.Dispose();
            _connection = null;
        }
        // Still only readable after the reopen: the reason is the one the writable open gave.
        _connection ??= Open(out problem);
        if (_connection is not null && !IsReadOnly)
        {
            try
            {
                Commit(_connection);
                _pending.Clear();
                _saveProblemLogged = null;
                return true;
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                problem = e.Message;
            }
        }

        // A wallpaper that saves every few minutes on a read-only disk says so once, not at every save.
        if (problem != _saveProblemLogged)
        {
            _saveProblemLogged = problem;
            _log($"Could not save {_pending.Count} preference change(s) to {FilePath} ({problem}); they are kept and the next save will try again.");
        }
        return false;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _connection?.Dispose();
        _connection = null;
    }

    private void Commit(SqliteConnection connection)
    {
        // BEGIN IMMEDIATE: take the write lock (waiting up to the busy timeout) before writing anything.
        var transaction = connection.BeginTransaction(deferred: false);
        try
        {
            using var upsert = connection.CreateCommand();
            upsert.Transaction = transaction;
            upsert.CommandText = $"INSERT INTO {TableName} (key, text) VALUES ($key, $text) ON CONFLICT (key) DO UPDATE SET text = excluded.text";
            var upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
            var upsertText = upsert.Parameters.Add("$text", SqliteType.Text);

            using var delete = connection.CreateCommand();
            delete.Transaction = transaction;
            delete.CommandText = $"DELETE FROM {TableName} WHERE key = $key";
            var deleteKey = delete.Parameters.Add("$key", SqliteType.Text);

            foreach (var (key, text) in _pending.Entries)
            {
                if (text is null)
                {
                    deleteKey.Value = key;
                    delete.ExecuteNonQuery();
                }
                else
                {
                    upsertKey.Value = key;
                    upsertText.Value = text;
                    upsert.ExecuteNonQuery();
                }
            }
            transaction.Commit();
        }
        catch
        {
            // SQLite may already have rolled back on its own (disk full); the original error is the one to report.
            try { transaction.Rollback(); }
            catch (Exception e) when (e is SqliteException or InvalidOperationException) { }
            throw;
        }
        finally
        {
            try { transaction.Dispose(); }
            catch (Exception e) when (e is SqliteException or InvalidOperationException) { }
        }
    }

    private string? ReadSaved(string key)
    {
        if (_connection is null)
            return null;
        try
        {
            using var command = _connection.CreateCommand();
            command.CommandText = $"SELECT text FROM {TableName} WHERE key = $key";
            command.Parameters.Add("$key", SqliteType.Text).Value = key;
            var text = command.ExecuteScalar() as string;
            _readFailureLogged = false;
            return text;
        }
        catch (SqliteException e)
        {
            LogReadFailure(e);
            return null;
        }
    }

    // A store that stays unreadable would otherwise log on every read.
    private void LogReadFailure(SqliteException e)
    {
        if (_readFailureLogged)
            return;
        _readFailureLogged = true;
        _log($"Could not read preference store {FilePath} ({e.Message}); reading it as empty for now.");
    }

    /// <summary>Opens the file as a store, moving an unusable file aside first; null with a reason when it cannot.</summary>
    private SqliteConnection? Open(out string? problem)
    {
        IsReadOnly = false;
        try
        {
            var folder = System.IO.Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot create its folder: {e.Message}";
            return null;
        }

        try
        {
            var connection = TryConnect(out var unusable);
            if (connection is not null)
            {
                problem = null;
                return connection;
            }

            var aside = MoveAside(out problem);
            if (aside is null)
            {
                problem = $"the file is not a usable store ({unusable}) and could not be moved aside: {problem}";
                return null;
            }
            _log($"Preference store {FilePath} was not usable ({unusable}); moved it to {aside} and started a fresh store.");

            connection = TryConnect(out unusable);
            problem = unusable;
            return connection;
        }
        catch (SqliteException e)
        {
            problem = e.Message;
            return TryConnectReadOnly();
        }
    }

    /// <summary>
    /// The saved settings of a store that cannot be written (read-only file, folder or disk), read
    /// as they stand; null when the file is missing or not a store of ours.
    /// </summary>
    private SqliteConnection? TryConnectReadOnly()
    {
        if (!File.Exists(FilePath))
            return null;
        var settings = new SqliteConnectionStringBuilder
        {
            // immutable: nothing else can write a file we cannot write, and SQLite then needs no -shm or -wal beside it.
            DataSource = new Uri(FilePath).AbsoluteUri + "?immutable=1",
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        };
        var connection = new SqliteConnection(settings.ToString());
        try
        {
            connection.Open();
            if (CheckContents(connection) is null)
            {
                using var command = connection.CreateCommand();
                command.CommandText = $"SELECT count(*) FROM {TableName}";
                command.ExecuteScalar();
                IsReadOnly = true;
                return connection;
            }
        }
        catch (SqliteException)
        {
        }
        connection.Dispose();
        return null;
    }

    /// <summary>
    /// A ready connection; or null with <paramref name="unusable"/> saying why the file is not a
    /// store of ours. Other failures (locked, no permission) throw.
    /// </summary>
    private SqliteConnection? TryConnect(out string? unusable)
    {
        var settings = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, disposing really closes the file, so it can be moved or reopened.
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(_busyTimeout.TotalSeconds)),
        };
        var connection = new SqliteConnection(settings.ToString());
        try
        {
            connection.Open();
            Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA busy_timeout = {(int)_busyTimeout.TotalMilliseconds}"));
            unusable = CheckContents(connection);
            if (unusable is null)
            {
                Execute(connection, "PRAGMA journal_mode = WAL");
                Execute(connection, "PRAGMA synchronous = FULL");
                Execute(connection, $"CREATE TABLE IF NOT EXISTS {TableName} (key TEXT NOT NULL PRIMARY KEY, text TEXT NOT NULL) WITHOUT ROWID");
                return connection;
            }
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            unusable = e.Message;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        connection.Dispose();
        return null;
    }

    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>
    /// Null when the file is empty or already a store this class can read and save to; else what
    /// is wrong with it. Saving needs a table (not a view) named prefs with the columns key and
    /// text, whose key alone is its primary key or has a unique index: the save's upsert leans on it.
    /// </summary>
    private static string? CheckContents(SqliteConnection connection)
    {
        var objects = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name, type FROM sqlite_master WHERE type IN ('table', 'view') AND name NOT LIKE 'sqlite_%'";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                objects[reader.GetString(0)] = reader.GetString(1);
        }
        if (objects.Count == 0)
            return null;
        if (!objects.TryGetValue(TableName, out var kind))
            return "it holds other tables: " + string.Join(", ", objects.Keys);
        if (kind != "table")
            return $"its {TableName} is a {kind}, not a table";

        var columns = new List<string>();
        var keyIsPrimary = false;
        var primaryColumns = 0;
        using (var command = connection.CreateCommand())
        {
            command.CommandText = $"SELECT name, pk FROM pragma_table_info('{TableName}')";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var name = reader.GetString(0);
                columns.Add(name);
                if (reader.GetInt64(1) > 0)
                {
                    primaryColumns++;
                    keyIsPrimary |= name == "key";
                }
            }
        }
        columns.Sort(StringComparer.Ordinal);
        if (columns is not ["key", "text"])
            return $"its {TableName} table has the columns {string.Join(", ", columns)}";
        if (!(keyIsPrimary && primaryColumns == 1) && !KeyHasUniqueIndex(connection))
            return $"its {TableName} table does not keep one text per key (key is neither its primary key nor unique)";

        using (var command = connection.CreateCommand())
        {
            command.CommandText = "PRAGMA quick_check";
            var verdict = command.ExecuteScalar() as string;
            if (verdict != "ok")
                return "damaged: " + verdict;
        }
        return null;
    }

    private static bool KeyHasUniqueIndex(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText =
            $"SELECT count(*) FROM pragma_index_list('{TableName}') AS i WHERE i.\"unique\" = 1 AND i.partial = 0 " +
            $"AND (SELECT group_concat(c.name) FROM pragma_index_info(i.name) AS c) = 'key'";
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
    }

    /// <summary>Renames the file (and its WAL companions) to a name nothing holds yet; null on failure.</summary>
    private string? MoveAside(out string? problem)
    {
        var stem = $"{FilePath}.corrupt-{_clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        for (var attempt = 1; attempt < 1000; attempt++)
        {
            var aside = attempt == 1 ? stem : string.Create(CultureInfo.InvariantCulture, $"{stem}-{attempt}");
            if (Exists(aside) || Exists(aside + "-wal") || Exists(aside + "-shm"))
                continue;
            try
            {
                File.Move(FilePath, aside, overwrite: false);
            }
            catch (IOException) when (Exists(aside))
            {
                continue; // taken since we looked
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                return null;
            }

            // A WAL left behind would be replayed into the fresh store, so it goes along.
            try
            {
                foreach (var companion in new[] { "-wal", "-shm" })
                {
                    if (File.Exists(FilePath + companion))
                        File.Move(FilePath + companion, aside + companion, overwrite: false);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"moved to {aside} but its journal could not follow: {e.Message}";
                return null;
            }
            problem = null;
            return aside;
        }
        problem = "no free name for it";
        return null;
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
