using System.Text;

namespace Driftwall.App.Hosting;

/// <summary>
/// Replaces a file's contents in one move without trusting anything already in its folder: the
/// text goes into a new temporary file beside the target, created exclusively (so a link or file
/// planted under that name is never opened, let alone written through), then renamed over the
/// target. A target that exists but is not a regular file (a link, a device, a folder, a pipe) is
/// refused before anything is written, and a failed write leaves nothing behind.
/// </summary>
public static class SafeFile
{
    private const int Attempts = 8;

    /// <summary>Writes <paramref name="text"/> as UTF-8 to <paramref name="path"/>; the folder is made if missing.</summary>
    /// <exception cref="SafeFileException">The target is not a regular file, or the write failed; the message names the path and why.</exception>
    public static void WriteText(string path, string text, UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead) =>
        WriteBytes(path, Encoding.UTF8.GetBytes(text), mode);

    public static void WriteBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new SafeFileException($"cannot write '{path}': {e.Message}");
        }
        CheckTarget(full);
        var folder = Path.GetDirectoryName(full)!;
        string temporary;
        try
        {
            Directory.CreateDirectory(folder);
            temporary = WriteTemporary(full, bytes, mode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SafeFileException($"cannot write {full}: {e.Message}");
        }
        try
        {
            // The target may have changed since it was checked; a rename only ever replaces the
            // name, never writes into what it pointed at, so the worst case is a replaced link.
            File.Move(temporary, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            throw new SafeFileException($"cannot write {full}: {e.Message}");
        }
    }

    /// <summary>Refuses a target that exists and is not a regular file; a missing one is fine.</summary>
    public static void CheckTarget(string full)
    {
        var kind = FileStatus.TypeOf(full) switch
        {
            FileStatus.Kind.Missing or FileStatus.Kind.Regular => null,
            FileStatus.Kind.Folder => "a folder",
            FileStatus.Kind.Link => "a link",
            FileStatus.Kind.Pipe => "a pipe",
            FileStatus.Kind.Socket => "a socket",
            FileStatus.Kind.Device => "a device",
            // Not Linux, or the folder can't be looked into: the write itself will say what is wrong.
            _ => Fallback(full),
        };
        if (kind is not null)
        {
            throw new SafeFileException($"refusing to write {full}: it is {kind}, not a regular file");
        }
    }

    private static string? Fallback(string full)
    {
        var info = new FileInfo(full);
        return info.LinkTarget is not null ? "a link" : Directory.Exists(full) ? "a folder" : null;
    }

    private static string WriteTemporary(string full, ReadOnlySpan<byte> bytes, UnixFileMode mode)
    {
        for (var attempt = 0; ; attempt++)
        {
            // A name nobody can guess, from the system's secure random source (a version-4 GUID is
            // made from it) without loading the cryptography library into every process that writes.
            var temporary = full + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp";
            var options = new FileStreamOptions
            {
                // CreateNew is O_CREAT|O_EXCL: it fails on anything already there, a dangling link included.
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                Share = FileShare.None,
            };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = mode;
            }
            FileStream stream;
            try
            {
                stream = new FileStream(temporary, options);
            }
            catch (IOException) when (attempt < Attempts && FileStatus.TypeOf(temporary) is not FileStatus.Kind.Missing)
            {
                // Someone else's name (or a planted link): never opened, just passed over.
                continue;
            }
            try
            {
                using (stream)
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                return temporary;
            }
            catch
            {
                TryDelete(temporary);
                throw;
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>A file that could not be written, or was refused; the message is one line for the user.</summary>
public sealed class SafeFileException(string message) : IOException(message);
