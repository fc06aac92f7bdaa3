using System.Globalization;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Playlists;

/// <summary>
/// Where one monitor's playlist stands, under "Rotation.N" (N the monitor, 0 the first):
/// <c>{"list":"Calm","round":[2,0,1],"step":1,"left":312.5,"at":1766628000}</c> — the playlist,
/// this round's order (indices into its wallpapers), the step within the round, the seconds left
/// until the next change and when that was written (Unix seconds, for the settings window's
/// countdown), and <see cref="since"/>, the wallpaper the monitor's selection named when the
/// playlist started: a selection set after that (in the settings window) ends the playlist, so a
/// wallpaper the user sets is what shows. An empty <see cref="list"/> means no playlist runs. It is written in one store
/// save (one transaction), so a crash leaves the previous position, never half of one.
/// </summary>
public sealed class RotationRecord
{
    public const string KeyPrefix = "Rotation.";

    public string list = "";
    public List<int> round = new();
    public int step;
    public float left;
    public long at;
    public string since = "";

    public static string KeyFor(int monitor) => KeyPrefix + monitor.ToString(CultureInfo.InvariantCulture);

    public static RotationRecord? Read(IPreferenceStore? store, int monitor)
    {
        var key = KeyFor(monitor);
        if (store is null || !store.HasKey(key))
        {
            return null;
        }
        var read = RecordText.Read<RotationRecord>(store.GetText(key));
        if (read is not null)
        {
            read.round ??= new List<int>();
        }
        return read;
    }

    public void Save(IPreferenceStore store, int monitor)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetText(KeyFor(monitor), RecordText.Write(this));
        store.Save();
    }

    /// <summary>The wallpaper monitor <paramref name="monitor"/>'s selection names: its own record, else "Config"'s.</summary>
    public static string Selection(IPreferenceStore store, int monitor)
    {
        ArgumentNullException.ThrowIfNull(store);
        var own = monitor == 0 ? LoadPapers.ConfigKey : "Monitor." + monitor.ToString(CultureInfo.InvariantCulture);
        var key = store.HasKey(own) ? own : LoadPapers.ConfigKey;
        return store.HasKey(key) ? RecordText.Read<Config>(store.GetText(key))?.sPap ?? "" : "";
    }

    /// <summary>Seconds to the next change as of <paramref name="nowUnix"/>, counted from when the record was written; never below 0.</summary>
    public double SecondsLeftAt(long nowUnix) => Math.Max(0, left - Math.Max(0, nowUnix - at));
}
