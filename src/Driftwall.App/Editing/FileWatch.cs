using System.Diagnostics;

namespace Driftwall.App.Editing;

/// <summary>
/// Notices saves of one file. The folder's change events come first: many editors write a new
/// file and rename it over the old one, which a watch on the file alone would lose. A look at the
/// file's modification time and size every <see cref="PollInterval"/> backs them up where events
/// don't arrive (network and some container file systems). A burst of writes counts as one save
/// once the file has been quiet for <see cref="Quiet"/>.
/// </summary>
public sealed class FileWatch : IDisposable
{
    /// <summary>How long the file must stay unchanged before a save counts: an editor's write, rename and touch are one save.</summary>
    public static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(150);

    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(250);

    private readonly string _path;
    private readonly FileSystemWatcher? _watcher;
    private readonly Timer? _poll;
    private readonly Lock _seenLock = new();
    private (DateTime Written, long Size, bool Exists) _seen;

    // Stopwatch ticks of the latest change not yet taken; 0 when there is none. Written by the
    // watcher's and the poll's threads, read and cleared by the main thread.
    private long _changedAt;

    /// <summary>A watch without events or polling: changes come only through <see cref="Mark"/> (for tests).</summary>
    public FileWatch()
    {
        _path = "";
    }

    public FileWatch(string path)
    {
        _path = Path.GetFullPath(path);
        _seen = Look(_path);
        var folder = Path.GetDirectoryName(_path)!;
        try
        {
            _watcher = new FileSystemWatcher(folder, Path.GetFileName(_path))
            {
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.CreationTime,
                IncludeSubdirectories = false,
            };
            _watcher.Changed += (_, _) => Mark(Stopwatch.GetTimestamp());
            _watcher.Created += (_, _) => Mark(Stopwatch.GetTimestamp());
            _watcher.Deleted += (_, _) => Mark(Stopwatch.GetTimestamp());
            _watcher.Renamed += (_, _) => Mark(Stopwatch.GetTimestamp());
            _watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            // Out of inotify watches, or a folder that can't be watched: the poll alone carries on.
            _watcher?.Dispose();
            _watcher = null;
        }
        _poll = new Timer(_ => PollOnce(), null, PollInterval, PollInterval);
    }

    /// <summary>Whether the folder's change events are being watched (false: the poll alone).</summary>
    public bool Watching => _watcher is not null;

    /// <summary>Notes a change at <paramref name="ticks"/> (Stopwatch ticks); a later one replaces it.</summary>
    public void Mark(long ticks)
    {
        Interlocked.Exchange(ref _changedAt, ticks == 0 ? 1 : ticks);
    }

    /// <summary>
    /// True, once, when a change is pending and the file has been quiet for <see cref="Quiet"/>
    /// since its latest change, at <paramref name="now"/> (Stopwatch ticks). Allocates nothing.
    /// </summary>
    public bool TryTake(long now)
    {
        var at = Interlocked.Read(ref _changedAt);
        if (at == 0 || now - at < (long)(Quiet.TotalSeconds * Stopwatch.Frequency))
        {
            return false;
        }
        // A change that arrived meanwhile stays pending for its own quiet period.
        if (Interlocked.CompareExchange(ref _changedAt, 0, at) != at)
        {
            return false;
        }
        if (_path.Length > 0)
        {
            // What is about to be read is what the poll has seen, so it does not count the same save again.
            lock (_seenLock)
            {
                _seen = Look(_path);
            }
        }
        return true;
    }

    private void PollOnce()
    {
        lock (_seenLock)
        {
            var now = Look(_path);
            if (now == _seen)
            {
                return;
            }
            _seen = now;
        }
        Mark(Stopwatch.GetTimestamp());
    }

    private static (DateTime, long, bool) Look(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length, true) : (default, 0, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (default, 0, false);
        }
    }

    public void Dispose()
    {
        _watcher?.Dispose();
        _poll?.Dispose();
    }
}
