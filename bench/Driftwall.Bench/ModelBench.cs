using System.Diagnostics;
using System.Globalization;
using Driftwall.Engine;
using Driftwall.ModelMaker;

namespace Driftwall.Bench;

/// <summary>
/// Model import: a 100,000-triangle model (a flat grid, .glb, written by our model maker into a
/// temporary folder) loaded into objects the way a wallpaper file loads it, with a fresh asset
/// library each round so nothing is cached. The first round runs cold (code not yet compiled), as
/// the first wallpaper naming a model would; the budget is that every round stays under 1 s.
/// </summary>
internal static class ModelBench
{
    private const double BudgetMs = 1000;

    public static int Run(IReadOnlyList<string> args)
    {
        var triangles = args.Count > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
        var rounds = args.Count > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 7;
        var folder = Path.Combine(Path.GetTempPath(), "driftwall-model-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "models"));
        try
        {
            var file = Path.Combine(folder, "models", "grid.glb");
            Shapes.Grid(triangles).Save(file);
            var registry = new ComponentRegistry().Register<MeshDrawer>();
            var times = new List<double>();
            var made = 0;
            for (var r = 0; r < rounds; r++)
            {
                var assets = new AssetLibrary(folder, registry);
                var clock = Stopwatch.StartNew();
                var root = new SceneFileLoader(registry, assets).LoadTemplate("bench.json", """
                    { "template": { "name": "Bench", "model": "grid.glb" } }
                    """);
                clock.Stop();
                times.Add(clock.Elapsed.TotalMilliseconds);
                made = root.FindChild("Grid")!.Get<MeshDrawer>()!.SharedMesh!.Triangles.Length / 3;
            }
            var sorted = times.Order().ToList();
            var median = sorted[sorted.Count / 2];
            var worst = sorted[^1];
            var size = new FileInfo(file).Length / (1024.0 * 1024.0);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"model import, {made} triangles ({size:F1} MiB .glb), {rounds} rounds: first (cold) {times[0]:F1} ms, median {median:F1} ms, worst {worst:F1} ms"));
            var pass = worst < BudgetMs;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"every round under {BudgetMs:F0} ms: {(pass ? "PASS" : "FAIL")}"));
            return pass ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
