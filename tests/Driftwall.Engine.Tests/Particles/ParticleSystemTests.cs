/*
 * Checks how ParticleSystem emits, ages, moves and colours its particles, and how instances of a
 * template are kept apart. Tests usually build a world through Emitter and then drive time in one
 * of two ways: world.Step advances the whole world, while system.Simulate advances the one system
 * by a chosen time. Where exact results matter, automatic emission is turned off and particles are
 * added with Emit after a first short step. Results are read from Count, the playing flags and the
 * Positions, Velocities and Colours read-outs.
 */
using System.Numerics;

namespace Driftwall.Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// The setUp callback runs before the system joins the world, so its settings are in force from
    /// the first step. The cycle of 100 seconds keeps short tests within one cycle unless they
    /// change it.
    /// </summary>
    private static (World World, ParticleSystem System) Emitter(Action<ParticleSystem>? setUp = null)
    {
        var world = Worlds.New();
        var system = new ParticleSystem { EmissionRate = 4f, StartLifetime = 1f, StartSpeed = 0f, Duration = 100f };
        setUp?.Invoke(system);
        world.Create("emitter").Add(system);
        return (world, system);
    }

    /// <summary>
    /// In the third row each frame is owed 2.5 particles, and dropping the fractions would leave 8
    /// instead of 10. In the fourth a particle lives for four frames, so four remain however long
    /// it runs.
    /// </summary>
    public static TheoryData<float, float, int, int> EmissionCases => new()
    {
        // rate, lifetime, frames of 0.25 s, live particles afterwards
        { 4f, 10f, 1, 1 },
        { 4f, 10f, 8, 8 },
        { 10f, 10f, 4, 10 },     // 2.5 per frame: fractions carry over
        { 4f, 1f, 20, 4 },       // steady state: one born and one dying every frame
        { 0f, 10f, 8, 0 },
    };

    [Theory]
    [MemberData(nameof(EmissionCases))]
    public void Emission_follows_the_rate_and_particles_die_at_the_end_of_their_life(float rate, float lifetime, int frames, int expected)
    {
        var (world, system) = Emitter(s =>
        {
            s.EmissionRate = rate;
            s.StartLifetime = lifetime;
        });
        for (var i = 0; i < frames; i++)
        {
            world.Step(0.25f);
        }
        Assert.Equal(expected, system.Count);
    }

    [Fact]
    public void A_burst_fires_once_per_cycle_at_its_time()
    {
        // The clock reads 0.25, 0.75, 1.25 and 1.75 after the four steps, and the burst is due at
        // 0.5 and 1.5. The long lifetime keeps both bursts alive, so Count adds them up.
        var (world, system) = Emitter(s =>
        {
            s.EmissionRate = 0f;
            s.StartLifetime = 100f;
            s.Duration = 1f;
            s.Bursts.Add(new ParticleBurst(0.5f, 7));
        });
        world.Step(0.25f);
        Assert.Equal(0, system.Count);
        world.Step(0.5f);
        Assert.Equal(7, system.Count);
        world.Step(0.5f);   // into the second cycle, before its burst
        Assert.Equal(7, system.Count);
        world.Step(0.5f);
        Assert.Equal(14, system.Count);
    }

    [Fact]
    public void Emission_stops_at_capacity()
    {
        var (world, system) = Emitter(s =>
        {
            s.MaxParticles = 5;
            s.StartLifetime = 100f;
            s.EmissionRate = 100f;
        });
        // At this rate one second is owed 100 particles, and none dies in that time, so the
        // capacity of 5 alone sets the count.
        world.Step(1f);
        Assert.Equal(5, system.Count);
    }

    [Fact]
    public void A_non_looping_system_stops_playing_once_its_cycle_is_over_and_its_particles_have_died()
    {
        var (world, system) = Emitter(s =>
        {
            s.Looping = false;
            s.Duration = 1f;
            s.StartLifetime = 0.5f;
        });
        world.Step(0.5f);
        Assert.True(system.IsPlaying);
        // The clock is now 1.25, past the one-second cycle, but particles born near its end live
        // until about 1.5. Emitting and playing must therefore differ here; by 2.1 the last
        // particle is gone and both have ended.
        world.Step(0.75f);
        Assert.False(system.IsEmitting);
        Assert.True(system.IsPlaying);
        world.Step(0.75f);
        world.Step(0.1f);
        Assert.Equal(0, system.Count);
        Assert.False(system.IsPlaying);
    }

    [Fact]
    public void Stop_ends_emission_at_once_and_play_resumes_it()
    {
        var (world, system) = Emitter(s => s.StartLifetime = 100f);
        world.Step(0.25f);
        system.Stop();
        // After an explicit Stop the system no longer counts as playing even though a particle is
        // still alive, unlike a cycle that runs out by itself.
        Assert.False(system.IsPlaying);
        world.Step(1f);
        // A second at 4 per second would have added four particles; the existing one stays because
        // Stop does not remove it.
        Assert.Equal(1, system.Count);
        system.Play();
        world.Step(0.25f);
        Assert.True(system.IsPlaying);
        Assert.Equal(2, system.Count);
    }

    /// <summary>
    /// At 0.25 the gradient gives (0.75, 0.25, 0.25) with alpha 1, and the start colour halves
    /// green to 0.125. At 0.5 the alpha is midway between its keys at 0.25 and 0.75, hence 0.5.
    /// </summary>
    public static TheoryData<float, Colour> ColourCases => new()
    {
        // age in seconds of a 1 s life, expected colour (start colour (1, 0.5, 1, 1) times the gradient)
        { 0.25f, new Colour(0.75f, 0.125f, 0.25f, 1f) },
        { 0.5f, new Colour(0.5f, 0.25f, 0.5f, 0.5f) },
        { 0.75f, new Colour(0.25f, 0.375f, 0.75f, 0f) },
    };

    [Theory]
    [MemberData(nameof(ColourCases))]
    public void Colour_over_lifetime_multiplies_the_start_colour_by_the_gradient_at_the_life_fraction(float age, Colour expected)
    {
        var gradient = new Gradient();
        gradient.SetKeys(
            [new GradientColourKey(new Colour(1, 0, 0), 0f), new GradientColourKey(new Colour(0, 1, 1), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.25f), new GradientAlphaKey(0f, 0.75f)]);
        var (world, system) = Emitter(s =>
        {
            s.EmissionRate = 0f;
            s.StartColour = new StartColour(new Colour(1f, 0.5f, 1f, 1f));
            s.ColourOverLifetime.Colour = gradient;
        });
        world.Step(0.01f);
        system.Emit(1);
        // The lifetime is 1 second, so the age in seconds is also the fraction of life at which
        // the gradient is read.
        system.Simulate(age);
        var c = system.Colours[0];
        Assert.Equal(expected.R, c.R, 4);
        Assert.Equal(expected.G, c.G, 4);
        Assert.Equal(expected.B, c.B, 4);
        Assert.Equal(expected.A, c.A, 4);
    }

    /// <summary>
    /// The speed is in radians per second: a multiplier of 2 over 0.5 s turns by 1 radian, taking
    /// (1, 0) to about (0.540, 0.841). A negative multiplier flips the sign of y.
    /// </summary>
    [Theory]
    [InlineData(2f)]
    [InlineData(-2f)]    // a negative multiplier reverses the swirl
    [InlineData(0f)]
    public void Orbital_speed_about_z_turns_particles_about_the_emitter_by_curve_times_multiplier(float multiplier)
    {
        // Both keys are 1, so the speed stays constant over the life and the angle is simply speed
        // times time.
        var curve = new Curve(new CurveKey(0f, 1f), new CurveKey(1f, 1f));
        var (world, system) = Emitter(s =>
        {
            s.EmissionRate = 0f;
            s.StartLifetime = 10f;
            s.Shape.Kind = EmitterShapeKind.Box;
            s.Shape.BoxSize = Vector3.Zero;
        });
        system.VelocityOverLifetime.OrbitalZ = LifetimeValue.FromCurve(multiplier, curve);
        world.Step(0.01f);
        system.Emit(1);
        // Put the particle one unit out on +x and let it turn for 0.5 s.
        Place(system, new Vector3(1f, 0f, 0f));
        system.Simulate(0.5f);
        var expectedAngle = multiplier * 0.5f;
        var p = system.Positions[0];
        Assert.Equal(float.Cos(expectedAngle), p.X, 4);
        Assert.Equal(float.Sin(expectedAngle), p.Y, 4);
        Assert.Equal(0f, p.Z, 4);
    }

    [Fact]
    public void Orbital_speed_falls_with_the_curve_over_the_life()
    {
        var curve = new Curve();
        curve.AddKey(0f, 1f);
        curve.AddKey(1f, 0f);
        var value = LifetimeValue.FromCurve(3f, curve);
        Assert.Equal(3f, value.Evaluate(0f), 4);
        Assert.Equal(0f, value.Evaluate(1f), 4);
        // The midpoint is bounded loosely because its exact value depends on how the curve is
        // shaped between its keys.
        Assert.InRange(value.Evaluate(0.5f), 0.1f, 2.9f);
    }

    [Fact]
    public void Local_particles_follow_the_emitter_and_world_particles_stay_behind()
    {
        var (world, local) = Emitter(s => { s.EmissionRate = 0f; s.StartLifetime = 10f; s.Shape.Kind = EmitterShapeKind.Box; s.Shape.BoxSize = Vector3.Zero; });
        var worldSpace = world.Create("w").Add(new ParticleSystem { EmissionRate = 0f, StartSpeed = 0f, StartLifetime = 10f, Space = SimulationSpace.World });
        worldSpace.Shape.Kind = EmitterShapeKind.Box;
        worldSpace.Shape.BoxSize = Vector3.Zero;
        world.Step(0.01f);
        local.Emit(1);
        worldSpace.Emit(1);
        // Both emitters move after their particles were born at the origin. The local particle is
        // stored relative to its emitter and so moves to x = 5, while the world-space one stays at
        // the origin.
        local.Node.Position = new Vector3(5, 0, 0);
        worldSpace.Node.Position = new Vector3(5, 0, 0);
        world.Step(0.01f);
        Assert.Equal(new Vector3(5, 0, 0), local.WorldPosition(0));
        Assert.Equal(Vector3.Zero, worldSpace.WorldPosition(0));
    }

    [Theory]
    [InlineData(EmitterShapeKind.Sphere)]
    [InlineData(EmitterShapeKind.Cone)]
    [InlineData(EmitterShapeKind.Box)]
    public void Particles_start_inside_their_shape_with_the_start_speed(EmitterShapeKind kind)
    {
        var (world, system) = Emitter(s =>
        {
            s.EmissionRate = 0f;
            s.StartSpeed = 3f;
            s.Shape.Kind = kind;
            s.Shape.Radius = 2f;
            s.Shape.BoxSize = new Vector3(2f, 4f, 6f);
        });
        world.Step(0.01f);
        system.Emit(200);
        for (var i = 0; i < system.Count; i++)
        {
            var p = system.Positions[i];
            // No time passes between Emit and these checks, so the positions are the birth
            // positions. The cone is bounded in x and y by its radius and must send particles
            // towards +z; the box extends half its size to either side, so 2, 4, 6 gives limits of
            // 1, 2 and 3.
            switch (kind)
            {
                case EmitterShapeKind.Sphere:
                    Assert.True(p.Length() <= 2f + 1e-4f);
                    break;
                case EmitterShapeKind.Cone:
                    Assert.True(new Vector2(p.X, p.Y).Length() <= 2f + 1e-4f);
                    Assert.True(system.Velocities[i].Z > 0f);
                    break;
                default:
                    Assert.InRange(p.X, -1f, 1f);
                    Assert.InRange(p.Y, -2f, 2f);
                    Assert.InRange(p.Z, -3f, 3f);
                    break;
            }
            Assert.Equal(3f, system.Velocities[i].Length(), 3);
        }
    }

    [Fact]
    public void A_running_system_allocates_nothing_per_frame()
    {
        var gradient = new Gradient();
        gradient.SetKeys([new GradientColourKey(Colour.White, 0f), new GradientColourKey(Colour.Black, 1f)], [new GradientAlphaKey(1f, 0f)]);
        var curve = new Curve(new CurveKey(0f, 1f), new CurveKey(1f, 0f));
        var (world, system) = Emitter(s =>
        {
            s.EmissionRate = 200f;
            s.StartLifetime = 2f;
            s.StartSpeed = 1f;
            s.Shape.Kind = EmitterShapeKind.Sphere;
            s.Bursts.Add(new ParticleBurst(0.1f, 20));
            s.Duration = 1f;
            s.ColourOverLifetime.Colour = gradient;
        });
        system.VelocityOverLifetime.OrbitalZ = LifetimeValue.FromCurve(2f, curve);
        // The warm-up lasts long enough for births, deaths and repeated bursts to be under way,
        // and the count check that follows makes sure the measured frames do real work.
        for (var i = 0; i < 200; i++)
        {
            world.Step(Worlds.Dt);
        }
        Assert.True(system.Count > 100);
        // Measures Simulate rather than world.Step, so allocations made elsewhere in the world are
        // not counted.
        var bytes = SteadyAllocations.Of(() => system.Simulate(Worlds.Dt));
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Turns the read-only positions into a writable view of the same memory, with no copy. It
    /// needs at least one live particle, because the view is Count long and index 0 is written, so
    /// call it after Emit.
    /// </summary>
    private static void Place(ParticleSystem system, Vector3 position)
    {
        // The read-outs are spans over the live buffers; tests reach in to set up a known start.
        var positions = System.Runtime.InteropServices.MemoryMarshal.CreateSpan(
            ref System.Runtime.InteropServices.MemoryMarshal.GetReference(system.Positions), system.Count);
        positions[0] = position;
    }
}

