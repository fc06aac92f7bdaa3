using System.Runtime.CompilerServices;
using Driftwall.Engine;

namespace Driftwall.Monetisation;

/// <summary>Text resources that ship with the application, by name ("Prises", "defusr").</summary>
public interface ITextResources
{
    /// <summary>The resource's text, or null when there is none.</summary>
    string? Read(string name);
}

/// <summary>Which text resources a world reads; a world without any reads none.</summary>
public static class TextResources
{
    private static readonly ConditionalWeakTable<World, ITextResources> Sources = new();

    public static void Use(World world, ITextResources resources)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(resources);
        Sources.AddOrUpdate(world, resources);
    }

    public static string? Read(World world, string name) =>
        Sources.TryGetValue(world, out var source) ? source.Read(name) : null;
}
