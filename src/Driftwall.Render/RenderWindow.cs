using System.Diagnostics;
using System.Numerics;
using Driftwall.Engine;
using Raylib_cs;
using EngineKey = Driftwall.Engine.Key;

namespace Driftwall.Render;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Driftwall";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 1200;
    public bool Resizable { get; init; } = true;
    public bool VSync { get; init; } = true;
    public bool Borderless { get; init; }
    public bool Hidden { get; init; }

    /// <summary>
    /// Keep the frame loop running while the window is minimised. Without it the window library
    /// waits for the next window event, so a paused wallpaper could neither answer its socket nor
    /// notice that it was asked to quit.
    /// </summary>
    public bool AlwaysRun { get; init; }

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

    /// <summary>Where the window's top left goes on the desktop (screen coordinates); null lets it be centred on its monitor.</summary>
    public (int X, int Y)? Position { get; init; }

    /// <summary>Whether the first window is shrunk to fit its monitor, with room for the desktop's panels.</summary>
    public bool FitToMonitor { get; init; }

    /// <summary>Pixels per logical pixel for the UI; null reads the monitor's scale.</summary>
    public float? UiScale { get; init; }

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
    private readonly MouseTouch _mouse = new();
    private readonly X11ButtonEdges? _edges = X11ButtonEdges.TryOpen();
    private int _framesSinceEdge = 1000;
    private readonly System.Text.StringBuilder _typed = new();
    private bool _closed;
    private Vector2 _rightDrag;
    private readonly QualityLevel _quality;
    private long _period;
    private long _frameEnd;
    private long _deadline;
    private float _frameSeconds;
    private float _workSeconds;
    private float _pacingWait;
    private bool _lastWasDrawn;
    private bool _idled;

    private readonly float? _uiScale;

    private RenderWindow(WindowOptions options, RaylibBackend backend, int cap)
    {
        _fixedScreen = options.FixedScreen;
        _uiScale = options.UiScale;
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
    public int FpsCap { get; private set; }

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
        X11Display.EnsureAnswers();
        ConfigFlags flags = 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Borderless) flags |= ConfigFlags.UndecoratedWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        if (options.AlwaysRun) flags |= ConfigFlags.AlwaysRunWindow;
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
            if (ScreenSizeCheck.Problem(screen.Width, screen.Height, options.Quality, WithinAMonitor(screen.Width, screen.Height)) is string tooLarge)
            {
                Raylib.CloseWindow();
                throw new ScreenTooLargeException(tooLarge);
            }
            FitToMonitor(screen.Width, screen.Height);
        }
        else if (options.FitToMonitor || options.Position is not null)
        {
            PlaceOnDesktop(w, h, options.Position);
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

    private static bool WithinAMonitor(int width, int height)
    {
        for (var m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            if (width <= Raylib.GetMonitorWidth(m) && height <= Raylib.GetMonitorHeight(m))
            {
                return true;
            }
        }
        return false;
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

    /// <summary>
    /// Puts an ordinary window where it was left when that spot is still on a monitor, else
    /// centred on the current one; either way no larger than the monitor less room for panels
    /// (the window library does not report the work area itself), so its bottom bar stays on
    /// screen even without a window manager.
    /// </summary>
    private static void PlaceOnDesktop(int width, int height, (int X, int Y)? position)
    {
        var monitor = Raylib.GetCurrentMonitor();
        if (position is { } p)
        {
            for (var m = 0; m < Raylib.GetMonitorCount(); m++)
            {
                var at = Raylib.GetMonitorPosition(m);
                if (p.X >= at.X && p.Y >= at.Y && p.X < at.X + Raylib.GetMonitorWidth(m) && p.Y < at.Y + Raylib.GetMonitorHeight(m))
                {
                    monitor = m;
                    break;
                }
            }
        }
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0)
        {
            return;
        }
        var (w, h) = FitSize(width, height, mw, mh);
        var origin = Raylib.GetMonitorPosition(monitor);
        var x = (int)origin.X + (mw - w) / 2;
        var y = (int)origin.Y + (mh - h) / 2;
        if (position is { } q && q.X >= origin.X && q.Y >= origin.Y && q.X + w <= origin.X + mw && q.Y + h <= origin.Y + mh)
        {
            (x, y) = q;
        }
        Place(x, y, w, h);
    }

    /// <summary>A window size that fits a monitor of <paramref name="monitorWidth"/> × <paramref name="monitorHeight"/> with room for panels: never larger than asked, never below a tenth of the monitor.</summary>
    public static (int Width, int Height) FitSize(int width, int height, int monitorWidth, int monitorHeight)
    {
        var maxW = (int)(monitorWidth * 0.95f);
        var maxH = (int)(monitorHeight * 0.9f);
        return (Math.Clamp(width, Math.Max(1, monitorWidth / 10), Math.Max(1, maxW)), Math.Clamp(height, Math.Max(1, monitorHeight / 10), Math.Max(1, maxH)));
    }

    /// <summary>The window's position and size on the desktop now (screen coordinates, logical pixels).</summary>
    public static (int X, int Y, int Width, int Height) Placement
    {
        get
        {
            var p = Raylib.GetWindowPosition();
            return ((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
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
        if (_idled)
        {
            // The time spent idle is no frame's work or wait: the frame clock starts afresh here.
            _idled = false;
            _lastWasDrawn = false;
            _frameEnd = _deadline = Stopwatch.GetTimestamp();
        }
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
        var dpi = Raylib.GetWindowScaleDPI();
        screen.UiScale = _uiScale ?? (dpi.X >= 1f && float.IsFinite(dpi.X) ? dpi.X : 1f);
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

    /// <summary>Lets the window see its events (and a close request) without drawing, presenting or pacing anything.</summary>
    public void Idle()
    {
        Raylib.PollInputEvents();
        _idled = true;
    }

    /// <summary>Changes the frame-rate cap (frames a second; 0 for none) from the next frame on.</summary>
    public void SetFrameCap(int fps)
    {
        FpsCap = Math.Max(0, fps);
        _period = FpsCap > 0 ? Stopwatch.Frequency / FpsCap : 0;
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
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        var (rawPressed, rawReleased) = _edges?.Take() ?? (false, false);
        // A whole click between two frames shows only in the server's raw events. It counts when
        // the window library saw no edge of its own lately (the same click, read a frame apart)
        // and the pointer is over the window.
        var recent = _framesSinceEdge <= 1;
        _framesSinceEdge = pressed || released ? 0 : Math.Min(_framesSinceEdge + 1, 1000);
        if (rawPressed && rawReleased && !pressed && !released && !down && !recent && !_mouse.Touching && OverWindow())
        {
            pressed = true;
            released = true;
        }
        _mouse.Step(state, position, pressed, released, down);
        if (state.CapturesText)
        {
            // A focused text field takes letters and Backspace as text, not as keys.
            _typed.Clear();
            for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            {
                _typed.Append(char.ConvertFromUtf32(c));
            }
            state.TypedText = _typed.Length == 0 ? "" : _typed.ToString();
            state.TypedBackspaces = Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace) ? 1 : 0;
        }
        else
        {
            while (Raylib.GetCharPressed() > 0)
            {
            }
        }
        foreach (var (engineKey, raylibKey) in KeyMap)
        {
            if (state.CapturesText && (raylibKey == KeyboardKey.Backspace || raylibKey is >= KeyboardKey.A and <= KeyboardKey.Z))
            {
                if (state.IsHeld(engineKey))
                {
                    state.Release(engineKey);
                }
                continue;
            }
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

    private static bool OverWindow()
    {
        var p = Raylib.GetMousePosition();
        return p.X >= 0 && p.Y >= 0 && p.X < Raylib.GetScreenWidth() && p.Y < Raylib.GetScreenHeight();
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

    /// <summary>The files dropped on the window since the last call; none, without allocating, when nothing was dropped.</summary>
    public static unsafe IReadOnlyList<string> TakeDroppedFiles()
    {
        if (!Raylib.IsFileDropped())
        {
            return [];
        }
        var list = Raylib.LoadDroppedFiles();
        try
        {
            var paths = new List<string>((int)list.Count);
            for (var i = 0; i < list.Count; i++)
            {
                paths.Add(new string((sbyte*)list.Paths[i]));
            }
            return paths;
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }
        _closed = true;
        _edges?.Dispose();
        Backend.Dispose();
        Raylib.CloseWindow();
    }
}
