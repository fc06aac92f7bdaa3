using System.Diagnostics;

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

    /// <summary>The X display the program opens its window on; the test's own when not set.</summary>
    public string? Display { get; init; }

    public string Write(string name, string text)
    {
        var path = PathOf(name);
        File.WriteAllText(path, text);
        return path;
    }

    public (int Code, string Out, string Err) Run(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "driftwall.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Directory,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["XDG_DATA_HOME"] = PathOf("data");
        info.Environment["XDG_RUNTIME_DIR"] = PathOf("run");
        info.Environment["XDG_CONFIG_HOME"] = ConfigFolder;
        if (Display is not null)
        {
            info.Environment["DISPLAY"] = Display;
        }
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("driftwall did not finish within three minutes");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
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
