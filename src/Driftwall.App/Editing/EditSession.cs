using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Host;
using Driftwall.Wallpaper;

namespace Driftwall.App.Editing;

/// <summary>
/// The wallpaper being edited: reads its file, and when it loads shows it in place of the one
/// before; when it does not, keeps the last good scene on screen and holds the problem for the
/// overlay. Runs on the main thread between frames, headless or in a window.
/// </summary>
/// <remarks>
/// The file is loaded into a fresh template first; only a template that loaded whole replaces
/// what is shown, so a failed reload never disturbs the scene. A file whose template is named
/// differently from the file is refused, as the wallpaper list would refuse it.
/// </remarks>
public sealed class EditSession
{
    /// <summary>The largest wallpaper file read: far beyond any real one, small enough that a wrong file can't fill the memory.</summary>
    public const long MaxFileBytes = 16 << 20;

    private readonly World _world;
    private readonly AssetLibrary _library;
    private readonly string? _userFolder;
    private readonly DateTime _started = DateTime.UtcNow;
    private bool _handedOver;
    private bool _shownPending;

    /// <param name="userFolder">The user's wallpaper folder: a file in it may not take a shipped wallpaper's name, as in the list.</param>
    public EditSession(World world, string path, AssetLibrary library, string? label = null, string? userFolder = null)
    {
        _userFolder = userFolder is null ? null : Path.GetFullPath(userFolder) + Path.DirectorySeparatorChar;
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(path);
        _world = world;
        FullPath = Path.GetFullPath(path);
        Label = label ?? path;
        Name = Path.GetFileNameWithoutExtension(FullPath);
        _library = library ?? throw new ArgumentNullException(nameof(library));
    }

    /// <summary>The file as the user named it; errors and the overlay show it so.</summary>
    public string Label { get; }

    public string FullPath { get; }

    /// <summary>The wallpaper's name: the file's name without its extension.</summary>
    public string Name { get; }

    /// <summary>How many times the file loaded and was shown.</summary>
    public int Loads { get; private set; }

    /// <summary>How many times it did not load.</summary>
    public int Failures { get; private set; }

    /// <summary>Goes up with every load tried, so the overlay knows when to redraw its text.</summary>
    public int Version { get; private set; }

    /// <summary>Why the last load failed, or null when the last one loaded.</summary>
    public LoadProblem? Problem { get; private set; }

    /// <summary>The template of the scene shown, or null before the first good load.</summary>
    public SceneObject? Shown { get; private set; }

    /// <summary>When the file that is shown was written, as the file system says.</summary>
    public DateTime SavedAt { get; private set; }

    /// <summary>When the first frame of the shown scene was drawn (see <see cref="NoteDrawn"/>).</summary>
    public DateTime DrawnAt { get; private set; }

    /// <summary>From the save to the first frame that showed it; null before that frame, and for a file saved before the editor started.</summary>
    public TimeSpan? SaveToScreen => DrawnAt >= SavedAt && DrawnAt != default && SavedAt >= _started ? DrawnAt - SavedAt : null;

    private LoadPapers? Manager => _world.FindFirst<LoadPapers>(includeInactive: true);

    /// <summary>The free camera on the main camera, once it was first switched on.</summary>
    public FreeCamera? FreeCamera { get; private set; }

    /// <summary>Whether the free camera, rather than the wallpaper's own, is in use.</summary>
    public bool FreeCameraOn => FreeCamera is { Enabled: true };

    /// <summary>Switches between the free camera (starting where the wallpaper's stands) and the wallpaper's own camera and parallax.</summary>
    public void ToggleFreeCamera()
    {
        Version++;
        if (FreeCamera is { Enabled: true } on)
        {
            on.Enabled = false;
            return;
        }
        var manager = Manager;
        if (manager?.cam is not { } camera)
        {
            return;
        }
        if (FreeCamera is null)
        {
            FreeCamera = new FreeCamera { Enabled = false };
            FreeCamera.Target = () => Manager?.activePap is { IsDestroyed: false } shown ? shown.Node.Position : null;
            camera.Object.Add(FreeCamera);
        }
        FreeCamera.StartAfresh();
        FreeCamera.Enabled = true;
    }

