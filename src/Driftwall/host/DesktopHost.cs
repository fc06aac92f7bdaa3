using Driftwall.Engine;

namespace Driftwall.Host;

/// <summary>
/// The desktop host's own calls, beside the phone host's contract: whether a wallpaper runs, stop
/// it, and take a new picture quality. They are optional: where the host does not offer one (a
/// test world, the phone's layout run on its own) the call is skipped and the caller goes on.
/// </summary>
public static class DesktopHost
{
    public const string ClassName = "driftwall.Desktop";

    /// <summary>Static field: whether a wallpaper process runs now.</summary>
    public const string WallpaperRunning = "WallpaperRunning";

    /// <summary>Static method: end the running wallpaper on every monitor.</summary>
    public const string StopWallpaper = "StopWallpaper";

    /// <summary>Static method: the stored picture quality changed; apply it here and in the running wallpaper.</summary>
    public const string QualityChanged = "QualityChanged";

    /// <summary>Calls a static method of the desktop host; false where it has none.</summary>
    public static bool TryCall(World world, string method)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Host.Has(ClassName) || world.Host.Get(ClassName) is not { } host || !host.HasStaticMethod(method))
        {
            return false;
        }
        host.CallStatic(method);
        return true;
    }

    /// <summary>Reads a static flag of the desktop host; null where it has none.</summary>
    public static bool? Read(World world, string field)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Host.Has(ClassName) || world.Host.Get(ClassName) is not { } host || !host.HasStaticField(field))
        {
            return null;
        }
        return host.GetStatic<bool>(field);
    }
}
