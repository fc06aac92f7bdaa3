using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.App.Hosting;

/// <summary>
/// The F1 help: a dimmed panel over the window listing every desktop control, made of the UI
/// camera's own canvas controls so it scales with the settings screen.
/// </summary>
public static class HelpOverlay
{
    public const string ObjectName = "Help Overlay";

    public static readonly IReadOnlyList<(string Keys, string Does)> Controls =
    [
        ("Left button", "click and drag on the settings screen"),
        ("Double-click a card", "set that wallpaper"),
        ("Wheel", "scroll the list and the panels"),
        ("Arrow keys, Enter", "move the focus ring, press the control"),
        ("Pointer", "move the view (parallax)"),
        ("Right drag / I J K L", "tilt the simulated device"),
        ("Tab", "hide or show the settings screen"),
        ("Escape / Backspace", "back"),
        ("F1", "show or hide this help"),
        ("driftwall send OBJ METHOD TEXT", "send a message from a script or hotkey"),
    ];

    /// <summary>Shows the help, or hides it when it shows; returns whether it shows now. False when there is no UI camera to draw it.</summary>
    public static bool Toggle(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.FindAny(ObjectName);
        if (existing is not null)
        {
            existing.SetActive(!existing.ActiveSelf);
            existing.Node.SetSiblingIndex(int.MaxValue);
            return existing.ActiveSelf;
        }
        var uiCamera = world.Find("UI Camera");
        if (uiCamera is null)
        {
            return false;
        }
        Build(world, uiCamera);
        return true;
    }

    private static void Build(World world, SceneObject uiCamera)
    {
        // The desktop's canvas counts logical pixels, the phone's reference units: the same panel at each's scale.
        var k = world.Screen.Desktop ? 0.6f : 1f;
        var rowHeight = 64f * k;
        var root = world.Create(ObjectName, uiCamera.Node);
        root.Layer = uiCamera.Layer;
        root.Add(new UiRect()).Stretch();
        root.Add(new UiImage { Colour = new Colour(0f, 0f, 0f, 0.6f) });

        var panelHeight = 140f * k + Controls.Count * rowHeight;
        var panel = world.Create("Panel", root.Node);
        panel.Layer = uiCamera.Layer;
        panel.Add(new UiRect()).Place(new Vector2(0.5f, 0.5f), new Vector2(980f * k, panelHeight));
        var look = UiImage.Panel();
        look.Colour = new Colour(0.11f, 0.12f, 0.15f, 0.97f);
        panel.Add(look);

        var title = world.Create("Title", panel.Node);
        title.Layer = uiCamera.Layer;
        title.Add(new UiRect()).Place(new Vector2(0.5f, 1f), new Vector2(900f * k, 80f * k), new Vector2(0f, -60f * k));
        title.Add(new UiText { Text = "Controls", Size = 44f * k });

        for (var i = 0; i < Controls.Count; i++)
        {
            var (keys, does) = Controls[i];
            var y = -140f * k - i * rowHeight;
            Row(world, panel, uiCamera.Layer, $"Keys {i}", keys, new Vector2(-230f * k, y), 420f * k, k, TextAlign.Left, UiLook.Accent);
            Row(world, panel, uiCamera.Layer, $"Does {i}", does, new Vector2(220f * k, y), 460f * k, k, TextAlign.Left, UiLook.Text);
        }
    }

    private static void Row(World world, SceneObject panel, int layer, string name, string text, Vector2 position, float width, float k, TextAlign align, Colour colour)
    {
        var row = world.Create(name, panel.Node);
        row.Layer = layer;
        row.Add(new UiRect()).Place(new Vector2(0.5f, 1f), new Vector2(width, 56f * k), position);
        row.Add(new UiText { Text = text, Size = float.Max(26f * k, 15f), Align = align, Colour = colour });
    }
}
