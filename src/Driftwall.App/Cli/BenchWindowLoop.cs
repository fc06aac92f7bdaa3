using System.Globalization;
using Driftwall.App.Ads;
using Driftwall.App.Hosting;
using Driftwall.App.Playlists;
using Driftwall.App.Scripting;
using Driftwall.Engine;
using Driftwall.Host;
using Driftwall.Monetisation;
using Driftwall.Playlists;
using Driftwall.Render;
using Driftwall.Wallpaper;

namespace Driftwall.App.Cli;

/// <summary>
/// The loop a wallpaper process runs around every frame, measured for allocation: the message
/// pump over a listening local socket, the window surface with its pause checks and pacing, the
/// desktop bridge (input, simulated sensors, host messages), <c>World.Step</c> and present — the
/// same layers the program stacks, in the same order, in a real window. Each wallpaper runs past
/// its start-up and the resolution drop's two looks (3 s and 7 s), then the bytes allocated over
/// every thread of the process (<c>GC.GetTotalAllocatedBytes(true)</c>: the connectivity probe's
/// worker and the socket's accept thread count too) are counted over the measured frames.
/// </summary>
public static class BenchWindowLoop
{
    /// <summary>
    /// One wallpaper's count: bytes over the measured frames (all threads; of them, the main
    /// thread's and the connectivity probe's worker's), and how many of the frames were drawn (a
    /// paused frame draws nothing).
    /// </summary>
    public sealed record Figures(string Wallpaper, int Frames, long FramesDrawn, long Bytes, long MainThreadBytes, long ProbeBytes)
    {
        public double BytesPerFrame => Frames == 0 ? double.NaN : (double)Bytes / Frames;

        /// <summary>Why nothing was counted: the window stayed paused through its warm-up (the screen blanked or locked, the window covered).</summary>
        public string? PausedBecause { get; init; }
    }

    /// <summary>How long the warm-up waits for a paused window (its clock stands still) before giving the wallpaper up.</summary>
    public static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(10);

    /// <summary>Scaled seconds of warm-up: past the resolution drop's second look at 7 s.</summary>
    public const double WarmSeconds = 8;

