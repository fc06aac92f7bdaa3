/*
 * Tests the behaviours that move, turn, spawn or inspect objects. Each test attaches a component
 * to a fresh world, sets its public fields, steps the world and reads the result from the
 * component, its node or the log. Several behaviours are triggered by a bool field that the test
 * raises before a step and expects to be lowered afterwards. The worlds come from
 * BehaviourWorld.New with a fixed random seed, so the spawning and scattering tests repeat
 * exactly. Tour, NextTarget and Spawner hold the set-up and stepping shared by the Move and
 * OrbitalSpawn tests.
 */
using System.Numerics;
using Driftwall.Behaviours;
using Driftwall.Engine;

namespace Driftwall.Tests.Behaviours;

public class ObjectMotionTests
{
    // ------------------------------------------------------------------ Move

    private static Move Tour(World world, Vector3 start, float accuracy, params Vector3[] points)
    {
        // One orientation per point: a Move with fewer orientations than points does not travel at
        // all, as ObjectMotionFaultTests checks.
        var move = new Move { points = points, orients = new Vector3[points.Length], accuracy = accuracy };
        world.With(move).Node.Position = start;
        return move;
    }

    /// <summary>Steps until the target changes (or the frame budget runs out) and returns the new target.</summary>
    private static Vector3 NextTarget(World world, Move move, int budget = 5000)
    {
        // The change is detected by value, so neighbouring points of a tour must differ. When the
        // budget of 5000 steps runs out the old target is returned, and the caller's assertion
        // fails instead of the test hanging.
        var before = move.targetPos;
        for (var i = 0; i < budget && move.targetPos == before; i++)
        {
            world.Step(1f / 60f);
        }
        return move.targetPos;
    }

    [Fact]
    public void Move_visits_every_point_once_then_stays_at_point_0()
    {
        var world = BehaviourWorld.New();
        Vector3 p0 = new(0, 0, 0), p1 = new(10, 0, 0), p2 = new(10, 10, 0);
        // Starts five units away from point 0, so the first target is point 0 itself and it counts
        // as a stop to be reached.
        var move = Tour(world, new Vector3(-5, 0, 0), 0.01f, p0, p1, p2);
        world.Step(1f / 60f);
        Assert.Equal(p0, move.targetPos);

        Assert.Equal(p1, NextTarget(world, move));
        Assert.Equal(p2, NextTarget(world, move));
        Assert.Equal(p0, NextTarget(world, move));

        // Every later arrival picks point 0 again: the object settles there instead of touring on.
        world.Frames(3000);
        Assert.Equal(p0, move.targetPos);
        Assert.True(Vector3.Distance(p0, move.Node.Position) < 0.1f);
    }

    [Theory]
    [InlineData(1, 0)]   // a single point: point 0 again, and the object stays
    [InlineData(3, 1)]
    public void Move_starting_on_point_0_selects_the_next_target_on_its_first_frame(int pointCount, int expectedIndex)
    {
        var world = BehaviourWorld.New();
        var points = new Vector3[pointCount];
        for (var i = 0; i < pointCount; i++)
        {
            points[i] = new Vector3(i * 4, 0, 0);
        }
        // The object already stands on point 0, so arrival is noticed in the first step. With
        // three points the target becomes index 1, at (4, 0, 0); with one point there is only
        // index 0 to choose.
        var move = Tour(world, points[0], 0.01f, points);
        world.Step(1f / 60f);
        Assert.Equal(points[expectedIndex], move.targetPos);
    }

    [Fact]
    public void Move_with_zero_accuracy_never_arrives()
    {
        var world = BehaviourWorld.New();
        // Arrival needs a squared distance strictly below accuracy, and no square is below zero.
        // Even an object exactly on the point would not count, so the target and index stay at the
        // first point.
        var move = Tour(world, new Vector3(1, 0, 0), 0f, Vector3.Zero, new Vector3(5, 0, 0));
        world.Frames(4000);
        Assert.Equal(Vector3.Zero, move.targetPos);
        Assert.Equal(0, move.indexp);
    }

    /// <summary>
    /// The second row passes because 0.009 squared is 0.000081, below 0.0001. The last has a
    /// squared distance of 1 + 1 = 2, below 3, although the distance on each axis is 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.0001f, true)]
    [InlineData(0.009f, 0f, 0.0001f, true)]
    [InlineData(0.01f, 0f, 0.0001f, false)]   // squared distance equal to accuracy: not below it
    [InlineData(1f, 1f, 3f, true)]
    public void V3Equal_compares_the_squared_distance_with_accuracy_strictly(float x, float y, float accuracy, bool expected)
    {
        // No world is needed, since the comparison uses only its arguments and the accuracy field.
        var move = new Move { accuracy = accuracy };
        Assert.Equal(expected, move.V3Equal(new Vector3(x, y, 0), Vector3.Zero));
    }

