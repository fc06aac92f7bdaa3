/*
 * Checks the noise deformers against values worked out with PerlinNoise.Sample from the rest
 * position. One set of tests fixes which coordinates feed each axis, another which nodes a skip
 * leaves alone, and a third whether a frame scrolls before or after it deforms. Build hides the
 * differences between components behind a Rig: callers set its offsets, run MakeNoise and then
 * read the moved point, in that order.
 */
using System.Numerics;
using Driftwall.Engine;
using Driftwall.Geometry;
using static Driftwall.Tests.Geometry.GeometryFixtures;

namespace Driftwall.Tests.Geometry;

public class NoiseDeformerTests
{
    /// <summary>
    /// Three different coordinates, so a deformer that mixes up two axes samples another point of
    /// the noise and fails.
    /// </summary>
    private static readonly Vector3 Rest = new(1.3f, 2.9f, 4.7f);
    private const float Scale = 0.61f;
    /// <summary>
    /// The two offsets differ so that swapping them would show.
    /// </summary>
    private const float XO = 0.3f;
    private const float YO = 0.7f;

    /// <summary>One deformer on one moved point, with hooks to set its offsets and run one step.</summary>
    private sealed record Rig(World World, Action<float, float> SetOffsets, Action MakeNoise, Func<Vector3> Moved, bool Multiplies);

    /// <summary>
    /// Takes one step before returning, so set-up is done and the point has already been moved
    /// once. Results are still compared with Rest plus a single displacement, so a deformer that
    /// built on its last output instead of the rest shape would fail. Powers of 1, 2 and 3 tie each
    /// displacement to its axis.
    /// </summary>
    private static Rig Build(string member)
    {
        switch (member)
        {
            case "WaveTest":
            {
                var (w, obj, drawer) = MeshObject(PointMesh(Rest));
                var c = obj.Add(new WaveTest { powerX = 1, powerY = 2, powerZ = 3, scale = Scale });
                w.Step(Dt);
                return new(w, (x, y) => (c.xOffset, c.yOffset) = (x, y), c.MakeNoise, () => drawer.Mesh!.Vertices[0], false);
            }
            case "StepNoise":
            {
                var (w, obj, drawer) = MeshObject(PointMesh(Rest));
                var c = obj.Add(new StepNoise { power = 1, powerX = 1, powerY = 2, powerZ = 3, scale = Scale, speed = 1 });
                w.Step(Dt);
                // The step changes power as part of the swing, so it is put back to 1 along with
                // the offsets. Multiplies is true because this deformer multiplies the scaled
                // coordinates by its offsets, where the others add them.
                return new(w, (x, y) => (c.xOffset, c.yOffset, c.power) = (x, y, 1f), c.MakeNoise, () => drawer.Mesh!.Vertices[0], true);
            }
            case "CubeWave":
            {
                var (w, root, a, _) = Chain(Vector3.Zero, Rest, Vector3.Zero);
                // Chain also creates b below a; it is switched off so that a is the only active
                // node under the root.
                a.Node.GetChild(0).Object.SetActive(false);
                // One power for every axis: scale the expected terms by 1, 1, 1.
                var c = root.Add(new CubeWave { power = 1, scale = Scale });
                w.Step(Dt);
                // Brings the single power into the form the test expects. With position Rest + h
                // and factor k, (Rest + h) * k - Rest * (k - 1) is Rest + k * h; for y that is 2 *
                // (2.9 + h) - 2.9 = 2.9 + 2h.
                return new(w, (x, y) => (c.xOffset, c.yOffset) = (x, y), c.MakeNoise,
                    () => a.Node.LocalPosition * new Vector3(1, 2, 3) - Rest * new Vector3(0, 1, 2), false);
            }
            case "WaveT":
            {
                var (w, root, a, _) = Chain(Vector3.Zero, Rest, Vector3.Zero);
                a.Node.GetChild(0).Object.SetActive(false);
                var c = root.Add(new WaveT { powerX = 1, powerY = 2, powerZ = 3, scale = Scale, skiper = 1 });
                w.Step(Dt);
                return new(w, (x, y) => (c.xOffset, c.yOffset) = (x, y), c.MakeNoise, () => a.Node.LocalPosition, false);
            }
            case "WaveTTX":
            {
                var (w, root, a, _) = Chain(Vector3.Zero, Rest, Vector3.Zero);
                a.Node.GetChild(0).Object.SetActive(false);
                // WaveTTX works on objects that carry a drawer. The root has none, which makes a
                // the first entry in its list.
                a.Add(new MeshDrawer());
                var c = root.Add(new WaveTTX { powerX = 1, powerY = 2, powerZ = 3, scale = Scale });
                w.Step(Dt);
                return new(w, (x, y) => (c.xOffset, c.yOffset) = (x, y), c.MakeNoise, () => a.Node.LocalPosition, false);
            }
            default:
                // An unknown name fails here instead of silently testing some other deformer.
                throw new ArgumentException(member);
        }
    }

