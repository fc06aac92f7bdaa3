using System.Diagnostics;
using System.Text.Json;
using Driftwall.Engine;

namespace Driftwall.App.Hosting;

/// <summary>
/// Starts the wallpaper process for the settings window: the same program with
/// <c>--wallpaper</c> and the same store. A running one is stopped first, so the new one reads
/// the configuration just saved; the lock names whichever runs.
/// </summary>
public sealed class WallpaperProcess(ProcessLock processLock, Func<int> launch, EngineLog log)
{
    public static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(3);

    public ProcessLock Lock => processLock;

    /// <summary>How many times the settings window asked for the wallpaper (headless runs only count).</summary>
    public int Requests { get; private set; }

    /// <summary>Replaces the running wallpaper process (if any) with a new one; returns the new pid, or null when it could not start.</summary>
    public int? Start()
    {
        Requests++;
        StopRunning();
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
        // Recorded here too, not only by the new process, so the lock is right the moment we return.
        processLock.Take(pid);
        log.Write($"wallpaper: started process {pid}");
        return pid;
    }

    /// <summary>Stops the process the lock names, if it is alive and ours.</summary>
    public void StopRunning()
    {
        if (processLock.Holder() is int old && old != Environment.ProcessId)
        {
            if (!ProcessStopper.Stop(old, StopGrace))
            {
                log.Write($"wallpaper: process {old} did not stop");
            }
        }
    }

    /// <summary>
    /// The wallpaper process's own start: a different live wallpaper process named by the lock is
    /// stopped (so starting one by hand also replaces the running one), and the lock then names us.
    /// </summary>
    public static void TakeOver(ProcessLock processLock, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(processLock);
        ArgumentNullException.ThrowIfNull(log);
        var self = Environment.ProcessId;
        if (processLock.Holder() is int other && other != self)
        {
            log.Write($"wallpaper: replacing the running wallpaper process {other}");
            ProcessStopper.Stop(other, StopGrace);
        }
        processLock.Take(self);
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
            // exec keeps the pid, so the one we record is the wallpaper's own.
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

/// <summary>The <c>wallpaperProcess</c> section of <c>state</c>: whether a wallpaper process runs and its pid.</summary>
public sealed class WallpaperProcessState(ProcessLock processLock) : IStateSection
{
    public void Write(Utf8JsonWriter json, World world)
    {
        ArgumentNullException.ThrowIfNull(json);
        var pid = processLock.Holder();
        json.WriteStartObject("wallpaperProcess");
        json.WriteBoolean("running", pid is not null);
        if (pid is int p)
        {
            json.WriteNumber("pid", p);
        }
        else
        {
            json.WriteNull("pid");
        }
        json.WriteEndObject();
    }
}
