using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Driftwall;
using Driftwall.Engine;

namespace Driftwall.Bench;

/// <summary>
/// Procedural geometry: <c>WaveTest</c>'s frame on 10,000 and 40,000 vertices against a bare loop doing the
/// same noise samples and one array copy; the batch noise sampler against a textbook scalar one; and the
/// bytes every deformer allocates per frame once warm (must be 0).
/// </summary>
internal static class GeometryBench
{
    private const float Dt = 1f / 60f;

    public static int Run(IReadOnlyList<string> args)
    {
        int frames = args.Count > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
        int failures = 0;
        Console.WriteLine($"noise batch path: {(PerlinNoise.IsBatchAccelerated ? "AVX2, eight lanes" : "scalar")}");
        foreach (int side in (int[])[100, 200])
        {
            failures += WaveTestFrame(side, frames);
        }
        failures += NoiseThroughput();
        failures += Allocations(frames);
        return failures == 0 ? 0 : 1;
    }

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
        double deformer = Time(frames, () => world.Step(Dt));

        // The same arithmetic without the component: coordinates, one batch of 3n samples, one copy out.
        var rest = (Vector3[])mesh.Vertices.Clone();
        var output = new Vector3[n];
        var staging = new Vector3[n];
        var u = new float[3 * n];
        var v = new float[3 * n];
        var h = new float[3 * n];
        float xo = 0f, yo = 0f;
        double bare = Time(frames, () =>
        {
            for (int i = 0; i < n; i++)
            {
                var s = rest[i];
                u[i] = 0.3f * s.Y + xo; v[i] = 0.3f * s.Z + yo;
                u[n + i] = 0.3f * s.X + xo; v[n + i] = 0.3f * s.Z + yo;
                u[2 * n + i] = 0.3f * s.Y + xo; v[2 * n + i] = 0.3f * s.X + yo;
            }
            PerlinNoise.SampleMany(u, v, h);
            for (int i = 0; i < n; i++)
            {
                var s = rest[i];
                staging[i] = new Vector3(s.X + h[i] * 0.2f, s.Y + h[n + i], s.Z + h[2 * n + i] * 0.2f);
            }
            Array.Copy(staging, output, n);
            xo = PerlinNoise.Wrap(xo + Dt * 0.25f);
            yo = PerlinNoise.Wrap(yo + Dt * 0.25f);
        });
        // The same loop reading its points straight from coordinate columns, as the deformer does.
        var rx = new float[n];
        var ry = new float[n];
        var rz = new float[n];
        for (int i = 0; i < n; i++)
        {
            (rx[i], ry[i], rz[i]) = (rest[i].X, rest[i].Y, rest[i].Z);
        }
        var hx = h.AsSpan(0, n).ToArray();
        var hy = h.AsSpan(n, n).ToArray();
        var hz = h.AsSpan(2 * n, n).ToArray();
        double columns = Time(frames, () =>
        {
            PerlinNoise.SampleMany(ry, rz, 0.3f, xo, yo, hx);
            PerlinNoise.SampleMany(rx, rz, 0.3f, xo, yo, hy);
            PerlinNoise.SampleMany(ry, rx, 0.3f, xo, yo, hz);
            for (int i = 0; i < n; i++)
            {
                staging[i] = new Vector3(rx[i] + hx[i] * 0.2f, ry[i] + hy[i], rz[i] + hz[i] * 0.2f);
            }
            Array.Copy(staging, output, n);
            xo = PerlinNoise.Wrap(xo + Dt * 0.25f);
            yo = PerlinNoise.Wrap(yo + Dt * 0.25f);
        });
        var working = drawer.Mesh!;
        double normals = Time(frames, working.RecalculateNormals);

        double ratio = deformer / bare;
        double ratioWithoutNormals = (deformer - normals) / bare;
        Console.WriteLine($"WaveTest, {n} vertices ({working.Triangles.Length / 3} triangles), {frames} frames");
        Console.WriteLine($"  frame                   : {deformer * 1e3:0.000} ms");
        Console.WriteLine($"  bare loop               : {bare * 1e3:0.000} ms ({3 * n} samples + one copy)");
        Console.WriteLine($"  normal recomputation    : {normals * 1e3:0.000} ms (part of the frame)");
        Console.WriteLine($"  ratio frame / bare      : {ratio:0.00} (target <= 1.3)");
        Console.WriteLine($"  ratio without normals   : {ratioWithoutNormals:0.00}");
        Console.WriteLine($"  bare loop on columns    : {columns * 1e3:0.000} ms (points read from coordinate columns; frame / this {deformer / columns:0.00})");
        return ratio <= 1.3 ? 0 : 1;
    }

    private static int NoiseThroughput()
    {
        const int count = 1 << 20;
        var xs = new float[count];
        var ys = new float[count];
        var results = new float[count];
        var rng = new RandomSource(11);
        for (int i = 0; i < count; i++)
        {
            xs[i] = rng.Range(0f, 256f);
            ys[i] = rng.Range(0f, 256f);
        }
        float sink = 0f;
        double batch = Time(20, () => PerlinNoise.SampleMany(xs, ys, results));
        double textbook = Time(20, () =>
        {
            for (int i = 0; i < count; i++)
            {
                results[i] = Textbook(xs[i], ys[i]);
            }
        });
        PerlinNoise.SampleMany(xs, ys, results);
        float worst = 0f;
        for (int i = 0; i < count; i++)
        {
            worst = float.Max(worst, float.Abs(results[i] - Textbook(xs[i], ys[i])));
            sink += results[i];
        }
        double speedUp = textbook / batch;
        Console.WriteLine($"noise sampler, {count} points");
        Console.WriteLine($"  batch                   : {count / batch / 1e6:0.0} M samples/s");
        Console.WriteLine($"  textbook scalar         : {count / textbook / 1e6:0.0} M samples/s");
        Console.WriteLine($"  speed-up                : {speedUp:0.00}x (target >= 2)");
        Console.WriteLine($"  largest difference      : {worst:E2} (checksum {sink:0.0})");
        return speedUp >= 2.0 ? 0 : 1;
    }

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
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                world.Step(Dt);
            }
            double perFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
            Console.WriteLine($"  {name,-18}: {perFrame:0.##}{(world.ErrorCount > 0 ? $" ({world.ErrorCount} errors)" : "")}");
            if (perFrame != 0 || world.ErrorCount > 0)
            {
                failures++;
            }
        }
        return failures;
    }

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

    private static double Time(int runs, Action action)
    {
        // Long enough for the runtime to have swapped in its optimised code for everything the frame calls.
        var warm = Stopwatch.StartNew();
        do
        {
            action();
        }
        while (warm.ElapsedMilliseconds < 500);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < runs; i++)
        {
            action();
        }
        return watch.Elapsed.TotalSeconds / runs;
    }

    // Scalar 2D improved noise as usually taught, over the same permutation, for comparison.

    private static float Textbook(float x, float y) => TextbookPerlin.TextbookReference(x, y);
}
