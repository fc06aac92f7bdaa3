using Driftwall.Behaviours;
using Driftwall.Custom;
using Driftwall.Engine;
using Driftwall.Geometry;
using Driftwall.Host;
using Driftwall.Monetisation;
using Driftwall.Motion;
using Driftwall.Playlists;
using Driftwall.Wallpaper;

namespace Driftwall.App.Hosting;

/// <summary>The one place every subsystem is installed: its component types and its sections of the run's state.</summary>
public static class Subsystems
{
    public static Installation Install(Installation to)
    {
        ArgumentNullException.ThrowIfNull(to);
        HostComponents.Install(to);
        WallpaperComponents.Install(to);
        MotionComponents.Install(to);
        MonetisationComponents.Install(to);
        CustomComponents.Install(to);
        GeometryComponents.Install(to);
        BehaviourComponents.Install(to);
        PlaylistComponents.Install(to);
        return to;
    }
}
