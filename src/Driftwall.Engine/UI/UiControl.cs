namespace Driftwall.Engine;

/// <summary>
/// Something the pointer acts on. The router finds controls by walking up from the topmost object
/// under the pointer: the nearest one that takes presses gets down, up and click; the nearest one
/// that takes drags gets the drag once the pointer has moved past the threshold (or at once, for
/// controls that drag on press, such as sliders). A control that is not interactable, disabled or
/// inactive is passed over.
/// </summary>
public abstract class UiControl : Component
{
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable != value)
            {
                _interactable = value;
                if (!value)
                {
                    Pressed = false;
                }
                LookChanged();
            }
        }
    }

    public bool Hovered { get; private set; }
    public bool Pressed { get; private set; }

    /// <summary>Whether the control is interactable, enabled and on an active object.</summary>
    public bool Usable => _interactable && IsActiveAndEnabled;

    protected internal virtual bool TakesPress => false;
    protected internal virtual bool TakesDrag => false;
    protected internal virtual bool DragsOnPress => false;
    protected internal virtual bool TakesWheel => false;

    internal void SetHovered(bool hovered)
    {
        if (Hovered != hovered)
        {
            Hovered = hovered;
            LookChanged();
        }
    }

    internal void SetPressed(bool pressed)
    {
        if (Pressed != pressed)
        {
            Pressed = pressed;
            LookChanged();
        }
    }

    /// <summary>Called when hover, pressed or interactable changes.</summary>
    protected virtual void LookChanged() { }

    protected internal virtual void PointerDown(in UiPointerEvent e) { }
    protected internal virtual void PointerUp(in UiPointerEvent e) { }
    protected internal virtual void Click(in UiPointerEvent e) { }
    protected internal virtual void DragBegin(in UiPointerEvent e) { }
    protected internal virtual void Drag(in UiPointerEvent e) { }
    protected internal virtual void DragEnd(in UiPointerEvent e) { }

    /// <summary>Mouse wheel notches (positive = away from the user).</summary>
    protected internal virtual void Wheel(float notches) { }

    protected internal override void OnDisabled()
    {
        Hovered = false;
        Pressed = false;
        LookChanged();
    }
}
