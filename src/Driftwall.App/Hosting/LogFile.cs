using System.Runtime.InteropServices;
using System.Text;

namespace Driftwall.App.Hosting;

/// <summary>
/// The wallpaper's log, <c>wallpaper.log</c> in the data folder: it runs for weeks, so the file
/// is rotated at <see cref="Limit"/> bytes, keeping the last <see cref="Kept"/> old files
/// (<c>wallpaper.log.1</c> the newer). Each line carries the time it was written. Where the
/// process's standard error is this file (as the settings window starts it, so a runtime crash
/// lands there too), rotation moves standard error to the new file as well.
/// </summary>
public sealed class LogFile : TextWriter
{
    public const long DefaultLimit = 1 << 20;
    public const int Kept = 2;

    private readonly object _gate = new();
    private char[] _pending = new char[256];
    private int _pendingLength;
    private byte[] _bytes = new byte[1024];
    private FileStream? _stream;
    private bool _refused;

    public LogFile(string path, long limit = DefaultLimit)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        Limit = limit;
    }

    public string Path { get; }

    public long Limit { get; }

    /// <summary>Lines are stamped with this clock (UTC); tests set their own.</summary>
    public Func<DateTime> Now { get; init; } = () => DateTime.UtcNow;

    public override Encoding Encoding { get; } = new UTF8Encoding(false);

    /// <summary>Why the file can't be written, once; then lines are dropped rather than blocking or failing the run.</summary>
    public event Action<string>? Unusable;

    /// <summary>Writes every line of the wallpaper's engine log to <c>wallpaper.log</c> in the data folder, repeats spared as on the console.</summary>
    public static LogFile AttachWallpaperLog(Driftwall.Engine.EngineLog log, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(stderr);
        var file = new LogFile(System.IO.Path.Combine(ProcessLock.DataDirectory(), WallpaperProcess.LogFileName));
        file.Unusable += why => stderr.WriteLine($"driftwall: {why}");
        log.LineWritten += new LogPrinter(file).Write;
        return file;
    }

    public override void Write(char value) => Write(new ReadOnlySpan<char>(in value));

    public override void Write(string? value) => Write(value.AsSpan());

    public override void Write(char[] buffer, int index, int count) => Write(buffer.AsSpan(index, count));

    /// <summary>Adds to the line being written; each newline ends a line, which goes to the file with its time.</summary>
    public override void Write(ReadOnlySpan<char> text)
    {
        lock (_gate)
        {
            while (!text.IsEmpty)
            {
                var end = text.IndexOf('\n');
                Pend(end < 0 ? text : text[..end]);
                if (end < 0)
                {
                    return;
                }
                Append(_pending.AsSpan(0, _pendingLength));
                _pendingLength = 0;
                text = text[(end + 1)..];
            }
        }
    }

    public override void WriteLine(string? value) => WriteLine(value.AsSpan());

    public override void WriteLine(ReadOnlySpan<char> value)
    {
        lock (_gate)
        {
            Write(value);
            Write('\n');
        }
    }

    // The line so far, carriage returns left out; it grows only for a line longer than any before.
    private void Pend(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (c == '\r')
            {
                continue;
            }
            if (_pendingLength == _pending.Length)
            {
                Array.Resize(ref _pending, _pending.Length * 2);
            }
            _pending[_pendingLength++] = c;
        }
    }

    private void Append(ReadOnlySpan<char> line)
    {
        if (_refused)
        {
            return;
        }
        // "yyyy-MM-dd HH:mm:ss " then the line and its newline, encoded into one reused buffer.
        var needed = 21 + Encoding.GetMaxByteCount(line.Length);
        if (_bytes.Length < needed)
        {
            _bytes = new byte[Math.Max(needed, _bytes.Length * 2)];
        }
        Now().TryFormat(_bytes, out var length, "yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        _bytes[length++] = (byte)' ';
        length += Encoding.GetBytes(line, _bytes.AsSpan(length));
        _bytes[length++] = (byte)'\n';
        var bytes = _bytes.AsSpan(0, length);
        try
        {
            _stream ??= Open();
            if (_stream is null)
            {
                return;
            }
            if (_stream.Length > 0 && _stream.Length + bytes.Length > Limit)
            {
                Rotate();
            }
            _stream!.Write(bytes);
            _stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refuse($"cannot write the log {Path}: {e.Message}");
        }
    }

    private FileStream? Open()
    {
        // A pipe or device here would block or swallow the log; a link could point anywhere.
        if (FileStatus.TypeOf(Path) is not (FileStatus.Kind.Missing or FileStatus.Kind.Regular or FileStatus.Kind.Unknown))
        {
            Refuse($"not writing the log to {Path}: it is not a regular file");
            return null;
        }
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        if (OperatingSystem.IsLinux())
        {
            // O_APPEND, which FileMode.Append is not: every write lands at the end, also those of
            // standard error sharing the file and of a second wallpaper writing the same log.
            const int writeOnly = 0x1, create = 0x40, append = 0x400, closeOnExec = 0x80000;
            var fd = OpenFile(Path, writeOnly | create | append | closeOnExec, 0b110_000_000);
            if (fd < 0)
            {
                throw new IOException($"{Marshal.GetLastPInvokeErrorMessage()}");
            }
            return new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, 0);
        }
        var options = new FileStreamOptions
        {
            Mode = FileMode.Append,
            Access = FileAccess.Write,
            Share = FileShare.ReadWrite | FileShare.Delete,
        };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        return new FileStream(Path, options);
    }

    private void Rotate()
    {
        var stderrWasHere = OperatingSystem.IsLinux() && StandardErrorIs(Path);
        _stream!.Dispose();
        _stream = null;
        File.Delete(Path + "." + Kept);
        for (var i = Kept; i >= 1; i--)
        {
            var from = i == 1 ? Path : Path + "." + (i - 1);
            try
            {
                File.Move(from, Path + "." + i, overwrite: true);
            }
            catch (FileNotFoundException)
            {
                // Another wallpaper (the one being replaced) rotated it first.
            }
        }
        _stream = Open();
        if (stderrWasHere && _stream is not null)
        {
            Dup2((int)_stream.SafeFileHandle.DangerousGetHandle(), 2);
        }
    }

    private static bool StandardErrorIs(string path)
    {
        try
        {
            return new FileInfo("/proc/self/fd/2").LinkTarget == path;
        }
        catch (IOException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenFile([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static extern int Dup2(int from, int to);

    private void Refuse(string why)
    {
        _refused = true;
        _stream?.Dispose();
        _stream = null;
        Unusable?.Invoke(why);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            lock (_gate)
            {
                _stream?.Dispose();
                _stream = null;
            }
        }
        base.Dispose(disposing);
    }
}
