using System.Diagnostics;
using Driftwall.Testing;

namespace Driftwall.App.Tests.Hosting;

/// <summary>
/// Runs the built program in a scratch folder with its own data, runtime and config folders, so
/// locks, sockets and autostart entries never touch the real ones. The display is kept when there is one.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
internal sealed class HostRun : IDisposable
{
    public HostRun()
    {
        // Short: the runtime folder holds a socket, whose path is limited to about 100 bytes.
        Directory = Path.Combine("/tmp", "dwh-" + Guid.NewGuid().ToString("N")[..10]);
        System.IO.Directory.CreateDirectory(Path.Combine(Directory, "run"));
        File.SetUnixFileMode(Path.Combine(Directory, "run"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Directory { get; }

    public string PathOf(string name) => Path.Combine(Directory, name);

    public string DataFolder => PathOf("data/driftwall");

    public string LockPath => Path.Combine(DataFolder, "wallpaper.lock");

    public string ConfigFolder => PathOf("config");

    /// <summary>
    /// Ends the wallpaper a run started: the process covering the desktop (named in its lock file)
    /// with its monitors' processes, then a monitor-0 wallpaper started on its own.
    /// </summary>
    public void StopWallpaper()
    {
        foreach (var name in new[] { "wallpaper-desktop.lock", "wallpaper.lock" })
        {
            var path = Path.Combine(DataFolder, name);
            if (!File.Exists(path) || !int.TryParse(File.ReadAllText(path).Trim(), out var pid))
            {
                continue;
            }
            try
            {
                using var p = Process.GetProcessById(pid);
                if (p.ProcessName.Contains("dotnet", StringComparison.Ordinal) || p.ProcessName.Contains("driftwall", StringComparison.Ordinal))
                {
                    p.Kill(entireProcessTree: true);
                    p.WaitForExit(5000);
                }
            }
            catch (ArgumentException)
            {
            }
            catch (InvalidOperationException)
            {
            }
        }
    }

    /// <summary>The X display the program opens its window on; the test's own when not set.</summary>
    public string? Display { get; init; }

    /// <summary>Environment variables set for the program (null: removed), after everything else.</summary>
    public Dictionary<string, string?> Variables { get; } = new();

    public string Write(string name, string text)
    {
        var path = PathOf(name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>The program as this run starts it: its own data, runtime and config folders, the display as set.</summary>
    private ProgramProcess Program()
    {
        var program = new ProgramProcess(Directory)
        {
            Display = Display ?? ProgramProcess.InheritDisplay,
            RuntimeFolder = PathOf("run"),
            ConfigFolder = ConfigFolder,
        };
        foreach (var (name, value) in Variables)
        {
            program.Variables[name] = value;
        }
        return program;
    }

    public (int Code, string Out, string Err) Run(params string[] args) => Program().Run(args);

    /// <summary>Starts the program and leaves it running; its output is collected in <paramref name="output"/>.</summary>
    public Process Start(System.Text.StringBuilder output, params string[] args) => Program().Start(output, args);

    /// <summary>Live processes started for this run (their command line names its folder), with their arguments.</summary>
    public List<(int Pid, string[] Args)> Processes()
    {
        var found = new List<(int, string[])>();
        foreach (var dir in System.IO.Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid))
            {
                continue;
            }
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                if (stat[stat.LastIndexOf(')') + 2] is 'Z' or 'X')
                {
                    continue;
                }
                var args = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0', StringSplitOptions.RemoveEmptyEntries);
                if (args.Any(a => a.StartsWith(Directory + "/", StringComparison.Ordinal)) && args.Contains("--wallpaper"))
                {
                    found.Add((pid, args));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException)
            {
            }
        }
        return found;
    }

    public void Dispose()
    {
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
