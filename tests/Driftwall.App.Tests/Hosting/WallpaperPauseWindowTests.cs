using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text.Json;

namespace Driftwall.App.Tests.Hosting;

/// <summary>A running wallpaper process stops drawing while it can't be seen, and still answers while it waits.</summary>
[SupportedOSPlatform("linux")]
public sealed class WallpaperPauseWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private sealed class DisplayFactAttribute : FactAttribute
    {
        public DisplayFactAttribute()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Skip = "needs a display: DISPLAY is not set (run the tests under xvfb-run)";
            }
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>The wallpaper process with its output gathered line by line.</summary>
    private sealed class RunningWallpaper : IDisposable
    {
        private readonly List<string> _lines = [];

        public RunningWallpaper(HostRun run)
        {
            // A small window, so that covering it leaves alone the other wallpapers on a shared test display.
            Process = run.Start("--wallpaper", "--screen", "480x270", "--store", run.PathOf("prefs.db"), "--on-battery", "ignore");
            Process.OutputDataReceived += (_, e) => Add(e.Data);
            Process.ErrorDataReceived += (_, e) => Add(e.Data);
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public Process Process { get; }

        private void Add(string? line)
        {
            if (line is not null)
            {
                lock (_lines)
                {
                    _lines.Add(line);
                }
            }
        }

        public string Output
        {
            get
            {
                lock (_lines)
                {
                    return string.Join('\n', _lines);
                }
            }
        }

        public void WaitFor(string line)
        {
            var until = Stopwatch.StartNew();
            while (!Output.Contains(line, StringComparison.Ordinal))
            {
                Assert.True(until.Elapsed < Patience && !Process.HasExited, $"the wallpaper never said '{line}'; it said:\n{Output}");
                Thread.Sleep(50);
            }
        }

        public void Dispose()
        {
            if (!Process.HasExited)
            {
                Process.Kill();
                Process.WaitForExit();
            }
            Process.Dispose();
        }
    }

    /// <summary>The wallpaper's frame counter, asked of the running process through its socket.</summary>
    private static long Frame(HostRun run)
    {
        var file = $"state-{Guid.NewGuid():N}.json";
        var sent = run.Run("send", "--wait", "60", "--to", "wallpaper", "driftwall", "state", file);
        Assert.True(sent.Code == 0, sent.Err);
        using var state = JsonDocument.Parse(File.ReadAllText(run.PathOf(file)));
        return state.RootElement.GetProperty("frame").GetInt64();
    }

    [DisplayFact]
    public void A_full_screen_window_over_the_wallpaper_stops_its_frames_and_closing_it_resumes_them()
    {
        using var run = new HostRun();
        using var wallpaper = new RunningWallpaper(run);
        using var desktop = new X11TestDesktop();
        Assert.True(Frame(run) > 0);
        var window = desktop.WindowOf(wallpaper.Process.Id);
        Assert.True(window != 0, "the wallpaper's window was not found");

        var (x, y, width, height) = desktop.RectOf(window);
        var cover = desktop.OpenWindow(x, y, width, height);
        wallpaper.WaitFor("wallpaper: paused (covered)");
        var covered = Frame(run);
        Thread.Sleep(1000);
        Assert.Equal(covered, Frame(run));

        desktop.Close(cover);
        wallpaper.WaitFor("wallpaper: drawing again (was covered)");
        var until = Stopwatch.StartNew();
        while (Frame(run) <= covered)
        {
            Assert.True(until.Elapsed < Patience, "the wallpaper said it draws again, but its frames stand still");
        }
    }

    [DisplayFact]
    public void A_minimised_wallpaper_answers_its_socket_and_ends_within_a_second_of_being_told_to()
    {
        using var run = new HostRun();
        using var wallpaper = new RunningWallpaper(run);
        using var desktop = new X11TestDesktop();
        Assert.True(Frame(run) > 0);
        var window = desktop.WindowOf(wallpaper.Process.Id);
        Assert.True(window != 0, "the wallpaper's window was not found");

        desktop.Minimise(window);
        wallpaper.WaitFor("wallpaper: paused (minimised)");
        var minimised = Frame(run);
        Thread.Sleep(500);
        Assert.Equal(minimised, Frame(run));

        Assert.Equal(0, kill(wallpaper.Process.Id, 15));
        Assert.True(wallpaper.Process.WaitForExit(1000), $"the minimised wallpaper ignored SIGTERM; it said:\n{wallpaper.Output}");
        Assert.Equal(0, wallpaper.Process.ExitCode);
    }
}
