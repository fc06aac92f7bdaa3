using System.Diagnostics;
using System.Text.Json;
using Driftwall.Engine;

namespace Driftwall.App.Hosting;

/// <summary>
/// Starts the wallpaper for the settings window: the same program with <c>--wallpaper</c> and
/// the same store, which covers every monitor. The new process replaces the running one itself
/// (see <see cref="TakeOver"/>), so it reads the configuration just saved.
/// </summary>
public sealed class WallpaperProcess(ProcessLock desktopLock, Func<int> launch, EngineLog log)
{
    public static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(3);

    /// <summary>How long a takeover waits for the lock before it gives up.</summary>
    public static readonly TimeSpan TakeOverLimit = TimeSpan.FromSeconds(15);

    /// <summary>How long <see cref="Start"/> waits for the new process to hold its lock.</summary>
    public static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(10);

    public ProcessLock Lock => desktopLock;

    /// <summary>How many times the settings window asked for the wallpaper.</summary>
    public int Requests { get; private set; }

    /// <summary>
    /// Starts a new wallpaper process and waits until it holds the lock (having replaced the
    /// running one), so the lock names it the moment we return. Returns its pid, or null when it
    /// could not start.
    /// </summary>
    public int? Start()
    {
        Requests++;
        int pid;
        try
        {
            pid = launch();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Write($"wallpaper: could not start the wallpaper process: {e.Message}");
            return null;
        }
        if (!ProcessStopper.PollFor(() => desktopLock.Holder() == pid || !OurProcess.Is(pid), StartLimit))
        {
            log.Write($"wallpaper: started process {pid}, which has not taken {desktopLock.Path} yet");
            return pid;
        }
        log.Write(desktopLock.Holder() == pid ? $"wallpaper: started process {pid}" : $"wallpaper: process {pid} ended at once (see {LogFileName})");
        return pid;
    }

    /// <summary>Stops the wallpaper process holding the lock, if it is ours.</summary>
    public void StopRunning()
    {
        if (desktopLock.Holder() is int old && old != Environment.ProcessId && !ProcessStopper.Stop(old, desktopLock, StopGrace))
        {
            log.Write($"wallpaper: process {old} did not stop");
        }
    }

