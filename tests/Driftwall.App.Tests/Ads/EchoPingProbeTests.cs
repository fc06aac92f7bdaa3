using Driftwall.App.Ads;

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
        var request = new EchoPingProbe().Start("no such host");
        await EchoPingProbe.Completion(request);

        Assert.Equal(-1, request.Time);
    }

    [Fact]
    public void Until_it_is_done_a_request_reports_no_time()
    {
        var request = new EchoPingProbe().Start("127.0.0.1");

        Assert.True(request.IsDone || request.Time == -1);
    }
}
