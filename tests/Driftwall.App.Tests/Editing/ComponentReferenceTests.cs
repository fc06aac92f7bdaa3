/*
 * Keeps the component reference in the authoring guide equal to what the code generates, and
 * checks that the generated text covers the registered components. The guide comparison goes
 * through the `components` command, while the content checks call ComponentReference directly. A
 * change to a component's fields or defaults therefore has to be carried into the guide as well.
 */
using Driftwall.App.Cli;
using Driftwall.App.Editing;
using Driftwall.App.Hosting;

namespace Driftwall.App.Tests.Editing;

public sealed class ComponentReferenceTests
{
    /// <summary>
    /// Finds the repository root as the nearest parent folder holding the solution file, so it
    /// works from any build output folder within the repository.
    /// </summary>
    private static string RepositoryFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Driftwall.sln")))
            {
                return Path.Combine(dir.FullName, relative);
            }
        }
        throw new InvalidOperationException("the tests do not run inside the repository");
    }

    [Fact]
    public void The_authoring_guide_carries_the_reference_the_code_prints()
    {
        // Line endings are normalised so that a checkout with CRLF does not count as a difference.
        var guide = File.ReadAllText(RepositoryFile("docs/AUTHORING.md")).ReplaceLineEndings("\n");
        // The newlines on both sides make the heading match only as a whole line, not where it is
        // mentioned in running text.
        var at = guide.IndexOf("\n" + ComponentReference.Heading + "\n", StringComparison.Ordinal);
        Assert.True(at >= 0, $"docs/AUTHORING.md has no '{ComponentReference.Heading}' section");
        var printed = new StringWriter();
        // The comparison below runs from the heading to the end of the guide, so the reference has
        // to stay its last section; `at + 1` skips the newline before the heading.
        Assert.Equal(0, ComponentsCommand.Run(["components", "--markdown"], printed));
        // On a mismatch: driftwall components --markdown, pasted over the section.
        Assert.Equal(printed.ToString(), guide[(at + 1)..]);
    }

    [Fact]
    public void The_reference_gives_every_registered_component_with_its_fields_kinds_and_defaults()
    {
        var reference = ComponentReference.Markdown();
        // Walks the registry itself, so a newly registered component is covered without editing
        // this test.
        foreach (var name in ComponentTypes.All().Names)
        {
            Assert.Contains($"\n#### {name}\n", reference, StringComparison.Ordinal);
        }
        Assert.Contains("| `gyroOffset` | number | `0.2` |", reference, StringComparison.Ordinal);
        Assert.Contains("| `backColor` | colour `\"#RRGGBBAA\"` | `\"#00000000\"` |", reference, StringComparison.Ordinal);
        Assert.Contains("| `ms1` | list of object `\"@Root/Path\"`, or a template's name | `[]` |", reference, StringComparison.Ordinal);
        Assert.Contains("| `shapeFits` | list of [ShapeFit](#shapefit) record | `[]` |", reference, StringComparison.Ordinal);
        Assert.Contains("\n#### ShapeFit\n", reference, StringComparison.Ordinal);
        Assert.Contains("- `skinned tube`", reference, StringComparison.Ordinal);
        Assert.Contains("- `icosphere`", reference, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_option_is_a_usage_error()
    {
        Assert.Throws<UsageException>(() => ComponentsCommand.Run(["components", "--html"], new StringWriter()));
    }
}
