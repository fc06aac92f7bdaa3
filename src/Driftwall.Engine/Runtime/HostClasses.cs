namespace Driftwall.Engine;

/// <summary>A class or member the system asked the host for that the host does not provide.</summary>
public sealed class HostBridgeException(string message) : Exception(message);

/// <summary>
/// A class of the host layer, under its fully qualified name, with the static fields, static
/// methods and instance methods the system calls. The desktop layer registers its own.
/// </summary>
public sealed class HostClass
{
    // Each member keeps its "label.member" for the record, made once: a field the system polls
    // is recorded on every read.
    private readonly Dictionary<string, (Func<object?> Call, string Name)> _staticFields = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Func<object?> Call, string Name)> _staticMethods = new(StringComparer.Ordinal);
    private HostClasses? _owner;

    /// <param name="name">The fully qualified class name the system looks it up by.</param>
    /// <param name="label">A short name used when calls are recorded ("app", "activity", "wrapper").</param>
    public HostClass(string name, string label)
    {
        Name = name;
        Label = label;
    }

    public string Name { get; }
    public string Label { get; }

    public HostClass StaticField(string field, Func<object?> read)
    {
        _staticFields[field] = (read, $"{Label}.{field}");
        return this;
    }

    private static readonly object Yes = true;
    private static readonly object No = false;

    /// <summary>A yes/no field: reading it hands back one of two kept values, not a new box on every read.</summary>
    public HostClass StaticField(string field, Func<bool> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        return StaticField(field, () => read() ? Yes : No);
    }

    public HostClass StaticMethod(string method, Func<object?> call)
    {
        _staticMethods[method] = (call, $"{Label}.{method}");
        return this;
    }

    public HostClass StaticMethod(string method, Action call) => StaticMethod(method, () =>
    {
        call();
        return null;
    });

    internal void Attach(HostClasses owner) => _owner = owner;

    public T GetStatic<T>(string field)
    {
        if (!_staticFields.TryGetValue(field, out var read))
        {
            _owner?.Record($"{Label}.{field}");
            throw new HostBridgeException($"host class {Name} has no static field {field}");
        }
        _owner?.Record(read.Name);
        return read.Call() is T value ? value : throw new HostBridgeException($"host field {Name}.{field} is not a {typeof(T).Name}");
    }

    public object? CallStatic(string method)
    {
        if (!_staticMethods.TryGetValue(method, out var call))
        {
            _owner?.Record($"{Label}.{method}");
            throw new HostBridgeException($"host class {Name} has no static method {method}");
        }
        _owner?.Record(call.Name);
        return call.Call();
    }

    public bool HasStaticMethod(string method) => _staticMethods.ContainsKey(method);

    public bool HasStaticField(string field) => _staticFields.ContainsKey(field);
}

/// <summary>An object the host handed back; the system calls its instance methods by name.</summary>
public sealed class HostObject
{
    private readonly Dictionary<string, (Action Call, string Name)> _methods = new(StringComparer.Ordinal);
    private readonly HostClasses _owner;

    public HostObject(HostClasses owner, string label)
    {
        _owner = owner;
        Label = label;
    }

    public string Label { get; }

    public HostObject Method(string name, Action call)
    {
        _methods[name] = (call, $"{Label}.{name}");
        return this;
    }

    public void Call(string method)
    {
        if (!_methods.TryGetValue(method, out var entry))
        {
            _owner.Record($"{Label}.{method}");
            throw new HostBridgeException($"host object {Label} has no method {method}");
        }
        _owner.Record(entry.Name);
        entry.Call();
    }
}

/// <summary>The registry of host classes, and the record of every call into them, in order.</summary>
public sealed class HostClasses
{
    private readonly Dictionary<string, HostClass> _classes = new(StringComparer.Ordinal);
    private const int KeptCalls = 10_000;

    // Sized for the whole record at once, so a call late in a long run never grows it.
    private readonly List<string> _calls = new(KeptCalls);

    public IReadOnlyList<string> Calls => _calls;

    public void Register(HostClass hostClass)
    {
        hostClass.Attach(this);
        _classes[hostClass.Name] = hostClass;
    }

    /// <summary>The class of that name; a missing one is a broken installation and throws.</summary>
    public HostClass Get(string name) =>
        _classes.TryGetValue(name, out var c) ? c : throw new HostBridgeException($"host class {name} is not available");

    public bool Has(string name) => _classes.ContainsKey(name);

    internal void Record(string call)
    {
        if (_calls.Count < KeptCalls)
        {
            _calls.Add(call);
        }
    }
}
