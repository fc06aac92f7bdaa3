using Driftwall.Engine;

namespace Driftwall.Wallpaper;

/// <summary>
/// The global selection record, stored under "Config": which wallpaper is set and which material
/// preset it wears. Its text is the compact JSON of <see cref="RecordText"/>, members in this order.
/// </summary>
public sealed class Config
{
    public string sPap = "";
    public string spMats = "";

    // Nothing assigns it; it is carried through every save unchanged.
    public string CPMType = "";

    /// <summary>
    /// Why <paramref name="text"/> cannot be stored as the selection, or null when it can: it must
    /// read as this record, and name one of <paramref name="wallpapers"/> (or none) when that list is known.
    /// </summary>
    public static string? Problem(string text, IReadOnlyCollection<string>? wallpapers)
    {
        var record = RecordText.ReadStrict<Config>(text, out var problem);
        if (record is null)
        {
            return problem;
        }
        if (wallpapers is { Count: > 0 } && record.sPap.Length > 0 && !wallpapers.Contains(record.sPap))
        {
            return $"sPap names no wallpaper: '{record.sPap}' (known: {string.Join(", ", wallpapers)})";
        }
        return null;
    }
}
