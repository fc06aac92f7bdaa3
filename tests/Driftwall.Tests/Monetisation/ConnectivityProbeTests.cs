/*
 * Tests how the gate measures connectivity with one ping request after another, and how
 * reachability and the last ping decide when ads are initialised. Start attaches a gate with a
 * FakePing whose requests stay open until a test answers them. The tests then run frames and
 * compare ping, pong and pingTimer with the requests started.
 */
using Driftwall.Monetisation;

namespace Driftwall.Tests.Monetisation;

public class ConnectivityProbeTests
{
    private static (Rig Rig, uAsystem Gate, FakePing Ping, FakeAds Ads) Start(bool reachable = true, int startPing = 0)
    {
        var rig = Rig.Start();
        var ping = new FakePing { IsNetworkReachable = reachable };
        var ads = new FakeAds();
        // The callback's values must be in place before the gate is enabled, because the offline
        // tests depend on startPing at that moment.
        var gate = MonetisationSetup.Attach(rig.World, ads, ping, g =>
        {
            g.ping = startPing;
            g.ProbeHost = "127.0.0.1";
        });
        return (rig, gate, ping, ads);
    }

    [Theory]
    [InlineData(1f, 3.2f, true)]
    [InlineData(1f, 2.9f, false)]
    [InlineData(0.5f, 3.2f, false)] // 3.2 s real is only 1.6 s scaled
    [InlineData(0.5f, 6.2f, true)]
    [InlineData(0f, 60f, false)]    // a stopped clock never times a probe out
    public void A_probe_without_an_answer_times_out_after_three_seconds_of_scaled_time(float timeScale, float realSeconds, bool timedOut)
    {
        var (rig, gate, ping, _) = Start();
        rig.World.Clock.TimeScale = timeScale;

        rig.Run(realSeconds, dt: 0.1f);

        // A time-out is stored as -1, while 0 is the untouched start value. At half speed 6.2 s
        // gives 3.1 s scaled, just past the limit.
        Assert.Equal(timedOut ? -1 : 0, gate.ping);
        Assert.True(ping.Started.Count <= 2);
    }

    [Fact]
    public void A_probe_that_never_answers_is_dropped_and_a_new_one_starts_on_the_next_frame()
    {
        var (rig, gate, ping, _) = Start();

        rig.Run(10f, dt: 0.1f);

        // Each probe lives just over 3 s, then the next starts a frame later.
        Assert.Equal(4, ping.Started.Count);
        Assert.Equal(-1, gate.ping);
        // Three probes have timed out by about 9.6 s, so the fourth is still open while ping keeps
        // the -1 of the third.
        Assert.NotNull(gate.pong);
        Assert.All(ping.Started, r => Assert.Equal("127.0.0.1", r.Host));
    }

    [Fact]
    public void An_answer_sets_ping_and_the_next_probe_follows_one_frame_later()
    {
        var (rig, gate, ping, _) = Start();
        rig.Step();
        Assert.Single(ping.Started);

        // Only marks the request as done; the gate picks up the 23 on its next frame and clears
        // pong.
        ping.Started[0].Answer(23);
        rig.Step();
        Assert.Equal(23, gate.ping);
        Assert.Null(gate.pong);

        rig.Step();
        Assert.Equal(2, ping.Started.Count);
        Assert.Equal(0f, gate.pingTimer);
    }

    [Fact]
    public void Enabled_offline_after_a_time_out_it_waits_for_the_network_before_initialising()
    {
        var (rig, _, ping, ads) = Start(reachable: false, startPing: -1);

        // Unreachable together with a ping of -1 holds initialising back, however many frames
        // pass.
        rig.Run(1f);
        Assert.Empty(ads.Calls);

        ping.IsNetworkReachable = true;
        rig.Run(0.1f);
        Assert.Equal(["init driftwall-desktop False"], ads.Calls);
        Assert.Single(ads.Listeners);
    }

    [Fact]
    public void Enabled_offline_with_a_good_last_probe_it_initialises_at_once()
    {
        // No frame is run: a last ping of 0 is enough to initialise during Attach, even with the
        // network unreachable.
        var (_, _, _, ads) = Start(reachable: false, startPing: 0);

        Assert.Equal(["init driftwall-desktop False"], ads.Calls);
    }
}
