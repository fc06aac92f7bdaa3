using System.Globalization;
using System.Text.Json;
using Driftwall.App.Cli;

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

    /// <summary>The settings in <paramref name="path"/>: defaults when there is no file; defaults and one log line when it is bad.</summary>
    public static AdSettings Load(string path, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!File.Exists(path))
        {
            return new AdSettings();
        }
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is FormatException or JsonException or IOException or UnauthorizedAccessException)
        {
            log($"Ad settings {path}: {e.Message}; using the defaults");
            return new AdSettings();
        }
    }

    /// <summary>Settings from the file's text; members left out keep their defaults. A bad member is a <see cref="FormatException"/> naming it.</summary>
    public static AdSettings Parse(string text)
    {
        using var doc = JsonDocument.Parse(text, ReadOptions);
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

    private static string Text(string name, JsonElement v) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"'{name}' must be a text");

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
}
