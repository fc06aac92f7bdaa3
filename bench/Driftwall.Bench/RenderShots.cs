/*
 * Draws a fixed list of four variants and returns 0, or 1 as soon as a PNG can't be written. Each
 * variant gets a fresh world in the one window, so no effect setting carries over, runs three
 * frames of 1/60 second, and saves the third before it is presented. The world's log lines then go
 * to standard error.
 */
using Driftwall.Engine;
using Driftwall.Render;
using Driftwall.Testing;

namespace Driftwall.Bench;

/// <summary>Renders the test scene plain, with bloom and with blur, and saves each frame as a PNG.</summary>
internal static class RenderShots
{
    public static int Run(string assets, string folder, int width, int height)
    {
        using var window = RenderWindow.Open(new WindowOptions
        {
            Title = "Driftwall screenshots",
            FixedScreen = (width, height),
            VSync = false,
            AssetsFolder = assets,
        });
        // The numbers are the bloom amount and the blur iterations; an amount above 1 turns the
        // bloom on, and 0 iterations leave the blur off.
        foreach (var (name, bloom, blur) in new[] { ("plain", 0f, 0), ("bloom", 1.8f, 0), ("blur", 0f, 3), ("bloom-blur", 1.8f, 2) })
        {
            var world = new World(width, height);
            window.Attach(world);
            var scene = RenderBenchScene.Build(world, assets, width, height, bloom > 1f, meshCount: 5, detail: 64);
            scene.Bloom.BloomAmount = bloom > 1f ? bloom : 1f;
            scene.Blur.Enabled = blur > 0;
            scene.Blur.Iterations = blur;
            for (var i = 0; i < 3; i++)
            {
                window.BeginFrame(world);
                world.Step(1f / 60f);
                if (i == 2)
                {
                    var path = Path.Combine(folder, $"test-scene-{name}.png");
                    if (!window.Backend.SaveScreenshot(path))
                    {
                        Console.Error.WriteLine($"could not write {path}");
                        return 1;
                    }
                    Console.WriteLine(path);
                }
                window.Present();
            }
            foreach (var line in world.Log.Lines)
            {
                Console.Error.WriteLine(line);
            }
        }
        return 0;
    }
}
