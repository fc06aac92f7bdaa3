using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Playlists;

/// <summary>
/// The material preset each wallpaper wore when it was last set, under "Presets" as
/// <c>{"worn":{"Tide":"CPSingle","Aurora":"Mat3"}}</c>. The selection record keeps the preset of
/// the one wallpaper set; a playlist shows others too, and puts on each the preset it was set with.
/// The wallpaper process notes the selection it starts with (every set starts it again).
/// </summary>
public sealed class WornPresets
{
    public const string Key = "Presets";

    public Dictionary<string, string> worn = new(StringComparer.Ordinal);

    public static WornPresets Read(IPreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var read = store.HasKey(Key) ? RecordText.Read<WornPresets>(store.GetText(Key)) : null;
        if (read?.worn is null)
        {
            return new WornPresets();
        }
        return read;
    }

    /// <summary>The preset for <paramref name="paper"/>, or "" when none was noted.</summary>
    public string For(string paper) => worn.TryGetValue(paper, out var p) && p is not null ? p : "";

    /// <summary>Notes what the stored selection record says its wallpaper wears; saves only when that is news.</summary>
    public static void NoteSelection(IPreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var config = store.HasKey(LoadPapers.ConfigKey) ? RecordText.Read<Config>(store.GetText(LoadPapers.ConfigKey)) : null;
        if (config is null || config.sPap.Length == 0)
        {
            return;
        }
        var presets = Read(store);
        if (presets.For(config.sPap) == config.spMats)
        {
            return;
        }
        presets.worn[config.sPap] = config.spMats;
        store.SetText(Key, RecordText.Write(presets));
        store.Save();
    }
}
