/*
 * Drives a RigidBody through whole world steps and checks the velocity, position and pending force
 * that remain. Each test takes a new world and body from the Body helper, sets the motion or adds
 * a force, calls World.Step with a frame length in seconds and reads the body afterwards. A force
 * has to be added again for each frame, as a step uses it up.
 */
using System.Numerics;

namespace Driftwall.Engine.Tests.Physics;

public class RigidBodyTests
{
    /// <summary>
    /// Gravity and drag are off unless asked for, so a test sees only the forces it adds itself.
    /// </summary>
    private static (World World, RigidBody Body) Body(bool gravity = false, float mass = 1f, float drag = 0f)
    {
        var world = Worlds.New();
        var body = world.Create("body").Add(new RigidBody { UseGravity = gravity, Mass = mass, Drag = drag });
        return (world, body);
    }

    /// <summary>
    /// Adds its force from inside OnFrame, which shows that a step integrates forces after the
    /// components have run, not one frame later.
    /// </summary>
    private sealed class Pusher : Component
    {
        public RigidBody? Target;
        public Vector3 Force;

        protected internal override void OnFrame() => Target!.AddForce(Force);
    }

    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(4f, 0.5f)]   // four times the mass, a quarter of the acceleration
    public void A_continuous_force_accelerates_by_force_over_mass_in_the_frame_it_is_added(float mass, float expectedSpeed)
    {
        var (world, body) = Body(mass: mass);
        world.Create("pusher").Add(new Pusher { Target = body, Force = new Vector3(2f, 0, 0) });
        world.Step(1f);
        Assert.Equal(expectedSpeed, body.Velocity.X, 5);
        Assert.Equal(expectedSpeed, body.Position.X, 5);   // semi-implicit: the new velocity moves the body
        // The step clears the force it has applied; otherwise it would push again in the next
        // frame.
        Assert.Equal(Vector3.Zero, body.PendingForce);
    }

    [Theory]
    [InlineData(true, -9.81f)]
    [InlineData(false, 0f)]
    public void Gravity_pulls_down_only_when_on(bool gravity, float expectedVy)
    {
        var (world, body) = Body(gravity: gravity);
        world.Step(1f);
        Assert.Equal(expectedVy, body.Velocity.Y, 4);
    }

    [Fact]
    public void Drag_slows_a_coasting_body_without_reversing_it()
    {
        // Drag 50 over a 0.5 s step is a factor of 25, so plainly subtracting v·drag·dt would turn
        // 10 into -240. The range check in the loop catches such a reversal.
        var (world, body) = Body(drag: 50f);
        body.Velocity = new Vector3(10, 0, 0);
        for (var i = 0; i < 10; i++)
        {
            world.Step(0.5f);
            Assert.InRange(body.Velocity.X, 0f, 10f);
        }
        Assert.True(body.Velocity.X < 1e-3f);
    }

    [Fact]
    public void A_kinematic_body_drops_forces()
    {
        var (world, body) = Body(gravity: true);
        body.IsKinematic = true;
        body.AddForce(new Vector3(100, 0, 0));
        world.Step(1f);
        Assert.Equal(Vector3.Zero, body.Position);
        Assert.Equal(Vector3.Zero, body.PendingForce);
    }

    [Fact]
    public void A_body_pulled_towards_a_centre_keeps_orbiting_at_about_its_radius()
    {
        var (world, body) = Body();
        body.Position = new Vector3(5, 0, 0);
        body.Velocity = new Vector3(0, 0, 5);   // speed for a circle: v² = k·r with k = 1
        for (var i = 0; i < 60 * 60; i++)       // about ten turns
        {
            // At radius 5 the pull on unit mass is 5, which equals the 5²/5 that a circle at speed
            // 5 needs.
            body.AddForce(-body.Position);
            world.Step(1f / 60f);
            Assert.InRange(body.Position.Length(), 4.5f, 5.5f);
        }
    }

    [Fact]
    public void An_impulse_changes_velocity_at_once()
    {
        var (world, body) = Body(mass: 2f);
        body.AddImpulse(new Vector3(0, 4, 0));
        // A step of zero length leaves no time for a force to act, so the speed of 4 / 2 = 2 can
        // only come from the impulse itself.
        world.Step(0f);
        Assert.Equal(new Vector3(0, 2, 0), body.Velocity);
    }

    [Theory]
    [InlineData(60f)]      // a minute-long frame of a stalled or throttled wallpaper
    [InlineData(3600f)]
    public void A_frame_far_longer_than_a_step_leaves_an_orbiting_body_finite_and_near_its_orbit(float frame)
    {
        var (world, body) = Body();
        body.Position = new Vector3(5, 0, 0);
        body.Velocity = new Vector3(0, 0, 1);
        for (var i = 0; i < 200; i++)
        {
            // The pull at radius 5 is 0.2, which suits a circle at speed 1. Applied for a full 60
            // s it would add a speed of 12 and throw the body hundreds of units out, so the range
            // holds only if the step limits the time it integrates.
            body.AddForce(new Vector3(0, 0, 0) - body.Position * 0.04f);
            world.Step(frame);
            Assert.True(float.IsFinite(body.Position.Length()), $"frame {i}: {body.Position}");
            Assert.InRange(body.Position.Length(), 3f, 8f);
        }
    }

    [Fact]
    public void A_force_that_is_not_a_number_leaves_the_body_where_it_was()
    {
        var (world, body) = Body();
        body.Position = new Vector3(1, 2, 3);
        body.AddForce(new Vector3(float.NaN, 0, 0));
        world.Step(1f / 60f);
        Assert.Equal(new Vector3(1, 2, 3), body.Position);
    }
}
