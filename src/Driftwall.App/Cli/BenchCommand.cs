using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Host;
using Driftwall.Monetisation;
using Driftwall.Render;
using Driftwall.Wallpaper;

namespace Driftwall.App.Cli;

/// <summary>
/// `driftwall bench`: runs each wallpaper alone, as the wallpaper process shows it, and the settings
/// screen, and measures the update cost per frame (median and 99th percentile), the bytes allocated
/// per frame once warm, the render cost at full and at two-thirds resolution (windowed runs), the
/// time from building the scene to the first frame, and the process's peak memory; the windowed
/// loop's allocation (pump, bridge, step, present) for every wallpaper; and the deformer against
/// its floor and batch against scalar noise. All of that in this process. Then, in child
/// processes, the time from a fresh wallpaper process's start to its first frame, the CPU a
/// `--fps 30` wallpaper uses, the wallpaper process against the direct program (which is
/// published beside this one), and a covered wallpaper. Prints a table and one PASS/FAIL line
/// per budget, and writes it all as JSON.
/// </summary>
public static class BenchCommand
{
    public const string SettingsRow = "(settings screen)";

    public sealed record Row(
        string Wallpaper,
        double UpdateMedianMs,
        double UpdateP99Ms,
        double? UpdateCpuP99Ms,
        double BytesPerFrame,
        double BytesWithoutProbe,
        double? RenderFullMs,
        double? RenderTwoThirdsMs,
        double FirstFrameMs,
        double PeakMemoryMb,
        IReadOnlyList<LevelRender> Levels);

    /// <summary>A row's render cost at one quality level, at full and at two-thirds resolution; the row's own figures are the level auto chose.</summary>
    public sealed record LevelRender(QualityLevel Level, double FullMs, double TwoThirdsMs, double BytesPerFrame);

    /// <summary>The quality levels every windowed row is rendered at.</summary>
    public static readonly QualityLevel[] Levels = [QualityLevel.Low, QualityLevel.Medium, QualityLevel.High];

    /// <summary>CPU of a capped wallpaper process per frame, as shares of one core at the capped rate, and the rate it held.</summary>
    public sealed record CpuShare(int Fps, double AchievedFps, double MainThread, double Rasteriser, double Other, double Process);

    public sealed record Budget(string Name, string Figure, bool? Pass);

    /// <summary>One measured run of a whole process: CPU of every thread per frame, wall time per frame, resident memory.</summary>
    public sealed record ProcessRun(double CpuMsPerFrame, double FrameMs, double RssMb);

    /// <summary>The wallpaper process and the direct program at one size, runs interleaved, and their start to first frame.</summary>
    public sealed record SideBySide(
        string Wallpaper,
        int Width,
        int Height,
        int Fps,
        int Samples,
        int TargetWidth,
        IReadOnlyList<ProcessRun> Ours,
        IReadOnlyList<ProcessRun> Direct,
        IReadOnlyList<double> OursFirstFrameMs,
        IReadOnlyList<double> DirectFirstFrameMs)
    {
        public double CpuRatio => Median(Ours.Select(r => r.CpuMsPerFrame)) / Median(Direct.Select(r => r.CpuMsPerFrame));
        public double RssRatio => Median(Ours.Select(r => r.RssMb)) / Median(Direct.Select(r => r.RssMb));
        public double FirstFrameRatio => OursFirstFrameMs.Count == 0 || DirectFirstFrameMs.Count == 0 ? double.NaN : Median(OursFirstFrameMs) / Median(DirectFirstFrameMs);
    }

    public sealed record Report(
        string Command,
        IReadOnlyList<Row> Rows,
        double? StartToFirstFrameMs,
        CpuShare? Cpu,
        IReadOnlyList<SideBySide> WholeProcess,
        GeometryFigures? Geometry,
        IReadOnlyList<BenchWindowLoop.Figures> WindowedLoop,
        IReadOnlyList<Budget> Budgets);

    public const double UpdateP99BudgetMs = 2.0;
    public const double StartBudgetMs = 1500;
    public const double ProcessCpuBudget = 1.5;
    public const double ProcessRssBudget = 1.3;
    public const double FirstFrameBudget = 2.0;
    public const double DeformerBudget = 1.3;
    public const double NoiseBudget = 2.0;

    /// <summary>The geometry bench's medians: each deformer size's frame over its floor, and batch over scalar noise.</summary>
    public sealed record GeometryFigures(IReadOnlyList<(int Vertices, double Ratio)> DeformerRatios, double? NoiseSpeedUp);

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var o = BenchOptions.Parse(args);
        var (frames, width, height, headless, only, children, rounds) = (o.Frames, o.Width, o.Height, o.Headless, o.Only, o.Children, o.Rounds);
        if (!headless && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            stderr.WriteLine("driftwall bench: no display, so render costs are left out (same as --headless)");
            headless = true;
        }

