/*
 * Checks how UIScaler fits the canvas to the screen's aspect, width divided by height. UScale is
 * the full fit: it sets the canvas match, the aspect of the forced cameras and which frames are
 * shown. USCale2 and USCale3 each take the match from a curve of their own. The tests call these
 * directly, except the last, which lets the first frame do it.
 */
using System.Numerics;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Tests.SettingsUi;

public class UIScalerTests
{
    /// <summary>A UI camera on a screen of the given size, a canvas, one phone/tablet frame pair and a forced camera.</summary>
    private sealed class Fixture
    {
        public Fixture(int width, int height)
        {
            World = new World(width, height);
            var ui = World.Create("UI Camera");
            UiCamera = ui.Add(new Camera());
            Canvas = ui.Add(new UiCanvas());
            Forced = World.Create("Main Camera").Add(new Camera());
            Phone = World.Create("PhoneFrame", ui.Node);
            Tablet = World.Create("TabletFrame", ui.Node);
            // The odd position is a marker: if a fit moved this rect, the comparison with (12, 34)
            // would fail.
            Main = World.Create("Main", ui.Node).Add(new UiRect { AnchoredPosition = new Vector2(12, 34) });
            // curva2 has a single key, so it gives 0.25 at whatever aspect it is asked for.
            Scaler = ui.Add(new UIScaler
            {
                camUI = UiCamera,
                cs1 = Canvas,
                // Distinct shapes so a swapped curve shows: list rises with aspect, preview falls.
                curva = new Curve(new CurveKey(0.4f, 0f), new CurveKey(2f, 1f)),
                curva2 = new Curve(new CurveKey(0f, 0.25f)),
                curva3 = new Curve(new CurveKey(0.4f, 1f), new CurveKey(2f, 0f)),
                mainC = Main,
            });
            Scaler.crt.Add(Forced);
            Scaler.RamkaP.Add(Phone);
            Scaler.RamkaT.Add(Tablet);
        }

        public World World { get; }
        public Camera UiCamera { get; }
        public UiCanvas Canvas { get; }
        public Camera Forced { get; }
        public SceneObject Phone { get; }
        public SceneObject Tablet { get; }
        public UiRect Main { get; }
        public UIScaler Scaler { get; }
    }

    /// <summary>
    /// A screen is treated as a tablet when its aspect is above 0.6, so the second row sits exactly
    /// on the limit. 2400 by 1080 gives about 2.22, which is why a phone held sideways gets the
    /// tablet frames.
    /// </summary>
    public static TheoryData<int, int, bool> Screens => new()
    {
        { 1080, 2400, false }, // portrait phone, 0.45
        { 1200, 2000, false }, // exactly 0.6 still counts as a phone
        { 1600, 2560, true },  // portrait tablet, 0.625
        { 2400, 1080, true },  // any landscape screen
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_list_fit_takes_its_match_from_the_list_curve_and_shows_the_frames_of_the_screen_shape(int w, int h, bool tablet)
    {
        var f = new Fixture(w, h);

        f.Scaler.UScale();

        var aspect = (float)w / h;
        Assert.Equal(aspect, f.Scaler.factor, 5);
        Assert.Equal(f.Scaler.curva.Evaluate(aspect), f.Canvas.MatchWidthOrHeight, 5);
        Assert.Equal(aspect, f.Forced.Aspect, 5);
        Assert.Equal(!tablet, f.Phone.ActiveSelf);
        Assert.Equal(tablet, f.Tablet.ActiveSelf);
        Assert.Equal(new Vector2(12, 34), f.Main.AnchoredPosition);
    }

    [Fact]
    public void The_match_factor_on_a_phone_is_the_curve_value_at_its_aspect()
    {
        var f = new Fixture(1080, 2400);

        f.Scaler.UScale();

        // 0.45 on a line from (0.4, 0) to (2, 1) with flat tangents at the ends: a Hermite value, not the linear 0.03125.
        Assert.Equal(new Curve(new CurveKey(0.4f, 0f), new CurveKey(2f, 1f)).Evaluate(0.45f), f.Canvas.MatchWidthOrHeight, 6);
        // The position between the keys is 0.05 / 1.6 = 0.03125, and 3t² - 2t³ then gives about
        // 0.0029. A match of 0.5 would mean the curve had not been applied.
        Assert.NotEqual(0.5f, f.Canvas.MatchWidthOrHeight);
    }

    [Fact]
    public void The_preview_fit_changes_only_the_canvas_match()
    {
        // The full fit runs in landscape and the screen is then turned to portrait. The aspect and
        // frames left over from landscape show that USCale3 did not touch them.
        var f = new Fixture(2400, 1080);
        f.Scaler.UScale();
        f.World.Screen.Width = 1080;
        f.World.Screen.Height = 2400;

        f.Scaler.USCale3();

        Assert.Equal(f.Scaler.curva3.Evaluate(0.45f), f.Canvas.MatchWidthOrHeight, 5);
        Assert.Equal(2400f / 1080f, f.Forced.Aspect, 4);
        Assert.True(f.Tablet.ActiveSelf);
        Assert.False(f.Phone.ActiveSelf);
    }

    /// <summary>
    /// Mind the numbering: USCale2 goes with curva2 and USCale3 with curva3.
    /// </summary>
    [Fact]
    public void The_third_fit_uses_the_third_curve()
    {
        var f = new Fixture(1080, 2400);

        f.Scaler.USCale2();

        Assert.Equal(0.25f, f.Canvas.MatchWidthOrHeight);
    }

    [Fact]
    public void The_list_fit_runs_before_the_first_frame()
    {
        var f = new Fixture(2400, 1080);

        // The test never calls a fit itself, so the scaler must have run one by the end of this
        // step.
        f.World.Step(1f / 60f);

        Assert.True(f.Tablet.ActiveSelf);
        Assert.Equal(f.Scaler.curva.Evaluate(2400f / 1080f), f.Canvas.MatchWidthOrHeight, 5);
    }
}
