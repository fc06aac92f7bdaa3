/*
 * Checks camera rendering, image effects, screen rays, meshes and materials without a GPU.
 * CameraWorld joins a world to a HeadlessBackend, a test sets up the camera and its effects, and
 * World.Step draws a frame. The results are then read from the backend's Events and pool counters,
 * or from the call lists that the two nested effects fill. The last tests need no frame and work
 * on the objects directly.
 */
using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Engine.Tests.Rendering;

/// <summary>What the shared frame asks a backend to draw, seen through the recording headless backend.</summary>
public sealed class FrameDrawingTests
{
    /// <summary>
    /// Logs which images it was handed, then copies source to destination so that the next effect
    /// in the chain has a picture to read.
    /// </summary>
    private sealed class TaggingEffect : Component
    {
        public List<string> Calls = null!;
        public string Tag = "";

        protected internal override void OnCameraRendered(RenderImage source, RenderImage destination)
        {
            // Pooled images are logged as "temp" because the tests care only whether an image is
            // temporary, not which one it is.
            Calls.Add($"{Tag}:{(source is RenderTarget { IsTemporary: true } ? "temp" : source.Name)}->{(destination is RenderTarget { IsTemporary: true } ? "temp" : destination.Name)}");
            World.Graphics.Copy(source, destination);
        }
    }

    private sealed class InPlaceEffect : Component
    {
        public List<string> Calls = null!;

        /// <summary>
        /// Declares that source and destination may be the same image, which lets the camera skip
        /// the temporary where the target allows it.
        /// </summary>
        protected internal override bool WorksInPlace => true;

        protected internal override void OnCameraRendered(RenderImage source, RenderImage destination)
        {
            Calls.Add($"{(source is RenderTarget { IsTemporary: true } ? "temp" : source.Name)}->{destination.Name}");
            World.Graphics.Blit(source, destination, new Material("Driftwall/Unlit"));
        }
    }

    private static (World World, HeadlessBackend Backend, Camera Camera) CameraWorld()
    {
        var backend = new HeadlessBackend();
        var world = new World(200, 100) { Graphics = backend };
        var camera = world.Create("camera").Add<Camera>();
        return (world, backend, camera);
    }

    /// <summary>
    /// Disabled effects drop out of the chain entirely. With b off, a still writes to a temporary,
    /// and c reads that and writes to main.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, true, true }, "a:temp->temp|b:temp->temp|c:temp->main")]
    [InlineData(new[] { true, false, true }, "a:temp->temp|c:temp->main")]
    [InlineData(new[] { false, false, true }, "c:temp->main")]
    public void Enabled_effects_run_in_component_order_and_the_last_writes_the_camera_target(bool[] enabled, string expected)
    {
        var (world, backend, camera) = CameraWorld();
        camera.Target = new RenderTarget(200, 100) { Name = "main" };
        var calls = new List<string>();
        var tags = new[] { "a", "b", "c" };
        for (var i = 0; i < 3; i++)
        {
            var effect = new TaggingEffect { Calls = calls, Tag = tags[i] };
            effect.Enabled = enabled[i];
            camera.Object.Add(effect);
        }

        world.Step(0.016f);

        Assert.Equal(expected, string.Join("|", calls));
        // Temporaries taken during the frame must all be back in the pool once the step ends.
        Assert.Equal(0, backend.Temporaries.TakenCount);
    }

    [Theory]
    [InlineData(24, false, CameraClear.Background, 1f, "main->main")]  // alone, on a target with depth: the camera draws straight into it
    [InlineData(24, true, CameraClear.Background, 1f, "temp->main")]   // behind another effect it gets that effect's picture
    [InlineData(0, false, CameraClear.Background, 1f, "temp->main")]   // a target without depth cannot take the camera's drawing
    [InlineData(24, false, CameraClear.DepthOnly, 1f, "temp->main")]   // the last picture would stay under the new one
    [InlineData(24, false, CameraClear.SolidColour, 0.5f, "temp->main")] // so it would beside a camera drawing into part of it
    public void An_effect_that_works_in_place_is_handed_the_target_itself_only_when_alone_on_a_target_painted_whole(
        int depthBits, bool another, CameraClear clear, float width, string expected)
    {
        var (world, backend, camera) = CameraWorld();
        camera.Target = new RenderTarget(200, 100, depthBits) { Name = "main" };
        camera.Clear = clear;
        camera.Viewport = new Rect(0f, 0f, width, 1f);
        var calls = new List<string>();
        if (another)
        {
            // This effect logs to a list of its own, so the expected text holds just the call of
            // the in-place effect.
            camera.Object.Add(new TaggingEffect { Calls = [], Tag = "a" });
        }
        camera.Object.Add(new InPlaceEffect { Calls = calls });

        world.Step(0.016f);

        Assert.Equal(expected, string.Join("|", calls));
        // Single also asserts that the camera began exactly once. Its target must be the camera's
        // own only in the "main->main" case; otherwise the scene was first drawn elsewhere.
        var begin = backend.Events.Single(e => e.Kind == RenderEventKind.BeginCamera);
        Assert.Equal(expected == "main->main", ReferenceEquals(begin.Target, camera.Target));
        Assert.Equal(0, backend.Temporaries.TakenCount);
    }

    [Fact]
    public void Steady_frames_reuse_pooled_temporaries()
    {
        var (world, backend, camera) = CameraWorld();
        camera.Object.Add(new BlurEffect { Iterations = 3 });
        world.Step(0.016f);
        // The first frame may fill the pool, so its count is the baseline. Any later rise would
        // mean that a frame fails to reuse what an earlier one returned.
        var made = backend.Temporaries.CreatedCount;

        for (var i = 0; i < 5; i++)
        {
            world.Step(0.016f);
        }

        Assert.Equal(made, backend.Temporaries.CreatedCount);
        Assert.False(world.Log.Contains("not returned"));
    }

