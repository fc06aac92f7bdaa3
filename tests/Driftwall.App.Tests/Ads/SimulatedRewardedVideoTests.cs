/*
 * Tests the simulated rewarded video by stepping a world in 0.1 s frames and recording the
 * listener's calls. Start registers the listener and initialises the service, which starts the
 * fill delay; Run then moves time on. The tests follow a video from ready through shown to
 * finished, skipped or failed, and check the overlay and the controls beneath it. Durations mostly
 * stop a frame or more to either side of a limit, so float sums do not decide the result.
 */
using Driftwall.App.Ads;
using Driftwall.Engine;
using Driftwall.Monetisation;

namespace Driftwall.App.Tests.Ads;

public class SimulatedRewardedVideoTests
{
    private const float Dt = 0.1f;

    private sealed class Listener : IRewardedVideoListener
    {
        /// <summary>
        /// Holds the calls in order of arrival. Comparing the whole list therefore also shows that
        /// no ready or error call came in between.
        /// </summary>
        public readonly List<string> Calls = new();

        public void OnVideoReady(string placementId) => Calls.Add("ready");

        public void OnVideoError(string message) => Calls.Add("error");

        public void OnVideoStarted(string placementId) => Calls.Add("started " + placementId);

        public void OnVideoFinished(string placementId, VideoResult result) => Calls.Add($"finished {placementId} {result}");
    }

    /// <summary>
    /// Without settings the video fills after 1 s, lasts 2 s and can be skipped after 0.5 s; the
    /// durations in the tests rest on these numbers.
    /// </summary>
    private static (World World, SimulatedRewardedVideo Ads, Listener Listener) Start(AdSettings? settings = null)
    {
        var world = new World(1080, 1920);
        var ads = new SimulatedRewardedVideo(world, settings ?? new AdSettings { FillDelay = 1f, VideoLength = 2f, SkipDelay = 0.5f });
        var listener = new Listener();
        ads.AddListener(listener);
        ads.Initialise("game", testMode: true);
        return (world, ads, listener);
    }

    private static void Run(World world, float seconds)
    {
        for (var i = 0; i < (int)float.Round(seconds / Dt); i++)
        {
            world.Step(Dt);
        }
    }

    /// <summary>
    /// 0.9 s ends one frame before the 1 s fill delay and 1.1 s one frame after it. At a scale of
    /// 0.25 only 0.275 s of scaled time passes in 1.1 s, so the third case holds only if real time
    /// is counted.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.9f, false)]
    [InlineData(1f, 1.1f, true)]
    [InlineData(0.25f, 1.1f, true)] // a slowed wallpaper does not slow the ads: real time counts
    [InlineData(0f, 1.1f, true)]
    public void A_video_becomes_ready_the_fill_delay_after_initialising_in_real_time(float timeScale, float seconds, bool ready)
    {
        var (world, ads, _) = Start();
        world.Clock.TimeScale = timeScale;

        Run(world, seconds);

        Assert.Equal(ready, ads.IsReady("rewardedVideo"));
    }

    [Fact]
    public void With_no_fill_nothing_is_ever_ready()
    {
        // With no fill delay, NoFill is the only setting that can keep a video from being ready.
        var (world, ads, _) = Start(new AdSettings { FillDelay = 0f, NoFill = true });

        Run(world, 5f);

        Assert.False(ads.IsReady("rewardedVideo"));
    }

    [Fact]
    public void A_video_watched_to_the_end_reports_finished_on_a_frame_and_the_next_loads_after_the_fill_delay()
    {
        var (world, ads, listener) = Start();
        Run(world, 1.1f);

        ads.Show("rewardedVideo");
        // No step has run since Show, so both the flag and the overlay have to be there as soon as
        // it returns.
        Assert.True(ads.IsShowing);
        Assert.NotNull(world.Find(SimulatedRewardedVideo.OverlayName));
        Run(world, 1.8f);
        Assert.Equal(["started rewardedVideo"], listener.Calls);

        // Brings the total to 2.1 s, just past the 2 s length.
        Run(world, 0.3f);
        Assert.Equal(["started rewardedVideo", "finished rewardedVideo Finished"], listener.Calls);
        Assert.False(ads.IsShowing);
        Assert.False(ads.IsReady("rewardedVideo"));
        // The overlay is looked for one step after the result, which gives its removal a frame to
        // take effect.
        world.Step(Dt);
        Assert.Null(world.Find(SimulatedRewardedVideo.OverlayName));

        // The next fill delay starts when the video ends, so 1.2 s after that a new one is ready.
        Run(world, 1.1f);
        Assert.True(ads.IsReady("rewardedVideo"));
    }

