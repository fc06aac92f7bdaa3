namespace Driftwall.Engine;

/// <summary>
/// Draws a mesh with the object's world pose: sub-mesh i with material slot i (the last material
/// also covers any further sub-meshes). The materials are the shared assets; writing into one
/// recolours every object that uses it.
/// </summary>
public sealed class MeshDrawer : Component
{
    private Mesh? _sharedMesh;
    private Mesh? _workingMesh;

    /// <summary>The mesh asset as the scene placed it.</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            _workingMesh = null;
        }
    }

    /// <summary>
    /// This object's own copy of the mesh, made on first request: deformers change it without
    /// touching the shared asset. Once made, it is what gets drawn.
    /// </summary>
    public Mesh? Mesh
    {
        get
        {
            if (_workingMesh is null && _sharedMesh is not null)
            {
                _workingMesh = _sharedMesh.Clone();
            }
            return _workingMesh;
        }
    }

    /// <summary>The mesh that is drawn: the working copy if one was made, else the shared one.</summary>
    public Mesh? DrawnMesh => _workingMesh ?? _sharedMesh;

    /// <summary>The shared material list, one a sub-mesh.</summary>
    public List<Material?> Materials { get; set; } = new();

    /// <summary>The first material slot, or null.</summary>
    public Material? Material
    {
        get => Materials.Count > 0 ? Materials[0] : null;
        set
        {
            if (Materials.Count == 0)
            {
                Materials.Add(value);
            }
            else
            {
                Materials[0] = value;
            }
        }
    }

    internal long LastDrawnStamp;

    /// <summary>True while some camera drew this object in the last frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The material for a sub-mesh: its own slot, else the last slot.</summary>
    public Material? MaterialFor(int subMesh) =>
        Materials.Count == 0 ? null : Materials[Math.Min(subMesh, Materials.Count - 1)];

    /// <summary>The mesh's bounding box moved into the world (a box around the turned box).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = DrawnMesh;
            if (mesh is null)
            {
                return new Bounds(Node.Position, default);
            }
            var m = Node.WorldMatrix;
            var b = mesh.Bounds;
            var centre = System.Numerics.Vector3.Transform(b.Center, m);
            var e = b.Extents;
            var ex = float.Abs(m.M11) * e.X + float.Abs(m.M21) * e.Y + float.Abs(m.M31) * e.Z;
            var ey = float.Abs(m.M12) * e.X + float.Abs(m.M22) * e.Y + float.Abs(m.M32) * e.Z;
            var ez = float.Abs(m.M13) * e.X + float.Abs(m.M23) * e.Y + float.Abs(m.M33) * e.Z;
            return new Bounds(centre, new System.Numerics.Vector3(ex, ey, ez));
        }
    }

    protected internal override void OnEnabled() => RenderScene.Register(RenderScene.Of(World).DrawerList, this);

    protected internal override void OnDisabled()
    {
        RenderScene.Of(World).DrawerList.Remove(this);
        IsVisible = false;
    }
}
