using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Driftwall.Engine;
using Driftwall.ModelMaker;

namespace Driftwall.Bench;

/// <summary>
/// Model import: a 100,000-triangle model (a flat grid, .glb, written by our model maker into a
/// temporary folder) loaded into objects the way a wallpaper file loads it, with a fresh asset
/// library each time so nothing is cached. Cold start: every iteration is a first load, its
/// first one before any of the code is compiled, as the first wallpaper naming a model would be
/// (budget: every iteration under 1 s).
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, iterationCount: 7)]
[MaxColumn]
public class ModelBenchmarks
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "driftwall-model-bench-" + Guid.NewGuid().ToString("N"));
    private readonly ComponentRegistry _registry = new ComponentRegistry().Register<MeshDrawer>();

    [Params(100_000)]
    public int Triangles { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "models"));
        Shapes.Grid(Triangles).Save(Path.Combine(_folder, "models", "grid.glb"));
    }

    [GlobalCleanup]
    public void CleanUp() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public int Import()
    {
        var root = new SceneFileLoader(_registry, new AssetLibrary(_folder, _registry)).LoadTemplate("bench.json", """
            { "template": { "name": "Bench", "model": "grid.glb" } }
            """);
        return root.FindChild("Grid")!.Get<MeshDrawer>()!.SharedMesh!.Triangles.Length;
    }
}
