/*
 * Starts a real wallpaper process, waits until the status command succeeds, ends it with a command
 * and checks that it is gone. This is done once for "stop" and once for "autostart off", one after
 * the other in the same HostRun.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text;
using Driftwall.Testing;

namespace Driftwall.App.Tests.Hosting;

/// <summary>The running wallpaper can be ended from the command line, and turning autostart off ends it too.</summary>
[SupportedOSPlatform("linux")]
public sealed class StopWindowTests
{
    [DisplayFact]
    public void Stop_and_autostart_off_end_the_running_wallpaper()
    {
        using var run = new HostRun();
        foreach (var command in new[] { new[] { "stop" }, new[] { "autostart", "off" } })
        {
            var output = new StringBuilder();
            using var wallpaper = run.Start(output, "--wallpaper", "--screen", "480x270", "--store", run.PathOf("prefs.db"), "--on-battery", "ignore");
            try
            {
                var until = Stopwatch.StartNew();
                // Status returns 0 once a wallpaper answers. The wait gives up after 60 seconds,
                // or at once if the process has died.
                while (run.Run("status").Code != 0)
                {
                    Assert.True(until.Elapsed < TimeSpan.FromSeconds(60) && !wallpaper.HasExited, $"the wallpaper never answered status:\n{output}");
                    Thread.Sleep(200);
                }

                var (code, stdout, stderr) = run.Run(command);
                Assert.True(code == 0, stderr);
                Assert.Contains($"stopped the wallpaper process {wallpaper.Id}", stdout, StringComparison.Ordinal);
                Assert.True(wallpaper.WaitForExit(10_000), $"'{string.Join(' ', command)}' left the wallpaper running");
                // With nothing left running, a further stop has to return 1.
                Assert.Equal(1, run.Run("stop").Code);
            }
            finally
            {
                // A failed assert must not leave a wallpaper behind for the next round or other
                // tests.
                if (!wallpaper.HasExited)
                {
                    wallpaper.Kill();
                    wallpaper.WaitForExit(10_000);
                }
            }
        }
    }
}
