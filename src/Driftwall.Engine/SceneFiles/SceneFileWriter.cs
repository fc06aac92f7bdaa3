using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Driftwall.Engine;

/// <summary>
/// Writes object trees back as scene files that <see cref="SceneFileLoader"/> reads to the same
/// tree: poses, flags and component fields, each field only where it differs from a new
/// component's value, so an authored file stays small enough to read and review.
/// </summary>
/// <remarks>
/// References inside the tree become "@Root/Path" (or "@Root/Path:Type"); materials, textures,
/// templates and generated meshes are written by the name the asset library knows them by.
/// References to removed objects are written as null: the loader has no other way to say
/// "gone", and every reader of such a reference already passes over missing objects. Whatever
/// the loader could not read back (an unnamed mesh, an object outside the tree, an unregistered
/// component) is an error naming the object and the field, so nothing is silently lost.
/// </remarks>
public sealed class SceneFileWriter
{
    private const int MaxRecordDepth = 16;

    private readonly ComponentRegistry _registry;
    private readonly AssetLibrary _assets;
    private readonly Dictionary<Mesh, ShapeSource> _shapes = new(ReferenceEqualityComparer.Instance);

    /// <summary>A skinned shape as its file asked for it, and the bone places it makes.</summary>
    private sealed record ShapeSource(JsonObject Json, Vector3[] BonePositions);


    public SceneFileWriter(ComponentRegistry registry, AssetLibrary assets)
    {
        _registry = registry;
        _assets = assets;
    }

    /// <summary>The text of a template file, <c>{"template": {...}}</c>, for one object tree.</summary>
    public string WriteTemplate(SceneObject root, string file = "template")
    {
        var context = new Context(file, [root]);
        var json = new JsonObject { ["template"] = WriteObject(context, root, null) };
        return Format(json);
    }

    /// <summary>The text of a scene file, <c>{"objects": [...]}</c>, for a scene's roots.</summary>
    public string WriteScene(IReadOnlyList<SceneObject> roots, string file = "scene")
    {
        var context = new Context(file, roots);
        var names = new HashSet<string>(StringComparer.Ordinal);
        var objects = new JsonArray();
        foreach (var root in roots)
        {
            if (!names.Add(root.Name))
            {
                throw new SceneFileException(file, root.Name, "two root objects have this name, so paths to them would be ambiguous");
            }
            objects.Add(WriteObject(context, root, null));
        }
        return Format(new JsonObject { ["objects"] = objects });
    }