    /// <summary>
    /// A wallpaper process's own start: takes <paramref name="processLock"/>. A holder that
    /// started before us is the wallpaper being replaced and is asked to stop; one that started
    /// at the same moment or after us is left to it and we give way. A holder that is not one of
    /// our processes is never stopped. True when we now hold the lock; false (with one line saying
    /// who holds it) when we give way or <paramref name="stopping"/> turned true meanwhile.
    /// </summary>
    public static bool TakeOver(ProcessLock processLock, EngineLog log, Func<bool>? stopping = null)
    {
        ArgumentNullException.ThrowIfNull(processLock);
        ArgumentNullException.ThrowIfNull(log);
        stopping ??= () => false;
        var until = DateTime.UtcNow + TakeOverLimit;
        int? asked = null;
        DateTime askedAt = default;
        while (!stopping())
        {
            if (DateTime.UtcNow > until)
            {
                log.Write($"wallpaper: {processLock.Path} is still held by process {processLock.Holder()?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "(unknown)"}; giving up");
                return false;
            }
            try
            {
                if (processLock.TryTake())
                {
                    return true;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Write($"wallpaper: {e.Message}; not starting (is it a link, or in a folder we may not write?)");
                return false;
            }
            if (processLock.Holder() is not int holder)
            {
                continue; // let go between our two looks
            }
            if (!OurProcess.Is(holder))
            {
                log.Write($"wallpaper: {processLock.Path} is held by process {holder}, which is not a driftwall wallpaper of this user; leaving it alone");
                return false;
            }
            if (OurProcess.StartedAfterUs(holder))
            {
                log.Write($"wallpaper: process {holder} started at the same moment and holds {Path.GetFileName(processLock.Path)}; leaving it to it");
                return false;
            }
            if (asked != holder)
            {
                log.Write($"wallpaper: replacing the running wallpaper process {holder}");
                ProcessStopper.Ask(holder);
                asked = holder;
                askedAt = DateTime.UtcNow;
            }
            else if (DateTime.UtcNow - askedAt > StopGrace)
            {
                // It did not end when asked: the careful stop kills it only while it still holds the lock and is ours.
                ProcessStopper.Stop(holder, processLock, TimeSpan.FromSeconds(1));
            }
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>
    /// Starts this program again as the wallpaper process with the given arguments; returns its
    /// pid. Its output goes to <c>wallpaper.log</c> in the data directory rather than to ours:
    /// it outlives the settings window and must not hold its terminal or pipes open.
    /// </summary>
    public static int LaunchSelf(IEnumerable<string> arguments)
    {
        var info = SelfStartInfo(arguments);
        if (!OperatingSystem.IsWindows() && File.Exists("/bin/sh"))
        {
            var folder = ProcessLock.DataDirectory();
            Directory.CreateDirectory(folder);
            // exec keeps the pid, so the one we wait for is the wallpaper's own.
            var sh = new ProcessStartInfo("/bin/sh");
            sh.ArgumentList.Add("-c");
            // It writes its own log (LogFile, rotated); standard error joins it for what the runtime itself prints.
            sh.ArgumentList.Add("exec \"$@\" </dev/null >/dev/null 2>>\"$DRIFTWALL_WALLPAPER_LOG\"");
            sh.ArgumentList.Add("driftwall");
            sh.ArgumentList.Add(info.FileName);
            foreach (var a in info.ArgumentList)
            {
                sh.ArgumentList.Add(a);
            }
            sh.Environment["DRIFTWALL_WALLPAPER_LOG"] = Path.Combine(folder, LogFileName);
            info = sh;
        }
        info.UseShellExecute = false;
        using var process = Process.Start(info) ?? throw new InvalidOperationException("the process did not start");
        return process.Id;
    }

    public const string LogFileName = "wallpaper.log";

    /// <summary>How to run this program again: the apphost directly, or <c>dotnet driftwall.dll</c> when we were started that way.</summary>
    public static ProcessStartInfo SelfStartInfo(IEnumerable<string> arguments)
    {
        var (file, leading) = SelfCommand();
        var info = new ProcessStartInfo(file);
        foreach (var a in leading)
        {
            info.ArgumentList.Add(a);
        }
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }
        return info;
    }

    /// <summary>The executable and the arguments before ours that start this program.</summary>
    public static (string File, IReadOnlyList<string> Leading) SelfCommand()
    {
        var processPath = Environment.ProcessPath ?? "driftwall";
        var name = Path.GetFileNameWithoutExtension(processPath);
        if (name.Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            var dll = typeof(WallpaperProcess).Assembly.Location;
            return (processPath, [dll]);
        }
        return (processPath, []);
    }
}

/// <summary>
/// The <c>wallpaperProcess</c> section of <c>state</c>: whether a wallpaper runs, the pid of the
/// process covering the desktop (or of monitor 0's when one was started on its own), and each
/// monitor's wallpaper process, all as the kernel's locks say.
/// </summary>
public sealed class WallpaperProcessState(ProcessLock desktopLock, Func<int, ProcessLock>? monitorLock = null) : IStateSection
{
    private readonly Func<int, ProcessLock> _monitorLock = monitorLock ?? ProcessLock.ForMonitor;

    public void Write(Utf8JsonWriter json, World world)
    {
        ArgumentNullException.ThrowIfNull(json);
        var monitors = new List<(int Index, int Pid)>();
        for (var i = 0; i < MonitorLayout.MaxMonitors; i++)
        {
            var l = _monitorLock(i);
            if ((i == 0 || File.Exists(l.Path)) && l.Holder() is int p)
            {
                monitors.Add((i, p));
            }
        }
        var pid = desktopLock.Holder() ?? (monitors.Count > 0 && monitors[0].Index == 0 ? monitors[0].Pid : null);
        json.WriteStartObject("wallpaperProcess");
        json.WriteBoolean("running", pid is not null || monitors.Count > 0);
        if (pid is int q)
        {
            json.WriteNumber("pid", q);
        }
        else
        {
            json.WriteNull("pid");
        }
        json.WriteStartArray("monitors");
        foreach (var (index, p) in monitors)
        {
            json.WriteStartObject();
            json.WriteNumber("index", index);
            json.WriteNumber("pid", p);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }
}
