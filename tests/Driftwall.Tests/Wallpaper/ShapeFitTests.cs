/*
 * Checks how the camera is framed when the screen is marked as a monitor and the template carries
 * shape fits, and that neither the mark nor the fits have an effect without the other. Each test
 * builds a template with Fitted, loads it through PLoad into a rig that already has its screen
 * size, and reads back the camera and the pose of its parent node. Later changes of shape go
 * through Resize, which alters the screen and then sends the Orient message. The two comparison
 * tests run the same steps on two rigs through Fit and expect identical results.
 */
using System.Globalization;
using System.Numerics;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Tests.Wallpaper;

public class ShapeFitTests
{
    /// <summary>Three fits with a gap below the first: upright monitors, landscape ones, and everything wider than 2, which keeps its width.</summary>
    private static SceneObject Fitted(bool orthographic, bool withFits = true)
    {
        var t = new SceneObject(orthographic ? "FlatFits" : "DeepFits");
        // The values differ from one another so that a failing number tells which setting was
        // used. The base position matters too: a fit's cameraShift is added to it, so z -10 with a
        // shift of -2 is expected at -12.
        var p = t.Add(new CamP
        {
            camOrt = orthographic,
            cameraPos = new Vector3(0f, 0f, -10f),
            tabletPortFov = 65f,
            tabletLandFov = 55f,
            phoneOrtDef = 40f,
            tabletOrtPort = 30f,
            tabletOrtLand = 20f,
        });
        if (withFits)
        {
            // A range includes its minAspect and excludes its maxAspect, so a shape of exactly 1.0
            // belongs to the next fit.
            p.shapeFits.Add(new ShapeFit { minAspect = 0.5f, maxAspect = 1f, fov = 80f, ortSize = 12f, cameraShift = new Vector3(0f, 1f, 0f) });
            // No field of view or size of its own: the tablet's landscape values stand in.
            p.shapeFits.Add(new ShapeFit { minAspect = 1f, maxAspect = 2f, cameraShift = new Vector3(0f, 0f, -2f) });
            // Without a maxAspect the range is open above. With fitWidth the 60 degrees span the
            // width, so the vertical view is 2 * atan(tan(30°) / aspect): 32.204 at 2.0 and 18.446
            // at 5120x1440. The orthographic size is divided by the aspect in the same way: 16 /
            // 2.370 = 6.75 at 2560x1080.
            p.shapeFits.Add(new ShapeFit { minAspect = 2f, fov = 60f, ortSize = 16f, fitWidth = true, cameraTurn = new Vector3(0f, 0f, 90f) });
        }
        return t;
    }

    private static Rig Monitor(int width, int height)
    {
        var rig = Rig.Shipped(width, height);
        // The rig has already shown its first wallpaper by now, so a test has to call PLoad
        // afterwards to see a template framed for a monitor.
        MonitorScreen.Mark(rig.World);
        return rig;
    }

    [Theory]
    [InlineData(1000, 2000, false, 80f, 1f, -10f, 0f)]   // 0.5, the lowest edge of the first fit
    [InlineData(1080, 1920, false, 80f, 1f, -10f, 0f)]
    [InlineData(1000, 1000, false, 65f, 0f, -12f, 0f)]   // 1.0 opens the second fit; square is not landscape
    [InlineData(1920, 1080, false, 55f, 0f, -12f, 0f)]
    [InlineData(1999, 1000, false, 55f, 0f, -12f, 0f)]
    [InlineData(2000, 1000, false, 32.204f, 0f, -10f, 90f)]  // 2.0, and everything wider, in the open last fit
    [InlineData(5120, 1440, false, 18.446f, 0f, -10f, 90f)]
    [InlineData(1080, 2400, false, 70f, 0f, -10f, 0f)]   // 0.45 falls in no fit: the phone fitting
    [InlineData(1080, 1920, true, 12f, 1f, -10f, 0f)]
    [InlineData(1920, 1080, true, 20f, 0f, -12f, 0f)]
    [InlineData(2560, 1080, true, 6.75f, 0f, -10f, 90f)]
    public void A_monitor_is_framed_by_the_shape_fit_that_holds_its_shape(int width, int height, bool orthographic, float view, float y, float z, float roll)
    {
        var rig = Monitor(width, height);

        rig.Lp.PLoad(Fitted(orthographic));

        Assert.Equal(view, orthographic ? rig.Cam.OrthographicSize : rig.Cam.FieldOfView, 3);
        var pose = rig.Lp.camParent!.Node;
        Assert.True(Vector3.Distance(new Vector3(0f, y, z), pose.Position) < 1e-4f, $"camera at {pose.Position}");
        Assert.Equal(roll, Rotations.ToEuler(pose.Rotation).Z, 3);
    }

