/*
 * Follows a new user through previewing, customising, leaving and setting a wallpaper, and checks
 * that no step ends in a dead end or offers something that does nothing. The tests use the loading
 * and measuring helpers of DesktopLayoutTests and call the LoadPapers manager directly, or press
 * its buttons. Frames are run after each action because panels change as the world steps. Several
 * tests run in both the desktop and phone arrangements.
 */
using Driftwall.Engine;
using Driftwall.Host;
using Driftwall.Wallpaper;
using static Driftwall.App.Tests.SettingsScene.DesktopLayoutTests;

namespace Driftwall.App.Tests.SettingsScene;

/// <summary>What a new user met on the first run of the settings window, in the shipped scene.</summary>
public class FirstRunTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wallpaper_without_anything_to_customise_offers_no_customise_and_never_strands_the_user(bool desktop)
    {
        var world = Load(1280, 800, desktop);
        var lp = Manager(world);
        var customise = lp.preView!.FindChild("BottomBar")!.FindChild("Customise")!;

        lp.PLoad(world.Templates["Aurora"]);
        Run(world, 2);
        Assert.True(customise.ActiveSelf);

        // Orbit without its sunlight to pick has nothing at all to customise.
        var bare = world.Templates["Orbit"];
        // The light is removed from the template before it is loaded, so the preview is built
        // without it.
        bare.Get<CamP>()!.pLight = null;
        lp.PLoad(bare);
        Run(world, 2);
        Assert.False(customise.ActiveSelf);

        // Even when asked by name, customising it leaves a screen to act on, and back goes on working.
        lp.Settings();
        Run(world, 2);
        // Settings must leave the preview open when there is nothing to customise; otherwise no
        // panel would be left to go back from.
        Assert.True(lp.preView.ActiveSelf);
        lp.Back();
        Run(world, 2);
        Assert.True(lp.changeWall!.ActiveSelf);
    }

    [Fact]
    public void A_first_preview_starts_from_the_wallpapers_own_colours_and_each_type_chip_names_its_type()
    {
        var world = Load(1280, 800, desktop: true);
        var lp = Manager(world);
        lp.PLoad(world.Templates["Aurora"]);
        Run(world, 2);

        // Mid grey is the value ruled out: a colour slot still holding it was not filled from the
        // wallpaper.
        var grey = new Colour(0.5f, 0.5f, 0.5f, 1f);
        Assert.All(lp.customCol.Take(4), c => Assert.NotEqual(grey, c));
        // The material's alpha is replaced by 1 before comparing, because the custom colour is
        // expected to be opaque whatever the material's own transparency.
        Assert.Equal(lp.rends[0].Materials[0]!.Colour with { A = 1f }, lp.customCol[0]);

        var chips = new List<SwatchChip>();
        // The panel has not been opened, so its chips are gathered with the inactive ones
        // included.
        lp.customDual!.GetAllInChildren(chips, includeInactive: true);
        foreach (var tag in new[] { LoadPapers.FirstTypeTag, LoadPapers.SecondTypeTag })
        {
            var names = chips.Where(c => c.swatch!.Tag == tag).Select(c => c.Object.FindChild("Name")!.Get<UiText>()!.Text).ToList();
            // Order counts here: the names must follow this sequence in both groups of chips.
            Assert.Equal(["Matte", "Glossy", "Glow", "Water", "Rim", "Gradient"], names);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hiding_the_settings_closes_the_exit_dialog(bool desktop)
    {
        var world = Load(1280, 800, desktop);
        var lp = Manager(world);
        // The list is the first screen, so going back from it asks whether to exit.
        lp.Back();
        Run(world, 1);
        Assert.True(lp.exitDialog!.ActiveSelf);

        // The settings are hidden and shown again with frames in between, so the scene sees two
        // separate changes. The dialog must not reappear on return.
        world.Send("Root", "Buttons", "false");
        Run(world, 2);
        world.Send("Root", "Buttons", "true");
        Run(world, 2);

        Assert.False(lp.exitDialog.ActiveSelf);
        Assert.True(lp.changeWall!.ActiveSelf);
    }

    [Fact]
    public void The_desktops_exit_dialog_offers_only_what_works()
    {
        var world = Load(1280, 800, desktop: true);
        var lp = Manager(world);
        lp.Back();
        Run(world, 2);

        // Only shown buttons are counted, so a hidden extra button does not matter. Sorting makes
        // the order on screen irrelevant.
        Assert.Equal(["Quit", "Stay"], Shown<UiButton>(lp.exitDialog!).Select(b => b.Object.Name).Order());
    }

    [Theory]
    [InlineData(1280, 800, true)]
    [InlineData(960, 600, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(1080, 2400, false)]
    public void The_video_keeps_its_controls_on_its_card_and_a_watched_video_is_confirmed(int width, int height, bool desktop)
    {
        // The video is available at once, lasts two seconds and can be skipped after one, which
        // fixes the frame counts below.
        var world = Load(width, height, desktop, 1f, null, "--ad-fill-delay", "0", "--ad-length", "2", "--ad-skip-delay", "1");
        var lp = Manager(world);
        lp.PLoad(world.Templates["Basalt"]);
        Run(world, 30);
        lp.preView!.FindChild("BottomBar")!.FindChild("SetWallpaper")!.Get<UiButton>()!.Press();
        // Seventy frames are about 1.17 s: the skip delay has passed but the video is still
        // playing, so its controls can be measured.
        Run(world, 70);

        var overlay = world.Find(Driftwall.App.Ads.SimulatedRewardedVideo.OverlayName)!;
        var screen = new Rect(0, 0, width, height);
        var card = PixelsOf(overlay.FindChild("AdVideo")!);
        Assert.True(Inside(card, screen), $"the card {card} leaves the window");
        foreach (var name in new[] { Driftwall.App.Ads.AdOverlay.SkipName, "AdCountdown", "AdProgress" })
        {
            Assert.True(Inside(PixelsOf(overlay.FindChild(name)!), card), name + " is not on the card");
        }
        var toast = lp.preView.Node.Parent!.Object.FindChild("SetToast")!;
        Assert.False(toast.ActiveSelf);

        // Ninety more frames bring the total to about 2.67 s, past the end of the video. Only then
        // may the wallpaper be set and the toast appear.
        Run(world, 90);
        Assert.True(world.Find("Root")!.Get<Main>()!.papChanged);
        Assert.True(toast.ActiveSelf);
        Assert.True(Inside(PixelsOf(toast), screen));
    }
}
