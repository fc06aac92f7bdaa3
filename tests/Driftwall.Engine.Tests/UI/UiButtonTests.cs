/*
 * Checks what a tap does to a button: UiFixture builds the screen, Tap plays a press and a release
 * at (150, 150), inside the button, and a Recorder notes which operation ran. Every button must
 * have been laid out by one Step before the tap, so that there is a rectangle to hit.
 */
namespace Driftwall.Engine.Tests.UI;

public class UiButtonTests
{
    public static TheoryData<string, object?, string> Bindings => new()
    {
        { "Hit", null, "hit" },
        { "HitNumber", 2.5f, "number 2.5" },
        { "HitText", "blue", "text blue" },
        { "HitObject", "target object", "object target" },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void A_click_calls_the_bound_operation_with_its_argument(string operation, object? argument, string expected)
    {
        var ui = new UiFixture();
        var target = ui.World.Create("target");
        var recorder = target.Add(new Recorder());
        var button = ui.Button("button", 100, 100, 300, 100);
        button.ClickTarget = recorder;
        button.ClickOperation = operation;
        // The theory data is static while the target lives in a world built for each case, so the
        // text "target object" marks where the live object goes in. HitObject then records its
        // name, giving "object target".
        button.ClickArgument = argument is "target object" ? target : argument;
        ui.Step();

        ui.Tap(150, 150);

        Assert.Equal([expected], recorder.Calls);
    }

    [Fact]
    public void A_binding_that_does_not_fit_is_logged_and_the_click_still_raises_the_event()
    {
        var ui = new UiFixture();
        var recorder = ui.World.Create("target").Add(new Recorder());
        var button = ui.Button("button", 100, 100, 300, 100);
        button.ClickTarget = recorder;
        button.ClickOperation = "NoSuchThing";
        var clicked = 0;
        button.Clicked += _ => clicked++;
        ui.Step();

        ui.Tap(150, 150);

        Assert.Equal(1, clicked);
        Assert.Contains(ui.World.Log.Lines, l => l.Contains("NoSuchThing", StringComparison.Ordinal));
    }
}
