using System.Reflection;
using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.App.Scripting;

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
        var frameSeconds = options.FixedDt ?? 1f / 60f;
        IReadOnlyList<ScriptCommand>? script = null;
        if (options.ScriptPath is not null)
        {
            if (!File.Exists(options.ScriptPath))
            {
                throw new UsageException($"script '{options.ScriptPath}' does not exist");
            }
            script = ScriptParser.Parse(File.ReadAllText(options.ScriptPath), options.ScriptPath);
        }
        if (!options.Headless)
        {
            throw new UsageException("windowed runs are not built yet; use --headless");
        }
        var world = Composition.BuildWorld(options, stdout);
        using var surface = new HeadlessSurface(frameSeconds);
        var input = new ScriptedInput(world.InputSource);
        world.InputSource = input;
        try
        {
            if (script is not null)
            {
                var runner = new ScriptRunner(world, surface, input, frameSeconds, options.ScriptPath!, stderr);
                runner.Run(script);
                return 0;
            }
            var frames = options.Frames ?? int.MaxValue;
            for (var i = 0; i < frames && !world.QuitRequested && !surface.CloseRequested; i++)
            {
                surface.RunFrame(world);
            }
            return 0;
        }
        finally
        {
            (world.Store as IDisposable)?.Dispose();
        }
    }
}
