using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.App.Tests.Wallpapers;

/// <summary>The shipped wallpapers on desktop monitors of every common shape, and on the phone and tablet stand-ins.</summary>
public sealed class MonitorFramingTests
{
    private const float Dt = 1f / 60f;

    private static (World World, LoadPapers Manager) Preview(string name, int width, int height, string? device = null)
    {
        var options = new RunOptions
        {
            Headless = true,
            ScreenWidth = width,
            ScreenHeight = height,
            Device = device,
            StorePath = Path.Combine(Path.GetTempPath(), "driftwall-framing-" + Guid.NewGuid().ToString("N") + ".db"),
        };
        var world = Composition.BuildWorld(options, TextWriter.Null);
        var manager = world.FindFirst<LoadPapers>(includeInactive: true)!;
        world.Step(Dt);
        manager.PLoad(world.Templates[name]);
        world.Step(Dt);
        return (world, manager);
    }

    [Fact]
    public void Every_shipped_wallpaper_has_a_shape_fit_for_each_landscape_monitor_shape()
    {
        var library = Composition.AssetLibrary(AssetFolder.Locate());
        var missing = new List<string>();
        foreach (var name in library.Names("wallpapers", ".json"))
        {
            var profile = library.Template(name)!.Get<CamP>()!;
            foreach (var (w, h) in new[] { (1600, 1200), (2560, 1600), (1920, 1080), (2560, 1080), (3440, 1440), (5120, 1440) })
            {
                if (ShapeFit.For(profile.shapeFits, (float)w / h) is null)
                {
                    missing.Add($"{name} at {w}x{h}");
                }
            }
        }
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData(null, true)]       // the settings window and the wallpaper are on a monitor
    [InlineData("desktop", true)]
    [InlineData("tablet", false)]  // the stand-ins keep the tablet fitting
    [InlineData("phone", false)]
    public void Only_a_monitor_is_framed_by_its_shape_fits(string? device, bool turned)
    {
        // Aurora's fit for landscape monitors turns the camera onto its side.
        var (_, manager) = Preview("Aurora", 2560, 1080, device);

        var roll = Rotations.ToEuler(manager.camParent!.Node.Rotation).Z;
        Assert.Equal(turned, roll is > 1f and < 359f);
    }
}
