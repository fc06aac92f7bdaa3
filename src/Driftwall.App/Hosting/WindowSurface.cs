using System.Diagnostics;
using Driftwall.Engine;
using Driftwall.Render;

namespace Driftwall.App.Hosting;

/// <summary>Runs frames in a native window: real frame durations (or the fixed one), real drawing.</summary>
public sealed class WindowSurface : IRunSurface
{
    /// <summary>How long a paused wallpaper waits between looks at its window.</summary>
    public static readonly TimeSpan PausedPoll = TimeSpan.FromMilliseconds(100);

    private readonly RenderWindow _window;
    private readonly float? _fixedSeconds;
    private readonly HiddenPause _pause = new();
    private readonly PauseReasons? _reasons;
    private readonly IDisposable? _sensors;
    private readonly int _frameCap;
    private readonly long _opened = Stopwatch.GetTimestamp();
    private bool _capApplied;
    private World? _lastWorld;

    private WindowSurface(RenderWindow window, float? fixedSeconds, int frameCap, PauseReasons? reasons, IDisposable? sensors)
    {
        _window = window;
        _fixedSeconds = fixedSeconds;
        _frameCap = frameCap;
        _reasons = reasons;
        _sensors = sensors;
    }

    public bool Windowed => true;

    public bool CloseRequested => _window.ShouldClose;

    public RenderWindow Window => _window;

    /// <summary>
    /// The wallpaper's saving: while its window is minimised, the session is locked (screen saver
    /// on), a full-screen window covers it or it runs on battery with <c>--on-battery pause</c>,
    /// frames are neither stepped nor drawn. The scene keeps its state; the first frame after it
    /// shows again steps by one normal frame, not by the time it was hidden, so motion picks up
    /// where it stopped.
    /// </summary>
    public bool PauseWhenHidden => _reasons is not null;

    /// <summary>Why frames are being skipped ("covered", "minimised", "locked" or "battery"), or null while drawing.</summary>
    public string? PausedBecause { get; private set; }

    /// <summary>True while frames are being skipped.</summary>
    public bool Paused => PausedBecause is not null;

    /// <summary>The reason given while the user holds the wallpaper (<c>driftwall pause</c>).</summary>
    public const string HeldByUser = "user";

    /// <summary>Set by <c>driftwall pause</c> and cleared by <c>resume</c>: the wallpaper stands still as when hidden, until resumed.</summary>
    public bool Held { get; set; }

    /// <summary>How many frames this window has stepped and drawn.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>
    /// Opens the window and makes it the world's backend and input source. With a pause policy
    /// (or <paramref name="pauseWhenHidden"/>, the default policy) the window pauses itself as
    /// <see cref="PauseReasons"/> decides, and keeps its loop running while minimised so that it
    /// still answers messages and quits when asked.
    /// </summary>
    public static WindowSurface Open(World world, WindowOptions options, float? fixedSeconds, bool pauseWhenHidden = false, PausePolicy? pause = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        pause ??= pauseWhenHidden ? new PausePolicy() : null;
        // Both kinds keep their loop running while minimised: the wallpaper to answer and quit
        // while paused, the settings window to go on in slowed time (at a low frame rate).
        var window = RenderWindow.Open(options with { AlwaysRun = true });
        window.Attach(world);
        DesktopPauseSensors? sensors = pause is null ? null : new DesktopPauseSensors(pause, world.Log);
        var reasons = sensors is null ? null : new PauseReasons(pause!, sensors, world.Log);
        return new WindowSurface(window, fixedSeconds, window.FpsCap, reasons, sensors);
    }

    public void RunFrame(World world) => RunFrame(world, null);

    /// <summary>Runs before each frame's step with the files dropped on the window since the last (usually none).</summary>
    public Action<World, IReadOnlyList<string>>? BeforeStep { get; set; }

    /// <summary>One frame; with <paramref name="capturePath"/>, the drawn frame is saved there before it is shown. Returns whether it was saved.</summary>
    public bool RunFrame(World world, string? capturePath)
    {
        ArgumentNullException.ThrowIfNull(world);
        _lastWorld = world;
        if (capturePath is null && _reasons is not null)
        {
            PausedBecause = _reasons.Update(Stopwatch.GetElapsedTime(_opened)) ?? (Held ? HeldByUser : null);
            ApplyBatteryCap(_reasons.BatteryCapped);
        }
        else if (_reasons is null)
        {
            ApplyMinimisedCap(RenderWindow.Minimised);
        }
        var hidden = capturePath is null && PausedBecause is not null;
        var measured = _fixedSeconds ?? Math.Clamp(_window.FrameSeconds, 0f, 0.25f);
        var normal = _fixedSeconds ?? 1f / Math.Max(1, world.Screen.RefreshRate);
        if (_pause.Next(hidden, measured, normal) is not float seconds)
        {
            _window.Idle();
            Thread.Sleep(PausedPoll);
            return false;
        }
        if (BeforeStep is { } before)
        {
            before(world, RenderWindow.TakeDroppedFiles());
        }
        _window.BeginFrame(world);
        world.Step(seconds);
        var saved = capturePath is not null && _window.Backend.SaveScreenshot(capturePath);
        _window.Present();
        FramesDrawn++;
        if (FramesDrawn == SettledFrame)
        {
            // Start-up's garbage (scene files read, the shown wallpaper built) is gone by now: one
            // full collection hands its memory back, so the process runs on in what it really uses.
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        return saved;
    }

    /// <summary>The frame after which start-up is over and its memory is handed back.</summary>
    private const int SettledFrame = 3;

    /// <summary>Frames a second of a minimised settings window: enough for its slowed time to go on, little enough to cost nothing.</summary>
    public const int MinimisedFps = 10;

    private void ApplyMinimisedCap(bool minimised)
    {
        if (minimised != _capApplied)
        {
            _capApplied = minimised;
            _window.SetFrameCap(minimised ? MinimisedFps : _frameCap);
        }
    }

    private void ApplyBatteryCap(bool capped)
    {
        if (capped != _capApplied)
        {
            _capApplied = capped;
            _window.SetFrameCap(capped ? PausePolicy.BatteryFps : _frameCap);
        }
    }

    public bool Screenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        // A window whose screen follows its framebuffer can only be read while a frame is
        // being drawn: then one more frame is run and saved.
        return _window.Backend.SaveScreenshot(full) || (_lastWorld is { } world && RunFrame(world, full));
    }

