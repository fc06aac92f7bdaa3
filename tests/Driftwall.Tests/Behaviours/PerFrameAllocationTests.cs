/*
 * Checks that a world full of running behaviours allocates exactly as many bytes as an empty one
 * over the same number of frames. AllocatedOver warms a world up and measures it, and the test
 * runs it first on a bare world and then on a populated one, so the engine's own cost cancels out.
 */
using System.Numerics;
using Driftwall.Behaviours;
using Driftwall.Engine;

namespace Driftwall.Tests.Behaviours;

public class PerFrameAllocationTests
{
    // The least of a few measurements: per-frame allocation shows in each, one-off runtime work
    // (JIT tiering) in at most one.
    private static long AllocatedOver(World world, int frames)
    {
        world.Frames(120);   // warm-up: first frames, caches, look-ups
        var least = long.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            // The counter covers the current thread alone, so frames must be stepped on this
            // thread to be counted.
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Frames(frames);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    [Fact]
    public void The_always_running_behaviours_allocate_nothing_per_frame()
    {
        var baseline = AllocatedOver(BehaviourWorld.New(), 600);

        var world = BehaviourWorld.New();
        world.Create(MainCamera.ObjectName).Add(new Camera());
        world.With(new Rotate { RotationVector = new Vector3(10, 20, 30) });
        world.With(new Move { points = [Vector3.Zero, Vector3.One], orients = [Vector3.Zero, Vector3.One], accuracy = 0.01f });
        world.With(new OffSet { step = 0.5f });
        world.With(new HeartBeat { sph = world.Create("s").Node, timeToScale = 0.2f, speed = 3f, minSize = 1f, maxSize = 3f });
        world.With(new MatLight { step = 20f, speed = 2f });
        world.With(new MathT { cel = 50f, speed = 3f });
        world.With(new ShaderName { matt = new Material("Driftwall/Diffuse"), sName = true });
        var sparks = world.Create("sparks");
        sparks.Add(new ParticleSystem { EmissionRate = 50f, StartLifetime = 1f });
        sparks.Add(new G1Test { col1 = Colour.White, col2 = Colour.White, col3 = Colour.White, faza1 = true });
        var g = world.Create("g").Node;
        var rig = world.With(new PhysTest { grav1 = g, grav2 = g, grav3 = g, distF = 1000f, fPower = 1f }, "rig");
        // The body has to hang under the rig before the first frame, because PhysTest keeps the
        // bodies it found by then.
        world.Create("body", rig.Node).Add(new RigidBody { UseGravity = false });

        // Both runs must use the same frame count, or the baseline means nothing.
        Assert.Equal(baseline, AllocatedOver(world, 600));
    }
}
