using System.Diagnostics;
using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Render;
using Driftwall.Wallpaper;

namespace Driftwall.App.Editing;

/// <summary>
/// The editor's window: the settings scene with the edited wallpaper shown as the wallpaper shows
/// it, reloaded on the main thread between frames once a save has settled, the overlay kept up to
/// date, and the editor's keys (C: free or wallpaper camera, T: thumbnail, R: load again now).
/// It answers <c>driftwall send --to editor</c> on the editor's own socket, and keeps nothing: its
/// preference store lives in memory, so what is shown is the file as written, never a user's
/// saved colours. A terminate signal ends it after the current frame.
/// </summary>
public static class EditorHost
{
    public const string SocketRole = "editor";

    public static int Run(string file, RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(options);
        var scratch = Path.Combine(Path.GetTempPath(), $"driftwall-edit-{Environment.ProcessId}.db");
        options.StorePath = scratch;
        var world = Composition.CreateWorld(options, stdout);
        // The run's composition opens a store file; the editor trades it at once for one in memory.
        (world.Store as IDisposable)?.Dispose();
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            File.Delete(scratch + suffix);
        }
        world.Store = new MemoryPreferenceStore();
        using var terminate = OperatingSystem.IsWindows() ? null : System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            world.RequestQuit();
        });
        return RunIn(world, file, options, stdout, stderr);
    }

    private static int RunIn(World world, string file, RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        world.Screen.Desktop = true;
        world.Screen.UiScale = options.UiScale ?? 1f;
        WindowSurface window;
        try
        {
            window = WindowSurface.Open(world, new WindowOptions
            {
                Title = $"Driftwall: editing {Path.GetFileName(file)}",
                Width = 1280,
                Height = 720,
                FitToMonitor = true,
                UiScale = options.UiScale,
                FixedScreen = options.ScreenWidth is int w && options.ScreenHeight is int h ? (w, h) : null,
                FpsCap = options.FpsCap ?? 0,
                Quality = options.Quality ?? QualityLevel.Auto,
                Resizable = true,
                AssetsFolder = AssetFolder.Locate(),
            }, fixedSeconds: null);
        }
        catch (InvalidOperationException e)
        {
            stderr.WriteLine($"driftwall edit: {e.Message}");
            (world.Store as IDisposable)?.Dispose();
            return e is ScreenTooLargeException ? 2 : 1;
        }
        window.Window.BeginFrame(world);
        world.InputSource = new DesktopBridge(world, window.Window, new SimulatedSensors(world.Input.HasGyroscope), settingsShown: false)
        {
            Minimised = () => RenderWindow.Minimised,
            TakeRightDrag = window.Window.TakeRightDrag,
            // The author types in another window while watching this one: that must not slow it.
            FocusSlows = false,
            TargetWidth = () => world.Find("Root")?.Get<LoadPapers>()?.rtMain?.Width,
        };
        IRunSurface surface = window;
        try
        {
            surface = new MessagePumpSurface(window, MessageSocket.Listen(MessageSocket.PathFor(SocketRole)));
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or UnauthorizedAccessException)
        {
            world.Log.Write($"messages: not listening for driftwall send: {e.Message}");
        }
        using (surface)
        {
            try
            {
                Composition.LoadScene(world, options);
                return Loop(world, window, surface, file, options, stdout, stderr);
            }
            catch (SceneFileException e)
            {
                stderr.WriteLine($"driftwall edit: {e.Message}");
                return 1;
            }
            finally
            {
                (world.Store as IDisposable)?.Dispose();
            }
        }
    }

    private static int Loop(World world, WindowSurface window, IRunSurface surface, string file, RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        var library = Composition.AssetLibrary(AssetsOf(file) ?? AssetFolder.Locate());
        // The user's own wallpapers too, as the list has them: the edited file may name one.
        var userFolder = UserWallpapers.DefaultFolder();
        UserWallpapers.Register(library, userFolder, _ => { });
        var session = new EditSession(world, file, library, userFolder: userFolder);
        var overlay = EditorOverlay.Build(world);
        var state = new EditorState(session, () => overlay);
        world.StateSections.Add(state);
        using var watch = new FileWatch(session.FullPath);
        var note = "";
        Reload(session, stdout, stderr);
        var errorsAtLoad = world.ErrorCount;
        var errorsShown = errorsAtLoad;
        var loads = session.Loads;
        var frames = options.Frames ?? int.MaxValue;
        for (var i = 0; i < frames && !world.QuitRequested && !surface.CloseRequested; i++)
        {
            if (watch.TryTake(Stopwatch.GetTimestamp()))
            {
                Reload(session, stdout, stderr);
            }
            if (session.Loads != loads)
            {
                (loads, errorsAtLoad, errorsShown) = (session.Loads, world.ErrorCount, world.ErrorCount);
                note = "";
            }
            if (world.ErrorCount != errorsShown)
            {
                // The file loaded, but its components fail as they run: each failure is a line in the terminal.
                errorsShown = world.ErrorCount;
                note = $"{errorsShown - errorsAtLoad} errors in the scene's components since it loaded (see the terminal)";
            }
            overlay?.FitCanvas(world.Screen);
            overlay?.Refresh(session, session.FreeCameraOn, note);
            surface.RunFrame(world);
            session.NoteDrawn(DateTime.UtcNow);

            var input = world.Input;
            if (input.CapturesText)
            {
                continue;
            }
            if (input.WasPressed(Key.C))
            {
                session.ToggleFreeCamera();
            }
            if (input.WasPressed(Key.R))
            {
                Reload(session, stdout, stderr);
            }
            if (input.WasPressed(Key.T))
            {
                note = Thumbnail(world, window, session, state, stdout, stderr);
            }
        }
        if (options.ScreenshotPath is not null && !surface.Screenshot(options.ScreenshotPath))
        {
            stderr.WriteLine($"driftwall edit: the screenshot could not be saved to {options.ScreenshotPath}");
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// The asset folder a file of it belongs to (FOLDER/wallpapers/NAME.json beside FOLDER/materials),
    /// so a shipped wallpaper edited in its own tree is shown with that tree's materials and models.
    /// </summary>
    public static string? AssetsOf(string file)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(file));
        if (folder is null || Path.GetFileName(folder) != "wallpapers")
        {
            return null;
        }
        var root = Path.GetDirectoryName(folder);
        return root is not null && Directory.Exists(Path.Combine(root, "materials")) ? root : null;
    }

    private static void Reload(EditSession session, TextWriter stdout, TextWriter stderr)
    {
        var hadProblem = session.Problem is not null;
        if (session.Reload())
        {
            stdout.WriteLine(hadProblem || session.Loads == 1 ? $"{session.Label}: loaded" : $"{session.Label}: loaded again");
        }
        else
        {
            stderr.WriteLine($"driftwall edit: {session.Problem!.Message}");
        }
    }

    private static string Thumbnail(World world, WindowSurface window, EditSession session, EditorState state, TextWriter stdout, TextWriter stderr)
    {
        if (session.Shown is null || world.Find("Root")?.Get<LoadPapers>()?.rtMain is not { } scene)
        {
            return "thumbnail: nothing is shown yet";
        }
        var monitor = RenderWindow.MonitorArea(0) is { } m ? (m.Width, m.Height) : (16, 9);
        try
        {
            // Where the list looks for them: beside a user's file, in its tree's textures for a shipped one.
            var folder = AssetsOf(session.FullPath) is { } assets ? Path.Combine(assets, "textures") : Path.GetDirectoryName(session.FullPath)!;
            var written = EditorThumbnails.Write(window.Window.Backend, scene, folder, session.Name, monitor);
            foreach (var path in written)
            {
                stdout.WriteLine($"thumbnail: {path}");
                state.Thumbnails.Add(path);
            }
            return $"thumbnail written: {Path.GetFileName(written[0])}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"driftwall edit: the thumbnail could not be written: {e.Message}");
            return "thumbnail: could not be written";
        }
    }
}
