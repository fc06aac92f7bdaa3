using Driftwall.App.Cli;
using Driftwall.Engine;

namespace Driftwall.App.Hosting;

/// <summary>
/// The desktop's host layer, as the system sees it: the app class with its flag <c>ACT</c>, the
/// activity class that starts the wallpaper process, and the wrapper class with its instance.
/// Every call is recorded on <see cref="World.Host"/>.
/// </summary>
public static class DesktopHostClasses
{
    public const string AppClass = "zarn.zarn.zarn.App";
    public const string ActivityClass = "zarn.zarn.zarn.KorvoPlayerActivity";
    public const string WrapperClass = "zarn.zarn.zarn.Wrapper";

    /// <summary>Whether the settings screen shows at start: yes in the settings window, no in the wallpaper process, unless <c>--act</c> says otherwise.</summary>
    public static bool ActFor(RunOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return options.Act ?? !options.Wallpaper;
    }

    /// <summary>
    /// Registers the three classes. <paramref name="startService"/> starts (or restarts) the
    /// wallpaper process; without one, as in headless runs, the call is only recorded.
    /// </summary>
    public static void Register(World world, bool act, Action? startService = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var host = world.Host;
        var log = world.Log;
        host.Register(new HostClass(AppClass, "app")
            .StaticField("ACT", () => act)
            .StaticMethod("LoadA", () => log.Write("host: App.LoadA")));
        host.Register(new HostClass(ActivityClass, "activity")
            .StaticMethod("StartService", () => startService?.Invoke())
            .StaticMethod("LoadA", () => log.Write("host: activity LoadA")));
        var wrapperInstance = new HostObject(host, "wrapper")
            .Method("Start", () => log.Write("host: Wrapper.Start"));
        host.Register(new HostClass(WrapperClass, "wrapper")
            .StaticMethod("instance", () => wrapperInstance));
    }

    public static void Register(World world, RunOptions options, Action? startService = null)
    {
        Register(world, ActFor(options), startService);
        DesktopControls.Register(world, options);
    }
}
