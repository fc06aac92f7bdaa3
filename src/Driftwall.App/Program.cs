using System.Reflection;
using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.App.Scripting;
using Driftwall.Engine;
using Driftwall.Playlists;
using Driftwall.Render;
using Driftwall.Wallpaper;

namespace Driftwall.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        StartTimeline.Begin();
        try
        {
            return Execute(args, Console.Out, Console.Error);
        }
        finally
        {
            StartTimeline.Mark("window closed, exit");
            StartTimeline.End();
        }
    }

    /// <summary>Runs the command line <paramref name="args"/>: a command, the overview, the version, or the program itself.</summary>
    internal static int Execute(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // A command is a word; the wallpaper's own line starts with an option, and need not build the command table.
        if (args.Length > 0 && !args[0].StartsWith('-') && Commands.Find(args[0]) is { } command)
        {
            return Commands.Run(command, args, stdout, stderr);
        }
        try
        {
            if (ArgumentParser.AsksForHelp(args))
            {
                stdout.WriteLine(Commands.Overview);
                return 0;
            }
            if (args.Contains("--version"))
            {
                var version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
                stdout.WriteLine($"driftwall {version} (.NET {Environment.Version}, {System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier})");
                return 0;
            }
            return Run(RunOptions.Parse(args), stdout, stderr);
        }
        catch (UsageException e)
        {
            stderr.WriteLine(e.Line);
            return 2;
        }
    }

    private static int Run(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        StartTimeline.Mark("options");
        StoreWarmUp.Start();
        IReadOnlyList<ScriptCommand>? script = null;
        if (options.ScriptPath is not null)
        {
            script = ScriptParser.Parse(ReadScript(options.ScriptPath), options.ScriptPath);
        }
        if (options.ScreenshotPath is not null && options.Headless)
        {
            throw new UsageException("--screenshot needs a window; leave out --headless", "");
        }
        if (!options.Headless && OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            stderr.WriteLine("driftwall: there is no display to open a window on; run under a desktop session, or use --headless");
            return 1;
        }

        var windowedWallpaper = options.Wallpaper && !options.Headless;
        var session = DisplaySessions.Detect();
        if (windowedWallpaper && session == DisplaySession.WaylandOnly)
        {
            // The window library has no Wayland backend: opening a window would only crash.
            stderr.WriteLine("driftwall: " + DisplaySessions.Describe(session));
            return 1;
        }
        if (windowedWallpaper && session == DisplaySession.XWayland)
        {
            // Before anything opens a window: the window library would otherwise pick Wayland.
            DisplaySessions.PreferX11();
        }
        if (!options.Headless && X11Display.Problem() is string noDisplay)
        {
            // Before any window or monitor process: a desktop host would only start them again and again.
            stderr.WriteLine("driftwall: " + (session == DisplaySession.WaylandOnly ? DisplaySessions.Describe(session) : noDisplay));
            return 1;
        }
        if (options.CoversDesktop)
        {
            return RunDesktop(options, stdout, stderr);
        }
        var monitor = windowedWallpaper ? MonitorFor(options, session) : null;

        StartTimeline.Mark("monitor list");
        var world = Composition.CreateWorld(options, stdout);
        StartTimeline.Mark("world and store");
        var monitorChoice = options.Wallpaper ? null : Playlists.SettingsMonitors.Choose(world, options);
        world.Screen.Desktop = options.DesktopLayout;
        world.Screen.UiScale = options.UiScale ?? 1f;
        using var wallpaperLog = options.Wallpaper && !options.Headless ? LogFile.AttachWallpaperLog(world.Log, stderr) : null;
        var frameSeconds = options.FixedDt ?? 1f / 60f;
        var desktopLock = ProcessLock.ForDesktop();
        world.StateSections.Add(new WallpaperProcessState(desktopLock));
        var wallpaper = new WallpaperProcess(desktopLock, () => WallpaperProcess.LaunchSelf(WallpaperArguments(options)), world.Log);
        Action startService = options.Headless
            ? () => world.Log.Write("host: StartService (headless: no wallpaper process started)")
            : () => wallpaper.Start();
        s_terminate = StopOnTerminate(world);
        if (!windowedWallpaper)
        {
            return RunIn(world, options, script, frameSeconds, startService, stderr, null, monitorChoice);
        }
        if (DisplaySessions.Describe(session) is { } sessionLine)
        {
            world.Log.Write("wallpaper: " + sessionLine);
        }
        var index = options.Monitor ?? 0;
        var monitorLock = ProcessLock.ForMonitor(index);
        using var watch = SupervisorWatch.Start(world);
        if (!WallpaperProcess.TakeOver(monitorLock, world.Log, () => world.QuitRequested) || world.QuitRequested)
        {
            (world.Store as IDisposable)?.Dispose();
            return 0;
        }
        StartTimeline.Mark("monitor lock");
        try
        {
            var status = new MonitorStatus(index, monitor, session);
            world.StateSections.Add(status);
            return RunIn(world, options, script, frameSeconds, startService, stderr, status);
        }
        finally
        {
            monitorLock.Release();
        }
    }

    private const long MaxScriptBytes = 16 << 20;

    /// <summary>The script's text; anything but a readable regular file of sane size is a usage error (a pipe or device would block or never end).</summary>
    private static string ReadScript(string path)
    {
        if (!File.Exists(path))
        {
            throw new UsageException($"script '{path}' does not exist", "");
        }
        var target = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
        if (FileStatus.TypeOf(target) is not (FileStatus.Kind.Regular or FileStatus.Kind.Unknown))
        {
            throw new UsageException($"script '{path}' is not a regular file", "");
        }
        try
        {
            using var stream = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.Read);
            var memory = new MemoryStream();
            var chunk = new byte[81920];
            for (var n = stream.Read(chunk); n > 0; n = stream.Read(chunk))
            {
                memory.Write(chunk, 0, n);
                if (memory.Length > MaxScriptBytes)
                {
                    throw new UsageException($"script '{path}' is larger than {MaxScriptBytes >> 20} MiB", "");
                }
            }
            memory.Position = 0;
            using var reader = new StreamReader(memory);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"script '{path}' can't be read: {e.Message}", "");
        }
    }

    /// <summary>The desktop process: no window, one wallpaper process per monitor; ends on a terminate or interrupt signal.</summary>
    private static int RunDesktop(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        var log = new EngineLog();
        log.LineWritten += LogPrinter.ForConsole(stdout).Write;
        using var wallpaperLog = LogFile.AttachWallpaperLog(log, stderr);
        using var stop = new ManualResetEventSlim();
        s_terminate = OperatingSystem.IsWindows() ? null : System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            SetUnlessClosed(stop);
        });
        s_interrupt = OperatingSystem.IsWindows() ? null : System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c =>
        {
            c.Cancel = true;
            SetUnlessClosed(stop);
        });
        var childArguments = WallpaperArguments(options);
        return MonitorSupervisor.Run(options, childArguments, log, stop);
    }

    /// <summary>
    /// The monitor a one-monitor wallpaper covers: from <c>--monitors</c>, else the X server's
    /// list; null where there is no list (the window library's monitor is used then). A monitor
    /// that is not there is a usage error.
    /// </summary>
    private static DesktopMonitor? MonitorFor(RunOptions options, DisplaySession session)
    {
        var index = options.Monitor ?? 0;
        if (options.Monitors is { } given)
        {
            return given[index];
        }
        if (session is not (DisplaySession.X11 or DisplaySession.XWayland))
        {
            return null;
        }
        using var server = X11Monitors.Open(out _);
        if (server?.Read() is not { } list)
        {
            return null;
        }
        if (index >= list.Count)
        {
            throw new UsageException($"--monitor {index}: there is no monitor {index}; the desktop has {list.Count} (0 to {list.Count - 1})", "");
        }
        return list[index];
    }

    private static int RunIn(World world, RunOptions options, IReadOnlyList<ScriptCommand>? script, float frameSeconds, Action startService, TextWriter stderr, MonitorStatus? status, MonitorChoice? monitorChoice = null)
    {
        IRunSurface surface;
        SettingsSceneReading? reading = null;
        if (options.Headless)
        {
            surface = new HeadlessSurface(frameSeconds);
        }
        else
        {
            // The settings scene's file is read while the window opens: neither needs the other.
            reading = Composition.ReadAhead(world, options);
            var windowOptions = WindowFor(options, status?.Monitor, world.Store);
            WindowSurface window;
            try
            {
                window = WindowSurface.Open(world, windowOptions, options.FixedDt, pause: options.Wallpaper ? options.PausePolicy : null);
                StartTimeline.Mark("window open");
                if (!options.Wallpaper)
                {
                    // The settings window installs the wallpaper packages dropped on it, and
                    // draws the card pictures the user's own wallpapers lack as they are previewed.
                    var userFolder = options.UserWallpaperFolder ?? UserWallpapers.DefaultFolder();
                    var drop = new Packages.PackageDrop(userFolder, AssetFolder.Locate());
                    var pictures = new FirstShowThumbnails(userFolder);
                    var backend = window.Window.Backend;
                    window.BeforeStep = (w, dropped) =>
                    {
                        drop.Frame(w, dropped);
                        pictures.Frame(w, backend);
                    };
                }
            }
            catch (InvalidOperationException e)
            {
                stderr.WriteLine($"driftwall: {e.Message}");
                (world.Store as IDisposable)?.Dispose();
                return e is ScreenTooLargeException ? 2 : 1;
            }
            if (options.Wallpaper)
            {
                var placement = PlaceWallpaper(options, status?.Monitor, world.Log);
                if (status is not null)
                {
                    status.Placement = placement;
                    status.Surface = window;
                }
            }
            // The scene reads the screen's size as it loads (its render target is made from it):
            // that must already be the placed window's, not the size it opened at.
            StartTimeline.Mark("window placed");
            window.Window.BeginFrame(world);
            surface = window;
        }
        // Scripted keys and pointer go in under the bridge, so a script's Tab or F1 acts as a real one.
        var input = new ScriptedInput(world.InputSource);
        world.InputSource = input;
        if (surface is WindowSurface windowed)
        {
            world.InputSource = new DesktopBridge(world, input, new SimulatedSensors(world.Input.HasGyroscope), DesktopHostClasses.ActFor(options))
            {
                Minimised = () => RenderWindow.Minimised,
                TakeRightDrag = windowed.Window.TakeRightDrag,
                FocusSlows = !options.Wallpaper,
                PointerDrivesMotion = script is null,
                TargetWidth = () => world.Find("Root")?.Get<LoadPapers>()?.rtMain?.Width,
            };
        }
        if (!options.Headless)
        {
            var window = surface as WindowSurface;
            surface = ListenForMessages(surface, options, world.Log, status?.Index ?? 0, options.Wallpaper ? new Playlists.WallpaperRequests(world, () => window) : null);
        }
        StartTimeline.Mark("input and socket");
        using (surface)
        {
            try
            {
                Composition.LoadScene(world, options, startService, reading);
                StartTimeline.Mark("scene");
                if (options.Wallpaper)
                {
                    PlaylistComponents.AttachPlayer(world, options.Monitor ?? 0);
                }
                else
                {
                    Playlists.SettingsMonitors.AddPanels(world, monitorChoice);
                }
                if (script is not null)
                {
                    var runner = new ScriptRunner(world, surface, input, frameSeconds, options.ScriptPath!, stderr)
                    {
                        ClickPoint = obj => UiToolkit.ClickPoint(obj),
                    };
                    runner.Run(script);
                    return 0;
                }
                var frames = options.Frames ?? int.MaxValue;
                StartTimeline.Mark("playlists and panels");
                for (var i = 0; i < frames && !world.QuitRequested && !surface.CloseRequested; i++)
                {
                    surface.RunFrame(world);
                    if (i == 0)
                    {
                        StartTimeline.Mark("first frame shown");
                    }
                }
                if (options.DesktopLayout && !options.Wallpaper && options.Frames is null && options.ScreenWidth is null && surface.Windowed)
                {
                    var (x, y, w, h) = RenderWindow.Placement;
                    new WindowMemory(x, y, w, h).Save(WindowMemory.DefaultPath(), world.Log.Write);
                }
                if (options.ScreenshotPath is not null && !surface.Screenshot(options.ScreenshotPath))
                {
                    stderr.WriteLine($"driftwall: the screenshot could not be saved to {options.ScreenshotPath}");
                    return 1;
                }
                return 0;
            }
            catch (HostBridgeException e)
            {
                stderr.WriteLine($"driftwall: the host layer is incomplete: {e.Message}");
                return 1;
            }
            catch (SceneFileException e)
            {
                stderr.WriteLine($"driftwall: {e.Message}");
                return 1;
            }
            finally
            {
                StartTimeline.Mark("run ended");
                (world.Store as IDisposable)?.Dispose();
                StartTimeline.Mark("store closed");
            }
        }
    }

    /// <summary>What the settings window passes to the wallpaper process it starts: the same store, device, frame rate and pause flags.</summary>
    internal static List<string> WallpaperArguments(RunOptions options)
    {
        var args = new List<string> { "--wallpaper", "--store", Path.GetFullPath(options.StorePath ?? Driftwall.Engine.PreferenceStorePaths.DefaultPath()) };
        if (options.HasGyroscope is bool gyro)
        {
            args.AddRange(["--gyro", gyro ? "yes" : "no"]);
        }
        if (options.FpsCap is int fps)
        {
            args.AddRange(["--fps", fps.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        }
        args.AddRange(options.PauseArguments());
        if (options.Quality is { } quality)
        {
            args.AddRange(["--quality", quality.ToString().ToLowerInvariant()]);
        }
        if (!options.Wallpaper && options.Monitors is { } monitors)
        {
            // The monitors the settings window's picker offered are the ones the wallpaper covers.
            args.AddRange(["--monitors", MonitorLayout.Format(monitors)]);
        }
        return args;
    }

    // Kept for the process's life, not just the run's: a replacing wallpaper asks again when the
    // first request seems slow, and that second signal may come while this process is already
    // closing down; without a handler it would end it by the signal instead of cleanly.
    private static IDisposable? s_terminate;
    private static IDisposable? s_interrupt;

    private static void SetUnlessClosed(ManualResetEventSlim stop)
    {
        try
        {
            stop.Set();
        }
        catch (ObjectDisposedException)
        {
            // The run is over and the process is ending anyway.
        }
    }

    /// <summary>A terminate signal (as <c>StartService</c> sends a wallpaper it replaces) ends the run after the current frame, so the window and lock are closed properly.</summary>
    private static IDisposable? StopOnTerminate(World world)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }
        return System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            world.RequestQuit();
        });
    }

    /// <summary>
    /// Covers the monitor and, on X11, sinks the window to the desktop layer before it first
    /// shows. Returns the placement obtained, as the log and <c>status</c> say it.
    /// </summary>
    private static string PlaceWallpaper(RunOptions options, DesktopMonitor? monitor, EngineLog log)
    {
        var index = options.Monitor ?? 0;
        var shown = false;
        void Cover()
        {
            if (options.ScreenWidth is not null)
            {
                return;
            }
            bool placed;
            if (monitor is { Width: > 0 } m)
            {
                placed = RenderWindow.Place(m.X, m.Y, m.Width, m.Height);
            }
            else
            {
                var count = RenderWindow.MonitorCount;
                if (index >= count)
                {
                    log.Write($"wallpaper: there is no monitor {index} (the desktop has {count}); using monitor 0");
                    index = 0;
                }
                placed = RenderWindow.CoverMonitor(index);
            }
            if (!placed && !shown)
            {
                log.Write($"wallpaper: monitor {index} did not give its size in time; the window may not cover it until it does");
            }
        }
        Cover();
        var why = X11DesktopLayer.TryPlaceBehind(Environment.ProcessId);
        string placement;
        if (why is null)
        {
            placement = "desktop layer";
            log.Write($"wallpaper: monitor {index}: at the desktop layer");
        }
        else
        {
            placement = "ordinary full-screen window: " + why;
            log.Write($"wallpaper: monitor {index}: an ordinary borderless full-screen window, not at the desktop layer: {why}");
        }
        RenderWindow.Show();
        shown = true;
        // A window manager may move or size the window when it first shows it.
        Cover();
        return placement;
    }

    private static IRunSurface ListenForMessages(IRunSurface surface, RunOptions options, EngineLog log, int monitor, Playlists.WallpaperRequests? requests)
    {
        var path = MessageSocket.PathFor(options.Wallpaper ? WallpaperSocketName(monitor) : "settings");
        try
        {
            return new MessagePumpSurface(surface, MessageSocket.Listen(path)) { Requests = requests };
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or UnauthorizedAccessException)
        {
            log.Write($"messages: not listening for driftwall send: {e.Message}");
            return surface;
        }
    }

    /// <summary>The wallpaper process's frame rate unless <c>--fps</c> says otherwise.</summary>
    internal const int WallpaperFps = 30;

    /// <summary>The socket name of monitor <paramref name="monitor"/>'s wallpaper: monitor 0 keeps the plain one, so <c>send</c> reaches it without <c>--monitor</c>.</summary>
    internal static string WallpaperSocketName(int monitor) =>
        monitor == 0 ? "wallpaper" : "wallpaper-" + monitor.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static WindowOptions WindowFor(RunOptions options, DesktopMonitor? monitor, IPreferenceStore? store)
    {
        (int, int)? screen = options.ScreenWidth is int w && options.ScreenHeight is int h ? (w, h) : options.Device switch
        {
            "phone" => (1080, 2400),
            "tablet" => (1600, 2560),
            _ => null,
        };
        // An ordinary settings window opens where it was left, else at 1280 × 800, fitted to its monitor.
        var remembered = options.DesktopLayout && !options.Wallpaper && screen is null ? WindowMemory.Load(WindowMemory.DefaultPath()) : null;
        var (width, height) = remembered is not null ? (remembered.Width, remembered.Height) : options.DesktopLayout ? (1280, 800) : (540, 1200);
        if (options.Wallpaper && monitor is { Width: > 0 } m)
        {
            // Opened at the monitor's size, so the first frame already has the monitor's shape.
            (width, height) = (m.Width, m.Height);
        }
        return new WindowOptions
        {
            Position = remembered is null ? null : (remembered.X, remembered.Y),
            FitToMonitor = !options.Wallpaper,
            UiScale = options.UiScale,
            Title = options.Wallpaper ? "Driftwall wallpaper" : "Driftwall",
            Width = width,
            Height = height,
            FixedScreen = screen,
            // A wallpaper is looked at in passing: 30 frames a second keep it smooth for half the
            // work; the settings window, which is used, follows the display.
            FpsCap = options.FpsCap ?? (options.Wallpaper ? WallpaperFps : 0),
            Quality = options.QualityFor(store),
            Borderless = options.Wallpaper,
            // Hidden until it is marked as the desktop window: window managers read that when it first shows.
            Hidden = options.Wallpaper,
            Resizable = !options.Wallpaper,
            AssetsFolder = AssetFolder.Locate(),
        };
    }
}
