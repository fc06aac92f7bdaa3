using System.Diagnostics.CodeAnalysis;

namespace Driftwall.Engine;

/// <summary>
/// The world's templates by name. A template is either added as it is or registered with a
/// loader that runs the first time anything asks for it, so a run builds only the wallpapers it
/// shows. Any number of sources may register names; the first registration of a name wins.
/// </summary>
/// <remarks>
/// Lists that scenes keep of templates (the wallpaper list, the cards) may hold a stand-in: an
/// empty object carrying only the name, handed out for a template not loaded yet.
/// <see cref="Resolve"/> turns a stand-in into the template, loading it then; everything that
/// copies or reads a template resolves it first. A loader that gives nothing (a damaged file,
/// reported by the loader) removes the name, as if it had never been registered.
/// </remarks>
public sealed class TemplateTable
{
    private readonly Dictionary<string, SceneObject> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<SceneObject?>> _loaders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _standIns = new(StringComparer.Ordinal);
    private readonly HashSet<SceneObject> _isStandIn = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _names = new();

    /// <summary>The template of that name, loading it if it is registered and not loaded yet.</summary>
    public SceneObject this[string name]
    {
        get => TryGetValue(name, out var template) ? template : throw new KeyNotFoundException($"no template named '{name}'");
        set => Add(name, value);
    }

    /// <summary>Every name registered, loaded or not, in the order they came.</summary>
    public IReadOnlyList<string> Keys => _names;

    /// <summary>Every template, loading each one not loaded yet.</summary>
    public IEnumerable<SceneObject> Values
    {
        get
        {
            foreach (var name in _names.ToArray())
            {
                if (TryGetValue(name, out var template))
                {
                    yield return template;
                }
            }
        }
    }

    public int Count => _names.Count;

    /// <summary>Adds (or replaces) a template that is already built.</summary>
    public void Add(string name, SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!_loaded.ContainsKey(name) && !_loaders.ContainsKey(name))
        {
            _names.Add(name);
        }
        _loaders.Remove(name);
        _loaded[name] = template;
    }

    /// <summary>Registers a template that <paramref name="load"/> builds on first use; a name already known keeps what it has.</summary>
    public void AddLazy(string name, Func<SceneObject?> load)
    {
        ArgumentNullException.ThrowIfNull(load);
        if (_loaded.ContainsKey(name) || _loaders.ContainsKey(name))
        {
            return;
        }
        _names.Add(name);
        _loaders[name] = load;
    }

    /// <summary>Whether the name is registered, without loading it.</summary>
    public bool ContainsKey(string name) => _loaded.ContainsKey(name) || _loaders.ContainsKey(name);

    /// <summary>Whether the template has been built.</summary>
    public bool IsLoaded(string name) => _loaded.ContainsKey(name);

    public bool TryGetValue(string name, [MaybeNullWhen(false)] out SceneObject template)
    {
        if (_loaded.TryGetValue(name, out template))
        {
            return true;
        }
        if (!_loaders.Remove(name, out var load))
        {
            return false;
        }
        template = load();
        if (template is null)
        {
            _names.Remove(name);
            return false;
        }
        _loaded[name] = template;
        return true;
    }

    /// <summary>
    /// What a scene's list should hold for the name: the template when it is built, a stand-in
    /// when it is registered but not built yet (the same object every time), null when unknown.
    /// </summary>
    public SceneObject? StandIn(string name)
    {
        if (_loaded.TryGetValue(name, out var template))
        {
            return template;
        }
        if (!_loaders.ContainsKey(name))
        {
            return null;
        }
        if (!_standIns.TryGetValue(name, out var standIn))
        {
            standIn = new SceneObject(name);
            standIn.SetActive(false);
            _standIns[name] = standIn;
            _isStandIn.Add(standIn);
        }
        return standIn;
    }

    /// <summary>The template itself for a stand-in (loading it now; null when it cannot be loaded), anything else as it is.</summary>
    public SceneObject? Resolve(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!_isStandIn.Contains(template))
        {
            return template;
        }
        return TryGetValue(template.Name, out var loaded) ? loaded : null;
    }
}
