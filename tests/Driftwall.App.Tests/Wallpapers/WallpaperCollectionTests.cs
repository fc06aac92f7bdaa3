/*
 * Loads the wallpaper files found in the asset folder into the settings scene and checks that they
 * run cleanly, stay finite and between them use the range of features the app offers. Preview
 * builds a headless world with one wallpaper loaded, and the tests in the outer class start from
 * it. The nested Screenshots fixture instead runs the program once in a window for the whole list,
 * and OnScreen measures the pictures it leaves behind. Both halves take their names from Names,
 * which therefore ties test cases, template keys and screenshot files together.
 */
using System.Numerics;
using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.App.Tests.Hosting;
using Driftwall.Engine;
using Driftwall.Wallpaper;
using Driftwall.Testing;

namespace Driftwall.App.Tests.Wallpapers;

/// <summary>The shipped wallpaper files, each previewed in the shipped settings scene as a user would.</summary>
public sealed class WallpaperCollectionTests
{
    /// <summary>
    /// Simulated seconds per step, so the 600 steps of the long test cover ten seconds.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Read once when the class is first used, so the theory cases, the collection checks and the
    /// screenshot script work from one list.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = Composition.AssetLibrary(AssetFolder.Locate()).Names("wallpapers", ".json");

    public static TheoryData<string> Wallpapers()
    {
        var data = new TheoryData<string>();
        foreach (var name in Names)
        {
            data.Add(name);
        }
        return data;
    }

    /// <summary>
    /// Hands back a world that has already been stepped twice: once so the scene has had a frame
    /// before PLoad is called, and once so the loaded wallpaper has had a frame before the caller
    /// inspects it. The search includes inactive objects, so the manager is found even if its
    /// object is switched off.
    /// </summary>
    private static (World World, LoadPapers Manager) Preview(string name)
    {
        // The store path holds a fresh GUID, so no run picks up settings saved by another and
        // tests running side by side do not share a file.
        var options = new RunOptions
        {
            Headless = true,
            ScreenWidth = 1080,
            ScreenHeight = 2400,
            StorePath = Path.Combine(Path.GetTempPath(), "driftwall-wallpapers-" + Guid.NewGuid().ToString("N") + ".db"),
        };
        var world = Composition.BuildWorld(options, TextWriter.Null);
        var manager = world.FindFirst<LoadPapers>(includeInactive: true)!;
        world.Step(Dt);
        manager.PLoad(world.Templates[name]);
        world.Step(Dt);
        return (world, manager);
    }

    [Theory]
    [MemberData(nameof(Wallpapers))]
    public void Each_wallpaper_runs_600_frames_without_an_error_and_every_part_stays_finite(string name)
    {
        var (world, manager) = Preview(name);
        for (var i = 0; i < 600; i++)
        {
            world.Step(Dt);
        }

        // The joined log is the failure message, so a failing case shows the errors and not just
        // that there were some.
        Assert.True(world.ErrorCount == 0, string.Join("\n", world.Log.Lines));
        // Guards against a run that is free of errors because another wallpaper, or none, is
        // active. With no active one the left-out name is null and the comparison fails here,
        // before the next lines dereference it.
        Assert.Equal(name, manager.activePap?.Name);
        var parts = new List<SceneObject>();
        manager.activePap!.Descendants(parts);
        // Gathers the paths of the broken parts instead of stopping at the first, so the failed
        // Assert.Empty names the culprits.
        var broken = parts.Where(p => !Finite(p.Node.Position) || !Finite(p.Node.LocalScale)).Select(p => p.Path).ToList();
        Assert.Empty(broken);
        foreach (var drawer in manager.rends)
        {
            // A drawer without a mesh has nothing to check and is passed over.
            if (drawer.Mesh is { } mesh)
            {
                Assert.True(mesh.Vertices.All(Finite) && mesh.Normals.All(Finite), $"{drawer.Object.Path} has a vertex or normal that is not finite");
            }
        }
    }

    /// <summary>
    /// IsFinite rejects NaN as well as both infinities, so one bad component is enough to fail a
    /// vector.
    /// </summary>
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Looks at the files as a set: each requirement below may be met by a different wallpaper.
    /// Removing or editing a file can therefore fail this test although that file is fine by
    /// itself, when it was the last one to use a feature.
    /// </summary>
    [Fact]
    public void The_collection_covers_every_material_layout_both_projections_parallax_on_and_off_and_a_point_light()
    {
        Assert.True(Names.Count >= 8, $"only {Names.Count} wallpapers");
        var layouts = new HashSet<MaterialLayout>();
        var profiles = new List<CamP>();
        foreach (var name in Names)
        {
            var (world, manager) = Preview(name);
            layouts.Add(manager.Layout);
            profiles.Add(manager.activePap!.Get<CamP>()!);
            world.Step(Dt);
        }

        // Set equality works in both directions, so a new MaterialLayout value fails here until
        // some wallpaper uses it.
        Assert.Equal(Enum.GetValues<MaterialLayout>().ToHashSet(), layouts);
        Assert.Contains(profiles, p => p.camOrt);
        Assert.Contains(profiles, p => !p.camOrt);
        Assert.Contains(profiles, p => p.gyro && p.gyroZ > 0f);
        Assert.Contains(profiles, p => !p.gyro);
        Assert.Contains(profiles, p => p.pLight is not null);
        Assert.Contains(profiles, p => p.bloomAm > 1f);
        Assert.Contains(profiles, p => p.blurCount > 0);
        // This and the next line need both kinds of textured wallpaper: one with tex1 and solidN
        // set, and one with either texture and solidN clear.
        Assert.Contains(profiles, p => p.tex1 is not null && p.solidN);
        Assert.Contains(profiles, p => (p.tex1 is not null || p.tex2 is not null) && !p.solidN);
    }