    // ------------------------------------------------------------------ Rotate, OffSet, ComboMoveT

    [Theory]
    [InlineData(1f, 90f)]
    [InlineData(0f, 0f)]     // paused time does not turn
    public void Rotate_turns_by_the_vector_times_frame_time(float timeScale, float expectedDegrees)
    {
        var world = BehaviourWorld.New();
        world.Clock.TimeScale = timeScale;
        var rotate = world.With(new Rotate { RotationVector = new Vector3(0, 90, 0) });
        world.Step(1f);
        // The angle from the identity rotation is the whole turn made: 90 degrees per second × 1
        // second × the time scale.
        Assert.Equal(expectedDegrees, Rotations.Angle(Quaternion.Identity, rotate.Node.LocalRotation), 2);
    }

    [Theory]
    [InlineData(0.5f, -1f, 2f)]
    [InlineData(0f, 0f, 0f)]    // step 0 pins the object at local (0, 0, its z)
    public void OffSet_moves_against_the_main_camera(float step, float expectedX, float expectedY)
    {
        var world = BehaviourWorld.New();
        var camera = world.Create(MainCamera.ObjectName).Add(new Camera());
        camera.Node.LocalPosition = new Vector3(2, -4, 9);
        var offset = world.With(new OffSet { step = step });
        // The start of (7, 7) must vanish from the result: x and y are set to minus the camera's
        // position times step, here -2 × 0.5 = -1 and 4 × 0.5 = 2. Only z = 3 survives, and it is
        // the object's own, not the camera's 9.
        offset.Node.LocalPosition = new Vector3(7, 7, 3);
        world.Step(1f / 60f);
        Assert.Equal(new Vector3(expectedX, expectedY, 3), offset.Node.LocalPosition);
    }

    [Fact]
    public void ComboMoveT_places_the_object_logs_val1_with_the_sign_of_val2_once_and_interpolates()
    {
        var world = BehaviourWorld.New();
        var combo = world.With(new ComboMoveT
        {
            value = 2f, xA = 1f, yA = -3f, zA = 0.5f, calc = true, val1 = 4f, val2 = -0.25f,
            posX = 10f, defPos = 20f, speed = -0.25f,
        });
        // Two frames, so that a repeated log line or a value that builds up from frame to frame
        // would show.
        world.Frames(2);
        // The position is value times (xA, yA, zA): 2 × (1, -3, 0.5).
        Assert.Equal(new Vector3(2, -6, 1), combo.Node.Position);
        Assert.Equal(new[] { "-4" }, world.Log.Lines.Where(l => l == "-4").ToArray());
        Assert.False(combo.calc);
        // A quarter of the way from posX to defPos, 10 + 0.25 × 10. The negative speed gives the
        // same result as its magnitude.
        Assert.Equal(12.5f, combo.xAx);
    }

    // ------------------------------------------------------------------ OrbitalSpawn

    private static (World World, OrbitalSpawn Spawn) Spawner(Action<OrbitalSpawn> setUp)
    {
        var world = BehaviourWorld.New();
        var model = new SceneObject("rock");
        var spawn = new OrbitalSpawn { aster = model.Node, AstersCount = 50, distMin = 5f, distMax = 6f, yOffset = 1f, minSize = 0.5f, maxSize = 2f };
        // Runs before the component joins the world, so a test's own settings are in place from
        // the first frame.
        setUp(spawn);
        var centre = world.With(spawn, "belt");
        centre.Node.LocalPosition = new Vector3(3, 0, -2);
        // Raised only after the centre has been moved, so that the single step below spawns around
        // the final position.
        spawn.goRandom = true;
        world.Step(1f / 60f);
        return (world, spawn);
    }

    [Fact]
    public void OrbitalSpawn_places_every_copy_strictly_inside_the_shell_around_its_own_position()
    {
        var (_, spawn) = Spawner(_ => { });
        Assert.Equal(50, spawn.Node.ChildCount);
        Assert.False(spawn.goRandom);
        foreach (var child in spawn.Node.Children)
        {
            // Both are local positions, although the child's is relative to the spawner. The
            // copies are therefore offset by the spawner's own local position (3, 0, -2) within
            // its frame, and comparing world positions would give other distances.
            var d = Vector3.Distance(child.LocalPosition, spawn.Node.LocalPosition);
            Assert.InRange(d, 5f, 6f);
            // InRange accepts its end points, so the lower bound needs this extra check to be
            // strict.
            Assert.NotEqual(5f, d);
            Assert.InRange(child.LocalPosition.Y, -1f, 1f);
            var s = child.LocalScale;
            Assert.InRange(s.X, 0.5f, 2f);
            Assert.True(s.X == s.Y && s.Y == s.Z);
        }
    }

