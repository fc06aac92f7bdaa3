using System.Globalization;
using Driftwall.Custom;

namespace Driftwall.App.Cli;

/// <summary>The options of a run of the program (the settings window, the wallpaper, or a scripted run).</summary>
public sealed class RunOptions
{
    public bool Headless { get; set; }
    public string? ScriptPath { get; set; }
    public float? FixedDt { get; set; }
    public int? ScreenWidth { get; set; }
    public int? ScreenHeight { get; set; }
    public string? StorePath { get; set; }
    public bool? Act { get; set; }
    public bool Wallpaper { get; set; }
    public int? Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    public int? FpsCap { get; set; }
    public bool? HasGyroscope { get; set; }
    public string? Device { get; set; }

    /// <summary>The folder of the user's own wallpapers; null for the usual place (see <see cref="Hosting.UserWallpapers"/>).</summary>
    public string? UserWallpaperFolder { get; set; }

    /// <summary>The <c>--ui-scale S</c> override of the monitor's HiDPI scale.</summary>
    public float? UiScale { get; set; }

    /// <summary>
    /// Whether the settings screen takes its desktop layout: asked for with <c>--device desktop</c>,
    /// and the default of an ordinary settings window. Headless runs and fixed screens keep the
    /// phone's layout unless asked, so scripts written for it still fit.
    /// </summary>
    public bool DesktopLayout => Device == "desktop" || (Device is null && !Headless && !Wallpaper && ScreenWidth is null);
    /// <summary>The picture quality (<c>--quality</c>); null leaves it to the stored choice, else auto.</summary>
    public Driftwall.Engine.QualityLevel? Quality { get; set; }

    /// <summary>The quality a run starts at: <c>--quality</c>, else the one chosen in the settings window, else auto.</summary>
    public Driftwall.Engine.QualityLevel QualityFor(Driftwall.Engine.IPreferenceStore? store) =>
        Quality ?? QualitySetting.Read(store) ?? Driftwall.Engine.QualityLevel.Auto;

    /// <summary>Rewarded-video and probe flags, checked here and applied over the ad settings file.</summary>
    public List<string> AdArgs { get; } = new();

    /// <summary>The monitor the wallpaper covers (0 is the first); for the settings window, the monitor whose choice it edits.</summary>
    public int? Monitor { get; set; }

    /// <summary>With <c>--wallpaper</c>: when full-screen windows pause it (null: the default, covered).</summary>
    public Hosting.PauseWhen? PauseWhen { get; set; }

    /// <summary>With <c>--wallpaper</c>: what it does on battery power (null: the default, cap).</summary>
    public Hosting.OnBattery? OnBattery { get; set; }

    /// <summary>How the wallpaper window pauses itself.</summary>
    public Hosting.PausePolicy PausePolicy => new(PauseWhen ?? Hosting.PauseWhen.Covered, OnBattery ?? Hosting.OnBattery.Cap, FpsCap is not null);

    /// <summary>The pause flags as given, for passing on to a wallpaper process.</summary>
    public IEnumerable<string> PauseArguments()
    {
        if (PauseWhen is { } when)
        {
            yield return "--pause-when";
            yield return when switch
            {
                Hosting.PauseWhen.FullScreenAnywhere => "fullscreen-anywhere",
                Hosting.PauseWhen.Never => "never",
                _ => "covered",
            };
        }
        if (OnBattery is { } battery)
        {
            yield return "--on-battery";
            yield return battery switch
            {
                Hosting.OnBattery.Pause => "pause",
                Hosting.OnBattery.Ignore => "ignore",
                _ => "cap",
            };
        }
    }

    /// <summary>The <c>--monitors</c> list, in place of the X server's.</summary>
    public IReadOnlyList<Hosting.DesktopMonitor>? Monitors { get; set; }

    /// <summary>
    /// A wallpaper run that covers the whole desktop (one process per monitor under it), rather
    /// than one monitor or a scripted, timed or fixed-size run in one window.
    /// </summary>
    public bool CoversDesktop =>
        Wallpaper && !Headless && Monitor is null && ScriptPath is null && Frames is null && ScreenshotPath is null && ScreenWidth is null;

    /// <summary>The rewarded-video and probe flags that take a value; <c>--ad-no-fill</c> takes none.</summary>
    private static readonly string[] AdOptions = ["--ad-fill-delay", "--ad-length", "--ad-skip-delay", "--probe-host"];