        if (o.CoveredOnly)
        {
            if (headless)
            {
                throw new UsageException("--covered needs a display: it covers a real wallpaper window");
            }
            var figures = CoveredBench.Run(Child, width, height, stderr);
            var lines = Budgets([], null, null, [], null, figures).Where(b => b.Name.Contains("covered", StringComparison.Ordinal) || b.Name.Contains("paused", StringComparison.Ordinal)).ToList();
            foreach (var b in lines)
            {
                stdout.WriteLine(Line(b));
            }
            return lines.Any(b => b.Pass == false) || figures is null ? 1 : 0;
        }
        if (o.ProcessOnly)
        {
            if (headless)
            {
                throw new UsageException("--process needs a display: it runs the wallpaper and the direct program in windows");
            }
            return ProcessOnly(only, o.CpuSeconds, rounds, stdout, stderr);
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
        // A per-frame allocation shows as at least 24 B a frame; 100 frames or more keep a rare one-off under 1 B a frame.
        var loopFrames = Math.Max(100, frames / 4);
        if (o.LoopOnly)
        {
            if (headless)
            {
                throw new UsageException("--loop needs a display: it runs the wallpaper's loop in a window");
            }
            DeleteStore(store);
            var line = BenchWindowLoop.Budget(BenchWindowLoop.MeasureAll(names, width, height, loopFrames, stdout));
            stdout.WriteLine(Line(line));
            return line.Pass == true ? 0 : 1;
        }

        StartThreadPool();
        var rows = new List<Row>();
        RenderWindow? window = null;
        var monitor = (Width: 0, Height: 0);
        try
        {
            if (!headless)
            {
                window = RenderWindow.Open(new WindowOptions
                {
                    Title = "Driftwall bench",
                    FixedScreen = (width, height),
                    VSync = false,
                    Quality = QualityLevel.Auto,
                    AssetsFolder = AssetFolder.Locate(),
                });
                monitor = RenderWindow.MonitorSize;
            }
            foreach (var name in names)
            {
                rows.Add(Measure(name, options, frames, window, world =>
                {
                    var manager = world.FindFirst<LoadPapers>(includeInactive: true)!;
                    manager.PLoad(world.Templates[name]);
                    manager.Object.Get<Main>()!.StartWallpaperService();
                    world.Send("Root", "Buttons", "false");
                }));
                stdout.WriteLine(Format(rows[^1]));
            }
            if (only is null)
            {
                // The settings activity with its screen shown over the live default wallpaper.
                var settings = new RunOptions { Headless = true, ScreenWidth = width, ScreenHeight = height, StorePath = store, Act = true };
                rows.Add(Measure(SettingsRow, settings, frames, window, world => world.Send("Root", "Buttons", "true")));
                stdout.WriteLine(Format(rows[^1]));
            }
        }
        finally
        {
            window?.Dispose();
            DeleteStore(store);
        }

        List<BenchWindowLoop.Figures>? loop = null;
        if (!headless)
        {
            loop = BenchWindowLoop.MeasureAll(names, width, height, loopFrames, stdout);
        }
        var geometry = BenchGeometry.Measure(frames, stdout);
        double? start = null;
        CpuShare? cpu = null;
        var whole = new List<SideBySide>();
        CoveredBench.Figures? covered = null;
        if (children && !headless)
        {
            var shown = only ?? DefaultWallpaper(options);
            foreach (var (w, h) in new[] { (1920, 1080), (3840, 2160) })
            {
                if (WholeProcess(shown, w, h, 30, o.CpuSeconds, rounds, monitor, stderr) is { } pair)
                {
                    whole.Add(pair);
                    stdout.WriteLine(Describe(pair));
                }
            }
        }
        if (children)
        {
            start = StartToFirstFrame(headless, width, height, stderr);
            stdout.WriteLine(start is double ms ? $"start to first wallpaper frame: {ms:0} ms (median of 3 fresh processes)" : "start to first wallpaper frame: not measured");
            if (!headless)
            {
                cpu = CappedCpu(30, o.CpuSeconds, width, height, stderr);
                if (cpu is not null)
                {
                    stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"--fps 30 wallpaper ({cpu.AchievedFps:0.0} frames a second held): main thread {cpu.MainThread:P1} of a core, rasteriser threads {cpu.Rasteriser:P1}, other threads {cpu.Other:P1}, whole process {cpu.Process:P1}"));
                }
            }
            if (!headless)
            {
                covered = CoveredBench.Run(Child, 1920, 1080, stderr);
                if (covered is { } c)
                {
                    stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"covered wallpaper (1920x1080): {c.FramesWhileCovered} frames drawn in {c.CoveredSeconds:0.0} s covered; paused {c.PauseMs:0} ms after the cover opened, drawing again {c.ResumeMs:0} ms after it closed (each asked through its socket every {CoveredBench.PollMs} ms); CPU {c.CpuDrawing:P0} of a core drawing, {c.CpuCovered:P1} covered; SIGTERM while covered answered in {(c.TermMs is double t ? t.ToString("0", CultureInfo.InvariantCulture) + " ms" : "(not measured)")}"));
                }
            }
        }

        var command = o.CommandLine();
        var budgets = Budgets(rows, start, cpu, whole, geometry, covered, loop);
        stdout.WriteLine();
        stdout.WriteLine(command);
        stdout.WriteLine(Table(rows));
        if (rows.Any(r => r.Levels.Count > 0))
        {
            stdout.WriteLine(LevelTable(rows));
        }
        foreach (var b in budgets)
        {
            stdout.WriteLine(Line(b));
        }
        if (o.JsonPath is { } jsonPath)
        {
            var report = new Report(command, rows, start, cpu, whole, geometry, loop ?? [], budgets);
            File.WriteAllText(jsonPath, JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true }));
            stdout.WriteLine($"written {jsonPath}");
        }
        return budgets.All(b => b.Pass != false) ? 0 : 1;
    }

    /// <summary>Only the whole-process comparisons, with their budget lines: the quick loop while working on the frame's cost.</summary>
    private static int ProcessOnly(string? only, double cpuSeconds, int rounds, TextWriter stdout, TextWriter stderr)
    {
        var options = new RunOptions { Headless = true, ScreenWidth = 1920, ScreenHeight = 1080, StorePath = Path.Combine(Path.GetTempPath(), $"driftwall-bench-{Environment.ProcessId}.db"), Act = false };
        var shown = only ?? DefaultWallpaper(options);
        DeleteStore(options.StorePath);
        (int, int) monitor;
        using (var probe = RenderWindow.Open(new WindowOptions { Title = "Driftwall bench", FixedScreen = (64, 64), VSync = false, Hidden = true, AssetsFolder = AssetFolder.Locate() }))
        {
            monitor = RenderWindow.MonitorSize;
        }
        var whole = new List<SideBySide>();
        foreach (var (w, h) in new[] { (1920, 1080), (3840, 2160) })
        {
            if (WholeProcess(shown, w, h, 30, cpuSeconds, rounds, monitor, stderr) is { } pair)
            {
                whole.Add(pair);
                stdout.WriteLine(Describe(pair));
            }
        }
        var lines = Budgets([], null, null, whole).Where(b => b.Name.Contains("direct program", StringComparison.Ordinal)).ToList();
        foreach (var b in lines)
        {
            stdout.WriteLine(Line(b));
        }
        return whole.Count == 0 || lines.Any(b => b.Pass == false) ? 1 : 0;
    }

    private static void DeleteStore(string store)
    {
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            File.Delete(store + suffix);
        }
    }

    private static List<string> WallpaperNames(RunOptions options)
    {
        var world = Composition.BuildWorld(options, TextWriter.Null);
        var names = world.FindFirst<LoadPapers>(includeInactive: true)?.paps.Where(p => p is not null).Select(p => p.Name).ToList() ?? [];
        (world.Store as IDisposable)?.Dispose();
        return names;
    }

    /// <summary>Builds a run, puts it in the state to measure, and measures it.</summary>
    private static Row Measure(string name, RunOptions options, int frames, RenderWindow? window, Action<World> setUp)
    {
        const float dt = 1f / 60f;
        var build = Stopwatch.StartNew();
        var world = Composition.CreateWorld(options, TextWriter.Null);
        Composition.LoadScene(world, options);
        setUp(world);
        world.Step(dt);
        var firstFrameMs = build.Elapsed.TotalMilliseconds;

        // Warm up past the automatic resolution drop's tests (3 s and 7 s).
        SettleEarlierRuns();
        for (var i = 0; i < 8 * 60; i++)
        {
            world.Step(dt);
        }
        var (times, cpuTimes, bytesPerFrame) = UpdateFrames(world, frames);
        var median = times[frames / 2];
        var p99 = times[Math.Min(frames - 1, (int)(frames * 0.99))];
        double? cpuP99 = cpuTimes is null ? null : cpuTimes[Math.Min(frames - 1, (int)(frames * 0.99))];

        // The same frames with the connectivity probe stopped: what the rest of the frame allocates.
        var gate = world.FindFirst<uAsystem>(includeInactive: true);
        var probe = gate?.Pinger;
        if (gate is not null)
        {
            gate.Pinger = null;
        }
        SettleEarlierRuns();
        for (var i = 0; i < 30; i++)
        {
            world.Step(dt);
        }
        var (_, _, withoutProbe) = UpdateFrames(world, Math.Max(10, frames / 2));
        if (gate is not null)
        {
            gate.Pinger = probe;
        }

        double? full = null;
        double? twoThirds = null;
        var levels = new List<LevelRender>();
        if (window is not null)
        {
            window.Attach(world);
            var chosen = world.Quality.Level;
            foreach (var level in Levels)
            {
                world.Quality.Choose(level, window.Backend.SoftwareRenderer);
                world.Send("Root", "DynamicRes", "Full");
                world.Step(dt);
                var (levelFull, fullBytes) = RenderCost(world, window, frames / 2, median);
                world.Send("Root", "DynamicRes", "Half");
                world.Step(dt);
                var (levelTwoThirds, smallBytes) = RenderCost(world, window, frames / 2, median);
                levels.Add(new LevelRender(level, levelFull, levelTwoThirds, Math.Max(fullBytes, smallBytes)));
                bytesPerFrame = Math.Max(bytesPerFrame, Math.Max(fullBytes, smallBytes));
                if (level == chosen)
                {
                    (full, twoThirds) = (levelFull, levelTwoThirds);
                }
            }
        }
        var peak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        // The probe's worker would otherwise end on its own during a later count, and a thread's end allocates.
        (probe as IDisposable)?.Dispose();
        (world.Store as IDisposable)?.Dispose();
        return new Row(name, median, p99, cpuP99, bytesPerFrame, withoutProbe, full, twoThirds, firstFrameMs, peak, levels);
    }

    /// <summary>
    /// Sorted per-frame update times (wall clock, and this thread's CPU time where the system gives
    /// it: on a shared machine the wall clock's tail is mostly other processes taking the core) and
    /// the bytes allocated per frame over every thread of the process (the probe's worker included).
    /// </summary>
    private static (double[] Sorted, double[]? SortedCpu, double BytesPerFrame) UpdateFrames(World world, int frames)
    {
        var times = new double[frames];
        var cpu = ThreadCpu.Available ? new double[frames] : null;
        var before = GC.GetTotalAllocatedBytes(precise: true);
        for (var i = 0; i < frames; i++)
        {
            var c0 = cpu is null ? 0 : ThreadCpu.Milliseconds();
            var t0 = Stopwatch.GetTimestamp();
            world.Step(1f / 60f);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (cpu is not null)
            {
                cpu[i] = ThreadCpu.Milliseconds() - c0;
            }
        }
        var bytes = (double)(GC.GetTotalAllocatedBytes(precise: true) - before) / frames;
        Array.Sort(times);
        if (cpu is not null)
        {
            Array.Sort(cpu);
        }
        return (times, cpu, bytes);
    }

    /// <summary>The calling thread's CPU time, from clock_gettime(CLOCK_THREAD_CPUTIME_ID) on Linux.</summary>
    private static class ThreadCpu
    {
        private const int ClockThreadCpuTime = 3;

        public static readonly bool Available = OperatingSystem.IsLinux() && Probe();

        public static double Milliseconds()
        {
            NativeMethods.clock_gettime(ClockThreadCpuTime, out var t);
            return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
        }

        private static bool Probe()
        {
            try
            {
                return NativeMethods.clock_gettime(ClockThreadCpuTime, out _) == 0;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return false;
            }
        }
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private static class NativeMethods
    {
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
        [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
        public static extern int clock_gettime(int clock, out TimeSpec time);
    }

    private static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Collects what earlier runs in this process left behind and lets its clean-up run now: the
    /// finalizers of their sockets and dynamic methods, and the collector's own work after a full
    /// collection (trimming the shared array pools), both of which allocate on the finalizer
    /// thread. A wallpaper process has no earlier runs; left alone, their clean-up lands in
    /// whichever later count a collection happens to precede.
    /// </summary>
    internal static void SettleEarlierRuns()
    {
        for (var i = 0; i < 2; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    /// <summary>
    /// Starts the thread pool the way a wallpaper process does at start-up (its message socket
    /// accepts on a pool thread). Otherwise the bench's pool would start on the timer queue's
    /// first wake, four minutes in (the data library's timer, due then, even when stopped), and
    /// its start-up (workers, queues, about 14 KB) would land in whichever row runs then.
    /// </summary>
    internal static void StartThreadPool()
    {
        using var started = new ManualResetEventSlim();
        ThreadPool.UnsafeQueueUserWorkItem(static s => s.Set(), started, preferLocal: false);
        started.Wait();
    }

    /// <summary>Median time of a whole windowed frame (update, submission and present, vsync off) less the update cost, and the bytes those frames allocated over every thread.</summary>
    private static (double Ms, double BytesPerFrame) RenderCost(World world, RenderWindow window, int frames, double updateMs)
    {
        var times = new double[Math.Max(10, frames)];
        SettleEarlierRuns();
        // Warm by the clock too: the runtime compiles a frame's hot methods again a second or two
        // after they first run, and that once resolves assemblies (a few bytes, once a process).
        var warming = Stopwatch.StartNew();
        for (var i = 0; i < 30 || warming.Elapsed < WarmUpTime; i++)
        {
            window.BeginFrame(world);
            world.Step(1f / 60f);
            window.Present();
        }
        var before = GC.GetTotalAllocatedBytes(precise: true);
        for (var i = 0; i < times.Length; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            window.BeginFrame(world);
            world.Step(1f / 60f);
            window.Present();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        var bytes = (double)(GC.GetTotalAllocatedBytes(precise: true) - before) / times.Length;
        Array.Sort(times);
        return (Math.Max(0, times[times.Length / 2] - updateMs), bytes);
    }

    /// <summary>A child process started as this program, with its own store and data folder so it meets no running wallpaper.</summary>
    private static ProcessStartInfo Child(string folder, IEnumerable<string> args)
    {
        var host = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            info.ArgumentList.Add(typeof(BenchCommand).Assembly.Location);
        }
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.ArgumentList.Add("--store");
        info.ArgumentList.Add(Path.Combine(folder, "store.db"));
        info.Environment["XDG_DATA_HOME"] = folder;
        // Its own socket folder too, so it never meets (or answers for) a wallpaper the user runs.
        info.Environment["XDG_RUNTIME_DIR"] = folder;
        return info;
    }

    /// <summary>
    /// Wall time from starting `driftwall --wallpaper --frames 1` to its exit, median of three fresh
    /// processes: an upper bound on start to first frame, since it includes closing down.
    /// </summary>
    private static double? StartToFirstFrame(bool headless, int width, int height, TextWriter stderr)
    {
        var times = new List<double>();
        for (var run = 0; run < 3; run++)
        {
            var folder = Directory.CreateTempSubdirectory("driftwall-bench-start-").FullName;
            try
            {
                var args = new List<string> { "--wallpaper", "--frames", "1", "--screen", $"{width}x{height}" };
                if (headless)
                {
                    args.Add("--headless");
                }
                var t0 = Stopwatch.GetTimestamp();
                using var child = Process.Start(Child(folder, args))!;
                var errors = child.StandardError.ReadToEndAsync();
                child.StandardOutput.ReadToEnd();
                if (!child.WaitForExit(30_000))
                {
                    child.Kill(entireProcessTree: true);
                    stderr.WriteLine("driftwall bench: the start-up run did not finish in 30 s");
                    return null;
                }
                var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (child.ExitCode != 0)
                {
                    stderr.WriteLine($"driftwall bench: the start-up run failed ({child.ExitCode}): {errors.Result.Trim()}");
                    return null;
                }
                times.Add(ms);
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        times.Sort();
        return times[times.Count / 2];
    }

    /// <summary>
    /// CPU of a windowed `driftwall --wallpaper --fps N`, read from /proc between two marks of a
    /// script run after warm-up: the main thread (update, submission, and Mesa's driver work done on
    /// the caller's thread), the software rasteriser's own threads (the GPU's work on this machine,
    /// counted apart), and the runtime's other threads. Shares are per frame times N, so a run
    /// that cannot hold N frames a second is not flattered by making fewer of them.
    /// </summary>
    private static CpuShare? CappedCpu(int fps, double seconds, int width, int height, TextWriter stderr)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        var folder = Directory.CreateTempSubdirectory("driftwall-bench-cpu-").FullName;
        var first = Path.Combine(folder, "first.json");
        var second = Path.Combine(folder, "second.json");
        var measured = Math.Max(10, (int)(seconds * fps));
        File.WriteAllText(Path.Combine(folder, "cpu.script"), string.Create(CultureInfo.InvariantCulture,
            $"frames {3 * fps}\nstate {first}\nframes {measured}\nstate {second}\nquit\n"));
        Process? child = null;
        try
        {
            child = Process.Start(Child(folder, ["--wallpaper", "--fps", fps.ToString(CultureInfo.InvariantCulture), "--screen", $"{width}x{height}", "--script", Path.Combine(folder, "cpu.script")]))!;
            _ = child.StandardOutput.ReadToEndAsync();
            var errors = child.StandardError.ReadToEndAsync();
            var limit = Stopwatch.StartNew();
            var before = AtMark(child, first, limit);
            var t0 = Stopwatch.GetTimestamp();
            var after = before is null ? null : AtMark(child, second, limit);
            var wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            if (before is null || after is null)
            {
                stderr.WriteLine($"driftwall bench: the capped wallpaper run ended before it could be measured {errors.Result.Trim()}");
                return null;
            }
            double main = 0, raster = 0, other = 0;
            foreach (var (tid, (name, ticks)) in after)
            {
                var used = ticks - (before.TryGetValue(tid, out var b) ? b.Ticks : 0);
                if (tid == child.Id)
                {
                    main += used;
                }
                else if (name.StartsWith("llvmpipe", StringComparison.Ordinal) || name.StartsWith("lp_", StringComparison.Ordinal))
                {
                    raster += used;
                }
                else
                {
                    other += used;
                }
            }
            // Seconds of CPU per frame, times the frames a second asked for.
            var scale = fps / (ClockTicksPerSecond * measured);
            return new CpuShare(fps, measured / wall, main * scale, raster * scale, other * scale, (main + raster + other) * scale);
        }
        finally
        {
            if (child is not null)
            {
                if (!child.HasExited)
                {
                    child.Kill(entireProcessTree: true);
                }
                child.WaitForExit();
                child.Dispose();
            }
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The child's thread times as soon as its script has written the mark file.</summary>
    private static Dictionary<int, (string Name, long Ticks)>? AtMark(Process child, string mark, Stopwatch limit)
    {
        while (!File.Exists(mark))
        {
            if (child.HasExited || limit.Elapsed > TimeSpan.FromMinutes(3))
            {
                return null;
            }
            Thread.Sleep(5);
        }
        return ThreadTicks(child.Id);
    }

    // USER_HZ: 100 on every Linux this runs on.
    private const double ClockTicksPerSecond = 100;

    /// <summary>Each thread's name and user + system clock ticks, from /proc/PID/task/TID/stat.</summary>
    private static Dictionary<int, (string Name, long Ticks)>? ThreadTicks(int pid)
    {
        var result = new Dictionary<int, (string, long)>();
        try
        {
            foreach (var dir in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                var text = File.ReadAllText(Path.Combine(dir, "stat"));
                var open = text.IndexOf('(', StringComparison.Ordinal);
                var close = text.LastIndexOf(')');
                var fields = text[(close + 2)..].Split(' ');
                // After the name: state is field 3, utime field 14, stime field 15.
                var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                result[int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture)] = (text[(open + 1)..close], ticks);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return result.Count > 0 ? result : null;
        }
        return result;
    }

    private static string Line(Budget b) => $"{(b.Pass switch { true => "PASS", false => "FAIL", null => "----" })}  {b.Name}: {b.Figure}";

    public static List<Budget> Budgets(IReadOnlyList<Row> rows, double? start, CpuShare? cpu, IReadOnlyList<SideBySide> whole, GeometryFigures? geometry = null, CoveredBench.Figures? covered = null, IReadOnlyList<BenchWindowLoop.Figures>? loop = null)
    {
        var list = new List<Budget>();
        foreach (var r in rows)
        {
            list.Add(new Budget($"0 bytes per frame, {r.Wallpaper}", string.Create(CultureInfo.InvariantCulture,
                $"{r.BytesPerFrame:0.##} B/frame ({r.BytesWithoutProbe:0.##} B/frame without the connectivity probe)"), r.BytesPerFrame == 0));
        }
        list.Add(BenchWindowLoop.Budget(loop));
        foreach (var r in rows)
        {
            if (r.Wallpaper != SettingsRow)
            {
                var p99 = r.UpdateCpuP99Ms ?? r.UpdateP99Ms;
                list.Add(new Budget($"update p99 <= {UpdateP99BudgetMs} ms on one core, {r.Wallpaper}", string.Create(CultureInfo.InvariantCulture,
                    $"{p99:0.000} ms {(r.UpdateCpuP99Ms is null ? "wall clock" : "thread CPU time")} (wall clock {r.UpdateP99Ms:0.000} ms)"), p99 <= UpdateP99BudgetMs));
            }
        }
        list.Add(new Budget($"start to first wallpaper frame < {StartBudgetMs / 1000} s", start is double s ? string.Create(CultureInfo.InvariantCulture, $"{s:0} ms") : "not measured", start is double t ? t < StartBudgetMs : null));
        var at1080 = whole.FirstOrDefault(p => p.Width == 1920 && p.Height == 1080);
        list.Add(new Budget($"whole-process CPU per frame, wallpaper at 1920x1080, 30 fps, quality auto <= {ProcessCpuBudget} x the direct program",
            at1080 is null ? "not measured (windowed runs only)" : string.Create(CultureInfo.InvariantCulture,
                $"{at1080.CpuRatio:0.00} x ({Median(at1080.Ours.Select(r => r.CpuMsPerFrame)):0.0} against {Median(at1080.Direct.Select(r => r.CpuMsPerFrame)):0.0} ms of CPU a frame, medians of {at1080.Ours.Count} interleaved runs)"),
            at1080 is null ? null : at1080.CpuRatio <= ProcessCpuBudget));
        list.Add(new Budget($"resident memory <= {ProcessRssBudget} x the direct program's",
            at1080 is null ? "not measured" : string.Create(CultureInfo.InvariantCulture,
                $"{at1080.RssRatio:0.00} x ({Median(at1080.Ours.Select(r => r.RssMb)):0} against {Median(at1080.Direct.Select(r => r.RssMb)):0} MiB)"),
            at1080 is null ? null : at1080.RssRatio <= ProcessRssBudget));
        list.Add(new Budget($"start to first frame <= {FirstFrameBudget} x the direct program's",
            at1080 is null || double.IsNaN(at1080.FirstFrameRatio) ? "not measured" : string.Create(CultureInfo.InvariantCulture,
                $"{at1080.FirstFrameRatio:0.00} x ({Median(at1080.OursFirstFrameMs):0} against {Median(at1080.DirectFirstFrameMs):0} ms, start to exit after one frame, medians)"),
            at1080 is null || double.IsNaN(at1080.FirstFrameRatio) ? null : at1080.FirstFrameRatio <= FirstFrameBudget));
        list.Add(new Budget($"deformer frame <= {DeformerBudget} x the same-work floor at 10 k, 40 k and 160 k vertices",
            geometry is null ? "not measured" : string.Join(", ", geometry.DeformerRatios.Select(d => string.Create(CultureInfo.InvariantCulture, $"{d.Vertices / 1000} k: {d.Ratio:0.00} x"))),
            geometry is null ? null : geometry.DeformerRatios.Count == 3 && geometry.DeformerRatios.All(d => d.Ratio <= DeformerBudget)));
        list.Add(new Budget($"batch noise >= {NoiseBudget} x the engine's scalar sampler on mesh-like points",
            geometry?.NoiseSpeedUp is double n ? string.Create(CultureInfo.InvariantCulture, $"{n:0.00} x") : "not measured",
            geometry?.NoiseSpeedUp is double m ? m >= NoiseBudget : null));
        list.Add(new Budget("frames drawn while covered by a full-screen window: 0",
            covered is null ? "not measured (windowed runs only)" : string.Create(CultureInfo.InvariantCulture, $"{covered.FramesWhileCovered} frames in {covered.CoveredSeconds:0.0} s ({covered.CpuCovered:P1} of a core while covered)"),
            covered is null ? null : covered.FramesWhileCovered == 0));
        list.Add(new Budget("drawing again within 0.5 s of being uncovered",
            covered is null || double.IsNaN(covered.ResumeMs) ? "not measured" : string.Create(CultureInfo.InvariantCulture, $"{covered.ResumeMs:0} ms, an upper bound (asked through its socket every {CoveredBench.PollMs} ms)"),
            covered is null || double.IsNaN(covered.ResumeMs) ? null : covered.ResumeMs <= 500));
        list.Add(new Budget("SIGTERM answered within 0.5 s while paused",
            covered?.TermMs is double term ? string.Create(CultureInfo.InvariantCulture, $"{term:0} ms (covered)") : "not measured",
            covered?.TermMs is double ms ? ms <= 500 : null));
        return list;
    }

    internal static double Median(IEnumerable<double> values)
    {
        var sorted = values.Where(double.IsFinite).OrderBy(v => v).ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) * 0.5;
    }

    /// <summary>The wallpaper a fresh store shows.</summary>
    private static string DefaultWallpaper(RunOptions options)
    {
        var world = Composition.BuildWorld(options, TextWriter.Null);
        var name = world.FindFirst<LoadPapers>(includeInactive: true)?.defPap?.Name ?? "Aurora";
        (world.Store as IDisposable)?.Dispose();
        return name;
    }

    private static string Describe(SideBySide p)
    {
        static string Spread(IEnumerable<double> v, string format)
        {
            var a = v.ToArray();
            return string.Create(CultureInfo.InvariantCulture, $"{Median(a).ToString(format, CultureInfo.InvariantCulture)} ({a.Min().ToString(format, CultureInfo.InvariantCulture)}–{a.Max().ToString(format, CultureInfo.InvariantCulture)})");
        }
        return string.Create(CultureInfo.InvariantCulture, $"""
            whole process, {p.Wallpaper} at {p.Width}x{p.Height}, {p.Fps} fps cap, target {p.TargetWidth} wide with {p.Samples} sample(s), {p.Ours.Count} interleaved runs each (median, min–max):
              wallpaper process: CPU {Spread(p.Ours.Select(r => r.CpuMsPerFrame), "0.0")} ms a frame, frame {Spread(p.Ours.Select(r => r.FrameMs), "0.0")} ms, RSS {Spread(p.Ours.Select(r => r.RssMb), "0")} MiB, first frame {Spread(p.OursFirstFrameMs, "0")} ms
              direct program:    CPU {Spread(p.Direct.Select(r => r.CpuMsPerFrame), "0.0")} ms a frame, frame {Spread(p.Direct.Select(r => r.FrameMs), "0.0")} ms, RSS {Spread(p.Direct.Select(r => r.RssMb), "0")} MiB, first frame {Spread(p.DirectFirstFrameMs, "0")} ms
              ratios: CPU {p.CpuRatio:0.00} x, RSS {p.RssRatio:0.00} x, first frame {p.FirstFrameRatio:0.00} x
            """);
    }

    /// <summary>
    /// The wallpaper process (`driftwall --wallpaper`, its default frame rate and quality) and the
    /// direct program (published beside this one) drawing the same wallpaper's meshes through a
    /// target of the same size and samples, run one after the other <paramref name="rounds"/>
    /// times so the machine's load falls on both alike. Each run warms up for 8 s; then every
    /// thread's CPU, the wall time and the resident memory are read from /proc between two marks
    /// the program writes. Start to first frame is each program's start to its exit after one
    /// frame, also interleaved. Null when the direct program is missing or the display is too small
    /// for the size.
    /// </summary>
    private static SideBySide? WholeProcess(string wallpaper, int width, int height, int fps, double seconds, int rounds, (int Width, int Height) monitor, TextWriter stderr)
    {
        if (!OperatingSystem.IsLinux() || DirectProgram([]) is null)
        {
            stderr.WriteLine($"driftwall bench: the direct program is not beside this one ({AppContext.BaseDirectory}); the whole-process comparison is left out");
            return null;
        }
        if (monitor.Width < width / 0.95 || monitor.Height < height / 0.9)
        {
            stderr.WriteLine($"driftwall bench: the display ({monitor.Width}x{monitor.Height}) is too small to show {width}x{height} whole; that comparison is left out");
            return null;
        }
        var folder = Directory.CreateTempSubdirectory("driftwall-bench-process-").FullName;
        try
        {
            var store = Path.Combine(folder, "store.db");
            var scene = Path.Combine(folder, "scene.bin");
            var options = new RunOptions { Headless = true, ScreenWidth = width, ScreenHeight = height, StorePath = store, Act = false };
            var world = Composition.CreateWorld(options, TextWriter.Null);
            Composition.LoadScene(world, options);
            var manager = world.FindFirst<LoadPapers>(includeInactive: true)!;
            manager.PLoad(world.Templates[wallpaper]);
            manager.Object.Get<Main>()!.StartWallpaperService();
            world.Send("Root", "Buttons", "false");
            for (var i = 0; i < 90; i++)
            {
                world.Step(1f / fps);
            }
            BenchSceneFile.Write(world, manager.cam!, scene);
            (world.Store as IDisposable)?.Dispose();

            // Past the resolution drop's two looks (3 s and 7 s after the wallpaper shows), so the
            // measured frames all draw into the target the direct program is given.
            var warm = 8 * fps;
            var measured = Math.Max(10, (int)(seconds * fps));
            var size = $"{width}x{height}";
            var ours = new List<ProcessRun>();
            var direct = new List<ProcessRun>();
            var samples = 0;
            var divisor = 1;
            var targetWidth = 0;
            var targetHeight = 0;
            for (var round = 0; round < rounds; round++)
            {
                var first = Path.Combine(folder, $"first-{round}.json");
                var second = Path.Combine(folder, $"second-{round}.json");
                File.WriteAllText(Path.Combine(folder, "run.script"), $"frames {warm}\nstate {first}\nframes {measured}\nstate {second}\nquit\n");
                // Never paused: the direct program's window, closing as this one opens, or any
                // other full-screen window would otherwise stop it drawing for part of the run.
                var run = Marked(Child(folder, ["--wallpaper", "--screen", size, "--pause-when", "never", "--script", Path.Combine(folder, "run.script")]), first, second, measured, stderr);
                if (run is null)
                {
                    return null;
                }
                ours.Add(run);
                using (var state = JsonDocument.Parse(File.ReadAllText(second)))
                {
                    var target = FindProperty(state.RootElement, "renderTarget");
                    samples = target is { ValueKind: JsonValueKind.Object } t ? t.GetProperty("antiAliasing").GetInt32() : 1;
                    targetWidth = target is { ValueKind: JsonValueKind.Object } u ? u.GetProperty("width").GetInt32() : width;
                    targetHeight = target is { ValueKind: JsonValueKind.Object } v ? v.GetProperty("height").GetInt32() : height;
                    var level = target is { ValueKind: JsonValueKind.Object } q && q.TryGetProperty("quality", out var named)
                        && Enum.TryParse<QualityLevel>(named.GetString(), out var parsed) ? parsed : QualityLevel.High;
                    divisor = RenderQuality.BloomDivisorAt(level);
                }
                var d1 = Path.Combine(folder, $"direct-first-{round}");
                var d2 = Path.Combine(folder, $"direct-second-{round}");
                var d = Marked(DirectProgram([scene, "--screen", size, "--fps", fps.ToString(CultureInfo.InvariantCulture),
                    "--samples", samples.ToString(CultureInfo.InvariantCulture), "--target", $"{targetWidth}x{targetHeight}",
                    "--bloom-divisor", divisor.ToString(CultureInfo.InvariantCulture), "--marks", warm.ToString(CultureInfo.InvariantCulture),
                    measured.ToString(CultureInfo.InvariantCulture), d1, d2])!, d1, d2, measured, stderr);
                if (d is null)
                {
                    return null;
                }
                direct.Add(d);
            }
            var oursFirst = new List<double>();
            var directFirst = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                if (TimeToExit(Child(Directory.CreateTempSubdirectory("driftwall-bench-first-").FullName, ["--wallpaper", "--screen", size, "--pause-when", "never", "--frames", "1"]), stderr, removeFolder: true) is double a)
                {
                    oursFirst.Add(a);
                }
                if (TimeToExit(DirectProgram([scene, "--screen", size, "--fps", fps.ToString(CultureInfo.InvariantCulture), "--samples",
                    samples.ToString(CultureInfo.InvariantCulture), "--target", $"{targetWidth}x{targetHeight}", "--bloom-divisor",
                    divisor.ToString(CultureInfo.InvariantCulture), "--frames", "1"])!, stderr, removeFolder: false) is double b)
                {
                    directFirst.Add(b);
                }
            }
            return new SideBySide(wallpaper, width, height, fps, samples, targetWidth, ours, direct, oursFirst, directFirst);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static JsonElement? FindProperty(JsonElement element, string name)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            return null;
        }
        foreach (var p in element.EnumerateObject())
        {
            if (p.NameEquals(name))
            {
                return p.Value;
            }
            if (FindProperty(p.Value, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Runs a child to its second mark: CPU of all its threads per frame, wall time per frame and resident memory between the marks.</summary>
    private static ProcessRun? Marked(ProcessStartInfo info, string first, string second, int frames, TextWriter stderr)
    {
        using var child = Process.Start(info)!;
        _ = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        try
        {
            var limit = Stopwatch.StartNew();
            if (!WaitForMark(child, first, limit) || ProcessTicks(child.Id) is not long before)
            {
                stderr.WriteLine($"driftwall bench: a whole-process run ended before its first mark: {errors.Result.Trim()}");
                return null;
            }
            var t0 = Stopwatch.GetTimestamp();
            if (!WaitForMark(child, second, limit) || ProcessTicks(child.Id) is not long after)
            {
                stderr.WriteLine($"driftwall bench: a whole-process run ended before its second mark: {errors.Result.Trim()}");
                return null;
            }
            var wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var rss = ResidentMb(child.Id);
            return new ProcessRun((after - before) * 1000.0 / ClockTicksPerSecond / frames, wall / frames, rss);
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill(entireProcessTree: true);
            }
            child.WaitForExit();
        }
    }

    private static bool WaitForMark(Process child, string mark, Stopwatch limit)
    {
        while (!File.Exists(mark))
        {
            if (child.HasExited || limit.Elapsed > TimeSpan.FromMinutes(3))
            {
                return false;
            }
            Thread.Sleep(2);
        }
        return true;
    }

    private static double? TimeToExit(ProcessStartInfo info, TextWriter stderr, bool removeFolder)
    {
        var t0 = Stopwatch.GetTimestamp();
        using var child = Process.Start(info)!;
        var errors = child.StandardError.ReadToEndAsync();
        child.StandardOutput.ReadToEnd();
        var ok = child.WaitForExit(60_000);
        var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (!ok)
        {
            child.Kill(entireProcessTree: true);
        }
        if (removeFolder && info.Environment.TryGetValue("XDG_DATA_HOME", out var folder) && folder is not null)
        {
            Directory.Delete(folder, recursive: true);
        }
        if (!ok || child.ExitCode != 0)
        {
            stderr.WriteLine($"driftwall bench: a one-frame run failed: {errors.Result.Trim()}");
            return null;
        }
        return ms;
    }

    /// <summary>User + system ticks of the whole process (every thread, living or ended), from /proc/PID/stat.</summary>
    private static long? ProcessTicks(int pid)
    {
        try
        {
            var text = File.ReadAllText($"/proc/{pid}/stat");
            var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }

    private static double ResidentMb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        return double.NaN;
    }

    /// <summary>
    /// The direct program, built and published beside this one (the app references its project),
    /// started the way this program was: through the same host, or as its own executable.
    /// </summary>
    private static ProcessStartInfo? DirectProgram(IEnumerable<string> args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "driftwall-direct.dll");
        if (!File.Exists(dll))
        {
            return null;
        }
        var host = Environment.ProcessPath ?? "dotnet";
        var viaHost = Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        var own = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "driftwall-direct.exe" : "driftwall-direct");
        var info = viaHost || !File.Exists(own)
            ? new ProcessStartInfo(viaHost ? host : "dotnet") { ArgumentList = { dll } }
            : new ProcessStartInfo(own);
        (info.UseShellExecute, info.RedirectStandardOutput, info.RedirectStandardError) = (false, true, true);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        return info;
    }

    private static string Format(Row r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.Wallpaper}: update {r.UpdateMedianMs:0.000} ms (p99 {r.UpdateP99Ms:0.000}, CPU p99 {Ms(r.UpdateCpuP99Ms, "0.000")}), {r.BytesPerFrame:0.##} B/frame ({r.BytesWithoutProbe:0.##} without the probe), render {Ms(r.RenderFullMs)} / {Ms(r.RenderTwoThirdsMs)}, first frame {r.FirstFrameMs:0} ms, peak {r.PeakMemoryMb:0} MB")
        + string.Concat(r.Levels.Select(l => string.Create(CultureInfo.InvariantCulture, $"; {Name(l.Level)} {l.FullMs:0.00} / {l.TwoThirdsMs:0.00} ms")));

    private static string Name(QualityLevel level) => level.ToString().ToLowerInvariant();

    /// <summary>The render cost of every row at each quality level: one line per wallpaper and level.</summary>
    public static string LevelTable(IReadOnlyList<Row> rows)
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine("| wallpaper | quality | render full (ms) | render 2/3 (ms) | bytes/frame |");
        sb.AppendLine("|---|---|---:|---:|---:|");
        foreach (var r in rows)
        {
            foreach (var l in r.Levels)
            {
                sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"| {r.Wallpaper} | {Name(l.Level)} | {l.FullMs:0.00} | {l.TwoThirdsMs:0.00} | {l.BytesPerFrame:0} |"));
            }
        }
        return sb.ToString();
    }

    private static string Ms(double? v, string format = "0.00") => v is double d ? d.ToString(format, CultureInfo.InvariantCulture) + " ms" : "–";

    public static string Table(IReadOnlyList<Row> rows)
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine("| wallpaper | update median (ms) | update p99 (ms) | update p99, thread CPU (ms) | bytes/frame | bytes/frame without probe | render full, quality auto (ms) | render 2/3, auto (ms) | build to first frame (ms) | peak memory (MB) |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in rows)
        {
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Wallpaper} | {r.UpdateMedianMs:0.000} | {r.UpdateP99Ms:0.000} | {Ms(r.UpdateCpuP99Ms, "0.000").Replace(" ms", "", StringComparison.Ordinal)} | {r.BytesPerFrame:0} | {r.BytesWithoutProbe:0} | {Ms(r.RenderFullMs).Replace(" ms", "", StringComparison.Ordinal)} | {Ms(r.RenderTwoThirdsMs).Replace(" ms", "", StringComparison.Ordinal)} | {r.FirstFrameMs:0} | {r.PeakMemoryMb:0} |"));
        }
        return sb.ToString();
    }
}
