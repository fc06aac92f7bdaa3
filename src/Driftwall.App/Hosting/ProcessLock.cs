using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Driftwall.App.Hosting;

/// <summary>
/// An exclusive lock on a file in the data folder, held for the life of the process that takes
/// it: one for each monitor's wallpaper process (<c>wallpaper.lock</c> for monitor 0,
/// <c>wallpaper-N.lock</c> for the others) and one for the process that covers the whole desktop
/// (<c>wallpaper-desktop.lock</c>). It is a kernel record lock, so taking it is one atomic step
/// (no check-then-write), and it ends with the process however that ends. The holder's pid is
/// written into the file for people to read; the kernel, not that text, says who holds it.
/// </summary>
/// <remarks>
/// Record locks belong to the process and are dropped when any descriptor of the file is closed
/// by it, so a process never opens a lock file it holds a second time: it answers from memory.
/// </remarks>
public sealed class ProcessLock(string path)
{
    public const string FileName = "wallpaper.lock";
    public const string DesktopFileName = "wallpaper-desktop.lock";

    private static readonly Dictionary<string, int> s_held = new(StringComparer.Ordinal);

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    /// <summary>The lock of monitor <paramref name="monitor"/>'s wallpaper process, in the data folder.</summary>
    public static ProcessLock ForMonitor(int monitor) => new(System.IO.Path.Combine(DataDirectory(), MonitorFileName(monitor)));

    /// <summary>The lock of the process that covers the whole desktop, in the data folder.</summary>
    public static ProcessLock ForDesktop() => new(System.IO.Path.Combine(DataDirectory(), DesktopFileName));

    public static string MonitorFileName(int monitor) =>
        monitor == 0 ? FileName : "wallpaper-" + monitor.ToString(CultureInfo.InvariantCulture) + ".lock";

    public static string DataDirectory() =>
        System.IO.Path.GetDirectoryName(Driftwall.Engine.PreferenceStorePaths.DefaultPath()) ?? ".";

    /// <summary>Whether this process holds the lock.</summary>
    public bool HeldHere
    {
        get
        {
            lock (s_held)
            {
                return s_held.ContainsKey(Path);
            }
        }
    }

    /// <summary>Takes the lock if nobody holds it, in one step; true when this process now holds it.</summary>
    public bool TryTake()
    {
        lock (s_held)
        {
            if (s_held.ContainsKey(Path))
            {
                return true;
            }
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            var fd = Native.Open(Path, Native.OpenReadWrite | Native.OpenCreate | Native.OpenCloseOnExec | Native.OpenNoFollow, 0x180);
            if (fd < 0)
            {
                throw new IOException($"the lock file {Path} could not be opened (error {Marshal.GetLastPInvokeError()})");
            }
            var request = new Native.RecordLock { Type = Native.WriteLock };
            if (Native.Fcntl(fd, Native.SetLock, ref request) != 0)
            {
                _ = Native.Close(fd);
                return false;
            }
            s_held[Path] = fd;
            var text = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            _ = Native.Truncate(fd, 0);
            _ = Native.WriteAt(fd, text, text.Length, 0);
            return true;
        }
    }

    /// <summary>The pid of the process holding the lock, from the kernel; null when nobody holds it.</summary>
    public int? Holder()
    {
        lock (s_held)
        {
            if (s_held.ContainsKey(Path))
            {
                return Environment.ProcessId;
            }
            var fd = Native.Open(Path, Native.OpenReadOnly | Native.OpenCloseOnExec | Native.OpenNoFollow, 0);
            if (fd < 0)
            {
                return null;
            }
            try
            {
                var query = new Native.RecordLock { Type = Native.WriteLock };
                if (Native.Fcntl(fd, Native.GetLock, ref query) != 0 || query.Type == Native.Unlocked)
                {
                    return null;
                }
                return query.Pid > 0 ? query.Pid : null;
            }
            finally
            {
                _ = Native.Close(fd);
            }
        }
    }

