namespace Driftwall.Engine;

/// <summary>
/// The key → text store that the settings window and the wallpaper process share.
/// Writes (set and delete) stay pending in this object until <see cref="Save"/>; reads see this
/// object's pending writes on top of what is saved.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);

    /// <summary>The text stored under <paramref name="key"/>, or "" when the key is absent.</summary>
    string GetText(string key);

    void SetText(string key, string text);

    /// <summary>Commits every pending write at once: after a crash either all of them or none are stored.</summary>
    void Save();

    /// <summary>Every key, in ordinal order.</summary>
    IReadOnlyList<string> Keys();

    /// <summary>Removes the key at the next save.</summary>
    void Delete(string key);
}
