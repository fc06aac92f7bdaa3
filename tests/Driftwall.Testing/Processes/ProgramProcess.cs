using System.Diagnostics;
using System.Text;

namespace Driftwall.Testing;

/// <summary>
/// Starts the built program (or another built tool) as a child process, the way a user or the
/// host would, in a working folder the test owns: its data lives under that folder, it never sees
/// the user's session bus, and it opens no window unless the test gives it a display.
/// </summary>
public sealed class ProgramProcess
{
    /// <param name="workingDirectory">The child's working folder; its data folder is "data" inside it.</param>
    /// <param name="dll">The program to run; the driftwall program beside the tests when null.</param>
    public ProgramProcess(string workingDirectory, string? dll = null)
    {
        WorkingDirectory = workingDirectory;
        Dll = dll ?? Path.Combine(AppContext.BaseDirectory, "driftwall.dll");
    }

    public string WorkingDirectory { get; }

    public string Dll { get; }

    /// <summary>
    /// The X display the child opens windows on: null removes DISPLAY (a headless child),
    /// <see cref="InheritDisplay"/> keeps the test's own.
    /// </summary>
    public string? Display { get; init; }

    /// <summary>The value of <see cref="Display"/> that keeps the test's own display.</summary>
    public const string InheritDisplay = "";

    /// <summary>XDG_RUNTIME_DIR for the child, when set (sockets and locks of a running wallpaper).</summary>
    public string? RuntimeFolder { get; init; }

    /// <summary>XDG_CONFIG_HOME for the child, when set (autostart entries, the window's place).</summary>
    public string? ConfigFolder { get; init; }

    /// <summary>How long <see cref="Run"/> waits before it kills the child and fails.</summary>
    public TimeSpan Patience { get; init; } = TimeSpan.FromMinutes(3);

    /// <summary>Environment variables set for the child (null: removed), after everything else.</summary>
    public Dictionary<string, string?> Variables { get; } = new();

    public ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path : "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = WorkingDirectory,
        };
        info.ArgumentList.Add(Dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["XDG_DATA_HOME"] = Path.Combine(WorkingDirectory, "data");
        if (RuntimeFolder is not null)
        {
            info.Environment["XDG_RUNTIME_DIR"] = RuntimeFolder;
        }
        if (ConfigFolder is not null)
        {
            info.Environment["XDG_CONFIG_HOME"] = ConfigFolder;
        }
        // Never the user's own session bus: a test's program puts no icon in a real tray.
        info.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        if (Display is null)
        {
            info.Environment.Remove("DISPLAY");
        }
        else if (Display.Length > 0)
        {
            info.Environment["DISPLAY"] = Display;
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        foreach (var (name, value) in Variables)
        {
            if (value is null)
            {
                info.Environment.Remove(name);
            }
            else
            {
                info.Environment[name] = value;
            }
        }
        return info;
    }

    /// <summary>Starts the child and leaves it running; the caller reads its output.</summary>
    public Process Start(params string[] args) =>
        Process.Start(StartInfo(args)) ?? throw new InvalidOperationException($"could not start {Dll}");

    /// <summary>Starts the child and leaves it running; both its streams are collected, a line at a time, in <paramref name="output"/>.</summary>
    public Process Start(StringBuilder output, params string[] args)
    {
        var p = Start(args);
        void Take(object _, DataReceivedEventArgs e)
        {
            if (e.Data is not null)
            {
                lock (output)
                {
                    output.AppendLine(e.Data);
                }
            }
        }
        p.OutputDataReceived += Take;
        p.ErrorDataReceived += Take;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Runs the child to its end: exit code, standard output and standard error.</summary>
    public (int Code, string Out, string Err) Run(params string[] args)
    {
        using var p = Start(args);
        return Finish(p, Patience);
    }

    /// <summary>Waits for a started child (whose output nobody has read yet) to end, killing it after <paramref name="patience"/>.</summary>
    public static (int Code, string Out, string Err) Finish(Process p, TimeSpan patience)
    {
        ArgumentNullException.ThrowIfNull(p);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(patience))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileNameWithoutExtension(p.StartInfo.ArgumentList[0])} did not finish within {patience.TotalSeconds:0} s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
