/*
 * Checks two small tools: MatTune, which passes a slider's value to a material and a label, and
 * CopyTr, which copies the camera's position into a profile when its flag is set.
 */
using System.Numerics;
using Driftwall.Custom;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Tests.Custom;

public class ToolsTests
{
    [Theory]
    [InlineData(0.5f, "Spec0.5")]
    [InlineData(2f, "Spec2")]
    [InlineData(0.125f, "Spec0.125")]
    public void The_tuning_labels_put_the_value_right_after_the_word(float value, string label)
    {
        var world = new World(100, 100);
        var material = new Material("Driftwall/Specular", "m");
        var labelObject = world.Create("specVis");
        var text = labelObject.Add(new UiText());
        var tune = world.Create("tune").Add(new MatTune { m1 = material, specVis = labelObject });
        var slider = world.Create("slider").Add(new UiSlider { MaxValue = 5f });
        // The maximum of 5 is set before the value, so all the tested values lie within the
        // slider's range.
        slider.Value = value;
        tune.SpecSlider(slider);
        Assert.Equal((label, value), (text.Text, material.GetFloat("_Spec")));
    }

    [Fact]
    public void A_capture_fills_the_profile_once()
    {
        var rig = CustomRig.Start();
        var profile = new CamP();
        var camObject = rig.Cam.Object;
        var copier = rig.World.Create("copier").Add(new CopyTr { copy = true, drLight = rig.Lp.dLight, mCam = camObject, sCamP = profile });
        // The position is set on the camera's parent, which is where the capture reads it from.
        camObject.Node.Parent!.Position = new Vector3(1f, 2f, 3f);
        rig.Step();
        Assert.Equal(new Vector3(1f, 2f, 3f), profile.cameraPos);
        Assert.False(copier.copy);
        // Moving the parent again shows that the cleared flag stops later frames from overwriting
        // the profile.
        camObject.Node.Parent!.Position = Vector3.Zero;
        rig.Step();
        Assert.Equal(new Vector3(1f, 2f, 3f), profile.cameraPos);
    }
}
