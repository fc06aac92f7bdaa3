using System.Numerics;

namespace Driftwall.Engine;

/// <summary>
/// The frame's drawing, written once for every backend: cameras by depth, each cleared and drawn
/// (background, UI under the scene, opaque objects, then transparent ones far to near), its image
/// effects chained through temporary targets, then its UI. A backend supplies only the primitives.
/// </summary>
/// <remarks>
/// Image effects are the enabled components on the camera's object whose type overrides the
/// after-render moment, in component order. With effects the camera draws into a temporary target
/// of its target's size; effect k reads what effect k−1 wrote; the last writes the camera's target.
/// The UI goes on after the effects, so blur and bloom never touch it.
/// </remarks>
public abstract class RenderBackendBase : IRenderBackend
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Component> _effects = new();
    private readonly List<DeferredDraw> _transparent = new();
    private ScreenImage? _screen;
    private ScreenInfo? _screenInfo;
    private World? _world;
    private long _stamp;
    private bool _leakReported;

    private struct DeferredDraw
    {
        public MeshDrawer Drawer;
        public Mesh Mesh;
        public int SubMesh;
        public Material Material;
        public float Distance;
    }

    /// <summary>Render queue at and above which a material is drawn after the opaque ones, far to near.</summary>
    public const int TransparentQueue = 3000;

    public TemporaryTargetPool Temporaries { get; } = new();

    public long FramesRendered { get; private set; }

    /// <summary>The world being drawn, during <see cref="RenderFrame"/>.</summary>
    protected World? CurrentWorld => _world;

    public RenderImage Screen => _screen ?? throw new InvalidOperationException("the screen is known once a frame has been rendered or BindScreen was called");

    /// <summary>Ties <see cref="Screen"/> to a screen's size before the first frame.</summary>
    public void BindScreen(ScreenInfo screen)
    {
        if (!ReferenceEquals(screen, _screenInfo))
        {
            _screenInfo = screen;
            _screen = new ScreenImage(screen);
        }
    }

    public void RenderFrame(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        BindScreen(world.Screen);
        var scene = RenderScene.Of(world);
        _stamp++;
        BeginFrame(world);
        SortCameras(scene);
        for (var i = 0; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            if (camera.IsActiveAndEnabled)
            {
                RenderCamera(camera, scene);
            }
        }
        var leaked = Temporaries.EndFrame();
        if (leaked > 0 && !_leakReported)
        {
            _leakReported = true;
            world.Log.Write($"{leaked} temporary render target(s) were not returned within the frame");
        }
        EndFrame(world);
        UpdateVisibility(scene);
        FramesRendered++;
    }

    private void SortCameras(RenderScene scene)
    {
        _cameras.Clear();
        _cameras.AddRange(scene.CameraList);
        // Insertion sort: stable (equal depths keep registration order) and allocation-free.
        for (var i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            var j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
    }

    private void RenderCamera(Camera camera, RenderScene scene)
    {
        RenderImage target = (RenderImage?)camera.Target ?? Screen;
        CollectEffects(camera);
        var rect = camera.PixelRect;
        if (_effects.Count == 0)
        {
            DrawCameraContents(camera, target, rect, scene);
        }
        else
        {
            RenderImage source = Temporaries.Get(target.Width, target.Height, 24, target.Format, target.AntiAliasing);
            DrawCameraContents(camera, source, rect, scene);
            for (var i = 0; i < _effects.Count; i++)
            {
                var effect = _effects[i];
                RenderImage destination = i == _effects.Count - 1
                    ? target
                    : Temporaries.Get(target.Width, target.Height, 0, target.Format);
                try
                {
                    effect.OnCameraRendered(source, destination);
                }
                catch (Exception e)
                {
                    _world!.Report(effect, nameof(Component.OnCameraRendered), e);
                }
                Temporaries.Return((RenderTarget)source);
                source = destination;
            }
        }
        var ui = camera.Ui;
        var marker = ui.SceneMarkerIndex;
        if (ui.Count > marker + 1)
        {
            DrawUi(ui, marker + 1, ui.Count, target, rect);
        }
        _effects.Clear();
    }

    private void CollectEffects(Camera camera)
    {
        _effects.Clear();
        var components = camera.Object.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsActiveAndEnabled && IsImageEffect(c.GetType()))
            {
                _effects.Add(c);
            }
        }
    }

    /// <summary>Whether a component type overrides the after-render moment (looked up once per type).</summary>
    internal static bool IsImageEffect(Type type) => ComponentTypeInfo.Of(type).UsesCameraRendered;

    private void DrawCameraContents(Camera camera, RenderImage image, Rect rect, RenderScene scene)
    {
        BeginCamera(camera, image, rect, scene);
        switch (camera.Clear)
        {
            case CameraClear.Background:
                ClearTarget(camera.BackgroundColour, clearColour: true);
                if (camera.BackgroundMaterial is not null)
                {
                    DrawBackground(camera.BackgroundMaterial);
                }
                break;
            case CameraClear.SolidColour:
                ClearTarget(camera.BackgroundColour, clearColour: true);
                break;
            case CameraClear.DepthOnly:
                ClearTarget(camera.BackgroundColour, clearColour: false);
                break;
        }
        var marker = camera.Ui.SceneMarkerIndex;
        if (marker > 0)
        {
            DrawUi(camera.Ui, 0, marker, image, rect);
            BeginCamera(camera, image, rect, scene);
        }
        DrawObjects(camera, scene);
        EndCamera();
    }

    private void DrawObjects(Camera camera, RenderScene scene)
    {
        var view = camera.WorldToCamera;
        var mask = camera.CullingMask;
        var drawers = scene.DrawerList;
        _transparent.Clear();
        for (var i = 0; i < drawers.Count; i++)
        {
            var drawer = drawers[i];
            var mesh = drawer.DrawnMesh;
            if (mesh is null || mesh.VertexCount == 0 || (mask & (1 << (drawer.Object.Layer & 31))) == 0 || !drawer.IsActiveAndEnabled)
            {
                continue;
            }
            var bounds = drawer.WorldBounds;
            if (!camera.CanSee(bounds.Center, bounds.Extents.Length(), view))
            {
                continue;
            }
            drawer.LastDrawnStamp = _stamp;
            var world = drawer.Node.WorldMatrix;
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                var material = drawer.MaterialFor(s);
                if (material is null)
                {
                    continue;
                }
                if (material.RenderQueue >= TransparentQueue)
                {
                    _transparent.Add(new DeferredDraw
                    {
                        Drawer = drawer,
                        Mesh = mesh,
                        SubMesh = s,
                        Material = material,
                        Distance = Vector3.Transform(bounds.Center, view).Z,
                    });
                    continue;
                }
                DrawMesh(mesh, s, material, world);
            }
        }
        SortFarToNear(_transparent);
        for (var i = 0; i < _transparent.Count; i++)
        {
            var d = _transparent[i];
            DrawMesh(d.Mesh, d.SubMesh, d.Material, d.Drawer.Node.WorldMatrix);
        }
        _transparent.Clear();
    }

    private static void SortFarToNear(List<DeferredDraw> draws)
    {
        for (var i = 1; i < draws.Count; i++)
        {
            var d = draws[i];
            var j = i - 1;
            while (j >= 0 && (draws[j].Distance < d.Distance || (draws[j].Distance == d.Distance && draws[j].Material.RenderQueue > d.Material.RenderQueue)))
            {
                draws[j + 1] = draws[j];
                j--;
            }
            draws[j + 1] = d;
        }
    }

    private void UpdateVisibility(RenderScene scene)
    {
        var drawers = scene.DrawerList;
        for (var i = 0; i < drawers.Count; i++)
        {
            var drawer = drawers[i];
            var visible = drawer.LastDrawnStamp == _stamp;
            if (visible == drawer.IsVisible)
            {
                continue;
            }
            drawer.IsVisible = visible;
            var components = drawer.Object.Components;
            for (var k = 0; k < components.Count; k++)
            {
                var c = components[k];
                try
                {
                    if (visible)
                    {
                        c.OnBecameVisible();
                    }
                    else
                    {
                        c.OnBecameHidden();
                    }
                }
                catch (Exception e)
                {
                    _world!.Report(c, visible ? nameof(Component.OnBecameVisible) : nameof(Component.OnBecameHidden), e);
                }
            }
        }
    }

    public RenderTarget GetTemporary(int width, int height, int depthBits = 0, ColourFormat format = ColourFormat.Default) =>
        Temporaries.Get(width, height, depthBits, format);

    public void ReleaseTemporary(RenderTarget target) => Temporaries.Return(target);

    public abstract void Copy(RenderImage source, RenderImage destination);

    public abstract void Blit(RenderImage source, RenderImage destination, Material material, int pass = 0);

    public abstract Colour AverageColour(RenderImage image);

    public abstract Vector2 MeasureText(string text, float fontSize);

    public abstract bool SaveScreenshot(string path);

    // ---------------------------------------------------------------- primitives

    protected abstract void BeginFrame(World world);

    /// <summary>After every camera: present the screen.</summary>
    protected abstract void EndFrame(World world);

    /// <summary>Binds the image, sets the viewport to <paramref name="pixelRect"/>, the camera's matrices and the scene's lights.</summary>
    protected abstract void BeginCamera(Camera camera, RenderImage target, Rect pixelRect, RenderScene scene);

    /// <summary>Clears depth, and colour too when asked, inside the viewport.</summary>
    protected abstract void ClearTarget(Colour colour, bool clearColour);

    /// <summary>Draws the material full-screen behind everything, writing no depth.</summary>
    protected abstract void DrawBackground(Material material);

    protected abstract void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 localToWorld);

    protected abstract void EndCamera();

    /// <summary>Draws commands [start, end) of a UI list into the image, clipped to the viewport.</summary>
    protected abstract void DrawUi(UiDrawList list, int start, int end, RenderImage target, Rect pixelRect);
}
