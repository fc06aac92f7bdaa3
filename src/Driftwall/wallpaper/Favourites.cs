using Driftwall.Engine;

namespace Driftwall.Wallpaper;

/// <summary>
/// The user's favourite wallpapers, stored under "Library" as <c>{"favs":["Aurora","Tide"]}</c>:
/// names in the order they were starred. A missing or unreadable record is an empty list; names
/// of wallpapers that are gone are kept, so they come back with their file.
/// </summary>
public sealed class Favourites
{
    public const string Key = "Library";

    public List<string> favs = new();

    public static Favourites Read(IPreferenceStore? store)
    {
        var read = store is not null && store.HasKey(Key) ? RecordText.Read<Favourites>(store.GetText(Key)) : null;
        if (read is null)
        {
            return new Favourites();
        }
        read.favs ??= new List<string>();
        read.favs.RemoveAll(static n => n is null);
        return read;
    }

    public bool Contains(string name) => favs.Contains(name);

    /// <summary>Stars or unstars <paramref name="name"/> and saves the record at once.</summary>
    public void Toggle(string name, IPreferenceStore? store)
    {
        if (!favs.Remove(name))
        {
            favs.Add(name);
        }
        if (store is not null)
        {
            store.SetText(Key, RecordText.Write(this));
            store.Save();
        }
    }
}
