using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Wallpaper;

/// <summary>The few pieces the settings screen's code-built panels are made of: a panel, a label and a pill button, at desktop sizes.</summary>
public static class SettingsPieces
{
    public static SceneObject Child(World world, SceneObject parent, string name)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(parent);
        var child = new SceneObject(name);
        world.Attach(child, parent.Node);
        return child;
    }

    public static UiText Label(World world, SceneObject parent, string name, string text, float size, TextAlign align = TextAlign.Left, bool muted = false)
    {
        var o = Child(world, parent, name);
        o.Add(new UiRect());
        return o.Add(new UiText { Text = text, Size = size, Align = align, Colour = muted ? UiLook.TextMuted : UiLook.Text });
    }

    /// <summary>A rounded button with a centred label; <paramref name="clicked"/> runs on a click (or Enter while focused).</summary>
    public static (UiButton Button, UiImage Image, UiText Text) Button(World world, SceneObject parent, string name, string text, Action clicked)
    {
        ArgumentNullException.ThrowIfNull(clicked);
        var o = Child(world, parent, name);
        o.Add(new UiRect());
        var image = o.Add(new UiImage { Colour = UiLook.PanelRaised, CornerRadius = 12f });
        var button = o.Add(new UiButton { Graphic = image });
        button.Clicked += _ => clicked();
        var label = Child(world, o, "Label");
        label.Add(new UiRect()).Stretch(8f, 0f, 8f, 0f);
        var t = label.Add(new UiText { Text = text, Size = SettingsLayout.ValueSize, Colour = UiLook.Text });
        return (button, image, t);
    }

    /// <summary>The selected state of a pill: the accent colour, else the raised surface.</summary>
    public static void Select(UiImage image, bool selected)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.Colour = selected ? UiLook.Accent : UiLook.PanelRaised;
    }

    public static void TopLeft(UiRect? r, float x, float y, float w, float h) =>
        r?.Place(new Vector2(0f, 1f), new Vector2(w, h), new Vector2(x, -y));
}
