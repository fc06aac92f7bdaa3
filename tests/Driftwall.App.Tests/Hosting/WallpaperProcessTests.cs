using System.Diagnostics;
using Driftwall.App.Hosting;
using Driftwall.Engine;

namespace Driftwall.App.Tests.Hosting;

/// <summary>At most one wallpaper process: a new start replaces the running one, a dead one's lock is taken over, a stranger is never stopped.</summary>
public sealed class WallpaperProcessTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "driftwall-lock-" + Guid.NewGuid().ToString("N"));
    private readonly List<Process> _started = new();

    public WallpaperProcessTests() => Directory.CreateDirectory(_dir);

    private string LockPath => Path.Combine(_dir, ProcessLock.FileName);

    /// <summary>A stand-in wallpaper: a live child process that ends on a terminate signal.</summary>
    private int StartSleeper()
    {
        var p = Process.Start(new ProcessStartInfo("sleep", "300") { UseShellExecute = false })!;
        _started.Add(p);
        return p.Id;
    }

    private static bool Alive(int pid) => ProcessLock.IsWallpaperProcess(pid) || IsRunning(pid);

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>A pid that belonged to a process which has ended.</summary>
    private static int DeadPid()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    [Fact]
    public void A_second_start_stops_the_first_and_the_lock_names_the_second()
    {
        var processLock = new ProcessLock(LockPath, IsRunning);
        var wallpaper = new WallpaperProcess(processLock, StartSleeper, new EngineLog());

        var first = wallpaper.Start();
        Assert.NotNull(first);
        Assert.Equal(first, processLock.Holder());

        var second = wallpaper.Start();

        Assert.NotEqual(first, second);
        Assert.Equal(second, processLock.Holder());
        Assert.True(_started[0].WaitForExit(10_000));
        Assert.True(IsRunning(second!.Value));
    }

    [Fact]
    public void A_lock_left_by_a_dead_process_is_stale_and_taken_over()
    {
        var processLock = new ProcessLock(LockPath, IsRunning);
        var dead = DeadPid();
        processLock.Take(dead);
        Assert.Null(processLock.Holder());

        WallpaperProcess.TakeOver(processLock, new EngineLog());

        Assert.Equal(Environment.ProcessId, processLock.RecordedPid());
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a pid\n")]
    [InlineData("-5")]
    public void An_unreadable_lock_counts_as_free(string text)
    {
        File.WriteAllText(LockPath, text);
        var processLock = new ProcessLock(LockPath, _ => true);
        Assert.Null(processLock.Holder());
    }

    [Fact]
    public void A_pid_reused_by_another_program_is_not_taken_for_the_wallpaper_and_is_left_running()
    {
        // The real check: a live process whose command line has no --wallpaper is not ours.
        var stranger = StartSleeper();
        var processLock = new ProcessLock(LockPath);
        processLock.Take(stranger);
        Assert.False(ProcessLock.IsWallpaperProcess(stranger));

        var wallpaper = new WallpaperProcess(processLock, () => DeadPid(), new EngineLog());
        wallpaper.StopRunning();

        Assert.True(IsRunning(stranger));
    }

    [Fact]
    public void Releasing_keeps_a_lock_that_a_replacement_already_took()
    {
        var processLock = new ProcessLock(LockPath, IsRunning);
        processLock.Take(4242);
        processLock.Release(1234);
        Assert.Equal(4242, processLock.RecordedPid());
        processLock.Release(4242);
        Assert.False(File.Exists(LockPath));
    }

    [Fact]
    public void The_state_section_reports_the_running_process()
    {
        var processLock = new ProcessLock(LockPath, IsRunning);
        var world = new World(100, 100);
        world.StateSections.Add(new WallpaperProcessState(processLock));

        Assert.Contains("\"wallpaperProcess\": {\n    \"running\": false,\n    \"pid\": null", Normalise(Driftwall.App.Scripting.StateWriter.Write(world)));
        var pid = StartSleeper();
        processLock.Take(pid);
        Assert.Contains($"\"wallpaperProcess\": {{\n    \"running\": true,\n    \"pid\": {pid}", Normalise(Driftwall.App.Scripting.StateWriter.Write(world)));
    }

    private static string Normalise(string json) => json.Replace("\r\n", "\n", StringComparison.Ordinal);

    public void Dispose()
    {
        foreach (var p in _started)
        {
            try
            {
                if (!p.HasExited)
                {
                    p.Kill();
                    p.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
            }
            p.Dispose();
        }
        Directory.Delete(_dir, recursive: true);
    }
}
