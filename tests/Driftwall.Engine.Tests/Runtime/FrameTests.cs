/*
 * Drives a world step by step to check what happens around a frame: how the clock advances, when
 * messages from the host arrive, and when a requested scene replaces the current one. Messages and
 * scene loads are only requested by the call and take effect during a later Step, so the tests
 * look both before and after stepping. Deliver skips that wait and answers at once whether a
 * method took the message.
 */
using System.Runtime.CompilerServices;
using Driftwall.Engine;

namespace Driftwall.Engine.Tests.Runtime;

public class FrameTests
{
    private sealed class Receiver : Component
    {
        public List<string> Got = new();
        public int Pings;

        public void Greet(string text) => Got.Add(text);

        public void Ping() => Pings++;
    }

    [Fact]
    public void Frame_time_is_real_duration_times_time_scale()
    {
        var world = Worlds.New();
        world.Step(0.1f);
        world.Clock.TimeScale = 0.5f;
        world.Step(0.1f);
        world.Step(0.1f);
        // The first step runs at full speed and the next two at half, so scaled time is 0.1 + 0.05
        // + 0.05 = 0.2 while unscaled time is 0.3.
        Assert.Equal(0.05f, world.Clock.FrameTime, 6);
        Assert.Equal(0.1f, world.Clock.UnscaledFrameTime, 6);
        Assert.Equal(0.2, world.Clock.Time, 6);
        Assert.Equal(0.3, world.Clock.UnscaledTime, 6);
        Assert.Equal(3, world.Clock.FrameCount);
    }

    /// <summary>
    /// A negative or NaN scale is stored as 0, which stops time, while 2 is kept, so values above
    /// normal speed are allowed.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(2f, 2f)]
    public void Time_scale_rejects_values_that_would_run_time_backwards(float given, float kept)
    {
        var world = Worlds.New();
        world.Clock.TimeScale = given;
        Assert.Equal(kept, world.Clock.TimeScale);
    }

    [Fact]
    public void Host_messages_are_delivered_between_frames_to_the_named_active_object()
    {
        var world = Worlds.New();
        var r = world.Create("Root").Add(new Receiver());
        world.Send("Root", "Greet", "hello");
        // Ping takes no parameter, so the text is dropped and the method still runs.
        world.Send("Root", "Ping", "ignored text");
        world.Send("Nobody", "Greet", "lost");
        world.Send("Root", "NoSuchMethod", "x");
        // Send has only queued the messages; none has run before the step.
        Assert.Empty(r.Got);
        world.Step(Worlds.Dt);
        Assert.Equal(["hello"], r.Got);
        Assert.Equal(1, r.Pings);
        // An unknown object or method name is ignored without counting as an error.
        Assert.Equal(0, world.ErrorCount);

        r.Object.SetActive(false);
        world.Send("Root", "Greet", "while hidden");
        world.Step(Worlds.Dt);
        Assert.Equal(["hello"], r.Got);
    }

    [Theory]
    [InlineData("Get")]
    [InlineData("GetInParent")]
    [InlineData("GetInChildren")]
    [InlineData("StopAllRoutines")]
    [InlineData("ToString")]
    [InlineData("GetType")]
    [InlineData("get_Enabled")]
    [InlineData("GetHashCode")]
    public void Host_messages_reach_only_the_components_own_operations(string method)
    {
        // The engine's lookups and the runtime's own methods are not operations: such a name is
        // an unknown message, not a call that fails or hands back anything.
        var world = Worlds.New();
        var r = world.Create("Root").Add(new Receiver());
        world.Send("Root", method, "Receiver");
        world.Step(Worlds.Dt);
        Assert.False(world.Deliver(new HostMessage("Root", method, "")));
        Assert.Equal(0, world.ErrorCount);
        Assert.Empty(world.Log.Lines);
        Assert.Empty(r.Got);
    }

    [Fact]
    public void Unknown_method_names_leave_the_message_tables_as_they_were()
    {
        var world = Worlds.New();
        world.Create("Root").Add(new Receiver());
        world.Send("Root", "Greet", "warm");
        world.Step(Worlds.Dt);
        // The table holds only the methods the component type declares for itself, so names
        // inherited from Component are absent.
        var table = MessageDispatch.Build(typeof(Receiver));
        for (var i = 0; i < 1000; i++)
        {
            Assert.False(world.Deliver(new HostMessage("Root", "Unknown" + i, "")));
        }
        Assert.Equal(["Greet", "Ping"], table.Keys.Order(StringComparer.Ordinal));
        // A name nobody answers is not kept anywhere: once delivered, nothing holds on to it.
        var unknown = DeliverUnknownName(world);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(unknown.IsAlive);
    }

    /// <summary>
    /// Inlined into the test, the name could stay in a live stack slot there, and the collection
    /// would not free it even if the engine had let go.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference DeliverUnknownName(World world)
    {
        // Building the name at run time matters: a string literal is interned and would stay alive
        // whatever the engine does.
        var name = new string('m', 1000) + Environment.TickCount64;
        world.Deliver(new HostMessage("Root", name, ""));
        return new WeakReference(name);
    }

    [Fact]
    public void Loading_a_scene_replaces_every_object_at_the_end_of_the_frame()
    {
        var world = Worlds.New();
        world.Create("old");
        // Returning false tells the world that the name is unknown, which leads to the log line
        // checked at the end.
        world.SceneBuilder = (w, name) =>
        {
            if (name != "Other")
            {
                return false;
            }
            w.Create("new");
            return true;
        };
        world.LoadScene("Other");
        Assert.NotNull(world.Find("old"));
        world.Step(Worlds.Dt);
        Assert.Null(world.Find("old"));
        Assert.NotNull(world.Find("new"));

        world.LoadScene("Missing");
        world.Step(Worlds.Dt);
        Assert.True(world.Log.Contains("scene 'Missing' is unknown"));
    }
}
