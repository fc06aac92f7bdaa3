using Driftwall.App.Editing;
using Driftwall.App.Hosting;
using Driftwall.Engine;

namespace Driftwall.App.Cli;

/// <summary>
/// <c>driftwall components [--markdown]</c>: every component type a wallpaper file may name, with
/// its fields; as the Markdown reference of docs/AUTHORING.md with <c>--markdown</c>, else one
/// line a component.
/// </summary>
public static class ComponentsCommand
{
    public static int Run(IReadOnlyList<string> args, TextWriter stdout)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(stdout);
        var markdown = false;
        new ArgumentParser("components").Flag("--markdown", () => markdown = true).Parse(args);
        if (markdown)
        {
            stdout.Write(ComponentReference.Markdown());
            return 0;
        }
        var registry = ComponentTypes.All();
        foreach (var name in registry.Names.Order(StringComparer.Ordinal))
        {
            registry.TryGet(name, out var type);
            var fields = SceneSchema.Written(type).Select(m => m.Name);
            stdout.WriteLine($"{name}: {string.Join(", ", fields)}");
        }
        return 0;
    }
}
