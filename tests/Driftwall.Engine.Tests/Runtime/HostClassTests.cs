namespace Driftwall.Engine.Tests.Runtime;

public sealed class HostClassTests
{
    [Fact]
    public void A_yes_no_field_reads_its_current_value_without_allocating()
    {
        // Controls read such a field while frames run (whether a wallpaper is running, once a second).
        var running = false;
        var host = new HostClass("desktop.Host", "desktop").StaticField("running", () => running);
        _ = host.GetStatic<bool>("running");

        var before = GC.GetAllocatedBytesForCurrentThread();
        var seen = 0;
        for (var i = 0; i < 100; i++)
        {
            running = i % 3 == 0;
            seen += host.GetStatic<bool>("running") == running ? 1 : 0;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((100, 0L), (seen, allocated));
    }
}
