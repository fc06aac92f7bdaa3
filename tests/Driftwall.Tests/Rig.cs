using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Host;
using Driftwall.Motion;
using Driftwall.Testing;
using Driftwall.Wallpaper;

namespace Driftwall.Tests;

/// <summary>
/// A settings scene in a world with a journalled store and test host classes that append to one
/// journal, so a test can assert on the order of everything that happened. <see cref="Shipped"/>
/// loads the scene the program ships (assets/scenes/Settings.json with every wallpaper file);
/// <see cref="Start"/> builds the small scene made in code, with stand-ins that journal the manager's
/// and the bridge's calls into the effects panel, the UI scaler and the colour mirror.
/// </summary>
internal sealed class Rig
{
    public const string AppClass = "zarn.zarn.zarn.App";
    public const string ActivityClass = "zarn.zarn.zarn.KorvoPlayerActivity";
    public const string WrapperClass = "zarn.zarn.zarn.Wrapper";

    /// <summary>The shipped settings scene's default wallpaper (its manager's defPap).</summary>
    public const string ShippedDefault = "Aurora";

    private Rig(World world, JournalStore store, List<string> journal)
    {
        World = world;
        Store = store;
        Journal = journal;
    }

    public World World { get; }
    public JournalStore Store { get; }
    public List<string> Journal { get; }
    public MinimalSettingsScene.Parts Scene { get; private set; } = null!;
    public SceneObject Root { get; private set; } = null!;
    public LoadPapers Lp { get; private set; } = null!;
    public Main Bridge { get; private set; } = null!;
    public TimeManager Ramp { get; private set; } = null!;
    public Camera Cam { get; private set; } = null!;
    public AccInp2 Parallax => Cam.Get<AccInp2>()!;
    public ScalerProbe Scaler { get; private set; } = null!;

    public SceneObject Template(string name) => World.Templates[name];

    /// <summary>Builds the scene; <paramref name="committed"/> is what an earlier run left in the store.</summary>
    public static Rig Start(int width = 1080, int height = 2400, bool act = false, MemoryPreferenceStore? committed = null, bool withProbes = true)
    {
        var journal = new List<string>();
        var world = new World(width, height);
        var store = new JournalStore(committed ?? new MemoryPreferenceStore(), journal);
        world.Store = store;
        RegisterHost(world, act, journal);
        var rig = new Rig(world, store, journal);
        rig.Scene = MinimalSettingsScene.Build(world, top =>
        {
            if (!withProbes)
            {
                return;
            }
            switch (top.Name)
            {
                case "UI Camera":
                    top.Add(new EffectsProbe { Journal = journal });
                    rig.Scaler = top.FindChild("Buttons")!.Add(new ScalerProbe { Journal = journal });
                    break;
                case "ColourMirror":
                    top.Add(new MirrorProbe { Journal = journal });
                    break;
            }
        });
        rig.Root = rig.Scene.Root;
        rig.Lp = rig.Scene.Manager;
        rig.Bridge = rig.Scene.Bridge;
        rig.Ramp = rig.Scene.Ramp;
        rig.Cam = rig.Scene.MainCamera;
        return rig;
    }

    /// <summary>
    /// Loads the shipped settings scene and its wallpapers as a headless phone-sized run does;
    /// <paramref name="committed"/> is what an earlier run left in the store.
    /// </summary>
    public static Rig Shipped(int width = 1080, int height = 2400, bool act = false, MemoryPreferenceStore? committed = null)
    {
        var journal = new List<string>();
        var world = new World(width, height);
        var store = new JournalStore(committed ?? new MemoryPreferenceStore(), journal);
        world.Store = store;
        var options = new RunOptions
        {
            Headless = true,
            Act = act,
            ScreenWidth = width,
            ScreenHeight = height,
            Device = "phone",
            // No user's own wallpapers: the run sees the shipped ones only.
            UserWallpaperFolder = Path.Combine(Path.GetTempPath(), "driftwall-no-user-wallpapers"),
        };
        Composition.LoadScene(world, options);
        // The manager's start-up has run; the bridge connects to the host before its first frame, so these are the classes it finds.
        RegisterHost(world, act, journal);
        var rig = new Rig(world, store, journal);
        rig.Lp = world.FindFirst<LoadPapers>(includeInactive: true)!;
        rig.Root = rig.Lp.Object;
        rig.Bridge = rig.Root.Get<Main>()!;
        rig.Ramp = rig.Root.Get<TimeManager>()!;
        rig.Cam = rig.Lp.cam!;
        return rig;
    }

