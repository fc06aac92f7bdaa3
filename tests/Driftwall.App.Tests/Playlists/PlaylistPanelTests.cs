/*
 * Presses Play on a PlaylistPanel in a minimal settings scene with simulated ads, and checks when
 * the playlist takes effect: after a whole video, not after a skipped one, and at once when there
 * is no video. Start builds the world, the host classes, a seeded memory store, the monetisation
 * gate and the panel. The tests then step the world by hand and read the results from the journal
 * of StartService calls and from each monitor's RotationRecord.
 */
using Driftwall.App.Ads;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Host;
using Driftwall.Monetisation;
using Driftwall.Playlists;
using Driftwall.Testing;
using Driftwall.Wallpaper;

namespace Driftwall.App.Tests.Playlists;

/// <summary>Playing a playlist from the settings window: through the rewarded video once, onto the monitors the picker chose, without setting the previewed wallpaper.</summary>
public sealed class PlaylistPanelTests
{
    private const float Dt = 0.1f;

    /// <summary>
    /// Reports no network and hands out requests that never finish, so the tests do not depend on
    /// the machine's connection.
    /// </summary>
    private sealed class Offline : IPingProbe
    {
        public bool IsNetworkReachable => false;

        public IPingRequest Start(string host) => new Never();

        private sealed class Never : IPingRequest
        {
            public bool IsDone => false;

            public int Time => -1;
        }
    }

    /// <summary>
    /// The waits in the tests follow from these lengths: 1.2 seconds outlasts the 1 second video,
    /// while 0.5 seconds falls after the skip delay of 0.3 and before the video's end.
    /// </summary>
    private static readonly AdSettings Quick = new() { FillDelay = 0.5f, VideoLength = 1f, SkipDelay = 0.3f };

    private static (World World, PlaylistPanel Panel, List<string> Journal) Start(AdSettings ads, int target)
    {
        var world = new World(1280, 800);
        var journal = new List<string>();
        world.Host.Register(new HostClass(DesktopHostClasses.AppClass, "app").StaticField("ACT", () => true).StaticMethod("LoadA", () => { }));
        // StartService is the one call that is journalled, so the journal's length is the number
        // of times a wallpaper was started.
        world.Host.Register(new HostClass(DesktopHostClasses.ActivityClass, "activity")
            .StaticMethod("StartService", () => journal.Add("StartService"))
            .StaticMethod("LoadA", () => { }));
        var wrapper = new HostObject(world.Host, "wrapper").Method("Start", () => { });
        world.Host.Register(new HostClass(DesktopHostClasses.WrapperClass, "wrapper").StaticMethod("instance", () => wrapper));
        var store = new MemoryPreferenceStore();
        // Differs from the wallpaper previewed below, so a test can tell whether the video set the
        // preview by mistake.
        store.SetText("Config", RecordText.Write(new Config { sPap = "Ribbons" }));
        store.SetText(PlaylistBook.Key, """{"lists":[{"name":"Calm","papers":["Ribbons","Crystals"],"minutes":30,"order":"shuffle"}]}""");
        store.Save();
        world.Store = store;
        MinimalSettingsScene.Build(world);
        var gate = MonetisationSetup.Attach(world, new SimulatedRewardedVideo(world, ads), new Offline());
        var root = world.Find("Root")!;
        // The fixed wall clock makes the status countdown exact. The target is either an index
        // into the three monitors or MonitorChoice.All.
        var panel = root.Add(new PlaylistPanel { lp = gate.lp1, gate = gate, main = root.Get<Main>(), Choice = new MonitorChoice(["1", "2", "3"], target), WallClock = () => 5_000 });
        // Runs 0.2 seconds past the fill delay, so that the ad is ready, or known to be missing,
        // before a test presses Play.
        Run(world, ads.FillDelay + 0.2f);
        // Something else is previewed: a video for the playlist must not set it.
        gate.lp1!.PLoad(world.Templates["Crystals"]);
        world.Step(Dt);
        return (world, panel, journal);
    }

