using Driftwall.Engine;
using Driftwall.Host;

namespace Driftwall.Custom;

/// <summary>
/// The Quality row of the effects controls: Auto, Low, Medium, High. A choice is stored at once
/// (<see cref="QualitySetting"/>) and applied live, to the preview here and, through the desktop
/// host, to the running wallpaper. The chosen one is ringed in every copy of the row; under Auto
/// its label also names the level in effect.
/// </summary>
/// <remarks>Runs in the per-frame moment while the settings show; it only touches the rows when the quality changed.</remarks>
public sealed class QualityPicker : Component
{
    /// <summary>The rows (each with a "Choices" child holding Auto, Low, Medium and High), one per panel that shows the effects.</summary>
    public List<SceneObject?> rows = new();

    public static readonly string[] ChoiceNames = ["Auto", "Low", "Medium", "High"];

    private QualityLevel? _shownRequest;
    private QualityLevel _shownLevel;

    public void Auto() => Choose(QualityLevel.Auto);

    public void Low() => Choose(QualityLevel.Low);

    public void Medium() => Choose(QualityLevel.Medium);

    public void High() => Choose(QualityLevel.High);

    /// <summary>Stores the choice and applies it: through the desktop host where there is one (it knows the renderer), else here.</summary>
    public void Choose(QualityLevel level)
    {
        QualitySetting.Write(World.Store, level);
        if (!DesktopHost.TryCall(World, DesktopHost.QualityChanged))
        {
            World.Quality.Choose(level, softwareRenderer: false);
        }
        Show();
    }

    protected override void OnFrame()
    {
        if (_shownRequest != World.Quality.Requested || _shownLevel != World.Quality.Level)
        {
            Show();
        }
    }

    private void Show()
    {
        var requested = World.Quality.Requested;
        var level = World.Quality.Level;
        _shownRequest = requested;
        _shownLevel = level;
        foreach (var row in rows)
        {
            var choices = row?.FindChild("Choices");
            if (choices is null)
            {
                continue;
            }
            for (var i = 0; i < ChoiceNames.Length; i++)
            {
                var choice = choices.FindChild(ChoiceNames[i]);
                if (choice?.Get<UiImage>() is { } image)
                {
                    image.OutlineThickness = (int)requested == i ? 3f : 0f;
                }
            }
            if (choices.FindChild("Auto")?.FindChild("Label")?.Get<UiText>() is { } auto)
            {
                auto.Text = requested == QualityLevel.Auto ? "Auto \u00b7 " + QualitySetting.Text(level) : "Auto";
            }
        }
    }
}