    [Fact]
    public void The_skip_control_works_only_after_the_skip_delay_and_reports_skipped()
    {
        var (world, ads, listener) = Start();
        Run(world, 1.1f);
        ads.Show("rewardedVideo");
        world.Step(Dt);
        var skip = world.Find(SimulatedRewardedVideo.OverlayName + "/" + AdOverlay.SkipName)!.Get<UiButton>()!;

        Assert.False(skip.Interactable);
        // Only 0.1 s of the 0.5 s skip delay has passed, so this press has to be ignored and the
        // video goes on.
        skip.Press();
        world.Step(Dt);
        Assert.True(ads.IsShowing);

        // About 0.7 s of the video has now run, past the skip delay but far from the 2 s end, so
        // the result can only come from the press.
        Run(world, 0.5f);
        Assert.True(skip.Interactable);
        skip.Press();
        world.Step(Dt);

        Assert.Equal("finished rewardedVideo Skipped", listener.Calls[^1]);
        Assert.False(ads.IsShowing);
    }

    [Fact]
    public void Showing_when_nothing_is_ready_reports_failed_on_the_next_frame_without_an_overlay_to_see()
    {
        var (world, ads, listener) = Start();

        ads.Show("rewardedVideo");
        // The failure is not reported from inside Show. The listener hears of it during the next
        // step, so a caller is not called back before Show returns.
        Assert.Empty(listener.Calls);
        world.Step(Dt);

        Assert.Equal(["finished rewardedVideo Failed"], listener.Calls);
        Assert.False(ads.IsShowing);
    }

    [Fact]
    public void A_listener_added_twice_hears_each_result_once()
    {
        var (world, ads, listener) = Start(new AdSettings { FillDelay = 0f, VideoLength = 0.2f });
        // Start has already added this listener, so this is the second time.
        ads.AddListener(listener);

        // With a fill delay of 0 the video can be shown straight after Initialise, without a step.
        ads.Show("rewardedVideo");
        Run(world, 0.5f);

        Assert.Equal(1, ads.ListenerCount);
        Assert.Single(listener.Calls, c => c.StartsWith("finished", StringComparison.Ordinal));
    }

    [Fact]
    public void While_a_video_shows_the_controls_beneath_it_ignore_the_pointer()
    {
        var (world, ads, _) = Start(new AdSettings { FillDelay = 0f, VideoLength = 0.3f });
        var beneath = new SceneObject("Settings UI");
        // The router is in the world before the video starts. It has to be off during the 0.3 s
        // video and on again after 0.6 s.
        var router = beneath.Add(new UiPointerRouter());
        world.Attach(beneath);

        ads.Show("rewardedVideo");
        world.Step(Dt);
        Assert.False(router.Enabled);

        Run(world, 0.5f);
        Assert.True(router.Enabled);
    }

    [Fact]
    public void The_overlay_draws_over_the_whole_window()
    {
        var (world, ads, _) = Start(new AdSettings { FillDelay = 0f });
        ads.Show("rewardedVideo");
        world.Step(Dt);

        var backdrop = world.Find(SimulatedRewardedVideo.OverlayName + "/AdBackdrop")!.Get<UiRect>()!;
        var camera = world.Find(SimulatedRewardedVideo.OverlayName)!.Get<Camera>()!;

        // The backdrop has to match the 1080 by 1920 size that Start gives the world, with no
        // margin.
        Assert.Equal(new Rect(0, 0, 1080, 1920), backdrop.PixelRect);
        Assert.True(camera.Depth > 100);
    }
}