    private static float Coordinate(char axis) => axis switch { 'x' => Rest.X, 'y' => Rest.Y, _ => Rest.Z };

    /// <summary>
    /// Each row holds the coordinate pairs for x, y and z in turn; the first letter goes with
    /// xOffset and the second with yOffset. Only the last pair differs between the two groups, and
    /// since the noise isn't symmetric in its arguments, yx and xy give different heights.
    /// </summary>
    public static TheoryData<string, string> SampleOrders => new()
    {
        { "WaveTest", "yz xz yx" },
        { "StepNoise", "yz xz yx" },
        { "CubeWave", "yz xz yx" },
        { "WaveT", "yz xz xy" },
        { "WaveTTX", "yz xz xy" },
    };

    [Theory]
    [MemberData(nameof(SampleOrders))]
    public void Each_axis_moves_by_the_noise_of_its_own_ordered_pair_of_rest_coordinates(string member, string order)
    {
        var rig = Build(member);
        // Set after Build's own step, so whatever scroll that step added is overwritten.
        rig.SetOffsets(XO, YO);
        rig.MakeNoise();

        var moved = rig.Moved() - Rest;
        var pairs = order.Split(' ');
        var expected = new float[3];
        for (int axis = 0; axis < 3; axis++)
        {
            // For WaveTest's z axis the pair is yx: 3 * Sample(0.61 * 2.9 + 0.3, 0.61 * 1.3 + 0.7)
            // = 3 * Sample(2.069, 1.493).
            float a = Coordinate(pairs[axis][0]), b = Coordinate(pairs[axis][1]);
            expected[axis] = (axis + 1) * (rig.Multiplies
                ? PerlinNoise.Sample(Scale * a * XO, Scale * b * YO)
                : PerlinNoise.Sample(Scale * a + XO, Scale * b + YO));
        }
        Assert.Equal(expected[0], moved.X, 4);
        Assert.Equal(expected[1], moved.Y, 4);
        Assert.Equal(expected[2], moved.Z, 4);
    }

    /// <summary>
    /// The list runs root, a, b, and the skip drops entries from its front: 1 leaves a and b, 2
    /// leaves b. A skip of 9 runs past the end and must move nothing without failing. CubeWave is
    /// given no skip, so its 0 is not used.
    /// </summary>
    public static TheoryData<string, int, string> Skips => new()
    {
        { "CubeWave", 0, "a b" },
        { "WaveT", 0, "root a b" },
        { "WaveT", 1, "a b" },
        { "WaveT", 2, "b" },
        { "WaveT", 9, "" },
        { "WaveTTX", 0, "root b" },
        { "WaveTTX", 1, "b" },
        { "WaveTTX", 2, "" },
    };

