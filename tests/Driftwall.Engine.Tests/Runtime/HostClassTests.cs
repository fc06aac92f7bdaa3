/*
 * Checks the bridge to host classes and objects: registered fields and methods can be called,
 * every call here lands in one shared record, and missing members are refused. A class joins the
 * record by being registered, a wrapper object by being given the record when it is made.
 */
using Driftwall.Engine.Tests.Maths;

namespace Driftwall.Engine.Tests.Runtime;

public sealed class HostClassTests
{
    [Fact]
    public void Calls_the_frames_make_are_recorded_without_allocating()
    {
        // Controls read such a field while frames run (whether a wallpaper is running, once a
        // second), and every read goes into the record of host calls.
        var running = false;
        var pokes = 0;
        var classes = new HostClasses();
        var host = new HostClass("desktop.Host", "desktop")
            .StaticField("running", () => running)
            .StaticMethod("Poke", () => { pokes++; });
        classes.Register(host);
        var wrapper = new HostObject(classes, "wrapper").Method("Start", () => { pokes++; });
        // One round before measuring leaves three entries in the record and brings pokes to 2.
        _ = host.GetStatic<bool>("running");
        host.CallStatic("Poke");
        wrapper.Call("Start");

        var seen = 0;
        var i = 0;
        var allocated = Allocations.Of(() =>
        {
            running = i++ % 3 == 0;
            seen += host.GetStatic<bool>("running") == running ? 1 : 0;
            host.CallStatic("Poke");
            wrapper.Call("Start");
        }, repeats: 100);

        // The measured action runs 400 times for 100 repeats. With two pokes a run that is 2 + 800
        // = 802, and with three records a run 3 + 1200 = 1203.
        Assert.Equal((400, 802, 0L), (seen, pokes, allocated));
        Assert.Equal(1203, classes.Calls.Count);
        Assert.Equal(["desktop.running", "desktop.Poke", "wrapper.Start"], classes.Calls.Skip(1200));
    }

    [Fact]
    public void A_member_the_host_lacks_is_recorded_and_refused()
    {
        var classes = new HostClasses();
        var host = new HostClass("desktop.Host", "desktop");
        classes.Register(host);
        var wrapper = new HostObject(classes, "wrapper");

        Assert.Throws<HostBridgeException>(() => host.GetStatic<bool>("missing"));
        Assert.Throws<HostBridgeException>(() => host.CallStatic("Gone"));
        Assert.Throws<HostBridgeException>(() => wrapper.Call("Start"));
        // A refused call is still recorded, under the short label rather than the full class name.
        Assert.Equal(["desktop.missing", "desktop.Gone", "wrapper.Start"], classes.Calls);
    }
}
