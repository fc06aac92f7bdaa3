namespace Driftwall.Engine;

/// <summary>
/// The toolkit's house style, in reference-resolution units: dark translucent panels with soft
/// shadows, one accent colour, an 8-unit grid. Controls start from these so a scene only states
/// what differs.
/// </summary>
public static class UiLook
{
    public const float Grid = 8f;
    public const float CornerRadius = 16f;
    public const float ShadowSoftness = 24f;

    public static Colour Panel => new(0.07f, 0.08f, 0.11f, 0.72f);
    public static Colour PanelRaised => new(0.13f, 0.14f, 0.18f, 0.86f);
    public static Colour Shadow => new(0f, 0f, 0f, 0.45f);
    public static Colour Accent => new(0.29f, 0.56f, 1f, 1f);
    public static Colour Text => new(0.95f, 0.96f, 0.98f, 1f);
    public static Colour TextMuted => new(0.66f, 0.69f, 0.75f, 1f);
    public static Colour Track => new(1f, 1f, 1f, 0.16f);
    public static Colour Handle => new(0.98f, 0.98f, 1f, 1f);

    // Type scale: title, label, value, caption.
    public const float TitleSize = 40f;
    public const float LabelSize = 30f;
    public const float ValueSize = 26f;
    public const float CaptionSize = 22f;
}

/// <summary>How a control looks in one state: a multiplier on its colour and a state layer drawn over it.</summary>
public record struct UiStateLook(Colour Tint, Colour Overlay)
{
    public static UiStateLook Normal => new(Colour.White, Colour.Clear);
    public static UiStateLook Hover => new(Colour.White, new Colour(1f, 1f, 1f, 0.10f));
    public static UiStateLook Pressed => new(new Colour(0.92f, 0.92f, 0.94f, 1f), new Colour(1f, 1f, 1f, 0.20f));
    public static UiStateLook Disabled => new(new Colour(1f, 1f, 1f, 0.4f), Colour.Clear);
}
