/*
 * Tests the rule that decides whether setting a previewed wallpaper must first show a rewarded
 * video. Start builds a rig with a chosen saved wallpaper, attaches the gate over the fake ad
 * service and previews a template. A test then calls ShowRewardedVideo and, where a video is open,
 * ends it through FakeAds.End, which calls back the registered listeners. Outcomes are read from
 * the rig's journal of store writes and service starts, from the stored Config text and from the
 * calls the fake recorded.
 */
using Driftwall.Engine;
using Driftwall.Monetisation;
using Driftwall.Wallpaper;

namespace Driftwall.Tests.Monetisation;

public class AdGateTests
{
    /// <summary>
    /// A null saved name leaves the rig without a committed store, as on a fresh install. The
    /// preview is loaded last, so it is the wallpaper ShowRewardedVideo acts on.
    /// </summary>
    private static (Rig Rig, uAsystem Gate, FakeAds Ads) Start(string? saved, bool ready, string preview = "Crystals")
    {
        var rig = Rig.Start(committed: saved is null ? null : Rig.StoreWith(saved, new PaperInf()));
        var ads = new FakeAds { Ready = ready };
        var gate = MonetisationSetup.Attach(rig.World, ads, new FakePing());
        rig.Step();
        rig.Lp.PLoad(rig.Template(preview));
        rig.Step();
        // Drops what start-up and the preview recorded, so tests can compare the whole journal
        // with an exact list or expect it empty.
        rig.Journal.Clear();
        return (rig, gate, ads);
    }

    /// <summary>
    /// Counts from the last Clear, so the number grows across several videos in one test.
    /// </summary>
    private static int ServiceStarts(Rig rig) => rig.Journal.Count(j => j == "StartService");

    public static TheoryData<string?, bool, string, bool> SetCases => new()
    {
        // saved wallpaper, video ready, previewed, video shown first
        { "Ribbons", true, "Crystals", true },
        { null, true, "Ribbons", true },        // a fresh install has nothing saved: any wallpaper is new
        { "Crystals", true, "Crystals", false }, // the saved one again: set at once
        { "Ribbons", false, "Crystals", false }, // nothing ready (offline, no fill): set at once
    };

