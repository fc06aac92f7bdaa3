using System.Runtime.CompilerServices;

namespace Driftwall.Engine;

/// <summary>
/// What the renderer needs to know about a world: its cameras, mesh drawers, lights and looks (each
/// registers itself while enabled, so a frame never walks the hierarchy to find them) and the
/// scene-wide ambient light colour.
/// </summary>
public sealed class RenderScene
{
    private static readonly ConditionalWeakTable<World, RenderScene> Scenes = new();

    internal readonly List<Camera> CameraList = new();
    internal readonly List<MeshDrawer> DrawerList = new();
    internal readonly List<Light> LightList = new();
    internal readonly List<SceneLook> LookList = new();
    private static readonly SceneLook Neutral = new();

    /// <summary>The render side of a world, made on first request.</summary>
    public static RenderScene Of(World world) => Scenes.GetValue(world, static _ => new RenderScene());

    /// <summary>The scene-wide ambient light colour, added to every lit surface.</summary>
    public Colour AmbientColour { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Enabled cameras in registration order; the backend sorts by depth.</summary>
    public IReadOnlyList<Camera> Cameras => CameraList;

    public IReadOnlyList<MeshDrawer> Drawers => DrawerList;

    public IReadOnlyList<Light> Lights => LightList;

    /// <summary>The look the lit shaders use: the one enabled last, or the defaults when none is.</summary>
    public SceneLook Look => LookList.Count > 0 ? LookList[^1] : Neutral;

    internal static void Register<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }
}
