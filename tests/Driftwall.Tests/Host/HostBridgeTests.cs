/*
 * Sends the host's text messages to the scene and checks what the bridge does with them: showing
 * or hiding the settings screen, slowing time, remaking the render target and ignoring text it
 * doesn't know. A rig loads the scene, delivers messages by object and method name and runs the
 * clock. Its journal records calls in order, so several tests clear it just before the message
 * under test.
 */
using Driftwall.Engine;
using Driftwall.Host;
using Driftwall.Motion;
using Driftwall.Testing;
using Driftwall.Wallpaper;

namespace Driftwall.Tests.Host;

public class HostBridgeStartTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_settings_screen_shows_at_start_only_when_the_host_says_so(bool act, bool shown)
    {
        var rig = Rig.Shipped(act: act);
        // The bridge asks the host only after a short delay, so even a host that answers yes must
        // not see the screen yet at 0.05 s.
        rig.Run(0.05f);
        Assert.False(rig.Bridge.buttons!.ActiveSelf);

        rig.Run(0.1f);

        Assert.Equal(shown, rig.Bridge.buttons!.ActiveSelf);
        Assert.Equal(shown, rig.Bridge.cmaUI!.ActiveSelf);
        // The bridge's own calls; the shown screen's desktop controls ask the desktop class on their own.
        Assert.Equal(["wrapper.instance", "app.ACT"], rig.World.Host.Calls.Where(c => !c.StartsWith("desktop.", StringComparison.Ordinal)));
        Assert.NotNull(rig.Bridge.wrapperObject);
    }

    [Fact]
    public void A_host_without_a_class_the_bridge_names_fails_the_check_in_one_message()
    {
        // The small scene: loading the shipped one always registers the whole set of desktop host classes.
        var world = new World();
        // Registers one class with ACT alone, so a method on a known class is missing as well as
        // whole classes.
        world.Host.Register(new HostClass(Rig.AppClass, "app").StaticField("ACT", () => true));
        MinimalSettingsScene.Build(world);

        var e = Assert.Throws<HostBridgeException>(() => HostContract.Check(world));

        // All three gaps must be named in the same exception, so a check that stopped at the first
        // one would fail.
        Assert.Contains("zarn.zarn.zarn.App.LoadA()", e.Message, StringComparison.Ordinal);
        Assert.Contains("class zarn.zarn.zarn.KorvoPlayerActivity", e.Message, StringComparison.Ordinal);
        Assert.Contains("class zarn.zarn.zarn.Wrapper", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_pass_through_calls_reach_the_host()
    {
        var rig = Rig.Shipped();
        rig.Step();
        // Opened first, so that finding it closed afterwards shows that one of the calls closed
        // it.
        rig.Lp.exitDialog!.SetActive(true);

        rig.Bridge.ExtA();
        rig.Bridge.Wrapper();
        rig.Bridge.Rest();

        Assert.False(rig.Lp.exitDialog.ActiveSelf);
        // Entries with a dot are the calls that reached the host; filtering leaves out the scene's
        // own entries, such as the scaling ones. The order must match the order of the calls
        // above.
        Assert.Equal(["activity.LoadA", "Wrapper.Start", "App.LoadA"], rig.Journal.Where(j => j.Contains('.', StringComparison.Ordinal)));
    }
}

/// <summary>
/// Covers the Buttons message, whose effect depends on whether the screen is already showing and on
/// whether a wallpaper has been set since it opened.
/// </summary>
public class ButtonsMessageTests
{
    [Fact]
    public void True_shows_the_screen_and_hides_the_wallpaper_behind_the_list()
    {
        // The stand-in scaler records that the list was scaled for the screen.
        var rig = Rig.Start();
        // Runs past the delayed start check, so that check can't change the screen after the
        // message.
        rig.Run(0.2f);
        // Set to true so that the reset by the message can be seen.
        rig.Bridge.papChanged = true;

        rig.Send("Root", "Buttons", "true");

        Assert.True(rig.Bridge.buttons!.ActiveSelf);
        Assert.True(rig.Bridge.cmaUI!.ActiveSelf);
        Assert.True(rig.Root.Get<AccUI2>()!.Enabled);
        Assert.False(rig.Bridge.papChanged);
        Assert.False(rig.Lp.activePap!.ActiveSelf);
        Assert.Equal("UScale", rig.Journal[^1]);
    }

    /// <summary>
    /// A repeated "true" takes another path: the flag survives, the wallpaper stays visible behind
    /// the list, and the scaling recorded is USCale3 instead of UScale.
    /// </summary>
    [Fact]
    public void True_while_shown_keeps_papChanged_and_scales_for_the_screen_on_show()
    {
        // The stand-in scaler records which scaling was asked for.
        var rig = Rig.Start(act: true);
        rig.Run(0.2f);
        rig.Lp.PLoad(rig.Template("Crystals"));
        rig.Bridge.papChanged = true;
        rig.Journal.Clear();

        rig.Send("Root", "Buttons", "true");

        Assert.True(rig.Bridge.papChanged);
        Assert.Equal("USCale3", rig.Journal[^1]);
        Assert.True(rig.Lp.activePap!.ActiveSelf);
    }

    [Fact]
    public void False_closes_the_panels_hands_back_and_mirrors_the_colours_once()
    {
        // The stand-in colour mirror records that it was asked once.
        var rig = Rig.Start(act: true, committed: Rig.StoreWith("Crystals", new PaperInf { c1col1 = "FF0000FF" }));
        rig.Run(0.2f);
        rig.Lp.PLoad(rig.Template("Lanterns"));
        rig.ShowPanels("customDual");
        rig.Lp.customCol[0] = new Colour(0f, 0f, 1f);
        rig.Journal.Clear();

        rig.Send("Root", "Buttons", "false");

        Assert.False(rig.Bridge.buttons!.ActiveSelf);
        Assert.False(rig.Bridge.cmaUI!.ActiveSelf);
        Assert.False(rig.Root.Get<AccUI2>()!.Enabled);
        Assert.Equal("preView", rig.Panels());
        Assert.Equal("Crystals", rig.Lp.activePap!.Name);
        Assert.Equal("FF0000FF", ColourText.Write(rig.Lp.customCol[0]));
        Assert.Equal(["CCol"], rig.Journal.Where(j => j == "CCol"));

        // Only cmaUI is shown again, while buttons stays hidden. A second "false" still hides it,
        // but must not restore or mirror anything, hence the empty journal.
        rig.Bridge.cmaUI.SetActive(true);
        rig.Journal.Clear();
        rig.Send("Root", "Buttons", "false");

        Assert.False(rig.Bridge.cmaUI.ActiveSelf);
        Assert.Empty(rig.Journal);
    }

    [Fact]
    public void False_after_the_wallpaper_was_set_leaves_it_on_screen()
    {
        var rig = Rig.Shipped(act: true, committed: Rig.StoreWith("Basalt"));
        rig.Run(0.2f);
        rig.Lp.PLoad(rig.Template("Carousel"));
        rig.Lp.papi.c1col1 = "FF8000FF";
        // Saves the previewed Carousel with its orange, after which closing has nothing to undo.
        rig.Bridge.StartWallpaperService();
        // An edit after setting: restoring the record just saved would turn it back to orange.
        var edited = new Colour(0f, 0f, 1f);
        rig.Lp.customCol[0] = edited;

        rig.Send("Root", "Buttons", "false");

        Assert.Equal("Carousel", rig.Lp.activePap!.Name);
        // Exactly one Carousel in the scene: reloading it on close could leave a second instance
        // behind.
        Assert.Single(rig.World.Roots, r => r.Name == "Carousel");
        // Nothing saved is put back over the wallpaper just set.
        Assert.Equal(edited, rig.Lp.customCol[0]);
    }
}

public class TimeScaleTests
{
    [Fact]
    public void Slow_and_norm_set_the_time_scale()
    {
        var rig = Rig.Shipped();
        rig.Send("Root", "TMGR", "slow");
        Assert.Equal(0.25f, rig.World.Clock.TimeScale);
        rig.Send("Root", "TMGR", "norm");
        Assert.Equal(1f, rig.World.Clock.TimeScale);
    }

    /// <summary>
    /// The wait must not be slowed by the time scale it is waiting to restore: at 0.25, two seconds
    /// of scaled time would last eight real ones.
    /// </summary>
    [Fact]
    public void SlowToNorm_waits_two_seconds_of_real_time_then_ramps_back_to_exactly_one()
    {
        var rig = Rig.Shipped();
        const float dt = 0.05f;
        rig.Send("Root", "TMGR", "slow", dt);
        rig.Send("Root", "TMGR", "slowToNorm", dt);

        // Just before the two seconds are up the scale is still untouched; the next 0.1 s crosses
        // the limit and starts the ramp.
        rig.Run(1.95f, dt);
        Assert.Equal(0.25f, rig.World.Clock.TimeScale);

        rig.Run(0.1f, dt);
        Assert.True(rig.Ramp.Enabled);
        Assert.True(rig.World.Clock.TimeScale > 0.25f);

        // At step 0.5 the scale grows as e^(0.5 t): from 0.25 it takes ln 4 / 0.5 ≈ 2.77 s.
        rig.Run(2.6f, dt);
        Assert.True(rig.World.Clock.TimeScale < 1f);
        // Brings the ramp to about 3 s, beyond the 2.77 s it needs. The comparison with 1 is
        // exact, so the ramp has to end on 1 and not overshoot it.
        rig.Run(0.4f, dt);
        Assert.Equal(1f, rig.World.Clock.TimeScale);
        Assert.False(rig.Ramp.Enabled);
    }

    [Fact]
    public void SlowToNorm_at_normal_speed_starts_nothing()
    {
        var rig = Rig.Shipped();
        // Gives routines begun at the start time to finish, so that a change in the count can come
        // only from the message.
        rig.Run(8f, 0.02f);
        var routines = rig.World.Routines.Count;

        rig.Send("Root", "TMGR", "slowToNorm");

        Assert.Equal(routines, rig.World.Routines.Count);
        // Longer than the two-second wait, so a ramp that had been scheduled after all would be
        // running by now.
        rig.Run(3f);
        Assert.False(rig.Ramp.Enabled);
    }
}

public class DynamicResTests
{
    /// <summary>
    /// "Half" keeps two thirds of each side, rounded to whole pixels: 1440 * 2 / 3 = 960 and 3200 *
    /// 2 / 3 = 2133.3, which becomes 2133. The last row shows that width and height keep their
    /// places in landscape.
    /// </summary>
    [Theory]
    [InlineData(1440, 3200, "Half", 960, 2133)]
    [InlineData(1080, 2400, "Half", 720, 1600)]
    [InlineData(1080, 2400, "Full", 1080, 2400)]
    [InlineData(2400, 1080, "Half", 1600, 720)]
    public void DynamicRes_makes_a_four_sample_default_target_of_the_asked_size(int w, int h, string text, int width, int height)
    {
        var rig = Rig.Shipped(w, h);
        var old = rig.Lp.rtMain!;

        rig.Send("Root", "DynamicRes", text);

        var rt = rig.Lp.rtMain!;
        Assert.NotSame(old, rt);
        // The old target has to be released, or each change of size would leave its memory in use.
        Assert.True(old.IsReleased);
        Assert.Equal((width, height), (rt.Width, rt.Height));
        Assert.Equal((ColourFormat.Default, 4, 24, "Lol"), (rt.Format, rt.AntiAliasing, rt.DepthBits, rt.Name));
        // The camera draws into the target and the image shows it, so both must be moved to the
        // new one; either left behind would still hold the released target.
        Assert.Same(rt, rig.Cam.Target);
        Assert.Same(rt, rig.Lp.rtI!.Image);
    }

    /// <summary>
    /// Only Auto looks at the renderer: in software it drops to one sample, like Low, and otherwise
    /// it takes four.
    /// </summary>
    [Theory]
    [InlineData(QualityLevel.High, false, 4)]
    [InlineData(QualityLevel.Medium, false, 4)]
    [InlineData(QualityLevel.Low, false, 1)]
    [InlineData(QualityLevel.Auto, false, 4)]
    [InlineData(QualityLevel.Auto, true, 1)]
    public void The_re_made_target_takes_its_samples_from_the_quality(QualityLevel quality, bool softwareRenderer, int samples)
    {
        var rig = Rig.Shipped();
        // Chosen before the message, because the sample count is read when the target is made.
        rig.World.Quality.Choose(quality, softwareRenderer);

        rig.Send("Root", "DynamicRes", "Full");

        Assert.Equal(samples, rig.Lp.rtMain!.AntiAliasing);
    }
}

public class MessageTextTests
{
    // Every near miss of an accepted text; none may change anything.
    [Theory]
    [InlineData("Root", "Buttons", "True")]
    [InlineData("Root", "Buttons", "true ")]
    [InlineData("Root", "Buttons", "")]
    [InlineData("Root", "TMGR", "Slow")]
    [InlineData("Root", "TMGR", "slow ")]
    [InlineData("Root", "TMGR", "NORM")]
    [InlineData("Root", "DynamicRes", "half")]
    [InlineData("Root", "DynamicRes", "Full ")]
    [InlineData("Root", "Orient", "land")]
    [InlineData("Root", "DynaJa", "Lol")]
    [InlineData("Root", "DynaJa", "lol ")]
    public void A_text_that_is_not_exactly_an_accepted_one_changes_nothing(string target, string method, string text)
    {
        // Sets up a state that each accepted text would alter: the screen is open, the time scale
        // is neither 0.25 nor 1, and the view is in portrait on a landscape display. A near miss
        // that got through would therefore show.
        var rig = Rig.Shipped(2400, 1080, act: true);
        rig.Run(0.2f);
        rig.World.Clock.TimeScale = 0.5f;
        rig.Lp.papi.fullRes = "Half";
        rig.Lp.Orient("Port");
        var before = Snapshot(rig);

        rig.Send(target, method, text);

        Assert.Equal(before, Snapshot(rig));
    }

    /// <summary>
    /// The counterpart to the test above: from the same state, each accepted text must change the
    /// snapshot. Without it, a snapshot blind to some message would let the near misses pass for
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("Buttons", "false")]
    [InlineData("TMGR", "norm")]
    [InlineData("DynamicRes", "Half")]
    [InlineData("Orient", "Land")]
    [InlineData("DynaJa", "lol")]
    public void The_accepted_text_does_change_it(string method, string text)
    {
        var rig = Rig.Shipped(2400, 1080, act: true);
        rig.Run(0.2f);
        rig.World.Clock.TimeScale = 0.5f;
        rig.Lp.papi.fullRes = "Half";
        rig.Lp.Orient("Port");
        var before = Snapshot(rig);

        rig.Send("Root", method, text);

        Assert.NotEqual(before, Snapshot(rig));
    }

    /// <summary>
    /// Joins the values the messages act on into one string for comparison. A new message whose
    /// effect lies outside them needs its value added here, or both tests would see no change.
    /// </summary>
    private static string Snapshot(Rig rig) =>
        $"{rig.Bridge.buttons!.ActiveSelf} {rig.World.Clock.TimeScale} {rig.Lp.rtMain!.Width}x{rig.Lp.rtMain.Height} " +
        $"{rig.Cam.FieldOfView} {rig.Parallax.land} {rig.World.Routines.Count}";
}
