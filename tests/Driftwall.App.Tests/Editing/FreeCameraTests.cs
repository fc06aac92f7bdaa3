/*
 * Drives the editor's free camera in a headless world, with a lamp file loaded through an
 * EditSession. A test toggles the camera, sets a drag or wheel on its own Pointer, steps the world
 * so the input is polled, and then compares the camera's pose. The constructor and Dispose run
 * round each test, so each has its own folder, preference store and world.
 */
using System.Numerics;
using Driftwall.App.Cli;
using Driftwall.App.Editing;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.App.Tests.Editing;

public sealed class FreeCameraTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "driftwall-free-" + Guid.NewGuid().ToString("N"));
    private readonly World _world;
    private readonly LoadPapers _manager;
    private readonly EditSession _session;
    private readonly Pointer _pointer = new();

    /// <summary>Input of the test's own: a drag of the one touch, and the wheel.</summary>
    private sealed class Pointer : IInputSource
    {
        public Vector2 Drag;
        public float Wheel;

        /// <summary>
        /// Drag and Wheel are used up by one poll, so a value set before a step acts in that step
        /// only and later steps see the input at rest.
        /// </summary>
        public void Poll(InputState state, ScreenInfo screen)
        {
            state.BeginFrame();
            if (Drag != Vector2.Zero)
            {
                state.AddTouch(new TouchPoint(0, new Vector2(400, 300), Drag, PointerPhase.Moved));
            }
            state.Wheel = Wheel;
            (Drag, Wheel) = (Vector2.Zero, 0f);
        }
    }

    /// <summary>
    /// The order matters: the test's input replaces the built one before the first step, the lamp
    /// file exists before the session is given its path, and a step after Reload lets the loaded
    /// wallpaper run before a test looks at it.
    /// </summary>
    public FreeCameraTests()
    {
        Directory.CreateDirectory(_folder);
        _world = Composition.BuildWorld(new RunOptions
        {
            Headless = true,
            ScreenWidth = 1280,
            ScreenHeight = 720,
            Act = false,
            StorePath = Path.Combine(_folder, "prefs.db"),
        }, TextWriter.Null);
        _world.InputSource = _pointer;
        _manager = _world.FindFirst<LoadPapers>(includeInactive: true)!;
        var path = Path.Combine(_folder, "Lamp.json");
        File.WriteAllText(path, LampFile.Text);
        _session = new EditSession(_world, path, Composition.AssetLibrary(AssetFolder.Locate()));
        _world.Step(Dt);
        Assert.True(_session.Reload());
        _world.Step(Dt);
    }

    /// <summary>
    /// The store is closed before the folder is deleted, because its prefs.db lies inside.
    /// </summary>
    public void Dispose()
    {
        (_world.Store as IDisposable)?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Looked up through the manager on each use, so a test that reloads does not keep hold of an
    /// earlier camera.
    /// </summary>
    private Node Camera => _manager.cam!.Node;

    private ICameraParallax Parallax => _manager.cam!.Object.Get<ICameraParallax>()!;

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Switching_on_keeps_the_view_even_of_a_camera_turned_on_its_side()
    {
        // A monitor's fit can stand the wallpaper's camera on its side; the free view starts from that.
        _manager.camParent!.Node.Rotation = Rotations.FromEuler(10f, 30f, 90f);
        var (position, forward, up) = (Camera.Position, Camera.Forward, Camera.Up);

        // The pose was read before the toggle, so a jump made by the toggle or by the first step
        // under free control would show in the comparisons.
        _session.ToggleFreeCamera();
        _world.Step(Dt);

        Assert.True(_session.FreeCameraOn);
        Near(position, Camera.Position);
        Near(forward, Camera.Forward);
        Near(up, Camera.Up);
    }

    [Fact]
    public void Dragging_orbits_round_the_wallpaper_and_the_wheel_zooms()
    {
        _session.ToggleFreeCamera();
        _world.Step(Dt);
        var target = _manager.activePap!.Node.Position;
        var distance = Vector3.Distance(Camera.Position, target);

        // At a quarter degree a pixel, 360 pixels turn the view by 90 degrees, so the dot product
        // of the new forward and the old Z axis is 0.
        _pointer.Drag = new Vector2(360f, 0f);
        _world.Step(Dt);
        Assert.Equal(distance, Vector3.Distance(Camera.Position, target), 3);
        // A quarter turn at a quarter degree a pixel: now looking across the old view.
        Assert.Equal(0f, Vector3.Dot(Camera.Forward, Vector3.UnitZ), 2);
        Near(Vector3.Normalize(target - Camera.Position), Camera.Forward);

        // Each wheel notch multiplies the distance by 0.85, so two leave 0.7225 of it.
        _pointer.Wheel = 2f;
        _world.Step(Dt);
        Assert.Equal(distance * 0.85f * 0.85f, Vector3.Distance(Camera.Position, target), 2);
    }

    [Fact]
    public void Switching_back_restores_the_wallpaper_camera_and_its_parallax_also_after_a_reload_in_between()
    {
        // This step comes before the pose is noted, so the pose to be restored is one the
        // wallpaper's own camera has reached while running.
        _world.Step(Dt);
        var (local, localRotation) = (Camera.LocalPosition, Camera.LocalRotation);
        Assert.True(Parallax.Enabled);

        _session.ToggleFreeCamera();
        _pointer.Drag = new Vector2(120f, -40f);
        _world.Step(Dt);
        Assert.False(Parallax.Enabled);
        var orbit = Camera.Position;

        // A save while orbiting: the new profile would switch the parallax on again, the orbit stays.
        File.WriteAllText(_session.FullPath, LampFile.WithBackground("C04010FF"));
        Assert.True(_session.Reload());
        _world.Step(Dt);
        Assert.True(_session.FreeCameraOn);
        Assert.False(Parallax.Enabled);
        Near(orbit, Camera.Position);

        // No step follows this toggle: the pose and the parallax must be back as soon as the call
        // returns.
        _session.ToggleFreeCamera();
        Assert.False(_session.FreeCameraOn);
        Assert.True(Parallax.Enabled);
        Near(local, Camera.LocalPosition);
        Assert.True(Rotations.Angle(localRotation, Camera.LocalRotation) < 0.01f);
    }
}
