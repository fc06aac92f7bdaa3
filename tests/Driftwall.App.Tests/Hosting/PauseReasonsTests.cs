/*
 * Tests PauseReasons, which turns the desktop's state and a PausePolicy into one pause reason, or
 * null, plus a flag for the battery frame rate cap. FakeDesktop stands between the tests and the
 * real sensors: a test sets its fields, calls Update with a time it makes up, then reads the
 * result and the call counters. No clock runs, so what is remembered between two updates depends
 * only on the times passed in. The theory checks which reason wins on a first update; the fact
 * checks how often the sensors are asked and what reaches the log as time moves on.
 */
using Driftwall.App.Hosting;
using Driftwall.Engine;

namespace Driftwall.App.Tests.Hosting;

/// <summary>One decision for every reason to stop drawing, asked of the desktop only as often as needed.</summary>
public sealed class PauseReasonsTests
{
    private sealed class FakeDesktop : IPauseSensors
    {
        /// <summary>
        /// Fields a test may change between two updates; the change counts only once PauseReasons
        /// next reads that sensor.
        /// </summary>
        public bool IsMinimised, IsLocked, IsCovered, IsOnBattery;
        public int Looks, PowerLooks;
        /// <summary>
        /// Stays null until Covered has been called, so comparing it with a policy value also
        /// proves that the call took place.
        /// </summary>
        public PauseWhen? AskedWith;

        public bool Minimised => IsMinimised;

        public bool Locked() => IsLocked;

        public bool Covered(PauseWhen when)
        {
            Looks++;
            AskedWith = when;
            return IsCovered;
        }

        public bool OnBattery()
        {
            PowerLooks++;
            return IsOnBattery;
        }
    }

    private static TimeSpan Ms(double ms) => TimeSpan.FromMilliseconds(ms);

    /// <summary>
    /// The order of strength is minimised, locked, covered, battery. In the fifth row all four hold
    /// and the policy is Pause, yet only Minimised is named. Battery under Cap gives no reason
    /// (null) but sets the cap, unless --fps chose the rate; then neither happens.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, OnBattery, bool, string?, bool> Cases => new()
    {
        // what, minimised, locked, covered, on battery, --on-battery, --fps given → paused because, frame rate capped
        { "nothing hides it", false, false, false, false, OnBattery.Cap, false, null, false },
        { "minimised", true, false, false, false, OnBattery.Cap, false, PauseReasons.Minimised, false },
        { "locked", false, true, false, false, OnBattery.Cap, false, PauseReasons.Locked, false },
        { "covered", false, false, true, false, OnBattery.Cap, false, PauseReasons.Covered, false },
        { "minimised wins over the rest", true, true, true, true, OnBattery.Pause, false, PauseReasons.Minimised, false },
        { "locked wins over covered", false, true, true, false, OnBattery.Cap, false, PauseReasons.Locked, false },
        { "on battery, pause", false, false, false, true, OnBattery.Pause, false, PauseReasons.Battery, false },
        { "covered wins over battery", false, false, true, true, OnBattery.Pause, false, PauseReasons.Covered, false },
        { "on battery, cap", false, false, false, true, OnBattery.Cap, false, null, true },
        { "on battery, cap, but --fps chose the rate", false, false, false, true, OnBattery.Cap, true, null, false },
        { "on battery, ignore", false, false, false, true, OnBattery.Ignore, false, null, false },
        { "on mains, pause", false, false, false, false, OnBattery.Pause, false, null, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_first_reason_that_holds_names_the_pause(string what, bool minimised, bool locked, bool covered, bool battery, OnBattery onBattery, bool fpsChosen, string? because, bool capped)
    {
        var desktop = new FakeDesktop { IsMinimised = minimised, IsLocked = locked, IsCovered = covered, IsOnBattery = battery };
        var reasons = new PauseReasons(new PausePolicy(PauseWhen.FullScreenAnywhere, onBattery, fpsChosen), desktop);
        // Compared inside Assert.True so that a failure prints the row's description.
        Assert.True(because == reasons.Update(TimeSpan.Zero), what);
        Assert.Equal(because, reasons.PausedBecause);
        Assert.True(capped == reasons.BatteryCapped, what);
        // This holds for the minimised and locked rows too, so the first update must ask about
        // covering windows even when a stronger reason already applies.
        Assert.Equal(PauseWhen.FullScreenAnywhere, desktop.AskedWith);
    }

    [Fact]
    public void The_desktop_is_asked_a_few_times_a_second_and_each_change_is_logged_once()
    {
        var desktop = new FakeDesktop();
        var log = new EngineLog();
        var reasons = new PauseReasons(new PausePolicy(), desktop, log);
        // Two seconds of 60 fps frames: the covering windows are looked at every quarter second.
        for (var frame = 0; frame < 120; frame++)
        {
            reasons.Update(Ms(frame * 1000.0 / 60));
        }
        // The frames run from 0 to about 1983 ms, so looks fall at 0, 250, 500 and so on up to
        // 1750, which makes eight. The next is due at 2000.
        Assert.Equal(8, desktop.Looks);
        Assert.Equal(1, desktop.PowerLooks);

        desktop.IsCovered = true;
        Assert.Null(reasons.Update(Ms(1990)));       // not looked at again yet
        Assert.Equal(PauseReasons.Covered, reasons.Update(Ms(2000)));
        desktop.IsMinimised = true;                   // read every frame, no round trip
        Assert.Equal(PauseReasons.Minimised, reasons.Update(Ms(2010)));
        desktop.IsMinimised = false;
        desktop.IsCovered = false;
        // At 2100 the answer from 2000 is still remembered, so the pause goes back to covered and
        // is logged again. A later look in this loop finds the window gone and logs the return to
        // drawing.
        for (var t = 2100; t <= 3000; t += 100)      // the paused loop's pace
        {
            reasons.Update(Ms(t));
        }
        Assert.Null(reasons.PausedBecause);

        desktop.IsOnBattery = true;
        reasons.Update(Ms(5000));
        Assert.True(reasons.BatteryCapped);
        // A second update in the same state must add no second battery line to the log.
        reasons.Update(Ms(5100));
        Assert.Equal(
            [
                "wallpaper: paused (covered)",
                "wallpaper: paused (minimised)",
                "wallpaper: paused (covered)",
                "wallpaper: drawing again (was covered)",
                "wallpaper: on battery, frame rate capped at 30 fps",
            ],
            log.Lines);
    }
}
