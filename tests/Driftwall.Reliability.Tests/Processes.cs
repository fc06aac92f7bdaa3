using System.Diagnostics;

namespace Driftwall.Reliability.Tests;

/// <summary>The program and the crash probe as child processes, started the way a user or the host would.</summary>
internal static class Processes
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>The built program beside the tests.</summary>
    public static string Program => Path.Combine(AppContext.BaseDirectory, "driftwall.dll");

    /// <summary>tests/SetConfigCrashProbe's build of the same configuration.</summary>
    public static string Probe
    {
        get
        {
            // .../tests/Driftwall.Reliability.Tests/bin/CONFIGURATION/TARGET/
            var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var tests = output.Parent!.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(tests, "SetConfigCrashProbe", "bin", output.Parent.Name, output.Name, "SetConfigCrashProbe.dll");
        }
    }

    public static Process Start(string dll, string workingDirectory, params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["XDG_DATA_HOME"] = Path.Combine(workingDirectory, "data");
        info.Environment.Remove("DISPLAY");
        return System.Diagnostics.Process.Start(info) ?? throw new InvalidOperationException($"could not start {dll}");
    }

    /// <summary>Runs the program to its end: exit code, standard output (the engine log) and standard error.</summary>
    public static (int Code, string Out, string Err) Run(string workingDirectory, params string[] args)
    {
        using var p = Start(Program, workingDirectory, args);
        return Finish(p);
    }

    public static (int Code, string Out, string Err) Finish(Process p)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Patience))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("driftwall did not finish in time");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
