using Driftwall.Monetisation;

namespace Driftwall.Tests.Monetisation;

/// <summary>Text resources held in memory, so a test chooses what "Prises" and "defusr" say.</summary>
internal sealed class MemoryTextResources : ITextResources
{
    public Dictionary<string, string> Texts { get; } = new(StringComparer.Ordinal);

    public string? Read(string name) => Texts.TryGetValue(name, out var text) ? text : null;
}
