using System.Diagnostics;
using Driftwall.Testing;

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

    public static Process Start(string dll, string workingDirectory, params string[] args) =>
        new ProgramProcess(workingDirectory, dll).Start(args);

    /// <summary>Runs the program to its end: exit code, standard output (the engine log) and standard error.</summary>
    public static (int Code, string Out, string Err) Run(string workingDirectory, params string[] args) =>
        new ProgramProcess(workingDirectory) { Patience = Patience }.Run(args);

    public static (int Code, string Out, string Err) Finish(Process p) => ProgramProcess.Finish(p, Patience);
}
