/*
 * Starts the real program on the inherited display with different `--screen` sizes and checks how
 * it ends. Windowed prepares private folders inside the runner's directory and launches the
 * process there, so a run does not use the user's own settings.
 */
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

        // The captured error text goes into the failure message, since the exit code alone would
        // not tell why the program stopped.
        Assert.True(exit == code, $"exit {code}: {error}");
        if (exit == 2)
        {
            // Lines starting with WARNING are left out of the count; exactly one other line may
            // remain, and no stack trace.
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.StartsWith("WARNING", StringComparison.Ordinal));
            Assert.StartsWith($"driftwall: --screen {screen} is larger than this GPU", line, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
        }
    }

    private (int Code, string Out, string Err) Windowed(params string[] args)
    {
        string Own(string folder)
        {
            var path = Directory.CreateDirectory(_run.PathOf(folder)).FullName;
            // The mode is set explicitly to owner-only (0700), because a newly created folder
            // otherwise gets its permissions from the umask.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return path;
        }
        Own("data");
        var program = new ProgramProcess(_run.Directory)
        {
            Display = ProgramProcess.InheritDisplay,
            RuntimeFolder = Own("run"),
            ConfigFolder = Own("config"),
            Patience = TimeSpan.FromMinutes(2),
        };
        program.Variables["HOME"] = Own("home");
        return program.Run(args);
    }
}
