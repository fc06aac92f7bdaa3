/*
 * Starts a real settings window, minimises it from outside through an X11 helper and compares
 * three state snapshots fetched by command. The frame counter must grow between them and the time
 * scale must drop below 1, which together show slowed time rather than a stop.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;
using Driftwall.Testing;

namespace Driftwall.App.Tests.Hosting;

/// <summary>A minimised settings window goes on in slowed time instead of freezing.</summary>
[SupportedOSPlatform("linux")]
public sealed class SettingsMinimisedWindowTests
{
    [DisplayFact]
    public void A_minimised_settings_window_keeps_stepping_in_slowed_time_and_answers()
    {
        using var run = new HostRun();
        var output = new StringBuilder();
        using var settings = run.Start(output, "--screen", "480x270", "--store", run.PathOf("prefs.db"));
        try
        {
            // Also holds the test back until the new window answers, so that the window exists
            // before it is searched for by process id.
            var first = State(run, "before.json");
            using var desktop = new X11TestDesktop();
            var window = desktop.WindowOf(settings.Id);
            Assert.True(window != 0, "the settings window was not found");

            desktop.Minimise(window);
            // Gives the program time to notice that it is minimised before its time scale is read.
            Thread.Sleep(1500);
            var minimised = State(run, "minimised.json");
            Thread.Sleep(1000);
            var later = State(run, "later.json");

            // Two snapshots are taken while minimised, because growth since the first one alone
            // could stem from frames drawn before the window went down.
            Assert.True(minimised.TimeScale < 1, $"minimising did not slow time (scale {minimised.TimeScale})");
            Assert.True(later.Frame > minimised.Frame && minimised.Frame > first.Frame,
                $"frames {first.Frame}, {minimised.Frame}, {later.Frame}: the minimised window stood still");
        }
        finally
        {
            if (!settings.HasExited)
            {
                settings.Kill();
                settings.WaitForExit(10_000);
            }
        }
    }

    /// <summary>
    /// Each call needs its own file name, so that a snapshot is never confused with an earlier one.
    /// </summary>
    private static (long Frame, double TimeScale) State(HostRun run, string name)
    {
        var (code, _, err) = run.Run("send", "--wait", "60", "--to", "settings", "driftwall", "state", name);
        Assert.True(code == 0, err);
        using var json = JsonDocument.Parse(File.ReadAllText(run.PathOf(name)));
        return (json.RootElement.GetProperty("frame").GetInt64(), json.RootElement.GetProperty("timeScale").GetDouble());
    }
}
