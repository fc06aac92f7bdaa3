namespace Driftwall.Engine;

/// <summary>One line of text in its rectangle, vertically centred; size in reference units. Does not catch the pointer unless asked.</summary>
public sealed class UiText : UiGraphic
{
    public UiText()
    {
        Colour = UiLook.Text;
        RaycastTarget = false;
    }

    public string Text = "";
    public float Size = UiLook.LabelSize;
    public TextAlign Align = TextAlign.Centre;

    public override void Draw(UiDrawList list, Rect pixels, float scale)
    {
        if (!string.IsNullOrEmpty(Text))
        {
            list.AddText(pixels, Text, Size * scale, DrawColour, Align);
        }
    }
}
