namespace Driftwall.Engine;

/// <summary>
/// Numbers for shader property names, handed out once per name for the life of the process, so
/// per-frame code can write material properties without string lookups.
/// </summary>
public static class ShaderProperty
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();
    private static readonly object Gate = new();

    public static int Id(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (!Ids.TryGetValue(name, out var id))
            {
                id = Names.Count;
                Names.Add(name);
                Ids.Add(name, id);
            }
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (Gate)
        {
            return Names[id];
        }
    }

    /// <summary>How many ids have been handed out; backends size their per-shader tables by it.</summary>
    public static int Count
    {
        get
        {
            lock (Gate)
            {
                return Names.Count;
            }
        }
    }
}
