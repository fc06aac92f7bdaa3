using Driftwall.Engine;

namespace Driftwall.Wallpaper;

/// <summary>
/// The store as the settings window sees it while a <see cref="MonitorChoice"/> decides the
/// monitor: "Config" reads the chosen monitor's record (or "Config" while it has none) and writes
/// where the choice says. Every other key passes through.
/// </summary>
public sealed class MonitorChoiceStore(IPreferenceStore inner, MonitorChoice choice) : IPreferenceStore, IDisposable
{
    public IPreferenceStore Inner => inner;

    private string ReadKey(string key)
    {
        if (key != MonitorChoice.SelectionKey || choice.Target <= 0)
        {
            return key;
        }
        var own = MonitorChoice.KeyFor(choice.Target);
        return inner.HasKey(own) ? own : key;
    }

    public bool HasKey(string key) => inner.HasKey(ReadKey(key));

    public string GetText(string key) => inner.GetText(ReadKey(key));

    public void SetText(string key, string text)
    {
        if (key != MonitorChoice.SelectionKey)
        {
            inner.SetText(key, text);
            return;
        }
        if (choice.Target != MonitorChoice.All)
        {
            inner.SetText(MonitorChoice.KeyFor(choice.Target), text);
            return;
        }
        inner.SetText(key, text);
        // Monitors with a record of their own would keep it: all of them follow "Config" now.
        foreach (var other in inner.Keys())
        {
            if (other.StartsWith("Monitor.", StringComparison.Ordinal))
            {
                inner.Delete(other);
            }
        }
    }

    public void Delete(string key) => inner.Delete(key == MonitorChoice.SelectionKey && choice.Target > 0 ? MonitorChoice.KeyFor(choice.Target) : key);

    public void Save() => inner.Save();

    public IReadOnlyList<string> Keys() => inner.Keys();

    public void Dispose() => (inner as IDisposable)?.Dispose();
}