    private static void Run(World world, float seconds)
    {
        // Rounded rather than truncated: a float quotient a hair under 7 still gives 7 frames.
        for (var i = 0; i < (int)float.Round(seconds / Dt); i++)
        {
            world.Step(Dt);
        }
    }

    private static string? Playing(World world, int monitor) => RotationRecord.Read(world.Store, monitor)?.list;

    [Fact]
    public void A_watched_video_sets_the_playlist_on_every_chosen_monitor_and_the_next_press_needs_none()
    {
        var (world, panel, journal) = Start(Quick, MonitorChoice.All);

        panel.Play("Calm");
        world.Step(Dt);
        // With the video on screen nothing may have been started or recorded yet.
        Assert.NotNull(world.Find(SimulatedRewardedVideo.OverlayName));
        Assert.Empty(journal);
        Assert.Null(Playing(world, 0));

        Run(world, 1.2f);
        Assert.Equal(["StartService"], journal);
        Assert.All([0, 1, 2], m => Assert.Equal("Calm", Playing(world, m)));
        var at = RotationRecord.Read(world.Store, 1)!;
        // The playlist's 30 minutes are kept as 30 × 60 = 1800 seconds.
        Assert.Equal(1800f, at.left);
        // A shuffle has no fixed outcome, so the test asks only for a valid round of two
        // wallpapers.
        Assert.True(RotationOrder.IsRound(at.round, 2));
        Assert.Equal("Ribbons", RecordText.Read<Config>(world.Store.GetText("Config"))!.sPap);

        // Already playing there: set again at once, as the saved wallpaper is.
        panel.Play("Calm");
        world.Step(Dt);
        Assert.Null(world.Find(SimulatedRewardedVideo.OverlayName));
        Assert.Equal(["StartService", "StartService"], journal);
    }

    [Fact]
    public void A_skipped_video_sets_nothing_and_no_video_sets_it_at_once_on_the_chosen_monitor()
    {
        var (world, panel, journal) = Start(Quick, target: 1);
        panel.Play("Calm");
        Run(world, 0.5f);
        world.Find(SimulatedRewardedVideo.OverlayName + "/" + AdOverlay.SkipName)!.Get<UiButton>()!.Press();
        Run(world, 0.5f);
        Assert.Empty(journal);
        Assert.Null(Playing(world, 1));

        var (quiet, noVideo, started) = Start(new AdSettings { FillDelay = 0.5f, NoFill = true }, target: 1);
        noVideo.Play("Calm");
        // Checked without a step of the world: with no video to wait for, Play has started the
        // playlist by the time it returns.
        Assert.Equal(["StartService"], started);
        Assert.Equal("Calm", Playing(quiet, 1));
        Assert.Null(Playing(quiet, 0));
    }

    [Fact]
    public void The_status_counts_down_from_what_the_wallpaper_wrote()
    {
        var (world, panel, _) = Start(new AdSettings { FillDelay = 0.5f, NoFill = true }, target: 0);
        // Step 0 of the round [1,0] is index 1, Crystals. The record was written at 4755 and the
        // clock says 5000, so 245 of the 600 seconds are gone and 355 remain, shown as 5:55.
        world.Store.SetText(RotationRecord.KeyFor(0), """{"list":"Calm","round":[1,0],"step":0,"left":600,"at":4755}""");
        var lp = world.FindFirst<LoadPapers>(includeInactive: true)!;
        lp.Back();
        world.Step(Dt);
        panel.Toggle();
        world.Step(Dt);
        Assert.Equal("monitor 1: Calm, Crystals, next change in 5:55", panel.Status);
        // 3725 seconds are 1 hour, 2 minutes and 5 seconds. The minutes are padded to two digits
        // here because hours stand before them.
        Assert.Equal("1:02:05", PlaylistPanel.Countdown(3725));

        // Back while it is open closes it instead of asking to quit.
        Assert.True(panel.IsOpen);
        lp.Back();
        world.Step(Dt);
        Assert.False(panel.IsOpen);
        Assert.False(lp.exitDialog!.ActiveSelf);
        Assert.True(lp.changeWall!.ActiveSelf);
    }
}
