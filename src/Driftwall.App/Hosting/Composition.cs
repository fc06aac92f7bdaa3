using Driftwall.App.Ads;
using Driftwall.App.Cli;
using Driftwall.Engine;
using Driftwall.Host;
using Driftwall.Monetisation;
using Driftwall.Wallpaper;

namespace Driftwall.App.Hosting;

/// <summary>
/// Puts a run together: the world with its screen, store and log, the host classes, each
/// subsystem's state, and the settings scene with its wallpapers. The whole program's
/// composition reads top to bottom here.
/// </summary>
public static class Composition
{
    public const int DefaultWidth = 1080;
    public const int DefaultHeight = 2400;

    /// <summary>A headless world with its scene, ready to step.</summary>
    public static World BuildWorld(RunOptions options, TextWriter log, Action? startWallpaperProcess = null)
    {
        var world = CreateWorld(options, log);
        LoadScene(world, options, startWallpaperProcess);
        return world;
    }

    /// <summary>The world and its services, before any scene: a window attaches here, so the scene sees its screen.</summary>
    public static World CreateWorld(RunOptions options, TextWriter log)
    {
        var world = new World(options.ScreenWidth ?? DefaultWidth, options.ScreenHeight ?? DefaultHeight);
        world.Log.LineWritten += LogPrinter.ForConsole(log).Write;
        StartTimeline.Mark("world");
        var store = OpenStore(options, world.Log);
        // Monitor N's wallpaper, and the settings window run for it, see its own selection record.
        world.Store = options.Monitor is int monitor && monitor > 0 ? new MonitorStore(store, monitor) : store;
        world.Input.HasGyroscope = options.HasGyroscope ?? true;
        // Only the phone and tablet stand-ins are not monitors: the wallpaper and the settings window are.
        if (options.Device is not ("phone" or "tablet")) MonitorScreen.Mark(world);
        return world;
    }

    /// <summary>
    /// The host classes, each subsystem's state and the settings scene with its wallpapers. With
    /// <paramref name="readAhead"/> (<see cref="ReadAhead"/>, started before the window opened) the
    /// asset library and the settings scene's objects come from that reading instead of being read
    /// here; everything else, and every line the reading logged, happens in the same order.
    /// </summary>
    public static void LoadScene(World world, RunOptions options, Action? startWallpaperProcess = null, SettingsSceneReading? readAhead = null)
    {
        DesktopHostClasses.Register(world, options, startWallpaperProcess);
        Subsystems.Install(new Installation(world: world));
        var userFolder = options.UserWallpaperFolder ?? UserWallpapers.DefaultFolder();
        var reading = readAhead ?? SettingsSceneReading.Library(userFolder, AssetFolder.Locate());
        var library = reading.TakeLibrary(world.Log);
        // A damaged wallpaper, material or picture costs only itself: one line, and the run goes on without it.
        library.WhenDamaged = e => world.Log.Write(DamagedLine(e));
        var mine = reading.Mine;
        StartTimeline.Mark("scene: asset library");

        // The rewarded-video gate: its services come from the ad settings (file, then flags).
        TextResources.Use(world, new FolderTextResources(library.Root));
        var adSettings = AdSettings.Load(AdSettings.DefaultPath(), world.Log.Write);
        for (var i = 0; i < options.AdArgs.Count; i++)
        {
            AdSettings.TryParseFlag(options.AdArgs, ref i, adSettings);
        }
        var ads = new SimulatedRewardedVideo(world, adSettings);
        var ping = new EchoPingProbe();
        void AttachGate(World w) => MonetisationSetup.Attach(w, ads, ping, gate =>
        {
            gate.gameId = adSettings.GameId;
            gate.testMode = adSettings.TestMode;
            gate.ProbeHost = adSettings.ProbeHost;
        });

        world.SceneBuilder = (w, name) =>
        {
            switch (name)
            {
                case SettingsScene:
                    // A package installed meanwhile shows up when the scene is built again.
                    mine.AddRange(UserWallpapers.Register(library, userFolder, _ => { }).Where(n => !mine.Contains(n)));
                    AttachSettingsScene(w, library, mine, ReadSettingsScene(w, library));
                    AttachGate(w);
                    return true;
                case StoreScene:
                    foreach (var top in library.Scene(StoreScene))
                    {
                        w.Attach(top);
                    }
                    return true;
                default:
                    return false;
            }
        };
        var tops = readAhead is null ? ReadSettingsScene(world, library) : reading.TakeScene(world.Log);
        StartTimeline.Mark("scene: settings read");
        AttachSettingsScene(world, library, mine, tops);
        StartTimeline.Mark("scene: settings attached");
        if (world.Store is MonitorStore own && own.CheckOwnRecord([.. world.Templates.Keys]) is { } problem)
        {
            world.Log.Write(problem);
        }
        AttachGate(world);
        HostContract.Check(world);
    }

