/*
 * Runs the program twice with the same arguments, the second time with DRIFTWALL_START_TIMES
 * naming a file, and checks that the output stays the same and the file lists the stages in order.
 */
using Driftwall.Testing;

namespace Driftwall.App.Tests.Hosting;

/// <summary>The start timeline is written only when asked for, with the stages in the order the run passed them.</summary>
public sealed class StartTimelineTests : IDisposable
{
    private readonly ProgramRunner _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Asked_for_the_run_appends_its_stages_in_order_and_its_output_is_unchanged()
    {
        var times = _run.PathOf("times.txt");
        var args = new[] { "--headless", "--frames", "2", "--store", _run.PathOf("prefs.db") };
        var plain = new ProgramProcess(_run.Directory) { Patience = TimeSpan.FromMinutes(2) }.Run(args);
        var timed = new ProgramProcess(_run.Directory) { Patience = TimeSpan.FromMinutes(2), Variables = { ["DRIFTWALL_START_TIMES"] = times } }.Run(args);

        Assert.Equal((0, 0), (plain.Code, timed.Code));
        Assert.Equal(plain.Out, timed.Out);
        // The stage name lies between "start: " and the first double space, so names with single
        // spaces such as "first frame shown" stay whole.
        var stages = File.ReadAllLines(times).Select(l => l["start: ".Length..].Split("  ")[0].Trim()).ToList();
        string[] order = ["options", "world and store", "scene", "first frame shown", "store closed", "window closed, exit"];
        var at = order.Select(s => stages.IndexOf(s)).ToList();
        // A missing stage gives -1, which could still pass the order check below if it came first.
        Assert.DoesNotContain(-1, at);
        Assert.Equal(at.Order(), at);
    }
}
