using System.Numerics;
using System.Runtime.CompilerServices;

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
/// Besides mesh drawers a camera draws skinned meshes (their skinned pose, with the same
/// visibility moments), particle systems as camera-facing billboards, decal projectors as a
/// quad on the first thing in front of them, and 3D text labels; each only on layers in the
/// camera's mask. Billboards, decals and labels go with the transparent draws, far to near.
/// </remarks>
public abstract class RenderBackendBase : IRenderBackend
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Component> _effects = new();
    private readonly List<DeferredDraw> _transparent = new();
    private readonly List<SkinnedMeshDrawer> _skinned = new();
    private readonly List<TextLabel3D> _labels = new();
    private readonly ConditionalWeakTable<ParticleSystem, ParticleDraw> _particleDraws = new();
    private readonly ConditionalWeakTable<SkinnedMeshDrawer, SkinState> _skinStates = new();
    private readonly ConditionalWeakTable<DecalProjector, DecalDraw> _decalDraws = new();
    private ScreenImage? _screen;
    private ScreenInfo? _screenInfo;
    private World? _world;
    private long _stamp;
    private bool _leakReported;

    private struct DeferredDraw
    {
        public Mesh? Mesh;
        public TextLabel3D? Label;
        public int SubMesh;
        public Material? Material;
        public Matrix4x4 World;
        public float Distance;
        public int Queue;
    }

    /// <summary>A particle system's billboard mesh and material, made on its first draw.</summary>
    private sealed class ParticleDraw
    {
        public readonly ParticleBillboards Billboards = new();
        public readonly Material Alpha = new(ParticleAlphaShader, "particles (alpha)") { RenderQueue = TransparentQueue };
        public readonly Material Additive = new(ParticleAdditiveShader, "particles (additive)") { RenderQueue = TransparentQueue };
        public Texture? Spot;
        public float SpotSoftness = float.NaN;
    }

    private sealed class SkinState
    {
        public long Stamp;
        public bool Visible;
        public int BoundsVersion = -1;
    }

    private sealed class DecalDraw
    {
        public readonly Mesh Quad = MakeQuad();
        public readonly Material Material = new(DecalShader, "decal") { RenderQueue = TransparentQueue };
    }

    public const string ParticleAlphaShader = "Driftwall/Particle";
    public const string ParticleAdditiveShader = "Driftwall/ParticleAdditive";
    public const string DecalShader = "Driftwall/Decal";

    private static Texture? _defaultSpot;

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
        CollectSceneParts(world);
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
        UpdateSkinnedVisibility();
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
        else if (_effects.Count == 1 && _effects[0].WorksInPlace && target is RenderTarget { DepthBits: > 0 } && PaintsWhole(camera, target, rect))
        {
            DrawCameraContents(camera, target, rect, scene);
            try
            {
                _effects[0].OnCameraRendered(target, target);
            }
            catch (Exception e)
            {
                _world!.Report(_effects[0], nameof(Component.OnCameraRendered), e);
            }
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

    /// <summary>Whether the camera clears its colour over the whole of its target, so nothing of the last picture stays.</summary>
    protected static bool PaintsWhole(Camera camera, RenderImage target, Rect pixelRect) =>
        camera.Clear != CameraClear.DepthOnly
        && pixelRect.X <= 0f && pixelRect.Y <= 0f && pixelRect.X + pixelRect.Width >= target.Width && pixelRect.Y + pixelRect.Height >= target.Height;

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
            if (mesh is null || mesh.VertexCount == 0 || !OnLayer(mask, drawer.Object) || !drawer.IsActiveAndEnabled)
            {
                continue;
            }
            var bounds = drawer.WorldBounds;
            if (!camera.CanSee(bounds.Center, bounds.Extents.Length(), view))
            {
                continue;
            }
            drawer.LastDrawnStamp = _stamp;
            DrawOrDefer(mesh, drawer.Materials, drawer.Node.WorldMatrix, bounds.Center, view);
        }
        DrawSkinned(camera, mask, view);
        DeferParticles(camera, mask, view);
        DeferDecals(mask, view);
        DeferLabels(mask, view);
        SortFarToNear(_transparent);
        for (var i = 0; i < _transparent.Count; i++)
        {
            var d = _transparent[i];
            if (d.Label is not null)
            {
                DrawLabel(d.Label, camera);
            }
            else
            {
                DrawMesh(d.Mesh!, d.SubMesh, d.Material!, d.World);
            }
        }
        _transparent.Clear();
    }

    private static bool OnLayer(int mask, SceneObject obj) => (mask & (1 << (obj.Layer & 31))) != 0;

    /// <summary>Draws the opaque sub-meshes now and keeps the transparent ones for the far-to-near pass.</summary>
    private void DrawOrDefer(Mesh mesh, List<Material?> materials, in Matrix4x4 world, Vector3 centre, in Matrix4x4 view)
    {
        if (materials.Count == 0)
        {
            return;
        }
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var material = materials[Math.Min(s, materials.Count - 1)];
            if (material is null)
            {
                continue;
            }
            if (material.RenderQueue >= TransparentQueue)
            {
                _transparent.Add(new DeferredDraw
                {
                    Mesh = mesh,
                    SubMesh = s,
                    Material = material,
                    World = world,
                    Distance = Vector3.Transform(centre, view).Z,
                    Queue = material.RenderQueue,
                });
                continue;
            }
            DrawMesh(mesh, s, material, world);
        }
    }

    /// <summary>
    /// The skinned meshes and 3D labels of the world's active objects. They keep no list of their
    /// own, so the hierarchy is walked once a frame (no allocation: the lists are reused).
    /// </summary>
    private void CollectSceneParts(World world)
    {
        _skinned.Clear();
        _labels.Clear();
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            CollectFrom(roots[i]);
        }
    }

    private void CollectFrom(SceneObject obj)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled)
            {
                continue;
            }
            if (c is SkinnedMeshDrawer skin)
            {
                _skinned.Add(skin);
            }
            else if (c is TextLabel3D label)
            {
                _labels.Add(label);
            }
        }
        var node = obj.Node;
        for (var i = 0; i < node.ChildCount; i++)
        {
            CollectFrom(node.GetChild(i).Object);
        }
    }

    private void DrawSkinned(Camera camera, int mask, in Matrix4x4 view)
    {
        for (var i = 0; i < _skinned.Count; i++)
        {
            var drawer = _skinned[i];
            if (!OnLayer(mask, drawer.Object))
            {
                continue;
            }
            var mesh = drawer.SkinnedMesh;
            if (mesh is null || mesh.VertexCount == 0)
            {
                continue;
            }
            var state = _skinStates.GetValue(drawer, static _ => new SkinState());
            if (state.BoundsVersion != mesh.VertexVersion)
            {
                // Skinning moves vertices without touching the bounds; culling needs the bent pose.
                mesh.RecalculateBounds();
                state.BoundsVersion = mesh.VertexVersion;
            }
            var world = drawer.Node.WorldMatrix;
            var b = mesh.Bounds;
            var centre = Vector3.Transform(b.Center, world);
            var radius = b.Extents.Length() * MaxScale(world);
            if (!camera.CanSee(centre, radius, view))
            {
                continue;
            }
            state.Stamp = _stamp;
            DrawOrDefer(mesh, drawer.Materials, world, centre, view);
        }
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return float.Sqrt(float.Max(x, float.Max(y, z)));
    }

    private void DeferParticles(Camera camera, int mask, in Matrix4x4 view)
    {
        var systems = ParticleScene.Of(_world!).SystemList;
        var rotation = camera.Node.Rotation;
        for (var i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            if (system.Count == 0 || !OnLayer(mask, system.Object) || !system.IsActiveAndEnabled)
            {
                continue;
            }
            var draw = _particleDraws.GetValue(system, static _ => new ParticleDraw());
            // Billboards face the camera, so each camera rewrites them before drawing.
            draw.Billboards.Update(system, rotation);
            var mesh = draw.Billboards.Mesh;
            var b = mesh.Bounds;
            if (!camera.CanSee(b.Center, b.Extents.Length(), view))
            {
                continue;
            }
            var material = system.Blend == ParticleBlend.Alpha ? draw.Alpha : draw.Additive;
            material.MainTexture = system.Texture ?? SpotFor(draw, system.Softness);
            _transparent.Add(new DeferredDraw
            {
                Mesh = mesh,
                Material = material,
                World = Matrix4x4.Identity,
                Distance = Vector3.Transform(b.Center, view).Z,
                Queue = material.RenderQueue,
            });
        }
    }

    private static Texture SpotFor(ParticleDraw draw, float softness)
    {
        if (softness == 1f)
        {
            return _defaultSpot ??= ParticleBillboards.SoftSpot();
        }
        if (draw.Spot is null || draw.SpotSoftness != softness)
        {
            draw.Spot?.Release();
            draw.Spot = ParticleBillboards.SoftSpot(64, softness);
            draw.SpotSoftness = softness;
        }
        return draw.Spot;
    }

    /// <summary>
    /// A decal is drawn as its texture on a quad where the projector's axis first meets the bounds
    /// of a mesh on its layers, facing the projector: right for walls and floors, an
    /// approximation on curved surfaces.
    /// </summary>
    private void DeferDecals(int mask, in Matrix4x4 view)
    {
        var projectors = DecalProjector.EnabledIn(_world!);
        for (var i = 0; i < projectors.Count; i++)
        {
            var projector = projectors[i];
            if (!OnLayer(mask, projector.Object) || !projector.IsActiveAndEnabled)
            {
                continue;
            }
            var node = projector.Node;
            var origin = node.Position;
            var forward = node.Forward;
            var distance = NearestSurface(origin, forward, projector);
            if (distance is not { } d)
            {
                continue;
            }
            var draw = _decalDraws.GetValue(projector, static _ => new DecalDraw());
            // Just in front of the surface so the quad does not fight it for depth.
            var centre = origin + forward * (d - 0.01f);
            var right = node.Right * (projector.Size.X * 0.5f);
            var up = node.Up * (projector.Size.Y * 0.5f);
            var corners = draw.Quad.Vertices;
            corners[0] = centre - right - up;
            corners[1] = centre + right - up;
            corners[2] = centre + right + up;
            corners[3] = centre - right + up;
            draw.Quad.Vertices = corners;
            var material = projector.Material ?? draw.Material;
            if (projector.Material is null)
            {
                material.Colour = projector.Tint;
                material.MainTexture = projector.Texture;
            }
            _transparent.Add(new DeferredDraw
            {
                Mesh = draw.Quad,
                Material = material,
                World = Matrix4x4.Identity,
                Distance = Vector3.Transform(centre, view).Z,
                Queue = material.RenderQueue,
            });
        }
    }

    private float? NearestSurface(Vector3 origin, Vector3 direction, DecalProjector projector)
    {
        float? best = null;
        var drawers = RenderScene.Of(_world!).DrawerList;
        for (var i = 0; i < drawers.Count; i++)
        {
            var drawer = drawers[i];
            if (drawer.DrawnMesh is null || (projector.LayerMask & (1 << (drawer.Object.Layer & 31))) == 0 || !drawer.IsActiveAndEnabled)
            {
                continue;
            }
            var b = drawer.WorldBounds;
            if (RayEntersBox(origin, direction, b.Center - b.Extents, b.Center + b.Extents, out var t)
                && t >= projector.NearClip && t <= projector.FarClip && (best is null || t < best))
            {
                best = t;
            }
        }
        return best;
    }

    private static bool RayEntersBox(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, out float entry)
    {
        var inverse = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        var t0 = (min - origin) * inverse;
        var t1 = (max - origin) * inverse;
        var near = Vector3.Min(t0, t1);
        var far = Vector3.Max(t0, t1);
        entry = float.Max(near.X, float.Max(near.Y, near.Z));
        var exit = float.Min(far.X, float.Min(far.Y, far.Z));
        return !float.IsNaN(entry) && entry <= exit && exit >= 0;
    }

    private static Mesh MakeQuad()
    {
        var quad = new Mesh("decal")
        {
            Vertices = new Vector3[4],
        };
        quad.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        quad.Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        quad.Triangles = [0, 2, 1, 0, 3, 2];
        return quad;
    }

    private void DeferLabels(int mask, in Matrix4x4 view)
    {
        for (var i = 0; i < _labels.Count; i++)
        {
            var label = _labels[i];
            if (string.IsNullOrEmpty(label.Text) || !OnLayer(mask, label.Object))
            {
                continue;
            }
            var z = Vector3.Transform(label.Node.Position, view).Z;
            if (z <= 0)
            {
                continue;
            }
            _transparent.Add(new DeferredDraw { Label = label, Distance = z, Queue = TransparentQueue });
        }
    }

    private static void SortFarToNear(List<DeferredDraw> draws)
    {
        for (var i = 1; i < draws.Count; i++)
        {
            var d = draws[i];
            var j = i - 1;
            while (j >= 0 && (draws[j].Distance < d.Distance || (draws[j].Distance == d.Distance && draws[j].Queue > d.Queue)))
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
            NotifyVisibility(drawer.Object, visible);
        }
    }

    private void UpdateSkinnedVisibility()
    {
        for (var i = 0; i < _skinned.Count; i++)
        {
            var drawer = _skinned[i];
            if (!_skinStates.TryGetValue(drawer, out var state))
            {
                continue;
            }
            var visible = state.Stamp == _stamp;
            if (visible == state.Visible)
            {
                continue;
            }
            state.Visible = visible;
            NotifyVisibility(drawer.Object, visible);
        }
    }

    private void NotifyVisibility(SceneObject obj, bool visible)
    {
        var components = obj.Components;
        for (var k = 0; k < components.Count; k++)
        {
            var c = components[k];
            try
            {
                if (visible)
                {
                    c.OnVisible();
                }
                else
                {
                    c.OnHidden();
                }
            }
            catch (Exception e)
            {
                _world!.Report(c, visible ? nameof(Component.OnVisible) : nameof(Component.OnHidden), e);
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

    /// <summary>Backends without pixels cannot read back.</summary>
    public virtual bool TryCopyPixels(RenderImage image, Texture into) => false;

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

    /// <summary>Draws a 3D text label in the current camera, depth-tested against the scene.</summary>
    protected abstract void DrawLabel(TextLabel3D label, Camera camera);

    protected abstract void EndCamera();

    /// <summary>Draws commands [start, end) of a UI list into the image, clipped to the viewport.</summary>
    protected abstract void DrawUi(UiDrawList list, int start, int end, RenderImage target, Rect pixelRect);
}
