namespace Driftwall.Engine;

/// <summary>
/// Something drawn in its object's rectangle in one colour. A control on the same object (a
/// button) sets <see cref="StateLook"/> to show hover, pressed and disabled states without
/// touching <see cref="Colour"/>, which stays the scene's (and the system's) to set.
/// </summary>
public abstract class UiGraphic : Component, IUiDrawable
{
    public Colour Colour = Colour.White;

    /// <summary>Whether the pointer stops at this graphic.</summary>
    public bool RaycastTarget = true;

    /// <summary>The state look a control applies; normal when no control drives it.</summary>
    public UiStateLook StateLook { get; set; } = UiStateLook.Normal;

    bool IUiDrawable.HitsPointer => RaycastTarget;

    /// <summary>The colour to draw with: <see cref="Colour"/> times the state tint.</summary>
    public Colour DrawColour => Colour * StateLook.Tint;

    public abstract void Draw(UiDrawList list, Rect pixels, float scale);
}
