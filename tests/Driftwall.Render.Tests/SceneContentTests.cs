/*
 * Checks how particles, skinned meshes, labels, decals and render targets come out on screen by
 * sampling a few pixels of frames read back. Most tests start from DarkWorld, whose black
 * background means that light at a chosen pixel comes from the object under test. Puff and Strip
 * build the particle and skinned subjects, and CountLit measures text. Several tests take frames
 * in a row from one world and change one thing between them, so the order of their statements is
 * part of the claim.
 */
using System.Numerics;
using Driftwall.Engine;
using Driftwall.Testing;

namespace Driftwall.Render.Tests;

/// <summary>Claims about what, besides mesh drawers, shows in a real frame: particles, skinned meshes, 3D labels, decals.</summary>
[Collection("window")]
public sealed class SceneContentTests(WindowFixture fixture)
{
    /// <summary>
    /// One colour is nearly all red and the other nearly all blue, so a single pixel tells how old
    /// a particle is.
    /// </summary>
    private static readonly Colour Young = new(1f, 0.1f, 0.1f, 1f);
    private static readonly Colour Old = new(0.1f, 0.2f, 1f, 1f);

    /// <summary>
    /// The camera stands at z = -5 and sees the origin at the centre of the picture; objects with a
    /// smaller z, down to the camera, are nearer to it.
    /// </summary>
    private (World World, Camera Camera) DarkWorld()
    {
        var world = fixture.NewWorld();
        var rig = world.Create("camera");
        rig.Node.Position = new Vector3(0, 0, -5);
        var camera = rig.Add<Camera>();
        camera.Clear = CameraClear.SolidColour;
        camera.BackgroundColour = Colour.Black;
        return (world, camera);
    }

