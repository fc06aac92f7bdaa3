/*
 * Fills a world with moving components, warms it up, then steps it in a tight loop while reading
 * the thread's allocation counter, the gen-0 collection count and a stopwatch. Only the allocation
 * total decides the exit code; the times are printed for information.
 */
using System.Diagnostics;
using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Bench;

/// <summary>
/// The engine's frame loop with many enabled components: bytes allocated per frame once warm
/// (must be 0) and the cost per component per frame.
/// </summary>
internal static class FrameLoopBench
{
    private sealed class Spinner : Component
    {
        public float Speed = 10f;

        protected internal override void OnFrame() =>
            Node.LocalPosition += new Vector3(0, Speed * World.Clock.FrameTime, 0);
    }

    /// <summary>
    /// Overrides nothing, so it has no per-frame work and serves to show that such components cost
    /// no visit.
    /// </summary>
    private sealed class Idle : Component
    {
    }

    /// <summary>
    /// The optional arguments are the component count and then the frame count, both parsed
    /// independently of the machine's culture.
    /// </summary>
    public static int Run(IReadOnlyList<string> args)
    {
        var components = args.Count > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10_000;
        var frames = args.Count > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2_000;
        var world = new World(1080, 2400);
        var root = world.Create("Root");
        for (var i = 0; i < components; i++)
        {
            var obj = world.Create($"o{i}", root.Node);
            obj.Add(new Spinner { Speed = i % 7 });
            // Objects 0, 10, 20 and so on get an Idle too: 1,000 of them for the default 10,000,
            // on top of one Spinner per object.
            if (i % 10 == 0)
            {
                obj.Add(new Idle());
            }
        }
        for (var i = 0; i < 200; i++)
        {
            world.Step(1f / 60f);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            world.Step(1f / 60f);
        }
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var perFrame = (double)allocated / frames;
        // Milliseconds times 1e6 gives nanoseconds: 200 ms over 2,000 frames of 10,000 components
        // is 10 ns each. Idle components are left out of the divisor.
        var nsPerComponent = watch.Elapsed.TotalMilliseconds * 1e6 / frames / components;
        Console.WriteLine($"frame loop: {components} enabled per-frame components, {frames} frames");
        Console.WriteLine($"  allocated per frame : {perFrame:0.##} bytes (gen-0 collections: {GC.CollectionCount(0) - gcBefore})");
        Console.WriteLine($"  time per frame      : {watch.Elapsed.TotalMilliseconds / frames:0.000} ms");
        Console.WriteLine($"  per component/frame : {nsPerComponent:0.0} ns");
        Console.WriteLine($"  visited per frame   : {world.FrameComponentCount} (idle components are not visited)");
        // Tests the raw total and not the rounded average, since 8 bytes over 2,000 frames would
        // print as 0.
        if (allocated != 0)
        {
            Console.WriteLine("  FAIL: the steady-state frame allocates");
            return 1;
        }
        Console.WriteLine("  OK: 0 bytes per frame");
        return 0;
    }
}
