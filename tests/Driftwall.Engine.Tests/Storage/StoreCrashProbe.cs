/*
 * Starts a small helper program that writes a preference store, so that crash tests can kill it in
 * the middle of its work. Start launches it with the store path, the number of keys and a mode;
 * WaitForRound then reads one line of its output to learn how far it has got, and Kill ends it
 * without warning. The path of the program is worked out once, by LocateOrBuild, and shared by all
 * instances. Dispose kills a child that is still running, so a failing test leaves none behind.
 */
using System.Diagnostics;
using System.Globalization;

namespace Driftwall.Engine.Tests.Storage;

/// <summary>
/// Runs tests/StoreCrashProbe as a child process. The solution build builds it; when only this test
/// project was built (or the probe's copy of the engine is older than ours) it is built here first.
/// </summary>
internal sealed class StoreCrashProbe : IDisposable
{
    /// <summary>
    /// Lazy runs the search or build once even when several threads ask, and a failure is kept too:
    /// later callers get the same exception.
    /// </summary>
    private static readonly Lazy<string> ProbePath = new(LocateOrBuild);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly Process _process;

    private StoreCrashProbe(Process process) => _process = process;

    public static StoreCrashProbe Start(string storePath, int keys, string mode)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The dotnet host takes "exec" and the dll; what follows goes to the probe as its own
        // arguments, in this order.
        foreach (var argument in new[] { "exec", ProbePath.Value, storePath, keys.ToString(CultureInfo.InvariantCulture), mode })
            start.ArgumentList.Add(argument);
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the crash probe");
        return new StoreCrashProbe(process);
    }

    /// <summary>Waits for the first line "WORD ROUND" and returns the round.</summary>
    public int WaitForRound(string word)
    {
        var line = _process.StandardOutput.ReadLineAsync();
        // The read has no time limit of its own, so the wait is bounded here. A null line means
        // that the output ended, as when the child died before saying anything.
        if (!line.Wait(Patience) || line.Result is null)
            throw new InvalidOperationException($"the crash probe said nothing; its errors: {StopAndReadErrors()}");
        var words = line.Result.Split(' ');
        if (words.Length != 2 || words[0] != word)
            throw new InvalidOperationException($"the crash probe said '{line.Result}', not '{word} ROUND'");
        return int.Parse(words[1], CultureInfo.InvariantCulture);
    }

    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        // Kill only asks for the end; waiting makes sure the child is gone before the caller opens
        // the store it was writing.
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            Kill();
        _process.Dispose();
    }

    private string StopAndReadErrors()
    {
        // Killing comes first because ReadToEnd returns only when the error stream closes, which a
        // living child would put off.
        Kill();
        return _process.StandardError.ReadToEnd();
    }

    /// <summary>
    /// An unset or empty variable falls back to whichever "dotnet" is found on the PATH.
    /// </summary>
    private static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    private static string LocateOrBuild()
    {
        // .../tests/Driftwall.Engine.Tests/bin/CONFIGURATION/TARGET/
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var target = output.Name;
        var configuration = output.Parent!.Name;
        // From the CONFIGURATION folder three steps lead up: bin, Driftwall.Engine.Tests, tests.
        var tests = output.Parent.Parent!.Parent!.Parent!.FullName;
        var project = Path.Combine(tests, "StoreCrashProbe", "StoreCrashProbe.csproj");
        var probeFolder = Path.Combine(tests, "StoreCrashProbe", "bin", configuration, target);
        var probe = Path.Combine(probeFolder, "StoreCrashProbe.dll");

        var ourEngine = Path.Combine(AppContext.BaseDirectory, "Driftwall.Engine.dll");
        var probeEngine = Path.Combine(probeFolder, "Driftwall.Engine.dll");
        // Compares contents and not times: a probe is reused only if its engine is byte for byte
        // the one under test.
        if (File.Exists(probe) && File.Exists(probeEngine) && File.ReadAllBytes(probeEngine).AsSpan().SequenceEqual(File.ReadAllBytes(ourEngine)))
            return probe;

        // The engine is already built (this test project references it), so only the probe needs building.
        var build = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "build", project, "-c", configuration, "--no-dependencies", "-nologo", "-v", "quiet" })
            build.ArgumentList.Add(argument);
        using var process = Process.Start(build) ?? throw new InvalidOperationException("could not start dotnet build");
        // Both streams are drained at once: reading one to its end first could leave the build
        // stuck on a full pipe for the other, and neither side would move.
        var outputText = process.StandardOutput.ReadToEndAsync();
        var errorText = process.StandardError.ReadToEnd();
        process.WaitForExit();
        // A zero exit code alone is not enough; the dll must also be where the path worked out
        // above expects it.
        if (process.ExitCode != 0 || !File.Exists(probe))
            throw new InvalidOperationException($"building the crash probe failed: {outputText.Result}{errorText}");
        return probe;
    }
}
