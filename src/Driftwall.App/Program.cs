using System.Reflection;
using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.App.Scripting;
using Driftwall.Engine;
using Driftwall.Render;

namespace Driftwall.App;

internal static class Program
{
    private const string Usage = """
        driftwall — animated 3D wallpapers and their settings screen

        usage:
          driftwall [options]                  open the settings window
          driftwall --wallpaper [options]      run the wallpaper itself
          driftwall --headless --script FILE   run a script without a window
          driftwall prefs list|get KEY|set KEY TEXT|delete KEY [--store PATH]
          driftwall validate [--assets DIR]    check every scene, wallpaper and material file

        options:
          --headless          no window and no GPU
          --script FILE       play a script (one command a line; see README)
          --dt S              fixed frame duration in seconds (default 1/60)
          --frames N          stop after N frames
          --screen WxH        screen size the wallpaper sees, e.g. 1080x2400
          --store PATH        preference store file
          --act true|false    whether the settings screen shows at start
          --gyro yes|no       whether the simulated device has a gyroscope
          --device phone|tablet|desktop   screen size and shape of the settings window
          --fps N             cap the frame rate (below 40 trips the automatic resolution drop)
          --screenshot FILE   with --frames N: save the last frame as PNG and exit
          --help, --version
        """;

    private static int Main(string[] args)
    {
        var stdout = Console.Out;
        var stderr = Console.Error;
        try
        {
            if (args.Length > 0 && args[0] == "prefs")
            {
                return PrefsCommand.Run(args, stdout, stderr);
            }
            if (args.Length > 0 && args[0] == "validate")
            {
                return ValidateCommand.Run(args, stdout, stderr);
            }
            if (args.Contains("--help") || args.Contains("-h"))
            {
                stdout.WriteLine(Usage);
                return 0;
            }
            if (args.Contains("--version"))
            {
                stdout.WriteLine($"driftwall {typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0"}");
                return 0;
            }
            return Run(RunOptions.Parse(args), stdout, stderr);
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"driftwall: {e.Message}");
            return 2;
        }
    }

    private static int Run(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        IReadOnlyList<ScriptCommand>? script = null;
        if (options.ScriptPath is not null)
        {
            if (!File.Exists(options.ScriptPath))
            {
                throw new UsageException($"script '{options.ScriptPath}' does not exist");
            }
            script = ScriptParser.Parse(File.ReadAllText(options.ScriptPath), options.ScriptPath);
        }
        if (options.ScreenshotPath is not null && options.Headless)
        {
            throw new UsageException("--screenshot needs a window; leave out --headless");
        }
        if (!options.Headless && OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            stderr.WriteLine("driftwall: there is no display to open a window on; run under a desktop session, or use --headless");
            return 1;
        }

        var world = Composition.CreateWorld(options, stdout);
        var frameSeconds = options.FixedDt ?? 1f / 60f;
        IRunSurface surface;
        if (options.Headless)
        {
            surface = new HeadlessSurface(frameSeconds);
        }
        else
        {
            var window = WindowSurface.Open(world, WindowFor(options), options.FixedDt);
            world.InputSource = new DesktopBridge(world, world.InputSource, new SimulatedSensors(world.Input.HasGyroscope), DesktopHostClasses.ActFor(options));
            surface = window;
        }
        using (surface)
        {
            var input = new ScriptedInput(world.InputSource);
            world.InputSource = input;
            try
            {
                Composition.LoadScene(world, options);
                if (script is not null)
                {
                    var runner = new ScriptRunner(world, surface, input, frameSeconds, options.ScriptPath!, stderr)
                    {
                        ClickPoint = obj => UiToolkit.ClickPoint(obj),
                    };
                    runner.Run(script);
                    return 0;
                }
                var frames = options.Frames ?? int.MaxValue;
                for (var i = 0; i < frames && !world.QuitRequested && !surface.CloseRequested; i++)
                {
                    surface.RunFrame(world);
                }
                if (options.ScreenshotPath is not null && !surface.Screenshot(options.ScreenshotPath))
                {
                    stderr.WriteLine($"driftwall: the screenshot could not be saved to {options.ScreenshotPath}");
                    return 1;
                }
                return 0;
            }
            catch (HostBridgeException e)
            {
                stderr.WriteLine($"driftwall: the host layer is incomplete: {e.Message}");
                return 1;
            }
            finally
            {
                (world.Store as IDisposable)?.Dispose();
            }
        }
    }

    private static WindowOptions WindowFor(RunOptions options)
    {
        (int, int)? screen = options.ScreenWidth is int w && options.ScreenHeight is int h ? (w, h) : options.Device switch
        {
            "phone" => (1080, 2400),
            "tablet" => (1600, 2560),
            _ => null,
        };
        var (width, height) = options.Device == "desktop" ? (1280, 800) : (540, 1200);
        return new WindowOptions
        {
            Title = options.Wallpaper ? "Driftwall wallpaper" : "Driftwall",
            Width = width,
            Height = height,
            FixedScreen = screen,
            FpsCap = options.FpsCap ?? 0,
            Borderless = options.Wallpaper,
            AssetsFolder = AssetFolder.Locate(),
        };
    }
}
