/*
 * Checks when a component's moments fire and in what order, from creation through first frame and
 * per-frame calls to disable and destroy. Probes write "label.moment" entries into one shared
 * journal, and the tests compare the whole list, so an extra, missing or misplaced call fails.
 * Most tests clear the journal between phases to look at one phase alone. Some act from inside a
 * frame, through a probe's EachFrame callback, to show which effects are immediate and which wait.
 */
using Driftwall.Engine;

namespace Driftwall.Engine.Tests.Scene;

public class LifecycleTests
{
    private static (World world, List<string> journal) Setup()
    {
        var world = Worlds.New();
        return (world, new List<string>());
    }

    [Fact]
    public void Creation_precedes_every_first_frame_and_first_frame_precedes_every_per_frame_call()
    {
        var (world, journal) = Setup();
        // The tree is built outside the world, and its moments start only when it is attached.
        var root = new SceneObject("root");
        root.Add(new Probe { Journal = journal, Label = "a" });
        var child = new SceneObject("child");
        child.Node.SetParent(root.Node);
        child.Add(new Probe { Journal = journal, Label = "b" });
        world.Attach(root);

        // Create and enable run as a pair for each component, parent first, and not as two passes
        // over the tree.
        Assert.Equal(["a.create", "a.enable", "b.create", "b.enable"], journal);
        journal.Clear();
        world.Step(Worlds.Dt);
        // Each moment finishes for both components before the next one begins, so a first frame
        // can rely on all creation being done.
        Assert.Equal(["a.first", "b.first", "a.frame", "b.frame", "a.after", "b.after"], journal);
        journal.Clear();
        world.Step(Worlds.Dt);
        Assert.Equal(["a.frame", "b.frame", "a.after", "b.after"], journal);
    }

    public static TheoryData<string, string[]> Switches => new()
    {
        // How switching the object or the component off and on fires the moments.
        { "object", ["a.disable", "a.enable"] },
        { "component", ["a.disable", "a.enable"] },
        { "parent", ["a.disable", "a.enable"] },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Switching_off_and_on_fires_disable_then_enable_and_skips_frames_meanwhile(string what, string[] expected)
    {
        var (world, journal) = Setup();
        var parent = world.Create("parent");
        var obj = world.Create("obj", parent.Node);
        var probe = obj.Add(new Probe { Journal = journal, Label = "a" });
        // Gets creation and the first frame out of the way, so that the journal shows only the
        // switching.
        world.Step(Worlds.Dt);
        journal.Clear();

        Action<bool> set = what switch
        {
            "object" => on => obj.SetActive(on),
            "component" => on => probe.Enabled = on,
            _ => on => parent.SetActive(on),
        };
        set(false);
        world.Step(Worlds.Dt);
        set(true);
        // The step taken while off added nothing, and enable fires as soon as the switch is turned
        // on, before another step.
        Assert.Equal(expected, journal);
        journal.Clear();
        world.Step(Worlds.Dt);
        // There is no second "a.first": the first frame happens once, not after each enable.
        Assert.Equal(["a.frame", "a.after"], journal);
    }

    [Fact]
    public void An_object_created_inactive_is_created_only_when_first_activated()
    {
        var (world, journal) = Setup();
        var obj = new SceneObject("late");
        // Must come before attaching; an object attached while active would be created at once.
        obj.SetActive(false);
        obj.Add(new Probe { Journal = journal, Label = "a" });
        world.Attach(obj);
        world.Step(Worlds.Dt);
        Assert.Empty(journal);

        obj.SetActive(true);
        world.Step(Worlds.Dt);
        Assert.Equal(["a.create", "a.enable", "a.first", "a.frame", "a.after"], journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var (world, journal) = Setup();
        var victim = world.Create("victim");
        victim.Add(new Probe { Journal = journal, Label = "v" });
        var killer = world.Create("killer");
        var seenDuringFrame = false;
        killer.Add(new Probe
        {
            Label = "k",
            EachFrame = p =>
            {
                // The count is already 2 inside the second step, so the first step passes with the
                // victim untouched.
                if (p.World.Clock.FrameCount == 2)
                {
                    p.World.Destroy(victim);
                    seenDuringFrame = p.World.Find("victim") is not null;
                }
            },
        });
        world.Step(Worlds.Dt);
        journal.Clear();
        world.Step(Worlds.Dt);

        Assert.True(seenDuringFrame);
        // The victim still completes its frame and after-frame calls, and only then is it disabled
        // and destroyed.
        Assert.Equal(["v.frame", "v.after", "v.disable", "v.destroy"], journal);
        Assert.Null(world.Find("victim"));
        Assert.True(victim.IsDestroyed);
        journal.Clear();
        world.Step(Worlds.Dt);
        Assert.Empty(journal);
    }

    [Fact]
    public void Destroy_now_removes_the_whole_subtree_at_once()
    {
        var (world, journal) = Setup();
        var root = world.Create("root");
        var child = world.Create("child", root.Node);
        child.Add(new Probe { Journal = journal, Label = "c" });
        world.DestroyNow(root);
        // Create and enable come from adding the probe to a live object. Disable and destroy
        // follow without a step, and reach the child although only the root was named.
        Assert.Equal(["c.create", "c.enable", "c.disable", "c.destroy"], journal);
        Assert.Empty(world.Roots);
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_on_the_next_frame()
    {
        var (world, journal) = Setup();
        var host = world.Create("host");
        host.Add(new Probe
        {
            Label = "h",
            EachFrame = p =>
            {
                if (p.World.Clock.FrameCount == 1)
                {
                    p.Object.Add(new Probe { Journal = journal, Label = "new" });
                }
            },
        });
        world.Step(Worlds.Dt);
        // Creation and enabling happen inside the running frame, but the new component takes no
        // part in the rest of it.
        Assert.Equal(["new.create", "new.enable"], journal);
        journal.Clear();
        world.Step(Worlds.Dt);
        Assert.Equal(["new.first", "new.frame", "new.after"], journal);
    }

    [Fact]
    public void An_exception_in_a_component_is_logged_and_the_frame_goes_on()
    {
        var (world, journal) = Setup();
        world.Create("bad").Add(new Probe { Label = "bad", EachFrame = _ => throw new InvalidOperationException("boom") });
        world.Create("good").Add(new Probe { Journal = journal, Label = "good" });
        world.Step(Worlds.Dt);
        // The failing object was created first, so this entry shows that the frame carried on past
        // the exception.
        Assert.Contains("good.frame", journal);
        Assert.Equal(1, world.ErrorCount);
        // The log line names the object, the component type and the method ahead of the exception.
        Assert.True(world.Log.Contains("bad:Probe.OnFrame: InvalidOperationException: boom"));
    }
}
