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

    private int _frames;
    private bool _built;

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
        var row = SettingsPieces.Child(World, preview, RowName);
        var rowWidth = 120f + 172f * (choice.Labels.Count + 1);
        row.Add(new UiRect()).Place(new Vector2(0f, 1f), new Vector2(rowWidth, 56f), new Vector2(SettingsLayout.Margin, -(SettingsLayout.Margin + 52f)), new Vector2(0f, 1f));
        row.Add(new UiImage { Colour = UiLook.Panel, CornerRadius = 16f, Shadow = true, RaycastTarget = false });
        var caption = SettingsPieces.Label(World, row, "Caption", "Set for", SettingsLayout.LabelSize, TextAlign.Left, muted: true);
        SettingsPieces.TopLeft(caption.Get<UiRect>(), 16f, 8f, 100f, 40f);
        var x = 112f;
        for (var i = MonitorChoice.All; i < choice.Labels.Count; i++)
        {
            var target = i;
            var (_, image, _) = SettingsPieces.Button(World, row, i == MonitorChoice.All ? AllName : PillName(i), i == MonitorChoice.All ? "All monitors" : choice.Labels[i], () => choice.Choose(target));
            SettingsPieces.TopLeft(image.Get<UiRect>(), x, 8f, 164f, 40f);
            _pills.Add((image, target));
            x += 172f;
        }
        choice.Changed += _ => Mark();
        Mark();
        World.FindFirst<SettingsLayout>(includeInactive: true)?.Adopt(row);
    }

    protected override void OnFrame() => Built();

    private void Mark()
    {
        foreach (var (image, target) in _pills)
        {
            SettingsPieces.Select(image, Choice!.Target == target);
        }
    }
}
