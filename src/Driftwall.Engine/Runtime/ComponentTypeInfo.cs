/*
 * Reflects on a component type when it is first asked about and caches the four answers, so later
 * calls to Of cost only a dictionary lookup.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Driftwall.Engine;

/// <summary>Which moments a component type overrides, worked out once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    private ComponentTypeInfo(Type type)
    {
        UsesFrame = Overrides(type, nameof(Component.OnFrame));
        UsesAfterFrame = Overrides(type, nameof(Component.OnAfterFrame));
        UsesFirstFrame = Overrides(type, nameof(Component.OnFirstFrame));
        UsesCameraRendered = Overrides(type, nameof(Component.OnCameraRendered), typeof(RenderImage), typeof(RenderImage));
    }

    public bool UsesFrame { get; }
    public bool UsesAfterFrame { get; }
    public bool UsesFirstFrame { get; }
    public bool UsesCameraRendered { get; }

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string method, params Type[] parameters)
    {
        // Parameter types must match exactly, so an unrelated overload is not picked up.
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        // A method hiding the base one with "new" is its own base definition and doesn't count; an
        // override inherited from an intermediate class does.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
