/*
 * Checks how routines, written as enumerators on a component, are advanced by the world's steps:
 * when they first run, how long waits last, what stops them and how nested ones resume. The Timer
 * component supplies the routines and records their progress in fields. Each test starts a
 * routine, steps the world a known number of times and reads those fields, since nothing in a
 * routine runs between steps.
 */
using System.Collections;
using Driftwall.Engine;

namespace Driftwall.Engine.Tests.Runtime;

public class RoutineTests
{
    private sealed class Timer : Component
    {
        public float Seconds;
        public bool Real;
        /// <summary>
        /// Null until the wait is over, which is also how the tests tell that it has not ended.
        /// </summary>
        public double? EndedAtRealTime;
        public int Ticks;

        public IEnumerator WaitThenMark()
        {
            // The enumerator body starts only when it is first advanced, so Real and Seconds are
            // read then and not when the method is called.
            yield return Real ? Wait.RealSeconds(Seconds) : Wait.Seconds(Seconds);
            EndedAtRealTime = World.Clock.UnscaledTime;
        }

        public IEnumerator TickForever()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData(2f, 0.5f, false, 4.0)]   // scaled: half speed doubles the wait
    [InlineData(2f, 1f, false, 2.0)]
    [InlineData(2f, 0.25f, false, 8.0)]
    [InlineData(2f, 0.5f, true, 2.0)]    // real time ignores the time scale
    public void A_wait_counts_the_right_kind_of_time(float seconds, float timeScale, bool real, double expectedRealSeconds)
    {
        var world = Worlds.New();
        world.Clock.TimeScale = timeScale;
        var timer = world.Create("t").Add(new Timer { Seconds = seconds, Real = real });
        timer.StartRoutine(timer.WaitThenMark());
        const float dt = 0.1f;
        // The cap of 200 steps is 20 real seconds, well past the longest expected wait of 8, so a
        // wait that hangs fails the test and does not loop on.
        for (var i = 0; i < 200 && timer.EndedAtRealTime is null; i++)
        {
            world.Step(dt);
        }
        Assert.NotNull(timer.EndedAtRealTime);
        // A wait can only end on a step, so it may finish up to one step late but must not finish
        // early. The small margin absorbs rounding in the summed time.
        Assert.InRange(timer.EndedAtRealTime!.Value, expectedRealSeconds - 1e-6, expectedRealSeconds + dt + 1e-6);
    }

    [Fact]
    public void A_wait_never_ends_while_time_is_stopped()
    {
        var world = Worlds.New();
        world.Clock.TimeScale = 0;
        var timer = world.Create("t").Add(new Timer { Seconds = 0.5f });
        timer.StartRoutine(timer.WaitThenMark());
        for (var i = 0; i < 100; i++)
        {
            world.Step(0.1f);
        }
        // The 100 steps pass 10 real seconds, but at scale 0 none of them count towards the half
        // second.
        Assert.Null(timer.EndedAtRealTime);
    }

    [Fact]
    public void A_routine_first_runs_in_the_next_routine_step_and_then_once_per_frame()
    {
        var world = Worlds.New();
        var timer = world.Create("t").Add(new Timer());
        timer.StartRoutine(timer.TickForever());
        Assert.Equal(0, timer.Ticks);
        world.Step(Worlds.Dt);
        world.Step(Worlds.Dt);
        Assert.Equal(2, timer.Ticks);
    }

    [Theory]
    [InlineData("deactivate", true)]
    [InlineData("destroy", true)]
    [InlineData("stop", true)]
    [InlineData("disable component", false)]
    public void Routines_stop_with_their_object(string action, bool stops)
    {
        var world = Worlds.New();
        var obj = world.Create("t");
        var timer = obj.Add(new Timer());
        var routine = timer.StartRoutine(timer.TickForever());
        // The routine is already under way before the action, so the test covers stopping it and
        // not merely preventing its start.
        world.Step(Worlds.Dt);
        switch (action)
        {
            case "deactivate": obj.SetActive(false); break;
            case "destroy": world.Destroy(obj); break;
            case "stop": timer.StopRoutine(routine); break;
            default: timer.Enabled = false; break;
        }
        // Destroy only takes effect at the end of a frame, so this step must pass before the ticks
        // are counted.
        world.Step(Worlds.Dt);
        var before = timer.Ticks;
        if (action == "deactivate")
        {
            // Switching the object back on must not revive a routine that its deactivation ended.
            obj.SetActive(true);
        }
        world.Step(Worlds.Dt);
        world.Step(Worlds.Dt);
        Assert.Equal(stops, timer.Ticks == before);
        Assert.Equal(!stops, routine.IsRunning);
    }

    [Fact]
    public void Nested_routines_and_conditions_resume_in_order()
    {
        var world = Worlds.New();
        var flag = false;
        var order = new List<string>();
        var obj = world.Create("t").Add(new Timer());
        IEnumerator Inner()
        {
            order.Add("inner");
            yield return Wait.Until(() => flag);
            order.Add("inner done");
        }
        IEnumerator Outer()
        {
            order.Add("outer");
            // Yielding another enumerator runs it to its end before this one goes on.
            yield return Inner();
            order.Add("outer done");
        }
        obj.StartRoutine(Outer());
        world.Step(Worlds.Dt);
        // The condition is still false here, so this step must add nothing.
        world.Step(Worlds.Dt);
        Assert.Equal(["outer", "inner"], order);
        flag = true;
        world.Step(Worlds.Dt);
        // One step is enough to meet the condition, finish the inner routine and resume the outer
        // one.
        Assert.Equal(["outer", "inner", "inner done", "outer done"], order);
        Assert.Equal(0, world.Routines.Count);
    }
}
