using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Driftwall.Engine;

/// <summary>A field value that each instance of a template gets its own copy of (curves, gradients, plain records).</summary>
public interface IInstanceCopy
{
    object CopyForInstance();
}

/// <summary>
/// Copies an object tree with its components. Component fields that point at objects, nodes or
/// components inside the tree are re-pointed into the copy, also inside arrays, lists and the
/// system's own plain records; lists, arrays, records, curves and gradients are copied so
/// instances never share them; values that ask for it (<see cref="IInstanceCopy"/>) make their
/// own copy; the engine's assets (materials, meshes, textures, render targets) and texts stay shared.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Copy(SceneObject source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(source, map);
        foreach (var pair in map.ToArray())
        {
            if (pair.Key is Component original)
            {
                Repoint(original, (Component)pair.Value, map);
            }
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name) { Tag = source.Tag, Layer = source.Layer };
        copy.SetActiveSilently(source.ActiveSelf);
        copy.Node.CopyPoseFrom(source.Node);
        map[source] = copy;
        map[source.Node] = copy.Node;
        foreach (var c in source.ComponentList)
        {
            if (c.Destroyed)
            {
                continue;
            }
            var cc = c.CloneShallow();
            cc.Object = copy;
            copy.ComponentList.Add(cc);
            map[c] = cc;
        }
        foreach (var child in source.Node.ChildList)
        {
            if (child.Object.IsDestroyed)
            {
                continue;
            }
            var childCopy = CopyTree(child.Object, map);
            copy.Node.AttachChildForCopy(childCopy.Node);
        }
        return copy;
    }

    private static void Repoint(Component original, Component copy, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(original.GetType()))
        {
            var value = field.GetValue(original);
            if (value is null)
            {
                continue;
            }
            var mapped = MapValue(value, map);
            if (!ReferenceEquals(mapped, value))
            {
                field.SetValue(copy, mapped);
            }
        }
    }

    private static object MapValue(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case SceneObject or Node or Component:
                return map.TryGetValue(value, out var inside) ? inside : value;
            case string:
                return value;
            case IInstanceCopy own:
                return own.CopyForInstance();
            case Curve curve:
                return curve.Clone();
            case Gradient gradient:
                return gradient.Clone();
            case Array array:
            {
                var copy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (var i = 0; i < copy.Length; i++)
                    {
                        var element = copy.GetValue(i);
                        if (element is not null)
                        {
                            copy.SetValue(MapValue(element, map), i);
                        }
                    }
                }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var element in list)
                {
                    copy.Add(element is null ? null : MapValue(element, map));
                }
                return copy;
            }
            default:
                return IsPlainRecord(value.GetType()) ? CopyRecord(value, map) : value;
        }
    }

    private static readonly Func<object, object> ShallowClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    private static readonly ConcurrentDictionary<Type, bool> RecordTypes = new();

    /// <summary>
    /// A plain record is a class of the system's own (not the engine's, not the platform's) that is
    /// neither a component nor an object: data a component keeps per instance, such as a list of
    /// parts to move.
    /// </summary>
    private static bool IsPlainRecord(Type type) => RecordTypes.GetOrAdd(type, static t =>
    {
        if (!t.IsClass || t.IsArray || typeof(Delegate).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t))
        {
            return false;
        }
        var assembly = t.Assembly;
        if (assembly == typeof(World).Assembly || assembly == typeof(object).Assembly)
        {
            return false;
        }
        var name = assembly.GetName().Name ?? "";
        return !name.StartsWith("System", StringComparison.Ordinal) && !name.StartsWith("Microsoft", StringComparison.Ordinal);
    });

    private static object CopyRecord(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var already))
        {
            return already;
        }
        var copy = ShallowClone(value);
        map[value] = copy;
        foreach (var field in FieldsOf(value.GetType()))
        {
            var v = field.GetValue(value);
            if (v is null)
            {
                continue;
            }
            var mapped = MapValue(v, map);
            if (!ReferenceEquals(mapped, v))
            {
                field.SetValue(copy, mapped);
            }
        }
        return copy;
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Component) && current != typeof(object); current = current.BaseType)
        {
            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly || !f.FieldType.IsValueType)
                {
                    fields.Add(f);
                }
            }
        }
        return fields.ToArray();
    });
}
