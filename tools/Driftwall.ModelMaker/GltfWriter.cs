/*
 * Collects the pieces of a glTF model in memory and writes them out as one file. Each Add method
 * appends its raw numbers to a shared byte buffer, describes them in JSON lists, and returns an
 * index that later calls use to refer to the piece. Things therefore have to be added before
 * whatever uses them: picture, material, mesh, then node, with bone nodes before their skin and
 * the skin before the node that wears it. Save picks ToText or ToBinary by the file's extension,
 * and both pad the buffer and let Document assemble the JSON around it.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace Driftwall.ModelMaker;

/// <summary>
/// Writes glTF 2.0 models from plain arrays: one binary buffer, accessors, meshes with parts,
/// materials, pictures, nodes and skins. Saves as .glb, or as .gltf with the buffer inside as
/// base64 so a fixture stays one readable file.
/// </summary>
public sealed class GltfWriter
{
    /// <summary>
    /// Holds the bytes of all views one after another. It is only appended to, so offsets already
    /// recorded stay valid.
    /// </summary>
    private readonly MemoryStream _bin = new();
    /// <summary>
    /// In this list and those below, an entry's position is its glTF index. Entries must not be
    /// removed or reordered, or the indices already handed out would point at the wrong thing.
    /// </summary>
    private readonly JsonArray _views = new();
    private readonly JsonArray _accessors = new();
    private readonly JsonArray _meshes = new();
    private readonly JsonArray _materials = new();
    private readonly JsonArray _images = new();
    private readonly JsonArray _textures = new();
    private readonly JsonArray _nodes = new();
    private readonly JsonArray _skins = new();
    /// <summary>
    /// Indices of the nodes without a parent, which the scene lists; children are reached through
    /// their parents.
    /// </summary>
    private readonly List<int> _sceneRoots = new();

    /// <summary>One part of a mesh: its vertices, triangles (anticlockwise from the front) and material.</summary>
    public sealed record Part(Vector3[] Positions, int[] Triangles, int Material = -1, Vector3[]? Normals = null, Vector2[]? Uvs = null,
        Vector4[]? Joints = null, Vector4[]? Weights = null, Vector4[]? Colours = null);

    /// <summary>
    /// Appends the bytes as a new buffer view and returns its index. The target tells vertex data
    /// from triangle indices; null leaves it out, as for pictures and bind matrices, which are
    /// neither.
    /// </summary>
    private int View(ReadOnlySpan<byte> bytes, int? target)
    {
        // Accessors need aligned data, so each view starts at a multiple of four. After 10 bytes,
        // two zeros are written and the view starts at 12; the zeros belong to no view.
        while (_bin.Length % 4 != 0)
        {
            _bin.WriteByte(0);
        }
        // The offset is the buffer's length before the bytes are written, so this has to come
        // before the write.
        var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = _bin.Length, ["byteLength"] = bytes.Length };
        if (target is int t)
        {
            view["target"] = t;
        }
        _bin.Write(bytes);
        _views.Add(view);
        return _views.Count - 1;
    }

    /// <summary>
    /// Stores floats as an accessor of values.Length / components elements, so nine floats of type
    /// VEC3 give a count of 3. The component count has to agree with the type name; nothing here
    /// checks it.
    /// </summary>
    private int Accessor(float[] values, int components, string type, bool bounds)
    {
        var bytes = new byte[values.Length * 4];
        Buffer.BlockCopy(values, 0, bytes, 0, bytes.Length);
        var accessor = new JsonObject
        {
            ["bufferView"] = View(bytes, 34962), ["componentType"] = 5126, ["count"] = values.Length / components, ["type"] = type,
        };
        if (bounds)
        {
            var min = new JsonArray();
            var max = new JsonArray();
            for (var c = 0; c < components; c++)
            {
                float lo = float.MaxValue, hi = float.MinValue;
                // Steps through one component at a time: with three components, c = 1 visits
                // values 1, 4, 7 and so on, which are the y values.
                for (var i = c; i < values.Length; i += components)
                {
                    lo = Math.Min(lo, values[i]);
                    hi = Math.Max(hi, values[i]);
                }
                min.Add(lo);
                max.Add(hi);
            }
            accessor["min"] = min;
            accessor["max"] = max;
        }
        _accessors.Add(accessor);
        return _accessors.Count - 1;
    }

    /// <summary>
    /// Writes the indices as 32 bit unsigned integers. They are not compared with the number of
    /// vertices, and the bad-index fixture relies on that to store a 7 for three vertices.
    /// </summary>
    private int Indices(int[] indices)
    {
        var bytes = new byte[indices.Length * 4];
        Buffer.BlockCopy(indices.Select(i => (uint)i).ToArray(), 0, bytes, 0, bytes.Length);
        _accessors.Add(new JsonObject { ["bufferView"] = View(bytes, 34963), ["componentType"] = 5125, ["count"] = indices.Length, ["type"] = "SCALAR" });
        return _accessors.Count - 1;
    }

    /// <summary>
    /// Packs four bone numbers per vertex as 16 bit integers, eight bytes in all. They are
    /// positions in the skin's joint list, not node indices, and the cast cuts off any fraction.
    /// </summary>
    private int Joints(Vector4[] joints)
    {
        var bytes = new byte[joints.Length * 8];
        for (var i = 0; i < joints.Length; i++)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 8), (ushort)joints[i].X);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 8 + 2), (ushort)joints[i].Y);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 8 + 4), (ushort)joints[i].Z);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 8 + 6), (ushort)joints[i].W);
        }
        _accessors.Add(new JsonObject { ["bufferView"] = View(bytes, 34962), ["componentType"] = 5123, ["count"] = joints.Length, ["type"] = "VEC4" });
        return _accessors.Count - 1;
    }

    /// <summary>
    /// The overloads lay vertices end to end, x first, giving three, two or four floats each; the
    /// caller passes the matching count to Accessor.
    /// </summary>
    private static float[] Flat(Vector3[] v) => v.SelectMany(p => new[] { p.X, p.Y, p.Z }).ToArray();
    private static float[] Flat(Vector2[] v) => v.SelectMany(p => new[] { p.X, p.Y }).ToArray();
    private static float[] Flat(Vector4[] v) => v.SelectMany(p => new[] { p.X, p.Y, p.Z, p.W }).ToArray();

    /// <summary>
    /// Adds an image and a texture that shows it, and returns the texture's index, which is what
    /// AddMaterial expects. The bytes are stored as given, so the mime type has to match them.
    /// </summary>
    public int AddPicture(byte[] png, string mime = "image/png")
    {
        _images.Add(new JsonObject { ["bufferView"] = View(png, null), ["mimeType"] = mime });
        _textures.Add(new JsonObject { ["source"] = _images.Count - 1 });
        return _textures.Count - 1;
    }

    /// <summary>
    /// A texture of -1 means none, since 0 is a valid index. With a texture, glTF multiplies its
    /// colours by baseColour. The metallic factor is written out because glTF takes a missing one
    /// as 1, fully metal.
    /// </summary>
    public int AddMaterial(string name, Vector4 baseColour, int texture = -1, float roughness = 0.7f)
    {
        var pbr = new JsonObject
        {
            ["baseColorFactor"] = new JsonArray(baseColour.X, baseColour.Y, baseColour.Z, baseColour.W),
            ["metallicFactor"] = 0f, ["roughnessFactor"] = roughness,
        };
        if (texture >= 0)
        {
            pbr["baseColorTexture"] = new JsonObject { ["index"] = texture };
        }
        _materials.Add(new JsonObject { ["name"] = name, ["pbrMetallicRoughness"] = pbr, ["doubleSided"] = true });
        return _materials.Count - 1;
    }

    /// <summary>
    /// Turns each part into a primitive with accessors of its own, so a part's triangles count from
    /// its own first vertex. The optional arrays need one entry per position; their lengths are not
    /// checked.
    /// </summary>
    public int AddMesh(string name, params Part[] parts)
    {
        var primitives = new JsonArray();
        foreach (var part in parts)
        {
            var attributes = new JsonObject { ["POSITION"] = Accessor(Flat(part.Positions), 3, "VEC3", bounds: true) };
            if (part.Normals is not null)
            {
                attributes["NORMAL"] = Accessor(Flat(part.Normals), 3, "VEC3", bounds: false);
            }
            if (part.Uvs is not null)
            {
                attributes["TEXCOORD_0"] = Accessor(Flat(part.Uvs), 2, "VEC2", bounds: false);
            }
            if (part.Colours is not null)
            {
                attributes["COLOR_0"] = Accessor(Flat(part.Colours), 4, "VEC4", bounds: false);
            }
            // A skinned vertex needs both its bones and their weights, so one array without the
            // other is left out.
            if (part.Joints is not null && part.Weights is not null)
            {
                attributes["JOINTS_0"] = Joints(part.Joints);
                attributes["WEIGHTS_0"] = Accessor(Flat(part.Weights), 4, "VEC4", bounds: false);
            }
            var primitive = new JsonObject { ["attributes"] = attributes, ["indices"] = Indices(part.Triangles), ["mode"] = 4 };
            if (part.Material >= 0)
            {
                primitive["material"] = part.Material;
            }
            primitives.Add(primitive);
        }
        _meshes.Add(new JsonObject { ["name"] = name, ["primitives"] = primitives });
        return _meshes.Count - 1;
    }

    /// <summary>Adds a node; a node without a parent is a root of the scene. Returns its index.</summary>
    public int AddNode(string name, int parent = -1, int mesh = -1, Vector3? position = null, Quaternion? rotation = null, Vector3? scale = null, int skin = -1)
    {
        // Values equal to the glTF defaults are left out of the node: no mesh, no skin, no
        // movement, no turn and a scale of one.
        var node = new JsonObject { ["name"] = name };
        if (mesh >= 0)
        {
            node["mesh"] = mesh;
        }
        if (skin >= 0)
        {
            node["skin"] = skin;
        }
        if (position is Vector3 p && p != Vector3.Zero)
        {
            node["translation"] = new JsonArray(p.X, p.Y, p.Z);
        }
        if (rotation is Quaternion r && r != Quaternion.Identity)
        {
            // glTF requires rotations of unit length.
            var n = Quaternion.Normalize(r);
            node["rotation"] = new JsonArray(n.X, n.Y, n.Z, n.W);
        }
        if (scale is Vector3 s && s != Vector3.One)
        {
            node["scale"] = new JsonArray(s.X, s.Y, s.Z);
        }
        _nodes.Add(node);
        var index = _nodes.Count - 1;
        if (parent < 0)
        {
            _sceneRoots.Add(index);
        }
        else
        {
            // The parent has to be in the list already, so nodes are added from the root outwards.
            // This is the stored object itself, so the child is recorded in place.
            var parentNode = _nodes[parent]!.AsObject();
            // The list is made with the first child, because glTF does not allow an empty one. In
            // TwoParts, "Top" with parent 0 gives node 0 the children [1], and the scene's roots
            // stay [0].
            if (parentNode["children"] is not JsonArray children)
            {
                parentNode["children"] = children = new JsonArray();
            }
            children.Add(index);
        }
        return index;
    }

    /// <summary>
    /// Takes the bones' node indices and one inverse bind matrix for each, in the same order;
    /// vertices refer to bones by their position in this list.
    /// </summary>
    public int AddSkin(int[] joints, Matrix4x4[] inverseBinds)
    {
        // Reading row by row is right here because the two conventions cancel out. For the tip
        // bone of SkinnedStrip, moved by (0, -1, 0), the -1 is M42 and lands in place 13, where
        // glTF looks for the y translation.
        var values = inverseBinds.SelectMany(m => new[]
        {
            // glTF stores matrices column by column; System.Numerics keeps the translation in the last row.
            m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44,
        }).ToArray();
        var bytes = new byte[values.Length * 4];
        Buffer.BlockCopy(values, 0, bytes, 0, bytes.Length);
        _accessors.Add(new JsonObject { ["bufferView"] = View(bytes, null), ["componentType"] = 5126, ["count"] = inverseBinds.Length, ["type"] = "MAT4" });
        _skins.Add(new JsonObject { ["joints"] = new JsonArray(joints.Select(j => (JsonNode)j).ToArray()), ["inverseBindMatrices"] = _accessors.Count - 1 });
        return _skins.Count - 1;
    }

    /// <summary>
    /// Builds the JSON for the buffer as it stands, so callers pad it first. Without a uri, the
    /// buffer means the binary chunk of a .glb.
    /// </summary>
    private JsonObject Document(string? bufferUri)
    {
        var buffer = new JsonObject { ["byteLength"] = _bin.Length };
        if (bufferUri is not null)
        {
            buffer["uri"] = bufferUri;
        }
        // A JSON node can have one parent only, so the lists are cloned. The writer keeps its own
        // and can be saved again or added to afterwards.
        var doc = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "Driftwall model maker" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(_sceneRoots.Select(i => (JsonNode)i).ToArray()) }),
            ["nodes"] = _nodes.DeepClone(),
            ["meshes"] = _meshes.DeepClone(),
            ["accessors"] = _accessors.DeepClone(),
            ["bufferViews"] = _views.DeepClone(),
            ["buffers"] = new JsonArray(buffer),
        };
        // Leaves out optional lists that are empty, since glTF requires at least one entry in a
        // list that is present.
        void Add(string key, JsonArray list)
        {
            if (list.Count > 0)
            {
                doc[key] = list.DeepClone();
            }
        }
        Add("materials", _materials);
        Add("images", _images);
        Add("textures", _textures);
        Add("skins", _skins);
        return doc;
    }

    /// <summary>The model as one .gltf text with its buffer inside as base64.</summary>
    public string ToText()
    {
        // Padding comes before Document is called, so the byteLength it records equals the number
        // of bytes encoded.
        while (_bin.Length % 4 != 0)
        {
            _bin.WriteByte(0);
        }
        var uri = "data:application/octet-stream;base64," + Convert.ToBase64String(_bin.ToArray());
        return Document(uri).ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = false });
    }

    /// <summary>The model as .glb bytes: a JSON chunk and a binary chunk.</summary>
    public byte[] ToBinary()
    {
        while (_bin.Length % 4 != 0)
        {
            _bin.WriteByte(0);
        }
        var json = Encoding.UTF8.GetBytes(Document(null).ToJsonString());
        // Rounds up to a multiple of four, as chunks require: 10 becomes 12, and 12 stays 12.
        var jsonLength = (json.Length + 3) / 4 * 4;
        var bin = _bin.ToArray();
        using var output = new MemoryStream();
        using var w = new BinaryWriter(output);
        w.Write(0x46546C67u);
        w.Write(2u);
        // The total counts the 12 byte file header and an 8 byte header for each of the two
        // chunks, besides their padded contents.
        w.Write((uint)(12 + 8 + jsonLength + 8 + bin.Length));
        w.Write((uint)jsonLength);
        w.Write(0x4E4F534Au);
        w.Write(json);
        // The JSON chunk is filled up with spaces, which a parser skips; zeros would make it
        // invalid. The chunk length written above already includes them.
        for (var i = json.Length; i < jsonLength; i++)
        {
            w.Write((byte)' ');
        }
        w.Write((uint)bin.Length);
        w.Write(0x004E4942u);
        w.Write(bin);
        w.Flush();
        return output.ToArray();
    }

    /// <summary>
    /// Any extension other than .glb, in either case, gets the text form. An existing file is
    /// replaced, and the folder has to exist.
    /// </summary>
    public void Save(string path)
    {
        if (path.EndsWith(".glb", StringComparison.OrdinalIgnoreCase))
        {
            File.WriteAllBytes(path, ToBinary());
        }
        else
        {
            File.WriteAllText(path, ToText());
        }
    }
}
