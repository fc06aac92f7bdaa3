using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Host;
using Driftwall.Render;
using Driftwall.Wallpaper;

namespace Driftwall.App.Cli;

/// <summary>
/// `driftwall thumbnails [--assets DIR] [--size WxH] [--only NAME]`: shows each wallpaper alone in
/// a small window, lets it move for a few seconds, and writes what it drew as
/// textures/thumb-&lt;Name&gt;.png with rounded corners, for the cards of the phone's wallpaper list,
/// then again at the monitor's aspect as textures/thumb-wide-&lt;Name&gt;.png for the desktop's
/// landscape cards (<c>--wide WxH</c> sets that size; by default 480 pixels wide).
/// Needs a display. The frame is drawn at twice the thumbnail size and shrunk, which smooths the
/// thin parts (rings, particles) that a small render would break up.
/// </summary>
public static class ThumbnailsCommand
{
    /// <summary>Seconds each wallpaper runs before it is captured: past its opening pose, into its motion.</summary>
    public const float SettleSeconds = 3f;

    /// <summary>The corner radius of the card's thumbnail frame, in reference units at its width.</summary>
    private const float CornerRadius = 16f;
    private const float CardThumbWidth = 280f;

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        string? assets = null;
        var (width, height) = (270, 600);
        (int Width, int Height)? wide = null;
        string? only = null;
        var mineOnly = false;
        new ArgumentParser("thumbnails")
            .Option("--assets", v => assets = v)
            .Option("--size", v => (width, height) = RunOptions.ParseSize(v, "--size"))
            .Option("--wide", v => wide = RunOptions.ParseSize(v, "--wide"))
            .Option("--only", v => only = v)
            .Flag("--mine", () => mineOnly = true)
            .Parse(args);
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            stderr.WriteLine("driftwall thumbnails: there is no display to render on; run under a desktop session or xvfb-run");
            return 1;
        }

        // The thumbnails belong with the sources, not the copy beside the program.
        var root = assets is not null ? Path.GetFullPath(assets) : RepositoryAssets() ?? AssetFolder.Locate();
        if (!Directory.Exists(Path.Combine(root, "wallpapers")))
        {
            throw new UsageException($"'{root}' has no wallpapers folder");
        }
        Environment.SetEnvironmentVariable("DRIFTWALL_ASSETS", root);

        var store = Path.Combine(Path.GetTempPath(), $"driftwall-thumbnails-{Environment.ProcessId}.db");
        // The user's own wallpapers get theirs beside their files.
        var library = Composition.AssetLibrary(root);
        var own = UserWallpapers.Register(library, UserWallpapers.DefaultFolder(), _ => { }).ToDictionary(w => w.Name, w => w.Folder);
        var names = (mineOnly ? [] : library.Names("wallpapers", ".json")).Concat(own.Keys).ToList();
        if (only is not null)
        {
            names = names.Where(n => n == only).ToList();
            if (names.Count == 0)
            {
                throw new UsageException($"no wallpaper named '{only}'");
            }
        }

        var textures = Path.Combine(root, "textures");
        Directory.CreateDirectory(textures);
        try
        {
            string FolderOf(string name) => own.TryGetValue(name, out var folder) ? folder : textures;
            var monitor = RenderPass(names, FolderOf, "thumb-", width, height, store, stdout, stderr);
            if (monitor is null)
            {
                return 1;
            }
            // The desktop's cards show the wallpaper as the monitor shows it.
            var (ww, wh) = wide ?? (480, Math.Max(16, (int)float.Round(480f * monitor.Value.Height / Math.Max(1, monitor.Value.Width))));
            return RenderPass(names, FolderOf, "thumb-wide-", ww, wh, store, stdout, stderr) is null ? 1 : 0;
        }
        finally
        {
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                File.Delete(store + suffix);
            }
        }
    }

    /// <summary>Renders every named wallpaper at one size in a window of its own; returns the monitor's size, or null when a capture failed.</summary>
    private static (int Width, int Height)? RenderPass(List<string> names, Func<string, string> folderOf, string prefix, int width, int height, string store, TextWriter stdout, TextWriter stderr)
    {
        var options = new RunOptions { Headless = true, ScreenWidth = width * 2, ScreenHeight = height * 2, StorePath = store, Act = false };
        using var window = RenderWindow.Open(new WindowOptions
        {
            Title = "Driftwall thumbnails",
            Width = width,
            Height = height,
            FixedScreen = (width * 2, height * 2),
            Resizable = false,
            VSync = false,
            AssetsFolder = Environment.GetEnvironmentVariable("DRIFTWALL_ASSETS")!,
        });
        foreach (var name in names)
        {
            var path = Path.Combine(folderOf(name), $"{prefix}{name}.png");
            if (!Capture(name, options, window, path, width, height))
            {
                stderr.WriteLine($"driftwall thumbnails: {name} could not be captured");
                return null;
            }
            stdout.WriteLine($"{name}: {path} ({new FileInfo(path).Length / 1024} KB)");
        }
        return RenderWindow.MonitorArea(0) is { } m ? (m.Width, m.Height) : (16, 9);
    }

    /// <summary>The repository's assets folder when run from inside the repository.</summary>
    private static string? RepositoryAssets()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Driftwall.sln")) && Directory.Exists(Path.Combine(dir.FullName, "assets")))
            {
                return Path.Combine(dir.FullName, "assets");
            }
        }
        return null;
    }

    /// <summary>Previews one wallpaper as the wallpaper process shows it (settings hidden, nothing started) and saves a frame.</summary>
    private static bool Capture(string name, RunOptions options, RenderWindow window, string path, int width, int height)
    {
        const float dt = 1f / 60f;
        var world = Composition.CreateWorld(options, TextWriter.Null);
        try
        {
            window.Attach(world);
            Composition.LoadScene(world, options);
            var manager = world.FindFirst<LoadPapers>(includeInactive: true)!;
            var bridge = manager.Object.Get<Main>()!;
            manager.PLoad(world.Templates[name]);
            // Marks the preview as the wallpaper to keep, so hiding the settings does not hand
            // the scene back to the stored one; the wallpaper process itself is never started.
            bridge.papChanged = true;
            world.Send("Root", "Buttons", "false");
            var frames = (int)(SettleSeconds / dt);
            for (var i = 0; i < frames; i++)
            {
                window.BeginFrame(world);
                world.Step(dt);
                window.Present();
            }
            var full = path + ".full.png";
            window.BeginFrame(world);
            world.Step(dt);
            var saved = window.Backend.SaveScreenshot(full);
            window.Present();
            if (!saved)
            {
                return false;
            }
            var written = Shrink(full, path, width, height);
            File.Delete(full);
            return written;
        }
        finally
        {
            (world.Store as IDisposable)?.Dispose();
        }
    }

    /// <summary>Scales the frame to the thumbnail size and clears its corners to the card's rounded frame, edges smoothed; false when it could not be written.</summary>
    internal static bool Shrink(string from, string to, int width, int height)
    {
        var radius = CornerRadius * width / CardThumbWidth;
        return PictureFile.Scale(from, to, width, height, (px, w, h) =>
        {
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    px[(y * w + x) * 4 + 3] = (byte)(255 * CornerCoverage(x + 0.5f, y + 0.5f, w, h, radius));
                }
            }
        });
    }

    /// <summary>How much of the pixel centred at (x, y) lies inside a w×h rectangle with corners of radius r, from 0 to 1.</summary>
    public static float CornerCoverage(float x, float y, float w, float h, float r)
    {
        var cx = Math.Clamp(x, r, w - r);
        var cy = Math.Clamp(y, r, h - r);
        var dx = x - cx;
        var dy = y - cy;
        var distance = float.Sqrt(dx * dx + dy * dy);
        return Math.Clamp(r - distance + 0.5f, 0f, 1f);
    }
}