    [Theory]
    [MemberData(nameof(SetCases))]
    public void A_video_is_shown_only_when_ready_and_the_previewed_wallpaper_is_not_the_saved_one(string? saved, bool ready, string preview, bool video)
    {
        var (rig, gate, ads) = Start(saved, ready, preview);

        gate.ShowRewardedVideo();

        Assert.Equal(video, ads.Calls.Contains("show rewardedVideo"));
        // The video is left open here, so a shown video means no service start yet, while the
        // direct path has already made its one start.
        Assert.Equal(video ? 0 : 1, ServiceStarts(rig));
        if (!video)
        {
            Assert.Contains(preview, rig.Store.Inner.GetText("Config"), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_finished_video_saves_the_wallpaper_then_starts_the_service()
    {
        var (rig, gate, ads) = Start("Ribbons", ready: true);
        gate.ShowRewardedVideo();

        ads.End(VideoResult.Finished);

        // Comparing the whole list fixes the order too: the wallpaper's own record, the Config
        // that names it, the save, and only then the service.
        Assert.Equal(["set Crystals", "set Config", "save", "StartService"], rig.Journal);
        Assert.True(rig.Bridge.papChanged);
    }

    [Theory]
    [InlineData(VideoResult.Skipped)]
    [InlineData(VideoResult.Failed)]
    public void A_skipped_or_failed_video_saves_nothing(VideoResult result)
    {
        var (rig, gate, ads) = Start("Ribbons", ready: true);
        gate.ShowRewardedVideo();

        ads.End(result);

        Assert.Empty(rig.Journal);
        Assert.Contains("Ribbons", rig.Store.Inner.GetText("Config"), StringComparison.Ordinal);
        Assert.False(rig.Bridge.papChanged);
    }

    [Fact]
    public void Registering_again_after_each_video_never_doubles_the_callbacks()
    {
        var (rig, gate, ads) = Start("Ribbons", ready: true);
        for (var video = 1; video <= 3; video++)
        {
            // Gives Lanterns, Crystals, Lanterns, so each preview differs from the wallpaper saved
            // just before. A repeat would be set at once without a video.
            rig.Lp.PLoad(rig.Template(video % 2 == 0 ? "Crystals" : "Lanterns"));
            gate.ShowRewardedVideo();
            ads.End(VideoResult.Finished);

            // The journal is not cleared inside the loop, so the total must be 1, 2, 3. A gate
            // registered twice would be called back twice by FakeAds and overshoot.
            Assert.Equal(video, ServiceStarts(rig));
            Assert.Single(ads.Listeners);
        }
        // Initialised at enabling and again after every finished video.
        Assert.Equal(4, ads.Calls.Count(c => c.StartsWith("init ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Pressing_set_again_while_the_video_shows_sets_nothing()
    {
        var (rig, gate, ads) = Start("Ribbons", ready: true);
        gate.ShowRewardedVideo();

        // The fake reports not ready while a video is showing. The gate must tell this apart from
        // having no video at all, which would set the wallpaper at once.
        gate.ShowRewardedVideo();

        Assert.Equal(0, ServiceStarts(rig));
        Assert.Single(ads.Calls, c => c.StartsWith("show", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_an_ad_service_setting_never_waits()
    {
        var rig = Rig.Start(committed: Rig.StoreWith("Ribbons"));
        var gate = MonetisationSetup.Attach(rig.World, null, null);
        rig.Step();
        rig.Lp.PLoad(rig.Template("Crystals"));

        gate.ShowRewardedVideo();

        Assert.Equal(1, ServiceStarts(rig));
        Assert.False(gate.AdCheck(true));
    }

    [Fact]
    public void A_gate_that_came_with_the_scene_connects_once_it_is_given_its_services()
    {
        var rig = Rig.Start();
        // The gate is in the scene before Attach runs, so Attach has to find and connect this one
        // instead of adding another.
        var fromScene = rig.Scene.Root.Add(new uAsystem { lp1 = rig.Lp });
        var ads = new FakeAds();

        var gate = MonetisationSetup.Attach(rig.World, ads, new FakePing());

        Assert.Same(fromScene, gate);
        // No step has run since Attach, so initialising and registering happen within that call.
        Assert.Equal(["init driftwall-desktop False"], ads.Calls);
        Assert.Single(ads.Listeners);
    }

    [Fact]
    public void Removing_the_gate_unregisters_it()
    {
        var (rig, gate, ads) = Start("Ribbons", ready: true);

        rig.World.Destroy(gate);
        // Unregistering is only required by the end of the next step, not inside Destroy itself.
        rig.Step();

        Assert.Empty(ads.Listeners);
    }

    [Fact]
    public void The_gate_reports_its_state()
    {
        var (rig, gate, ads) = Start("Ribbons", ready: true);
        gate.ShowRewardedVideo();

        var json = StateJson(rig.World);

        // Ready is false although the fake was set up as ready, because it denies readiness while
        // showing. The ping is still 0 because the fake probe has not answered.
        Assert.Contains("\"ad\":{\"initialised\":true,\"ready\":false,\"showing\":true,\"ping\":0}", json, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes only the AdState section, wrapped in an object because the section emits a named
    /// property.
    /// </summary>
    internal static string StateJson(World world)
    {
        MonetisationComponents.Install(new Installation(world: world));
        using var buffer = new MemoryStream();
        // The writer buffers its output, so it must be disposed before the stream is read;
        // otherwise the text could be cut short.
        using (var json = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            world.StateSections.Find(s => s is AdState)!.Write(json, world);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