    [Fact]
    public void Cameras_draw_by_depth_and_skip_objects_off_their_layers()
    {
        var (world, backend, low) = CameraWorld();
        low.Depth = 5;
        // The mask lets through layer 3 alone. The drawn object stays on its default layer, so
        // this camera must skip it while the other one, with its default mask, draws it.
        low.CullingMask = 1 << 3;
        var high = world.Create("ui").Add<Camera>();
        high.Depth = -1;
        // At z = 5 the triangle lies in front of both cameras, which leaves the layer mask as the
        // reason for a missing draw.
        var mesh = new Mesh("quad") { Vertices = [new(-1, -1, 5), new(-1, 1, 5), new(1, 1, 5)] };
        mesh.Triangles = [0, 1, 2];
        var drawer = world.Create("thing").Add<MeshDrawer>();
        drawer.SharedMesh = mesh;
        drawer.Material = new Material("Driftwall/Unlit");

        world.Step(0.016f);

        var begins = backend.Events.Where(e => e.Kind == RenderEventKind.BeginCamera).Select(e => e.Camera).ToList();
        // Lower depth draws first: -1 comes before 5, although that camera was created second.
        Assert.Equal(new[] { high, low }, begins);
        var draws = backend.Events.Where(e => e.Kind == RenderEventKind.DrawMesh).Select(e => e.Camera).ToList();
        Assert.Equal(new[] { high }, draws);
    }

    /// <summary>
    /// nx and ny are the pixel's place in the view from -1 to 1, with y upwards. On the 200 by 100
    /// screen (100, 50) is the centre, (200, 50) the middle of the right edge and (0, 0) the lower
    /// left corner.
    /// </summary>
    [Theory]
    [InlineData(false, 100f, 50f, 0f, 0f)]
    [InlineData(false, 200f, 50f, 1f, 0f)]
    [InlineData(false, 100f, 100f, 0f, 1f)]
    [InlineData(true, 0f, 0f, -1f, -1f)]
    public void Screen_point_rays_start_at_the_camera_and_pass_through_the_pixel(bool orthographic, float px, float py, float nx, float ny)
    {
        var (_, _, camera) = CameraWorld();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 2f;
        camera.FieldOfView = 90f;
        camera.Node.Position = new Vector3(0, 0, -10);

        var ray = camera.ScreenPointToRay(new Vector2(px, py));

        // The extent is taken from the camera, so the test covers the mapping from pixel to ray
        // and not the lens formula.
        var half = camera.HalfExtent;
        var expectedAtOne = new Vector3(nx * half.X, ny * half.Y, orthographic ? 0 : 1f);
        // Orthographic rays are parallel, so the pixel shifts the origin. Perspective rays share
        // the camera's position, and the pixel tilts the direction instead.
        if (orthographic)
        {
            Assert.Equal(new Vector3(0, 0, -10) + expectedAtOne, ray.Origin);
            Assert.Equal(Vector3.UnitZ, ray.Direction);
        }
        else
        {
            Assert.Equal(new Vector3(0, 0, -10), ray.Origin);
            var dir = Vector3.Normalize(expectedAtOne);
            Assert.True(Vector3.Distance(dir, ray.Direction) < 1e-5f, $"{ray.Direction} against {dir}");
        }
    }

    [Fact]
    public void A_working_mesh_changes_without_touching_the_shared_one()
    {
        var shared = new Mesh("shared") { Vertices = [Vector3.Zero, Directions.Up, Vector3.UnitX] };
        shared.Triangles = [0, 1, 2];
        shared.RecalculateNormals();
        var drawer = new MeshDrawer { SharedMesh = shared };

        // Asking for Mesh gives the drawer a working mesh of its own, which is drawn from then on
        // in place of the shared one.
        drawer.Mesh!.Vertices[0] = new Vector3(5, 5, 5);
        drawer.Mesh.MarkVerticesChanged();

        Assert.Equal(Vector3.Zero, shared.Vertices[0]);
        Assert.Same(drawer.Mesh, drawer.DrawnMesh);
        // The order zero, up, right gives up × right = (0, 0, -1), so this winding faces towards
        // negative z.
        Assert.Equal(new Vector3(0, 0, -1), shared.Normals[0]);
    }

    [Fact]
    public void Material_copies_keep_their_own_values_and_missing_properties_read_as_defaults()
    {
        var original = new Material("Mobile/BumpGradient");
        original.SetColour("_Color", Colour.White);
        // The copy is made before the later changes, so each side can be checked for leaks from
        // the other.
        var copy = original.Clone();

        copy.SetColour("_Color", Colour.Black);
        original.SetTexture("_BumpMap", Texture.NormalMapFromHeights(2, 2, [0, 1, 1, 0]));
        // Setting null takes the texture away again, and reading it then gives null.
        original.SetTexture("_BumpMap", null);

        Assert.Equal(Colour.White, original.GetColour("_Color"));
        Assert.Equal(Colour.Black, copy.GetColour("_Color"));
        Assert.Null(original.GetTexture("_BumpMap"));
        // Neither this float nor _Color2 was ever set, so reading them must give zero and clear
        // instead of throwing.
        Assert.Equal(0f, copy.GetFloat("_BumPower"));
        Assert.Equal(Colour.Clear, copy.GetColour("_Color2"));
    }
}
