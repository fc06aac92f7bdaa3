/*
 * Covers behaviours that act after a wait and one that moves rigid bodies. The timed tests for
 * ProjOn and GoPartPath step the world in 0.1 s frames to just before and just after the moment a
 * change is due. The PhysTest tests place bodies under a rig with three attractors, then check the
 * force of a single frame, which bodies are picked up, and that a long run stays bounded.
 */
using System.Numerics;
using Driftwall.Behaviours;
using Driftwall.Engine;

namespace Driftwall.Tests.Behaviours;

public class TimedAndPhysicalTests
{
    // ------------------------------------------------------------------ ProjOn

    [Theory]
    [InlineData(1f, 1.9f, true)]
    [InlineData(1f, 2.1f, false)]
    [InlineData(0.5f, 2.1f, true)]    // the wait counts scaled time
    [InlineData(0.5f, 4.1f, false)]
    public void ProjOn_switches_off_the_projectors_parents_after_two_seconds(float timeScale, float realSeconds, bool stillActive)
    {
        var world = BehaviourWorld.New();
        world.Clock.TimeScale = timeScale;
        var parents = new[] { world.Create("decal a"), world.Create("decal b") };
        var projectors = parents.Select(p => world.Create("projector", p.Node).Add(new DecalProjector())).ToArray();
        world.With(new ProjOn { projs = projectors });
        // Rounded because a product such as 1.9 × 10 may fall just under a whole number, and a
        // bare cast would then drop a frame. At half speed 21 frames are only 1.05 s of scaled
        // time, so the parents are still on, while 41 frames are 2.05 s and past the wait.
        world.Frames((int)float.Round(realSeconds * 10), 0.1f);
        Assert.All(parents, p => Assert.Equal(stillActive, p.ActiveSelf));
        // ActiveSelf is the object's own flag, so it stays true on a projector whose parent has
        // been switched off.
        Assert.All(projectors, p => Assert.True(p.Object.ActiveSelf));
    }

    [Fact]
    public void ProjOn_leaves_a_projector_without_a_parent_alone_and_still_switches_the_others()
    {
        var world = BehaviourWorld.New();
        var loose = world.Create("loose").Add(new DecalProjector());
        var parent = world.Create("decal");
        var held = world.Create("projector", parent.Node).Add(new DecalProjector());
        // The projector without a parent comes first, so a failure on it would also keep the
        // second one from being handled.
        world.With(new ProjOn { projs = [loose, held] });
        world.Frames(25, 0.1f);
        Assert.False(parent.ActiveSelf);
        Assert.True(loose.Object.ActiveSelf);
        Assert.Equal(0, world.ErrorCount);
    }

    // ------------------------------------------------------------------ GoPartPath

    [Theory]
    [InlineData(true, false, "True False")]
    [InlineData(false, true, "False True")]
    [InlineData(true, true, "True True")]
    public void GoPartPath_records_the_two_playing_states_half_a_second_after_enabling(bool first, bool second, string expected)
    {
        var world = BehaviourWorld.New();
        var a = world.Create("a").Add(new ParticleSystem { PlayOnEnable = first });
        var b = world.Create("b").Add(new ParticleSystem { PlayOnEnable = second });
        var probe = world.With(new GoPartPath { pss = [a, b] });
        // After four frames only 0.4 s have passed and nothing is recorded; two more make 0.6 s,
        // past the half second.
        world.Frames(4, 0.1f);
        Assert.Equal("", probe.str);
        world.Frames(2, 0.1f);
        Assert.Equal(expected, probe.str);
    }

    // ------------------------------------------------------------------ PhysTest

    private sealed record Attraction(Vector3 Body, float DistF, float FPower, string? Log, Vector3 Force);

    /// <summary>
    /// Each attractor lies on its own axis, so the direction of the force tells which one was
    /// chosen.
    /// </summary>
    private static readonly Vector3 G1 = new(10, 0, 0);
    private static readonly Vector3 G2 = new(0, 10, 0);
    private static readonly Vector3 G3 = new(0, 0, 10);

