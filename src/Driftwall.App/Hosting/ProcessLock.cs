using System.Globalization;
using System.Runtime.InteropServices;

namespace Driftwall.App.Hosting;

/// <summary>
/// The lock file that names the one running wallpaper process: its pid as text. A pid whose
/// process is gone (or is no longer one of ours) is stale and the next taker overwrites it.
/// </summary>
public sealed class ProcessLock(string path, Func<int, bool>? isOurs = null)
{
    public const string FileName = "wallpaper.lock";

    private readonly Func<int, bool> _isOurs = isOurs ?? IsWallpaperProcess;

    public string Path { get; } = path;

    /// <summary>The lock in the data directory (beside the default store).</summary>
    public static ProcessLock InDataDirectory() => new(System.IO.Path.Combine(DataDirectory(), FileName));

    public static string DataDirectory() =>
        System.IO.Path.GetDirectoryName(Driftwall.Engine.PreferenceStorePaths.DefaultPath()) ?? ".";

    /// <summary>The pid in the lock file, whether or not it is alive; null when there is none or it can't be read.</summary>
    public int? RecordedPid()
    {
        try
        {
            var text = File.ReadAllText(Path).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && pid > 0 ? pid : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The pid of the live wallpaper process holding the lock; null when the lock is free or stale.</summary>
    public int? Holder() => RecordedPid() is int pid && _isOurs(pid) ? pid : null;

    /// <summary>Writes <paramref name="pid"/> into the lock, replacing whatever was there (write then rename, so readers never see half a number).</summary>
    public void Take(int pid)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        var temp = Path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        File.WriteAllText(temp, pid.ToString(CultureInfo.InvariantCulture) + "\n");
        File.Move(temp, Path, overwrite: true);
    }

    /// <summary>Removes the lock if it still names <paramref name="pid"/>: a replacement that already took it keeps it.</summary>
    public void Release(int pid)
    {
        if (RecordedPid() == pid)
        {
            try
            {
                File.Delete(Path);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Whether <paramref name="pid"/> is a live driftwall wallpaper process. On Linux the command
    /// line must name <c>--wallpaper</c>, so a pid reused by another program is never taken for
    /// ours (and never stopped).
    /// </summary>
    public static bool IsWallpaperProcess(int pid)
    {
        if (pid <= 0)
        {
            return false;
        }
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{pid}/stat");
                var close = stat.LastIndexOf(')');
                if (close < 0 || close + 2 >= stat.Length || stat[close + 2] is 'Z' or 'X')
                {
                    return false;
                }
                var args = File.ReadAllText($"/proc/{pid}/cmdline").Split('\0');
                return args.Contains("--wallpaper");
            }
            catch (IOException)
            {
                return false;
            }
            catch (UnauthorizedAccessException)
            {
                return false;
            }
        }
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}

/// <summary>Stops another process: a polite request first (so it closes its window and lock), then a kill.</summary>
internal static class ProcessStopper
{
    private const int SigTerm = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>Asks <paramref name="pid"/> to end and waits up to <paramref name="grace"/>; kills it after that. True once it is gone.</summary>
    public static bool Stop(int pid, TimeSpan grace)
    {
        System.Diagnostics.Process process;
        try
        {
            process = System.Diagnostics.Process.GetProcessById(pid);
        }
        catch (ArgumentException)
        {
            return true;
        }
        using (process)
        {
            try
            {
                if (!OperatingSystem.IsWindows())
                {
                    _ = Kill(pid, SigTerm);
                }
                if (!OperatingSystem.IsWindows() && process.WaitForExit(grace))
                {
                    return true;
                }
                process.Kill();
                return process.WaitForExit(grace);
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
    }
}
