/*
 * Checks ProcessLock and the code built on it with real files and real processes. The rule
 * throughout is that the kernel's answer from Holder decides who owns a lock, while the pid
 * written in the file is only information for people. Strangers from StartStranger try to blur
 * that line, either by being named in the file or by really holding the lock. Locks made through
 * NewLock are remembered so that Dispose can release them before the folder is deleted.
 */
using System.Diagnostics;
using Driftwall.App.Hosting;
using Driftwall.Engine;

namespace Driftwall.App.Tests.Hosting;

/// <summary>The wallpaper locks: held by the kernel for a process's life, taken in one step, and never a reason to stop a process that is not ours.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class WallpaperProcessTests : IDisposable
{
    /// <summary>
    /// Each test instance gets its own folder, so its locks never touch those of a wallpaper in use
    /// or of another test.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "driftwall-lock-" + Guid.NewGuid().ToString("N"));
    private readonly List<Process> _started = new();
    private readonly List<ProcessLock> _taken = new();

    public WallpaperProcessTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// NewLock only builds the object and notes it for cleanup. The lock is not held until TryTake
    /// or TakeOver succeeds.
    /// </summary>
    private ProcessLock NewLock(string name = ProcessLock.FileName)
    {
        var l = new ProcessLock(Path.Combine(_dir, name));
        _taken.Add(l);
        return l;
    }

    /// <summary>A live process that is not ours but whose command line says <c>--wallpaper</c>.</summary>
    private Process StartStranger(string? lockPath = null)
    {
        // The shell runs only the text after -c. The words after that become its $0 and $1, so
        // they appear on the command line without having any effect.
        var info = lockPath is null
            ? new ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", "sleep 300", "driftwall", "--wallpaper" } }
            : new ProcessStartInfo("python3")
            {
                // Holds a real record lock on our lock file, as a driftwall would.
                ArgumentList = { "-c", "import fcntl,sys,time\nf=open(sys.argv[1],'a')\nfcntl.lockf(f,fcntl.LOCK_EX|fcntl.LOCK_NB)\nprint('held',flush=True)\ntime.sleep(300)", lockPath, "--wallpaper" },
                RedirectStandardOutput = true,
            };
        info.UseShellExecute = false;
        var p = Process.Start(info)!;
        _started.Add(p);
        if (lockPath is not null)
        {
            // Python prints this only after it has the lock. Waiting for the line keeps the test
            // from looking too early.
            Assert.Equal("held", p.StandardOutput.ReadLine());
        }
        return p;
    }

    private static bool HasPython() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "python3")));

    [Fact]
    public void The_kernel_names_the_holder_and_the_file_names_it_for_people_until_released()
    {
        var l = NewLock();
        Assert.Null(l.Holder());

        Assert.True(l.TryTake());

        Assert.Equal(Environment.ProcessId, l.Holder());
        // Holder asks who has the lock and RecordedPid reads the text in the file. After a
        // successful take both must give this process.
        Assert.Equal(Environment.ProcessId, l.RecordedPid());
        // A second look at a lock this process holds must not drop it.
        Assert.True(new ProcessLock(l.Path).HeldHere);
        // A process loses its record locks on a file when it closes any descriptor of that file.
        // Asking again through another object shows that the look before it did not drop the lock.
        Assert.Equal(Environment.ProcessId, new ProcessLock(l.Path).Holder());

        l.Release();
        Assert.Null(l.Holder());
        Assert.True(File.Exists(l.Path), "the lock file must stay, so two takers can never lock two different files");
    }

    /// <summary>
    /// The texts are empty, not a number, a negative number, and the pid of a process that is alive
    /// but does not hold the lock. In all four cases nobody holds it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a pid\n")]
    [InlineData("-5")]
    [InlineData("1\n")]
    public void A_lock_file_whose_text_names_anyone_but_that_no_process_holds_is_free_and_taken_over(string text)
    {
        var l = NewLock();
        File.WriteAllText(l.Path, text);
        Assert.Null(l.Holder());

        Assert.True(WallpaperProcess.TakeOver(l, new EngineLog()));

        // Taking over also replaces the old text with this process's own pid.
        Assert.Equal(Environment.ProcessId, l.RecordedPid());
    }

    [Fact]
    public void A_lock_file_planted_as_a_link_is_refused_in_one_line_and_what_it_points_at_is_untouched()
    {
        var target = Path.Combine(_dir, "precious.txt");
        File.WriteAllText(target, "keep me");
        var l = NewLock();
        File.CreateSymbolicLink(l.Path, target);
        var log = new EngineLog();

        // Writing the pid through the link would overwrite the target, so the takeover has to
        // refuse and leave the text as it was.
        Assert.False(WallpaperProcess.TakeOver(l, log));

        Assert.Equal("keep me", File.ReadAllText(target));
        // Single also fails on a second line, so the refusal must be told once and must name the
        // lock file.
        Assert.Contains(l.Path, Assert.Single(log.Lines), StringComparison.Ordinal);
    }

    [Fact]
    public void A_stranger_named_in_the_lock_file_with_wallpaper_on_its_command_line_survives_a_takeover_and_a_stop()
    {
        using var stranger = StartStranger();
        Assert.Contains("--wallpaper", File.ReadAllText($"/proc/{stranger.Id}/cmdline").Split('\0'));
        var l = NewLock(ProcessLock.DesktopFileName);
        File.WriteAllText(l.Path, stranger.Id + "\n");
        // The words on the command line are not enough to count as one of our processes, which is
        // what protects the stranger in the next two calls.
        Assert.False(OurProcess.Is(stranger.Id));

        new WallpaperProcess(l, () => 0, new EngineLog()).StopRunning();
        Assert.True(WallpaperProcess.TakeOver(l, new EngineLog()));

        // A stopped process may take a moment to end, so the check waits briefly before trusting
        // that it is still alive.
        Thread.Sleep(200);
        Assert.False(stranger.HasExited, "a process that is not ours was stopped");
    }

    [Fact]
    public void A_stranger_that_really_holds_the_lock_is_left_alone_and_the_start_gives_way()
    {
        // Without python3 the test returns early and passes without having checked anything.
        if (!HasPython())
        {
            return; // the stand-in lock holder needs python3
        }
        var l = NewLock();
        using var stranger = StartStranger(l.Path);
        Assert.Equal(stranger.Id, l.Holder());
        var log = new EngineLog();

        // Here the kernel itself names the stranger, so the lock cannot be had. The start gives up
        // and does not stop the holder.
        Assert.False(WallpaperProcess.TakeOver(l, log));
        // Stop is told the pid directly and must still refuse, because the process is not ours.
        Assert.False(ProcessStopper.Stop(stranger.Id, l, TimeSpan.FromMilliseconds(200)));

        Assert.False(stranger.HasExited);
        Assert.Contains(log.Lines, line => line.Contains($"held by process {stranger.Id}, which is not a driftwall wallpaper", StringComparison.Ordinal));
    }

    [Fact]
    public void The_state_section_reports_the_holders_the_kernel_names()
    {
        var desktop = NewLock(ProcessLock.DesktopFileName);
        var monitors = new Dictionary<int, ProcessLock>();
        // Each index gets one lock, made on first use and reused afterwards. The lock taken below
        // is therefore the same object that the state section asks about.
        ProcessLock Monitor(int i) => monitors.TryGetValue(i, out var l) ? l : monitors[i] = NewLock(ProcessLock.MonitorFileName(i));
        var world = new World(100, 100);
        world.StateSections.Add(new WallpaperProcessState(desktop, Monitor));

        Assert.Contains("\"wallpaperProcess\": {\n    \"running\": false,\n    \"pid\": null,\n    \"monitors\": []", Normalise(Driftwall.App.Scripting.StateWriter.Write(world)));

        // Only monitor 1 is taken. The section must then say running although the desktop pid is
        // null, and list index 1 alone, without an entry for the free monitor 0.
        Assert.True(Monitor(1).TryTake());
        var pid = Environment.ProcessId;
        var text = Normalise(Driftwall.App.Scripting.StateWriter.Write(world));
        Assert.Contains($"\"running\": true,\n    \"pid\": null,\n    \"monitors\": [\n      {{\n        \"index\": 1,\n        \"pid\": {pid}\n      }}\n    ]", text);

        // Once the desktop lock is held as well, its pid takes the place of null.
        Assert.True(desktop.TryTake());
        Assert.Contains($"\"running\": true,\n    \"pid\": {pid},", Normalise(Driftwall.App.Scripting.StateWriter.Write(world)));
    }

    /// <summary>
    /// The expected texts use plain line feeds, so the line ends are made equal before comparing.
    /// </summary>
    private static string Normalise(string json) => json.Replace("\r\n", "\n", StringComparison.Ordinal);

    public void Dispose()
    {
        foreach (var l in _taken)
        {
            l.Release();
        }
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