    /// <summary>
    /// Starts reading the asset library and the settings scene on another thread, for a window
    /// that opens meanwhile: the scene's file is the largest part of a start-up and needs neither
    /// the window nor the screen, only the world's template names. Until
    /// <see cref="LoadScene"/> takes the result, nothing else may use the world's templates.
    /// </summary>
    public static SettingsSceneReading ReadAhead(World world, RunOptions options) =>
        SettingsSceneReading.Start(world, options.UserWallpaperFolder ?? UserWallpapers.DefaultFolder(), AssetFolder.Locate());

    internal static string DamagedLine(SceneFileException e) => $"asset skipped: {e.Message}";

    /// <summary>The credits store's panel, loaded by a control of the settings screen.</summary>
    public const string StoreScene = "Store";

    /// <summary>
    /// The settings scene's objects from its file (scenes/Settings.json), not yet in the world,
    /// with every wallpaper file of the asset folder registered by name.
    /// </summary>
    /// <remarks>
    /// A shipped wallpaper's file is read only when the wallpaper is first shown (or asked for by
    /// name): the scene's wallpaper list and cards hold stand-ins until then, so start-up builds just
    /// the one on screen. A damaged wallpaper is reported when it is first asked for.
    /// </remarks>
    internal static IReadOnlyList<SceneObject> ReadSettingsScene(World world, AssetLibrary library)
    {
        foreach (var name in library.Names("wallpapers", ".json"))
        {
            world.Templates.AddLazy(name, () => library.Template(name));
        }
        library.TemplateStandIn = world.Templates.StandIn;
        try
        {
            return library.Scene(SettingsScene);
        }
        finally
        {
            library.TemplateStandIn = null;
        }
    }

    /// <summary>The settings scene's objects join the world, the root object last, so the manager's start-up at creation finds every object it refers to.</summary>
    private static void AttachSettingsScene(World world, AssetLibrary library, IReadOnlyList<UserWallpaper> own, IReadOnlyList<SceneObject> tops)
    {
        foreach (var top in tops.Where(t => t.Name != MonetisationSetup.RootName))
        {
            world.Attach(top);
        }
        UserWallpaperCards.Add(world, library, own, tops);
        foreach (var top in tops.Where(t => t.Name == MonetisationSetup.RootName))
        {
            world.Attach(top);
        }
    }

    /// <summary>The name the settings scene goes by when a control loads it again.</summary>
    public const string SettingsScene = "Settings";

    /// <summary>The asset library of a folder, with every component type and mesh generator the scenes may name.</summary>
    public static AssetLibrary AssetLibrary(string root)
    {
        var library = new AssetLibrary(root, ComponentTypes.All());
        // A setting the generator does not take is a slip in the file (often a renamed parameter):
        // refusing it names the mistake, where ignoring it silently drew the wrong shape.
        void Add(string name, string[] known, Func<IReadOnlyDictionary<string, float>, Mesh> make) =>
            library.Generators[name] = s =>
            {
                foreach (var key in s.Keys)
                {
                    if (Array.IndexOf(known, key) < 0)
                    {
                        throw new ArgumentException($"unknown setting '{key}' (known: {string.Join(", ", known)})");
                    }
                }
                return make(s);
            };
        Add("plane", ["width", "depth", "xSegments", "zSegments"], s => MeshGenerators.Plane(Get(s, "width", 10), Get(s, "depth", 10), (int)Get(s, "xSegments", 10), (int)Get(s, "zSegments", 10)));
        Add("cube", ["size"], s => MeshGenerators.Cube(Get(s, "size", 1)));
        Add("sphere", ["radius", "longitude", "latitude"], s => MeshGenerators.Sphere(Get(s, "radius", 0.5f), (int)Get(s, "longitude", 24), (int)Get(s, "latitude", 16)));
        Add("icosphere", ["radius", "subdivisions"], s => MeshGenerators.Icosphere(Get(s, "radius", 0.5f), (int)Get(s, "subdivisions", 2)));
        Add("cylinder", ["radius", "height", "segments"], s => MeshGenerators.Cylinder(Get(s, "radius", 0.5f), Get(s, "height", 2), (int)Get(s, "segments", 24)));
        Add("hex prism", ["radius", "height"], s => MeshGenerators.HexPrism(Get(s, "radius", 0.5f), Get(s, "height", 1)));
        Add("torus", ["majorRadius", "minorRadius", "majorSegments", "minorSegments"], s => MeshGenerators.Torus(Get(s, "majorRadius", 1), Get(s, "minorRadius", 0.25f), (int)Get(s, "majorSegments", 32), (int)Get(s, "minorSegments", 16)));
        Add("slab", ["width", "thickness", "depth", "bevel"], s => MeshGenerators.Slab(Get(s, "width", 1), Get(s, "thickness", 0.2f), Get(s, "depth", 1), Get(s, "bevel", 0.05f)));
        return library;
    }

    private static float Get(IReadOnlyDictionary<string, float> settings, string name, float fallback) =>
        settings.TryGetValue(name, out var v) ? v : fallback;

    public static IPreferenceStore OpenStore(RunOptions options, EngineLog log)
    {
        var path = options.StorePath ?? PreferenceStorePaths.DefaultPath();
        return new SqlitePreferenceStore(path, log.Write);
    }
}