    [Fact]
    public void The_default_wallpaper_of_the_settings_scene_is_one_of_the_files()
    {
        // Which wallpaper is previewed does not matter, because defPap is read from the manager
        // and not from the loaded template.
        var (_, manager) = Preview(Names[0]);
        Assert.Contains(manager.defPap?.Name, Names);
    }

    // ------------------------------------------------------------------ on a display

    /// <summary>One windowed run that previews every wallpaper and takes two screenshots of each, a second apart.</summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public sealed class Screenshots : IDisposable
    {
        private readonly HostRun _run = new();

        /// <summary>
        /// Without a display it returns before running anything, and Result keeps its default of
        /// code 0 and null texts. Result and the pictures mean something only where a display is
        /// present.
        /// </summary>
        public Screenshots()
        {
            if (TestDisplay.Missing is not null)
            {
                return;
            }
            var script = new System.Text.StringBuilder("frames 5\n");
            // Per wallpaper: load it, switch the buttons off so they are not in the picture,
            // restore normal speed, let 60 frames pass, take picture a, and after 60 more take
            // picture b. OnScreen looks the pictures up by the same name pattern.
            foreach (var name in Names)
            {
                // Another window taking the focus would slow time down; the claim is about normal speed.
                script.Append($"invoke Root LoadPapers PLoad template:{name}\nsend Root Buttons false\nsend Root TMGR slowToNorm\nframes 60\nscreenshot {name}-a.png\nframes 60\nscreenshot {name}-b.png\n");
            }
            var path = _run.Write("shots.txt", script.ToString());
            // The fixed step makes 60 frames one simulated second however fast the machine draws.
            // The window is a quarter of 1080 by 2400 each way, which keeps the proportions of the
            // headless tests.
            Result = _run.Run("--screen", "270x600", "--dt", "0.0166667", "--script", path, "--store", _run.PathOf("prefs.db"));
        }

        public (int Code, string Out, string Err) Result { get; }

        public string PathOf(string name) => _run.PathOf(name);

        /// <summary>
        /// xUnit disposes a class fixture after the last test of the class, so the pictures remain
        /// available to all the cases.
        /// </summary>
        public void Dispose() => _run.Dispose();
    }

    /// <summary>
    /// xUnit creates one Screenshots for the class and passes it to each test instance, so the
    /// costly windowed run happens once and not per wallpaper.
    /// </summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public sealed class OnScreen(Screenshots shots) : IClassFixture<Screenshots>
    {
        [DisplayTheory]
        [MemberData(nameof(Wallpapers), MemberType = typeof(WallpaperCollectionTests))]
        public void Each_wallpaper_draws_a_picture_with_detail_and_moves_within_a_second(string name)
        {
            // The run is shared, so a bad exit code fails all the cases, each showing the
            // program's error output.
            Assert.True(shots.Result.Code == 0, shots.Result.Err);
            var first = Luma(shots.PathOf($"{name}-a.png"));
            var later = Luma(shots.PathOf($"{name}-b.png"));

            // A background gradient alone varies down the picture but hardly along a row.
            var detail = RowVariance(first);
            // Luma runs from 0 to 1, so a variance of 0.002 is a standard deviation of about
            // 0.045, or some 11 of 255 levels.
            Assert.True(detail > 2e-3, $"{name}: variance along rows is {detail}, as flat as a bare background");
            // Mean absolute change per pixel. The limit of 0.0005 is reached, for instance, when 1
            // % of the pixels change by 0.05.
            var moved = first.Pixels.Zip(later.Pixels, (a, b) => Math.Abs(a - b)).Average();
            // A still scene draws the same pixels again, so any steady difference is motion.
            Assert.True(moved > 5e-4, $"{name}: the frame 60 frames later differs by only {moved} on average");
        }

        /// <summary>
        /// Pixels holds one luma value from 0 to 1 per pixel, row after row, Width values to a row.
        /// </summary>
        private sealed record Picture(int Width, int Height, float[] Pixels);

        private static Picture Luma(string png)
        {
            Assert.True(File.Exists(png), $"no screenshot {png}");
            var image = PngPixels.Read(png);
            var px = image.Rgba;
            var luma = new float[image.Width * image.Height];
            // The source has four bytes per pixel and the fourth, alpha, is ignored. The three
            // weights add up to 1, so white gives 1 and black 0.
            for (var i = 0; i < luma.Length; i++)
            {
                luma[i] = (0.2126f * px[i * 4] + 0.7152f * px[i * 4 + 1] + 0.0722f * px[i * 4 + 2]) / 255f;
            }
            return new Picture(image.Width, image.Height, luma);
        }

        /// <summary>
        /// Measures spread about each row's own mean, so brightness that changes only from row to
        /// row adds nothing. A row of 0, 1, 0, 1 has mean 0.5 and contributes 0.25 per pixel.
        /// </summary>
        private static double RowVariance(Picture p)
        {
            double sum = 0;
            for (var y = 0; y < p.Height; y++)
            {
                var row = p.Pixels.AsSpan(y * p.Width, p.Width);
                double mean = 0;
                foreach (var v in row)
                {
                    mean += v;
                }
                mean /= p.Width;
                foreach (var v in row)
                {
                    sum += (v - mean) * (v - mean);
                }
            }
            return sum / p.Pixels.Length;
        }
    }
}
