using System.Numerics;
using Driftwall.Engine;
using Driftwall.Testing;

namespace Driftwall.Render.Tests;

/// <summary>A target's depth buffer is made when a camera first draws into it, whatever it was used for before.</summary>
[Collection("window")]
public sealed class TargetDepthTests(WindowFixture fixture)
{
    /// <summary>Finishes the camera's picture by copying it, as an image effect that only writes its destination.</summary>
    private sealed class CopyEffect : Component
    {
        protected override void OnCameraRendered(RenderImage source, RenderImage destination) => World.Graphics.Copy(source, destination);
    }

    private static void Cube(World world, string name, float z, float size, Colour colour)
    {
        var cube = world.Create(name);
        cube.Node.Position = new Vector3(0, 0, z);
        var material = new Material("Driftwall/Unlit", name);
        material.SetColour("_Color", colour);
        cube.Add(new MeshDrawer { SharedMesh = MeshGenerators.Cube(size), Material = material });
    }

    [DisplayTheory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_target_first_only_copied_into_still_hides_what_is_behind_when_a_camera_draws_into_it(int samples)
    {
        var world = fixture.NewWorld();
        var target = new RenderTarget(WindowFixture.Width, WindowFixture.Height, 24, ColourFormat.Default, samples);
        var rig = world.Create("camera");
        rig.Node.Position = new Vector3(0, 0, -5);
        var camera = rig.Add<Camera>();
        camera.Clear = CameraClear.SolidColour;
        camera.BackgroundColour = Colour.Black;
        camera.Target = target;
        var effect = rig.Add<CopyEffect>();
        // Drawn first and nearer: only the depth test keeps the larger cube behind it from covering it.
        Cube(world, "near", 0f, 1f, new Colour(1f, 0f, 0f, 1f));
        Cube(world, "far", 3f, 3f, new Colour(0f, 0f, 1f, 1f));

        var copied = fixture.Frame(world, target);
        effect.Enabled = false;
        var drawn = fixture.Frame(world, target);

        foreach (var picture in new[] { copied, drawn })
        {
            var centre = picture.At(picture.Width / 2, picture.Height / 2);
            Assert.True(centre.R > 0.8f && centre.B < 0.2f, $"the near cube should show in front, the centre was {centre}");
        }
    }
}
