/*
 * Checks that the per-type component information reports a moment as used only when the type
 * overrides the matching method. Each nested component overrides one method with an empty body, so
 * the override itself, not what it does, sets the flag.
 */
using Driftwall.Engine;

namespace Driftwall.Engine.Tests.Runtime;

public class ComponentTypeInfoTests
{
    private sealed class Effect : Component
    {
        protected internal override void OnCameraRendered(RenderImage source, RenderImage destination) { }
    }

    private sealed class Walker : Component
    {
        protected internal override void OnFrame() { }
    }

    [Fact]
    public void Only_the_moments_a_type_overrides_are_reported()
    {
        var effect = ComponentTypeInfo.Of(typeof(Effect));
        var walker = ComponentTypeInfo.Of(typeof(Walker));
        Assert.Equal((false, false, true), (effect.UsesFrame, effect.UsesAfterFrame, effect.UsesCameraRendered));
        Assert.Equal((true, false, false), (walker.UsesFrame, walker.UsesAfterFrame, walker.UsesCameraRendered));
    }
}
