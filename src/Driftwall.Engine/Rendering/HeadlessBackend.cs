using System.Numerics;

namespace Driftwall.Engine;

public enum RenderEventKind
{
    /// <summary>A camera bound its target (a render-target switch).</summary>
    BeginCamera,
    Clear,
    Background,
    DrawMesh,
    Blit,
    Copy,
    Ui,
    Label,
    Present,
}

/// <summary>One thing the headless backend was asked to draw.</summary>
public readonly record struct RenderEvent(
    RenderEventKind Kind,
    RenderImage? Target,
    RenderImage? Source = null,
    Material? Material = null,
    Mesh? Mesh = null,
    Camera? Camera = null,
    int Pass = 0,
    int SubMesh = 0);

/// <summary>
/// A backend without a GPU: it runs the same frame as the real one and records, for the last
/// frame, every render-target switch, clear, draw, copy and full-screen pass, so tests can assert
/// on what would be drawn. Only the last frame is kept, so long headless runs don't grow.
/// </summary>
public class HeadlessBackend : RenderBackendBase
{
    private readonly List<RenderEvent> _events = new();
    private Camera? _camera;
    private RenderImage? _target;

    /// <summary>What the last frame drew, in order (and anything drawn since).</summary>
    public IReadOnlyList<RenderEvent> Events => _events;

    public long Copies { get; private set; }
    public long Blits { get; private set; }
    public long MeshDraws { get; private set; }
    public long TargetSwitches { get; private set; }

    /// <summary>What <see cref="AverageColour"/> reports (there are no pixels to average).</summary>
    public Colour AverageColourResult { get; set; } = Colour.Black;

    public override void Copy(RenderImage source, RenderImage destination)
    {
        Copies++;
        _events.Add(new RenderEvent(RenderEventKind.Copy, destination, source));
    }

    public override void Blit(RenderImage source, RenderImage destination, Material material, int pass = 0)
    {
        Blits++;
        _events.Add(new RenderEvent(RenderEventKind.Blit, destination, source, material, Pass: pass));
    }

    public override Colour AverageColour(RenderImage image) => AverageColourResult;

    /// <summary>A stand-in measure: each character about half the font size wide.</summary>
    public override Vector2 MeasureText(string text, float fontSize) => new((text?.Length ?? 0) * fontSize * 0.55f, fontSize);

    public override bool SaveScreenshot(string path) => false;

    protected override void BeginFrame(World world) => _events.Clear();

    protected override void EndFrame(World world) => _events.Add(new RenderEvent(RenderEventKind.Present, Screen));

    protected override void BeginCamera(Camera camera, RenderImage target, Rect pixelRect, RenderScene scene)
    {
        _camera = camera;
        _target = target;
        TargetSwitches++;
        _events.Add(new RenderEvent(RenderEventKind.BeginCamera, target, Camera: camera));
    }

    protected override void ClearTarget(Colour colour, bool clearColour) =>
        _events.Add(new RenderEvent(RenderEventKind.Clear, _target, Camera: _camera));

    protected override void DrawBackground(Material material) =>
        _events.Add(new RenderEvent(RenderEventKind.Background, _target, Material: material, Camera: _camera));

    protected override void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 localToWorld)
    {
        MeshDraws++;
        _events.Add(new RenderEvent(RenderEventKind.DrawMesh, _target, Material: material, Mesh: mesh, Camera: _camera, SubMesh: subMesh));
    }

    public long LabelDraws { get; private set; }

    protected override void DrawLabel(TextLabel3D label, Camera camera)
    {
        LabelDraws++;
        _events.Add(new RenderEvent(RenderEventKind.Label, _target, Camera: camera));
    }

    protected override void EndCamera()
    {
        _camera = null;
        _target = null;
    }

    protected override void DrawUi(UiDrawList list, int start, int end, RenderImage target, Rect pixelRect) =>
        _events.Add(new RenderEvent(RenderEventKind.Ui, target, Pass: end - start));
}