    /// <summary>Reads and loads the file; true when the new scene replaced the shown one.</summary>
    public bool Reload()
    {
        // The new profile poses the wallpaper's camera from its own rest, not from the free view;
        // the orbit carries on over it.
        var free = FreeCameraOn;
        if (free)
        {
            FreeCamera!.Enabled = false;
        }
        try
        {
            return ReloadNow();
        }
        finally
        {
            if (free)
            {
                FreeCamera!.Enabled = true;
            }
        }
    }

    private bool ReloadNow()
    {
        Version++;
        if (TryLoad(out var template, out var savedAt) is { } problem)
        {
            Problem = problem;
            Failures++;
            if (Shown is null)
            {
                // Nothing good yet: show no other wallpaper behind the problem.
                var manager = Manager;
                if (manager?.activePap is { IsDestroyed: false } other)
                {
                    _world.DestroyNow(other);
                    manager.activePap = null;
                    manager.rends.Clear();
                }
            }
            return false;
        }
        Show(template!);
        Problem = null;
        Loads++;
        SavedAt = savedAt;
        DrawnAt = default;
        _shownPending = true;
        return true;
    }

    /// <summary>Called after each drawn frame: stamps the first frame that showed a new load.</summary>
    public void NoteDrawn(DateTime utcNow)
    {
        if (_shownPending)
        {
            _shownPending = false;
            DrawnAt = utcNow;
        }
    }

    private LoadProblem? TryLoad(out SceneObject? template, out DateTime savedAt)
    {
        template = null;
        savedAt = default;
        string text;
        try
        {
            var info = new FileInfo(FullPath);
            if (!info.Exists)
            {
                return LoadProblem.Unreadable(Label, "there is no such file (it may be in the middle of being saved)");
            }
            if (info.Length > MaxFileBytes)
            {
                return LoadProblem.Unreadable(Label, $"is larger than {MaxFileBytes >> 20} MiB; no wallpaper file is that big");
            }
            savedAt = info.LastWriteTimeUtc;
            text = File.ReadAllText(FullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return LoadProblem.Unreadable(Label, "can't be read: " + e.Message);
        }
        try
        {
            template = _library.ReadTemplateFile(Name, FullPath, text, Label);
        }
        catch (SceneFileException e)
        {
            return LoadProblem.From(e);
        }
        if (template.Name != Name)
        {
            // The name is the wallpaper's identifier in the store and the list: it must be the file's.
            return LoadProblem.From(new SceneFileException(Label, template.Name, $"the template's \"name\" must match its file name '{Name}'"));
        }
        if (_userFolder is not null && FullPath.StartsWith(_userFolder, StringComparison.Ordinal) && _library.SourceOf(Name) is { Shipped: true } shipped)
        {
            // As the list has it: the shipped wallpaper wins, and this file would never show there.
            return LoadProblem.From(new SceneFileException(Label, Name, $"a shipped wallpaper is called {Name} ({shipped.File}), and the list shows that one; give this file another name"));
        }
        return null;
    }

    private void Show(SceneObject template)
    {
        var manager = Manager ?? throw new InvalidOperationException("the settings scene has no wallpaper manager");
        // Gone at once, not at the frame's end: the new scene must not share a frame with the old.
        if (manager.activePap is { IsDestroyed: false } old)
        {
            _world.DestroyNow(old);
            manager.activePap = null;
        }
        _world.Templates[Name] = template;
        manager.PLoad(template);
        Shown = template;
        if (!_handedOver)
        {
            // As a wallpaper shows it: the settings screen hidden, and the shown scene kept when it hides.
            _handedOver = true;
            if (manager.Object.Get<Main>() is { } bridge)
            {
                bridge.papChanged = true;
            }
            _world.Send("Root", "Buttons", "false");
        }
    }
}
