/*
 * Checks that stepping the motion components adds no managed allocation to what an empty world's
 * step costs. A scene holding the motion components is measured twice against that baseline: first
 * with the camera moving itself, then with a wallpaper whose own mover takes over the held value.
 */
using System.Numerics;
using Driftwall.Engine;
using Driftwall.Motion;

namespace Driftwall.Tests.Motion;

[Collection(MotionStoreCollection.Name)]
public sealed class MotionAllocationTests
{
    /// <summary>
    /// Returns the bytes allocated by the calling thread alone, so work moved to another thread
    /// would escape the measurement. Each call warms up again, which keeps one-off costs after a
    /// scene change out of the count.
    /// </summary>
    private static long AllocatedOver(World world, int frames)
    {
        Steps(world, 120);   // warm-up: first frames, look-ups
        var before = GC.GetAllocatedBytesForCurrentThread();
        Steps(world, frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static void Steps(World world, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step(1f / 60f);
        }
    }

    [Fact]
    public void The_motion_components_allocate_nothing_per_frame()
    {
        // The empty world's own cost is the yardstick, so the assertions compare with it instead
        // of with zero.
        var baseline = AllocatedOver(new World(), 300);

        var rig = new ParallaxRig();
        var world = rig.World;
        world.Input.HasGyroscope = true;
        world.Input.RotationRate = new Vector3(0.5f, -0.5f, 0f);
        GyroData.gyroY = 0.7f;
        world.Create("Directional Light").Add(new AccLight { offsetY = 10f });
        var buttons = world.Create("Buttons", world.Create("UI").Node);
        world.Create("Root").Add(new AccUI2 { cw = buttons, rtCams = world.Create("RtCams").Node });
        world.Create("Tilted").Add(new AccInp { begun = world.Create("Begun").Node });
        world.Create("Slider").Add(new AccInpU { lpm = rig.Manager });
        world.Create("Shifter").Add(new AccUI { imags = [world.Create("Image").Add(new UiRect())] });
        world.Create("Spinner").Add(new GyRot());
        var paper = world.Create("Other paper");
        paper.Add(new WallGyro { detals = [new MovingObj { detal = world.Create("Part", paper.Node).Node, movD = true, rotD = true, XrotSpeed = 1f, ZrotSpeed = 1f }] });
        var sparks = world.Create("Sparks");
        sparks.Add(new GyroPart { tps = sparks.Add(new ParticleSystem { EmissionRate = 0f }), dX = 0.5f });
        Steps(world, 1);
        // Hand the camera's value to the object mover half-way, so both paths are measured.
        var camera = AllocatedOver(world, 300);
        // This wallpaper carries a WallGyro, so the camera passes its value on instead of sliding.
        rig.Manager.activePap = paper;
        var handedOver = AllocatedOver(world, 300);

        Assert.Equal(baseline, camera);
        Assert.Equal(baseline, handedOver);
        GyroData.gyroY = 0f;
    }
}
