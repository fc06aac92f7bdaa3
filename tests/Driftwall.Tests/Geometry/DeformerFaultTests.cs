/*
 * Drives single deformers through degenerate situations: an amplitude that lingers near zero, a
 * ray of zero length, the last bone of a bake, a node count just below the zone minimum and a
 * scroll offset grown over a week. The tests build a small world, add one component, step the
 * world by a chosen frame time and read back vertices, node positions or the component's fields.
 * Expected values come from the rest positions, which are kept as separate copies because stepping
 * moves the live ones.
 */
using System.Numerics;
using Driftwall.Engine;
using Driftwall.Geometry;
using static Driftwall.Tests.Geometry.GeometryFixtures;

namespace Driftwall.Tests.Geometry;

public class DeformerFaultTests
{
    [Fact]
    public void StepNoise_redraws_its_pattern_once_per_swing_however_long_the_amplitude_lingers_near_zero()
    {
        var (w, obj, _) = MeshObject(PointMesh(new Vector3(1, 2, 3)));
        // A 20 s swing stepped at 10 ms: the amplitude stays below 0.01 for about ten frames at each minimum.
        var c = obj.Add(new StepNoise { power = 1, powerX = 1, powerY = 1, powerZ = 1, scale = 1, speed = 0.1f });
        // A fixed seed makes the drawn offsets the same on every run.
        w.Random = new RandomSource(7);
        var draws = new List<(float, float)>();
        // 5900 frames of 10 ms are 59 s: past the minima at 0, 20 and 40 s, and one second short
        // of the one at 60 s, which would add a fourth draw.
        for (int frame = 0; frame < 5900; frame++)
        {
            w.Step(0.01f);
            // A pair is recorded only when it differs from the last one, so a pattern redrawn on
            // several frames of one minimum would show up as extra entries.
            if (draws.Count == 0 || draws[^1] != (c.xOffset, c.yOffset))
            {
                draws.Add((c.xOffset, c.yOffset));
            }
        }

        // Minima at 0 s, 20 s and 40 s; the first replaces the set-up draw within the first frame.
        Assert.Equal(3, w.Log.Lines.Count);
        Assert.Equal(3, draws.Count);
        // powerY started at 1; ending at -1 fits one change of sign per redraw: -1, 1, -1.
        Assert.Equal(-1f, c.powerY);
        Assert.All(draws, d => Assert.InRange(d.Item1, 0.1f, 0.99f));
    }

    [Fact]
    public void StepNoise_with_a_dead_zone_above_the_noise_range_leaves_the_mesh_at_rest()
    {
        var rest = new Vector3(1, 2, 3);
        var (w, obj, drawer) = MeshObject(PointMesh(rest));
        // With unit powers the noise stays below a zeroPoint of 2, so each sample falls in the
        // dead zone.
        obj.Add(new StepNoise { power = 1, powerX = 1, powerY = 1, powerZ = 1, scale = 1, speed = 0.3f, zeroPoint = 2f });
        for (int i = 0; i < 30; i++)
        {
            w.Step(0.1f);
        }
        // Compared without tolerance: the vertex must be the rest value itself, not one that noise
        // has nudged and brought back.
        Assert.Equal(rest, drawer.Mesh!.Vertices[0]);
    }

    /// <summary>
    /// Worked through, the cylinder's axis point (1, 5, 2) minus the segment (1, 5, 2) is zero, and
    /// the sphere's (1, 0, 2) + (-1, 0, -2) is zero too. Normalizing a zero vector gives NaN, which
    /// would spread into the node's position and fail the comparison.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> SegmentsOnTheirOrigin => new()
    {
        // The cylinder ray starts on the axis at the segment's height; a segment on the axis has no direction.
        { "CilinderWave", new Vector3(1, 0, 2), new Vector3(1, 5, 2) },
        { "CilBoneWave", new Vector3(1, 0, 2), new Vector3(1, -3, 2) },
        // The sphere ray's direction is centre + segment.
        { "SphWave", new Vector3(1, 0, 2), new Vector3(-1, 0, -2) },
    };

