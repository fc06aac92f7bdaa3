using System.Diagnostics;
using System.Globalization;
using Driftwall.App.Cli;
using Driftwall.Engine;

namespace Driftwall.App.Hosting;

/// <summary>
/// <c>driftwall --wallpaper</c> without <c>--monitor</c>: a small process without a window that
/// covers every monitor with one wallpaper process each (the window library opens one window a
/// process). It reads the monitor list once a second (the X server's, or the <c>--monitors</c>
/// list, which <c>driftwall send --to desktop driftwall monitors LIST</c> replaces) and follows it:
/// a new monitor gets a process, a removed one's process is stopped, a moved or resized one's is
/// started again at the new place. A process that crashed is started again after a pause that
/// grows with each crash; one that ended cleanly (closed, or replaced by another wallpaper
/// process) is not. A terminate signal stops every child, then this process.
/// </summary>
public sealed class MonitorSupervisor
{
    /// <summary>The socket name the desktop process listens on.</summary>
    public const string SocketName = "desktop";

    /// <summary>Tells a child whose supervisor it is, so it ends when that one is gone.</summary>
    public const string SupervisorVariable = "DRIFTWALL_SUPERVISOR";

    public static readonly TimeSpan ReadEvery = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(30);

    private readonly List<string> _childArguments;
    private readonly EngineLog _log;
    private readonly Func<IReadOnlyList<DesktopMonitor>?> _readServer;
    private readonly Dictionary<int, Child> _children = new();
    private IReadOnlyList<DesktopMonitor>? _given;
    private IReadOnlyList<DesktopMonitor> _current = [];

    private sealed class Child
    {
        public required DesktopMonitor Monitor { get; set; }
        public Process? Process { get; set; }
        public DateTime StartedAt { get; set; }
        public int Crashes { get; set; }
        public DateTime RetryAt { get; set; }
        public bool Ended { get; set; }
    }

    public MonitorSupervisor(IReadOnlyList<DesktopMonitor>? given, IEnumerable<string> childArguments, EngineLog log, Func<IReadOnlyList<DesktopMonitor>?> readServer)
    {
        _given = given;
        _childArguments = childArguments.ToList();
        _log = log;
        _readServer = readServer;
    }