    [Theory]
    [InlineData(0, 1f, 2f, 0)]
    [InlineData(4, 1.5f, 1.5f, 4)]
    public void OrbitalSpawn_makes_the_asked_number_of_copies(int count, float minSize, float maxSize, int expected)
    {
        // Equal minimum and maximum sizes leave one possible scale, so 1.5 can be checked exactly.
        // With a count of zero there are no children and the loop below checks nothing.
        var (_, spawn) = Spawner(s => { s.AstersCount = count; s.minSize = minSize; s.maxSize = maxSize; });
        Assert.Equal(expected, spawn.Node.ChildCount);
        foreach (var child in spawn.Node.Children)
        {
            Assert.Equal(new Vector3(1.5f), child.LocalScale);
        }
    }

    [Fact]
    public void OrbitalSpawn_with_an_unreachable_shell_makes_no_copy_and_says_so_once()
    {
        // A minimum above the maximum leaves no distance that fits. Spawner has already triggered
        // one attempt; the second one below shows that the message is not logged again.
        var (world, spawn) = Spawner(s => { s.distMin = 6f; s.distMax = 5f; });
        Assert.Equal(0, spawn.Node.ChildCount);
        Assert.False(spawn.goRandom);
        spawn.goRandom = true;
        world.Step(1f / 60f);
        Assert.Single(world.Log.Lines, l => l.Contains("OrbitalSpawn", StringComparison.Ordinal));
    }

    [Fact]
    public void OrbitalSpawn_clear_removes_every_direct_child_at_once()
    {
        var (world, spawn) = Spawner(s => s.AstersCount = 3);
        // A child that the spawner did not make. It has to go as well, so clearing works on the
        // four direct children, not on a list of spawned copies.
        world.Create("other", spawn.Node);
        spawn.clear = true;
        world.Step(1f / 60f);
        Assert.Equal(0, spawn.Node.ChildCount);
        Assert.False(spawn.clear);
    }

    // ------------------------------------------------------------------ RandomXY, POS, ChildCoint

    [Fact]
    public void RandomXY_scatters_in_the_area_and_keeps_each_world_z()
    {
        var world = BehaviourWorld.New();
        var a = world.Create("a").Node;
        var b = world.Create("b").Node;
        // Both nodes start far outside the area, so ending within ±2 and ±3 of the origin proves
        // that they were moved.
        a.Position = new Vector3(100, 100, 4);
        b.Position = new Vector3(100, 100, -9);
        var scatter = world.With(new RandomXY { xOffset = 2f, yOffset = 3f, arTrs = [a, b], go = true });
        world.Step(1f / 60f);
        Assert.False(scatter.go);
        foreach (var (node, z) in new[] { (a, 4f), (b, -9f) })
        {
            Assert.InRange(node.Position.X, -2f, 2f);
            Assert.InRange(node.Position.Y, -3f, 3f);
            Assert.Equal(z, node.Position.Z);
        }
    }

    [Fact]
    public void POS_reads_out_world_and_local_position()
    {
        var world = BehaviourWorld.New();
        var parent = world.Create("p");
        parent.Node.Position = new Vector3(1, 2, 3);
        var pos = new POS();
        // The parent is only translated, so the world position is the plain sum (1, 2, 3) + (1, 1,
        // 1).
        world.Create("c", parent.Node).Add(pos).Node.LocalPosition = new Vector3(1, 1, 1);
        world.Step(1f / 60f);
        Assert.Equal(new Vector3(2, 3, 4), pos.WorldPos);
        Assert.Equal(new Vector3(1, 1, 1), pos.LocalPos);
    }

    [Fact]
    public void ChildCoint_counts_direct_children_only()
    {
        var world = BehaviourWorld.New();
        var counter = world.With(new ChildCoint { Calculate = true });
        var child = world.Create("a", counter.Node);
        world.Create("b", counter.Node);
        // One level deeper, so a recursive count would give 3 instead of 2.
        world.Create("grandchild", child.Node);
        world.Step(1f / 60f);
        Assert.Equal(2, counter.Count);
        Assert.False(counter.Calculate);
    }
}

public class ObjectMotionFaultTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 1)]
    public void Move_without_a_usable_tour_stays_put_without_errors(int pointCount, int orientCount)
    {
        var world = BehaviourWorld.New();
        // The points are all at the origin and the object starts three units away, a squared
        // distance of 9 against an accuracy of 1. A tour that ran would pull it off its place, so
        // standing still shows the behaviour did nothing.
        var move = world.With(new Move { points = new Vector3[pointCount], orients = new Vector3[orientCount], accuracy = 1f });
        move.Node.Position = new Vector3(3, 0, 0);
        world.Frames(5);
        Assert.Equal(new Vector3(3, 0, 0), move.Node.Position);
        // Checked as well as the position, because a component that failed would also leave the
        // object where it was.
        Assert.Equal(0, world.ErrorCount);
    }
}
