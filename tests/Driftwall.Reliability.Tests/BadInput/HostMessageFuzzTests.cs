/*
 * Drives a headless run through the host's message entry and judges it by comparing text snapshots
 * of its state. A test gets a world from Settled, which is past its start-up routines and free of
 * errors, sends a message, steps one frame so that its effect can show, and takes Fingerprint
 * again. Texts outside a method's list must leave the snapshot as it was, while a second theory
 * shows that listed texts do alter it. The last test watches the heap instead, under a flood of
 * method names that never repeat. Settled and Printable also serve the motion value and script
 * tests.
 */
using System.Globalization;
using Driftwall.Engine;
using Driftwall.Host;
using Driftwall.Motion;

namespace Driftwall.Reliability.Tests.BadInput;

/// <summary>
/// The host may send anything: every message method gets thousands of generated texts, and only the
/// texts it lists change what can be seen of the run; nothing throws.
/// </summary>
public sealed class HostMessageFuzzTests
{
    /// <summary>
    /// Each row holds the receiving object, the method and the texts it lists. The lists are the
    /// seed for near misses, so a text newly accepted by a method belongs in its row, or a
    /// generated text may hit it and fail the test.
    /// </summary>
    public static TheoryData<string, string, string[]> Messages => new()
    {
        { "Root", "Buttons", ["true", "false"] },
        { "Root", "TMGR", ["slow", "norm", "slowToNorm"] },
        { "Root", "DynamicRes", ["Full", "Half"] },
        { "Root", "Orient", ["Land", "Port"] },
        { "Root", "DynaJa", ["lol"] },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Texts_a_message_does_not_list_change_nothing(string receiver, string method, string[] accepted)
    {
        var cases = Scale.Pick(500, 2500);
        var world = Settled(act: true);
        // The method name gives each row its own sequence. .NET randomises string hashes per
        // process, so the sequence also differs between test runs, and the failure message is what
        // shows the text.
        var hostile = new Hostile(method.GetHashCode(StringComparison.Ordinal) ^ 12345);
        // Taken once for the whole loop. Each later snapshot is compared with this one, so a slow
        // drift over many messages fails as surely as a sudden jump.
        var before = Fingerprint(world);
        for (var i = 0; i < cases; i++)
        {
            var text = hostile.NearMiss(accepted);
            world.Send(receiver, method, text);
            world.Step(HeadlessRun.Dt);
            var after = Fingerprint(world);
            Assert.True(before == after, $"{method}(\"{Printable(text)}\") changed {before} into {after}");
            Assert.True(world.ErrorCount == 0, HeadlessRun.Errors(world));
        }
        Figures.Add($"host message {method}", cases);
    }

    [Theory]
    [InlineData("Root", "DynamicRes", "Half")]
    [InlineData("Root", "TMGR", "slow")]
    [InlineData("Root", "Buttons", "false")]
    [InlineData("Root", "Orient", "Land")]
    public void The_listed_texts_do_change_the_run(string receiver, string method, string text)
    {
        // Shows the fingerprint above sees what these messages do, so its silence means something.
        var world = Settled(act: true, width: 1600, height: 2560);
        // Taken after settling, so one message and one frame are all that lie between the two
        // snapshots.
        var before = Fingerprint(world);
        world.Send(receiver, method, text);
        world.Step(HeadlessRun.Dt);
        Assert.NotEqual(before, Fingerprint(world));
        Assert.Equal(0, world.ErrorCount);
    }

    [Theory]
    [InlineData("Main Camera", "DfJ")]
    [InlineData("DebugTest", "aGyroTest")]
    public void Messages_that_take_any_text_take_every_text(string receiver, string method)
    {
        var cases = Scale.Pick(500, 2500);
        var world = Settled(act: false);
        var hostile = new Hostile(7);
        // Here the snapshot is compared only after the last text, while the error count is checked
        // after every frame so that a failure stops at the text that caused it.
        var before = Fingerprint(world);
        for (var i = 0; i < cases; i++)
        {
            world.Send(receiver, method, hostile.Text());
            world.Step(HeadlessRun.Dt);
            Assert.True(world.ErrorCount == 0, HeadlessRun.Errors(world));
        }
        Assert.Equal(before, Fingerprint(world));
        Figures.Add($"host message {method}", cases);
    }

    [Fact]
    public void Distinct_method_names_grow_nothing_and_log_no_error()
    {
        // Every name is new, so a table keyed by what the host sends would keep each one.
        const int names = 100_000;
        // Next excludes its upper bound, so the fillers are 16 to 63 characters long, or 1,000 to
        // 7,999 in the long run.
        var (shortest, longest) = Scale.Long ? (1_000, 8_000) : (16, 64);
        var world = Settled(act: false);
        var random = new Random(100_000);
        string[] receivers = ["Root", "Main Camera", "DebugTest"];
        // Names that components or every .NET object carry, such as ToString and GetType. A host
        // may send them like any other name, and they must not end in a logged error.
        string[] engineNames = ["Get", "GetInParent", "GetInChildren", "StopAllRoutines", "ToString", "GetType", "get_Enabled"];
        foreach (var name in engineNames)
        {
            world.Send("Root", name, "LoadPapers");
        }
        world.Step(HeadlessRun.Dt);
        Assert.True(world.ErrorCount == 0, HeadlessRun.Errors(world));

        long before = 0;
        // The highest of nine later readings counts, not the last, so a passing peak is seen too.
        var highest = 0L;
        for (var i = 0; i < names; i++)
        {
            // The leading index makes the names distinct even when the random letter and length
            // repeat.
            var name = i.ToString(CultureInfo.InvariantCulture) + new string((char)random.Next('a', 'z' + 1), random.Next(shortest, longest));
            world.Send(receivers[i % receivers.Length], name, "x");
            if (i % 1000 == 999)
            {
                world.Step(HeadlessRun.Dt);
                if (i == 9_999)
                {
                    // The baseline waits for the first 10,000 names, which keeps one-time
                    // allocations out of the measured growth. Readings follow at 20,000, 30,000
                    // and so on up to 100,000.
                    before = GC.GetTotalMemory(forceFullCollection: true);
                }
                else if (i > 9_999 && i % 10_000 == 9_999)
                {
                    highest = Math.Max(highest, GC.GetTotalMemory(forceFullCollection: true));
                }
            }
        }
        var grown = highest - before;
        // Keeping the names would break this limit even in the short run: 90,000 names after the
        // baseline, at about 40 characters of two bytes, come to some 7 MB. A heap that shrank
        // gives a negative number and passes.
        Assert.True(grown < 2_000_000, $"the heap grew by {grown:N0} bytes over {names:N0} distinct method names");
        Assert.True(world.ErrorCount == 0, HeadlessRun.Errors(world));
        Figures.Add("distinct host method names", names);
        Figures.Add($"heap growth over distinct method names (KiB, names of {shortest}-{longest} chars)", (int)(grown / 1024));
    }

    /// <summary>
    /// The error count is checked before the world is handed out, so any error a caller finds later
    /// was raised by its own messages.
    /// </summary>
    internal static World Settled(bool act, int width = 1080, int height = 2400)
    {
        var world = HeadlessRun.Build(new MemoryPreferenceStore(), act, width: width, height: height);
        // Past the start-up routines (the 0.1 s host read and the 3 s and 7 s resolution tests).
        HeadlessRun.Run(world, 8f);
        // A saved drop, so that DynaJa "lol" would have something to re-apply.
        HeadlessRun.Manager(world).papi.fullRes = "Half";
        Assert.Equal(0, world.ErrorCount);
        return world;
    }

    /// <summary>What the host messages can change, in one comparable text.</summary>
    internal static string Fingerprint(World world)
    {
        // A message whose effect is missing from this text goes unnoticed by the tests, so new
        // visible state has to be added here. The motion values at the end are static and come
        // from GyroData itself, not from the world passed in.
        var lp = HeadlessRun.Manager(world);
        var main = HeadlessRun.Bridge(world);
        var cam = lp.cam!;
        var parallax = cam.Get<AccInp2>()!;
        var ramp = main.Get<TimeManager>()!;
        var rt = lp.rtMain;
        // Absent objects print as empty text, so appearing or vanishing counts as a change. The
        // hash code beside the size of the render target can reveal a replacement of equal size.
        return string.Create(CultureInfo.InvariantCulture,
            $"ui={main.buttons?.ActiveSelf} mirror={main.cmaUI?.ActiveSelf} papChanged={main.papChanged} " +
            $"pap={lp.activePap?.Name}/{lp.activePap?.ActiveSelf} rt={rt?.GetHashCode()}:{rt?.Width}x{rt?.Height} " +
            $"scale={world.Clock.TimeScale} ramp={ramp.Enabled} ortho={cam.Orthographic} fov={cam.FieldOfView} size={cam.OrthographicSize} " +
            $"land={parallax.land} tablet={lp.tablet} objects={world.ObjectCount()} keys={world.Store.Keys().Count} gx={GyroData.gyroX} gy={GyroData.gyroY}");
    }

    internal static string Printable(string text)
    {
        var shown = text.Length > 40 ? text[..40] + $"…({text.Length} chars)" : text;
        return string.Concat(shown.Select(c => c is < ' ' or > '~' ? $"\\u{(int)c:X4}" : c.ToString()));
    }
}
