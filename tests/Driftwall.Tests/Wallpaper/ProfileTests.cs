/*
 * Checks how a wallpaper's CamP profile is applied to the shared rig: camera, blur, bloom,
 * parallax, lights and background. Most tests hand WpProfile a loose object carrying only the
 * settings of interest and read the rig straight afterwards. The camera fit goes through PLoad
 * instead, followed by screen changes and Orient messages, because its result depends on both the
 * screen's shape and the orientation last accepted.
 */
using System.Numerics;
using Driftwall.Custom;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Tests.Wallpaper;

public class ProfileTests
{
    /// <summary>A perspective or orthographic wallpaper with distinct values for every fitting.</summary>
    private static SceneObject Fitted(bool orthographic)
    {
        // No phone field of view is set, so the 70 expected for upright phones does not come from
        // these values.
        var t = new SceneObject(orthographic ? "FlatFit" : "DeepFit");
        t.Add(new CamP
        {
            camOrt = orthographic,
            tabletPortFov = 65f,
            tabletLandFov = 55f,
            phoneOrtDef = 40f,
            tabletOrtPort = 30f,
            tabletOrtLand = 20f,
        });
        return t;
    }

    // Each step: a screen size, then a message ("" = just after the profile is applied).
    [Theory]
    [InlineData(false, "1080x2400:", 70f, false)]
    [InlineData(false, "1600x2560:", 65f, false)]
    [InlineData(false, "1600x2560: 2560x1600:Land", 55f, true)]
    [InlineData(false, "1600x2560: 2560x1600:Land 1600x2560:Port", 65f, false)]
    [InlineData(false, "1080x2400: 2400x1080:Land", 55f, true)]
    [InlineData(false, "1080x2400: 2400x1080:Land 1080x2400:Port", 70f, false)]
    [InlineData(false, "1080x2400: 1080x2400:Land", 70f, false)]
    [InlineData(false, "1600x2560: 2560x1600:Land 2560x1600:Sideways", 55f, true)]
    [InlineData(true, "1080x2400:", 40f, false)]
    [InlineData(true, "1600x2560:", 30f, false)]
    [InlineData(true, "1600x2560: 2560x1600:Land", 20f, true)]
    [InlineData(true, "1080x2400: 2400x1080:Land 1080x2400:Port", 40f, false)]
    [InlineData(true, "1080x2400: 1080x2400:Land", 40f, false)]
    public void The_camera_is_fitted_to_phone_or_tablet_and_orientation(bool orthographic, string steps, float expected, bool land)
    {
        var parts = steps.Split(' ');
        var (w, h) = Size(parts[0]);
        // The first size has to be in place before the load, since the profile is fitted to the
        // screen as it is at that moment.
        var rig = Rig.Shipped(w, h);
        rig.Lp.PLoad(Fitted(orthographic));
        foreach (var step in parts.Skip(1))
        {
            var (sw, sh) = Size(step);
            rig.World.Screen.Width = sw;
            rig.World.Screen.Height = sh;
            // Land on a screen that is still upright changes nothing, and an unknown word such as
            // Sideways keeps the last fit. The size is therefore set before the message is sent.
            rig.Send("Root", "Orient", step.Split(':')[1]);
        }

        Assert.Equal(orthographic, rig.Cam.Orthographic);
        Assert.Equal(expected, orthographic ? rig.Cam.OrthographicSize : rig.Cam.FieldOfView);
        Assert.Equal(land, rig.Parallax.land);
        // The shape is judged on the current screen. A phone at 1080 by 2400 is below the limit of
        // 1440, but turned to 2400 by 1080 it passes 648 and takes the tablet's landscape value of
        // 55.
        Assert.Equal(rig.World.Screen.Width > 0.6f * rig.World.Screen.Height, rig.Lp.tablet);
    }

