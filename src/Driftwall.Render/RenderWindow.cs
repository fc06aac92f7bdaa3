using System.Diagnostics;
using System.Numerics;
using Driftwall.Engine;
using Raylib_cs;
using EngineKey = Driftwall.Engine.Key;

namespace Driftwall.Render;

/// <summary>How the window opens.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Driftwall";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 1200;
    public bool Resizable { get; init; } = true;
    public bool VSync { get; init; } = true;
    public bool Borderless { get; init; }
    public bool Hidden { get; init; }

    /// <summary>
    /// Frame-rate cap (the <c>--fps N</c> flag). 0 follows the display: with <see cref="VSync"/>
    /// the cap is the monitor's refresh rate (a display without vsync, such as a virtual X server,
    /// would otherwise draw as fast as it can), without it there is none.
    /// </summary>
    public int FpsCap { get; init; }

    /// <summary>The picture quality asked for; <see cref="QualityLevel.Auto"/> chooses from the renderer and the frame rate.</summary>
    public QualityLevel Quality { get; init; } = QualityLevel.High;

    /// <summary>
    /// The <c>--screen WxH</c> request: the engine sees exactly this size whatever the window is;
    /// a window that can't be that big shows the frame scaled down to fit. Null: the engine's
    /// screen follows the window's framebuffer.
    /// </summary>
    public (int Width, int Height)? FixedScreen { get; init; }

    /// <summary>The assets folder (shaders, fonts, the icon).</summary>
    public string AssetsFolder { get; init; } = "assets";
}

