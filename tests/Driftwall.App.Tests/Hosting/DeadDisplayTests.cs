/*
 * Runs the program through HostRun with DISPLAY naming a server that is not there, and checks that
 * windowed, wallpaper and bench runs end with exit code 1 and only the one message on stderr.
 */
namespace Driftwall.App.Tests.Hosting;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DeadDisplayTests
{
    // A display nobody serves: DISPLAY left over from an ended session or an ssh login.
    private const string Gone = ":1999";

    [Theory]
    [InlineData("driftwall: ", "--frames", "5")]
    [InlineData("driftwall: ", "--wallpaper", "--frames", "5")]
    [InlineData("driftwall: ", "--wallpaper", "--monitor", "0", "--frames", "5")]
    [InlineData("driftwall bench: ", "bench", "--frames", "10", "--no-children")]
    public void A_display_that_does_not_answer_is_named_and_nothing_is_started(string prefix, params string[] args)
    {
        // An X server for display 1999 would have its socket here, and the test would then prove
        // nothing.
        Assert.False(File.Exists("/tmp/.X11-unix/X1999"), "something serves the display these tests take as gone");
        using var run = new HostRun { Display = Gone };

        var (code, _, stderr) = run.Run(args);

        Assert.Equal(1, code);
        Assert.Equal(prefix + $"the X display \"{Gone}\" does not answer; run under a desktop session, or set DISPLAY to a running X server", stderr.Trim());
    }
}
