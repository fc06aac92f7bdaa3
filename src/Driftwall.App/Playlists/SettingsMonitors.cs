using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Host;
using Driftwall.Monetisation;
using Driftwall.Playlists;
using Driftwall.Wallpaper;

namespace Driftwall.App.Playlists;

/// <summary>
/// The settings window's view of the desktop's monitors: with more than one (the X server's, or
/// <c>--monitors</c>), a <see cref="MonitorChoice"/> decides where a set wallpaper goes, and the
/// store is seen through it. The monitor picker and the playlists panel join the scene here.
/// </summary>
internal static class SettingsMonitors
{
    /// <summary>The choice for a settings window on a desktop of several monitors (the store then goes through it); null otherwise.</summary>
    public static MonitorChoice? Choose(World world, RunOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        var monitors = options.Monitors ?? (options.Headless ? null : FromServer());
        if (monitors is not { Count: > 1 })
        {
            return null;
        }
        var labels = monitors.Select(m => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{m.Index + 1} \u00b7 {m.Width}\u00d7{m.Height}")).ToList();
        var choice = new MonitorChoice(labels, Math.Min(options.Monitor ?? 0, labels.Count - 1));
        var inner = world.Store is MonitorStore own ? own.Inner : world.Store;
        world.Store = new MonitorChoiceStore(inner, choice);
        return choice;
    }

    /// <summary>Puts the monitor picker and the playlists panel on the settings scene's root.</summary>
    public static void AddPanels(World world, MonitorChoice? choice)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The phone and tablet layouts keep the scene's own arrangement, which has no room for them.
        var root = world.Screen.Desktop ? world.Find("Root") : null;
        if (root?.Get<LoadPapers>() is not { } lp)
        {
            return;
        }
        root.Add(new MonitorPicker { lp = lp, Choice = choice });
        root.Add(new PlaylistPanel { lp = lp, gate = world.FindFirst<uAsystem>(includeInactive: true), main = root.Get<Main>(), Choice = choice });
    }

    private static IReadOnlyList<DesktopMonitor>? FromServer()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        using var server = X11Monitors.Open(out _);
        return server?.Read();
    }
}
