namespace Driftwall.Engine;

/// <summary>
/// A one-line text box: a click focuses it, typed characters and Backspace edit its text while it
/// has the focus, and Enter or a click elsewhere lets the focus go. While focused it asks the
/// input source for text (<see cref="InputState.CapturesText"/>), so letters are not keys.
/// Raises <see cref="ValueChanged"/> and the bound operation (with the field as argument) when
/// the text changes.
/// </summary>
public sealed class UiTextField : UiControl, IUiDrawable
{
    public string Text = "";
    public string Placeholder = "";
    public float Size = UiLook.ValueSize;
    public int MaxLength = 64;
    public float CornerRadius = UiLook.CornerRadius;
    public Colour Fill = UiLook.PanelRaised;
    public Colour TextColour = UiLook.Text;
    public Colour PlaceholderColour = UiLook.TextMuted;

    public Component? ValueChangedTarget;
    public string ValueChangedOperation = "";

    public event Action<UiTextField>? ValueChanged;

    public bool Focused { get; private set; }

    private string _withCaret = "|";

    protected internal override bool TakesPress => true;

    bool IUiDrawable.HitsPointer => true;

    protected internal override void Click(in UiPointerEvent e) => Focus();

    public void Focus()
    {
        if (Usable)
        {
            Focused = true;
        }
    }

    public void Blur()
    {
        Focused = false;
        if (Object?.World is { } world)
        {
            world.Input.CapturesText = false;
        }
    }

    /// <summary>Sets the text as typing would, raising the change when it differs.</summary>
    public void SetText(string text)
    {
        text ??= "";
        if (text.Length > MaxLength)
        {
            text = text[..MaxLength];
        }
        if (text == Text)
        {
            return;
        }
        Text = text;
        _withCaret = text + "|";
        ValueChanged?.Invoke(this);
        UiToolkit.InvokeBinding(this, ValueChangedTarget, ValueChangedOperation, this);
    }

    protected internal override void OnFrame()
    {
        if (!Focused)
        {
            return;
        }
        var input = World.Input;
        // A press anywhere else takes the focus away, as Enter does.
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase == PointerPhase.Began && !Hovered)
            {
                Blur();
                return;
            }
        }
        if (input.WasPressed(Key.Enter))
        {
            Blur();
            return;
        }
        if (input.TypedBackspaces > 0 || input.TypedText.Length > 0)
        {
            var text = Text;
            for (var i = 0; i < input.TypedBackspaces && text.Length > 0; i++)
            {
                text = text[..^1];
            }
            SetText(text + Printable(input.TypedText));
        }
        input.CapturesText = true;
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        Blur();
    }

    private static string Printable(string typed)
    {
        foreach (var c in typed)
        {
            if (char.IsControl(c))
            {
                return string.Concat(typed.Where(static ch => !char.IsControl(ch)));
            }
        }
        return typed;
    }

    public void Draw(UiDrawList list, Rect pixels, float scale)
    {
        var radius = float.Min(CornerRadius * scale, float.Min(pixels.Width, pixels.Height) * 0.5f);
        list.AddRect(pixels, Fill, radius);
        if (Hovered && !Focused)
        {
            list.AddRect(pixels, UiStateLook.Hover.Overlay, radius);
        }
        if (Focused)
        {
            list.AddOutline(pixels, UiLook.Accent, 2f * scale, radius);
        }
        var inset = new Rect(pixels.X + 14f * scale, pixels.Y, float.Max(0, pixels.Width - 28f * scale), pixels.Height);
        var shown = Text.Length > 0 ? Text : Placeholder;
        if (shown.Length > 0)
        {
            if (Focused && _withCaret.Length != Text.Length + 1)
            {
                _withCaret = Text + "|";
            }
            list.AddText(inset, Focused && Text.Length > 0 ? _withCaret : shown, Size * scale, Text.Length > 0 ? TextColour : PlaceholderColour, TextAlign.Left);
        }
        else if (Focused)
        {
            list.AddText(inset, "|", Size * scale, TextColour, TextAlign.Left);
        }
    }
}