    /// <summary>
    /// Parses the run options; anything unknown or out of range is a <see cref="UsageException"/>
    /// of <paramref name="command"/> ("" for the program's own run; "edit" for the editor's).
    /// </summary>
    public static RunOptions Parse(IReadOnlyList<string> args, string command = "")
    {
        var o = new RunOptions();
        var parser = new ArgumentParser(command)
            .Flag("--headless", () => o.Headless = true)
            .Flag("--wallpaper", () => o.Wallpaper = true)
            .Option("--script", v => o.ScriptPath = v)
            .Option("--store", v => o.StorePath = StoreArgument(v))
            .Option("--screenshot", v => o.ScreenshotPath = v)
            .Option("--dt", v => o.FixedDt = ParseSeconds("--dt", v))
            .Option("--frames", v => o.Frames = ParseInt("--frames", v, 1, int.MaxValue))
            .Option("--fps", v => o.FpsCap = ParseInt("--fps", v, 1, 1000))
            .Option("--monitor", v => o.Monitor = ParseInt("--monitor", v, 0, Hosting.MonitorLayout.MaxMonitors - 1))
            .Option("--monitors", v => o.Monitors = Hosting.MonitorLayout.Parse(v))
            .Option("--screen", v => (o.ScreenWidth, o.ScreenHeight) = ParseSize(v))
            .Option("--ui-scale", v => o.UiScale = float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) && scale is >= 0.5f and <= 4f
                ? scale
                : throw new UsageException($"--ui-scale wants a scale from 0.5 to 4, like 2, not '{v}'"))
            .Option("--quality", v => o.Quality = Driftwall.Engine.RenderQuality.Parse(v)
                ?? throw new UsageException($"--quality must be auto, low, medium or high, not '{v}'"))
            .Option("--act", v => o.Act = ParseBool("--act", v, "true", "false"))
            .Option("--gyro", v => o.HasGyroscope = ParseBool("--gyro", v, "yes", "no"))
            .Option("--device", v => o.Device = v is "phone" or "tablet" or "desktop"
                ? v
                : throw new UsageException($"--device must be phone, tablet or desktop, not '{v}'"))
            .Option("--pause-when", v => o.PauseWhen = v switch
            {
                "covered" => Hosting.PauseWhen.Covered,
                "fullscreen-anywhere" => Hosting.PauseWhen.FullScreenAnywhere,
                "never" => Hosting.PauseWhen.Never,
                _ => throw new UsageException($"--pause-when must be covered, fullscreen-anywhere or never, not '{v}'"),
            })
            .Option("--on-battery", v => o.OnBattery = v switch
            {
                "pause" => Hosting.OnBattery.Pause,
                "cap" => Hosting.OnBattery.Cap,
                "ignore" => Hosting.OnBattery.Ignore,
                _ => throw new UsageException($"--on-battery must be pause, cap or ignore, not '{v}'"),
            })
            .Flag("--ad-no-fill", () => o.AdArgs.Add("--ad-no-fill"));
        foreach (var name in AdOptions)
        {
            parser.Option(name, v =>
            {
                // Checked here, applied over the ad settings file later.
                var at = 0;
                Ads.AdSettings.TryParseFlag([name, v], ref at, new Ads.AdSettings());
                o.AdArgs.AddRange([name, v]);
            });
        }
        parser.Parse(args, from: 0);
        if (o.Device == "desktop" && o.Headless && o.ScreenWidth is null)
        {
            (o.ScreenWidth, o.ScreenHeight) = (1280, 800);
        }
        if (o.Monitors is { } list && o.Monitor is int m && m >= list.Count)
        {
            throw parser.Problem($"--monitor {m}: there is no monitor {m} in the --monitors list, which has {list.Count} (0 to {list.Count - 1})");
        }
        // The settings window takes them too, for the wallpaper process it starts.
        if ((o.PauseWhen is not null || o.OnBattery is not null) && o.Headless && !o.Wallpaper)
        {
            throw parser.Problem($"{(o.PauseWhen is not null ? "--pause-when" : "--on-battery")} says when the wallpaper window pauses; use it with --wallpaper");
        }
        if (o.Wallpaper && o.Headless && o.ScriptPath is null && o.Frames is null)
        {
            throw parser.Problem("a headless wallpaper would run forever unseen; give it --frames N or --script FILE");
        }
        return o;
    }

    /// <summary>A <c>--store</c> path, made absolute; an empty or unusable one is a <see cref="UsageException"/>.</summary>
    public static string StoreArgument(string text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Contains('\0', StringComparison.Ordinal))
        {
            throw new UsageException($"--store wants the path of a store file, not '{text}'");
        }
        try
        {
            return Path.GetFullPath(text);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"--store wants the path of a store file, not '{text}': {e.Message}");
        }
    }

    /// <summary>A WIDTHxHEIGHT size for <paramref name="option"/>.</summary>
    public static (int Width, int Height) ParseSize(string text, string option = "--screen")
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 16 and <= 16384 && h is >= 16 and <= 16384)
        {
            return (w, h);
        }
        throw new UsageException($"{option} wants WIDTHxHEIGHT between 16 and 16384 pixels, like 1080x2400, not '{text}'");
    }

    private static float ParseSeconds(string name, string text)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && float.IsFinite(s) && s > 0 && s <= 10)
        {
            return s;
        }
        throw new UsageException($"{name} wants a frame duration in seconds above 0 and at most 10, not '{text}'");
    }

    private static int ParseInt(string name, string text, int min, int max)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max)
        {
            return n;
        }
        throw new UsageException($"{name} wants a whole number from {min} to {max}, not '{text}'");
    }

    private static bool ParseBool(string name, string text, string yes, string no)
    {
        if (text == yes)
        {
            return true;
        }
        if (text == no)
        {
            return false;
        }
        throw new UsageException($"{name} wants {yes} or {no}, not '{text}'");
    }
}
