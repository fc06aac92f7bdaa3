using Driftwall.Engine;

namespace Driftwall.Engine.Tests.Runtime;

public class TemplateTableTests
{
    private static SceneObject Tree(string name)
    {
        var root = new SceneObject(name);
        var child = new SceneObject("Part");
        child.Node.SetParent(root.Node);
        return root;
    }

    [Fact]
    public void A_lazy_template_is_built_once_on_first_use_and_its_stand_in_copies_as_it()
    {
        var world = new World(100, 100);
        var loads = 0;
        world.Templates.AddLazy("Dunes", () => { loads++; return Tree("Dunes"); });

        Assert.Equal(["Dunes"], world.Templates.Keys);
        Assert.True(world.Templates.ContainsKey("Dunes"));
        var standIn = world.Templates.StandIn("Dunes")!;
        Assert.Same(standIn, world.Templates.StandIn("Dunes"));
        Assert.Equal("Dunes", standIn.Name);
        Assert.Equal(0, loads);

        var copy = world.Instantiate(standIn);
        Assert.Equal(1, loads);
        Assert.NotNull(copy.FindChild("Part"));
        var template = world.Templates["Dunes"];
        Assert.Same(template, world.Templates.Resolve(standIn));
        Assert.Same(template, world.Templates.StandIn("Dunes"));
        Assert.Same(template, world.Templates.Resolve(template));
        Assert.Equal(1, loads);
    }

    [Fact]
    public void A_template_that_cannot_be_built_drops_out_of_the_table()
    {
        var world = new World(100, 100);
        var loads = 0;
        world.Templates.AddLazy("Broken", () => { loads++; return null; });
        var standIn = world.Templates.StandIn("Broken")!;

        Assert.Null(world.Templates.Resolve(standIn));
        Assert.False(world.Templates.TryGetValue("Broken", out _));
        Assert.DoesNotContain("Broken", world.Templates.Keys);
        Assert.Throws<InvalidOperationException>(() => world.Instantiate(standIn));
        // The failure is remembered: resolving, looking up and instantiating together ran the
        // loader once.
        Assert.Equal(1, loads);
        Assert.Null(world.Templates.StandIn("Broken"));
    }

    [Fact]
    public void Several_sources_register_side_by_side_and_the_first_registration_of_a_name_keeps_it()
    {
        var table = new TemplateTable();
        var shipped = Tree("Dunes");
        table.AddLazy("Dunes", () => shipped);
        // This later registration is ignored, so looking up the name must still return the shipped
        // tree.
        table.AddLazy("Dunes", () => Tree("Dunes"));
        table.AddLazy("Mine", () => Tree("Mine"));
        table["Built"] = Tree("Built");

        // Keys come in the order of registration, whether a template was added as a loader or
        // already built.
        Assert.Equal(["Dunes", "Mine", "Built"], table.Keys);
        Assert.Same(shipped, table["Dunes"]);
        Assert.Equal(["Dunes", "Mine", "Built"], table.Values.Select(t => t.Name));
        Assert.Throws<KeyNotFoundException>(() => table["Nowhere"]);
    }
}
