/*
 * Drives the ad gate from the press of set to the saved wallpaper, without a real network or ad
 * service. Start builds a world with stub host classes, a stored current wallpaper and the
 * simulated video, then runs past the fill delay. Each test previews a wallpaper, calls
 * ShowRewardedVideo and steps the world. The outcome is judged by the StartService journal, the
 * stored Config and whether the overlay object exists.
 */
using Driftwall.App.Ads;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Monetisation;
using Driftwall.Testing;
using Driftwall.Wallpaper;

namespace Driftwall.App.Tests.Ads;

/// <summary>The gate with the desktop's simulated service on the starter scene: what the user sees when pressing set.</summary>
public class AdGateEndToEndTests
{
    private const float Dt = 0.1f;

    /// <summary>
    /// Reports offline, and its pings never finish, so the results do not depend on the network of
    /// the machine running the tests.
    /// </summary>
    private sealed class NoNetwork : IPingProbe
    {
        public bool IsNetworkReachable => false;

        public IPingRequest Start(string host) => new Never();

        private sealed class Never : IPingRequest
        {
            public bool IsDone => false;

            public int Time => -1;
        }
    }

    private static (World World, uAsystem Gate, List<string> Journal) Start(AdSettings settings, string saved = "Ribbons")
    {
        var world = new World(1080, 1920);
        var journal = new List<string>();
        world.Host.Register(new HostClass(DesktopHostClasses.AppClass, "app").StaticField("ACT", () => true).StaticMethod("LoadA", () => { }));
        // StartService is the only stub that writes to the journal, so one entry there means the
        // wallpaper was set once.
        world.Host.Register(new HostClass(DesktopHostClasses.ActivityClass, "activity")
            .StaticMethod("StartService", () => journal.Add("StartService"))
            .StaticMethod("LoadA", () => { }));
        var wrapper = new HostObject(world.Host, "wrapper").Method("Start", () => { });
        world.Host.Register(new HostClass(DesktopHostClasses.WrapperClass, "wrapper").StaticMethod("instance", () => wrapper));
        var store = new MemoryPreferenceStore();
        // The Config names the current wallpaper and a second record is stored under that name.
        // Both are in place before the scene is built, so set-up code can already read them.
        store.SetText("Config", RecordText.Write(new Config { sPap = saved }));
        store.SetText(saved, RecordText.Write(new PaperInf()));
        store.Save();
        world.Store = store;
        var scene = MinimalSettingsScene.Build(world);
        var gate = MonetisationSetup.Attach(world, new SimulatedRewardedVideo(world, settings), new NoNetwork());
        // For a fill delay of 0.5 s this is 0.7 s, or 7 steps, which ends two frames after a video
        // can be ready.
        Run(world, settings.FillDelay + 0.2f);
        return (world, gate, journal);
    }

    private static void Run(World world, float seconds)
    {
        // Rounding comes before the cast because a quotient just below a whole number would
        // otherwise lose a frame.
        for (var i = 0; i < (int)float.Round(seconds / Dt); i++)
        {
            world.Step(Dt);
        }
    }

    private static void Preview(World world, uAsystem gate, string name) => gate.lp1!.PLoad(world.Templates[name]);

    /// <summary>
    /// Reads the name back from the store, so it shows what was saved and not what is being
    /// previewed.
    /// </summary>
    private static string SavedWallpaper(World world) => RecordText.Read<Config>(world.Store.GetText("Config"))!.sPap;

    private static bool OverlayShown(World world) => world.Find(SimulatedRewardedVideo.OverlayName) is not null;

    /// <summary>
    /// The skip delay is shorter than the video, which leaves a span from 0.3 s to 1 s in which a
    /// skip can be tested.
    /// </summary>
    private static readonly AdSettings Quick = new() { FillDelay = 0.5f, VideoLength = 1f, SkipDelay = 0.3f };

    [Fact]
    public void A_new_wallpaper_is_set_once_the_video_has_been_watched()
    {
        var (world, gate, journal) = Start(Quick);
        Preview(world, gate, "Crystals");

        gate.ShowRewardedVideo();
        world.Step(Dt);
        Assert.True(OverlayShown(world));
        Assert.Empty(journal);

        // With the step above this makes 1.3 s, past the 1 s video.
        Run(world, 1.2f);

        Assert.Equal(["StartService"], journal);
        Assert.Equal("Crystals", SavedWallpaper(world));
        Assert.False(OverlayShown(world));
    }

    [Fact]
    public void A_skipped_video_sets_nothing()
    {
        var (world, gate, journal) = Start(Quick);
        Preview(world, gate, "Crystals");
        gate.ShowRewardedVideo();
        // 0.5 s lies after the 0.3 s skip delay and before the 1 s end, so the press really cuts
        // the video short.
        Run(world, 0.5f);

        world.Find(SimulatedRewardedVideo.OverlayName + "/" + AdOverlay.SkipName)!.Get<UiButton>()!.Press();
        // Runs well beyond the video's full length, so a reward given late would still be caught.
        Run(world, 2f);

        Assert.Empty(journal);
        Assert.Equal("Ribbons", SavedWallpaper(world));
    }

    [Theory]
    [InlineData(true, "Crystals")]  // no fill
    [InlineData(false, "Ribbons")]  // the saved one previewed
    public void Without_a_video_to_show_the_wallpaper_is_set_at_once(bool noFill, string preview)
    {
        var (world, gate, journal) = Start(new AdSettings { FillDelay = 0.5f, NoFill = noFill });
        Preview(world, gate, preview);

        // No step follows before the first assertions, so the wallpaper has to be set inside this
        // call. In the first case no video exists; in the second one is ready, but the previewed
        // wallpaper is already the saved one.
        gate.ShowRewardedVideo();

        Assert.Equal(["StartService"], journal);
        Assert.Equal(preview, SavedWallpaper(world));
        world.Step(Dt);
        Assert.False(OverlayShown(world));
    }
}
