/*
 * Checks that instantiating a template gives an independent copy. References to objects, nodes or
 * components inside the template must lead to their counterparts in the copy, while references to
 * anything outside it stay shared. The tests compare by identity with Same and NotSame, because a
 * wrongly shared object would look equal by value. They also look back at the template, which must
 * be neither changed nor run by the copying.
 */
using Driftwall.Engine;

namespace Driftwall.Engine.Tests.Scene;

public class TemplateTests
{
    /// <summary>
    /// Builds Tpl/Arm/Hand with a probe at the top and one on the hand. Their fields point down, up
    /// and out of the tree, so one copy covers references in both directions as well as an outside
    /// object and a shared material.
    /// </summary>
    private static (SceneObject template, Probe top, Probe leaf, SceneObject outside, Material shared) BuildTemplate()
    {
        var outside = new SceneObject("outside");
        var shared = new Material("Unlit", "shared");
        var template = new SceneObject("Tpl");
        var arm = new SceneObject("Arm");
        arm.Node.SetParent(template.Node);
        var hand = new SceneObject("Hand");
        hand.Node.SetParent(arm.Node);
        var top = new Probe { Label = "top", Target = hand, Targets = [arm, hand, outside], Nodes = [arm.Node], SharedThing = shared };
        template.Add(top);
        var leaf = new Probe { Label = "leaf", Partner = top, Target = outside };
        hand.Add(leaf);
        return (template, top, leaf, outside, shared);
    }

    [Fact]
    public void A_copy_points_into_itself_for_references_inside_the_template_and_shares_the_rest()
    {
        var world = Worlds.New();
        var (template, top, leaf, outside, shared) = BuildTemplate();

        var copy = world.Instantiate(template);
        var copyTop = copy.Get<Probe>()!;
        var copyHand = copy.FindChild("Arm/Hand")!;
        var copyLeaf = copyHand.Get<Probe>()!;

        Assert.NotSame(top, copyTop);
        Assert.Same(copyHand, copyTop.Target);
        Assert.Same(copyTop, copyLeaf.Partner);
        // One list holds both kinds: arm and hand are replaced by their copies, the outside object
        // is kept, and the order stays the same.
        Assert.Equal([copy.FindChild("Arm")!, copyHand, outside], copyTop.Targets);
        Assert.NotSame(top.Targets, copyTop.Targets);
        Assert.Same(copy.FindChild("Arm")!.Node, copyTop.Nodes[0]);
        Assert.Same(outside, copyLeaf.Target);
        Assert.Same(shared, copyTop.SharedThing);
        // The template itself is untouched and never ran.
        Assert.Equal("Hand", ((SceneObject)top.Target!).Name);
        Assert.Same(top, leaf.Partner);
        Assert.Null(template.World);
        // The copy's probe writes to a journal of its own, so the template's stays empty even
        // after the copy has been created and enabled.
        Assert.Empty(top.Journal);
    }

    [Fact]
    public void Two_copies_do_not_share_lists_or_poses()
    {
        var world = Worlds.New();
        var (template, _, _, _, _) = BuildTemplate();
        template.Node.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var a = world.Instantiate(template);
        var b = world.Instantiate(template);
        a.Get<Probe>()!.Targets.Clear();
        a.Node.LocalPosition = System.Numerics.Vector3.Zero;
        // Emptying the first copy's list leaves all three entries in the second.
        Assert.Equal(3, b.Get<Probe>()!.Targets.Count);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), b.Node.LocalPosition);
        // Only the copies are roots; the template and the outside object never joined the world.
        Assert.Equal(2, world.Roots.Count);
    }

    /// <summary>
    /// A plain class and not a component, so its object reference is reached only if copying goes
    /// into the list's items.
    /// </summary>
    private sealed class Part
    {
        public SceneObject? detal;
        public float weight = 1;
    }

    private sealed class Mover : Component
    {
        public List<Part> parts = new();
        public Curve curve = new(new CurveKey(0, 0), new CurveKey(1, 1));
    }

    [Fact]
    public void Records_and_curves_inside_a_component_are_copied_with_references_into_the_copy()
    {
        var world = Worlds.New();
        var template = new SceneObject("Tpl");
        var part = new SceneObject("Part");
        part.Node.SetParent(template.Node);
        var mover = template.Add(new Mover());
        mover.parts.Add(new Part { detal = part, weight = 2 });

        var copy = world.Instantiate(template).Get<Mover>()!;
        // The reference two levels down, inside a list item, is also redirected to the copy's own
        // part.
        Assert.Same(copy.Object.FindChild("Part"), copy.parts[0].detal);
        Assert.NotSame(mover.parts[0], copy.parts[0]);
        Assert.Equal(2, copy.parts[0].weight);
        Assert.NotSame(mover.curve, copy.curve);
        // The template's record still points at the template's part, so the redirection was not
        // written back into it.
        Assert.Same(part, mover.parts[0].detal);
    }

    [Fact]
    public void An_inactive_part_of_a_template_stays_inactive_in_the_copy()
    {
        var world = Worlds.New();
        var (template, _, _, _, _) = BuildTemplate();
        template.FindChild("Arm")!.SetActive(false);
        var copy = world.Instantiate(template);
        Assert.False(copy.FindChild("Arm")!.ActiveSelf);
        // Hand was never switched off itself; it is inactive because the Arm above it is.
        Assert.False(copy.FindChild("Arm/Hand")!.ActiveInHierarchy);
        // The top probe sits above the inactive arm, so it is created and enabled as usual.
        Assert.Equal(["top.create", "top.enable"], copy.Get<Probe>()!.Journal);
    }
}
