using System.Collections.Concurrent;
using System.Reflection;

namespace Driftwall.Engine;

/// <summary>A member a scene file may set on a component or a plain record, as the loader and the writer both see it.</summary>
public sealed class SceneMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private SceneMember(FieldInfo? field, PropertyInfo? property)
    {
        _field = field;
        _property = property;
        Name = field?.Name ?? property!.Name;
        Type = field?.FieldType ?? property!.PropertyType;
    }

    public string Name { get; }
    public Type Type { get; }
    public bool IsProperty => _property is not null;

    /// <summary>Whether the writer can read it back: every field, and a property with a public getter.</summary>
    public bool IsReadable => _field is not null || _property!.GetMethod is { IsPublic: true };

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }

    internal static SceneMember? ForField(Type type, FieldInfo field) =>
        !field.IsInitOnly && field.DeclaringType != typeof(Component)
        && type.GetField(field.Name, BindingFlags.Instance | BindingFlags.Public) == field
            ? new SceneMember(field, null)
            : null;

    internal static SceneMember? ForProperty(PropertyInfo property) =>
        property.SetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0 && property.DeclaringType != typeof(Component)
            ? new SceneMember(null, property)
            : null;
}

/// <summary>
/// The one description of what a scene file holds for a type: its settable members, in the order
/// they are written, and the members a skinned drawer's "shape" makes instead of the file. Loading
/// and writing both read it, so a member the loader takes is the member the writer writes.
/// </summary>
public static class SceneSchema
{
    /// <summary>The skinned drawer's members that a shape entry produces; written and read as the shape, never one by one.</summary>
    public static readonly IReadOnlyList<string> ShapeMadeMembers =
    [
        nameof(SkinnedMeshDrawer.SharedMesh), nameof(SkinnedMeshDrawer.Bones), nameof(SkinnedMeshDrawer.BindPoses), nameof(SkinnedMeshDrawer.Weights),
    ];

    private sealed record Entry(SceneMember[] Written, Dictionary<string, SceneMember> ByName);

    private static readonly ConcurrentDictionary<Type, Entry> Entries = new();

    /// <summary>
    /// The members a file holds, in the order they are written: public fields first, then public
    /// properties with a public getter and setter that no field shadows.
    /// </summary>
    public static IReadOnlyList<SceneMember> Written(Type type) => EntryOf(type).Written;

    /// <summary>The member a file names, or null when the type has none by that name (a property needs only a public setter).</summary>
    public static SceneMember? Find(Type type, string name) => EntryOf(type).ByName.GetValueOrDefault(name);

    private static Entry EntryOf(Type type) => Entries.GetOrAdd(type, static t =>
    {
        var written = new List<SceneMember>();
        var byName = new Dictionary<string, SceneMember>(StringComparer.Ordinal);
        var fieldNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            fieldNames.Add(field.Name);
            if (SceneMember.ForField(t, field) is { } member && byName.TryAdd(member.Name, member))
            {
                written.Add(member);
            }
        }
        foreach (var property in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (!fieldNames.Contains(property.Name) && SceneMember.ForProperty(property) is { } member && byName.TryAdd(member.Name, member)
                && member.IsReadable)
            {
                written.Add(member);
            }
        }
        return new Entry([.. written], byName);
    });
}
