using System.Globalization;
using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.App.Editing;

/// <summary>
/// What the editor shows over the wallpaper: while the file does not load, a panel naming the
/// file, the line, the place in it and what was wrong or expected (the last good scene keeps
/// moving behind it); always, a strip at the bottom with the file, the camera in use and the
/// keys. Built of the UI camera's own controls, so it is drawn after the scene's effects and
/// never gets into a thumbnail, which is read from the scene's own target.
/// </summary>
public sealed class EditorOverlay
{
    public const string ObjectName = "Editor Overlay";

    private readonly SceneObject _root;
    private readonly SceneObject _panel;
    private readonly UiText _title;
    private readonly UiText _file;
    private readonly UiText _line;
    private readonly UiText _place;
    private readonly UiText _problem;
    private readonly UiText _status;
    private int _shownVersion = -1;
    private string _shownNote = "";
    private bool _shownFree;

    private readonly UiCanvas? _canvas;

    private EditorOverlay(SceneObject root, SceneObject panel, UiText title, UiText file, UiText line, UiText place, UiText problem, UiText status)
    {
        _canvas = root.Node.Parent?.Object.Get<UiCanvas>();
        _root = root;
        _panel = panel;
        _title = title;
        _file = file;
        _line = line;
        _place = place;
        _problem = problem;
        _status = status;
    }

    /// <summary>Whether the problem panel shows.</summary>
    public bool ProblemShown => _panel.ActiveSelf;

    public string Title => _title.Text;

    /// <summary>The rows of the problem panel: file, line, place, problem.</summary>
    public IReadOnlyList<string> Rows => [_file.Text, _line.Text, _place.Text, _problem.Text];

    public string Status => _status.Text;

    /// <summary>Builds the overlay on the world's UI camera; null when the scene has none.</summary>
    public static EditorOverlay? Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var uiCamera = world.Find("UI Camera");
        if (uiCamera is null)
        {
            return null;
        }
        var layer = uiCamera.Layer;
        SceneObject Make(string name, SceneObject parent)
        {
            var made = world.Create(name, parent.Node);
            made.Layer = layer;
            return made;
        }
        var root = Make(ObjectName, uiCamera);
        root.Add(new UiRect()).Stretch();

        var panel = Make("Problem", root);
        var rect = panel.Add(new UiRect());
        // Pinned to the top, as tall as its rows: the wallpaper stays in view below it.
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.Size = new Vector2(-48f, 236f);
        rect.AnchoredPosition = new Vector2(0f, -24f);
        var look = UiImage.Panel();
        look.Colour = new Colour(0.22f, 0.05f, 0.06f, 0.9f);
        panel.Add(look);
        var title = Row(Make("Title", panel), 0, 24f, new Colour(1f, 0.78f, 0.76f, 1f));
        var file = Row(Make("File", panel), 1, 17f, UiLook.Text);
        var line = Row(Make("Line", panel), 2, 17f, UiLook.Text);
        var place = Row(Make("Place", panel), 3, 17f, UiLook.Text);
        var problem = Row(Make("What", panel), 4, 17f, UiLook.Text);
        panel.SetActive(false);

        var strip = Make("Status", root);
        var stripRect = strip.Add(new UiRect());
        stripRect.AnchorMin = new Vector2(0f, 0f);
        stripRect.AnchorMax = new Vector2(1f, 0f);
        stripRect.Size = new Vector2(-48f, 36f);
        stripRect.Pivot = new Vector2(0.5f, 0f);
        stripRect.AnchoredPosition = new Vector2(0f, 12f);
        strip.Add(UiImage.Panel());
        var statusText = Make("Text", strip);
        statusText.Add(new UiRect()).Stretch(16f, 0f, 16f, 0f);
        var status = statusText.Add(new UiText { Size = 15f, Align = TextAlign.Left, Colour = UiLook.TextMuted });
        return new EditorOverlay(root, panel, title, file, line, place, problem, status);
    }

    private static UiText Row(SceneObject row, int index, float size, Colour colour)
    {
        var rect = row.Add(new UiRect());
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.Size = new Vector2(-40f, 36f);
        rect.AnchoredPosition = new Vector2(0f, -20f - index * 40f - (index > 0 ? 8f : 0f));
        return row.Add(new UiText { Size = size, Align = TextAlign.Left, Colour = colour });
    }

    /// <summary>
    /// Keeps one canvas unit one logical pixel of the window, as the desktop settings screen does
    /// while it shows (hidden, it would leave the canvas at the phone's reference size). Every
    /// frame, allocating nothing.
    /// </summary>
    public void FitCanvas(ScreenInfo screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        if (_canvas is null)
        {
            return;
        }
        var scale = float.Max(0.5f, screen.UiScale);
        var size = new Vector2(float.Max(1, screen.Width / scale), float.Max(1, screen.Height / scale));
        if (_canvas.ReferenceResolution != size)
        {
            _canvas.ReferenceResolution = size;
        }
    }

    /// <summary>
    /// Brings the texts up to date with the session; does nothing (and allocates nothing) while
    /// nothing changed. <paramref name="note"/> is a passing line such as where a thumbnail went.
    /// </summary>
    public void Refresh(EditSession session, bool freeCamera, string note)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (session.Version == _shownVersion && freeCamera == _shownFree && ReferenceEquals(note, _shownNote))
        {
            return;
        }
        _shownVersion = session.Version;
        _shownFree = freeCamera;
        _shownNote = note;
        // Kept last in its parent, so it draws over anything else on the UI camera.
        _root.Node.SetSiblingIndex(int.MaxValue);
        if (session.Problem is { } p)
        {
            _title.Text = session.Shown is null
                ? $"{session.Name} does not load yet"
                : $"{session.Name} does not load: the last good version stays on screen";
            _file.Text = "file:  " + p.File;
            _line.Text = "line:  " + (p.Line > 0 ? p.Line.ToString(CultureInfo.InvariantCulture) : "(not known)");
            _place.Text = "place:  " + (p.Where.Length > 0 ? p.Where : "(the file as a whole)");
            _problem.Text = "problem:  " + p.Problem;
            _panel.SetActive(true);
        }
        else
        {
            _panel.SetActive(false);
        }
        var camera = freeCamera ? "free camera (drag to orbit, wheel to zoom)" : "wallpaper camera";
        var loaded = session.Loads == 0 ? "not loaded" : $"loaded {session.Loads}×";
        _status.Text = $"{session.Label}  ·  {loaded}  ·  {camera}  ·  C: switch camera  ·  T: thumbnail" + (note.Length > 0 ? "  ·  " + note : "");
    }
}