    /// <summary>
    /// The attractors are tried in order, and the first one farther than distF wins. At (9, 0, 0)
    /// with distF 5, grav1 is only 1 away and grav2 about 13.5, so grav2 pulls. The force is the
    /// attractor's position minus the body's position times fPower: in the last case -2 × 3 = -6,
    /// so the force is 10 + 6 = 16 along X.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, string?, Vector3> AttractionCases => new()
    {
        // body at the origin: every attractor is 10 away
        { "far from all: grav1 wins whatever the others", Vector3.Zero, 5f, 1f, "D1", G1 },
        { "near grav1 only: grav2", new Vector3(9, 0, 0), 5f, 1f, "D2", G2 - new Vector3(9, 0, 0) },
        { "near grav1 and grav2: grav3", new Vector3(5, 5, 0), 8f, 1f, "D3", G3 - new Vector3(5, 5, 0) },
        { "near all three: no force", new Vector3(3, 3, 3), 20f, 1f, null, Vector3.Zero },
        { "fPower scales the position only", new Vector3(-2, 0, 0), 5f, 3f, "D1", G1 - new Vector3(-6, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(AttractionCases))]
    public void PhysTest_pulls_each_body_with_the_first_attractor_farther_than_distF(
        string why, Vector3 bodyAt, float distF, float fPower, string? expectedLog, Vector3 expectedForce)
    {
        // The text only labels the case in the test results.
        _ = why;
        var world = BehaviourWorld.New();
        var g1 = world.Create("g1").Node;
        var g2 = world.Create("g2").Node;
        var g3 = world.Create("g3").Node;
        (g1.Position, g2.Position, g3.Position) = (G1, G2, G3);
        var rig = world.With(new PhysTest { grav1 = g1, grav2 = g2, grav3 = g3, distF = distF, fPower = fPower }, "rig");
        var body = world.Create("body", rig.Node).Add(new RigidBody { UseGravity = false });
        body.Position = bodyAt;

        // One 1 s frame from rest with unit mass: the velocity afterwards is the force.
        world.Step(1f);
        Assert.Equal(expectedForce, body.Velocity);
        // The world's log may hold other lines, so only the three attractor marks are compared.
        // With one body and one frame there is at most one.
        var lines = world.Log.Lines.Where(l => l is "D1" or "D2" or "D3").ToArray();
        Assert.Equal(expectedLog is null ? [] : new[] { expectedLog }, lines);
    }

    [Fact]
    public void PhysTest_keeps_the_bodies_it_found_before_its_first_frame()
    {
        var world = BehaviourWorld.New();
        var g = world.Create("g").Node;
        g.Position = new Vector3(100, 0, 0);
        var rig = world.With(new PhysTest { grav1 = g, grav2 = g, grav3 = g, distF = 1f, fPower = 1f }, "rig");
        // Added after PhysTest but before any frame, and still found, so the search does not
        // happen at the moment PhysTest is added.
        var own = rig.Object.Add(new RigidBody { UseGravity = false });
        var inactive = world.Create("off", rig.Node);
        var hidden = inactive.Add(new RigidBody { UseGravity = false });
        inactive.SetActive(false);
        world.Step(0.1f);
        Assert.Equal(new[] { own }, rig.bodys);

        var late = world.Create("late", rig.Node).Add(new RigidBody { UseGravity = false });
        world.Step(0.1f);
        Assert.Equal(Vector3.Zero, late.Velocity);
        Assert.Equal(Vector3.Zero, hidden.Velocity);
        // The attractor is 100 away with distF 1, so every body PhysTest knows is pulled along X.
        // This shows that the zero velocities above come from being left out and not from a
        // missing force.
        Assert.True(own.Velocity.X > 0f);
    }

    [Fact]
    public void PhysTest_bodies_swing_around_their_attractors_without_flying_off()
    {
        var world = BehaviourWorld.New();
        var g1 = world.Create("g1").Node;
        var g2 = world.Create("g2").Node;
        var g3 = world.Create("g3").Node;
        (g1.Position, g2.Position, g3.Position) = (new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(-4, 0, 0));
        var rig = world.With(new PhysTest { grav1 = g1, grav2 = g2, grav3 = g3, distF = 3f, fPower = 1f }, "rig");
        var body = world.Create("moon", rig.Node).Add(new RigidBody { UseGravity = false, Drag = 0.1f });
        body.Position = new Vector3(0, 6, 0);
        body.Velocity = new Vector3(2, 0, 0);
        // Thirty seconds at 60 frames a second, with the bound checked at every step, so a brief
        // escape is caught as well.
        for (var i = 0; i < 60 * 30; i++)
        {
            world.Step(1f / 60f);
            Assert.InRange(body.Position.Length(), 0f, 20f);
        }
    }
}