    [Theory]
    [MemberData(nameof(Skips))]
    public void The_skip_decides_which_entries_of_the_descendant_list_move(string member, int skip, string expectedMoved)
    {
        var (w, root, a, b) = Chain(new Vector3(0.3f, 0.1f, 0.2f), new Vector3(1.1f, 0.4f, 2.2f), new Vector3(2.6f, 1.9f, 0.7f));
        switch (member)
        {
            case "CubeWave": root.Add(new CubeWave { power = 1, scale = Scale }); break;
            case "WaveT": root.Add(new WaveT { powerX = 1, powerY = 1, powerZ = 1, scale = Scale, skiper = skip }); break;
            default:
                // Drawers on root and b only: the skip counts drawers, so a is never in the list.
                root.Add(new MeshDrawer());
                b.Add(new MeshDrawer());
                root.Add(new WaveTTX { powerX = 1, powerY = 1, powerZ = 1, scale = Scale, skiper = skip });
                break;
        }
        // Taken before the step and keyed by name, which works because the three names differ.
        var rests = new[] { root, a, b }.ToDictionary(o => o.Name, o => o.Node.LocalPosition);

        w.Step(Dt);

        // Local positions are compared because a moved parent carries its children along in world
        // space; only a node that was itself written to changes locally.
        var moved = new[] { root, a, b }.Where(o => o.Node.LocalPosition != rests[o.Name]).Select(o => o.Name);
        Assert.Equal(expectedMoved, string.Join(' ', moved));
    }

    /// <summary>
    /// True marks the deformers that scroll before they deform, so their frame already shows its
    /// own scroll.
    /// </summary>
    public static TheoryData<string, bool> ScrollSides => new()
    {
        { "WaveTest", false },
        { "CubeWave", false },
        { "WaveT", false },
        { "WaveTTX", false },
        { "SphWave", true },
        { "CilinderWave", true },
        { "CilBoneWave", true },
    };

    [Theory]
    [MemberData(nameof(ScrollSides))]
    public void A_frame_deforms_with_the_offsets_from_before_or_after_its_own_scroll(string member, bool scrollsFirst)
    {
        const float timeScale = 3f;
        var (w, root, a, _) = Chain(Vector3.Zero, Rest, Vector3.Zero);
        a.Node.GetChild(0).Object.SetActive(false);
        Func<float, float, Vector3> expectedAt;
        switch (member)
        {
            case "WaveTest":
            {
                // WaveTest moves mesh vertices rather than nodes, so it gets a world of its own
                // and finishes here. After two frames it must show one frame of scroll, 3 / 60 =
                // 0.05.
                var (mw, obj, drawer) = MeshObject(PointMesh(Rest));
                var c = obj.Add(new WaveTest { powerX = 1, powerY = 1, powerZ = 1, scale = Scale, timeScale = timeScale });
                mw.Step(Dt);
                mw.Step(Dt);
                float o = Dt * timeScale;
                var h = new Vector3(H(Rest.Y, Rest.Z, o), H(Rest.X, Rest.Z, o), H(Rest.Y, Rest.X, o));
                Assert.Equal(Rest + h, drawer.Mesh!.Vertices[0]);
                return;
            }
            case "CubeWave":
                root.Add(new CubeWave { power = 1, scale = Scale, timeScale = timeScale });
                expectedAt = (o, _) => Rest + new Vector3(H(Rest.Y, Rest.Z, o), H(Rest.X, Rest.Z, o), H(Rest.Y, Rest.X, o));
                break;
            case "WaveT":
                root.Add(new WaveT { powerX = 1, powerY = 1, powerZ = 1, scale = Scale, timeScale = timeScale, skiper = 1 });
                expectedAt = (o, _) => Rest + new Vector3(H(Rest.Y, Rest.Z, o), H(Rest.X, Rest.Z, o), H(Rest.X, Rest.Y, o));
                break;
            case "WaveTTX":
                a.Add(new MeshDrawer());
                root.Add(new WaveTTX { powerX = 1, powerY = 1, powerZ = 1, scale = Scale, timeScale = timeScale });
                expectedAt = (o, _) => Rest + new Vector3(H(Rest.Y, Rest.Z, o), H(Rest.X, Rest.Z, o), H(Rest.X, Rest.Y, o));
                break;
            default:
            {
                // Centre at the parent's origin: every kind of ray then points from the origin region to the segment.
                var centre = w.Create("centre", root.Node);
                centre.SetActive(false);
                Component c = member switch
                {
                    "SphWave" => new SphWave { center = centre.Node, go = 1, min = 2, scale = Scale, timeScale = timeScale, skip = 1 },
                    "CilinderWave" => new CilinderWave { center = centre.Node, go = 1, min = 2, scale = Scale, timeScale = timeScale, skip = 1 },
                    _ => new CilBoneWave { center = centre.Node, go = 1, min = 2, scale = Scale, timeScale = timeScale, skip = 1 },
                };
                root.Add(c);
                // The sphere's ray leaves the centre towards the segment. The cylinder's ray
                // leaves the axis at the segment's height and so has no y part: (1.3, 0, 4.7)
                // normalized is about (0.267, 0, 0.964).
                var dir = member == "SphWave" ? Vector3.Normalize(Rest) : Vector3.Normalize(new Vector3(Rest.X, 0, Rest.Z));
                var origin = member == "SphWave" ? Vector3.Zero : new Vector3(0, Rest.Y, 0);
                // The distance along the ray is min = 2 plus the noise times go = 1, sampled at
                // the segment's resting x and y.
                expectedAt = (o, _) => origin + dir * (2 + H(Rest.X, Rest.Y, o));
                break;
            }
        }

        // After two frames the offset is 0.05 for a deformer that scrolls last and 0.1 for one
        // that scrolls first, so the two orders give different positions.
        w.Step(Dt);
        w.Step(Dt);

        // Two frames in: an after-step scroller shows one frame of scroll, a before-step one shows two.
        float offset = (scrollsFirst ? 2 : 1) * Dt * timeScale;
        var expected = expectedAt(offset, 0);
        var actual = a.Node.LocalPosition;
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }

