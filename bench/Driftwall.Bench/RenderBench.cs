/*
 * Opens one window and, for each size with bloom off and then on, builds a fresh world and scene,
 * then draws it alternately through the engine and through RenderDirectLoop. Each side's frames
 * are timed to the end of the GPU work and reduced to a median, and the worst ratio of medians
 * decides the outcome. The exit code is 0 within the budget, 1 when over it or when the display is
 * too small, and 2 for an unknown argument.
 */
using System.Diagnostics;
using System.Globalization;
using Driftwall.Engine;
using Driftwall.Render;
using Raylib_cs;

namespace Driftwall.Bench;

/// <summary>
/// <c>render [--assets DIR] [--frames N] [--meshes N] [--screenshots DIR]</c>: draws the same
/// normal-mapped meshes through our renderer and through a minimal direct Raylib-cs loop, side by
/// side in one run, at 1080 × 2400 and 720 × 1600, with and without bloom, and prints the frame
/// times and the ratio ours / direct (target: at most 1.15). With --screenshots it writes the
/// documentation pictures instead. Needs a display big enough for 1080 × 2400
/// (xvfb-run -s "-screen 0 1300x2800x24").
/// </summary>
internal static class RenderBench
{
    private const double RatioBudget = 1.15;

    private static readonly (int Width, int Height)[] Sizes = [(1080, 2400), (720, 1600)];

    public static int Run(string[] args)
    {
        var assets = "assets";
        string? shots = null;
        var frames = 60;
        var meshes = 20;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--assets": assets = args[++i]; break;
                case "--screenshots": shots = args[++i]; break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--meshes": meshes = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"render: unknown argument '{args[i]}'");
                    return 2;
            }
        }
        // Screenshots replace the benchmark: this returns before the window is opened, and the
        // frame and mesh counts are not used.
        if (shots is not null)
        {
            return RenderShots.Run(assets, shots, 540, 1200);
        }
        // VSync is off because waiting for the display would level both sides to its refresh rate
        // and hide the ratio.
        using var window = RenderWindow.Open(new WindowOptions
        {
            Title = "Driftwall render benchmark",
            Width = Sizes[0].Width,
            Height = Sizes[0].Height,
            VSync = false,
            Resizable = false,
            AssetsFolder = assets,
        });
        Console.WriteLine($"{meshes} normal-mapped meshes, {frames} frames each, ms per frame (median)");
        Console.WriteLine("size        bloom   ours    direct  ours/direct");
        var worst = 0.0;
        foreach (var (w, h) in Sizes)
        {
            Raylib.SetWindowSize(w, h);
            // A new size may not take effect at once, so a few frames are presented before the
            // framebuffer is measured.
            for (var settle = 0; settle < 3; settle++)
            {
                window.Present();
            }
            // A window cut down by a small display would draw fewer pixels than the printed size
            // claims, so the run stops here.
            if (window.FramebufferSize != (w, h))
            {
                Console.Error.WriteLine($"the window is {window.FramebufferSize}, not {w}x{h}: the display is too small");
                return 1;
            }
            foreach (var bloom in new[] { false, true })
            {
                var world = new World(w, h);
                window.Attach(world);
                var scene = RenderBenchScene.Build(world, assets, w, h, bloom, meshes, detail: 84);
                // The kind of target the wallpaper draws into at high quality: 4 samples.
                scene.Parts.Camera.Target = new RenderTarget(w, h, 24, ColourFormat.Default, 4);
                // Bloom holds its own reference to the camera's target, so it must be set after
                // the target is replaced above; otherwise it would keep whatever target it had
                // before.
                scene.Bloom.lpm1!.rtMain = scene.Parts.Camera.Target;
                // Created after the target is in place, from the same world and camera, and
                // disposed before the next combination begins.
                using var direct = new RenderDirectLoop(assets, world, scene.Parts.Camera, w, h);
                var ours = new List<double>();
                var theirs = new List<double>();
                // The first 10 frames of each combination warm up both sides and are thrown away,
                // so the lists end up with exactly the requested number of frames.
                for (var f = 0; f < frames + 10; f++)
                {
                    // Interleaved, so both see the same machine state.
                    var a = Time(() =>
                    {
                        window.BeginFrame(world);
                        // The engine's step lies between BeginFrame and Present, so our time
                        // includes the components' work as well as the drawing.
                        world.Step(1f / 60f);
                        window.Present();
                    });
                    var b = Time(() => direct.Frame(bloom));
                    if (f >= 10)
                    {
                        ours.Add(a);
                        theirs.Add(b);
                    }
                }
                if (Environment.GetEnvironmentVariable("DRIFTWALL_BENCH_DEBUG") is not null)
                {
                    Console.WriteLine($"  temporaries made {window.Backend.Temporaries.CreatedCount}, draw calls {window.Backend.DrawCalls}, effects log: {string.Join("; ", world.Log.Lines)}");
                }
                var mo = Median(ours);
                var md = Median(theirs);
                // Keeps the worst of all combinations, so a good result at one size cannot make up
                // for a bad one at another. Medians of 11.5 ms and 10 ms give 1.15, which still
                // passes.
                worst = Math.Max(worst, mo / md);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{w}x{h,-6} {(bloom ? "on " : "off"),-7} {mo,6:F2}  {md,6:F2}  {mo / md,6:F3}"));
            }
        }
        var pass = worst <= RatioBudget;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{(pass ? "PASS" : "FAIL")}  renderer <= {RatioBudget} x a direct loop: worst ours/direct {worst:F3} (every size, bloom on and off)"));
        return pass ? 0 : 1;
    }

    private static double Time(Action frame)
    {
        var sw = Stopwatch.StartNew();
        frame();
        // GL calls may return before the GPU has done the work. Finish waits for it, so the time
        // covers the drawing itself and leftover work does not spill into the other side's frame.
        GlFunctions.Gl.Finish();
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one value. With an even count it takes
    /// the upper middle one: index 30 of 60.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