    public static void RegisterHost(World world, bool act, List<string> journal)
    {
        var host = world.Host;
        host.Register(new HostClass(AppClass, "app").StaticField("ACT", () => act).StaticMethod("LoadA", () => journal.Add("App.LoadA")));
        host.Register(new HostClass(ActivityClass, "activity")
            .StaticMethod("StartService", () => journal.Add("StartService"))
            .StaticMethod("LoadA", () => journal.Add("activity.LoadA")));
        var instance = new HostObject(host, "wrapper").Method("Start", () => journal.Add("Wrapper.Start"));
        host.Register(new HostClass(WrapperClass, "wrapper").StaticMethod("instance", () => instance));
    }

    /// <summary>Runs frames of <paramref name="dt"/> real seconds until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(float seconds, float dt = 1f / 60f)
    {
        var frames = (int)float.Ceiling(seconds / dt - 1e-4f);
        for (var i = 0; i < frames; i++)
        {
            World.Step(dt);
        }
    }

    public void Step(float dt = 1f / 60f) => World.Step(dt);

    /// <summary>Sends a host message and runs the frame that delivers it.</summary>
    public void Send(string objectName, string method, string text, float dt = 1f / 60f)
    {
        World.Send(objectName, method, text);
        World.Step(dt);
    }

    /// <summary>The panels of the settings screen that are shown, by field name, in a fixed order.</summary>
    public string Panels()
    {
        var lp = Lp;
        var shown = new List<string>();
        void Add(string name, SceneObject? panel)
        {
            if (panel is { ActiveSelf: true })
            {
                shown.Add(name);
            }
        }
        Add("changeWall", lp.changeWall);
        Add("exitDialog", lp.exitDialog);
        Add("preView", lp.preView);
        Add("customSingle", lp.customSingle);
        Add("customDual", lp.customDual);
        Add("colorPick1", lp.colorPick1);
        Add("colorPick2", lp.colorPick2);
        Add("bgCol", lp.bgCol);
        Add("pLightColor", lp.pLightColor);
        return string.Join(" ", shown);
    }

    /// <summary>Shows exactly the named panels.</summary>
    public void ShowPanels(string names)
    {
        var wanted = names.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var lp = Lp;
        foreach (var (name, panel) in new (string, SceneObject?)[]
        {
            ("changeWall", lp.changeWall), ("exitDialog", lp.exitDialog), ("preView", lp.preView),
            ("customSingle", lp.customSingle), ("customDual", lp.customDual), ("colorPick1", lp.colorPick1),
            ("colorPick2", lp.colorPick2), ("bgCol", lp.bgCol), ("pLightColor", lp.pLightColor),
        })
        {
            panel!.SetActive(wanted.Contains(name));
        }
    }

    /// <summary>A store as an earlier run left it: <paramref name="wallpaper"/> set, with its record.</summary>
    public static MemoryPreferenceStore StoreWith(string wallpaper, PaperInf? record = null)
    {
        var store = new MemoryPreferenceStore();
        store.SetText("Config", RecordText.Write(new Config { sPap = wallpaper }));
        if (record is not null)
        {
            store.SetText(wallpaper, RecordText.Write(record));
        }
        store.Save();
        return store;
    }
}
