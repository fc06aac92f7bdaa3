/*
 * Builds one small scene per deformer and lets BenchmarkDotNet measure the memory a single
 * World.Step allocates in it. The keys of Builders feed the Deformer parameter, so each key
 * becomes a run of its own. For each run SetUp makes a new world, lets the chosen builder fill it
 * and steps it until warm; Step is then measured on that same world, and CheckErrors inspects it
 * at the end.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Driftwall.Engine;
using Driftwall.Geometry;

namespace Driftwall.Bench;

/// <summary>
/// One frame of a world holding one deformer of each kind, warm: the Allocated column must be
/// empty for every one. (StepNoise's only allocation is the log line it writes once a swing, at
/// the minimum: with this swing, one line every 2,400 frames, well under a byte a frame.)
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class DeformerAllocationBenchmarks
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The key is both the name shown in the results and the lookup in SetUp, so a new entry here
    /// is benchmarked without further wiring. Add returns the component, and .Object leads back to
    /// its owner, which puts drawer and deformer on the same object.
    /// </summary>
    private static readonly Dictionary<string, Action<World>> Builders = new()
    {
        ["WaveTest"] = w => w.Create("m").Add(new MeshDrawer { SharedMesh = MeshGenerators.Sphere() }).Object
            .Add(new WaveTest { powerX = 0.1f, powerY = 0.1f, powerZ = 0.1f, scale = 1, timeScale = 1 }),
        ["StepNoise"] = w => w.Create("m").Add(new MeshDrawer { SharedMesh = MeshGenerators.Icosphere() }).Object
            .Add(new StepNoise { power = 1, powerX = 0.1f, powerY = 0.1f, powerZ = 0.1f, scale = 1, speed = 0.05f }),
        ["CubeWave"] = w => Grid(w, 400).Add(new CubeWave { power = 1, scale = 0.2f, timeScale = 1 }),
        ["WaveT + bake"] = w =>
        {
            var skin = MeshGenerators.SkinnedSheet().Build(w, "sheet");
            // The deformer sits on the skinned object itself, while mf is a drawer on a separate
            // object that starts with the same shared mesh.
            skin.Object.Add(new WaveT { powerY = 1, scale = 0.2f, timeScale = 1, skiper = 1, smr = skin, mf = Target(w, skin.SharedMesh!) });
        },
        ["WaveTTX"] = w =>
        {
            var root = Grid(w, 200);
            foreach (var c in root.Node.Children)
            {
                c.Object.Add(new MeshDrawer { SharedMesh = MeshGenerators.Cube() });
            }
            root.Add(new WaveTTX { powerY = 1, scale = 0.2f, timeScale = 1, skiper = 0 });
        },
        ["SphWave + bake"] = w =>
        {
            var skin = MeshGenerators.SkinnedTube().Build(w, "tube");
            skin.Object.Add(new SphWave { center = skin.Node, go = 0.2f, min = 0.5f, scale = 1, timeScale = 1, skip = 1, smr = skin, mf = Target(w, skin.SharedMesh!) });
        },
        ["CilinderWave + bake"] = w =>
        {
            var skin = MeshGenerators.SkinnedTube().Build(w, "tube");
            skin.Object.Add(new CilinderWave { center = skin.Node, go = 0.2f, min = 0.5f, scale = 1, timeScale = 1, skip = 1, smr = skin, mf = Target(w, skin.SharedMesh!) });
        },
        ["CilBoneWave"] = w =>
        {
            var skin = MeshGenerators.SkinnedTube().Build(w, "tube");
            skin.Object.Add(new CilBoneWave { center = skin.Node, go = 0.2f, min = 0.5f, scale = 1, timeScale = 1, skip = 1, smr = skin, mf = Target(w, skin.SharedMesh!) });
        },
        ["MechMirror1"] = w => Grid(w, 400).Add(new MechMirror1 { xA = 10, power = 30, scale = 0.2f, timeScale = 0.1f }),
        ["RandomTest"] = w => Grid(w, 400).Add(new RandomTest { shuf = true, cop = true, noise = true, power = 1, scale = 0.2f, timeScale = 1 }),
        ["RandomWave + bake"] = w =>
        {
            var skin = MeshGenerators.SkinnedSheet().Build(w, "sheet");
            skin.Object.Add(new RandomWave
            {
                shuf = true, cop = true, noise = true, power = 1, ggl1 = 5, ggl2 = 5, ggl3 = 5, ggl4 = 10, maxT = 0.4f,
                scale = 0.2f, timeScale = 1, skiper = 1, smr = skin, mf = Target(w, skin.SharedMesh!),
            });
        },
    };

    private World _world = null!;

    public static IEnumerable<string> Deformers => Builders.Keys;

    [ParamsSource(nameof(Deformers))]
    public string Deformer { get; set; } = "";

    [GlobalSetup]
    public void SetUp()
    {
        _world = new World();
        Builders[Deformer](_world);
        // These 30 steps, half a second of world time, keep first-frame set-up allocations out of
        // the measured frames.
        for (var i = 0; i < 30; i++)
        {
            _world.Step(Dt);
        }
    }

    [GlobalCleanup]
    public void CheckErrors()
    {
        // Step counts errors in the world, so without this check a deformer that failed could
        // still show an empty Allocated column.
        if (_world.ErrorCount > 0)
        {
            throw new InvalidOperationException($"{Deformer}: {_world.ErrorCount} errors while stepping");
        }
    }

    [Benchmark]
    public void Step() => _world.Step(Dt);

    private static SceneObject Grid(World w, int count)
    {
        var root = w.Create("grid");
        for (var i = 0; i < count; i++)
        {
            var c = w.Create("c", root.Node);
            // Children fill rows of 20 along X, the integer division i / 20 choosing the row on Z,
            // with heights cycling through seven levels. Child 45 lands at (5.5, 0.9, 2.5): 45 %
            // 20 = 5, 45 % 7 = 3, 45 / 20 = 2.
            c.Node.LocalPosition = new Vector3(i % 20 + 0.5f, 0.3f * (i % 7), i / 20 + 0.5f);
        }
        return root;
    }

    private static MeshDrawer Target(World w, Mesh m) => w.Create("target").Add(new MeshDrawer { SharedMesh = m });
}
