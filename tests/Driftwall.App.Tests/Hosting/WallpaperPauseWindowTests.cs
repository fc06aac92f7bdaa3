/*
 * Runs a real wallpaper process under X11, hides its window by covering or minimising it, and
 * checks that the frame count stands still while status requests are still answered.
 * RunningWallpaper owns the process and gathers its output, and WaitFor uses that output to learn
 * when a pause or resume has happened. Settled must come first in each test, because it waits for
 * the control socket. Status then reads the frame count and pause reason that the tests compare.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;
using Driftwall.Testing;

namespace Driftwall.App.Tests.Hosting;

/// <summary>A running wallpaper process stops drawing while it can't be seen, and still answers while it waits.</summary>
[SupportedOSPlatform("linux")]
public sealed class WallpaperPauseWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);


    /// <summary>
    /// Process.Kill sends SIGKILL, which a process cannot handle. Testing an orderly end needs
    /// SIGTERM, so the signal is sent through libc.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>The wallpaper process with its output gathered.</summary>
    private sealed class RunningWallpaper : IDisposable
    {
        private readonly StringBuilder _output = new();

        public RunningWallpaper(HostRun run)
        {
            // A small window, so that covering it leaves alone the other wallpapers on a shared test display.
            Process = run.Start(_output, "--wallpaper", "--screen", "480x270", "--store", run.PathOf("prefs.db"), "--on-battery", "ignore");
        }

        public Process Process { get; }

        public string Output
        {
            get
            {
                // Output can arrive while the test reads, and StringBuilder does not support use
                // by several threads at once.
                lock (_output)
                {
                    return _output.ToString();
                }
            }
        }

        public void WaitFor(string line)
        {
            var until = Stopwatch.StartNew();
            // The whole output so far is searched, so a line written before the call counts as
            // well. A second wait for the same text would therefore return at once.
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

    /// <summary>Waits until the wallpaper answers control requests (it has settled), then reads its status.</summary>
    private static (long Frames, string? PausedBecause) Settled(HostRun run)
    {
        // Generous: a wallpaper starting on a busy shared machine can take a minute to open its socket.
        var sent = run.Run("send", "--wait", "150", "--to", "wallpaper", "driftwall", "state", "settled.json");
        Assert.True(sent.Code == 0, sent.Err);
        return Status(run);
    }

    /// <summary>The wallpaper's frames drawn and pause reason, as <c>driftwall status</c> reports them.</summary>
    private static (long Frames, string? PausedBecause) Status(HostRun run)
    {
        var status = run.Run("status", "--json");
        Assert.True(status.Code == 0, status.Out + status.Err);
        using var json = JsonDocument.Parse(status.Out);
        // Exactly one monitor entry is expected. More or fewer fail here, before any numbers are
        // compared.
        var monitor = Assert.Single(json.RootElement.GetProperty("monitors").EnumerateArray());
        var because = monitor.GetProperty("pausedBecause");
        // A JSON null becomes a null reason, which means the wallpaper is drawing.
        return (monitor.GetProperty("framesDrawn").GetInt64(), because.ValueKind == JsonValueKind.String ? because.GetString() : null);
    }

    [DisplayFact]
    public void A_full_screen_window_over_the_wallpaper_stops_its_frames_and_closing_it_resumes_them()
    {
        using var run = new HostRun();
        using var wallpaper = new RunningWallpaper(run);
        using var desktop = new X11TestDesktop();
        Assert.Null(Settled(run).PausedBecause);
        var window = desktop.WindowOf(wallpaper.Process.Id);
        Assert.True(window != 0, "the wallpaper's window was not found");

        var (x, y, width, height) = desktop.RectOf(window);
        // The cover takes exactly the wallpaper's own rectangle, so it hides the whole window and
        // no more.
        var cover = desktop.OpenWindow(x, y, width, height);
        wallpaper.WaitFor("wallpaper: paused (covered)");
        var covered = Status(run);
        Assert.Equal("covered", covered.PausedBecause);
        Thread.Sleep(1000);
        // The tuples compare both the frame count and the reason. A single frame drawn in that
        // second would make them differ.
        Assert.Equal(covered, Status(run));

        desktop.Close(cover);
        wallpaper.WaitFor("wallpaper: drawing again (was covered)");
        var until = Stopwatch.StartNew();
        // The loop ends only when the reason is gone and the count has grown. If it was covered at
        // frame 90, a status of 90 without a reason keeps waiting and 91 ends it.
        while (Status(run) is var (frames, because) && (because is not null || frames <= covered.Frames))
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
        // Only the wait matters here. Minimising before the wallpaper has settled would test its
        // start instead of its pause.
        Settled(run);
        var window = desktop.WindowOf(wallpaper.Process.Id);
        Assert.True(window != 0, "the wallpaper's window was not found");

        desktop.Minimise(window);
        wallpaper.WaitFor("wallpaper: paused (minimised)");
        var minimised = Status(run);
        Assert.Equal("minimised", minimised.PausedBecause);
        Thread.Sleep(500);
        Assert.Equal(minimised, Status(run));

        // 15 is SIGTERM, and a return value of 0 means the signal was sent.
        Assert.Equal(0, kill(wallpaper.Process.Id, 15));
        // The limit is short on purpose: a paused wallpaper has to notice the request while it
        // waits, without being shown again first.
        Assert.True(wallpaper.Process.WaitForExit(1000), $"the minimised wallpaper ignored SIGTERM; it said:\n{wallpaper.Output}");
        // Code 0 shows that the wallpaper ended in an orderly way. A process killed by an
        // unhandled SIGTERM would report 143.
        Assert.Equal(0, wallpaper.Process.ExitCode);
    }
}
