using Driftwall.App.Ads;
using Driftwall.Testing;

namespace Driftwall.App.Tests.Ads;

public class EchoPingProbeTests
{
    [Fact]
    public void Reachability_comes_from_the_system_and_a_failing_query_counts_as_offline()
    {
        Assert.True(new EchoPingProbe(() => true).IsNetworkReachable);
        Assert.False(new EchoPingProbe(() => throw new System.Net.NetworkInformation.NetworkInformationException()).IsNetworkReachable);
    }

    [Fact]
    public void Asking_the_system_whether_the_network_is_up_allocates_nothing()
    {
        // The gate asks once a frame while it waits to go online.
        var probe = new EchoPingProbe();
        var first = probe.IsNetworkReachable;
        var changed = 0;
        var allocated = Allocations.Least(() => changed += probe.IsNetworkReachable == first ? 0 : 1, repeats: 100);
        Assert.Equal(0, allocated);
        Assert.Equal(0, changed);
        probe.Dispose();
    }

    [Fact]
    public async Task An_echo_to_the_loopback_address_ends_with_a_time_or_a_failure()
    {
        var probe = new EchoPingProbe();

        var request = probe.Start("127.0.0.1");
        await EchoPingProbe.Completion(request);

        Assert.True(request.IsDone);
        Assert.True(request.Time >= -1);
    }

    [Fact]
    public async Task A_host_that_cannot_be_resolved_is_a_probe_without_an_answer()
    {
        // Longer than any host name may be, so it is refused here without asking a name server.
        var request = new EchoPingProbe().Start(new string('x', 300));
        await EchoPingProbe.Completion(request);

        Assert.Equal(-1, request.Time);
    }

    [Fact]
    public void Until_it_is_done_a_request_reports_no_time()
    {
        var request = new EchoPingProbe().Start("127.0.0.1");

        Assert.True(request.IsDone || request.Time == -1);
    }

    [Fact]
    public async Task A_host_that_drops_echoes_never_has_more_than_one_in_flight()
    {
        // The gate gives up after 3 s of scaled time and starts again; headless frames pass that in
        // a moment, so thousands of starts land while the one echo waits for an answer.
        using var answer = new ManualResetEventSlim(false);
        var sent = 0;
        var probe = new EchoPingProbe(() => true, _ =>
        {
            Interlocked.Increment(ref sent);
            answer.Wait();
            return -1;
        }, TimeSpan.Zero);

        var first = probe.Start("192.0.2.1");
        for (var i = 0; i < 10_000; i++)
        {
            Assert.Same(first, probe.Start("192.0.2.1"));
        }
        answer.Set();
        await EchoPingProbe.Completion(first);
        Assert.Equal(1, Volatile.Read(ref sent));
        Assert.Equal(-1, first.Time);
    }

    [Fact]
    public async Task Starts_within_the_interval_answer_from_the_last_echo()
    {
        var sent = 0;
        var probe = new EchoPingProbe(() => true, _ => Interlocked.Increment(ref sent) + 10, TimeSpan.FromHours(1));
        var request = probe.Start("127.0.0.1");
        await EchoPingProbe.Completion(request);
        for (var i = 0; i < 100; i++)
        {
            var again = probe.Start("127.0.0.1");
            Assert.True(again.IsDone);
            Assert.Equal(11, again.Time);
        }
        Assert.Equal(1, sent);

        // A new host is asked at once.
        await EchoPingProbe.Completion(probe.Start("::1"));
        Assert.Equal(2, sent);
    }

    [Fact]
    public void Echoes_to_the_loopback_address_allocate_nothing()
    {
        var probe = new EchoPingProbe(() => true, null, TimeSpan.Zero);
        Echo(probe, 20);
        // The least of three rounds, as for the main thread: the runtime may allocate once on the
        // worker while it recompiles the echo's hot path.
        var allocated = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var before = probe.WorkerAllocatedBytes;
            Echo(probe, 200);
            allocated = Math.Min(allocated, probe.WorkerAllocatedBytes - before);
        }
        Assert.True(allocated == 0, $"{allocated} bytes over 200 echoes");
        Assert.True(Echo(probe, 1) >= 0, "the loopback address answers");
    }

    private static int Echo(EchoPingProbe probe, int count)
    {
        var time = -1;
        for (var i = 0; i < count; i++)
        {
            var request = probe.Start("127.0.0.1");
            var spin = new SpinWait();
            while (!request.IsDone)
            {
                spin.SpinOnce(sleep1Threshold: 10);
            }
            time = request.Time;
        }
        return time;
    }
}