    /// <summary>
    /// The first part of an entry is the size the rig opens with; its colon has no message after
    /// it. Each further part is a new size and the message sent with it. An entry with just the
    /// first part tests the load alone.
    /// </summary>
    public static TheoryData<bool, string> FittingSteps => new()
    {
        { false, "1080x2400:" },
        { false, "1600x2560:" },
        { false, "1600x2560: 2560x1600:Land 1600x2560:Port" },
        { false, "1080x2400: 2400x1080:Land 1080x2400:Port" },
        { false, "1600x2560: 2560x1600:Land 2560x1600:Sideways" },
        { false, "1920x1080: 1920x1080:Land 2560x1080:Land 1080x1920:Port" },
        { true, "1080x2400: 2400x1080:Land" },
        { true, "1920x1080: 1920x1080:Land 3440x1440:Land" },
    };

    [Theory]
    [MemberData(nameof(FittingSteps))]
    public void Shape_fits_change_nothing_on_phones_and_tablets(bool orthographic, string steps)
    {
        var withFits = Fit(monitor: false, Fitted(orthographic), steps);
        var without = Fit(monitor: false, Fitted(orthographic, withFits: false), steps);

        // The tuples are compared exactly, without a tolerance, because both runs should do the
        // same arithmetic.
        Assert.Equal(without, withFits);
    }

    [Theory]
    [MemberData(nameof(FittingSteps))]
    public void A_monitor_without_shape_fits_is_fitted_as_before(bool orthographic, string steps)
    {
        var monitor = Fit(monitor: true, Fitted(orthographic, withFits: false), steps);
        var device = Fit(monitor: false, Fitted(orthographic, withFits: false), steps);

        Assert.Equal(device, monitor);
    }

    [Fact]
    public void An_orientation_message_after_a_resize_frames_the_monitor_anew()
    {
        var rig = Monitor(1920, 1080);
        rig.Lp.PLoad(Fitted(orthographic: false));
        var pose = rig.Lp.camParent!.Node;

        Resize(rig, 2000, 1000, "Land");
        // Rounding inside the tuple stands in for a tolerance, which a tuple comparison does not
        // offer.
        Assert.Equal((32.204f, 90f, true), (float.Round(rig.Cam.FieldOfView, 3), float.Round(Rotations.ToEuler(pose.Rotation).Z, 3), rig.Parallax.land));

        // Wider still, within the same fit: the view keeps its width.
        Resize(rig, 5120, 1440, "Land");
        Assert.Equal(18.446f, rig.Cam.FieldOfView, 3);

        Resize(rig, 1080, 1920, "Port");
        Assert.Equal((80f, 0f, false), (rig.Cam.FieldOfView, float.Round(Rotations.ToEuler(pose.Rotation).Z, 3), rig.Parallax.land));
        Assert.Equal(new Vector3(0f, 1f, -10f), pose.Position);

        // Anything else the host might say leaves the framing as it is.
        Resize(rig, 1920, 1080, "Sideways");
        // The screen is already 1920x1080 here, so the unchanged 80 shows that a new size without
        // a known message does not reframe the camera.
        Assert.Equal(80f, rig.Cam.FieldOfView);

        // A shape no fit holds: the phone fitting and the profile's own pose, turn undone.
        Resize(rig, 2000, 1000, "Land");
        // The step to 2000x1000 just before put the 90 degree turn back, so the identity rotation
        // expected next proves that it is undone.
        Resize(rig, 1080, 2400, "Port");
        Assert.Equal((70f, Quaternion.Identity, new Vector3(0f, 0f, -10f)), (rig.Cam.FieldOfView, pose.Rotation, pose.Position));
    }

    private static void Resize(Rig rig, int width, int height, string message)
    {
        // The size has to change before the message goes out, since the framing is worked out for
        // the new shape when the message arrives.
        rig.World.Screen.Width = width;
        rig.World.Screen.Height = height;
        rig.Send("Root", "Orient", message);
    }

    /// <summary>Applies <paramref name="template"/>, then each step's screen and message; gives what the camera ends up with.</summary>
    private static (bool, float, float, Vector3, Quaternion, bool, bool) Fit(bool monitor, SceneObject template, string steps)
    {
        var parts = steps.Split(' ');
        var (w, h) = Size(parts[0]);
        var rig = monitor ? Monitor(w, h) : Rig.Shipped(w, h);
        rig.Lp.PLoad(template);
        foreach (var step in parts.Skip(1))
        {
            var (sw, sh) = Size(step);
            Resize(rig, sw, sh, step.Split(':')[1]);
        }
        var pose = rig.Lp.camParent!.Node;
        // Both the field of view and the orthographic size are returned, so a change to the one
        // the projection does not use is noticed as well.
        return (rig.Cam.Orthographic, rig.Cam.FieldOfView, rig.Cam.OrthographicSize, pose.Position, pose.Rotation, rig.Parallax.land, rig.Lp.tablet);
    }

    private static (int, int) Size(string step)
    {
        var size = step.Split(':')[0].Split('x');
        return (int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture));
    }
}
