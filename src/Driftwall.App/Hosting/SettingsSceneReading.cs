using System.Runtime.ExceptionServices;
using Driftwall.Engine;

namespace Driftwall.App.Hosting;

/// <summary>
/// The asset library with the user's wallpapers, and the settings scene's objects, read before
/// they join the world: in place, or on a thread of their own while the window opens. The lines
/// the reading would have logged are kept and written when the run takes each part, and a
/// problem with the scene's file is raised then, so a run that reads ahead logs and fails exactly
/// as one that does not.
/// </summary>
public sealed class SettingsSceneReading
{
    private readonly List<string> _libraryLines = new();
    private readonly List<string> _sceneLines = new();
    private readonly Thread? _thread;
    private AssetLibrary? _library;
    private IReadOnlyList<SceneObject>? _scene;
    private ExceptionDispatchInfo? _libraryProblem;
    private ExceptionDispatchInfo? _sceneProblem;

    private SettingsSceneReading(Thread? thread) => _thread = thread;

    /// <summary>The user's own wallpapers that joined the library.</summary>
    public List<UserWallpaper> Mine { get; private set; } = new();

    /// <summary>Reads only the library, here and now; the scene is read when the run attaches it.</summary>
    internal static SettingsSceneReading Library(string userFolder, string assetsRoot)
    {
        var reading = new SettingsSceneReading(null);
        reading.ReadLibrary(userFolder, assetsRoot);
        return reading;
    }

    /// <summary>Reads the library and the settings scene on a thread of its own.</summary>
    internal static SettingsSceneReading Start(World world, string userFolder, string assetsRoot)
    {
        SettingsSceneReading? reading = null;
        var thread = new Thread(() =>
        {
            try
            {
                reading!.ReadLibrary(userFolder, assetsRoot);
            }
            catch (Exception e)
            {
                reading!._libraryProblem = ExceptionDispatchInfo.Capture(e);
                return;
            }
            try
            {
                reading._scene = Composition.ReadSettingsScene(world, reading._library!);
            }
            catch (Exception e)
            {
                reading._sceneProblem = ExceptionDispatchInfo.Capture(e);
            }
        })
        {
            Name = "scene reading",
            IsBackground = true,
        };
        reading = new SettingsSceneReading(thread);
        thread.Start();
        return reading;
    }

    private void ReadLibrary(string userFolder, string assetsRoot)
    {
        var library = Composition.AssetLibrary(assetsRoot);
        library.WhenDamaged = e => _sceneLines.Add(Composition.DamagedLine(e));
        // The user's own wallpapers join the shipped ones, for the settings window and the wallpaper alike.
        Mine = UserWallpapers.Register(library, userFolder, _libraryLines.Add);
        _library = library;
    }

    /// <summary>The library, once read; writes the lines its reading logged.</summary>
    internal AssetLibrary TakeLibrary(EngineLog log)
    {
        _thread?.Join();
        foreach (var line in _libraryLines)
        {
            log.Write(line);
        }
        _libraryLines.Clear();
        _libraryProblem?.Throw();
        return _library!;
    }

    /// <summary>The settings scene's objects read ahead; writes the lines the reading logged and raises its problem, if it had one.</summary>
    internal IReadOnlyList<SceneObject> TakeScene(EngineLog log)
    {
        _thread?.Join();
        foreach (var line in _sceneLines)
        {
            log.Write(line);
        }
        _sceneLines.Clear();
        _sceneProblem?.Throw();
        return _scene!;
    }
}
