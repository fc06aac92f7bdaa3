/*
 * Parses run options and compares the pause policy they give, then turns the options back into
 * arguments for the wallpaper process and parses those again. This second pass fails if a flag is
 * read but not handed on.
 */
using Driftwall.App.Cli;
using Driftwall.App.Hosting;

namespace Driftwall.App.Tests.Cli;

/// <summary>The wallpaper's pause flags are read, defaulted and handed on to the wallpaper process.</summary>
public sealed class PauseOptionsTests
{
    /// <summary>
    /// With no flags the policy is covered and cap. The last value is true only in the row that
    /// gives --fps, and the last row shows that the flags are accepted without --wallpaper.
    /// </summary>
    public static TheoryData<string[], PauseWhen, OnBattery, bool> Good => new()
    {
        { ["--wallpaper"], PauseWhen.Covered, OnBattery.Cap, false },
        { ["--wallpaper", "--pause-when", "fullscreen-anywhere", "--on-battery", "pause"], PauseWhen.FullScreenAnywhere, OnBattery.Pause, false },
        { ["--wallpaper", "--pause-when", "never", "--on-battery", "ignore", "--fps", "20"], PauseWhen.Never, OnBattery.Ignore, true },
        { ["--pause-when", "covered", "--on-battery", "cap"], PauseWhen.Covered, OnBattery.Cap, false },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void The_flags_make_the_policy_and_reach_the_started_wallpaper(string[] args, PauseWhen when, OnBattery battery, bool fpsChosen)
    {
        var options = RunOptions.Parse(args);
        Assert.Equal(new PausePolicy(when, battery, fpsChosen), options.PausePolicy);
        // What the settings window passes on reads back as the same policy.
        var passed = Program.WallpaperArguments(options);
        Assert.Equal(options.PausePolicy, RunOptions.Parse(passed).PausePolicy);
    }

    /// <summary>
    /// In the last row the flag and its value are valid; it is refused because a headless run has
    /// no wallpaper window to pause.
    /// </summary>
    public static TheoryData<string[], string> Bad => new()
    {
        { ["--wallpaper", "--pause-when", "sometimes"], "--pause-when must be covered, fullscreen-anywhere or never, not 'sometimes'" },
        { ["--wallpaper", "--on-battery", "off"], "--on-battery must be pause, cap or ignore, not 'off'" },
        { ["--wallpaper", "--on-battery"], "--on-battery needs a value" },
        { ["--headless", "--frames", "3", "--pause-when", "never"], "--pause-when says when the wallpaper window pauses; use it with --wallpaper" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void A_bad_pause_flag_is_named_in_one_line(string[] args, string message)
    {
        var e = Assert.Throws<UsageException>(() => RunOptions.Parse(args));
        Assert.Equal(message, e.Message);
    }
}