    [Theory]
    [MemberData(nameof(SegmentsOnTheirOrigin))]
    public void A_segment_with_a_zero_ray_direction_stays_at_the_ray_origin(string member, Vector3 centre, Vector3 segment)
    {
        // Chain hangs b below a, so b is moved up beside a and given its local position again;
        // otherwise the centre would be measured from the segment and follow it.
        var (w, root, a, b) = Chain(Vector3.Zero, segment, centre);
        b.Node.SetParent(root.Node, keepWorldPose: false);
        b.Node.LocalPosition = centre;
        b.SetActive(false);
        var smr = root.Add(new SkinnedMeshDrawer { SharedMesh = PointMesh(Vector3.Zero), Weights = [BoneWeight.Single(0)], Bones = [a.Node] });
        var holder = w.Create("holder").Add(new MeshDrawer { SharedMesh = PointMesh(Vector3.Zero) });
        Component c = member switch
        {
            "SphWave" => new SphWave { center = b.Node, go = 1, min = 2, scale = 1, timeScale = 1, skip = 1 },
            "CilinderWave" => new CilinderWave { center = b.Node, go = 1, min = 2, scale = 1, timeScale = 1, skip = 1 },
            _ => new CilBoneWave { center = b.Node, go = 1, min = 2, scale = 1, timeScale = 1, skip = 1, smr = smr, mf = holder },
        };
        root.Add(c);
        // For the cylinders the ray origin is the axis point at the segment's height, which here
        // is the segment's own position. For the sphere it is the centre, so that node has to move
        // there.
        var origin = member == "SphWave" ? centre : segment;

        for (int i = 0; i < 5; i++)
        {
            w.Step(Dt);
            // Checked on each frame, so a slow drift or a NaN that appears only after the first
            // frame fails as well.
            Assert.Equal(origin, a.Node.LocalPosition);
        }
    }

    public static TheoryData<string> Bakers => new() { "WaveT", "SphWave", "CilinderWave", "CilBoneWave", "RandomWave" };

    [Theory]
    [MemberData(nameof(Bakers))]
    public void The_bake_holds_every_moved_node_including_the_last(string member)
    {
        var w = new World();
        var root = w.Create("root");
        var centre = w.Create("centre", root.Node);
        centre.SetActive(false);
        var bones = new Node[3];
        for (int i = 0; i < bones.Length; i++)
        {
            bones[i] = w.Create("bone" + i, root.Node).Node;
            // Gives (1.5, 0, 2), (2.5, 0.5, 1) and (3.5, 1, 0): all different and all off the
            // centre's axis, so the ray deformers have a direction for every bone.
            bones[i].LocalPosition = new Vector3(1.5f + i, 0.5f * i, 2f - i);
        }
        var rest = bones.Select(n => n.LocalPosition).ToArray();
        // Vertex i rests at bone i and is weighted to that bone alone, so after skinning it must
        // lie exactly where the bone lies. That lets the check below compare bone and vertex
        // directly.
        var smr = root.Add(new SkinnedMeshDrawer
        {
            SharedMesh = PointMesh(rest),
            Bones = bones,
            Weights = [BoneWeight.Single(0), BoneWeight.Single(1), BoneWeight.Single(2)],
        });
        // The bind pose has to be taken while the bones are still at rest; taken later, the bones'
        // movement would cancel out of the skinned vertices.
        smr.BindCurrentPose();
        var target = w.Create("target").Add(new MeshDrawer { SharedMesh = PointMesh(rest) });
        // For RandomWave, ggl1 = 0 and ggl2 = 3 put all three bones in zone 2, which is why its
        // clock is then set to that zone's peak: 3 of 8 is three eighths of the cycle.
        Component c = member switch
        {
            "WaveT" => new WaveT { powerX = 1, powerY = 1, powerZ = 1, scale = 0.7f, timeScale = 1, skiper = 1, smr = smr, mf = target },
            "SphWave" => new SphWave { center = centre.Node, go = 1, min = 1, scale = 0.7f, timeScale = 1, skip = 1, smr = smr, mf = target },
            "CilinderWave" => new CilinderWave { center = centre.Node, go = 1, min = 1, scale = 0.7f, timeScale = 1, skip = 1, smr = smr, mf = target },
            "CilBoneWave" => new CilBoneWave { center = centre.Node, go = 1, min = 1, scale = 0.7f, timeScale = 1, skip = 1, smr = smr, mf = target },
            _ => new RandomWave { noise = true, cop = true, ggl1 = 0, ggl2 = 3, maxT = 8, power = 1, scale = 0.7f, timeScale = 1, skiper = 1, smr = smr, mf = target },
        };
        root.Add(c);
        if (c is RandomWave rw)
        {
            rw.timeL = 3f;  // zone 2 at its peak
        }

        w.Step(Dt);
        w.Step(Dt);

        var baked = target.Mesh!.Vertices;
        for (int i = 0; i < bones.Length; i++)
        {
            // Without this check a deformer that moved nothing would pass, since the rest mesh
            // matches the resting bones.
            Assert.NotEqual(rest[i], bones[i].LocalPosition);
            Assert.True(Vector3.Distance(bones[i].LocalPosition, baked[i]) < 1e-4f, $"vertex {i} baked at {baked[i]}, bone at {bones[i].LocalPosition}");
        }
    }

