using Driftwall.Engine;

namespace Driftwall.Custom;

/// <summary>
/// The picture quality the user chose in the settings window, stored under "Quality" as
/// <c>{"level":"medium"}</c> (auto, low, medium or high). The settings window and the wallpaper
/// process start from it unless <c>--quality</c> is given. A missing or unreadable record, or a
/// level that is not one of the four, counts as no choice.
/// </summary>
public sealed class QualitySetting
{
    public const string Key = "Quality";

    public string level = "auto";

    /// <summary>The stored level, or null when there is none that reads.</summary>
    public static QualityLevel? Read(IPreferenceStore? store)
    {
        if (store is null || !store.HasKey(Key) || RecordText.Read<QualitySetting>(store.GetText(Key)) is not { level: { } text })
        {
            return null;
        }
        return RenderQuality.Parse(text);
    }

    /// <summary>Stores <paramref name="chosen"/> and saves the store at once, as a setting of the program rather than of one wallpaper.</summary>
    public static void Write(IPreferenceStore store, QualityLevel chosen)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetText(Key, RecordText.Write(new QualitySetting { level = Text(chosen) }));
        store.Save();
    }

    public static string Text(QualityLevel level) => level switch
    {
        QualityLevel.Low => "low",
        QualityLevel.Medium => "medium",
        QualityLevel.High => "high",
        _ => "auto",
    };
}
