using System.Numerics;

namespace Driftwall.Engine;

/// <summary>
/// Triangles for the GPU: positions, normals, texture coordinates, optional vertex colours and one
/// index list per sub-mesh (one material slot each). Triangles are clockwise seen from the front,
/// in the engine's left-handed world.
/// </summary>
/// <remarks>
/// Deformers write into <see cref="Vertices"/> and <see cref="Normals"/> in place and then call
/// <see cref="MarkVerticesChanged"/>: the backend re-uploads only positions and normals, and only
/// when <see cref="VertexVersion"/> moved. Changing the vertex count or the triangles bumps
/// <see cref="TopologyVersion"/>, which makes the backend upload the whole mesh again.
/// </remarks>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private Colour[]? _colours;
    private readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private readonly List<int> _largestIndex = new() { -1 };
    private SmoothNormals? _smoothNormals;

    public Mesh(string name = "") => Name = name;

    public string Name { get; set; }

    /// <summary>The backend's GPU copy; null until a backend first draws the mesh.</summary>
    public IDisposable? NativeHandle { get; set; }

    public int VertexVersion { get; private set; }
    public int TopologyVersion { get; private set; }

    /// <summary>Bumped whenever <see cref="Colours"/> is assigned: the backend re-uploads only the colours.</summary>
    public int ColourVersion { get; private set; }

    public int VertexCount => _vertices.Length;

    public Bounds Bounds { get; private set; }

    /// <summary>Positions. Assigning an array of another length drops normals, uvs and colours that no longer fit.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var resized = value.Length != _vertices.Length;
            _vertices = value;
            if (resized)
            {
                if (_normals.Length != value.Length) _normals = new Vector3[value.Length];
                if (_uvs.Length != value.Length) _uvs = new Vector2[value.Length];
                if (_colours is not null && _colours.Length != value.Length) _colours = null;
                TopologyVersion++;
            }
            VertexVersion++;
            RecalculateBounds();
        }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            RequireLength(value.Length, nameof(Normals));
            _normals = value;
            VertexVersion++;
        }
    }

    public Vector2[] Uvs
    {
        get => _uvs;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            RequireLength(value.Length, nameof(Uvs));
            _uvs = value;
            TopologyVersion++;
        }
    }

    /// <summary>
    /// Vertex colours, or null when the mesh has none (shaders then see white). Colours that change
    /// every frame (particles) are written in place and assigned again: that re-uploads only them.
    /// </summary>
    public Colour[]? Colours
    {
        get => _colours;
        set
        {
            if (value is not null)
            {
                RequireLength(value.Length, nameof(Colours));
            }
            _colours = value;
            ColourVersion++;
        }
    }

    public int SubMeshCount => _subMeshes.Count;

    /// <summary>Triangle indices of every sub-mesh in one list: sub-mesh 0 first.</summary>
    public int[] Triangles
    {
        get
        {
            if (_subMeshes.Count == 1)
            {
                return _subMeshes[0];
            }
            var all = new List<int>();
            foreach (var s in _subMeshes)
            {
                all.AddRange(s);
            }
            return all.ToArray();
        }
        set
        {
            _subMeshes.Clear();
            _subMeshes.Add(Array.Empty<int>());
            _largestIndex.Clear();
            _largestIndex.Add(-1);
            SetTriangles(value, 0);
        }
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    /// <summary>Sets the triangles of one sub-mesh; a sub-mesh index past the end adds sub-meshes.</summary>
    public void SetTriangles(int[] indices, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(indices);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"mesh '{Name}': {indices.Length} indices are not whole triangles", nameof(indices));
        }
        var largest = -1;
        foreach (var i in indices)
        {
            if ((uint)i >= (uint)_vertices.Length)
            {
                throw new ArgumentException($"mesh '{Name}': index {i} is outside its {_vertices.Length} vertices", nameof(indices));
            }
            largest = Math.Max(largest, i);
        }
        while (_subMeshes.Count <= subMesh)
        {
            _subMeshes.Add(Array.Empty<int>());
            _largestIndex.Add(-1);
        }
        _subMeshes[subMesh] = indices;
        _largestIndex[subMesh] = largest;
        TopologyVersion++;
    }

    /// <summary>Tells the backend that positions or normals were changed in place.</summary>
    public void MarkVerticesChanged() => VertexVersion++;

    /// <summary>Recomputes the bounding box from the positions.</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Smooth normals from the triangles: each vertex gets the area-weighted sum of its faces'
    /// normals. Vertices that share a position but not an index stay separate (a seam stays sharp).
    /// Allocates nothing after the first call, so deformers can call it every frame.
    /// </summary>
    public void RecalculateNormals()
    {
        int count = _vertices.Length;
        if (_normals.Length != count)
        {
            _normals = new Vector3[count];
        }
        var smooth = _smoothNormals ??= new SmoothNormals();
        if (!smooth.IsCurrent(TopologyVersion, count))
        {
            for (int s = 0; s < _subMeshes.Count; s++)
            {
                if (_largestIndex[s] >= count)
                {
                    throw new InvalidOperationException($"mesh '{Name}': sub-mesh {s} uses vertex {_largestIndex[s]} but only {count} vertices are left");
                }
            }
            // Indices were checked against the vertex count when they were set, and again just now.
            smooth.Build(_subMeshes, count, TopologyVersion);
        }
        smooth.Compute(_vertices, _normals);
        VertexVersion++;
    }

    /// <summary>A deep copy: the per-object working mesh that a deformer may change freely.</summary>
    public Mesh Clone()
    {
        var copy = new Mesh(Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uvs = (Vector2[])_uvs.Clone(),
            _colours = (Colour[]?)_colours?.Clone(),
            Bounds = Bounds,
        };
        copy._subMeshes.Clear();
        foreach (var s in _subMeshes)
        {
            copy._subMeshes.Add((int[])s.Clone());
        }
        copy._largestIndex.Clear();
        copy._largestIndex.AddRange(_largestIndex);
        return copy;
    }

    private void RequireLength(int length, string what)
    {
        if (length != _vertices.Length)
        {
            throw new ArgumentException($"mesh '{Name}': {what} has {length} entries for {_vertices.Length} vertices");
        }
    }
}