/// <summary>
/// Checks that instances made from one template do not share mutable state. The changes are made to
/// a after both instances exist, so a setting shared by reference would show up in b. The gradient
/// is compared by reference for the same reason, and particles emitted in a must leave b empty.
/// </summary>
public class ParticleSystemInstanceTests
{
    [Fact]
    public void Instances_of_a_template_get_their_own_settings_and_particles()
    {
        var world = Worlds.New();
        var template = new SceneObject("sparks");
        var original = template.Add(new ParticleSystem { EmissionRate = 0f, StartLifetime = 10f });
        original.Shape.Radius = 2f;
        original.ColourOverLifetime.Colour = new Gradient();
        var curve = new Curve(new CurveKey(0f, 1f));
        original.VelocityOverLifetime.OrbitalZ = LifetimeValue.FromCurve(1f, curve);

        var a = world.Instantiate(template).Get<ParticleSystem>()!;
        var b = world.Instantiate(template).Get<ParticleSystem>()!;
        a.Shape.Radius = 5f;
        a.VelocityOverLifetime.OrbitalZ = LifetimeValue.FromConstant(3f);
        world.Step(0.01f);
        a.Emit(3);

        Assert.Equal(2f, b.Shape.Radius);
        Assert.NotSame(a.ColourOverLifetime.Colour, b.ColourOverLifetime.Colour);
        Assert.True(b.VelocityOverLifetime.OrbitalZ.IsCurve);
        Assert.Equal(0, b.Count);
        Assert.Equal(3, a.Count);
    }
}
