using Driftwall.Engine;

namespace Driftwall.App.Hosting;

/// <summary>Every component type a scene file may name: the engine's own and each subsystem's.</summary>
public static class ComponentTypes
{
    public static ComponentRegistry All()
    {
        var registry = new ComponentRegistry()
            .Register<Camera>()
            .Register<Light>()
            .Register<SceneLook>()
            .Register<MeshDrawer>()
            .Register<BlurEffect>()
            .Register<BoxCollider>()
            .Register<SphereCollider>()
            .Register<BackdropPicture>()
            .RegisterAll(HostComponents.Types)
            .RegisterAll(WallpaperComponents.Types)
            .RegisterAll(MotionComponents.Types)
            .RegisterAll(UiToolkit.ComponentTypes)
            .RegisterAll(SettingsUiComponents.Types)
            .RegisterAll(CustomComponents.Types)
            .RegisterAll(MonetisationComponents.Types)
            .Register<SkinnedMeshDrawer>()
            .RegisterAll(GeometryComponents.Types);
        BehaviourComponents.Register(registry);
        return registry;
    }
}
