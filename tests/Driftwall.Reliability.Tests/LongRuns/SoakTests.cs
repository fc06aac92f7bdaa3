/*
 * Steps headless worlds through long stretches of simulated time or many repeated actions, and
 * checks that nothing accumulates. The soak and preview tests warm a world up, take a Snapshot
 * with Measure, do the work and compare it with a second Snapshot; the render target test follows
 * each replaced target through weak references instead. Warm-up must come before the first
 * measurement, or first-use allocations would count as growth. AssertFinite walks the node trees
 * for broken poses, and ForceNoiseOffsets puts scroll positions where days of running would.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Reliability.Tests.LongRuns;

/// <summary>
/// Days of running in minutes: every wallpaper stepped in large fixed frames, with its noise
/// offsets forced to where a week would take them, keeps the same objects, meshes and render
/// targets, a flat managed heap and a finite pose on every node.
/// </summary>
public sealed class SoakTests
{
    /// <summary>
    /// In seconds, 604,800. It serves both as the simulated length of the long run and as the
    /// forced noise offset.
    /// </summary>
    private const float Week = 7 * 24 * 3600f;

    public static TheoryData<string> Wallpapers
    {
        // Builds a world only to read its template names, and yields one case for each. Sorting
        // keeps the order of the cases stable.
        get
        {
            var data = new TheoryData<string>();
            foreach (var name in HeadlessRun.Build(new MemoryPreferenceStore()).Templates.Keys.Order(StringComparer.Ordinal))
            {
                data.Add(name);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Wallpapers))]
    public void A_week_of_a_wallpaper_grows_nothing_and_stays_finite(string wallpaper)
    {
        // A week at one frame a second is 604,800 frames; the long run takes 10,080 frames of a minute
        // each (which also stresses every smoothing step), the quick one 600 of a second.
        var (frames, dt) = Scale.Long ? (10_080, Week / 10_080) : (600, 1f);
        var store = new MemoryPreferenceStore();
        // The selection goes in through the store, so the wallpaper is loaded by the normal
        // start-up path.
        store.SetText(LoadPapers.ConfigKey, RecordText.Write(new Config { sPap = wallpaper }));
        store.Save();
        var world = HeadlessRun.Build(store);
        var lp = HeadlessRun.Manager(world);
        // Guards the rest of the test: if the selection were not honoured, another wallpaper would
        // be soaked under this name.
        Assert.Equal(wallpaper, lp.activePap?.Name);
        // About 300 ordinary frames let the wallpaper settle before its offsets are moved.
        HeadlessRun.Run(world, 10f, 1f / 30f);
        ForceNoiseOffsets(world, Week);
        // These frames use the same step as the soak, so whatever the forced offsets and large
        // steps cause once happens before the baseline is taken.
        for (var i = 0; i < 60; i++)
        {
            world.Step(dt);
        }
        var start = Measure(world);

        for (var i = 0; i < frames; i++)
        {
            world.Step(dt);
            // The tree walk is spaced out to keep the run short: the quick run checks frames 0 and
            // 500, the long one 21 frames up to 10,000. The check after the loop covers the last
            // frame.
            if (i % 500 == 0)
            {
                AssertFinite(world, $"{wallpaper}, frame {i}");
            }
        }
        var end = Measure(world);

        AssertFinite(world, wallpaper);
        Assert.True(world.ErrorCount == 0, HeadlessRun.Errors(world));
        Assert.Equal(wallpaper, lp.activePap?.Name);
        Assert.Equal(start.Objects, end.Objects);
        Assert.Equal(start.Meshes, end.Meshes);
        Assert.Equal(start.Target, end.Target);
        // CreatedCount only matters as a difference here: a target created after warm-up means one
        // is not being reused.
        Assert.True(end.TemporariesCreated - start.TemporariesCreated <= 0, $"{end.TemporariesCreated - start.TemporariesCreated} temporary targets made after warm-up");
        Assert.True(end.Memory - start.Memory < 2_000_000, $"managed memory grew from {start.Memory} to {end.Memory} bytes");
        // The quick run reports 600 × 1 / 3600, shown as 0.2 h, and the long one 10,080 × 60 /
        // 3600 = 168.0 h.
        Figures.Add($"soak {wallpaper}", string.Create(CultureInfo.InvariantCulture,
            $"{frames} frames, {frames * dt / 3600:F1} h simulated, {start.Objects} objects, memory {start.Memory / 1024} KiB → {end.Memory / 1024} KiB"));
    }

    [Fact]
    public void Ten_thousand_previews_in_a_row_leave_one_wallpaper_and_a_flat_heap()
    {
        var calls = Scale.Pick(1000, 10_000);
        var world = HeadlessRun.Build(new MemoryPreferenceStore(), act: true);
        var lp = HeadlessRun.Manager(world);
        HeadlessRun.Run(world, 1f);
        var templates = world.Templates.Values.ToArray();
        var names = world.Templates.Keys.ToHashSet();
        // Two passes load each template twice before the baseline, so the cost of a first load is
        // not taken for growth.
        for (var i = 0; i < 2 * templates.Length; i++)
        {
            lp.PLoad(templates[i % templates.Length]);
            world.Step(HeadlessRun.Dt);
        }
        var start = Measure(world);
        // Wallpapers differ in size, so the total depends on which one is active. Taking out the
        // live instances leaves the fixed part of the scene, to which the last wallpaper's own
        // count is added at the end.
        var baseObjects = start.Objects - Instances(world, names).Sum(o => Count(o.Node));
        var curve = new List<long>();
        for (var i = 0; i < calls; i++)
        {
            lp.PLoad(templates[i % templates.Length]);
            // Now and then two in one frame: the first copy goes at the end of the frame.
            if (i % 97 == 0)
            {
                lp.PLoad(templates[(i + 1) % templates.Length]);
                // The second call counts towards the total, so the index moves on with it.
                i++;
            }
            world.Step(HeadlessRun.Dt);
            // Looked up after the step, when the replaced copies must be gone, even in a frame
            // that loaded two.
            var live = Instances(world, names);
            Assert.True(live.Count == 1, $"after call {i}: {live.Count} wallpaper instances");
            Assert.Same(lp.activePap, live[0]);
            // With 1000 calls this samples at 100, 200 and so on up to 900. Index 0 is missed
            // because the double load in the first round has already moved i to 1.
            if (i % (calls / 10) == 0)
            {
                curve.Add(GC.GetTotalMemory(true));
            }
        }
        var end = Measure(world);
        Assert.True(world.ErrorCount == 0, HeadlessRun.Errors(world));
        Assert.Equal(baseObjects + Count(lp.activePap!.Node), end.Objects);
        Assert.True(curve.Max() - curve.Min() < 4_000_000, "memory curve: " + string.Join(", ", curve));
        Figures.Add("PLoad calls in a row", $"{calls}, memory {curve[0] / 1024} KiB → {curve[^1] / 1024} KiB (max {curve.Max() / 1024} KiB)");
    }

    [Fact]
    public void Re_creating_the_render_target_a_thousand_times_releases_every_old_one()
    {
        var count = Scale.Pick(1000, 1000);
        var world = HeadlessRun.Build(new MemoryPreferenceStore());
        var lp = HeadlessRun.Manager(world);
        HeadlessRun.Run(world, 1f);
        // Weak references let the test ask later whether a replaced target is still reachable
        // without keeping it alive itself.
        var old = new List<WeakReference<RenderTarget>>();
        var memory = GC.GetTotalMemory(true);
        for (var i = 0; i < count; i++)
        {
            var before = lp.rtMain!;
            // Half and Full alternate, so each request asks for something other than the current
            // setting.
            world.Send("Root", "DynamicRes", i % 2 == 0 ? "Half" : "Full");
            world.Step(HeadlessRun.Dt);
            Assert.NotSame(before, lp.rtMain);
            Assert.True(before.IsReleased && before.NativeHandle is null, $"re-creation {i} left the old target alive");
            Assert.False(lp.rtMain!.IsReleased);
            Assert.Same(lp.rtMain, lp.cam!.Target);
            old.Add(new WeakReference<RenderTarget>(before));
        }
        // The first collection finds objects with finalizers, the wait lets those run, and the
        // second collection frees what they held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var held = old.Count(w => w.TryGetTarget(out _));
        // One is allowed because the local variable "before" can keep the last target reachable
        // until the method ends, notably in a debug build.
        Assert.True(held <= 1, $"{held} replaced render targets are still referenced");
        var after = GC.GetTotalMemory(true);
        Assert.True(after - memory < 1_000_000, $"memory {memory} → {after}");
        Assert.Equal(0, world.ErrorCount);
        Figures.Add("render target re-creations (headless)", $"{count}, replaced targets still referenced: {held}, memory {memory / 1024} KiB → {after / 1024} KiB");
    }

    /// <summary>
    /// Target is kept so that a replaced main render target shows up. Memory is read after a forced
    /// collection, so it reflects live objects rather than garbage.
    /// </summary>
    private readonly record struct Snapshot(int Objects, int Meshes, RenderTarget? Target, int TemporariesCreated, long Memory);

    /// <summary>
    /// Inactive drawers are included, so hiding an object does not look like a change. A mesh
    /// shared by several drawers counts once: three drawers on two meshes give 2.
    /// </summary>
    private static Snapshot Measure(World world)
    {
        var drawers = new List<MeshDrawer>();
        world.FindAll(drawers, includeInactive: true);
        var meshes = drawers.Select(d => d.SharedMesh).Where(m => m is not null).Distinct().Count();
        var temporaries = (world.Graphics as RenderBackendBase)?.Temporaries.CreatedCount ?? 0;
        return new Snapshot(world.ObjectCount(), meshes, HeadlessRun.Manager(world).rtMain, temporaries, GC.GetTotalMemory(true));
    }

    /// <summary>
    /// An instance is recognised by being a root that bears a template's name, so another root with
    /// such a name would be counted too.
    /// </summary>
    private static List<SceneObject> Instances(World world, HashSet<string> names) =>
        world.Roots.Where(r => names.Contains(r.Name) && !r.IsDestroyed).ToList();

    /// <summary>
    /// Counts the node itself and all its descendants: a node with two childless children gives 3.
    /// </summary>
    private static int Count(Node node)
    {
        var n = 1;
        for (var i = 0; i < node.ChildCount; i++)
        {
            n += Count(node.GetChild(i));
        }
        return n;
    }

    private static void AssertFinite(World world, string where)
    {
        foreach (var root in world.Roots)
        {
            AssertFinite(root.Node, where);
        }
    }

    /// <summary>
    /// Local values are checked rather than world ones, so the failure names the node where the bad
    /// number sits and not a child that inherits it.
    /// </summary>
    private static void AssertFinite(Node node, string where)
    {
        var p = node.LocalPosition;
        var q = node.LocalRotation;
        var s = node.LocalScale;
        Assert.True(Finite(p) && Finite(s) && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W),
            $"{where}: {node.Object.Path} has pose {p} {q} {s}");
        for (var i = 0; i < node.ChildCount; i++)
        {
            AssertFinite(node.GetChild(i), where);
        }
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Sets every component's noise offsets (fields xOffset and yOffset) to where <paramref name="seconds"/> of scrolling would take them unwrapped.</summary>
    private static void ForceNoiseOffsets(World world, float seconds)
    {
        var components = new List<Component>();
        world.FindAll(components, includeInactive: true);
        foreach (var c in components)
        {
            foreach (var name in new[] { "xOffset", "yOffset" })
            {
                // The fields are found by name through reflection, and components without a float
                // of that name are passed over. Renaming a field would therefore end the forcing
                // without any error.
                var field = c.GetType().GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
                if (field?.FieldType == typeof(float))
                {
                    // At 604,800 neighbouring floats are 0.0625 apart, so an offset that is not
                    // wrapped can move only in coarse steps.
                    field.SetValue(c, seconds);
                }
            }
        }
    }
}
