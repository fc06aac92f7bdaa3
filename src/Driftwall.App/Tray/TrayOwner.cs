using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.Engine;

namespace Driftwall.App.Tray;

/// <summary>
/// The tray menu's actions in the process that covers the desktop, which owns the icon: it runs
/// for as long as the wallpaper does, and quitting from the menu ends it with every monitor's
/// wallpaper. Next, Pause and Resume go to the monitors' processes as <c>driftwall next</c>,
/// <c>pause</c> and <c>resume</c> do; each says what it did in the log.
/// </summary>
public static class TrayOwner
{
    public static TrayActions Actions(RunOptions options, EngineLog log, ManualResetEventSlim stop)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(stop);
        var store = Path.GetFullPath(options.StorePath ?? PreferenceStorePaths.DefaultPath());
        return new TrayActions
        {
            OpenSettings = () => OpenSettings(store, log),
            Next = () => Say(log, "next wallpaper", WallpaperControl.Next()),
            Pause = () => Say(log, "pause", WallpaperControl.Pause()),
            Resume = () => Say(log, "resume", WallpaperControl.Resume()),
            Quit = () =>
            {
                log.Write("tray: quit wallpaper");
                stop.Set();
            },
        };
    }

    private static bool Say(EngineLog log, string what, ControlResult result)
    {
        log.Write($"tray: {what}: {result.Text}");
        return result.ExitCode == 0;
    }

    /// <summary>Opens the settings window on the wallpaper's store, as a program of its own.</summary>
    private static void OpenSettings(string store, EngineLog log)
    {
        var info = WallpaperProcess.SelfStartInfo(["--store", store]);
        info.UseShellExecute = false;
        try
        {
            using var settings = System.Diagnostics.Process.Start(info);
            log.Write($"tray: opened the settings (process {settings?.Id})");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Write($"tray: could not open the settings: {e.Message}");
        }
    }
}
