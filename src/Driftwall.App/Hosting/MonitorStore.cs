using System.Globalization;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.App.Hosting;

/// <summary>
/// The store as one monitor's process sees it. Monitor 0 (and a desktop with one monitor) keeps
/// the selection record under "Config"; monitor N's own choice is a record of the same form
/// under "Monitor.N". Here "Config" means that record: read from "Monitor.N" when it is there,
/// else from "Config" (so a monitor nobody chose for shows the desktop's choice), and written to
/// "Monitor.N". Every other key passes through unchanged.
/// </summary>
public sealed class MonitorStore(IPreferenceStore inner, int monitor) : IPreferenceStore, IDisposable
{
    public const string SelectionKey = "Config";

    public IPreferenceStore Inner => inner;

    public int Monitor => monitor;

    /// <summary>The key monitor <paramref name="index"/>'s selection lives under.</summary>
    public static string KeyFor(int index) => index == 0 ? SelectionKey : "Monitor." + index.ToString(CultureInfo.InvariantCulture);

    private string Own => KeyFor(monitor);

    private string ReadKey(string key) => key == SelectionKey && inner.HasKey(Own) ? Own : key;

    private string WriteKey(string key) => key == SelectionKey ? Own : key;

    public bool HasKey(string key) => inner.HasKey(ReadKey(key));

    public string GetText(string key) => inner.GetText(ReadKey(key));

    public void SetText(string key, string text) => inner.SetText(WriteKey(key), text);

    public void Delete(string key) => inner.Delete(WriteKey(key));

    public void Save() => inner.Save();

    public IReadOnlyList<string> Keys() => inner.Keys();

    public void Dispose() => (inner as IDisposable)?.Dispose();

    /// <summary>
    /// The line to log when this monitor's own record names a wallpaper that is not installed
    /// (the manager then shows the default one); null when it is fine or absent. The record is
    /// left as it is, so nothing is lost if the wallpaper comes back.
    /// </summary>
    public string? CheckOwnRecord(ICollection<string> wallpapers)
    {
        ArgumentNullException.ThrowIfNull(wallpapers);
        if (monitor == 0 || !inner.HasKey(Own))
        {
            return null;
        }
        var record = RecordText.Read<Config>(inner.GetText(Own));
        if (record is null)
        {
            return $"store: the record '{Own}' for monitor {monitor} is not a Config record; showing the default wallpaper (the record is kept)";
        }
        if (!string.IsNullOrEmpty(record.sPap) && !wallpapers.Contains(record.sPap))
        {
            return $"store: the record '{Own}' for monitor {monitor} names the wallpaper '{record.sPap}', which is not installed; showing the default wallpaper (the record is kept)";
        }
        return null;
    }
}
