using Driftwall.Engine;

namespace Driftwall.Behaviours;

/// <summary>The scene's main camera: the camera on the active object named "Main Camera".</summary>
internal static class MainCamera
{
    public const string ObjectName = "Main Camera";

    /// <summary>The cached camera while it is still usable, otherwise a fresh look-up (null when there is none).</summary>
    public static Camera? Find(World world, ref Camera? cached)
    {
        if (cached is not null && !cached.Object.IsDestroyed && cached.IsActiveAndEnabled)
        {
            return cached;
        }
        cached = world.Find(ObjectName)?.Get<Camera>();
        return cached;
    }
}
