namespace Driftwall.Engine;

/// <summary>The writes a store holds until it saves: a text per set key, null per deleted key.</summary>
internal sealed class PendingWrites
{
    private readonly Dictionary<string, string?> _writes = new(StringComparer.Ordinal);

    public int Count => _writes.Count;

    public IReadOnlyDictionary<string, string?> Entries => _writes;

    public void Set(string key, string text) => _writes[key] = text;

    public void Delete(string key) => _writes[key] = null;

    /// <summary>True when this key has a pending write; <paramref name="text"/> is null for a delete.</summary>
    public bool TryGet(string key, out string? text) => _writes.TryGetValue(key, out text);

    public void Clear() => _writes.Clear();

    /// <summary>The saved keys with the pending writes applied, sorted.</summary>
    public IReadOnlyList<string> Overlay(IEnumerable<string> savedKeys)
    {
        var keys = new SortedSet<string>(savedKeys, StringComparer.Ordinal);
        foreach (var (key, text) in _writes)
        {
            if (text is null)
                keys.Remove(key);
            else
                keys.Add(key);
        }
        return [.. keys];
    }
}
