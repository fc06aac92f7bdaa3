namespace Driftwall.Engine;

public enum UiCommandKind
{
    /// <summary>A filled rectangle, with rounded corners when <see cref="UiCommand.Radius"/> is above 0; an outline when <see cref="UiCommand.Thickness"/> is above 0.</summary>
    Rect,

    /// <summary>A soft shadow around a rounded rectangle, fading out over <see cref="UiCommand.Thickness"/> pixels.</summary>
    Shadow,

    /// <summary>A texture or render image stretched over the rectangle, tinted by the colour, showing <see cref="UiCommand.Uv"/> of it.</summary>
    Image,

    /// <summary>One line of text placed in the rectangle by <see cref="UiCommand.Align"/>, vertically centred.</summary>
    Text,

    /// <summary>Where the camera's 3D objects go: commands before it are drawn under them, the rest over them.</summary>
    SceneObjects,

    /// <summary>Starts clipping later commands to the rectangle (nested clips intersect).</summary>
    PushClip,

    PopClip,
}

public enum TextAlign
{
    Left,
    Centre,
    Right,
}

/// <summary>One drawing command. Rectangles are in pixels of the camera's target, from the bottom left.</summary>
public struct UiCommand
{
    public UiCommandKind Kind;
    public Rect Rect;
    public Colour Colour;
    public float Radius;
    public float Thickness;
    public ImageResource? Image;
    public Rect Uv;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
}

/// <summary>
/// The flat drawing a UI toolkit hands to a camera each frame: rectangles, rounded panels, shadows,
/// pictures and text, drawn in the order added. The list keeps its storage between frames, so
/// refilling it allocates nothing once it has grown to the frame's size.
/// </summary>
public sealed class UiDrawList
{
    private UiCommand[] _commands = new UiCommand[64];

    public int Count { get; private set; }

    public ReadOnlySpan<UiCommand> Commands => _commands.AsSpan(0, Count);

    public ref readonly UiCommand this[int index] => ref _commands[index];

    public void Clear()
    {
        Array.Clear(_commands, 0, Count);
        Count = 0;
    }

    /// <summary>Index of the <see cref="UiCommandKind.SceneObjects"/> marker, or −1.</summary>
    public int SceneMarkerIndex
    {
        get
        {
            for (var i = 0; i < Count; i++)
            {
                if (_commands[i].Kind == UiCommandKind.SceneObjects)
                {
                    return i;
                }
            }
            return -1;
        }
    }

    public void AddRect(Rect rect, Colour colour, float radius = 0f) =>
        Add(new UiCommand { Kind = UiCommandKind.Rect, Rect = rect, Colour = colour, Radius = radius });

    public void AddOutline(Rect rect, Colour colour, float thickness, float radius = 0f) =>
        Add(new UiCommand { Kind = UiCommandKind.Rect, Rect = rect, Colour = colour, Radius = radius, Thickness = thickness });

    public void AddShadow(Rect rect, Colour colour, float radius, float softness) =>
        Add(new UiCommand { Kind = UiCommandKind.Shadow, Rect = rect, Colour = colour, Radius = radius, Thickness = softness });

    /// <summary>Shows an image; <paramref name="uv"/> picks the part (default: all), in 0..1 from the image's bottom left.</summary>
    public void AddImage(Rect rect, ImageResource image, Colour tint, Rect? uv = null) =>
        Add(new UiCommand { Kind = UiCommandKind.Image, Rect = rect, Image = image, Colour = tint, Uv = uv ?? Rect.Unit });

    public void AddText(Rect rect, string text, float fontSize, Colour colour, TextAlign align = TextAlign.Left) =>
        Add(new UiCommand { Kind = UiCommandKind.Text, Rect = rect, Text = text, FontSize = fontSize, Colour = colour, Align = align });

    public void AddSceneObjects() => Add(new UiCommand { Kind = UiCommandKind.SceneObjects });

    public void PushClip(Rect rect) => Add(new UiCommand { Kind = UiCommandKind.PushClip, Rect = rect });

    public void PopClip() => Add(new UiCommand { Kind = UiCommandKind.PopClip });

    public void Add(in UiCommand command)
    {
        if (Count == _commands.Length)
        {
            Array.Resize(ref _commands, Count * 2);
        }
        _commands[Count++] = command;
    }
}
