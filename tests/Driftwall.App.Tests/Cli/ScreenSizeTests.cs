using System.Diagnostics;
using Driftwall.Testing;

namespace Driftwall.App.Tests.Cli;

/// <summary>A screen size given by hand that the GPU cannot render at is refused when the window opens, not in the first frame.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ScreenSizeTests : IDisposable
{
    private readonly ProgramRunner _run = new();

    public void Dispose() => _run.Dispose();


    [DisplayTheory]
    [InlineData("12000x12000", 2)]
    [InlineData("16384x16384", 2)]
    [InlineData("320x200", 0)]
    public void A_screen_the_GPU_cannot_render_at_exits_2_with_one_line(string screen, int exit)
    {
        var (code, output, error) = Windowed("--screen", screen, "--frames", "3", "--store", _run.PathOf("prefs.db"));

        Assert.True(exit == code, $"exit {code}: {error}");
        if (exit == 2)
        {
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.StartsWith("WARNING", StringComparison.Ordinal));
            Assert.StartsWith($"driftwall: --screen {screen} is larger than this GPU", line, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
        }
    }

    private (int Code, string Out, string Err) Windowed(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _run.Directory };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "driftwall.dll"));
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        foreach (var (name, folder) in new[] { ("XDG_DATA_HOME", "data"), ("XDG_CONFIG_HOME", "config"), ("XDG_RUNTIME_DIR", "run"), ("HOME", "home") })
        {
            var path = Directory.CreateDirectory(_run.PathOf(folder)).FullName;
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            info.Environment[name] = path;
        }
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("driftwall did not finish within two minutes");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
