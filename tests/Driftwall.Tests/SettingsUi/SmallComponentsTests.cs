/*
 * Covers three small components, each in a world of its own: InVisUI switches a camera rig by what
 * is visible, Debuger logs an object's turn, and AppId shows the application identifier. The
 * visibility moments are raised by reflection, while the other two components do their work during
 * a single World.Step.
 */
using System.Numerics;
using System.Reflection;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Tests.SettingsUi;

public class SmallComponentsTests
{
    private const float Dt = 1f / 60f;

    // The engine raises these when a renderer enters or leaves a camera's view; the tests raise them directly.
    private static void Raise(Component c, string moment) =>
        typeof(Component).GetMethod(moment, BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(c, null);

    [Fact]
    public void The_camera_rig_stays_on_while_either_renderer_is_visible()
    {
        var world = new World(100, 100);
        var rig = world.Create("Rig");
        // The rig starts switched off, so the first step proves that a visible renderer turns it
        // on.
        rig.SetActive(false);
        var a = world.Create("A").Add(new InVisUI { cam = rig });
        var b = world.Create("B").Add(new InVisUI { cam = rig, para = a });
        // Each one must know its partner: when A is hidden the rig has to stay on for B, and goes
        // off only once B is hidden too.
        a.para = b;

        var steps = new (InVisUI Who, string Moment, bool RigOn)[]
        {
            (a, "OnVisible", true),
            (b, "OnVisible", true),
            (a, "OnHidden", true),
            (b, "OnHidden", false),
            (a, "OnVisible", true),
        };
        foreach (var (who, moment, rigOn) in steps)
        {
            Raise(who, moment);
            Assert.Equal(rigOn, rig.ActiveSelf);
        }
    }

    /// <summary>
    /// Angles above 180 are logged as negative turns, 270 - 360 = -90, while 180 itself keeps its
    /// sign.
    /// </summary>
    [Theory]
    [InlineData(270f, "-90")]
    [InlineData(90f, "90")]
    [InlineData(180f, "180")]
    public void The_turn_logger_writes_the_vertical_turn_in_half_turns_either_way(float y, string logged)
    {
        var world = new World(100, 100);
        var o = world.Create("Turned");
        o.Node.LocalEuler = new Vector3(0f, y, 0f);
        o.Add(new Debuger());

        world.Step(Dt);

        Assert.Equal(logged, world.Log.Lines.Last());
    }

    [Fact]
    public void The_identifier_label_shows_the_application_identifier()
    {
        var world = new World(100, 100) { ApplicationId = "org.example.walls" };
        var o = world.Create("Id");
        var label = o.Add(new TextLabel3D());
        var id = o.Add(new AppId());

        world.Step(Dt);

        Assert.Equal("org.example.walls", id.aId);
        Assert.Equal("org.example.walls", label.Text);
    }
}