/// <summary>
/// The native window: opens it, keeps the engine's screen size in step with it, turns mouse and
/// keyboard into the engine's input (the left button is one touch, origin bottom left in engine
/// pixels) and presents each frame.
/// </summary>
/// <example>
/// <code>
/// using var window = RenderWindow.Open(new WindowOptions { FixedScreen = (1080, 2400) });
/// window.Attach(world);
/// while (!window.ShouldClose &amp;&amp; !world.QuitRequested)
/// {
///     window.BeginFrame(world);
///     world.Step(window.FrameSeconds);
///     // screenshots go here, before the frame is presented
///     window.Present();
/// }
/// </code>
/// </example>
public sealed class RenderWindow : IInputSource, IDisposable
{
    private static readonly (EngineKey Engine, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private readonly (int Width, int Height)? _fixedScreen;
    private bool _touching;
    private Vector2 _lastTouch;
    private bool _closed;
    private Vector2 _rightDrag;
    private readonly QualityLevel _quality;
    private readonly long _period;
    private long _frameEnd;
    private long _deadline;
    private float _frameSeconds;
    private float _workSeconds;
    private float _pacingWait;
    private bool _lastWasDrawn;

    private RenderWindow(WindowOptions options, RaylibBackend backend, int cap)
    {
        _fixedScreen = options.FixedScreen;
        _quality = options.Quality;
        Backend = backend;
        FpsCap = cap;
        _period = cap > 0 ? Stopwatch.Frequency / cap : 0;
        _frameEnd = Stopwatch.GetTimestamp();
        _deadline = _frameEnd;
    }

    public RaylibBackend Backend { get; }

    public bool ShouldClose => Raylib.WindowShouldClose();

    /// <summary>Real duration of the last frame in seconds, for <c>World.Step</c>.</summary>
    public float FrameSeconds => _frameSeconds;

    /// <summary>The last frame's duration less its wait for the cap: what the device needed for it.</summary>
    public float WorkSeconds => _workSeconds;

    /// <summary>The frame-rate cap in force (frames a second); 0 for none.</summary>
    public int FpsCap { get; }

    /// <summary>Whether the window is minimised (iconified).</summary>
    public static bool Minimised => Raylib.IsWindowMinimized();

    /// <summary>The pixel size of the monitor the window is on (needs an open window).</summary>
    public static (int Width, int Height) MonitorSize
    {
        get
        {
            var m = Raylib.GetCurrentMonitor();
            return (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
    }

    /// <summary>How many monitors the desktop has.</summary>
    public static int MonitorCount => Raylib.GetMonitorCount();

    /// <summary>Shows a window opened with <see cref="WindowOptions.Hidden"/>.</summary>
    public static void Show() => Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

    /// <summary>Places the window over the whole of monitor <paramref name="monitor"/> (0 is the first); false when its size can't be read or was not taken in time.</summary>
    public static bool CoverMonitor(int monitor)
    {
        var position = Raylib.GetMonitorPosition(monitor);
        var w = Raylib.GetMonitorWidth(monitor);
        var h = Raylib.GetMonitorHeight(monitor);
        return w > 0 && h > 0 && Place((int)position.X, (int)position.Y, w, h);
    }

    /// <summary>The position and size of monitor <paramref name="monitor"/> in screen coordinates; null when the window library can't tell.</summary>
    public static (int X, int Y, int Width, int Height)? MonitorArea(int monitor)
    {
        var position = Raylib.GetMonitorPosition(monitor);
        var w = Raylib.GetMonitorWidth(monitor);
        var h = Raylib.GetMonitorHeight(monitor);
        return w > 0 && h > 0 ? ((int)position.X, (int)position.Y, w, h) : null;
    }

    /// <summary>
    /// Moves and sizes the window, then waits (up to a second) until the window system reports
    /// the new size, so that the next frame, and a scene loaded before it, already see it:
    /// resizing is asynchronous, and until its event arrives the window reports the old size.
    /// </summary>
    public static bool Place(int x, int y, int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        Raylib.SetWindowPosition(x, y);
        var deadline = Environment.TickCount64 + 1000;
        while (true)
        {
            Raylib.PollInputEvents();
            if (Raylib.GetScreenWidth() == width && Raylib.GetScreenHeight() == height)
            {
                return true;
            }
            if (Environment.TickCount64 >= deadline)
            {
                return false;
            }
            Thread.Sleep(5);
        }
    }

    /// <summary>The right-button drag since the last call, in window pixels with y up.</summary>
    public Vector2 TakeRightDrag()
    {
        var d = _rightDrag;
        _rightDrag = Vector2.Zero;
        return d;
    }

    /// <summary>The window's framebuffer size in pixels.</summary>
    public (int Width, int Height) FramebufferSize => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    public static RenderWindow Open(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ConfigFlags flags = 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Borderless) flags |= ConfigFlags.UndecoratedWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        var (w, h) = options.FixedScreen ?? (options.Width, options.Height);
        Raylib.InitWindow(w, h, options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (is there a display?)");
        }
        if (options.FixedScreen is { } screen)
        {
            if (ScreenSizeCheck.Problem(screen.Width, screen.Height) is string tooLarge)
            {
                Raylib.CloseWindow();
                throw new ScreenTooLargeException(tooLarge);
            }
            FitToMonitor(screen.Width, screen.Height);
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        // The window paces itself (Present) so that it knows how much of a frame was waiting.
        Raylib.SetTargetFPS(0);
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        var cap = options.FpsCap > 0 ? options.FpsCap : options.VSync ? (refresh > 0 ? refresh : 60) : 0;
        SetIcon(options.AssetsFolder);
        var backend = new RaylibBackend(options.AssetsFolder);
        var window = new RenderWindow(options, backend, cap);
        backend.SetWindowSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        return window;
    }

    /// <summary>Shrinks the window (keeping the aspect) so it fits the monitor with a margin; never grows it.</summary>
    private static void FitToMonitor(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0)
        {
            return;
        }
        var scale = float.Min(1f, float.Min(mw * 0.95f / width, mh * 0.9f / height));
        if (scale < 1f)
        {
            Raylib.SetWindowSize(Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
        }
    }

    private static void SetIcon(string assets)
    {
        var path = Path.Combine(assets, "resources", "icon.png");
        Image icon;
        if (File.Exists(path))
        {
            icon = Raylib.LoadImage(path);
        }
        else
        {
            icon = Raylib.GenImageGradientLinear(64, 64, 0, new Color(40, 200, 255, 255), new Color(90, 40, 160, 255));
        }
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>Makes the window the world's drawing backend and input source.</summary>
    public void Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Graphics = Backend;
        world.InputSource = this;
        world.Quality.Choose(_quality, Backend.SoftwareRenderer);
        SyncScreen(world.Screen);
        Backend.BindScreen(world.Screen);
    }

    /// <summary>
    /// Before <c>World.Step</c>: brings the engine's screen size in line with the window, tells the
    /// clock how much of the last frame was the cap's wait, and lets an automatic quality see the
    /// frame's work against the cap's budget.
    /// </summary>
    public void BeginFrame(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        SyncScreen(world.Screen);
        world.Clock.PacingWait = _lastWasDrawn ? _pacingWait : 0f;
        if (_lastWasDrawn && _period > 0 && world.Quality.Observe(_workSeconds, 1f / FpsCap))
        {
            world.Log.Write($"quality: frames need {_workSeconds * 1000f:0.0} ms against {1000f / FpsCap:0.0} ms; stepping down to {world.Quality.Level.ToString().ToLowerInvariant()}");
        }
    }

    private void SyncScreen(ScreenInfo screen)
    {
        var (fw, fh) = FramebufferSize;
        Backend.SetWindowSize(fw, fh);
        if (_fixedScreen is { } fixedSize)
        {
            screen.Width = fixedSize.Width;
            screen.Height = fixedSize.Height;
        }
        else if (fw > 0 && fh > 0)
        {
            screen.Width = fw;
            screen.Height = fh;
        }
        screen.RefreshRate = Math.Max(1, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
    }

    /// <summary>Shows the finished frame (and waits for vsync or the frame cap).</summary>
    public void Present()
    {
        _lastWasDrawn = Backend.FramePending;
        if (Backend.FramePending)
        {
            Raylib.EndDrawing();
            Backend.FramePresented();
        }
        else
        {
            // No frame was rendered: still let the window process its events.
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
        }
        Pace();
    }

    /// <summary>
    /// Sleeps out the rest of the cap's period. Deadlines follow one another by exactly one period,
    /// so the millisecond grain of a sleep evens out instead of slowing the rate; a frame that ran
    /// late starts a new schedule rather than rushing to catch up.
    /// </summary>
    private void Pace()
    {
        var worked = Stopwatch.GetTimestamp();
        var end = worked;
        if (_period > 0)
        {
            _deadline += _period;
            if (_deadline < worked)
            {
                _deadline = worked;
            }
            var ms = (int)((_deadline - worked) * 1000 / Stopwatch.Frequency);
            if (ms > 0)
            {
                Thread.Sleep(ms);
            }
            end = Stopwatch.GetTimestamp();
        }
        var f = (double)Stopwatch.Frequency;
        _workSeconds = (float)((worked - _frameEnd) / f);
        _pacingWait = (float)((end - worked) / f);
        _frameSeconds = (float)((end - _frameEnd) / f);
        _frameEnd = end;
    }

    /// <summary>Maps a window position (top-left origin, window pixels) to engine pixels (bottom-left origin).</summary>
    public Vector2 WindowToEngine(Vector2 window, ScreenInfo screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var (fw, fh) = FramebufferSize;
        var sw = Math.Max(1, Raylib.GetScreenWidth());
        var dpi = (float)fw / sw;
        var px = window * dpi;
        if (fw == screen.Width && fh == screen.Height)
        {
            return new Vector2(px.X, screen.Height - px.Y);
        }
        var scale = float.Min((float)fw / screen.Width, (float)fh / screen.Height);
        var ox = (fw - screen.Width * scale) * 0.5f;
        var oy = (fh - screen.Height * scale) * 0.5f;
        var x = (px.X - ox) / scale;
        var y = (px.Y - oy) / scale;
        return new Vector2(x, screen.Height - y);
    }

    public void Poll(InputState state, ScreenInfo screen)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.BeginFrame();
        var position = WindowToEngine(Raylib.GetMousePosition(), screen);
        state.PointerPosition = position;
        state.Wheel = Raylib.GetMouseWheelMove();
        state.HasFocus = Raylib.IsWindowFocused();
        if (Raylib.IsMouseButtonDown(MouseButton.Right))
        {
            var d = Raylib.GetMouseDelta();
            _rightDrag += new Vector2(d.X, -d.Y);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _touching = true;
            _lastTouch = position;
            state.AddTouch(new TouchPoint(0, position, Vector2.Zero, PointerPhase.Began));
        }
        else if (_touching && Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            _touching = false;
            state.AddTouch(new TouchPoint(0, position, position - _lastTouch, PointerPhase.Ended));
        }
        else if (_touching)
        {
            var delta = position - _lastTouch;
            _lastTouch = position;
            state.AddTouch(new TouchPoint(0, position, delta, delta == Vector2.Zero ? PointerPhase.Stationary : PointerPhase.Moved));
        }
        foreach (var (engineKey, raylibKey) in KeyMap)
        {
            if (Raylib.IsKeyPressed(raylibKey))
            {
                state.Press(engineKey);
            }
            else if (Raylib.IsKeyReleased(raylibKey) || (state.IsHeld(engineKey) && !Raylib.IsKeyDown(raylibKey)))
            {
                state.Release(engineKey);
            }
        }
    }

    private static (EngineKey, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(EngineKey, KeyboardKey)>
        {
            (EngineKey.Escape, KeyboardKey.Escape),
            (EngineKey.Backspace, KeyboardKey.Backspace),
            (EngineKey.Tab, KeyboardKey.Tab),
            (EngineKey.Enter, KeyboardKey.Enter),
            (EngineKey.Space, KeyboardKey.Space),
            (EngineKey.Left, KeyboardKey.Left),
            (EngineKey.Right, KeyboardKey.Right),
            (EngineKey.Up, KeyboardKey.Up),
            (EngineKey.Down, KeyboardKey.Down),
            (EngineKey.F1, KeyboardKey.F1),
            (EngineKey.F2, KeyboardKey.F2),
            (EngineKey.F3, KeyboardKey.F3),
            (EngineKey.F12, KeyboardKey.F12),
        };
        for (var i = 0; i < 26; i++)
        {
            map.Add((EngineKey.A + i, KeyboardKey.A + i));
        }
        return map.ToArray();
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }
        _closed = true;
        Backend.Dispose();
        Raylib.CloseWindow();
    }
}