    /// <summary>
    /// Uses one offset for both arguments, because scrolling advances xOffset and yOffset by the
    /// same amount. No power factor is needed, as the callers use 1.
    /// </summary>
    private static float H(float a, float b, float offset) => PerlinNoise.Sample(Scale * a + offset, Scale * b + offset);

    [Fact]
    public void An_amplitude_of_zero_or_a_still_field_keeps_the_shape_fixed()
    {
        // The mirrored second point brings negative coordinates into the check.
        var (w, obj, drawer) = MeshObject(PointMesh(Rest, -Rest));
        var c = obj.Add(new WaveTest { powerX = 0, powerY = 0, powerZ = 0, scale = Scale, timeScale = 2 });
        w.Step(Dt);
        Assert.Equal(new[] { Rest, -Rest }, drawer.Mesh!.Vertices);

        (c.powerX, c.powerY, c.powerZ, c.timeScale) = (1, 1, 1, 0);
        // Scrolling has stopped, but the offset reached earlier remains, so this frame and the
        // next must sample the same place.
        w.Step(Dt);
        // Cloned so that the next step cannot overwrite the frame being compared.
        var first = (Vector3[])drawer.Mesh.Vertices.Clone();
        w.Step(Dt);
        Assert.Equal(first, drawer.Mesh.Vertices);
        // Shows that the field does displace the point, so the equality above is not just a mesh
        // that never moved.
        Assert.NotEqual(Rest, first[0]);
    }

    [Fact]
    public void The_working_mesh_changes_and_the_shared_asset_stays_at_rest()
    {
        // The asset is kept in a variable of its own because the drawer shows a separate working
        // mesh once the deformer has run.
        var mesh = PointMesh(Rest);
        var (w, obj, drawer) = MeshObject(mesh);
        obj.Add(new WaveTest { powerX = 1, powerY = 1, powerZ = 1, scale = Scale, timeScale = 1 });
        w.Step(Dt);
        Assert.Equal(Rest, mesh.Vertices[0]);
        Assert.NotEqual(Rest, drawer.Mesh!.Vertices[0]);
    }
}
