using System.Text.Json;
using Driftwall.App.Hosting;

namespace Driftwall.App.Cli;

/// <summary>What a control call did: the exit code a command returns (0 done, 1 nothing running or refused) and the lines to show, one a monitor.</summary>
public readonly record struct ControlResult(int ExitCode, IReadOnlyList<string> Lines)
{
    /// <summary>The lines as one text, for a menu or a notification.</summary>
    public string Text => string.Join("; ", Lines);

    public static ControlResult NothingRunning { get; } = new(1, [NoWallpaper]);

    public const string NoWallpaper = "no wallpaper is running";
}

/// <summary>
/// Drives the running wallpaper through each monitor's socket: next and previous wallpaper,
/// pause and resume, set one by name, start and stop a playlist, stop everything. The command
/// line and the tray menu call these; each asks every running monitor (or only the one given),
/// then reads back its state to say what it shows now.
/// </summary>
public static class WallpaperControl
{
    // The requests a wallpaper process answers besides "state" and "screenshot".
    public const string NextRequest = "next";
    public const string PreviousRequest = "previous";
    public const string PauseRequest = "pause";
    public const string ResumeRequest = "resume";
    public const string SetRequest = "set";
    public const string PlaylistRequest = "playlist";

    public static ControlResult Next(int? monitor = null) => Ask(NextRequest, "", monitor);

    public static ControlResult Previous(int? monitor = null) => Ask(PreviousRequest, "", monitor);

    public static ControlResult Pause(int? monitor = null) => Ask(PauseRequest, "", monitor);

    public static ControlResult Resume(int? monitor = null) => Ask(ResumeRequest, "", monitor);

    /// <summary>Shows the wallpaper <paramref name="name"/> and keeps it as the choice of each monitor asked.</summary>
    public static ControlResult Set(string name, int? monitor = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return Ask(SetRequest, name, monitor);
    }

    public static ControlResult StartPlaylist(string name, int? monitor = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return Ask(PlaylistRequest, "start " + name, monitor);
    }

    public static ControlResult StopPlaylist(string name, int? monitor = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return Ask(PlaylistRequest, "stop " + name, monitor);
    }

    /// <summary>Ends the wallpaper on every monitor (as <c>driftwall stop</c>).</summary>
    public static ControlResult Stop()
    {
        using var lines = new StringWriter();
        var running = StopCommand.StopAll(lines);
        if (running == 0)
        {
            return ControlResult.NothingRunning;
        }
        var said = lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return new ControlResult(0, said);
    }

