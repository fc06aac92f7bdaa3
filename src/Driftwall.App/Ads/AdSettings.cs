using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Driftwall.App.Cli;
using Driftwall.Monetisation;
using Microsoft.Win32.SafeHandles;

namespace Driftwall.App.Ads;

/// <summary>
/// The ad gate's settings: the game identifier and test flag handed to the ad service, the probe
/// host, and how the simulated service behaves (fill delay, video length, skip delay, no fill).
/// Read from <c>$XDG_CONFIG_HOME/driftwall/ads.json</c> (else <c>~/.config/driftwall/ads.json</c>);
/// command-line flags override single values.
/// </summary>
public sealed class AdSettings
{
    public string GameId { get; set; } = uAsystem.DefaultGameId;
    public bool TestMode { get; set; } = true;

    /// <summary>The probe's echo host; the loopback address keeps every probe on this machine.</summary>
    public string ProbeHost { get; set; } = "127.0.0.1";

    /// <summary>Real seconds from initialising (or the end of the last video) until a video is ready.</summary>
    public float FillDelay { get; set; } = 2f;
    public float VideoLength { get; set; } = 6f;

    /// <summary>Real seconds into a video before it can be skipped.</summary>
    public float SkipDelay { get; set; } = 3f;

    /// <summary>No video is ever ready, as when the service has nothing to show.</summary>
    public bool NoFill { get; set; }

    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The settings file's path for this environment.</summary>
    public static string DefaultPath(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var config = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
        {
            var home = environment("HOME");
            if (string.IsNullOrEmpty(home))
            {
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            }
            config = Path.Combine(home, ".config");
        }
        return Path.Combine(config, "driftwall", "ads.json");
    }

    /// <summary>The largest settings file read; a handful of members fit in far less.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>The settings in <paramref name="path"/>: defaults when there is no file; defaults and one log line when it is bad.</summary>
    /// <remarks>
    /// Only a regular file below <see cref="MaxFileBytes"/> is read, and it is opened without
    /// waiting: a link to a device or a named pipe in its place would otherwise fill the memory or
    /// hold start-up (and the terminate signal) until someone writes to it.
    /// </remarks>
    public static AdSettings Load(string path, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!Path.Exists(path) && !IsLink(path))
        {
            return new AdSettings();
        }
        try
        {
            return Parse(ReadSmallRegularFile(path));
        }
        catch (Exception e) when (e is FormatException or JsonException or IOException or UnauthorizedAccessException)
        {
            log($"Ad settings {path}: {e.Message}; using the defaults");
            return new AdSettings();
        }
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static byte[] ReadSmallRegularFile(string path)
    {
        using var handle = OpenWithoutWaiting(path);
        if (!FileKinds.IsRegular(handle))
        {
            throw new FormatException("is not a regular file");
        }
        var buffer = new byte[MaxFileBytes + 1];
        var total = 0;
        while (total < buffer.Length)
        {
            var read = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (read == 0)
            {
                break;
            }
            total += read;
        }
        if (total > MaxFileBytes)
        {
            throw new FormatException($"is larger than {MaxFileBytes / 1024} KiB");
        }
        return buffer[..total];
    }

