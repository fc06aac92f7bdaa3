using Driftwall.Engine;

namespace Driftwall.App.Hosting;

/// <summary>Every component type a scene file may name: the engine's own and each subsystem's.</summary>
public static class ComponentTypes
{
    public static ComponentRegistry All() => Installed().Registry!;

    /// <summary>The engine's component types and every subsystem's, with the group each subsystem put its own in.</summary>
    public static Installation Installed()
    {
        var registry = new ComponentRegistry()
            .Register<Camera>()
            .Register<Light>()
            .Register<SceneLook>()
            .Register<MeshDrawer>()
            .Register<SkinnedMeshDrawer>()
            .Register<BlurEffect>()
            .Register<BoxCollider>()
            .Register<SphereCollider>()
            .Register<BackdropPicture>()
            .RegisterAll(UiToolkit.ComponentTypes);
        return Subsystems.Install(new Installation(registry));
    }
}