    /// <summary>
    /// Notes which skinned drawers of a freshly loaded tree got their mesh and bones from a
    /// <c>"shape"</c> in its file, so they are written back as that shape (the loader makes such
    /// meshes and bones on the spot, and a file could not name them otherwise). Call it before
    /// anything changes the tree; objects that copy a shaped object share its mesh and are covered too.
    /// </summary>
    public void RememberSkinnedShapes(SceneObject root, string text)
    {
        var json = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 64,
        });
        RememberShapes(root, json is JsonObject file ? file["template"] : null);
    }

    /// <summary>As <see cref="RememberSkinnedShapes(SceneObject, string)"/>, for the roots of a scene file.</summary>
    public void RememberSkinnedShapes(IReadOnlyList<SceneObject> roots, string text)
    {
        var json = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 64,
        });
        if (json is JsonObject file && file["objects"] is JsonArray objects)
        {
            foreach (var item in objects)
            {
                if (item is JsonObject o && o["name"] is JsonValue n && n.TryGetValue<string>(out var name) && roots.FirstOrDefault(r => r.Name == name) is { } root)
                {
                    RememberShapes(root, o);
                }
            }
        }
    }

    private void RememberShapes(SceneObject obj, JsonNode? json)
    {
        if (json is not JsonObject o)
        {
            return;
        }
        if (o["components"] is JsonArray components)
        {
            for (var i = 0; i < components.Count && i < obj.ComponentList.Count; i++)
            {
                if (obj.ComponentList[i] is SkinnedMeshDrawer { SharedMesh: { } mesh } && components[i] is JsonObject c && c["shape"] is JsonObject shape
                    && shape["generator"] is JsonValue g && g.TryGetValue<string>(out var generator))
                {
                    var settings = new Dictionary<string, float>(StringComparer.Ordinal);
                    foreach (var (key, value) in shape)
                    {
                        if (key != "generator" && value is JsonValue v && v.TryGetValue<double>(out var number))
                        {
                            settings[key] = (float)number;
                        }
                    }
                    if (SkinnedShapes.Make(generator, settings) is { } made)
                    {
                        _shapes[mesh] = new ShapeSource((JsonObject)shape.DeepClone(), made.BonePositions);
                    }
                }
            }
        }
        if (o["children"] is JsonArray children)
        {
            foreach (var child in children)
            {
                if (child is JsonObject co && co["name"] is JsonValue n && n.TryGetValue<string>(out var name) && obj.FindChild(name) is { } match)
                {
                    RememberShapes(match, co);
                }
            }
        }
    }

    /// <summary>
    /// Renames children that share a name with an earlier sibling to "Name (2)", "Name (3)"...,
    /// since paths must name one object each. Returns how many objects were renamed.
    /// </summary>
    public static int MakeSiblingNamesUnique(SceneObject root)
    {
        var renamed = 0;
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var child in root.Node.ChildList)
        {
            if (!child.Object.IsDestroyed)
            {
                taken.Add(child.Object.Name);
            }
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var child in root.Node.ChildList)
        {
            var obj = child.Object;
            if (obj.IsDestroyed)
            {
                continue;
            }
            if (!seen.Add(obj.Name))
            {
                var n = 2;
                while (taken.Contains($"{obj.Name} ({n})"))
                {
                    n++;
                }
                obj.Name = $"{obj.Name} ({n})";
                taken.Add(obj.Name);
                seen.Add(obj.Name);
                renamed++;
            }
        }
        foreach (var child in root.Node.ChildList)
        {
            if (!child.Object.IsDestroyed)
            {
                renamed += MakeSiblingNamesUnique(child.Object);
            }
        }
        return renamed;
    }

    // ---------------------------------------------------------------- objects

    private sealed class Context(string file, IReadOnlyList<SceneObject> roots)
    {
        public string File { get; } = file;
        public IReadOnlyList<SceneObject> Roots { get; } = roots;

        /// <summary>Whether the object lies in one of the trees being written (a root may itself sit under a holder).</summary>
        public bool Contains(SceneObject obj)
        {
            for (var n = obj.Node; n is not null; n = n.Parent)
            {
                if (n.Object.IsDestroyed)
                {
                    return false;
                }
                foreach (var root in Roots)
                {
                    if (ReferenceEquals(root.Node, n))
                    {
                        return true;
                    }
                }
            }
            return false;
        }

        /// <summary>The path the loader resolves: from the root's own name down, whatever holds the root.</summary>
        public string PathOf(SceneObject obj)
        {
            var parts = new List<string>();
            for (var n = obj.Node; n is not null; n = n.Parent)
            {
                parts.Add(n.Object.Name);
                if (Roots.Any(r => ReferenceEquals(r.Node, n)))
                {
                    break;
                }
            }
            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    private JsonObject WriteObject(Context context, SceneObject obj, string? parentPath)
    {
        var where = parentPath is null ? obj.Name : parentPath + "/" + obj.Name;
        if (obj.Name.Length == 0 || obj.Name.Contains('/', StringComparison.Ordinal) || obj.Name.Contains(':', StringComparison.Ordinal))
        {
            throw new SceneFileException(context.File, where, "an object's name must be a non-empty text without '/' or ':'");
        }
        var json = new JsonObject { ["name"] = obj.Name };
        if (!obj.ActiveSelf)
        {
            json["active"] = false;
        }
        if (obj.Tag != "Untagged")
        {
            json["tag"] = obj.Tag;
        }
        if (obj.Layer != 0)
        {
            json["layer"] = obj.Layer;
        }
        var node = obj.Node;
        if (node.LocalPosition != Vector3.Zero)
        {
            json["position"] = Numbers(context, where + " position", node.LocalPosition.X, node.LocalPosition.Y, node.LocalPosition.Z);
        }
        if (node.LocalRotation != Quaternion.Identity)
        {
            var e = ReadableEuler(node.LocalRotation, node.LocalEuler);
            json["euler"] = Numbers(context, where + " euler", e.X, e.Y, e.Z);
        }
        var scale = node.LocalScale;
        if (scale != Vector3.One)
        {
            json["scale"] = scale.X == scale.Y && scale.Y == scale.Z
                ? Number(context, where + " scale", scale.X)
                : Numbers(context, where + " scale", scale.X, scale.Y, scale.Z);
        }
        var components = new JsonArray();
        foreach (var c in obj.ComponentList)
        {
            if (!c.Destroyed)
            {
                components.Add(WriteComponent(context, c, where));
            }
        }
        var madeBones = BonesMadeByShapes(context, obj, where);
        if (components.Count > 0)
        {
            json["components"] = components;
        }
        var children = new JsonArray();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var child in node.ChildList)
        {
            if (child.Object.IsDestroyed || madeBones.Contains(child.Object))
            {
                continue;
            }
            if (!names.Add(child.Object.Name))
            {
                throw new SceneFileException(context.File, where + "/" + child.Object.Name, "two children of one object have this name, so paths to them would be ambiguous");
            }
            children.Add(WriteObject(context, child.Object, where));
        }
        if (children.Count > 0)
        {
            json["children"] = children;
        }
        return json;
    }

    /// <summary>Euler angles rounded to a ten-thousandth of a degree when that keeps the rotation, so files read well.</summary>
    private static Vector3 ReadableEuler(Quaternion rotation, Vector3 euler)
    {
        static float Round(float v)
        {
            var r = (float)Math.Round(v, 4);
            return r >= 360f ? r - 360f : r;
        }
        var rounded = new Vector3(Round(euler.X), Round(euler.Y), Round(euler.Z));
        return SameRotation(Rotations.FromEuler(rounded), rotation) ? rounded : euler;
    }

    /// <summary>
    /// Within about a ten-thousandth of a degree, measured in double precision so the answer sits
    /// far from float noise and a written file reads back to the same choice of form.
    /// </summary>
    private static bool SameRotation(Quaternion a, Quaternion b)
    {
        double dot = (double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z + (double)a.W * b.W;
        double lengths = Math.Sqrt(((double)a.X * a.X + (double)a.Y * a.Y + (double)a.Z * a.Z + (double)a.W * a.W)
            * ((double)b.X * b.X + (double)b.Y * b.Y + (double)b.Z * b.Z + (double)b.W * b.W));
        return lengths > 0 && Math.Abs(dot) / lengths > 1 - 1e-12;
    }

    private JsonObject WriteComponent(Context context, Component component, string objectPath)
    {
        var type = component.GetType();
        var where = $"{objectPath}:{type.Name}";
        if (!_registry.TryGet(type.Name, out var registered) || registered != type)
        {
            throw new SceneFileException(context.File, where, $"component type {type.Name} is not registered for scene files");
        }
        var json = new JsonObject { ["type"] = type.Name };
        if (!component.Enabled)
        {
            json["enabled"] = false;
        }
        HashSet<string>? skip = null;
        if (component is SkinnedMeshDrawer { SharedMesh: { } skinned } && _shapes.TryGetValue(skinned, out var shape))
        {
            json["shape"] = shape.Json.DeepClone();
            skip = [.. SceneSchema.ShapeMadeMembers];
        }
        else if (component is MeshDrawer { SharedMesh: { } mesh } && _shapes.ContainsKey(mesh)
            && component.Object.ComponentList.Any(c => c is SkinnedMeshDrawer d && ReferenceEquals(d.SharedMesh, mesh)))
        {
            // The shape hands its rest mesh to a mesh drawer beside it that names none.
            skip = [nameof(MeshDrawer.SharedMesh)];
        }
        WriteMembers(context, where, type, component, Activator.CreateInstance(type)!, json, 0, skip);
        return json;
    }

    /// <summary>
    /// The bone objects that the object's skinned shapes make again on loading. They must still be
    /// as the shape made them, or what was done to them would be lost.
    /// </summary>
    private HashSet<SceneObject> BonesMadeByShapes(Context context, SceneObject obj, string where)
    {
        var bones = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var c in obj.ComponentList)
        {
            if (c.Destroyed || c is not SkinnedMeshDrawer { SharedMesh: { } mesh } drawer || !_shapes.TryGetValue(mesh, out var shape))
            {
                continue;
            }
            if (drawer.Bones.Length != shape.BonePositions.Length)
            {
                throw Fail(context, where + ":SkinnedMeshDrawer", "its bones are no longer the ones its shape made, so the file cannot say so");
            }
            for (var i = 0; i < drawer.Bones.Length; i++)
            {
                var bone = drawer.Bones[i];
                if (bone is null || bone.Object.IsDestroyed || !ReferenceEquals(bone.Parent, obj.Node) || bone.Object.Name != SkinnedShapes.BoneName(i)
                    || bone.Object.ComponentList.Count > 0 || bone.ChildCount > 0 || !bone.Object.ActiveSelf
                    || bone.LocalPosition != shape.BonePositions[i] || bone.LocalRotation != Quaternion.Identity || bone.LocalScale != Vector3.One)
                {
                    throw Fail(context, $"{where}/{SkinnedShapes.BoneName(i)}", "a bone made by the skinned shape was moved, removed or given parts; a file can only make it afresh");
                }
                bones.Add(bone.Object);
            }
        }
        return bones;
    }

    /// <summary>
    /// Writes each member that differs from a new instance. The new instance takes on each written
    /// value in turn, so a property that only mirrors an earlier member (a drawer's first material)
    /// is seen to match and left out.
    /// </summary>
    private void WriteMembers(Context context, string where, Type type, object value, object fresh, JsonObject json, int depth, HashSet<string>? skip = null)
    {
        foreach (var member in SceneSchema.Written(type))
        {
            if (skip?.Contains(member.Name) == true)
            {
                continue;
            }
            var memberWhere = $"{where}.{member.Name}";
            object? current;
            try
            {
                current = member.Get(value);
            }
            catch (TargetInvocationException e)
            {
                throw Fail(context, memberWhere, $"reading it failed: {e.InnerException?.Message ?? e.Message}");
            }
            var written = WriteValue(context, memberWhere, member.Type, current, depth);
            if (SameAsDefault(context, memberWhere, member, fresh, written, depth))
            {
                continue;
            }
            // A property that a bare component cannot hold by itself (a scroll position worked out
            // from the content's layout, a body's position that is its node's) only mirrors state
            // written elsewhere; writing it too would make loading depend on the order of fields.
            if (!TryAdopt(member, fresh, current) && member.IsProperty)
            {
                continue;
            }
            if (member.IsProperty && !SameAsDefault(context, memberWhere, member, fresh, written, depth))
            {
                continue;
            }
            json[member.Name] = written;
        }
    }

    private bool SameAsDefault(Context context, string where, SceneMember member, object fresh, JsonNode? written, int depth)
    {
        try
        {
            var original = WriteValue(context, where, member.Type, member.Get(fresh), depth);
            return JsonNode.DeepEquals(original, written);
        }
        catch (Exception e) when (e is SceneFileException or TargetInvocationException)
        {
            // A default that cannot be written (or read) is never what the live value wrote.
            return false;
        }
    }

    private static bool TryAdopt(SceneMember member, object fresh, object? value)
    {
        try
        {
            member.Set(fresh, value switch
            {
                Array array => array.Clone(),
                IList list when value.GetType().IsGenericType => Activator.CreateInstance(value.GetType(), list),
                _ => value,
            });
            return true;
        }
        catch (Exception e) when (e is TargetInvocationException or ArgumentException or InvalidOperationException or NullReferenceException or MissingMethodException)
        {
            // The new instance is only a yardstick: if it refuses a value, later members are compared against its defaults.
            return false;
        }
    }

    // ---------------------------------------------------------------- values

    private JsonNode? WriteValue(Context context, string where, Type type, object? value, int depth)
    {
        if (value is null)
        {
            return null;
        }
        type = Nullable.GetUnderlyingType(type) ?? type;
        switch (value)
        {
            case string s:
                return JsonValue.Create(s);
            case bool b:
                return JsonValue.Create(b);
            case float f:
                return Number(context, where, f);
            case double d:
                return double.IsFinite(d) ? JsonValue.Create(d) : throw Fail(context, where, "a number that is not finite cannot be written");
            case int i:
                return JsonValue.Create(i);
            case long l:
                return JsonValue.Create(l);
            case Enum e:
                return Enum.IsDefined(e.GetType(), e) ? JsonValue.Create(e.ToString()) : throw Fail(context, where, $"{e} is not one named value of {e.GetType().Name}");
            case Vector2 v2:
                return Numbers(context, where, v2.X, v2.Y);
            case Vector3 v3:
                return Numbers(context, where, v3.X, v3.Y, v3.Z);
            case Vector4 v4:
                return Numbers(context, where, v4.X, v4.Y, v4.Z, v4.W);
            case Quaternion q:
                return WriteRotation(context, where, q);
            case Rect r:
                return Numbers(context, where, r.X, r.Y, r.Width, r.Height);
            case Colour c:
                return WriteColour(context, where, c);
            case SceneObject obj:
                return WriteObjectReference(context, where, obj);
            case Node node:
                return node.Object.IsDestroyed ? null : JsonValue.Create("@" + InTree(context, where, node.Object));
            case Component component:
                return WriteComponentReference(context, where, type, component);
            case Curve curve:
                return WriteCurve(context, where, curve);
            case Gradient gradient:
                return WriteGradient(context, where, gradient);
            case Mesh mesh:
                return WriteMesh(context, where, mesh);
            case Material material:
                return ByName(context, where, typeof(Material), material.Name, material, "material");
            case ImageResource image:
                return ByName(context, where, typeof(ImageResource), image.Name, image, "texture");
        }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var array = new JsonArray();
            var i = 0;
            foreach (var item in (IEnumerable)value)
            {
                array.Add(WriteValue(context, $"{where}[{i++}]", elementType, item, depth));
            }
            return array;
        }
        var valueType = value.GetType();
        if (valueType == type && !type.IsAbstract && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null)
            && !type.IsPrimitive && !typeof(Delegate).IsAssignableFrom(type) && !typeof(IEnumerable).IsAssignableFrom(type))
        {
            if (depth >= MaxRecordDepth)
            {
                throw Fail(context, where, "records nest too deeply to be written");
            }
            var json = new JsonObject();
            WriteMembers(context, where, type, value, Activator.CreateInstance(type)!, json, depth + 1);
            return json;
        }
        throw Fail(context, where, $"a value of type {valueType.Name} cannot be written to a scene file");
    }

    private static JsonNode Number(Context context, string where, float value) =>
        float.IsFinite(value) ? JsonValue.Create(value) : throw Fail(context, where, "a number that is not finite cannot be written");

    private static JsonArray Numbers(Context context, string where, params float[] values)
    {
        var array = new JsonArray();
        foreach (var v in values)
        {
            array.Add(Number(context, where, v));
        }
        return array;
    }

    /// <summary>
    /// Euler degrees when they say the same rotation (easier to read and edit); otherwise the
    /// four numbers, normalised until normalising again changes nothing, since the loader normalises.
    /// </summary>
    private static JsonArray WriteRotation(Context context, string where, Quaternion q)
    {
        var length = q.Length();
        if (float.IsFinite(length) && float.Abs(length - 1f) < 1e-4f)
        {
            var euler = ReadableEuler(q, Rotations.ToEuler(q));
            if (SameRotation(Rotations.FromEuler(euler), q))
            {
                return Numbers(context, where, euler.X, euler.Y, euler.Z);
            }
            for (var i = 0; i < 4 && Quaternion.Normalize(q) != q; i++)
            {
                q = Quaternion.Normalize(q);
            }
        }
        return Numbers(context, where, q.X, q.Y, q.Z, q.W);
    }

    private static JsonNode WriteColour(Context context, string where, Colour colour)
    {
        // Hex only when it reads back to the very same floats; other colours keep full precision.
        var text = ColourText.Write(colour);
        var back = default(Colour);
        if (ColourText.TryRead(text, ref back) && back.Equals(colour))
        {
            return JsonValue.Create("#" + (text.EndsWith("FF", StringComparison.Ordinal) ? text[..6] : text));
        }
        return Numbers(context, where, colour.R, colour.G, colour.B, colour.A);
    }

    private string InTree(Context context, string where, SceneObject obj) =>
        context.Contains(obj) ? context.PathOf(obj) : throw Fail(context, where, $"'{obj.Path}' is outside the tree being written");

    private JsonNode? WriteObjectReference(Context context, string where, SceneObject obj)
    {
        if (context.Contains(obj))
        {
            return JsonValue.Create("@" + context.PathOf(obj));
        }
        if (obj.IsDestroyed)
        {
            return null;
        }
        return ByName(context, where, typeof(SceneObject), obj.Name, obj, "template");
    }

    private JsonNode? WriteComponentReference(Context context, string where, Type fieldType, Component component)
    {
        if (component.Destroyed || component.Object is null || component.Object.IsDestroyed)
        {
            return null;
        }
        var path = InTree(context, where, component.Object);
        var type = component.GetType();
        foreach (var c in component.Object.ComponentList)
        {
            if (fieldType.IsInstanceOfType(c))
            {
                if (ReferenceEquals(c, component))
                {
                    return JsonValue.Create("@" + path);
                }
                break;
            }
        }
        foreach (var c in component.Object.ComponentList)
        {
            if (fieldType.IsInstanceOfType(c) && c.GetType().Name == type.Name)
            {
                return ReferenceEquals(c, component)
                    ? JsonValue.Create($"@{path}:{type.Name}")
                    : throw Fail(context, where, $"'{path}' has more than one {type.Name}, and a file can only name the first");
            }
        }
        throw Fail(context, where, $"'{path}' does not hold the referenced {type.Name}");
    }

    private static JsonObject WriteCurve(Context context, string where, Curve curve)
    {
        var keys = new JsonArray();
        foreach (var key in curve.Keys)
        {
            keys.Add(key.InTangent == 0 && key.OutTangent == 0
                ? Numbers(context, where, key.Time, key.Value)
                : Numbers(context, where, key.Time, key.Value, key.InTangent, key.OutTangent));
        }
        var json = new JsonObject { ["keys"] = keys };
        if (curve.PreWrap != CurveWrap.Clamp)
        {
            json["pre"] = curve.PreWrap.ToString();
        }
        if (curve.PostWrap != CurveWrap.Clamp)
        {
            json["post"] = curve.PostWrap.ToString();
        }
        return json;
    }

    private static JsonObject WriteGradient(Context context, string where, Gradient gradient)
    {
        var colours = new JsonArray();
        foreach (var key in gradient.ColourKeys)
        {
            colours.Add(new JsonArray(WriteColour(context, where, key.Colour), Number(context, where, key.Time)));
        }
        var alphas = new JsonArray();
        foreach (var key in gradient.AlphaKeys)
        {
            alphas.Add(Numbers(context, where, key.Alpha, key.Time));
        }
        return new JsonObject { ["colours"] = colours, ["alphas"] = alphas };
    }

    private JsonNode WriteMesh(Context context, string where, Mesh mesh)
    {
        if (_assets.TryGetModelMesh(mesh, out var model, out var index))
        {
            return new JsonObject { ["model"] = model, ["mesh"] = index };
        }
        if (!_assets.TryGetGenerator(mesh, out var generator, out var settings))
        {
            generator = SameAsDefaultGenerator(mesh)
                ?? throw Fail(context, where, $"mesh '{mesh.Name}' was not made by a mesh generator, so a scene file cannot name it");
            settings = new Dictionary<string, float>();
        }
        if (settings.Count == 0)
        {
            return JsonValue.Create(generator);
        }
        var json = new JsonObject { ["generator"] = generator };
        foreach (var (name, value) in settings.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            json[name] = Number(context, where, value);
        }
        return json;
    }

    /// <summary>
    /// A mesh built in code (a tool's primitive cube) is still nameable when it holds exactly what
    /// a generator makes with its default settings: meshes are shared assets, so the two are interchangeable.
    /// </summary>
    private string? SameAsDefaultGenerator(Mesh mesh)
    {
        foreach (var name in _assets.Generators.Keys.Order(StringComparer.Ordinal))
        {
            var made = _assets.Generate(name, new Dictionary<string, float>());
            if (made is not null && made.Vertices.AsSpan().SequenceEqual(mesh.Vertices) && made.Triangles.AsSpan().SequenceEqual(mesh.Triangles)
                && made.Normals.AsSpan().SequenceEqual(mesh.Normals) && made.Uvs.AsSpan().SequenceEqual(mesh.Uvs)
                && made.Colours.AsSpan().SequenceEqual(mesh.Colours) && made.SubMeshCount == mesh.SubMeshCount)
            {
                return name;
            }
        }
        return null;
    }

    private JsonNode ByName(Context context, string where, Type kind, string name, object asset, string kindName)
    {
        object? found;
        try
        {
            found = name.Length == 0 ? null : _assets.Find(kind, name);
        }
        catch (SceneFileException)
        {
            found = null;
        }
        return ReferenceEquals(found, asset)
            ? JsonValue.Create(name)
            : throw Fail(context, where, name.Length == 0
                ? $"the {kindName} has no asset name, so a scene file cannot name it"
                : $"the {kindName} '{name}' is not the asset of that name, so a scene file cannot name it");
    }

    private static SceneFileException Fail(Context context, string where, string problem) => new(context.File, where, problem);

    // ---------------------------------------------------------------- text

    /// <summary>Two-space indents, one member a line, short lists of plain values on one line.</summary>
    private static string Format(JsonNode node)
    {
        var sb = new StringBuilder();
        Append(sb, node, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, JsonNode? node, int indent)
    {
        switch (node)
        {
            case JsonObject obj when obj.Count == 0:
                sb.Append("{}");
                break;
            case JsonObject obj when IsFlat(obj):
                sb.Append("{ ").Append(string.Join(", ", obj.Select(p => JsonValue.Create(p.Key).ToJsonString(TextOptions) + ": " + Plain(p.Value)))).Append(" }");
                break;
            case JsonObject obj:
                sb.Append("{\n");
                var first = true;
                foreach (var (key, value) in obj)
                {
                    if (!first)
                    {
                        sb.Append(",\n");
                    }
                    first = false;
                    sb.Append(' ', indent + 2).Append(JsonValue.Create(key).ToJsonString(TextOptions)).Append(": ");
                    Append(sb, value, indent + 2);
                }
                sb.Append('\n').Append(' ', indent).Append('}');
                break;
            case JsonArray array when array.Count == 0:
                sb.Append("[]");
                break;
            case JsonArray array when IsFlat(array):
                sb.Append('[').Append(string.Join(", ", array.Select(Plain))).Append(']');
                break;
            case JsonArray array:
                sb.Append("[\n");
                for (var i = 0; i < array.Count; i++)
                {
                    sb.Append(' ', indent + 2);
                    Append(sb, array[i], indent + 2);
                    sb.Append(i + 1 < array.Count ? ",\n" : "\n");
                }
                sb.Append(' ', indent).Append(']');
                break;
            default:
                sb.Append(Plain(node));
                break;
        }
    }

    // Scene files are read by people and by our loader, never by a browser: no HTML escaping.
    private static readonly JsonSerializerOptions TextOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static string Plain(JsonNode? node) => node switch
    {
        null => "null",
        JsonArray array => "[" + string.Join(", ", array.Select(Plain)) + "]",
        _ => node.ToJsonString(TextOptions),
    };

    /// <summary>A small record of plain values, such as a mesh generator's settings, reads best on one line.</summary>
    private static bool IsFlat(JsonObject obj)
    {
        var length = 0;
        foreach (var (key, value) in obj)
        {
            if (value is JsonObject or JsonArray)
            {
                return false;
            }
            length += key.Length + Plain(value).Length + 6;
        }
        return length <= 100;
    }

    private static bool IsFlat(JsonArray array)
    {
        var length = 0;
        foreach (var item in array)
        {
            if (item is JsonObject)
            {
                return false;
            }
            if (item is JsonArray inner && (!inner.All(x => x is JsonValue or null) || inner.Count > 4))
            {
                return false;
            }
            length += Plain(item).Length + 2;
        }
        return length <= 100;
    }
}