    /// <summary>The pid written in the file (for people; it may be stale). Null when there is none.</summary>
    public int? RecordedPid()
    {
        try
        {
            var text = File.ReadAllText(Path).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && pid > 0 ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Lets the lock go (it also goes when the process ends). The file stays: removing it would let two takers lock two different files.</summary>
    public void Release()
    {
        lock (s_held)
        {
            if (s_held.Remove(Path, out var fd))
            {
                _ = Native.Truncate(fd, 0);
                _ = Native.Close(fd);
            }
        }
    }

    internal static class Native
    {
        public const int OpenReadOnly = 0;
        public const int OpenReadWrite = 2;
        public const int OpenCreate = 0x40;
        public const int OpenCloseOnExec = 0x80000;
        public static readonly int OpenNoFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
        public const int GetLock = 5;
        public const int SetLock = 6;
        public const short WriteLock = 1;
        public const short Unlocked = 2;

        [StructLayout(LayoutKind.Sequential)]
        public struct RecordLock
        {
            public short Type;
            public short Whence;
            public long Start;
            public long Length;
            public int Pid;
        }

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
        public static extern int Fcntl(int fd, int command, ref RecordLock request);

        [DllImport("libc", EntryPoint = "close")]
        public static extern int Close(int fd);

        [DllImport("libc", EntryPoint = "ftruncate")]
        public static extern int Truncate(int fd, long length);

        [DllImport("libc", EntryPoint = "pwrite")]
        public static extern nint WriteAt(int fd, byte[] data, nint count, long offset);
    }
}

/// <summary>
/// Whether a pid is one of our wallpaper processes: alive, run by our user from our own
/// executable (and, under the dotnet host, our own program file). A command line proves
/// nothing; callers also require that it holds one of our locks before they stop it.
/// </summary>
public static class OurProcess
{
    [DllImport("libc", EntryPoint = "getuid")]
    private static extern uint GetUid();

    public static bool Is(int pid)
    {
        if (pid <= 0 || !OperatingSystem.IsLinux())
        {
            return false;
        }
        if (pid == Environment.ProcessId)
        {
            return true;
        }
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var close = stat.LastIndexOf(')');
            if (close < 0 || close + 2 >= stat.Length || stat[close + 2] is 'Z' or 'X')
            {
                return false;
            }
            if (UidOf(pid) != GetUid())
            {
                return false;
            }
            var exe = File.ResolveLinkTarget($"/proc/{pid}/exe", returnFinalTarget: false)?.FullName;
            var ours = File.ResolveLinkTarget("/proc/self/exe", returnFinalTarget: false)?.FullName;
            if (exe is null || exe != ours)
            {
                return false;
            }
            var (_, leading) = WallpaperProcess.SelfCommand();
            if (leading.Count == 0)
            {
                return true;
            }
            // One dotnet host runs many programs: ours is the one that runs our program file.
            var args = File.ReadAllText($"/proc/{pid}/cmdline").Split('\0');
            return args.Take(4).Any(a => a.Length > 0 && SamePath(a, leading[0], pid));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool SamePath(string argument, string ours, int pid)
    {
        if (argument == ours)
        {
            return true;
        }
        try
        {
            var cwd = File.ResolveLinkTarget($"/proc/{pid}/cwd", returnFinalTarget: false)?.FullName;
            return cwd is not null && System.IO.Path.GetFullPath(argument, cwd) == ours;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static uint? UidOf(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("Uid:", StringComparison.Ordinal))
            {
                var fields = line[4..].Split('\t', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && uint.TryParse(fields[0].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var uid) ? uid : null;
            }
        }
        return null;
    }

    /// <summary>When the process started, in clock ticks since boot, with its pid to order two started in one tick; null when it is gone.</summary>
    public static (long Ticks, int Pid)? StartOf(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var close = stat.LastIndexOf(')');
            // After "pid (name)": state is field 3, start time field 22.
            var fields = stat[(close + 2)..].Split(' ');
            return fields.Length > 19 && long.TryParse(fields[19], NumberStyles.None, CultureInfo.InvariantCulture, out var ticks) ? (ticks, pid) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Whether <paramref name="other"/> started after this process (a start at the same moment, or a newer one).</summary>
    public static bool StartedAfterUs(int other)
    {
        var them = StartOf(other);
        var us = StartOf(Environment.ProcessId);
        return them is { } t && us is { } u && (t.Ticks > u.Ticks || (t.Ticks == u.Ticks && t.Pid > u.Pid));
    }
}

/// <summary>Stops one of our wallpaper processes: a polite request first (so it closes its window, children and locks), a kill only if it still holds the lock and is still ours.</summary>
internal static class ProcessStopper
{
    private const int SigTerm = 15;
    private const int SigKill = 9;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>
    /// Stops <paramref name="pid"/>, which holds <paramref name="held"/>: it must be ours and the
    /// lock's holder, else it is left alone. True once it no longer holds the lock.
    /// </summary>
    public static bool Stop(int pid, ProcessLock held, TimeSpan grace)
    {
        ArgumentNullException.ThrowIfNull(held);
        if (held.Holder() != pid || !OurProcess.Is(pid))
        {
            return held.Holder() != pid;
        }
        _ = Kill(pid, SigTerm);
        if (PollFor(() => held.Holder() != pid, grace))
        {
            return true;
        }
        if (held.Holder() == pid && OurProcess.Is(pid))
        {
            _ = Kill(pid, SigKill);
        }
        return PollFor(() => held.Holder() != pid, grace);
    }

    /// <summary>Stops a child we started ourselves (we hold its handle, so its pid can't have been reused).</summary>
    public static bool StopChild(System.Diagnostics.Process child, TimeSpan grace)
    {
        ArgumentNullException.ThrowIfNull(child);
        try
        {
            if (child.HasExited)
            {
                return true;
            }
            _ = Kill(child.Id, SigTerm);
            if (child.WaitForExit(grace))
            {
                return true;
            }
            child.Kill();
            return child.WaitForExit(grace);
        }
        catch (InvalidOperationException)
        {
            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>Asks a process to end, with no kill after it (for the holder of a lock found by the kernel).</summary>
    public static void Ask(int pid) => _ = Kill(pid, SigTerm);

    /// <summary>Looks at <paramref name="done"/> every 20 ms until it holds (true) or <paramref name="limit"/> has passed (false).</summary>
    public static bool PollFor(Func<bool> done, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (!done())
        {
            if (DateTime.UtcNow >= until)
            {
                return false;
            }
            Thread.Sleep(20);
        }
        return true;
    }
}