    public void Dispose()
    {
        _sensors?.Dispose();
        _window.Dispose();
    }

    /// <summary>The pause's view of this desktop: the window's own state, the X server and the power supplies.</summary>
    private sealed class DesktopPauseSensors : IPauseSensors, IDisposable
    {
        private readonly int _pid = Environment.ProcessId;
        private readonly X11Coverage? _coverage;
        private readonly PowerSupply? _power;

        public DesktopPauseSensors(PausePolicy policy, EngineLog log)
        {
            if (policy.When != PauseWhen.Never)
            {
                _coverage = X11Coverage.Open(out var why);
                if (_coverage is null)
                {
                    log.Write($"wallpaper: full-screen windows can't be seen here ({why}); it draws under them");
                }
            }
            if (policy.OnBattery != Hosting.OnBattery.Ignore)
            {
                _power = new PowerSupply(PowerSupply.Folder);
            }
        }

        public bool Minimised => RenderWindow.Minimised;

        public bool Locked() => X11SessionLock.Covered();

        public bool Covered(PauseWhen when) => _coverage?.Covered(when, _pid) ?? false;

        public bool OnBattery() => _power?.OnBattery() ?? false;

        public void Dispose()
        {
            _coverage?.Dispose();
            _power?.Dispose();
        }
    }
}

/// <summary>
/// Hands the messages that arrived on the local socket to the world before each frame, on the
/// main thread, and answers the requests to the program itself (<c>state</c>, <c>screenshot</c>)
/// after it. A wallpaper paused while hidden still comes here every poll, so it still answers:
/// with its state as it stands and a picture of the frame it stopped on.
/// </summary>
public sealed class MessagePumpSurface(IRunSurface inner, MessageSocket socket) : IRunSurface
{
    // Reused every frame: the loop allocates nothing while nobody asks.
    private readonly List<MessageSocket.ControlRequest> _requests = new();
    private World? _world;
    private int _calls;

    public bool Windowed => inner.Windowed;

    public bool CloseRequested => inner.CloseRequested;

    public IRunSurface Inner => inner;

    /// <summary>The wallpaper's own requests (next, pause, set, playlist, …), answered after the frame like the others.</summary>
    public Playlists.WallpaperRequests? Requests { get; init; }

    /// <summary>Control requests wait until the run has come here this many times, so a just-started wallpaper has settled (a paused one counts its polls).</summary>
    public const int SettledFrames = 30;

    public void RunFrame(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        if (_calls < SettledFrames)
        {
            _calls++;
        }
        else
        {
            socket.TakeControlRequests(_requests);
        }
        socket.Pump(world);
        inner.RunFrame(world);
        if (_requests.Count == 0)
        {
            return;
        }
        foreach (var r in _requests)
        {
            r.Answer(Handle);
        }
        _requests.Clear();
    }

    private string? Handle(string method, string text) => method switch
    {
        DesktopControls.QualityRequest => DesktopControls.AnswerQuality(_world!, text),
        "screenshot" => Screenshot(text) ? null : "this run shows no frames",
        "state" => WriteState(_world!, text),
        _ when Requests is not null && Requests.Handles(method) => Requests.Handle(method, text),
        _ => $"unknown request '{method}' (screenshot FILE or state FILE)",
    };

    private static string? WriteState(World world, string path)
    {
        Scripting.StateWriter.WriteFile(world, path);
        return null;
    }

    /// <summary>
    /// The last frame: a paused window draws the scene once more as it stands, without stepping
    /// it, so the picture is the frame it stopped on and the paused scene stays where it was.
    /// </summary>
    public bool Screenshot(string path)
    {
        if (inner is WindowSurface { Paused: true } window && _world is { } world)
        {
            var full = Path.GetFullPath(path);
            window.Window.BeginFrame(world);
            world.Graphics.RenderFrame(world);
            var saved = window.Window.Backend.SaveScreenshot(full);
            window.Window.Present();
            return saved;
        }
        return inner.Screenshot(path);
    }

    public void Dispose()
    {
        socket.Dispose();
        inner.Dispose();
    }
}

/// <summary>
/// The wallpaper's pause while it can't be seen: no frame is stepped or drawn, and the first
/// frame after it shows again steps by one normal frame instead of the time it was hidden, so
/// the scene carries on from where it stood rather than jumping.
/// </summary>
public sealed class HiddenPause
{
    private bool _wasHidden;

    /// <summary>The duration to step this frame by, or null to skip it.</summary>
    public float? Next(bool hidden, float measuredSeconds, float normalSeconds)
    {
        if (hidden)
        {
            _wasHidden = true;
            return null;
        }
        if (_wasHidden)
        {
            _wasHidden = false;
            return normalSeconds;
        }
        return measuredSeconds;
    }
}