    /// <summary>
    /// Runs the desktop process until <paramref name="stop"/> is set: takes the desktop lock
    /// (replacing an older desktop process), listens for a new monitor list, and keeps one child
    /// per monitor. Returns the exit code.
    /// </summary>
    public static int Run(RunOptions options, IReadOnlyList<string> childArguments, EngineLog log, ManualResetEventSlim stop)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(stop);
        var session = DisplaySessions.Detect();
        if (DisplaySessions.Describe(session) is { } line)
        {
            log.Write("wallpaper: " + line);
        }
        var desktopLock = ProcessLock.ForDesktop();
        if (!WallpaperProcess.TakeOver(desktopLock, log, () => stop.IsSet))
        {
            return 0;
        }
        X11Monitors? server = null;
        try
        {
            if (options.Monitors is null && session is DisplaySession.X11 or DisplaySession.XWayland)
            {
                server = X11Monitors.Open(out var why);
                if (server is null)
                {
                    log.Write($"wallpaper: no monitor list from the X server ({why}): covering the first monitor only");
                }
            }
            var supervisor = new MonitorSupervisor(options.Monitors, childArguments, log, server is null ? () => null : server.Read);
            using var socket = ListenOrNull(log);
            // The tray icon lives as long as the wallpaper covers the desktop; its clicks run in the loop below.
            using var tray = Tray.TrayIcon.Start(Tray.TrayOwner.Actions(options, log, stop));
            return supervisor.Loop(socket, stop, tray);
        }
        finally
        {
            server?.Dispose();
            desktopLock.Release();
        }
    }

    private static MessageSocket? ListenOrNull(EngineLog log)
    {
        try
        {
            return MessageSocket.Listen(MessageSocket.PathFor(SocketName));
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or UnauthorizedAccessException)
        {
            log.Write($"messages: the desktop process is not listening for driftwall send: {e.Message}");
            return null;
        }
    }

    private int Loop(MessageSocket? socket, ManualResetEventSlim stop, Tray.TrayIcon? tray = null)
    {
        var sink = new World(1, 1);
        var nextRead = DateTime.MinValue;
        try
        {
            while (!stop.IsSet)
            {
                if (socket is not null)
                {
                    socket.AnswerControl(Answer);
                    // Host messages for a scene have no scene here: they are taken and dropped.
                    if (socket.Pump(sink) > 0)
                    {
                        sink = new World(1, 1);
                    }
                }
                var now = DateTime.UtcNow;
                if (now >= nextRead)
                {
                    nextRead = now + ReadEvery;
                    Follow(Read());
                }
                Reap(now);
                tray?.Pump(_log.Write);
                stop.Wait(TimeSpan.FromMilliseconds(100));
            }
        }
        finally
        {
            StopAll();
        }
        return 0;
    }

    private string? Answer(string method, string text)
    {
        if (method != "monitors")
        {
            return $"unknown request '{method}' for the desktop process (monitors WxH+X+Y[,WxH+X+Y…])";
        }
        try
        {
            _given = MonitorLayout.Parse(text);
        }
        catch (UsageException e)
        {
            return e.Message;
        }
        _log.Write($"wallpaper: the monitor list is now {MonitorLayout.Format(_given)}");
        Follow(_given);
        return null;
    }

    /// <summary>The list to follow now: the given one, else the server's; the last one when a look fails.</summary>
    private IReadOnlyList<DesktopMonitor> Read()
    {
        if (_given is not null)
        {
            return _given;
        }
        var read = _readServer();
        if (read is not null)
        {
            return read;
        }
        // Without a list the one child covers the window library's first monitor.
        return _current.Count > 0 ? _current : [new DesktopMonitor(0, "monitor-0", 0, 0, 0, 0)];
    }

    /// <summary>Brings the children in line with <paramref name="monitors"/>.</summary>
    public void Follow(IReadOnlyList<DesktopMonitor> monitors)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        foreach (var change in Changes(_current, monitors))
        {
            if (_children.Remove(change.Index, out var old))
            {
                StopChild(old, change.Kind == ChangeKind.Removed ? "its monitor is gone" : $"its monitor is now {change.Monitor!.Rectangle}");
            }
            if (change.Monitor is { } m)
            {
                var child = new Child { Monitor = m };
                _children[m.Index] = child;
                StartChild(child);
            }
        }
        _current = monitors;
    }

    public enum ChangeKind
    {
        Added,
        Removed,
        Moved,
    }

    /// <summary>One monitor's change between two lists; <see cref="Monitor"/> is the new monitor (null when removed).</summary>
    public readonly record struct Change(ChangeKind Kind, int Index, DesktopMonitor? Monitor);

    /// <summary>What changed from <paramref name="before"/> to <paramref name="after"/>, monitor by monitor (by place in the list).</summary>
    public static List<Change> Changes(IReadOnlyList<DesktopMonitor> before, IReadOnlyList<DesktopMonitor> after)
    {
        ArgumentNullException.ThrowIfNull(before);
        ArgumentNullException.ThrowIfNull(after);
        var changes = new List<Change>();
        for (var i = 0; i < Math.Max(before.Count, after.Count); i++)
        {
            if (i >= after.Count)
            {
                changes.Add(new Change(ChangeKind.Removed, i, null));
            }
            else if (i >= before.Count)
            {
                changes.Add(new Change(ChangeKind.Added, i, after[i]));
            }
            else if (!before[i].SamePlace(after[i]) || before[i].Name != after[i].Name)
            {
                changes.Add(new Change(ChangeKind.Moved, i, after[i]));
            }
        }
        return changes;
    }

    private void StartChild(Child child)
    {
        var args = new List<string>(_childArguments) { "--monitor", child.Monitor.Index.ToString(CultureInfo.InvariantCulture) };
        if (_given is not null)
        {
            args.AddRange(["--monitors", MonitorLayout.Format(_given)]);
        }
        var info = WallpaperProcess.SelfStartInfo(args);
        info.UseShellExecute = false;
        info.Environment[SupervisorVariable] = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            child.Process = Process.Start(info);
            child.StartedAt = DateTime.UtcNow;
            child.Ended = false;
            _log.Write($"wallpaper: monitor {child.Monitor.Index} ({child.Monitor.Name}, {child.Monitor.Rectangle}): process {child.Process?.Id}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Write($"wallpaper: could not start the process for monitor {child.Monitor.Index}: {e.Message}");
            child.Crashes++;
            child.RetryAt = DateTime.UtcNow + Pause(child.Crashes);
        }
    }

    private void StopChild(Child child, string why)
    {
        if (child.Process is { } p)
        {
            _log.Write($"wallpaper: stopping monitor {child.Monitor.Index}'s process {p.Id}: {why}");
            ProcessStopper.StopChild(p, WallpaperProcess.StopGrace);
            p.Dispose();
            child.Process = null;
        }
    }

    /// <summary>Notices children that ended: a crash is started again after its pause, a clean end is left.</summary>
    private void Reap(DateTime now)
    {
        foreach (var child in _children.Values)
        {
            if (child.Process is { HasExited: true } p)
            {
                var code = p.ExitCode;
                p.Dispose();
                child.Process = null;
                if (code is 0 or 2)
                {
                    child.Ended = true;
                    _log.Write(code == 0
                        ? $"wallpaper: monitor {child.Monitor.Index}'s process ended (closed, or replaced by another wallpaper process)"
                        : $"wallpaper: monitor {child.Monitor.Index}'s process refused its arguments; not starting it again");
                    continue;
                }
                if (now - child.StartedAt > LongestPause)
                {
                    child.Crashes = 0;
                }
                child.Crashes++;
                var pause = Pause(child.Crashes);
                child.RetryAt = now + pause;
                _log.Write($"wallpaper: monitor {child.Monitor.Index}'s process ended with code {code}; starting it again in {pause.TotalSeconds:0} s");
            }
            else if (child.Process is null && !child.Ended && now >= child.RetryAt)
            {
                StartChild(child);
            }
        }
    }

    /// <summary>The pause before the <paramref name="crashes"/>th restart: 1 s, doubling, at most <see cref="LongestPause"/>.</summary>
    public static TimeSpan Pause(int crashes) =>
        TimeSpan.FromSeconds(Math.Min(LongestPause.TotalSeconds, Math.Pow(2, Math.Max(0, crashes - 1))));

    private void StopAll()
    {
        // Asked all at once, so their windows close together rather than one after another.
        foreach (var child in _children.Values)
        {
            if (child.Process is { HasExited: false } p)
            {
                ProcessStopper.Ask(p.Id);
            }
        }
        foreach (var child in _children.Values)
        {
            StopChild(child, "the desktop process is stopping");
        }
        _children.Clear();
    }
}
