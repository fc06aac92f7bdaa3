using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Wallpaper;

/// <summary>
/// On a desktop with more than one monitor, a row of pills at the top of the preview: "All
/// monitors" and one a monitor. The one selected is where "Set as wallpaper" (and a playlist)
/// goes; it starts at the monitor the window was opened for.
/// </summary>
/// <remarks>Builds its pills on the second frame the settings screen shows; after that it only changes their colours when the choice changes.</remarks>
public sealed class MonitorPicker : Component
{
    public const string RowName = "MonitorPicker";
    public const string AllName = "MonitorAll";

    public LoadPapers? lp;

    private readonly List<(UiImage Image, int Target)> _pills = new();

    public MonitorChoice? Choice { get; set; }

    /// <summary>The pill's object name for a monitor (counted from 1, as people count them).</summary>
    public static string PillName(int monitor) => "Monitor" + (monitor + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private const float PillsLeft = 112f;
    private const float PillWidth = 164f;
    private const float Gap = 8f;
    private const float Step = PillWidth + Gap;
    private const float Line = 40f + Gap;
    private const float Padding = 16f;

    private int _frames;
    private bool _built;
    private SceneObject? _row;
    private float _arrangedFor;

    // Built on the second frame the settings screen shows: the desktop look resizes the screen's
    // own texts when it first shows, and must not resize these.
    private bool Built()
    {
        if (!_built && (lp?.changeWall?.ActiveInHierarchy == true || lp?.preView?.ActiveInHierarchy == true) && ++_frames >= 2)
        {
            _built = true;
            Build();
        }
        return _built;
    }

    private void Build()
    {
        if (Choice is not { Labels.Count: > 1 } choice || lp?.preView is not { } preview)
        {
            return;
        }
        _row = SettingsPieces.Child(World, preview, RowName);
        _row.Add(new UiRect());
        _row.Add(new UiImage { Colour = UiLook.Panel, CornerRadius = 16f, Shadow = true, RaycastTarget = false });
        var caption = SettingsPieces.Label(World, _row, "Caption", "Set for", SettingsLayout.LabelSize, TextAlign.Left, muted: true);
        SettingsPieces.TopLeft(caption.Get<UiRect>(), 16f, 8f, 100f, 40f);
        for (var i = MonitorChoice.All; i < choice.Labels.Count; i++)
        {
            var target = i;
            var (_, image, _) = SettingsPieces.Button(World, _row, i == MonitorChoice.All ? AllName : PillName(i), i == MonitorChoice.All ? "All monitors" : choice.Labels[i], () => choice.Choose(target));
            _pills.Add((image, target));
        }
        Arrange();
        choice.Changed += _ => Mark();
        Mark();
        World.FindFirst<SettingsLayout>(includeInactive: true)?.Adopt(_row);
    }

    protected override void OnFrame()
    {
        if (Built() && _row is not null && Width() != _arrangedFor)
        {
            Arrange();
        }
    }

    // The window's width in the settings screen's own units.
    private float Width() => World.Screen.Width / float.Max(1f, World.Screen.UiScale);

    /// <summary>As many pills to a line as the window has room for, further lines below: on a desktop of many monitors every one stays in reach.</summary>
    private void Arrange()
    {
        _arrangedFor = Width();
        var room = _arrangedFor - 2f * SettingsLayout.Margin - PillsLeft - Padding;
        var perLine = int.Clamp((int)((room + Gap) / Step), 1, _pills.Count);
        var lines = (_pills.Count + perLine - 1) / perLine;
        var size = new Vector2(PillsLeft + Step * perLine - Gap + Padding, 16f + Line * lines - Gap);
        _row!.Get<UiRect>()!.Place(new Vector2(0f, 1f), size, new Vector2(SettingsLayout.Margin, -(SettingsLayout.Margin + 52f)), new Vector2(0f, 1f));
        for (var k = 0; k < _pills.Count; k++)
        {
            SettingsPieces.TopLeft(_pills[k].Image.Get<UiRect>(), PillsLeft + Step * (k % perLine), 8f + Line * (k / perLine), PillWidth, 40f);
        }
    }

    private void Mark()
    {
        foreach (var (image, target) in _pills)
        {
            SettingsPieces.Select(image, Choice!.Target == target);
        }
    }
}
