/*
 * Measures what a warmed-up scene allocates per frame when drawn through the window fixture's real
 * backend. The test fills a world with the starter scene and extra kinds of drawing, runs warm-up
 * frames, then reads the thread's allocation counter around runs of further frames. One last frame
 * checks the number of draw calls, because a scene that draws nothing would pass the allocation
 * check too. The host classes are registered before the scene that looks them up is built.
 */
using System.Numerics;
using Driftwall.Engine;
using Driftwall.Testing;

namespace Driftwall.Render.Tests;

/// <summary>Once warm, a frame of the starter scene through the real backend allocates nothing.</summary>
[Collection("window")]
public sealed class FrameAllocationTests(WindowFixture fixture)
{
    [DisplayFact]
    public void A_steady_frame_of_the_starter_scene_allocates_nothing()
    {
        var world = fixture.NewWorld();
        RegisterHost(world);
        var scene = MinimalSettingsScene.Build(world);
        AddEveryKindOfDrawing(world);
        // 120 steps of 1/60 s make two seconds of scene time, four particle lifetimes of 0.5 s, so
        // the sparks have reached a steady count before measuring starts.
        for (var i = 0; i < 120; i++)
        {
            Frame(world);
        }
        // The least of three runs, so a one-off (JIT tiering, a first log line) cannot fail it.
        var least = long.MaxValue;
        for (var run = 0; run < 3; run++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 60; i++)
            {
                Frame(world);
            }
            // Whole-number division gives bytes per frame, and Min keeps the best run: a cost paid
            // in each frame shows in all three runs and so survives it.
            least = Math.Min(least, (GC.GetAllocatedBytesForCurrentThread() - before) / 60);
        }
        var calls = fixture.Backend.DrawCalls;
        Frame(world);
        Assert.True(fixture.Backend.DrawCalls - calls > 8, $"{fixture.Backend.DrawCalls - calls} draw calls: the scene is not being drawn");
        Assert.True(least == 0, $"{least} bytes a frame; log: {string.Join(" | ", world.Log.Lines.Take(5))}");
        _ = scene;
    }

    /// <summary>The host classes the scene's bridge looks up, doing nothing.</summary>
    private static void RegisterHost(World world)
    {
        var host = world.Host;
        host.Register(new HostClass("zarn.zarn.zarn.App", "app").StaticField("ACT", () => true).StaticMethod("LoadA", () => { }));
        host.Register(new HostClass("zarn.zarn.zarn.KorvoPlayerActivity", "activity").StaticMethod("StartService", () => { }).StaticMethod("LoadA", () => { }));
        // Made once and captured, so each call of instance returns the same object instead of a
        // new one.
        var instance = new HostObject(host, "wrapper").Method("Start", () => { });
        host.Register(new HostClass("zarn.zarn.zarn.Wrapper", "wrapper").StaticMethod("instance", () => instance));
    }

    /// <summary>Particles (both blends), a skinned mesh, a 3D label and a decal in front of the main camera.</summary>
    private static void AddEveryKindOfDrawing(World world)
    {
        foreach (var blend in new[] { ParticleBlend.Additive, ParticleBlend.Alpha })
        {
            // 200 particles a second living 0.5 s settle at about 100 alive, under the cap of 200,
            // so births and deaths go on during the measured frames.
            var sparks = world.Create("sparks " + blend).Add(new ParticleSystem { EmissionRate = 200f, StartLifetime = 0.5f, MaxParticles = 200, Blend = blend });
            sparks.Node.Position = new Vector3(0, 0, 6);
        }
        var shape = MeshGenerators.SkinnedTube();
        var skin = shape.Build(world, "tube");
        skin.Materials.Add(new Material("Driftwall/Diffuse"));
        skin.Node.Position = new Vector3(1, 0, 6);
        skin.Bones[0].LocalEuler = new Vector3(0, 0, 10);
        world.Create("label").Add(new TextLabel3D { Text = "steady" }).Node.Position = new Vector3(0, 1, 5);
        var wall = world.Create("wall");
        wall.Node.Position = new Vector3(0, 0, 8);
        wall.Node.LocalEuler = new Vector3(-90, 0, 0);
        wall.Add(new MeshDrawer { SharedMesh = MeshGenerators.Plane(4, 4, 1, 1), Material = new Material("Driftwall/Diffuse") });
        world.Create("projector").Add(new DecalProjector { Tint = new Colour(1, 0, 0, 1) });
    }

    private void Frame(World world)
    {
        fixture.Window.BeginFrame(world);
        world.Step(1f / 60f);
        fixture.Window.Present();
    }
}