    /// <summary>Whether the running wallpaper is held by <see cref="Pause"/> (the first running monitor, or the one given); null when none runs or it does not answer. A menu shows Pause or Resume from it.</summary>
    public static bool? HeldByPause(int? monitor = null)
    {
        var running = Running();
        var first = running.FindIndex(r => monitor is null || r.Monitor == monitor);
        if (first < 0)
        {
            return null;
        }
        var folder = Directory.CreateTempSubdirectory("driftwall-control-");
        try
        {
            var state = Path.Combine(folder.FullName, "state.json");
            var socket = MessageSocket.PathFor(Program.WallpaperSocketName(running[first].Monitor));
            return MessageSocket.Send(socket, MessageSocket.ControlObject, "state", state) is null && ReadState(state) is { } shows
                ? shows.PausedBecause == WindowSurface.HeldByUser
                : null;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>The monitors whose wallpaper process runs now (by the kernel's locks), with their process ids.</summary>
    public static List<(int Monitor, int Pid)> Running()
    {
        var found = new List<(int, int)>();
        for (var i = 0; i < MonitorLayout.MaxMonitors; i++)
        {
            var held = ProcessLock.ForMonitor(i);
            if (File.Exists(held.Path) && held.Holder() is int pid)
            {
                found.Add((i, pid));
            }
        }
        return found;
    }

    private static ControlResult Ask(string request, string text, int? only)
    {
        var running = Running();
        if (only is int wanted)
        {
            running.RemoveAll(r => r.Monitor != wanted);
            if (running.Count == 0)
            {
                return new ControlResult(1, [$"no wallpaper is running on monitor {wanted}"]);
            }
        }
        if (running.Count == 0)
        {
            return ControlResult.NothingRunning;
        }
        var lines = new List<string>();
        var failed = false;
        var folder = Directory.CreateTempSubdirectory("driftwall-control-");
        try
        {
            foreach (var (monitor, _) in running)
            {
                var socket = MessageSocket.PathFor(Program.WallpaperSocketName(monitor));
                var why = MessageSocket.Send(socket, MessageSocket.ControlObject, request, text);
                if (why is not null)
                {
                    failed = true;
                    lines.Add($"monitor {monitor}: {Refusal(why)}");
                    continue;
                }
                var state = Path.Combine(folder.FullName, $"monitor-{monitor}.json");
                var shows = MessageSocket.Send(socket, MessageSocket.ControlObject, "state", state) is null ? ReadState(state) : null;
                lines.Add($"monitor {monitor}: {Describe(request, text, shows)}");
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
        return new ControlResult(failed ? 1 : 0, lines);
    }

    /// <summary>What a monitor's state says it shows: the wallpaper, the playlist with its position and time left, and why it is paused.</summary>
    internal sealed record Shown(string? Wallpaper, string? Playlist, int Position, int Count, double SecondsLeft, string? PausedBecause);

    private static Shown? ReadState(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            var wallpaper = root.TryGetProperty("activeWallpaper", out var w) && w.ValueKind == JsonValueKind.String ? w.GetString() : null;
            string? paused = null;
            if (root.TryGetProperty("monitor", out var m) && m.TryGetProperty("pausedBecause", out var p) && p.ValueKind == JsonValueKind.String)
            {
                paused = p.GetString();
            }
            string? playlist = null;
            int position = 0, count = 0;
            double left = 0;
            if (root.TryGetProperty("playlist", out var pl) && pl.ValueKind == JsonValueKind.Object
                && pl.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
            {
                playlist = n.GetString();
                position = pl.TryGetProperty("position", out var at) && at.TryGetInt32(out var a) ? a : 0;
                count = pl.TryGetProperty("count", out var c) && c.TryGetInt32(out var k) ? k : 0;
                left = pl.TryGetProperty("secondsLeft", out var s) && s.TryGetDouble(out var d) ? d : 0;
            }
            return new Shown(wallpaper, playlist, position, count, left, paused);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private const string Answered = "the running driftwall answered: failed: ";

    /// <summary>The wallpaper's own reason, without the socket's wrapping.</summary>
    private static string Refusal(string why) => why.StartsWith(Answered, StringComparison.Ordinal) ? why[Answered.Length..] : why;

    internal static string Describe(string request, string text, Shown? shows)
    {
        var showing = shows?.Wallpaper is { } name ? "showing " + name : "done";
        var inList = shows?.Playlist is { } list ? $" ({list}, {shows.Position + 1} of {shows.Count}, next in {Duration(shows.SecondsLeft)})" : "";
        return request switch
        {
            PauseRequest => shows?.PausedBecause is { } why && why != WindowSurface.HeldByUser ? $"paused (it was already paused: {why})" : "paused",
            ResumeRequest => shows?.PausedBecause is { } still ? $"resumed, but still paused ({still})" : "resumed, " + showing + inList,
            PlaylistRequest when text.StartsWith("stop ", StringComparison.Ordinal) => $"stopped the playlist {text[5..]}, " + showing,
            PlaylistRequest => $"playing the playlist {text[6..]}: {showing}" + (shows is { Playlist: not null } ? $", {shows.Position + 1} of {shows.Count}, next in {Duration(shows.SecondsLeft)}" : ""),
            _ => showing + inList,
        };
    }

    /// <summary>A time left as people read it: "9 min 58 s", "1 h 5 min", "12 s".</summary>
    public static string Duration(double seconds)
    {
        var s = (long)Math.Max(0, Math.Ceiling(seconds));
        return s >= 3600 ? $"{s / 3600} h {s % 3600 / 60} min"
            : s >= 60 ? $"{s / 60} min {s % 60} s"
            : $"{s} s";
    }
}
