/*
 * Opens a real window, loads the scene into it and has the main render target replaced again and
 * again, drawing a frame after each request. The replaced targets are kept in a list, so their
 * native handles can be examined once the loop is over.
 */
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Render;
using Driftwall.Testing;

namespace Driftwall.Reliability.Tests.LongRuns;

/// <summary>In a real window, every render target the host's DynamicRes replaces gives its GPU side back.</summary>
public sealed class WindowedRenderTargetTests
{
    [DisplayFact]
    public void Re_creating_the_render_target_a_thousand_times_frees_every_old_gpu_target()
    {
        var count = Scale.Pick(100, 1000);
        using var window = RenderWindow.Open(new WindowOptions
        {
            Title = "Driftwall reliability",
            FixedScreen = (270, 480),
            Width = 270,
            Height = 480,
            VSync = false,
            Resizable = false,
            AssetsFolder = AssetFolder.Locate(),
        });
        var options = new App.Cli.RunOptions { StorePath = Path.Combine(Path.GetTempPath(), "driftwall-reliability-unused", "window.db") };
        var world = Composition.CreateWorld(options, TextWriter.Null);
        (world.Store as IDisposable)?.Dispose();
        // Swapped in before LoadScene, so the scene takes its settings from an empty store in
        // memory and no saved selection can affect the run.
        world.Store = new MemoryPreferenceStore();
        window.Attach(world);
        Composition.LoadScene(world, options);
        var lp = HeadlessRun.Manager(world);
        // One full frame first, so the loop starts from a target that has been in use.
        Frame(window, world);

        var replaced = new List<RenderTarget>();
        for (var i = 0; i < count; i++)
        {
            var before = lp.rtMain!;
            world.Send("Root", "DynamicRes", i % 2 == 0 ? "Half" : "Full");
            Frame(window, world);
            Assert.NotSame(before, lp.rtMain);
            Assert.NotNull(lp.rtMain!.NativeHandle);
            replaced.Add(before);
        }
        // The list keeps the objects themselves alive, so a null handle here comes from an
        // explicit release and not from garbage collection.
        Assert.All(replaced, t => Assert.Null(t.NativeHandle));
        Assert.Equal(0, world.ErrorCount);
        Figures.Add("render target re-creations (window)", $"{count}, GPU targets of replaced ones still held: {replaced.Count(t => t.NativeHandle is not null)}");
    }

    private static void Frame(RenderWindow window, World world)
    {
        window.BeginFrame(world);
        world.Step(1f / 60f);
        window.Present();
    }
}