    public static Figures Measure(string wallpaper, int width, int height, int frames, string folder)
    {
        var options = new RunOptions
        {
            Wallpaper = true,
            Act = false,
            ScreenWidth = width,
            ScreenHeight = height,
            StorePath = Path.Combine(folder, wallpaper + ".db"),
            UserWallpaperFolder = Path.Combine(folder, "mine"),
        };
        var world = Composition.CreateWorld(options, TextWriter.Null);
        var window = WindowSurface.Open(world, new WindowOptions
        {
            Title = "Driftwall bench loop",
            FixedScreen = (width, height),
            FpsCap = Program.WallpaperFps,
            Quality = QualityLevel.Auto,
            AssetsFolder = AssetFolder.Locate(),
        }, fixedSeconds: null, pause: options.PausePolicy);
        window.Window.BeginFrame(world);
        var input = new ScriptedInput(world.InputSource);
        world.InputSource = new DesktopBridge(world, input, new SimulatedSensors(world.Input.HasGyroscope), settingsShown: false)
        {
            Minimised = () => RenderWindow.Minimised,
            TakeRightDrag = window.Window.TakeRightDrag,
            FocusSlows = false,
            TargetWidth = () => world.Find("Root")?.Get<LoadPapers>()?.rtMain?.Width,
        };
        using var pump = new MessagePumpSurface(window, MessageSocket.Listen(Path.Combine(folder, "loop.sock")))
        {
            Requests = new WallpaperRequests(world, () => window),
        };
        try
        {
            Composition.LoadScene(world, options);
            PlaylistComponents.AttachPlayer(world, 0);
            var manager = world.FindFirst<LoadPapers>(includeInactive: true)!;
            manager.PLoad(world.Templates[wallpaper]);
            manager.Object.Get<Main>()!.StartWallpaperService();
            world.Send("Root", "Buttons", "false");

            BenchCommand.SettleEarlierRuns();
            var drawing = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; i < 60 || world.Clock.Time < WarmSeconds; i++)
            {
                pump.RunFrame(world);
                if (window.PausedBecause is null)
                {
                    drawing.Restart();
                }
                else if (drawing.Elapsed > LongestPause)
                {
                    return new Figures(wallpaper, frames, 0, 0, 0, 0) { PausedBecause = window.PausedBecause };
                }
            }
            var drawnBefore = window.FramesDrawn;
            var probe = world.FindFirst<uAsystem>(includeInactive: true)?.Pinger as EchoPingProbe;
            var probeBefore = probe?.WorkerAllocatedBytes ?? 0;
            var main = GC.GetAllocatedBytesForCurrentThread();
            var before = GC.GetTotalAllocatedBytes(precise: true);
            for (var i = 0; i < frames; i++)
            {
                pump.RunFrame(world);
            }
            var bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
            main = GC.GetAllocatedBytesForCurrentThread() - main;
            return new Figures(wallpaper, frames, window.FramesDrawn - drawnBefore, bytes, main, (probe?.WorkerAllocatedBytes ?? 0) - probeBefore);
        }
        finally
        {
            // Its worker would otherwise end on its own a few seconds into the next wallpaper's
            // count, and a thread's end allocates.
            (world.FindFirst<uAsystem>(includeInactive: true)?.Pinger as IDisposable)?.Dispose();
            (world.Store as IDisposable)?.Dispose();
        }
    }

    /// <summary>Every wallpaper in turn, each in a window of its own, with one line each.</summary>
    public static List<Figures> MeasureAll(IReadOnlyList<string> wallpapers, int width, int height, int frames, TextWriter stdout)
    {
        ArgumentNullException.ThrowIfNull(wallpapers);
        ArgumentNullException.ThrowIfNull(stdout);
        var folder = Directory.CreateTempSubdirectory("driftwall-bench-loop-").FullName;
        try
        {
            var list = new List<Figures>();
            foreach (var name in wallpapers)
            {
                var f = Measure(name, width, height, frames, folder);
                list.Add(f);
                if (f.PausedBecause is { } why)
                {
                    stdout.WriteLine($"windowed loop, {name} at {width}x{height}: not measured, the window stayed paused ({why}) for {LongestPause.TotalSeconds:0} s");
                    continue;
                }
                stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"windowed loop, {name} at {width}x{height}: {f.Bytes} B over {f.Frames} frames ({f.BytesPerFrame:0.##} B/frame, all threads; {f.MainThreadBytes} B on the main thread, {f.ProbeBytes} B in the connectivity probe's echoes), {f.FramesDrawn} of them drawn"));
            }
            return list;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The budget line: nothing allocated per frame in any wallpaper, every measured frame drawn.
    /// Anything allocated every frame costs at least an object's 24 B a frame; under 1 B a frame
    /// over the span leaves room only for a rare allocation of the runtime's own, off the frame,
    /// which the figure still shows.
    /// </summary>
    public static BenchCommand.Budget Budget(IReadOnlyList<Figures>? loop)
    {
        const string Name = "windowed loop (message pump, desktop bridge, World.Step, present) allocates 0 B per frame after warm-up, every wallpaper";
        if (loop is null || loop.Count == 0)
        {
            return new BenchCommand.Budget(Name, "not measured (windowed runs only)", null);
        }
        var figure = string.Join(", ", loop.Select(f => string.Create(CultureInfo.InvariantCulture,
            $"{f.Wallpaper} {(f.PausedBecause is { } why ? $"not measured ({why})" : $"{f.Bytes} B/{f.Frames}{(f.ProbeBytes > 0 ? $" ({f.ProbeBytes} B the probe's)" : "")}{(f.FramesDrawn < f.Frames ? $" ({f.FramesDrawn} drawn)" : "")}")}")));
        return new BenchCommand.Budget(Name, figure, loop.All(f => f.Bytes == 0 && f.FramesDrawn == f.Frames));
    }
}
