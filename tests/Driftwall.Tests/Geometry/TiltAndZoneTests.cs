/*
 * Checks how MechMirror1 turns its plates towards a noise-driven tilt, and how RandomTest picks,
 * keeps and places the nodes in its zones. The worlds hold few or many nodes as needed, and one
 * step is usually enough because requests are served in the first frame.
 */
using System.Numerics;
using Driftwall.Engine;
using Driftwall.Geometry;
using static Driftwall.Tests.Geometry.GeometryFixtures;

namespace Driftwall.Tests.Geometry;

public class TiltAndZoneTests
{
    /// <summary>
    /// A time scale of 3 acts like 1 and -1 acts like 0, so the easing factor behaves as if held
    /// between 0 and 1.
    /// </summary>
    public static TheoryData<float, float, bool, bool> Tilts => new()
    {
        // power, timeScale, snaps to target, turns at all
        { 0f, 1f, true, true },
        { 40f, 1f, true, true },
        { 40f, 3f, true, true },
        { 40f, 0.25f, false, true },
        { 40f, 0f, false, false },
        { 40f, -1f, false, false },
    };

    [Theory]
    [MemberData(nameof(Tilts))]
    public void MechMirror1_eases_each_plate_towards_its_noise_tilt_by_the_time_scale(float power, float timeScale, bool snaps, bool turns)
    {
        var (w, root, a, _) = Chain(Vector3.Zero, new Vector3(1.7f, 0.6f, 0f), new Vector3(2.2f, 1.3f, 0f));
        var c = root.Add(new MechMirror1 { xA = 20, power = power, scale = 0.5f, timeScale = timeScale });
        w.Step(Dt);

        // The first frame tilts twice from rest (before the first frame, then the frame itself) at offset 0.
        float h = PerlinNoise.Sample(0.5f * 1.7f, 0.5f * 0.6f);
        // Subtracting half the power centres the tilt: noise of 0.5 gives no z turn. With power 0
        // only the fixed 20 degrees about x remain, so the plate still turns.
        var target = Rotations.FromEuler(20, 0, h * power - 0.5f * power);
        float angle = Rotations.Angle(target, a.Node.LocalRotation);
        if (snaps)
        {
            Assert.True(angle < 0.05f, $"{angle}° from the target");
        }
        else
        {
            Assert.True(angle > 0.05f);
        }
        Assert.Equal(turns, Rotations.Angle(Quaternion.Identity, a.Node.LocalRotation) > 0.01f);
        Assert.Equal(2, c.plates.Length);
    }

    [Fact]
    public void RandomTest_moves_only_the_first_400_nodes_and_keeps_its_zones_when_reshuffled_alone()
    {
        // 30 nodes more than the zones can take.
        var (w, root) = Field(430);
        // A root below zero separates the untouched height of -2 from a height of 0.
        root.Node.LocalPosition = new Vector3(0, -2, 0);
        var c = root.Add(new RandomTest { cop = true, noise = true, power = 1, scale = 0.3f, timeScale = 1 });
        w.Step(Dt);

        var children = root.Node.Children;
        Assert.All(children.Take(400), n => Assert.NotEqual(-2f, n.Position.Y));
        Assert.All(children.Skip(400), n => Assert.Equal(-2f, n.Position.Y));

        var zone = c.ggos;
        // Only the shuffle is requested this time: the order in trs changes, but the zones must
        // remain the very same array.
        c.shuf = true;
        w.Step(Dt);
        Assert.False(c.shuf);
        Assert.Same(zone, c.ggos);
        Assert.NotEqual(children.Take(400), c.trs.Take(400));
    }

    [Fact]
    public void RandomTest_with_zero_power_puts_every_zoned_node_at_its_own_objects_height()
    {
        var (w, root) = Field(400);
        root.Node.LocalPosition = new Vector3(0, 4, 0);
        root.Add(new RandomTest { cop = true, noise = true, power = 0, scale = 0.3f, timeScale = 1 });
        foreach (var n in root.Node.Children)
        {
            // Raises the nodes to a world height of 11 before the first step. A lift of 0 has to
            // bring them down to the root's 4, so their own height must not be added.
            n.LocalPosition += new Vector3(0, 7, 0);
        }
        w.Step(Dt);
        Assert.All(root.Node.Children, n => Assert.Equal(4f, n.Position.Y, 4));
    }
}
