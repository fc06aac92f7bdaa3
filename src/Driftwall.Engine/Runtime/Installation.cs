namespace Driftwall.Engine;

/// <summary>
/// What the subsystems bring to a run, gathered in one shape: each subsystem's <c>Install</c>
/// names its component types (in labelled groups, for the scene loader and the reference) and its
/// sections of the run's state. Either side may be absent: a loader alone needs no world, a world
/// alone needs no registry.
/// </summary>
public sealed class Installation
{
    private readonly List<(string Group, Type Type)> _types = new();

    public Installation(ComponentRegistry? registry = null, World? world = null)
    {
        Registry = registry;
        World = world;
    }

    public ComponentRegistry? Registry { get; }

    public World? World { get; }

    /// <summary>Every component type installed, with the label of its group, in installation order.</summary>
    public IReadOnlyList<(string Group, Type Type)> Types => _types;

    /// <summary>Adds component types a scene file may name, under the group <paramref name="group"/>.</summary>
    public Installation Components(string group, params Type[] types)
    {
        ArgumentException.ThrowIfNullOrEmpty(group);
        ArgumentNullException.ThrowIfNull(types);
        Registry?.RegisterAll(types);
        foreach (var type in types)
        {
            _types.Add((group, type));
        }
        return this;
    }

    /// <summary>Adds a state section to the world once, however often a subsystem is installed.</summary>
    public Installation Section<T>() where T : IStateSection, new()
    {
        if (World is { } world && !world.StateSections.Exists(static s => s is T))
        {
            world.StateSections.Add(new T());
        }
        return this;
    }

    /// <summary>The group label a component type was installed under; null when it was not.</summary>
    public string? GroupOf(Type type)
    {
        foreach (var (group, t) in _types)
        {
            if (t == type)
            {
                return group;
            }
        }
        return null;
    }
}