    private static (int, int) Size(string step)
    {
        var size = step.Split(':')[0].Split('x');
        return (int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-2, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    public void Blur_is_on_from_one_iteration(int blurCount, bool enabled)
    {
        var rig = Rig.Shipped();
        var t = new SceneObject("Blurred");
        t.Add(new CamP { blurCount = blurCount });

        // The count is stored as given, even -2; only the switch depends on its being at least
        // one.
        rig.Lp.WpProfile(t);

        var blur = rig.Cam.Get<BlurEffect>()!;
        Assert.Equal((enabled, blurCount), (blur.Enabled, blur.Iterations));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, false)]
    [InlineData(1.01f, true)]
    [InlineData(2.5f, true)]
    public void Bloom_is_on_only_above_one(float amount, bool enabled)
    {
        var rig = Rig.Shipped();
        var t = new SceneObject("Glowing");
        t.Add(new CamP { bloomAm = amount });

        // Exactly 1 leaves bloom off, and the amount is stored in either case.
        rig.Lp.WpProfile(t);

        var bloom = rig.Cam.Get<MobileBloom>()!;
        Assert.Equal((enabled, amount), (bloom.Enabled, bloom.BloomAmount));
    }

    [Fact]
    public void A_profile_sets_the_rig_and_starts_the_parallax_from_rest()
    {
        // The stand-in effects panel records the gradient it was handed.
        var rig = Rig.Start();
        var rotation = Rotations.FromEuler(new Vector3(10f, 20f, 0f));
        var lightRotation = Rotations.FromEuler(new Vector3(60f, 0f, 0f));
        var t = new SceneObject("Full");
        t.Add(new CamP
        {
            cameraPos = new Vector3(1f, 2f, 3f),
            cameraRot = rotation,
            gyro = true,
            gyroOffset = 0.4f,
            gyroZ = 0.7f,
            gyroSpeed = 0.05f,
            gyroZinv = true,
            dirLightOn = false,
            dirLightRot = lightRotation,
            ambientColor = new Colour(0.1f, 0.2f, 0.3f),
            backColor = new Colour(1f, 0.5f, 0f),
        });
        // Building the rig may already have written entries; from here on the journal shows only
        // what WpProfile asks for.
        rig.Journal.Clear();

        rig.Lp.WpProfile(t);

        Assert.Equal(new Vector3(1f, 2f, 3f), rig.Lp.camParent!.Node.Position);
        // Rotations are compared by their dot product, which is close to 1 when they match, so
        // small rounding errors do not fail the test.
        Assert.True(Quaternion.Dot(rotation, rig.Lp.camParent.Node.Rotation) > 0.9999f);
        var p = rig.Parallax;
        Assert.True(p.Enabled);
        // The single gyroOffset of 0.4 fills both the X and the Y offset, while Z has its own
        // setting.
        Assert.Equal((0.4f, 0.4f, 0.7f, 0.05f, true), (p.offsetX, p.offsetY, p.offsetZ, p.speed, p.Zinv));
        Assert.False(rig.Lp.dLight!.ActiveSelf);
        Assert.True(Quaternion.Dot(lightRotation, rig.Lp.dLight.Node.Rotation) > 0.9999f);
        Assert.Equal(new Colour(0.1f, 0.2f, 0.3f), RenderScene.Of(rig.World).AmbientColour);
        Assert.Equal("FF8000FF", ColourText.Write(rig.Lp.bMat!.GetColour("_ColorFrom")));
        // The effects panel must receive the same colour that went into the gradient's near end,
        // as it works out the far end from it.
        Assert.Equal(["bColorGrad FF8000FF"], rig.Journal);
    }

    [Fact]
    public void Without_gyro_the_parallax_is_only_switched_off()
    {
        var rig = Rig.Shipped();
        var p = rig.Parallax;
        // 9 is a marker: if the profile's 0.5 were copied although gyro is off, it would be
        // overwritten.
        p.offsetX = 9f;
        var t = new SceneObject("Still");
        t.Add(new CamP { gyro = false, gyroOffset = 0.5f });
        rig.Journal.Clear();

        rig.Lp.WpProfile(t);

        Assert.False(p.Enabled);
        Assert.Equal(9f, p.offsetX);
    }

    [Fact]
    public void An_unset_profile_rotation_leaves_the_rig_unturned()
    {
        var rig = Rig.Shipped();
        var t = new SceneObject("Unset");
        t.Add(new CamP());

        rig.Lp.WpProfile(t);

        // A default Quaternion is all zeros, which is not a rotation, so the rig must end up with
        // Identity instead.
        Assert.Equal(Quaternion.Identity, rig.Lp.camParent!.Node.Rotation);
        Assert.Equal(Quaternion.Identity, rig.Lp.dLight!.Node.Rotation);
    }
}
