using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Driftwall.App.Hosting;

namespace Driftwall.App.Cli;

/// <summary>
/// What a covered wallpaper costs: a real wallpaper process is started, drawn for a while, then
/// covered by a full-screen window as a game or video player would open one. Counted from the
/// process itself (its state, asked through its socket): the frames it draws while covered, how
/// soon it stops and starts again, its CPU either way, and how soon it ends on a terminate signal
/// while paused.
/// </summary>
public static class CoveredBench
{
    public sealed record Figures(long FramesWhileCovered, double CoveredSeconds, double PauseMs, double ResumeMs, double CpuDrawing, double CpuCovered, double? TermMs);

    /// <summary>How often the wallpaper is asked while a change is awaited: the pause and resume times are upper bounds by about this much.</summary>
    public const int PollMs = 20;

    /// <summary>Runs the measurement; null (with one line on <paramref name="stderr"/>) when it could not be made.</summary>
    public static Figures? Run(Func<string, IEnumerable<string>, ProcessStartInfo> child, int width, int height, TextWriter stderr)
    {
        var folder = Path.Combine(Path.GetTempPath(), "dwcov-" + Guid.NewGuid().ToString("N")[..8]);
        var runtime = Path.Combine(folder, "run");
        Directory.CreateDirectory(runtime);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        ProcessStartInfo Isolated(IEnumerable<string> args)
        {
            var info = child(folder, args);
            info.Environment["XDG_RUNTIME_DIR"] = runtime;
            return info;
        }
        Process? wallpaper = null;
        try
        {
            wallpaper = Process.Start(Isolated(["--wallpaper", "--monitor", "0", "--screen", $"{width}x{height}"]))!;
            wallpaper.StandardOutput.ReadToEndAsync();
            wallpaper.StandardError.ReadToEndAsync();
            // Asked as `driftwall status` asks, through the wallpaper's own socket, but from here:
            // a status process's start-up would make each look a quarter of a second late.
            var socket = MessageSocket.PathFor(Program.WallpaperSocketName(0), name => name == "XDG_RUNTIME_DIR" ? runtime : Environment.GetEnvironmentVariable(name));
            var stateFile = Path.Combine(folder, "state.json");
            var status = () => Status(socket, stateFile, wallpaper.Id);
            if (!WaitFor(() => status() is { FramesDrawn: > 60 }, TimeSpan.FromSeconds(90)) || status() is not { } drawing)
            {
                stderr.WriteLine("driftwall bench: the wallpaper for the covered run never drew");
                return null;
            }
            var cpuDrawing = CpuShare(drawing.Pid, TimeSpan.FromSeconds(3));

            using var cover = CoveringWindow.Open();
            if (cover is null)
            {
                stderr.WriteLine("driftwall bench: no X display to open a covering window on");
                return null;
            }
            var coveredAt = Stopwatch.GetTimestamp();
            if (!WaitFor(() => status()?.PausedBecause == "covered", TimeSpan.FromSeconds(20)))
            {
                stderr.WriteLine("driftwall bench: the covered wallpaper never paused");
                return null;
            }
            var pauseMs = Stopwatch.GetElapsedTime(coveredAt).TotalMilliseconds;
            var before = status()!;
            var span = Stopwatch.GetTimestamp();
            var cpuCovered = CpuShare(before.Pid, TimeSpan.FromSeconds(5));
            var after = status()!;
            var coveredSeconds = Stopwatch.GetElapsedTime(span).TotalSeconds;

            // A terminate signal while paused: answered by a second wallpaper, so the first one's
            // resume can still be measured.
            cover.Close();
            var uncoveredAt = Stopwatch.GetTimestamp();
            var resumed = WaitFor(() => status() is { PausedBecause: null } s && s.FramesDrawn > after.FramesDrawn, TimeSpan.FromSeconds(20));
            var resumeMs = resumed ? Stopwatch.GetElapsedTime(uncoveredAt).TotalMilliseconds : double.NaN;

            using var again = CoveringWindow.Open();
            double? termMs = null;
            if (again is not null && WaitFor(() => status()?.PausedBecause == "covered", TimeSpan.FromSeconds(20)))
            {
                var asked = Stopwatch.GetTimestamp();
                using var target = Process.GetProcessById(before.Pid);
                _ = Kill(before.Pid, 15);
                if (target.WaitForExit(TimeSpan.FromSeconds(10)))
                {
                    termMs = Stopwatch.GetElapsedTime(asked).TotalMilliseconds;
                }
            }
            return new Figures(after.FramesDrawn - before.FramesDrawn, coveredSeconds, pauseMs, resumeMs, cpuDrawing, cpuCovered, termMs);
        }
        finally
        {
            if (wallpaper is { HasExited: false })
            {
                _ = Kill(wallpaper.Id, 15);
                if (!wallpaper.WaitForExit(TimeSpan.FromSeconds(10)))
                {
                    wallpaper.Kill(entireProcessTree: true);
                }
            }
            wallpaper?.Dispose();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The wallpaper's own account of itself, read as <c>driftwall status</c> reads it; null while it does not answer.</summary>
    private static StatusCommand.Row? Status(string socket, string file, int pid) =>
        MessageSocket.Send(socket, MessageSocket.ControlObject, "state", file) is null && StatusCommand.Read(0, pid, file) is { Problem: null } row ? row : null;

    private static bool WaitFor(Func<bool> condition, TimeSpan limit)
    {
        var end = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end)
        {
            if (condition())
            {
                return true;
            }
            Thread.Sleep(PollMs);
        }
        return false;
    }

    /// <summary>The process's CPU (every thread) over <paramref name="span"/>, as a share of one core.</summary>
    private static double CpuShare(int pid, TimeSpan span)
    {
        var before = CpuTicks(pid);
        var start = Stopwatch.GetTimestamp();
        Thread.Sleep(span);
        var after = CpuTicks(pid);
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        return before is long a && after is long b ? (b - a) / 100.0 / seconds : double.NaN;
    }

    private static long? CpuTicks(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    /// <summary>A mapped window over the whole X screen that says it is full screen.</summary>
    private sealed unsafe class CoveringWindow : IDisposable
    {
        private const string Lib = "libX11.so.6";
        private readonly nint _display;
        private nuint _window;

        [DllImport(Lib)] private static extern nint XOpenDisplay(nint name);
        [DllImport(Lib)] private static extern int XCloseDisplay(nint display);
        [DllImport(Lib)] private static extern nuint XDefaultRootWindow(nint display);
        [DllImport(Lib)] private static extern int XDefaultScreen(nint display);
        [DllImport(Lib)] private static extern int XDisplayWidth(nint display, int screen);
        [DllImport(Lib)] private static extern int XDisplayHeight(nint display, int screen);
        [DllImport(Lib)] private static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
        [DllImport(Lib)] private static extern nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint border, nuint borderColour, nuint background);
        [DllImport(Lib)] private static extern int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, nint* data, int count);
        [DllImport(Lib)] private static extern int XMapWindow(nint display, nuint window);
        [DllImport(Lib)] private static extern int XDestroyWindow(nint display, nuint window);
        [DllImport(Lib)] private static extern int XSync(nint display, int discard);

        private CoveringWindow(nint display) => _display = display;

        public static CoveringWindow? Open()
        {
            nint display;
            try
            {
                display = XOpenDisplay(0);
            }
            catch (DllNotFoundException)
            {
                return null;
            }
            if (display == 0)
            {
                return null;
            }
            var screen = XDefaultScreen(display);
            var cover = new CoveringWindow(display);
            cover._window = XCreateSimpleWindow(display, XDefaultRootWindow(display), 0, 0, (uint)XDisplayWidth(display, screen), (uint)XDisplayHeight(display, screen), 0, 0, 0);
            var fullScreen = (nint)XInternAtom(display, "_NET_WM_STATE_FULLSCREEN", 0);
            XChangeProperty(display, cover._window, XInternAtom(display, "_NET_WM_STATE", 0), 4, 32, 0, &fullScreen, 1);
            XMapWindow(display, cover._window);
            XSync(display, 0);
            return cover;
        }

        public void Close()
        {
            if (_window != 0)
            {
                XDestroyWindow(_display, _window);
                XSync(_display, 0);
                _window = 0;
            }
        }

        public void Dispose()
        {
            Close();
            XCloseDisplay(_display);
        }
    }
}