    /// <summary>
    /// Four zones of 100 nodes need 400, so the two rows sit on either side of the limit.
    /// </summary>
    [Theory]
    [InlineData(399, false)]
    [InlineData(400, true)]
    public void RandomTest_forms_its_four_zones_only_from_at_least_400_nodes(int nodes, bool forms)
    {
        var (w, root) = Field(nodes);
        var c = root.Add(new RandomTest { shuf = true, cop = true, noise = true, power = 1, scale = 0.3f, timeScale = 1 });

        w.Step(Dt);
        w.Step(Dt);

        Assert.Equal(0, w.ErrorCount);
        // The shuffle request is used up in both cases, while the zone request stays set as long
        // as there are too few nodes.
        Assert.False(c.shuf);
        Assert.Equal(!forms, c.cop);
        // Field lays the nodes flat at height 0 under a root at the origin, so any other height
        // means the node was lifted.
        var lifted = root.Node.Children.Count(n => n.Position.Y != 0f);
        if (!forms)
        {
            Assert.Empty(c.ggos);
            Assert.Equal(0, lifted);
            return;
        }
        Assert.All(new[] { c.ggos, c.ggos2, c.ggos3, c.ggos4 }, z => Assert.Equal(100, z.Length));
        Assert.Equal(400, lifted);
        // Block zones rise as one; ripple zones don't.
        Assert.Single(c.ggos.Select(n => n.Position.Y).Distinct());
        Assert.True(c.ggos2.Select(n => n.Position.Y).Distinct().Count() > 1);
    }

    /// <summary>
    /// Unbounded, the offset would reach 604800 s * 0.35 = 211680. Neighbouring floats are 1/64
    /// apart there, while a frame scrolls by only 0.35 / 60, about 0.0058. That is less than half
    /// the gap, so adding it would change nothing and the picture would freeze.
    /// </summary>
    [Fact]
    public void After_a_week_at_60_fps_frames_still_differ_as_they_do_at_the_matching_start()
    {
        const float timeScale = 0.35f;
        const float scale = 0.4f;
        // Seven days of scrolling at 60 frames a second, as the offsets would stand unbounded.
        double week = 7 * 86400 * 60 * (double)Dt * timeScale;

        // Frame-to-frame movement from a given offset: the first frame after setting it settles the scroll.
        (float[] Steps, float Settled) FrameSteps(float startOffset, float? resumeAt)
        {
            var grid = Enumerable.Range(0, 100).Select(i => new Vector3(i % 10 * 0.9f, i / 10 * 0.7f, 0.3f * i)).ToArray();
            var (w, obj, drawer) = MeshObject(PointMesh(grid));
            var c = obj.Add(new WaveTest { powerX = 1, powerY = 1, powerZ = 1, scale = scale, timeScale = timeScale });
            w.Step(Dt);
            (c.xOffset, c.yOffset) = (startOffset, startOffset);
            w.Step(Dt);
            // Replaces the offset once it has settled, so that another run can continue from
            // exactly the same scroll after the same number of frames.
            if (resumeAt is float r)
            {
                (c.xOffset, c.yOffset) = (r, r);
            }
            float settled = c.xOffset;
            w.Step(Dt);
            var steps = new float[4];
            // Cloned because the deformer may write into the same array on each frame, in which
            // case a kept reference would be compared with itself.
            var previous = (Vector3[])drawer.Mesh!.Vertices.Clone();
            for (int f = 0; f < steps.Length; f++)
            {
                w.Step(Dt);
                var now = drawer.Mesh.Vertices;
                steps[f] = now.Zip(previous, (a, b) => Vector3.Distance(a, b)).Sum();
                now.CopyTo(previous, 0);
            }
            return (steps, settled);
        }

        // The order matters: the second run resumes from the offset on which the first one
        // settled. The third stays near zero and gives the usual amount of movement.
        var late = FrameSteps((float)week, null);
        var fresh = FrameSteps(0f, late.Settled);
        var start = FrameSteps(0f, null);

        Assert.InRange(late.Settled, 0f, 256f);
        // Exact equality is fair here, because both runs hold identical offsets when measuring
        // begins and repeat the same arithmetic.
        Assert.Equal(fresh.Steps, late.Steps);
        // Moving as much as at the start: the same order of movement, never frozen by lost precision.
        Assert.InRange(late.Steps.Average(), start.Steps.Average() / 3, start.Steps.Average() * 3);
    }
}
