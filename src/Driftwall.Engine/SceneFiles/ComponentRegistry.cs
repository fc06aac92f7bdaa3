namespace Driftwall.Engine;

/// <summary>
/// The component types scene files may name, registered explicitly by each subsystem. A scene
/// that names anything else fails to load, so a typo never silently drops a behaviour.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => _types.Keys;

    public ComponentRegistry Register<T>() where T : Component, new() => Register(typeof(T));

    public ComponentRegistry Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{type.Name} is not a component type with a parameterless constructor", nameof(type));
        }
        if (_types.TryGetValue(type.Name, out var existing) && existing != type)
        {
            throw new ArgumentException($"two component types are called {type.Name}: {existing.FullName} and {type.FullName}", nameof(type));
        }
        _types[type.Name] = type;
        return this;
    }

    public ComponentRegistry RegisterAll(IEnumerable<Type> types)
    {
        foreach (var t in types)
        {
            Register(t);
        }
        return this;
    }

    public bool TryGet(string name, out Type type) => _types.TryGetValue(name, out type!);
}
