using System.Numerics;
using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.App.Tests.Wallpapers;

/// <summary>The wallpaper made from a model: its imported meshes and nodes move, colour and frame like generated ones.</summary>
public sealed class LotusTests
{
    [Fact]
    public void The_imported_pond_ripples_the_pads_drift_and_the_petals_and_pads_are_the_two_colour_groups()
    {
        var options = new RunOptions
        {
            Headless = true,
            ScreenWidth = 1920,
            ScreenHeight = 1080,
            StorePath = Path.Combine(Path.GetTempPath(), "driftwall-lotus-" + Guid.NewGuid().ToString("N") + ".db"),
        };
        var world = Composition.BuildWorld(options, TextWriter.Null);
        var manager = world.FindFirst<LoadPapers>(includeInactive: true)!;
        world.Step(1f / 60f);
        manager.PLoad(world.Templates["Lotus"]);
        world.Step(1f / 60f);
        var lotus = manager.activePap!;
        var pond = lotus.FindChild("Garden/Pond")!.Get<MeshDrawer>()!;
        var pad = lotus.FindChild("Garden/Pads/Pad 3")!;
        var before = (Vertices: (Vector3[])pond.DrawnMesh!.Vertices.Clone(), Pad: pad.Node.LocalPosition);

        for (var frame = 0; frame < 120; frame++)
        {
            world.Step(1f / 60f);
        }

        // The pond's vertices are the model's, moved in its working copy; the shared one stays as read.
        Assert.NotSame(pond.SharedMesh, pond.DrawnMesh);
        Assert.Equal(pond.SharedMesh!.VertexCount, pond.DrawnMesh!.VertexCount);
        Assert.Contains(Enumerable.Range(0, before.Vertices.Length), i => pond.DrawnMesh.Vertices[i].Y != before.Vertices[i].Y);
        Assert.NotEqual(before.Pad, pad.Node.LocalPosition);

        var profile = manager.ActiveProfile!;
        Assert.Equal(MaterialLayout.GroupedDual, MaterialLayouts.Of(profile, manager.rends));
        Assert.Equal(24, profile.ms1.Count);
        Assert.Equal(10, profile.ms2.Count);
        // Every imported drawer is one of the wallpaper's renderers, as a generated one would be.
        Assert.Contains(profile.ms1[0].Get<MeshDrawer>()!, manager.rends);
        Assert.Contains(pond, manager.rends);
    }
}
