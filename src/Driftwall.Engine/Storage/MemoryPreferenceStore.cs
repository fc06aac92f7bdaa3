namespace Driftwall.Engine;

/// <summary>
/// A preference store in memory, for tests: it keeps what is committed apart from what is pending
/// and counts saves, so a test can assert on exactly what a save changed.
/// </summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, string> _committed = new(StringComparer.Ordinal);
    private readonly PendingWrites _pending = new();

    public MemoryPreferenceStore()
    {
    }

    /// <summary>A store whose committed contents start as <paramref name="committed"/>.</summary>
    public MemoryPreferenceStore(IEnumerable<KeyValuePair<string, string>> committed)
    {
        ArgumentNullException.ThrowIfNull(committed);
        foreach (var (key, text) in committed)
            _committed[key] = text;
    }

    /// <summary>What the last save left behind, without the pending writes.</summary>
    public IReadOnlyDictionary<string, string> Committed => _committed;

    /// <summary>Writes not yet saved: the new text per set key, null per deleted key.</summary>
    public IReadOnlyDictionary<string, string?> Pending => _pending.Entries;

    public int SaveCount { get; private set; }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _pending.TryGet(key, out var text) ? text is not null : _committed.ContainsKey(key);
    }

    public string GetText(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_pending.TryGet(key, out var pending))
            return pending ?? "";
        return _committed.TryGetValue(key, out var text) ? text : "";
    }

    public void SetText(string key, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        _pending.Set(key, text ?? "");
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _pending.Delete(key);
    }

    public IReadOnlyList<string> Keys() => _pending.Overlay(_committed.Keys);

    public void Save()
    {
        foreach (var (key, text) in _pending.Entries)
        {
            if (text is null)
                _committed.Remove(key);
            else
                _committed[key] = text;
        }
        _pending.Clear();
        SaveCount++;
    }
}