    /// <summary>
    /// A zero emission rate means particles come only from Emit. No speed and a tiny emitter keep
    /// them at the origin, hence at the centre pixel, and a lifetime of one second makes age in
    /// seconds equal the position in the gradient.
    /// </summary>
    private static ParticleSystem Puff(World world, ParticleBlend blend)
    {
        var system = world.Create("puff").Add(new ParticleSystem
        {
            EmissionRate = 0f,
            StartSpeed = 0f,
            StartSize = 2f,
            StartLifetime = 1f,
            MaxParticles = 8,
            Blend = blend,
        });
        system.Shape.Kind = EmitterShapeKind.Sphere;
        system.Shape.Radius = 0.001f;
        var gradient = new Gradient();
        // Alpha stays 1 from birth to death, so fading seen at the rim cannot come from the
        // gradient.
        gradient.SetKeys([new GradientColourKey(Young, 0f), new GradientColourKey(Old, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        system.ColourOverLifetime.Colour = gradient;
        return system;
    }

    [DisplayTheory]
    [InlineData(ParticleBlend.Additive)]
    [InlineData(ParticleBlend.Alpha)]
    public void Particles_show_the_gradient_colour_of_their_age(ParticleBlend blend)
    {
        var (world, _) = DarkWorld();
        var system = Puff(world, blend);
        system.Emit(1);

        var young = fixture.Frame(world);
        // At 0.8 of its life a linear blend gives red 1 - 0.8 × 0.9 = 0.28 and blue 0.1 + 0.8 ×
        // 0.9 = 0.82. The limits of 0.45 and 0.6 below leave some room around these.
        system.Simulate(0.8f);
        var old = fixture.Frame(world);
        // The third frame proves that the spot belonged to the particle and not to the background.
        system.Clear();
        var gone = fixture.Frame(world);

        var centre = young.At(young.Width / 2, young.Height / 2);
        var later = old.At(old.Width / 2, old.Height / 2);
        Assert.True(centre.R > 0.7f && centre.B < 0.3f, $"a young particle should be red, was {centre}");
        Assert.True(later.B > 0.6f && later.R < 0.45f, $"an old particle should be blue, was {later}");
        Assert.True(gone.Luma(gone.Width / 2, gone.Height / 2) < 0.02f, "no particles, no spot");
        // A soft spot: the rim of the billboard fades out.
        var corner = young.At(young.Width / 2 + (int)(young.Width * 0.2f), young.Height / 2 + (int)(young.Width * 0.2f));
        Assert.True(corner.R < centre.R * 0.5f, $"the billboard's corner should be faded, was {corner} against {centre}");
    }

    [DisplayFact]
    public void Particles_only_show_to_cameras_whose_mask_holds_their_layer()
    {
        var (world, camera) = DarkWorld();
        var system = Puff(world, ParticleBlend.Additive);
        system.Object.Layer = 5;
        system.Emit(1);
        // Clears bit 5 and leaves the other layers on, so the emitted particle exists and is
        // hidden by its layer alone.
        camera.CullingMask = ~(1 << 5);

        var frame = fixture.Frame(world);

        Assert.True(frame.Luma(frame.Width / 2, frame.Height / 2) < 0.02f);
    }

    /// <summary>A vertical strip facing the camera, its upper half on bone 1 (at the middle), its lower half on bone 0.</summary>
    private static SkinnedMeshDrawer Strip(World world, out Node middle)
    {
        // Eight rows of faces need nine rows of two vertices, 18 in all, with y running from -1.5
        // to 1.5 in steps of 0.375.
        const int Rows = 8;
        var vertices = new Vector3[(Rows + 1) * 2];
        var weights = new BoneWeight[vertices.Length];
        var triangles = new List<int>();
        for (var r = 0; r <= Rows; r++)
        {
            var y = -1.5f + 3f * r / Rows;
            vertices[r * 2] = new Vector3(-0.2f, y, 0);
            vertices[r * 2 + 1] = new Vector3(0.2f, y, 0);
            // The middle row, at y = 0, goes to bone 0. Rows 0 to 4 therefore stay put when bone 1
            // turns, and the faces between rows 4 and 5 stretch as the joint.
            weights[r * 2] = weights[r * 2 + 1] = BoneWeight.Single(y > 0.01f ? 1 : 0);
            if (r < Rows)
            {
                int bl = r * 2, br = bl + 1, tl = bl + 2, tr = bl + 3;
                // Both triangles wind the same way, so their normals point towards -z, where the
                // camera stands. The first row gives 0, 3, 1 and 0, 2, 3.
                triangles.AddRange([bl, tr, br, bl, tl, tr]);
            }
        }
        var mesh = new Mesh("strip") { Vertices = vertices, Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        var obj = world.Create("strip");
        var root = world.Create("Bone 0", obj.Node);
        root.Node.LocalPosition = new Vector3(0, -1.5f, 0);
        var mid = world.Create("Bone 1", root.Node);
        // Set in world space, unlike the root: the parent sits at y = -1.5, so the bone ends up
        // 1.5 above it, at the strip's middle.
        mid.Node.Position = Vector3.Zero;
        middle = mid.Node;
        var white = new Material("Driftwall/Unlit");
        var drawer = obj.Add(new SkinnedMeshDrawer { SharedMesh = mesh, Bones = [root.Node, mid.Node], Weights = weights, Materials = [white] });
        // Comes after both bones are placed, because the pose at this moment becomes the one in
        // which the mesh is undeformed; later turns are measured from it.
        drawer.BindCurrentPose();
        return drawer;
    }

    [DisplayFact]
    public void A_skinned_mesh_bends_on_screen_when_its_bone_turns()
    {
        var (world, _) = DarkWorld();
        Strip(world, out var middle);

        var straight = fixture.Frame(world);
        // Bone 1 lies at the origin, so the upper half swings about the middle of the picture.
        middle.LocalEuler = new Vector3(0, 0, 60);
        var bent = fixture.Frame(world);

        // A point a fifth of the height above the centre, on the upright strip but well clear of
        // it after the turn.
        int cx = straight.Width / 2, top = straight.Height / 2 - straight.Height / 5;
        Assert.True(straight.Luma(cx, top) > 0.9f, "the upright strip covers the point above the middle");
        Assert.True(bent.Luma(cx, top) < 0.05f, "turned, the upper half has left that point");
        var bottom = straight.Height / 2 + straight.Height / 5;
        Assert.True(bent.Luma(cx, bottom) > 0.9f, "the lower half stays where it was");
        // Looks a tenth of the height above the middle and accepts either side, so the direction
        // of the turn does not matter. At 60 degrees the strip runs 1.73 times as far sideways as
        // up: 48 pixels up means about 83 across, beyond the 27 required in a picture 270 wide.
        var leftOrRight = Enumerable.Range(0, bent.Width).Count(x => bent.Luma(x, straight.Height / 2 - straight.Height / 10) > 0.5f && Math.Abs(x - cx) > bent.Width / 10);
        Assert.True(leftOrRight > 0, "the upper half now lies off to one side");
    }

    /// <summary>
    /// Keeps the visibility callbacks in the order they arrive, so a repeated or missing call shows
    /// in the list.
    /// </summary>
    private sealed class VisibilityProbe : Component
    {
        public readonly List<string> Calls = new();
        protected override void OnVisible() => Calls.Add("visible");
        protected override void OnHidden() => Calls.Add("hidden");
    }

    [DisplayFact]
    public void A_skinned_mesh_reports_when_it_comes_into_and_goes_out_of_view()
    {
        var (world, _) = DarkWorld();
        var drawer = Strip(world, out _);
        var probe = drawer.Object.Add(new VisibilityProbe());

        fixture.Frame(world);
        // The second frame changes nothing and must add no call; visibility is reported on a
        // change, not per frame.
        fixture.Frame(world);
        // Behind the camera, which stands at z = -5, so the strip leaves the view without being
        // disabled.
        drawer.Node.Position = new Vector3(0, 0, -50);
        fixture.Frame(world);
        drawer.Node.Position = Vector3.Zero;
        fixture.Frame(world);

        Assert.Equal(["visible", "hidden", "visible"], probe.Calls);
    }

    [DisplayFact]
    public void A_3D_label_draws_its_text_where_it_stands_and_is_hidden_behind_nearer_surfaces()
    {
        var (world, _) = DarkWorld();
        var label = world.Create("label").Add(new TextLabel3D { Text = "HELLO", Size = 0.8f, Colour = Colour.White });

        var shown = fixture.Frame(world);
        int cx = shown.Width / 2, cy = shown.Height / 2;
        // A box of 120 by 40 pixels around the centre. The same box is counted again later, so the
        // two numbers can be compared.
        var lit = CountLit(shown, cx - 60, cy - 20, 120, 40);
        Assert.True(lit > 50, $"pixels of text around the label: {lit}");

        var wall = world.Create("wall");
        // Between the camera at -5 and the label at 0. The wall is black, so it adds no lit pixels
        // of its own, and the rotation stands the flat plane upright to face the camera.
        wall.Node.Position = new Vector3(0, 0, -1);
        wall.Node.LocalEuler = new Vector3(-90, 0, 0);
        var black = new Material("Driftwall/Unlit");
        black.Colour = Colour.Black;
        wall.Add(new MeshDrawer { SharedMesh = MeshGenerators.Plane(4, 4, 1, 1), Material = black });
        var covered = fixture.Frame(world);
        // The division is whole-number: 300 lit pixels allow at most 29 to remain. Since more than
        // 50 were lit, the limit is never below 5.
        Assert.True(CountLit(covered, cx - 60, cy - 20, 120, 40) < lit / 10, "a surface in front hides the label");
        _ = label;
    }

    [DisplayFact]
    public void A_decal_projector_paints_its_tint_on_the_surface_in_front_of_it()
    {
        var (world, _) = DarkWorld();
        var wall = world.Create("wall");
        wall.Node.Position = new Vector3(0, 0, 2);
        wall.Node.LocalEuler = new Vector3(-90, 0, 0);
        var grey = new Material("Driftwall/Unlit");
        // Grey and not black, so that the sample beside the decal can tell a bare wall from an
        // empty background.
        grey.Colour = new Colour(0.2f, 0.2f, 0.2f, 1f);
        wall.Add(new MeshDrawer { SharedMesh = MeshGenerators.Plane(10, 10, 1, 1), Material = grey });
        var projector = world.Create("projector");
        // Stands in front of the wall at z = 2, facing it without any rotation. Its small size
        // keeps the tint away from the sample near the left edge.
        projector.Node.Position = new Vector3(0, 0, -1);
        projector.Add(new DecalProjector { Tint = new Colour(0f, 1f, 0f, 1f), Size = new Vector2(1f, 1f) });

        var frame = fixture.Frame(world);

        var centre = frame.At(frame.Width / 2, frame.Height / 2);
        var aside = frame.At(frame.Width / 10, frame.Height / 2);
        Assert.True(centre.G > 0.9f && centre.R < 0.1f, $"the decal's tint at the centre, was {centre}");
        Assert.True(float.Abs(aside.G - 0.2f) < 0.03f, $"the bare wall beside it, was {aside}");
    }

    [DisplayFact]
    public void Pixels_copy_into_a_texture_the_right_way_up()
    {
        var world = fixture.NewWorld();
        var background = new Material("Driftwall/BackgroundGradient");
        background.SetColour("_ColorFrom", Colour.White);
        background.SetColour("_ColorTo", Colour.Black);
        var target = new RenderTarget(WindowFixture.Width, WindowFixture.Height, 24);
        var camera = world.Create("camera").Add<Camera>();
        camera.BackgroundMaterial = background;
        camera.Target = target;
        // Four bytes for each pixel, in the target's own size, as the copy needs. The 4 by 4
        // texture below is a valid texture whose only fault is its size.
        var into = Texture.FromPixels(target.Width, target.Height, new byte[target.Width * target.Height * 4]);
        var wrong = Texture.FromPixels(4, 4, new byte[64]);

        fixture.Window.BeginFrame(world);
        world.Step(1f / 60f);
        // Both copies are tried after the step has drawn the target and before Present ends the
        // frame.
        var copied = fixture.Backend.TryCopyPixels(target, into);
        var refused = fixture.Backend.TryCopyPixels(target, wrong);
        fixture.Window.Present();

        Assert.True(copied);
        Assert.False(refused);
        Assert.True(into.Pixels![0] > 240, "the first row is the top (white)");
        // Counting four bytes from the end reaches the first channel of the last pixel.
        Assert.True(into.Pixels![^4] < 15, "the last row is the bottom (black)");
    }

    [DisplayFact]
    public void A_mesh_can_show_a_multisampled_target_another_camera_drew_this_frame()
    {
        var (world, camera) = DarkWorld();
        // The viewing camera is given depth 1 and the painter 0, so the picture is finished before
        // the quad shows it.
        camera.Depth = 1;
        var picture = new RenderTarget(64, 64, 24, ColourFormat.Default, 4);
        var painter = world.Create("painter").Add<Camera>();
        painter.Depth = 0;
        painter.Clear = CameraClear.SolidColour;
        painter.BackgroundColour = new Colour(1f, 0.5f, 0f, 1f);
        // An empty mask makes the painter draw no objects: the picture is its clear colour alone,
        // and the quad is not drawn into the very target it shows.
        painter.CullingMask = 0;
        painter.Target = picture;
        var screenMaterial = new Material("Driftwall/Unlit");
        screenMaterial.MainTexture = picture;
        var quad = world.Create("quad");
        quad.Node.LocalEuler = new Vector3(-90, 0, 0);
        quad.Add(new MeshDrawer { SharedMesh = MeshGenerators.Plane(2, 2, 1, 1), Material = screenMaterial });

        var frame = fixture.Frame(world);

        var centre = frame.At(frame.Width / 2, frame.Height / 2);
        Assert.True(centre.R > 0.9f && float.Abs(centre.G - 0.5f) < 0.05f && centre.B < 0.1f, $"the quad should show the orange picture, was {centre}");
    }

    /// <summary>
    /// Counts pixels with luma above 0.5 in a box that excludes its right and bottom ends. The box
    /// is clipped to the picture, so one lying wholly outside gives 0.
    /// </summary>
    private static int CountLit(Picture p, int x0, int y0, int w, int h)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(p.Height, y0 + h); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(p.Width, x0 + w); x++)
            {
                if (p.Luma(x, y) > 0.5f)
                {
                    n++;
                }
            }
        }
        return n;
    }
}
