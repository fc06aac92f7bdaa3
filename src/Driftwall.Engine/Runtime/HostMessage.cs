using System.Collections.Concurrent;
using System.Reflection;

namespace Driftwall.Engine;

/// <summary>A text message from the host to a method of the components of a named object.</summary>
public readonly record struct HostMessage(string ObjectName, string Method, string Text);

/// <summary>
/// Finds and calls a component's public method by name: one that takes a single text, or none.
/// Each component type's table of such methods is built once, from the type alone, so delivering
/// a message allocates nothing and a name the type does not have is answered by a failed lookup
/// that stores nothing: the host's texts never grow the tables.
/// </summary>
/// <remarks>
/// Only the component's own operations receive messages: methods declared on <see cref="Component"/>
/// itself or on <see cref="object"/> (lookups such as <c>Get</c>, routines, <c>ToString</c>) and generic
/// methods are not operations the host may call.
/// </remarks>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, Action<Component, string>>> Tables = new();

    public static bool TryDeliver(Component component, string method, string text)
    {
        var type = component.GetType();
        if (!Tables.TryGetValue(type, out var table))
        {
            table = Tables.GetOrAdd(type, static t => Build(t));
        }
        if (!table.TryGetValue(method, out var call))
        {
            return false;
        }
        call(component, text);
        return true;
    }

    /// <summary>The operations of <paramref name="type"/> a host message may call, by name; a text overload wins over a bare one.</summary>
    /// <remarks>A plain dictionary, never changed once built: a frozen one would load a library of its own into every run for a few lookups a frame.</remarks>
    internal static IReadOnlyDictionary<string, Action<Component, string>> Build(Type type)
    {
        var withText = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
        var bare = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.IsGenericMethodDefinition || m.IsSpecialName || m.DeclaringType is null
                || m.DeclaringType == typeof(Component) || m.DeclaringType == typeof(object)
                || !typeof(Component).IsAssignableFrom(m.DeclaringType))
            {
                continue;
            }
            var parameters = m.GetParameters();
            if (parameters.Length == 1 && parameters[0].ParameterType == typeof(string) && m.ReturnType == typeof(void))
            {
                // The most derived declaration comes first; an override or a hiding method keeps its place.
                withText.TryAdd(m.Name, m);
            }
            else if (parameters.Length == 0)
            {
                bare.TryAdd(m.Name, m);
            }
        }
        var calls = new Dictionary<string, Action<Component, string>>(StringComparer.Ordinal);
        foreach (var (name, m) in withText)
        {
            calls[name] = Make(nameof(WithText), type, m);
        }
        foreach (var (name, m) in bare)
        {
            calls.TryAdd(name, Make(nameof(Bare), type, m));
        }
        return calls;
    }

    private static Action<Component, string> Make(string factory, Type type, MethodInfo m) =>
        (Action<Component, string>)typeof(MessageDispatch).GetMethod(factory, BindingFlags.Static | BindingFlags.NonPublic)!
            .MakeGenericMethod(type).Invoke(null, [m])!;

    private static Action<Component, string> WithText<T>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Action<T, string>>();
        return (c, s) => d((T)c, s);
    }

    private static Action<Component, string> Bare<T>(MethodInfo m) where T : Component
    {
        if (m.ReturnType == typeof(void))
        {
            var d = m.CreateDelegate<Action<T>>();
            return (c, _) => d((T)c);
        }
        return (c, _) => m.Invoke(c, null);
    }
}
