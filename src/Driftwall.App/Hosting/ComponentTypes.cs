using Driftwall.Engine;

namespace Driftwall.App.Hosting;

/// <summary>Every component type a scene file may name: the engine's own and each subsystem's.</summary>
public static class ComponentTypes
{
    public static ComponentRegistry All()
    {
        var registry = new ComponentRegistry();
        registry.Register<Camera>();
        registry.Register<Light>();
        registry.Register<MeshDrawer>();
        return registry;
    }
}
