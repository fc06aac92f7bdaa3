/*
 * Checks how BackdropPicture sizes and places its quad under the camera's node. One world step
 * builds the quad, whose local scale and distance are compared with the view computed from the
 * field of view. The test then changes the aspect, disables the backdrop and destroys it, in that
 * order, on the same quad.
 */
using System.Numerics;

namespace Driftwall.Engine.Tests.Rendering;

/// <summary>A picture behind the scene covers the camera's whole view at its own proportions, whatever the view's shape.</summary>
public sealed class BackdropPictureTests
{
    [Theory]
    [InlineData(16f / 9f)]
    [InlineData(9f / 16f)]
    [InlineData(21f / 9f)]
    public void The_picture_covers_the_view_keeps_its_proportions_and_follows_the_camera(float aspect)
    {
        var world = new World();
        var camera = world.Create("Camera").Add(new Camera { FieldOfView = 50, FarClip = 500, Aspect = aspect });
        camera.Node.LocalPosition = new Vector3(3, 2, -8);
        camera.Node.LocalEuler = new Vector3(10, 20, 0);
        // 16 by 10 pixels give the proportion of 1.6 expected below.
        var picture = Texture.FromPixels(16, 10, new byte[16 * 10 * 4], "sky");
        var backdrop = world.Create("Wallpaper").Add(new BackdropPicture { Picture = picture, Overscan = 1 });
        world.Step(1f / 60f);

        var quad = backdrop.Quad!;
        Assert.Same(camera.Node, quad.Node.Parent);
        var size = quad.Node.LocalScale;
        var distance = quad.Node.LocalPosition.Z;
        // Half of the 50 degree field of view is 25 degrees.
        var halfHeight = distance * float.Tan(25f * float.Pi / 180f);
        Assert.True(size.X >= 2 * halfHeight * aspect - 1e-3f && size.Y >= 2 * halfHeight - 1e-3f, $"{size} leaves the view's edge bare");
        // A view wider than 1.6, such as 16:9, is matched in width and the picture overhangs in
        // height; 9:16 is the reverse.
        Assert.True(float.Abs(size.X - 2 * halfHeight * aspect) < 1e-3f || float.Abs(size.Y - 2 * halfHeight) < 1e-3f, "one way fits the view exactly");
        Assert.Equal(1.6f, size.X / size.Y, 3);
        Assert.InRange(distance, 1f, camera.FarClip);

        // A new shape of the view refits it; disabling hides it and destroying removes it.
        camera.Aspect = 1f / aspect;
        world.Step(1f / 60f);
        Assert.Equal(1.6f, quad.Node.LocalScale.X / quad.Node.LocalScale.Y, 3);
        // The half height from the first fit is used again, so this relies on the quad keeping its
        // distance.
        Assert.True(quad.Node.LocalScale.Y >= 2 * halfHeight - 1e-3f && quad.Node.LocalScale.X >= 2 * halfHeight / aspect - 1e-3f);
        backdrop.Enabled = false;
        // No step comes between, so hiding must take effect as soon as Enabled is set.
        Assert.False(quad.ActiveSelf);
        world.Destroy(backdrop.Object);
        world.Step(1f / 60f);
        Assert.True(quad.IsDestroyed);
    }
}