    private static SafeFileHandle OpenWithoutWaiting(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read);
        }
        const int readOnlyNonBlockingCloseOnExec = 0x800 | 0x80000; // O_RDONLY | O_NONBLOCK | O_CLOEXEC
        var fd = FileKinds.Open(path, readOnlyNonBlockingCloseOnExec);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw errno is 13 or 1 ? new UnauthorizedAccessException("cannot be read") : new IOException($"cannot be opened (error {errno})");
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>Settings from the file's text; members left out keep their defaults. A bad member is a <see cref="FormatException"/> naming it.</summary>
    public static AdSettings Parse(string text) => Parse(System.Text.Encoding.UTF8.GetBytes(text));

    private static AdSettings Parse(ReadOnlyMemory<byte> utf8)
    {
        using var doc = JsonDocument.Parse(utf8, ReadOptions);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the file must hold one JSON object");
        }
        var s = new AdSettings();
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            var v = member.Value;
            switch (member.Name)
            {
                case "gameId": s.GameId = Text(member.Name, v); break;
                case "testMode": s.TestMode = Flag(member.Name, v); break;
                case "probeHost": s.ProbeHost = Host(member.Name, Text(member.Name, v)); break;
                case "fillDelay": s.FillDelay = Seconds(member.Name, v); break;
                case "videoLength": s.VideoLength = Seconds(member.Name, v); break;
                case "skipDelay": s.SkipDelay = Seconds(member.Name, v); break;
                case "noFill": s.NoFill = Flag(member.Name, v); break;
                default: throw new FormatException($"unknown member '{member.Name}'");
            }
        }
        return s;
    }

    /// <summary>
    /// Reads the ad flag at <paramref name="i"/> into <paramref name="settings"/>, moving
    /// <paramref name="i"/> onto its value; false when the argument is not an ad flag. A missing or
    /// bad value is a <see cref="UsageException"/>.
    /// </summary>
    public static bool TryParseFlag(IReadOnlyList<string> args, ref int i, AdSettings settings)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(settings);
        var flag = args[i];
        switch (flag)
        {
            case "--ad-fill-delay": settings.FillDelay = SecondsFlag(flag, Value(args, ref i)); return true;
            case "--ad-length": settings.VideoLength = SecondsFlag(flag, Value(args, ref i)); return true;
            case "--ad-skip-delay": settings.SkipDelay = SecondsFlag(flag, Value(args, ref i)); return true;
            case "--ad-no-fill": settings.NoFill = true; return true;
            case "--probe-host":
                var host = Value(args, ref i);
                try
                {
                    settings.ProbeHost = Host(flag, host);
                }
                catch (FormatException e)
                {
                    throw new UsageException(e.Message);
                }
                return true;
            default:
                return false;
        }
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
        {
            throw new UsageException($"{args[i]} needs a value");
        }
        return args[++i];
    }

    private static float SecondsFlag(string flag, string text)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v >= 0f)
        {
            return v;
        }
        throw new UsageException($"{flag} wants seconds (0 or more), not '{text}'");
    }

    private static string Text(string name, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.String)
        {
            throw new FormatException($"'{name}' must be a text");
        }
        try
        {
            return v.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate ("\ud800") is no text at all.
            throw new FormatException($"'{name}' is not valid text");
        }
    }

    private static bool Flag(string name, JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"'{name}' must be true or false"),
    };

    private static float Seconds(string name, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var s) && float.IsFinite(s) && s >= 0f)
        {
            return s;
        }
        throw new FormatException($"'{name}' must be a number of seconds, 0 or more");
    }

    private static string Host(string name, string host) =>
        string.IsNullOrWhiteSpace(host) || host.Any(char.IsWhiteSpace)
            ? throw new FormatException($"'{name}' must be a host name or address")
            : host;

    /// <summary>What kind of file an open handle is, from the system's own answer about the handle.</summary>
    private static unsafe class FileKinds
    {
        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fstat", SetLastError = true)]
        private static extern int FStat(int fd, byte* stat);

        public static bool IsRegular(SafeFileHandle handle)
        {
            // Where the mode sits in the system's stat record: after dev, ino and nlink on x64, after dev and ino elsewhere.
            int? modeOffset = !OperatingSystem.IsLinux() ? null : RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.X64 => 24,
                Architecture.Arm64 or Architecture.RiscV64 or Architecture.LoongArch64 => 16,
                _ => null,
            };
            if (modeOffset is not int offset)
            {
                return (File.GetAttributes(handle) & (FileAttributes.Directory | FileAttributes.Device)) == 0;
            }
            var stat = stackalloc byte[256];
            if (FStat((int)handle.DangerousGetHandle(), stat) != 0)
            {
                return false;
            }
            const uint typeMask = 0xF000, regular = 0x8000;
            return (*(uint*)(stat + offset) & typeMask) == regular;
        }
    }
}
