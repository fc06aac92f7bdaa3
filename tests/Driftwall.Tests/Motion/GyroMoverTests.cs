/*
 * Tests how a tilt value moves and turns the parts of a layered wallpaper, and how it swirls
 * particles. Mover builds a paper with one part and runs a frame; tests then pass a value straight
 * to GyMoves and compare the part's targets with hand-worked sums. The rest cover copying a
 * wallpaper and the particle curve.
 */
using System.Numerics;
using Driftwall.Engine;
using Driftwall.Motion;

namespace Driftwall.Tests.Motion;

public sealed class GyroMoverTests
{
    private const float Dt = 0.1f;

    /// <summary>
    /// The part rests at (1, 2, 3), turned 10 degrees about Z; the expected values start from
    /// there. The tilts 0.5 and 0.8 used below fall on either side of mNorm.
    /// </summary>
    private static (World World, WallGyro Mover, MovingObj Part) Mover()
    {
        var world = new World();
        world.Input.HasGyroscope = true;
        var paper = world.Create("Paper");
        var part = world.Create("Part", paper.Node);
        part.Node.LocalPosition = new Vector3(1f, 2f, 3f);
        part.Node.LocalEuler = new Vector3(0f, 0f, 10f);
        var entry = new MovingObj
        {
            detal = part.Node,
            movD = true,
            xmovOffset = 0.5f,
            xmovSpeed = 0.2f,
            ymovOffset = 0.5f,
            ymovSpeed = 0.1f,
            rotD = true,
            ZrotOffset = 30f,
            ZrotSpeed = 2f,
        };
        var mover = paper.Add(new WallGyro { speedF = 5f, mNorm = 0.6f, detals = [entry] });
        // Run before a test displaces anything, so that the part's home is its starting pose.
        world.Step(Dt);
        return (world, mover, entry);
    }

    [Fact]
    public void A_value_past_the_dead_zone_moves_the_parts_while_below_the_turn_threshold_their_turn_holds()
    {
        var (_, mover, part) = Mover();
        // Seeded away from the resting 10, so a turn that holds can be told from one reset to
        // rest.
        part.rZaX = 12f;

        mover.GyMoves(0.5f);

        // A positive value moves against the axis: 1 - 0.1 = 0.9 here and 2 - 0.05 = 1.95 below,
        // both inside the 0.5 offsets.
        Assert.Equal(1f - 0.5f * 0.2f, part.xAx, 4);
        Assert.Equal(2f - 0.5f * 0.1f, part.yAx, 4);
        Assert.Equal(12f, part.rZaX, 4);
    }

    [Fact]
    public void A_strong_negative_value_turns_each_axis_up_inside_its_window()
    {
        var (_, mover, part) = Mover();

        mover.GyMoves(-0.8f);

        // A negative value turns upwards: 10 + 1.6 = 11.6, well within the 30 degree window.
        Assert.Equal(10f + 0.8f * 2f, part.rZaX, 3);
    }

    [Fact]
    public void In_the_dead_zone_parts_glide_home_and_the_return_is_logged()
    {
        var (world, mover, part) = Mover();
        part.detal!.LocalPosition = new Vector3(1.4f, 2f, 3f);

        mover.GyMoves(0f);

        // One call covers a fifth of the 0.4 gap, from 1.4 to 1.32, so the part glides home
        // instead of jumping.
        Assert.Equal(1.4f + (1f - 1.4f) * 0.2f, part.xAx, 4);
        Assert.True(world.Log.Contains("ToZero"));
    }

    [Fact]
    public void A_copied_wallpaper_moves_its_own_parts_not_the_templates()
    {
        var template = new SceneObject("Paper");
        var part = new SceneObject("Part");
        part.Node.SetParent(template.Node, keepWorldPose: false);
        template.Add(new WallGyro
        {
            speedF = 5f,
            AccBoost = 1f,
            detals = [new MovingObj { detal = part.Node, movD = true, xmovOffset = 1f, xmovSpeed = 0.2f }],
        });
        var world = new World();
        // The copy's detal must point to the copy's own Part. If it still pointed to the
        // template's, the template would move and the copy would stay still.
        var instance = world.Instantiate(template);
        world.Step(Dt);

        instance.Get<WallGyro>()!.GyMoves(1f);

        Assert.Equal(0f, part.Node.LocalPosition.X);
        Assert.True(instance.FindChild("Part")!.Node.LocalPosition.X < 0f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(-0.5f, -1f)]
    public void The_particle_mover_sets_the_swirl_from_the_value_falling_to_0_over_a_life(float dX, float expectedAtBirth)
    {
        var world = new World();
        var obj = world.Create("Sparks");
        var particles = obj.Add(new ParticleSystem());
        var mover = obj.Add(new GyroPart { tps = particles, sX = 2f });
        mover.dX = dX;

        world.Step(Dt);

        var orbital = particles.VelocityOverLifetime.OrbitalZ;
        // The value at birth is dX times sX, so 0.5 times 2 gives 1. The curve keeps its two keys
        // even when the value is 0.
        Assert.Equal(expectedAtBirth, orbital.Evaluate(0f), 4);
        Assert.Equal(0f, orbital.Evaluate(1f), 4);
        Assert.Equal(2, mover.curve.Length);
    }
}
