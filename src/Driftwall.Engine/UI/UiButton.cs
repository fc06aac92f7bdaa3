namespace Driftwall.Engine;

/// <summary>
/// A control that is clicked: shows normal, hover, pressed and disabled looks on its graphic and,
/// on a click, raises <see cref="Clicked"/> and calls the bound operation
/// (<see cref="ClickTarget"/>.<see cref="ClickOperation"/>, with <see cref="ClickArgument"/>: an
/// object, a number or a text, or none).
/// </summary>
public sealed class UiButton : UiControl
{
    /// <summary>The graphic that shows the looks; when null, the first graphic on the same object.</summary>
    public UiGraphic? Graphic;

    public UiStateLook NormalLook = UiStateLook.Normal;
    public UiStateLook HoverLook = UiStateLook.Hover;
    public UiStateLook PressedLook = UiStateLook.Pressed;
    public UiStateLook DisabledLook = UiStateLook.Disabled;

    public Component? ClickTarget;
    public string ClickOperation = "";
    public object? ClickArgument;

    public event Action<UiButton>? Clicked;

    public UiStateLook CurrentLook =>
        !Interactable ? DisabledLook : Pressed ? PressedLook : Hovered ? HoverLook : NormalLook;

    protected internal override bool TakesPress => true;

    protected internal override void OnEnabled() => LookChanged();

    protected override void LookChanged()
    {
        var graphic = Graphic ?? Object?.Get<UiGraphic>();
        if (graphic is not null)
        {
            graphic.StateLook = CurrentLook;
        }
    }

    protected internal override void PointerDown(in UiPointerEvent e) => SetPressed(true);

    protected internal override void PointerUp(in UiPointerEvent e) => SetPressed(false);

    protected internal override void Click(in UiPointerEvent e) => Press();

    /// <summary>Does what a click does, when the button is usable.</summary>
    public void Press()
    {
        if (!Usable)
        {
            return;
        }
        Clicked?.Invoke(this);
        UiToolkit.InvokeBinding(this, ClickTarget, ClickOperation, ClickArgument);
    }
}
