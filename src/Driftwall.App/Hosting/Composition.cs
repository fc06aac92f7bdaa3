using Driftwall.App.Cli;
using Driftwall.Engine;

namespace Driftwall.App.Hosting;

/// <summary>
/// Puts a run together: the world with its screen, store and log, and the system's scene.
/// The whole program's composition reads top to bottom here.
/// </summary>
public static class Composition
{
    public const int DefaultWidth = 1080;
    public const int DefaultHeight = 2400;

    public static World BuildWorld(RunOptions options, TextWriter log)
    {
        var world = new World(options.ScreenWidth ?? DefaultWidth, options.ScreenHeight ?? DefaultHeight);
        world.Log.LineWritten += line => log.WriteLine(line);
        world.Store = OpenStore(options, world.Log);
        if (options.HasGyroscope is bool gyro)
        {
            world.Input.HasGyroscope = gyro;
        }
        return world;
    }

    /// <summary>The asset library of a folder, with every component type and mesh generator the scenes may name.</summary>
    public static AssetLibrary AssetLibrary(string root)
    {
        var library = new AssetLibrary(root, ComponentTypes.All());
        return library;
    }

    public static IPreferenceStore OpenStore(RunOptions options, EngineLog log)
    {
        var path = options.StorePath ?? PreferenceStorePaths.DefaultPath();
        return new SqlitePreferenceStore(path, log.Write);
    }
}
