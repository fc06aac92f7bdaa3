using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Render;

namespace Driftwall.App.Cli;

/// <summary>
/// `driftwall bench`: runs each wallpaper alone, as the wallpaper process shows it, and measures
/// its update cost per frame (median and 99th percentile), the bytes it allocates per frame once
/// warm, its render cost at full and at two-thirds resolution (windowed runs), the time from
/// building the scene to the first frame, and the process's peak memory. Prints a table and
/// writes it as JSON.
/// </summary>
public static class BenchCommand
{
    public sealed record Row(
        string Wallpaper,
        double UpdateMedianMs,
        double UpdateP99Ms,
        double BytesPerFrame,
        double? RenderFullMs,
        double? RenderTwoThirdsMs,
        double FirstFrameMs,
        double PeakMemoryMb);

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var frames = 600;
        var (width, height) = (1080, 2400);
        var headless = false;
        string? jsonPath = "bench-results.json";
        string? only = null;
        for (var i = 1; i < args.Count; i++)
        {
            string Next() => i + 1 < args.Count ? args[++i] : throw new UsageException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--frames":
                    frames = int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f is >= 10 and <= 1_000_000
                        ? f : throw new UsageException("--frames wants a whole number from 10 to 1000000");
                    break;
                case "--screen":
                    (width, height) = RunOptions.ParseSize(Next());
                    break;
                case "--headless":
                    headless = true;
                    break;
                case "--json":
                    jsonPath = Next();
                    break;
                case "--only":
                    only = Next();
                    break;
                default:
                    throw new UsageException($"unknown bench option '{args[i]}' (--frames N, --screen WxH, --headless, --json FILE, --only NAME)");
            }
        }
        if (!headless && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            stderr.WriteLine("driftwall bench: no display, so render costs are left out (same as --headless)");
            headless = true;
        }

        var store = Path.Combine(Path.GetTempPath(), $"driftwall-bench-{Environment.ProcessId}.db");
        var options = new RunOptions { Headless = true, ScreenWidth = width, ScreenHeight = height, StorePath = store, Act = false };
        var names = WallpaperNames(options);
        if (only is not null)
        {
            names = names.Where(n => n == only).ToList();
            if (names.Count == 0)
            {
                throw new UsageException($"no wallpaper named '{only}'");
            }
        }

        var rows = new List<Row>();
        RenderWindow? window = null;
        try
        {
            if (!headless)
            {
                window = RenderWindow.Open(new WindowOptions
                {
                    Title = "Driftwall bench",
                    FixedScreen = (width, height),
                    VSync = false,
                    AssetsFolder = AssetFolder.Locate(),
                });
            }
            foreach (var name in names)
            {
                rows.Add(Measure(name, options, frames, window));
                stdout.WriteLine(Format(rows[^1]));
            }
        }
        finally
        {
            window?.Dispose();
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                File.Delete(store + suffix);
            }
        }

        stdout.WriteLine();
        stdout.WriteLine($"driftwall bench --frames {frames} --screen {width}x{height}{(headless ? " --headless" : "")}");
        stdout.WriteLine(Table(rows));
        if (jsonPath is not null)
        {
            File.WriteAllText(jsonPath, JsonSerializer.Serialize(rows, new JsonSerializerOptions { WriteIndented = true }));
            stdout.WriteLine($"written {jsonPath}");
        }
        return 0;
    }

    private static List<string> WallpaperNames(RunOptions options)
    {
        var world = Composition.BuildWorld(options, TextWriter.Null);
        var names = world.FindFirst<LoadPapers>(includeInactive: true)?.paps.Where(p => p is not null).Select(p => p.Name).ToList() ?? [];
        (world.Store as IDisposable)?.Dispose();
        return names;
    }

    /// <summary>Shows one wallpaper as the wallpaper process would (set, settings hidden) and measures it.</summary>
    private static Row Measure(string name, RunOptions options, int frames, RenderWindow? window)
    {
        const float dt = 1f / 60f;
        var build = Stopwatch.StartNew();
        var world = Composition.CreateWorld(options, TextWriter.Null);
        Composition.LoadScene(world, options);
        var manager = world.FindFirst<LoadPapers>(includeInactive: true)!;
        var bridge = manager.Object.Get<Main>()!;
        manager.PLoad(world.Templates[name]);
        bridge.StartWallpaperService();
        world.Send("Root", "Buttons", "false");
        world.Step(dt);
        var firstFrameMs = build.Elapsed.TotalMilliseconds;

        // Warm up past the automatic resolution drop's tests (3 s and 7 s).
        for (var i = 0; i < 8 * 60; i++)
        {
            world.Step(dt);
        }
        var times = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            world.Step(dt);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        var bytesPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        Array.Sort(times);
        var median = times[frames / 2];
        var p99 = times[Math.Min(frames - 1, (int)(frames * 0.99))];

        double? full = null;
        double? twoThirds = null;
        if (window is not null)
        {
            window.Attach(world);
            full = RenderCost(world, window, frames / 2, median);
            world.Send("Root", "DynamicRes", "Half");
            world.Step(dt);
            twoThirds = RenderCost(world, window, frames / 2, median);
        }
        var peak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        (world.Store as IDisposable)?.Dispose();
        return new Row(name, median, p99, bytesPerFrame, full, twoThirds, firstFrameMs, peak);
    }

    /// <summary>Median time of a whole windowed frame (update, submission and present, vsync off) less the update cost.</summary>
    private static double RenderCost(World world, RenderWindow window, int frames, double updateMs)
    {
        var times = new double[Math.Max(10, frames)];
        for (var i = 0; i < 30; i++)
        {
            window.BeginFrame(world);
            world.Step(1f / 60f);
            window.Present();
        }
        for (var i = 0; i < times.Length; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            window.BeginFrame(world);
            world.Step(1f / 60f);
            window.Present();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        return Math.Max(0, times[times.Length / 2] - updateMs);
    }

    private static string Format(Row r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.Wallpaper}: update {r.UpdateMedianMs:0.000} ms (p99 {r.UpdateP99Ms:0.000}), {r.BytesPerFrame:0} B/frame, render {Ms(r.RenderFullMs)} / {Ms(r.RenderTwoThirdsMs)}, first frame {r.FirstFrameMs:0} ms, peak {r.PeakMemoryMb:0} MB");

    private static string Ms(double? v) => v is double d ? d.ToString("0.00", CultureInfo.InvariantCulture) + " ms" : "–";

    public static string Table(IReadOnlyList<Row> rows)
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine("| wallpaper | update median (ms) | update p99 (ms) | bytes/frame | render full (ms) | render 2/3 (ms) | build to first frame (ms) | peak memory (MB) |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in rows)
        {
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Wallpaper} | {r.UpdateMedianMs:0.000} | {r.UpdateP99Ms:0.000} | {r.BytesPerFrame:0} | {Ms(r.RenderFullMs).Replace(" ms", "", StringComparison.Ordinal)} | {Ms(r.RenderTwoThirdsMs).Replace(" ms", "", StringComparison.Ordinal)} | {r.FirstFrameMs:0} | {r.PeakMemoryMb:0} |"));
        }
        return sb.ToString();
    }
}
