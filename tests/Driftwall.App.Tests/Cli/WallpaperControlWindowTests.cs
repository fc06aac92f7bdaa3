/*
 * Starts a wallpaper process on the display and controls it through further short-lived program
 * runs, checking what each command prints and what `status` then reports. The steps form one long
 * sequence on shared state: each relies on the wallpaper, playlist or pause left by the step
 * before, so they cannot be reordered freely.
 */
using System.Diagnostics;
using System.Text;
using Driftwall.App.Tests.Hosting;
using Driftwall.Testing;

namespace Driftwall.App.Tests.Cli;

/// <summary>next, pause, resume, set and playlist start/stop act on a real running wallpaper and say what they did.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class WallpaperControlWindowTests
{
    [DisplayFact]
    public void Commands_drive_the_running_wallpaper()
    {
        using var run = new HostRun();
        var store = run.PathOf("prefs.db");
        var file = run.Write("calm.json", """{"name":"Calm","papers":["Aurora","Tide","Ember"],"minutes":10}""");
        // The playlist goes into the store before the wallpaper starts with that same store, so it
        // can later be started by name.
        Assert.Equal(0, run.Run("playlist", "import", file, "--store", store).Code);
        var output = new StringBuilder();
        // Other window tests share the display: a full-screen window of theirs must not pause this one.
        using var wallpaper = run.Start(output, "--wallpaper", "--monitor", "0", "--screen", "480x270", "--store", store, "--on-battery", "ignore", "--pause-when", "never");
        try
        {
            var until = Stopwatch.StartNew();
            string status;
            // Start returns before the wallpaper can answer commands, so status is polled until it
            // reports drawing. The wait ends early if the process exits, and after 60 seconds in
            // any case.
            while (!(status = run.Run("status").Out).Contains(" drawing ", StringComparison.Ordinal))
            {
                Assert.True(until.Elapsed < TimeSpan.FromSeconds(60) && !wallpaper.HasExited, $"the wallpaper never answered status:\n{output}");
                Thread.Sleep(200);
            }
            // Runs one command, checks its exit code and returns its only line of standard output.
            // Failing commands go through here too, so their explanation is also expected on
            // standard output.
            string Says(int code, params string[] command)
            {
                var (got, stdout, stderr) = run.Run(command);
                Assert.True(got == code, $"{string.Join(' ', command)}: exit {got}\n{stdout}{stderr}\n{output}");
                return Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            }
            // Status fields are separated by two spaces, and the fourth one is the name of the
            // wallpaper on show.
            string Shown() => run.Run("status").Out.Split("  ")[3];

            var first = Shown();
            var next = Says(0, "next");
            Assert.StartsWith("monitor 0: showing ", next, StringComparison.Ordinal);
            Assert.NotEqual(first, Shown());
            Assert.EndsWith(Shown(), next, StringComparison.Ordinal);
            Assert.Equal($"monitor 0: showing {first}", Says(0, "previous"));

            Assert.Equal("monitor 0: paused", Says(0, "pause"));
            Assert.Contains("paused (user)", run.Run("status").Out, StringComparison.Ordinal);
            // Pausing twice is not an error; the second call gives the same answer.
            Assert.Equal("monitor 0: paused", Says(0, "pause"));
            Assert.StartsWith("monitor 0: resumed", Says(0, "resume"), StringComparison.Ordinal);
            Assert.Contains("drawing", run.Run("status").Out, StringComparison.Ordinal);

            Assert.Equal("monitor 0: playing the playlist Calm: showing Aurora, 1 of 3, next in 10 min 0 s", Says(0, "playlist", "start", "Calm"));
            // Skipping by hand moves to the second of three papers and reports the full ten
            // minutes again.
            Assert.Equal("monitor 0: showing Tide (Calm, 2 of 3, next in 10 min 0 s)", Says(0, "next"));
            Assert.Equal("monitor 0: stopped the playlist Calm, showing Tide", Says(0, "playlist", "stop", "Calm"));
            // Nothing is playing any more, so the same stop command now exits 1.
            Assert.Equal("monitor 0: no playlist is playing", Says(1, "playlist", "stop", "Calm"));

            Assert.Equal("monitor 0: showing Silk", Says(0, "set", "Silk"));
            Assert.Contains("no wallpaper named 'Nowhere'", Says(1, "set", "Nowhere"), StringComparison.Ordinal);
            // The first 15 characters of the record run up to the comma after the name. Silk is
            // still stored although setting Nowhere was tried afterwards, so a refused name leaves
            // the saved choice alone.
            Assert.Equal("""{"sPap":"Silk",""", run.Run("prefs", "get", "Config", "--store", store).Out[..15]);
            Assert.Equal("no wallpaper is running on monitor 3", Says(1, "next", "--monitor", "3"));
        }
        finally
        {
            // A failed assertion would otherwise leave the wallpaper running. Waiting for its exit
            // comes before the run folder is disposed at the end of the method.
            if (!wallpaper.HasExited)
            {
                wallpaper.Kill();
                wallpaper.WaitForExit(10_000);
            }
        }
    }
}
