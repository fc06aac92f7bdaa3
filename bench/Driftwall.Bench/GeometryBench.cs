/*
 * Runs three kinds of check in turn and prints their figures: a deformer's frame against a
 * hand-written floor at three mesh sizes, the batch noise sampler against the scalar one, and the
 * allocations of each deformer scene. A failed check does not stop the later ones; failures are
 * summed and turned into the exit code at the end. The timing checks share Time, which returns
 * seconds per run, and judge the median of Rounds paired ratios. The allocation check takes its
 * scenes from Deformers and builds each in a world of its own.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Driftwall.Engine;
using Driftwall.Geometry;

namespace Driftwall.Bench;

/// <summary>
/// Procedural geometry: <c>WaveTest</c>'s frame on 10,000, 40,000 and 160,000 vertices against a floor
/// doing exactly its work; the batch noise sampler against the engine's own scalar one; and the bytes
/// every deformer allocates per frame once warm (must be 0).
/// </summary>
internal static class GeometryBench
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The optional argument is the number of frames. It sets the block length of the WaveTest
    /// rounds and the window of the allocation check, while the noise check uses fixed blocks of
    /// five runs.
    /// </summary>
    public static int Run(IReadOnlyList<string> args)
    {
        int frames = args.Count > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
        int failures = 0;
        Console.WriteLine($"noise batch path: {(PerlinNoise.IsBatchAccelerated ? "AVX2, eight lanes" : "scalar")}");
        // Vertices per edge, so the meshes have 100 × 100, 200 × 200 and 400 × 400 vertices; the
        // plane is therefore asked for side - 1 segments.
        foreach (int side in (int[])[100, 200, 400])
        {
            failures += WaveTestFrame(side, frames);
        }
        failures += NoiseThroughput();
        failures += Allocations(frames);
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Odd, so that after sorting, index Rounds / 2 = 3 has three ratios on either side and is the
    /// true median. An even count would pick the upper of the two middle values.
    /// </summary>
    private const int Rounds = 7;

    /// <summary>
    /// <c>WaveTest</c>'s whole frame (one <c>World.Step</c>) against its floor: the same work done
    /// by hand — the same three scaled, scrolled batch samplings from rest-coordinate columns, the
    /// same writes into a mesh's vertex array and the same normal recomputation — and nothing else.
    /// The two run in alternating blocks, so a busy moment of the machine falls on both; the ratio of
    /// each round is kept and the median and spread printed.
    /// </summary>
    private static int WaveTestFrame(int side, int frames)
    {
        var mesh = MeshGenerators.Plane(20f, 20f, side - 1, side - 1);
        int n = mesh.VertexCount;
        var world = new World();
        var obj = world.Create("field");
        var drawer = obj.Add(new MeshDrawer { SharedMesh = mesh });
        obj.Add(new WaveTest { powerX = 0.2f, powerY = 1f, powerZ = 0.2f, scale = 0.3f, timeScale = 0.25f });
        for (int i = 0; i < 30; i++)
        {
            world.Step(Dt);
        }

        var floorMesh = mesh.Clone();
        // The sampler takes each coordinate as its own array, so the rest positions are split into
        // columns once, outside the timed code.
        var rx = new float[n];
        var ry = new float[n];
        var rz = new float[n];
        var rest = mesh.Vertices;
        for (int i = 0; i < n; i++)
        {
            (rx[i], ry[i], rz[i]) = (rest[i].X, rest[i].Y, rest[i].Z);
        }
        var hx = new float[n];
        var hy = new float[n];
        var hz = new float[n];
        // Scroll offsets captured by Floor, which moves them on at the end of each call, so the
        // noise changes from frame to frame as it does for the deformer.
        float xo = 0f, yo = 0f;
        void Floor()
        {
            // Each axis is displaced by noise over the other two: X from (y, z), Y from (x, z), Z
            // from (y, x). The 0.3 and the 0.25 below repeat the scale and timeScale given to
            // WaveTest above and must change with them.
            PerlinNoise.SampleMany(ry, rz, 0.3f, xo, yo, hx);
            PerlinNoise.SampleMany(rx, rz, 0.3f, xo, yo, hy);
            PerlinNoise.SampleMany(ry, rx, 0.3f, xo, yo, hz);
            var output = floorMesh.Vertices;
            for (int i = 0; i < n; i++)
            {
                // The factors are WaveTest's powerX, powerY and powerZ; powerY is 1, so hy needs
                // no multiplication. A noise value of 0.5 in all three columns moves a vertex by
                // (0.1, 0.5, 0.1). Starting from the rest columns keeps displacements from adding
                // up over frames.
                output[i] = new Vector3(rx[i] + hx[i] * 0.2f, ry[i] + hy[i], rz[i] + hz[i] * 0.2f);
            }
            // The loop writes straight into the array, which the mesh cannot notice by itself, so
            // it has to be told.
            floorMesh.MarkVerticesChanged();
            floorMesh.RecalculateNormals();
            xo = PerlinNoise.Wrap(xo + Dt * 0.25f);
            yo = PerlinNoise.Wrap(yo + Dt * 0.25f);
        }

        // Shares the requested frames among the rounds, with at least 5 per block: 300 frames give
        // blocks of 42, and 20 frames give 5 instead of 2.
        var block = Math.Max(5, frames / Rounds);
        // These two calls are only for warming up and their results are dropped. They run for a
        // set time, so the two sides may reach different scroll offsets, which leaves the amount
        // of work per frame the same.
        Time(block, () => world.Step(Dt));
        Time(block, Floor);
        var ratios = new double[Rounds];
        double deformer = 0, floor = 0;
        for (int r = 0; r < Rounds; r++)
        {
            var d = Time(block, () => world.Step(Dt), warmUp: false);
            var f = Time(block, Floor, warmUp: false);
            ratios[r] = d / f;
            deformer += d / Rounds;
            floor += f / Rounds;
        }
        Array.Sort(ratios);
        // The verdict uses the median of the per-round ratios, while the two times printed below
        // are means over the rounds, so dividing them need not give exactly this figure.
        double ratio = ratios[Rounds / 2];
        var working = drawer.Mesh!;
        Console.WriteLine($"WaveTest, {n} vertices ({working.Triangles.Length / 3} triangles), {Rounds} alternating rounds of {block} frames");
        Console.WriteLine($"  frame                   : {deformer * 1e3:0.000} ms");
        Console.WriteLine($"  same-work floor         : {floor * 1e3:0.000} ms ({3 * n} samples from columns, {n} vertex writes, normals)");
        Console.WriteLine($"  ratio frame / floor     : {ratio:0.00} median ({ratios[0]:0.00}-{ratios[^1]:0.00}) (target <= 1.3)");
        return ratio <= 1.3 ? 0 : 1;
    }

    /// <summary>
    /// The batch sampler against the engine's own scalar sampler (<c>PerlinNoise.Sample</c>, one
    /// point at a time) on mesh-like points: a plane's coordinates scaled and scrolled as a deformer
    /// does, not random points, so neither side is flattered by branch misses or cache misses.
    /// </summary>
    private static int NoiseThroughput()
    {
        var mesh = MeshGenerators.Plane(20f, 20f, 399, 399);
        int count = mesh.VertexCount;
        var xs = new float[count];
        var ys = new float[count];
        var results = new float[count];
        var scalar = new float[count];
        for (int i = 0; i < count; i++)
        {
            xs[i] = mesh.Vertices[i].X;
            ys[i] = mesh.Vertices[i].Z;
        }
        // The scalar loop applies scale and offset itself, while the batch call receives them as
        // arguments; both must sample the same points or the difference printed below means
        // nothing. A coordinate of 2 becomes 2 * 0.3 + 17.25 = 17.85.
        const float Scale = 0.3f, XOffset = 17.25f, YOffset = 3.5f;
        void Scalar()
        {
            for (int i = 0; i < count; i++)
            {
                scalar[i] = PerlinNoise.Sample(xs[i] * Scale + XOffset, ys[i] * Scale + YOffset);
            }
        }
        void Batch() => PerlinNoise.SampleMany(xs, ys, Scale, XOffset, YOffset, results);
        Time(5, Batch);
        Time(5, Scalar);
        var ratios = new double[Rounds];
        double batch = 0, single = 0;
        for (int r = 0; r < Rounds; r++)
        {
            var b = Time(5, Batch, warmUp: false);
            var s = Time(5, Scalar, warmUp: false);
            // Scalar over batch, the other way round from WaveTestFrame, so higher is better: 10
            // ms against 4 ms is 2.5 times as fast.
            ratios[r] = s / b;
            batch += b / Rounds;
            single += s / Rounds;
        }
        Array.Sort(ratios);
        float worst = 0f, sink = 0f;
        for (int i = 0; i < count; i++)
        {
            // The largest gap between the samplers is printed for the reader and does not affect
            // the result; only the speed-up does.
            worst = float.Max(worst, float.Abs(results[i] - scalar[i]));
            sink += results[i];
        }
        double speedUp = ratios[Rounds / 2];
        Console.WriteLine($"noise sampler, {count} points of a plane, scaled and scrolled");
        // Points per second in millions: 160,000 points in 0.4 ms are 400 M samples/s.
        Console.WriteLine($"  batch                   : {count / batch / 1e6:0.0} M samples/s");
        Console.WriteLine($"  engine scalar sampler   : {count / single / 1e6:0.0} M samples/s");
        Console.WriteLine($"  speed-up                : {speedUp:0.00}x median ({ratios[0]:0.00}-{ratios[^1]:0.00}) (target >= 2)");
        Console.WriteLine($"  largest difference      : {worst:E2} (checksum {sink:0.0})");
        return speedUp >= 2.0 ? 0 : 1;
    }

    /// <summary>
    /// Returns how many deformers allocated or raised errors, so one bad deformer does not hide the
    /// next.
    /// </summary>
    private static int Allocations(int frames)
    {
        int failures = 0;
        Console.WriteLine($"bytes allocated per frame, warm, over {frames} frames");
        Console.WriteLine("  (StepNoise's only allocation is the log line it writes once per swing, at the minimum; the window avoids one)");
        foreach (var (name, build) in Deformers())
        {
            var world = new World();
            build(world);
            for (int i = 0; i < 30; i++)
            {
                world.Step(Dt);
            }
            // Counts the whole process and not just this thread, so allocations made by worker
            // threads during a step are included. The precise form is needed because an
            // approximate count could miss small amounts.
            long before = GC.GetTotalAllocatedBytes(precise: true);
            for (int i = 0; i < frames; i++)
            {
                world.Step(Dt);
            }
            double perFrame = (double)(GC.GetTotalAllocatedBytes(precise: true) - before) / frames;
            Console.WriteLine($"  {name,-18}: {perFrame:0.##}{(world.ErrorCount > 0 ? $" ({world.ErrorCount} errors)" : "")}");
            // A single allocation anywhere in the window makes the average non-zero and fails the
            // deformer. A window as long as one of StepNoise's swings would therefore fail on its
            // log line.
            if (perFrame != 0 || world.ErrorCount > 0)
            {
                failures++;
            }
        }
        return failures;
    }

    /// <summary>
    /// Yields names with builders, not worlds: nothing is created until Allocations calls the
    /// builder on a new world. The scenes and settings match those in DeformerAllocationBenchmarks,
    /// so change both together to keep their figures comparable.
    /// </summary>
    private static IEnumerable<(string, Action<World>)> Deformers()
    {
        SceneObject Grid(World w, int count)
        {
            var root = w.Create("grid");
            for (int i = 0; i < count; i++)
            {
                var c = w.Create("c", root.Node);
                c.Node.LocalPosition = new Vector3(i % 20 + 0.5f, 0.3f * (i % 7), i / 20 + 0.5f);
            }
            return root;
        }
        MeshDrawer Target(World w, Mesh m) => w.Create("target").Add(new MeshDrawer { SharedMesh = m });

        yield return ("WaveTest", w => w.Create("m").Add(new MeshDrawer { SharedMesh = MeshGenerators.Sphere() }).Object
            .Add(new WaveTest { powerX = 0.1f, powerY = 0.1f, powerZ = 0.1f, scale = 1, timeScale = 1 }));
        yield return ("StepNoise", w => w.Create("m").Add(new MeshDrawer { SharedMesh = MeshGenerators.Icosphere() }).Object
            .Add(new StepNoise { power = 1, powerX = 0.1f, powerY = 0.1f, powerZ = 0.1f, scale = 1, speed = 0.05f }));
        yield return ("CubeWave", w => Grid(w, 400).Add(new CubeWave { power = 1, scale = 0.2f, timeScale = 1 }));
        yield return ("WaveT + bake", w =>
        {
            var skin = MeshGenerators.SkinnedSheet().Build(w, "sheet");
            skin.Object.Add(new WaveT { powerY = 1, scale = 0.2f, timeScale = 1, skiper = 1, smr = skin, mf = Target(w, skin.SharedMesh!) });
        });
        yield return ("WaveTTX", w =>
        {
            var root = Grid(w, 200);
            // Each grid child gets its own cube drawer before WaveTTX is added to the root, so the
            // scene is complete when the deformer joins it.
            foreach (var c in root.Node.Children)
            {
                c.Object.Add(new MeshDrawer { SharedMesh = MeshGenerators.Cube() });
            }
            root.Add(new WaveTTX { powerY = 1, scale = 0.2f, timeScale = 1, skiper = 0 });
        });
        yield return ("SphWave + bake", w =>
        {
            var skin = MeshGenerators.SkinnedTube().Build(w, "tube");
            skin.Object.Add(new SphWave { center = skin.Node, go = 0.2f, min = 0.5f, scale = 1, timeScale = 1, skip = 1, smr = skin, mf = Target(w, skin.SharedMesh!) });
        });
        yield return ("CilinderWave + bake", w =>
        {
            var skin = MeshGenerators.SkinnedTube().Build(w, "tube");
            skin.Object.Add(new CilinderWave { center = skin.Node, go = 0.2f, min = 0.5f, scale = 1, timeScale = 1, skip = 1, smr = skin, mf = Target(w, skin.SharedMesh!) });
        });
        yield return ("CilBoneWave", w =>
        {
            var skin = MeshGenerators.SkinnedTube().Build(w, "tube");
            skin.Object.Add(new CilBoneWave { center = skin.Node, go = 0.2f, min = 0.5f, scale = 1, timeScale = 1, skip = 1, smr = skin, mf = Target(w, skin.SharedMesh!) });
        });
        yield return ("MechMirror1", w => Grid(w, 400).Add(new MechMirror1 { xA = 10, power = 30, scale = 0.2f, timeScale = 0.1f }));
        yield return ("RandomTest", w => Grid(w, 400).Add(new RandomTest { shuf = true, cop = true, noise = true, power = 1, scale = 0.2f, timeScale = 1 }));
        yield return ("RandomWave + bake", w =>
        {
            var skin = MeshGenerators.SkinnedSheet().Build(w, "sheet");
            skin.Object.Add(new RandomWave
            {
                shuf = true, cop = true, noise = true, power = 1, ggl1 = 5, ggl2 = 5, ggl3 = 5, ggl4 = 10, maxT = 0.4f,
                scale = 0.2f, timeScale = 1, skiper = 1, smr = skin, mf = Target(w, skin.SharedMesh!),
            });
        });
    }

    private static double Time(int runs, Action action, bool warmUp = true)
    {
        // Long enough for the runtime to have swapped in its optimised code for everything the frame calls.
        var warm = Stopwatch.StartNew();
        // With warmUp false the loop is skipped at once. The clock is read only between calls, so
        // a slow action can run past the 500 ms.
        while (warmUp && warm.ElapsedMilliseconds < 500)
        {
            action();
        }
        // A second stopwatch, so the warm-up is not part of the average.
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < runs; i++)
        {
            action();
        }
        return watch.Elapsed.TotalSeconds / runs;
    }

}
