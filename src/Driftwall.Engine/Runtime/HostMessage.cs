using System.Collections.Concurrent;
using System.Reflection;

namespace Driftwall.Engine;

/// <summary>A text message from the host to a method of the components of a named object.</summary>
public readonly record struct HostMessage(string ObjectName, string Method, string Text);

/// <summary>
/// Finds and calls a component's public method by name: one that takes a single text, or none.
/// The delegates are built once per type and method, so delivering a message allocates nothing.
/// </summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component, string>?> Cache = new();

    public static bool TryDeliver(Component component, string method, string text)
    {
        var call = Cache.GetOrAdd((component.GetType(), method), static key => Build(key.Item1, key.Item2));
        if (call is null)
        {
            return false;
        }
        call(component, text);
        return true;
    }

    private static Action<Component, string>? Build(Type type, string method)
    {
        var withText = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, [typeof(string)]);
        if (withText is not null && withText.ReturnType == typeof(void))
        {
            return (Action<Component, string>)typeof(MessageDispatch).GetMethod(nameof(WithText), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(type).Invoke(null, [withText])!;
        }
        var bare = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (bare is not null)
        {
            return (Action<Component, string>)typeof(MessageDispatch).GetMethod(nameof(Bare), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(type).Invoke(null, [bare])!;
        }
        return null;
    }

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
