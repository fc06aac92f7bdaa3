using Driftwall.App.Cli;
using Driftwall.Custom;
using Driftwall.Engine;
using Driftwall.Host;
using Driftwall.Render;

namespace Driftwall.App.Hosting;

/// <summary>
/// The desktop host's own calls (<see cref="DesktopHost"/>) that the settings window's controls
/// make: whether a wallpaper runs, stop it, and a new picture quality, applied here at once and
/// sent to each running wallpaper through its socket (<c>driftwall send driftwall quality LEVEL</c>
/// does the same by hand). Anything that waits on another process runs off the frame.
/// </summary>
public static class DesktopControls
{
    /// <summary>The request a wallpaper process answers by taking a new quality.</summary>
    public const string QualityRequest = "quality";

    private static int s_stopping;

    public static void Register(World world, RunOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        if (!world.StateSections.Exists(static s => s is QualityState))
        {
            world.StateSections.Add(new QualityState());
        }
        var desktop = ProcessLock.ForDesktop();
        var first = ProcessLock.ForMonitor(0);
        world.Host.Register(new HostClass(DesktopHost.ClassName, "desktop")
            .StaticField(DesktopHost.WallpaperRunning, () => Holds(desktop) || Holds(first))
            .StaticMethod(DesktopHost.StopWallpaper, () => StopWallpaper(world.Log))
            .StaticMethod(DesktopHost.QualityChanged, () =>
            {
                var level = QualitySetting.Read(world.Store) ?? QualityLevel.Auto;
                // The stored choice now speaks for this run and for the wallpaper it starts next.
                options.Quality = null;
                Apply(world, level);
                SendToWallpapers(level, Path.GetFullPath(options.StorePath ?? PreferenceStorePaths.DefaultPath()));
            }));
    }

    private static bool Holds(ProcessLock held) => File.Exists(held.Path) && held.Holder() is not null;

    private static void StopWallpaper(EngineLog log)
    {
        if (Interlocked.Exchange(ref s_stopping, 1) == 1)
        {
            return;
        }
        log.Write("settings: stopping the running wallpaper");
        _ = Task.Run(() =>
        {
            try
            {
                StopCommand.StopAll(TextWriter.Null);
            }
            finally
            {
                Volatile.Write(ref s_stopping, 0);
            }
        });
    }

    /// <summary>Takes <paramref name="level"/> in this run, judged against its own renderer.</summary>
    public static void Apply(World world, QualityLevel level)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Quality.Choose(level, world.Graphics is RaylibBackend gpu && gpu.SoftwareRenderer);
    }

    /// <summary>A wallpaper process's answer to <c>quality LEVEL</c>: null when taken, else why not.</summary>
    public static string? AnswerQuality(World world, string text)
    {
        if (RenderQuality.Parse(text) is not { } level)
        {
            return $"quality wants auto, low, medium or high, not '{text}'";
        }
        Apply(world, level);
        world.Log.Write($"quality: now {text} (level {QualitySetting.Text(world.Quality.Level)})");
        return null;
    }

    /// <summary>Tells each running wallpaper that reads the same store: one on another store keeps its own choice.</summary>
    private static void SendToWallpapers(QualityLevel level, string store)
    {
        var text = QualitySetting.Text(level);
        _ = Task.Run(() =>
        {
            for (var m = 0; m < MonitorLayout.MaxMonitors; m++)
            {
                var held = ProcessLock.ForMonitor(m);
                if (File.Exists(held.Path) && held.Holder() is int pid && StoreOf(pid) == store)
                {
                    MessageSocket.Send(MessageSocket.PathFor(Program.WallpaperSocketName(m)), MessageSocket.ControlObject, QualityRequest, text);
                }
            }
        });
    }

    /// <summary>The store a running driftwall reads, from its command line: <c>--store</c>, else the default; null when it can't be read.</summary>
    internal static string? StoreOf(int pid)
    {
        string[] args;
        try
        {
            args = File.ReadAllText($"/proc/{pid}/cmdline").Split('\0');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var at = Array.IndexOf(args, "--store");
        return at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : Path.GetFullPath(PreferenceStorePaths.DefaultPath());
    }
}

/// <summary>The <c>quality</c> section of <c>state</c>: the level asked for and the level in effect.</summary>
public sealed class QualityState : IStateSection
{
    public void Write(System.Text.Json.Utf8JsonWriter json, World world)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(world);
        json.WriteStartObject("quality");
        json.WriteString("requested", QualitySetting.Text(world.Quality.Requested));
        json.WriteString("level", QualitySetting.Text(world.Quality.Level));
        json.WriteEndObject();
    }
}
