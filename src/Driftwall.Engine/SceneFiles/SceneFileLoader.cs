/*
 * Turns the JSON text of a scene or template into a tree of objects in two passes over one open
 * document. Build first runs BuildObject down from the roots, which makes objects, model nodes,
 * skinned shapes and components and queues each component with its JSON in a Context. Only then
 * does FillFields convert the queued values through ConvertValue, and BoundOperations checks the
 * names the components bind. The Context carries the state of one load; the loader itself keeps
 * only its registry and asset source. Faults are raised without a line where that is simplest, and
 * BuildObject and ConvertValue add it on the way out through LineOf, which needs the document
 * parsed over the Context's own bytes.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Driftwall.Engine;

/// <summary>
/// Builds object trees from scene files: JSON (comments and trailing commas allowed) holding either
/// <c>{"objects": [...]}</c> (a scene's roots) or <c>{"template": {...}}</c> (one template).
/// </summary>
/// <remarks>
/// An object is <c>{"name", "active", "tag", "layer", "position", "euler", "scale", "components",
/// "children"}</c>; a component is <c>{"type": "Name", "enabled": true, field: value, ...}</c>.
/// Field values follow the field's type: numbers, texts, flags, enum names, vectors as arrays,
/// colours as "#RRGGBBAA", objects as "@Root/Path", components as "@Root/Path:Type" (or just the
/// path for the field's own type), templates, materials, textures and meshes by asset name,
/// curves and gradients as small objects, lists as arrays, plain records as objects.
/// Objects are all built first and fields filled afterwards, so a reference may point forward.
/// A <see cref="SkinnedMeshDrawer"/> may instead of its mesh, bones, weights and bind poses say
/// <c>"shape": {"generator": "skinned tube", settings...}</c> (see <see cref="SkinnedShapes"/>): its bones
/// are made as children while the object is built, so paths to them resolve like any other.
/// An object may say <c>"model": "NAME.glb"</c> (or .gltf): the model's node tree is made under it
/// (see <see cref="Model"/>), and a child the file lists under the name of one of those nodes adds
/// to that node's object instead of making a new one (its pose, tag, components; a
/// <c>MeshDrawer</c> or <c>SkinnedMeshDrawer</c> listed there sets fields of the model's own drawer).
/// Anything unknown is an error naming the file, the line and the place in it; nothing is guessed. A member
/// whose name begins with "//" ("//", "//speed") is a note for the reader, in an object, a component
/// or a record, and is passed over: unlike a comment it survives tools that read and write the file.
/// </remarks>
public sealed class SceneFileLoader
{
    /// <summary>
    /// MaxDepth bounds the recursion of BuildObject and ConvertValue as well, since both only go as
    /// deep as the JSON nests. A child object costs two levels, its list and itself. Deeper text
    /// fails in Parse as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    /// <summary>
    /// A key must be listed here as well as handled in BuildObjectAt, or files using it are refused
    /// as unknown. The comparison minds case, so "Name" is not "name".
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = ["name", "active", "tag", "layer", "position", "euler", "rotation", "scale", "model", "components", "children"];

    /// <summary>The keys an object of a scene file may have, in the order a file usually gives them.</summary>
    public static IReadOnlyCollection<string> ObjectKeyNames => ObjectKeys;

    /// <summary>The plain note member's name; "//speed" and the like are notes too (<see cref="IsNote"/>).</summary>
    public const string NoteKey = "//";

    /// <summary>Whether a member is a note, which the loader passes over: its name begins with "//".</summary>
    public static bool IsNote(string memberName) => memberName.StartsWith(NoteKey, StringComparison.Ordinal);

    private readonly ComponentRegistry _registry;
    private readonly IAssetSource _assets;

    public SceneFileLoader(ComponentRegistry registry, IAssetSource assets)
    {
        _registry = registry;
        _assets = assets;
    }

    /// <summary>Loads a scene file's root objects (not yet in any world).</summary>
    public IReadOnlyList<SceneObject> LoadScene(string file, string text)
    {
        // The same array goes to Parse and to Build. LineOf measures distances inside it, so a
        // second encoding of the text would lose the lines of errors.
        var utf8 = Encoding.UTF8.GetBytes(text);
        // The document closes when this method returns, and its elements cannot be read after
        // that. Build therefore has to finish filling all fields before it returns, and nothing
        // may hold on to a JsonElement.
        using var doc = Parse(file, utf8);
        // Other members beside "objects" are not looked at. An empty list is valid and gives an
        // empty scene.
        if (!doc.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new SceneFileException(file, "", "a scene file holds {\"objects\": [...]}");
        }
        return Build(file, utf8, objects.EnumerateArray().ToList());
    }

    /// <summary>Loads a template file's one object tree.</summary>
    public SceneObject LoadTemplate(string file, string text)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        using var doc = Parse(file, utf8);
        if (!doc.RootElement.TryGetProperty("template", out var template) || template.ValueKind != JsonValueKind.Object)
        {
            throw new SceneFileException(file, "", "a template file holds {\"template\": {...}}");
        }
        return Build(file, utf8, [template])[0];
    }

    // Parsed over our own bytes, which the document keeps using, so every element's place in the
    // text (and so its line) can be found again when it turns out to be wrong.
    private static JsonDocument Parse(string file, byte[] utf8)
    {
        try
        {
            var doc = JsonDocument.Parse(utf8.AsMemory(), DocumentOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                // The caller's using never gets this document when we throw, so it has to be
                // released here.
                doc.Dispose();
                throw new SceneFileException(file, "", "the file must hold one JSON object");
            }
            // Done before a name or text is taken from the document; what the check returns serves
            // as the place in the message.
            if (SceneJson.FindBrokenText(doc.RootElement) is string broken)
            {
                doc.Dispose();
                throw new SceneFileException(file, broken, SceneJson.BrokenTextProblem);
            }
            return doc;
        }
        catch (JsonException e)
        {
            var column = e.BytePositionInLine is long at ? string.Create(CultureInfo.InvariantCulture, $"column {at + 1}") : "";
            throw new SceneFileException(file, column, $"not valid JSON: {FirstSentence(e.Message)}", line: e.LineNumber is long line ? (int)Math.Min(line + 1, int.MaxValue) : 0);
        }
    }

    // The reader's own place ("LineNumber: 22 | …", counted from 0) would only contradict the line the message starts with.
    private static string FirstSentence(string message)
    {
        // "'x' is an invalid start of a value. LineNumber: 0 | BytePositionInLine: 1." becomes
        // "'x' is an invalid start of a value." Both tails are tried because a message may carry a
        // path before the line number or only the line number.
        foreach (var tail in (ReadOnlySpan<string>)[" Path:", " LineNumber:"])
        {
            var cut = message.IndexOf(tail, StringComparison.Ordinal);
            // Above 0 rather than at least 0, so a message that began with a tail would not be cut
            // down to nothing.
            if (cut > 0)
            {
                message = message[..cut];
            }
        }
        return message;
    }

    // ---------------------------------------------------------------- building

    private sealed record PendingComponent(Component Component, JsonElement Json, string Where);

    /// <summary>
    /// Made anew by Build for each load and handed down through the calls, so that one load leaves
    /// nothing behind in the loader for the next.
    /// </summary>
    private sealed class Context(string file, byte[] utf8)
    {
        public string File { get; } = file;

        /// <summary>The file's text, the one the document was parsed over.</summary>
        public byte[] Utf8 { get; } = utf8;
        /// <summary>
        /// Complete only after the first pass. ResolvePath searches this list, so a reference
        /// resolved earlier would miss the roots still to come.
        /// </summary>
        public List<SceneObject> Roots { get; } = new();
        /// <summary>
        /// Components in the order they were built, which is also the order their fields are filled
        /// in. The entries hold live elements of the open document.
        /// </summary>
        public List<PendingComponent> Pending { get; } = new();

        /// <summary>The objects a model made, with the model and node they stand for.</summary>
        public Dictionary<SceneObject, (Model Model, int Node)> ModelMade { get; } = new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>
    /// Expects the document behind the elements to be open for the whole call and utf8 to be the
    /// bytes it was parsed over. The objects it returns are not yet in any world.
    /// </summary>
    private List<SceneObject> Build(string file, byte[] utf8, List<JsonElement> roots)
    {
        var context = new Context(file, utf8);
        foreach (var json in roots)
        {
            context.Roots.Add(BuildObject(context, json, null, ""));
        }
        // References begin with a root's name and ResolvePath takes the first match, so a second
        // root of that name could never be reached. Names are compared with case: "Lamp" and
        // "lamp" may stand side by side.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var root in context.Roots)
        {
            if (!names.Add(root.Name))
            {
                throw new SceneFileException(file, root.Name, "two root objects have this name, so paths to them are ambiguous");
            }
        }
        // Starts only when all trees stand, so a component in the first root can refer to an
        // object in the last one.
        foreach (var pending in context.Pending)
        {
            FillFields(context, pending);
        }
        // A binding needs both its text field and its target field filled, in whatever order the
        // file gives them, so the check waits until the filling is done.
        foreach (var pending in context.Pending)
        {
            // The pattern matches only when the result is not null, so a component whose bindings
            // all fit passes without a throw.
            if (BoundOperations.FirstMismatch(pending.Component) is var (field, problem))
            {
                throw new SceneFileException(file, $"{pending.Where}.{field}", problem);
            }
        }
        return context.Roots;
    }

    /// <summary>
    /// Puts a line on faults that BuildObjectAt raises without one, namely the line where this
    /// object starts. The filter lets a fault that already has a line through, so in nested objects
    /// the innermost place wins. When existing is given, the JSON is applied to that model-made
    /// object and no new one is made.
    /// </summary>
    private SceneObject BuildObject(Context context, JsonElement json, SceneObject? parent, string parentPath, SceneObject? existing = null)
    {
        try
        {
            return BuildObjectAt(context, json, parent, parentPath, existing);
        }
        catch (SceneFileException e) when (e.Line == 0)
        {
            throw e.OnLine(LineOf(context, json));
        }
    }

    /// <summary>
    /// The order of steps matters: the object's own values, then its parent, its model, its
    /// components and last its children. Components may claim drawers the model made, and children
    /// may name nodes the model made, so the model has to be attached before either is read.
    /// </summary>
    private SceneObject BuildObjectAt(Context context, JsonElement json, SceneObject? parent, string parentPath, SceneObject? existing)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw new SceneFileException(context.File, parentPath, "an object must be a JSON object");
        }
        // A missing name, or one that is not a text, becomes empty here and is refused just below
        // with the same message.
        var name = json.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        var where = parentPath.Length == 0 ? name : parentPath + "/" + name;
        // '/' separates the steps of a reference and ':' sets off its component type. A name such
        // as "Arm/Left" would be read as two steps and never be found.
        if (name.Length == 0 || name.Contains('/', StringComparison.Ordinal) || name.Contains(':', StringComparison.Ordinal))
        {
            throw new SceneFileException(context.File, where, "every object needs a \"name\" without '/' or ':'");
        }
        foreach (var member in json.EnumerateObject())
        {
            if (!ObjectKeys.Contains(member.Name) && !IsNote(member.Name))
            {
                // The line is given here because BuildObject would only know where the whole
                // object starts, which may be far above the misspelt key.
                throw new SceneFileException(context.File, where, $"unknown object key '{member.Name}' (known: {string.Join(", ", ObjectKeys)})", line: LineOf(context, member.Value));
            }
        }
        // An existing object needs no renaming, since ModelChildNamed found it by this very name.
        // Keys the file leaves out keep the model's values, or the defaults of a new object.
        var obj = existing ?? new SceneObject(name);
        if (json.TryGetProperty("active", out var active))
        {
            obj.SetActiveSilently(ReadBool(context, where, "active", active));
        }
        if (json.TryGetProperty("tag", out var tag))
        {
            obj.Tag = tag.ValueKind == JsonValueKind.String ? tag.GetString()! : throw new SceneFileException(context.File, where, "\"tag\" must be a text");
        }
        // Layers run from 0 to 31: 31 passes, while 32, -1 and 2.5 are refused.
        if (json.TryGetProperty("layer", out var layer))
        {
            obj.Layer = layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var l) && l is >= 0 and < 32
                ? l : throw new SceneFileException(context.File, where, "\"layer\" must be a whole number from 0 to 31");
        }
        // Goes through ConvertValue rather than straight to ReadVector so that a fault gets the
        // line of the value itself. ConvertValue refuses null for a value type, so the cast always
        // has a vector to unbox.
        if (json.TryGetProperty("position", out var position))
        {
            obj.Node.LocalPosition = (Vector3)ConvertValue(context, where + " position", typeof(Vector3), position)!;
        }
        if (json.TryGetProperty("euler", out var euler))
        {
            obj.Node.LocalEuler = (Vector3)ConvertValue(context, where + " euler", typeof(Vector3), euler)!;
        }
        // Read as a quaternion, which takes four numbers or, with three, Euler angles; see
        // ReadVector.
        if (json.TryGetProperty("rotation", out var rotation))
        {
            obj.Node.LocalRotation = (Quaternion)ConvertValue(context, where + " rotation", typeof(Quaternion), rotation)!;
        }
        // A single number scales all three axes alike, so 2 gives (2, 2, 2). Otherwise the usual
        // list of three is wanted.
        if (json.TryGetProperty("scale", out var scale))
        {
            obj.Node.LocalScale = scale.ValueKind == JsonValueKind.Number
                ? new Vector3(SceneJson.TryFinite(scale, out var uniform) ? uniform : throw new SceneFileException(context.File, where, "\"scale\" wants a finite number"))
                : (Vector3)ConvertValue(context, where + " scale", typeof(Vector3), scale)!;
        }
        // A model-made object already hangs under its parent, and attaching it again is skipped. A
        // root has no parent; Build puts it in the Context's list instead.
        if (parent is not null && existing is null)
        {
            parent.Node.AttachChildForCopy(obj.Node);
        }
        if (json.TryGetProperty("model", out var model))
        {
            AttachModel(context, obj, where, model);
        }
        if (json.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array)
            {
                throw new SceneFileException(context.File, where, "\"components\" must be a list");
            }
            // Holds one component for each entry of the JSON list, at the same index.
            // BuildSkinnedShapes relies on that pairing, and the object's own list cannot serve
            // because it may start with drawers the model made.
            var built = new List<Component>();
            // A copy, because BuildComponent takes claimed drawers out of it and the object's own
            // list must keep them. For an object no model made it is empty, so its components are
            // all new.
            var fromModel = context.ModelMade.ContainsKey(obj) ? obj.ComponentList.ToList() : [];
            foreach (var c in components.EnumerateArray())
            {
                var component = BuildComponent(context, c, obj, where, fromModel);
                built.Add(component);
                // A drawer claimed from the model is in the list already; adding it again would
                // leave the object with the same component twice.
                if (!obj.ComponentList.Contains(component))
                {
                    obj.ComponentList.Add(component);
                }
            }
            // Comes after the components, whose drawers it completes, and before the children, so
            // that the names of the bones it makes are counted among the taken ones below.
            BuildSkinnedShapes(context, obj, built, components, where);
        }
        if (json.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw new SceneFileException(context.File, where, "\"children\" must be a list");
            }
            // Starts with the children already there, such as model nodes and bones, so a new
            // child cannot take the name of one of them and make its path ambiguous.
            var childNames = new HashSet<string>(obj.Node.ChildList.Select(c => c.Object.Name), StringComparer.Ordinal);
            foreach (var c in children.EnumerateArray())
            {
                // Asked first, because the name of a model's node is already in childNames and the
                // check below would refuse it as a duplicate.
                var made = ModelChildNamed(context, obj, c);
                if (made is not null)
                {
                    BuildObject(context, c, obj, where, made);
                    continue;
                }
                var child = BuildObject(context, c, obj, where);
                if (!childNames.Add(child.Name))
                {
                    throw new SceneFileException(context.File, where + "/" + child.Name, "two children of one object have this name, so paths to them are ambiguous");
                }
            }
        }
        return obj;
    }

    /// <summary>
    /// Makes the component, or claims one from fromModel, and queues its JSON. Apart from "enabled"
    /// no field is set here, since a reference may point at an object not yet built.
    /// </summary>
    private Component BuildComponent(Context context, JsonElement json, SceneObject owner, string where, List<Component> fromModel)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("type", out var typeJson) || typeJson.ValueKind != JsonValueKind.String)
        {
            throw new SceneFileException(context.File, where, "a component is {\"type\": \"Name\", ...fields}", line: LineOf(context, json));
        }
        var typeName = typeJson.GetString()!;
        if (!_registry.TryGet(typeName, out var type))
        {
            throw new SceneFileException(context.File, where, $"unknown component type '{typeName}'", line: LineOf(context, typeJson));
        }
        // Wants the exact type and takes the first such drawer. Removing it means a second entry
        // of the same type makes a new component instead of setting the same drawer again.
        var component = fromModel.Find(c => c.GetType() == type);
        if (component is not null)
        {
            // The model made this drawer; the file only sets its fields.
            fromModel.Remove(component);
        }
        else
        {
            // The registry only accepts non-abstract component types with a parameterless
            // constructor, so both the call and the cast hold for whatever type it returned.
            component = (Component)Activator.CreateInstance(type)!;
            component.Object = owner;
            // Happens before the fields are filled, so a mesh or materials named in the file
            // replace those of the model.
            GiveModelMesh(context, owner, component);
        }
        if (json.TryGetProperty("enabled", out var enabled))
        {
            component.SetEnabledSilently(ReadBool(context, where, "enabled", enabled));
        }
        // Not cloned: the fields are filled while the document is still open, and its elements keep their lines.
        context.Pending.Add(new PendingComponent(component, json, $"{where}:{typeName}"));
        return component;
    }

    /// <summary>
    /// Sets the fields in the order the file lists them. Fields that are not mentioned keep what
    /// the constructor, the model or a skinned shape gave them.
    /// </summary>
    private void FillFields(Context context, PendingComponent pending)
    {
        var type = pending.Component.GetType();
        foreach (var member in pending.Json.EnumerateObject())
        {
            // "type" and "enabled" were used by BuildComponent and "shape" by BuildSkinnedShapes.
            // On any other component "shape" is looked up as an ordinary field.
            if (member.Name is "type" or "enabled" || IsNote(member.Name) || (member.Name == ShapeKey && pending.Component is SkinnedMeshDrawer))
            {
                continue;
            }
            var where = $"{pending.Where}.{member.Name}";
            // The schema is asked by the component's concrete type. An unknown field is reported
            // at the component, a bad value at the field, as in "Root/Lamp:Light.range".
            var target = SceneSchema.Find(type, member.Name)
                ?? throw new SceneFileException(context.File, pending.Where, $"unknown field '{member.Name}' of {type.Name}", line: LineOf(context, member.Value));
            target.Set(pending.Component, ConvertValue(context, where, target.Type, member.Value));
        }
    }

    // ---------------------------------------------------------------- skinned shapes

    private const string ShapeKey = "shape";

    /// <summary>
    /// Goes through the JSON list a second time in step with built. It belongs to the first pass,
    /// so the bones exist by the time FillFields resolves references to them.
    /// </summary>
    private static void BuildSkinnedShapes(Context context, SceneObject obj, List<Component> built, JsonElement components, string where)
    {
        var i = 0;
        foreach (var json in components.EnumerateArray())
        {
            // The index moves on in the first half of the condition, so it also counts the
            // components that are skipped and stays level with the JSON.
            if (built[i++] is not SkinnedMeshDrawer drawer || !json.TryGetProperty(ShapeKey, out var shape))
            {
                continue;
            }
            var at = where + ":SkinnedMeshDrawer." + ShapeKey;
            // FillFields runs later and would overwrite what the shape made with the file's value,
            // leaving a drawer whose parts do not belong together; so the two may not be mixed.
            foreach (var field in SceneSchema.ShapeMadeMembers)
            {
                if (json.TryGetProperty(field, out _))
                {
                    throw Fail(context, at, $"a shape makes the drawer's {field}; leave it out");
                }
            }
            var (generator, settings) = ReadGeneratorSettings(context, at, shape);
            SkinnedShape made;
            // Null from Make means an unknown name, an ArgumentException means unusable settings.
            // The fault raised for the unknown name is no ArgumentException and passes the catch
            // unchanged.
            try
            {
                made = SkinnedShapes.Make(generator, settings)
                    ?? throw Fail(context, at, $"no skinned shape named '{generator}' (known: {string.Join(", ", SkinnedShapes.Names)})");
            }
            catch (ArgumentException e)
            {
                throw Fail(context, at, $"skinned shape '{generator}': {e.Message}");
            }
            SkinnedShapes.Attach(made, drawer, obj);
        }
    }

    // ---------------------------------------------------------------- models

    private void AttachModel(Context context, SceneObject obj, string where, JsonElement json)
    {
        var at = where + " model";
        if (json.ValueKind != JsonValueKind.String)
        {
            throw Fail(context, at, "wants a model file name such as \"shell.glb\"");
        }
        var name = json.GetString()!;
        Model? model;
        try
        {
            model = _assets.Model(name);
        }
        catch (SceneFileException e)
        {
            // The new fault names the scene file and the place that asked for the model, with the
            // innermost fault as its text. Handing that on as the cause too keeps it intact if
            // another file wraps this one again.
            throw new SceneFileException(context.File, at, e.Cause, cause: e.Cause);
        }
        if (model is null)
        {
            throw Fail(context, at, $"no model named '{name}'");
        }
        var made = model.Attach(obj);
        for (var i = 0; i < made.Length; i++)
        {
            // Attach leaves null for a node that none of the model's roots leads to.
            if (made[i] is not null)
            {
                // The node index is kept so that GiveModelMesh can look up that node's mesh for a
                // drawer the file adds.
                context.ModelMade[made[i]] = (model, i);
            }
        }
    }

    /// <summary>One mesh of a model, <c>{"model": "NAME.glb", "mesh": INDEX}</c>: how a written file names a model's mesh on its own.</summary>
    private Mesh ReadModelMesh(Context context, string where, JsonElement json)
    {
        const string Shape = "a model's mesh is {\"model\": \"NAME.glb\", \"mesh\": INDEX}";
        // ConvertValueAt only comes here when "model" is present, so GetProperty finds it. The
        // count allows these two members and nothing else, so even a note makes the form invalid.
        if (json.GetProperty("model") is not { ValueKind: JsonValueKind.String } name || !json.TryGetProperty("mesh", out var mesh)
            || !mesh.TryGetInt32(out var index) || json.EnumerateObject().Count() != 2)
        {
            throw Fail(context, where, Shape);
        }
        Model? model;
        try
        {
            model = _assets.Model(name.GetString()!);
        }
        catch (SceneFileException e)
        {
            throw new SceneFileException(context.File, where, e.Cause, cause: e.Cause);
        }
        if (model is null)
        {
            throw Fail(context, where, $"no model named '{name.GetString()}'");
        }
        // Indices count from 0: with three meshes, 0 to 2 are accepted.
        return index >= 0 && index < model.MeshCount
            ? model.MeshAt(index)
            : throw Fail(context, where, $"model '{name.GetString()}' has {model.MeshCount} meshes; there is no mesh {index}");
    }

    /// <summary>
    /// Finds the model-made child that a listed child means to extend. Null sends the caller on to
    /// BuildObject as for a new object, which also reports a malformed entry, so nothing is thrown
    /// here.
    /// </summary>
    private static SceneObject? ModelChildNamed(Context context, SceneObject parent, JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
        {
            return null;
        }
        var name = n.GetString();
        foreach (var child in parent.Node.ChildList)
        {
            // A child the file itself made does not count, so listing its name again is still
            // caught as a duplicate. Attach numbers repeated names ("Wheel", "Wheel 2"), so at
            // most one node fits.
            if (child.Object.Name == name && context.ModelMade.ContainsKey(child.Object))
            {
                return child.Object;
            }
        }
        return null;
    }

    /// <summary>A drawer the file adds to a model's node starts with that node's mesh and materials.</summary>
    private static void GiveModelMesh(Context context, SceneObject owner, Component component)
    {
        // Does nothing when no model made the owner or when its node carries no mesh.
        if (!context.ModelMade.TryGetValue(owner, out var source) || source.Model.MeshOfNode(source.Node) is not ModelMesh mesh)
        {
            return;
        }
        if (component is MeshDrawer plain)
        {
            plain.SharedMesh = mesh.Mesh;
            // A list of its own for each drawer, as the model's materials are shared by all
            // objects made from it.
            plain.Materials = new List<Material?>(mesh.Materials);
        }
    }

    // ---------------------------------------------------------------- values

    private object? ConvertValue(Context context, string where, Type type, JsonElement json)
    {
        // Lists and records call back into ConvertValue for their parts, so a fault gets the line
        // of the innermost value: a wrong third item of a long list is reported where that item
        // stands, not where the list opens.
        try
        {
            return ConvertValueAt(context, where, type, json);
        }
        catch (SceneFileException e) when (e.Line == 0)
        {
            throw e.OnLine(LineOf(context, json));
        }
    }

    /// <summary>
    /// The line an element of the file starts on, counting from 1; 0 when it can't be told (an
    /// element of another document). Only called on the way to an error, so it may take its time.
    /// </summary>
    private static int LineOf(Context context, JsonElement json)
    {
        // The raw value is a view into the memory the document was parsed over, not a copy, which
        // is what makes its position measurable.
        var raw = JsonMarshal.GetRawUtf8Value(json);
        if (raw.IsEmpty || context.Utf8.Length == 0)
        {
            return 0;
        }
        var offset = (long)Unsafe.ByteOffset(ref MemoryMarshal.GetArrayDataReference(context.Utf8), ref MemoryMarshal.GetReference(raw));
        if (offset < 0 || offset >= context.Utf8.Length)
        {
            return 0;
        }
        return context.Utf8.AsSpan(0, (int)offset).Count((byte)'\n') + 1;
    }

    /// <summary>
    /// The order of the tests matters. Assets, references, curves and gradients have to be
    /// recognised before the last branch, which would take an object for any type it can construct
    /// as a plain record.
    /// </summary>
    private object? ConvertValueAt(Context context, string where, Type type, JsonElement json)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (json.ValueKind == JsonValueKind.Null)
        {
            // An int refuses null, while an int? and any class accept it and are set to null.
            if (type.IsValueType && nullable is null)
            {
                throw Fail(context, where, $"cannot be null (it is a {type.Name})");
            }
            return null;
        }
        type = nullable ?? type;
        if (type == typeof(string))
        {
            return json.ValueKind == JsonValueKind.String ? json.GetString() : throw Fail(context, where, "wants a text");
        }
        if (type == typeof(bool))
        {
            return ReadBool(context, where, "", json);
        }
        if (type == typeof(float) || type == typeof(double) || type == typeof(int) || type == typeof(long))
        {
            return ReadNumber(context, where, type, json);
        }
        if (type.IsEnum)
        {
            // TryParse also accepts numbers written as text, and several names joined by commas.
            // IsDefined then refuses a result that is not itself a declared value.
            if (json.ValueKind == JsonValueKind.String && Enum.TryParse(type, json.GetString(), ignoreCase: true, out var e) && Enum.IsDefined(type, e!))
            {
                return e;
            }
            throw Fail(context, where, $"wants one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Rect))
        {
            return ReadVector(context, where, type, json);
        }
        if (type == typeof(Colour))
        {
            return ReadColour(context, where, json);
        }
        if (type == typeof(SceneObject) || type == typeof(Node) || typeof(Component).IsAssignableFrom(type))
        {
            return ReadReference(context, where, type, json);
        }
        if (type == typeof(Curve))
        {
            return ReadCurve(context, where, json);
        }
        if (type == typeof(Gradient))
        {
            return ReadGradient(context, where, json);
        }
        // Has to come before the generator branch, which takes any other object and would complain
        // that "model" is not a number.
        if (type == typeof(Mesh) && json.ValueKind == JsonValueKind.Object && json.TryGetProperty("model", out _))
        {
            return ReadModelMesh(context, where, json);
        }
        if (type == typeof(Mesh) && json.ValueKind == JsonValueKind.Object)
        {
            return ReadGeneratedMesh(context, where, json);
        }
        if (type == typeof(Material) || type == typeof(Mesh) || typeof(ImageResource).IsAssignableFrom(type))
        {
            if (json.ValueKind != JsonValueKind.String)
            {
                throw Fail(context, where, $"wants the name of a {type.Name.ToLowerInvariant()} asset");
            }
            var name = json.GetString()!;
            return FindAsset(context, where, type, name);
        }
        // The items are read first because an array needs its length when it is made. Null items
        // only get this far when the element type allows them.
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var items = ReadList(context, where, elementType, json);
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }
            return array;
        }
        // Only List itself matches; a field declared as an interface or another collection falls
        // through to the branches below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadList(context, where, elementType, json))
            {
                list.Add(item);
            }
            return list;
        }
        // A struct needs no declared constructor, a class needs a parameterless one. Abstract
        // types and interfaces cannot be made and end in the message below.
        if (json.ValueKind == JsonValueKind.Object && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null) && !type.IsAbstract)
        {
            return ReadPlainRecord(context, where, type, json);
        }
        throw Fail(context, where, $"fields of type {type.Name} cannot be set from a scene file");
    }

    /// <summary>
    /// Items are named by their index from 0, so the second item of "Root:Path.points" is reported
    /// at "Root:Path.points[1]".
    /// </summary>
    private List<object?> ReadList(Context context, string where, Type elementType, JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw Fail(context, where, "wants a list");
        }
        var items = new List<object?>();
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            items.Add(ConvertValue(context, $"{where}[{i++}]", elementType, item));
        }
        return items;
    }

    /// <summary>
    /// Members the file leaves out keep the value the new record starts with.
    /// </summary>
    private object ReadPlainRecord(Context context, string where, Type type, JsonElement json)
    {
        // Held as an object so that a struct stays in one box: each Set works on that box and the
        // same box is returned. In a typed local, the values would be set on copies and lost.
        var record = Activator.CreateInstance(type)!;
        foreach (var member in json.EnumerateObject())
        {
            if (IsNote(member.Name))
            {
                continue;
            }
            var target = SceneSchema.Find(type, member.Name)
                ?? throw Fail(context, where, $"unknown field '{member.Name}' of {type.Name}");
            target.Set(record, ConvertValue(context, $"{where}.{member.Name}", target.Type, member.Value));
        }
        return record;
    }

    /// <summary>
    /// Three outcomes: the asset, null for one that was set aside as damaged, or a fault when there
    /// is none of that name.
    /// </summary>
    private object? FindAsset(Context context, string where, Type type, string name)
    {
        object? asset;
        try
        {
            asset = _assets.Find(type, name);
        }
        catch (SceneFileException e)
        {
            // Through a chain of assets only the first place and the real fault are worth a line.
            throw new SceneFileException(context.File, where, e.Cause, cause: e.Cause);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
        {
            // These kinds of failure are put down to the asset and reported at the field that
            // names it. Other exceptions pass through unchanged.
            throw Fail(context, where, $"asset '{name}' cannot be loaded: {e.Message}");
        }
        if (asset is null && _assets.IsSkipped(type, name))
        {
            // Already reported as damaged: the field goes without it.
            return null;
        }
        return asset ?? throw Fail(context, where, $"no {KindName(type)} asset named '{name}'");
    }

    /// <summary>
    /// Gives the word used in messages. A scene object fetched as an asset is a template, and the
    /// kinds of image resource all go by "texture".
    /// </summary>
    private static string KindName(Type type) =>
        type == typeof(SceneObject) ? "template" : typeof(ImageResource).IsAssignableFrom(type) ? "texture" : type.Name.ToLowerInvariant();

    /// <summary>
    /// Null means the generator is unknown, an ArgumentException that it rejects its settings. Both
    /// end as a fault at this field.
    /// </summary>
    private Mesh ReadGeneratedMesh(Context context, string where, JsonElement json)
    {
        var (generator, settings) = ReadGeneratorSettings(context, where, json);
        try
        {
            return _assets.Generate(generator, settings) ?? throw Fail(context, where, $"no mesh generator named '{generator}'");
        }
        catch (ArgumentException e)
        {
            throw Fail(context, where, $"mesh generator '{generator}': {e.Message}");
        }
    }

    /// <summary>
    /// Shared by generated meshes and skinned shapes. Every member except the generator's name must
    /// be a number, so notes are not passed over here.
    /// </summary>
    private static (string Generator, Dictionary<string, float> Settings) ReadGeneratorSettings(Context context, string where, JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw Fail(context, where, "a generated mesh is {\"generator\": \"sphere\", settings...}");
        }
        string? generator = null;
        var settings = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var member in json.EnumerateObject())
        {
            // A generator that is not a text fails this test: {"generator": 5} is stored as a
            // setting called "generator", and the missing name is then reported after the loop.
            if (member.Name == "generator" && member.Value.ValueKind == JsonValueKind.String)
            {
                generator = member.Value.GetString();
            }
            else if (member.Value.ValueKind == JsonValueKind.Number)
            {
                // The limit itself is still allowed, on either side of zero.
                if (!SceneJson.TryFinite(member.Value, out var setting) || float.Abs(setting) > SceneJson.MostMeshSetting)
                {
                    throw Fail(context, where, $"mesh setting '{member.Name}' must be a finite number within ±{SceneJson.MostMeshSetting.ToString(CultureInfo.InvariantCulture)}");
                }
                settings[member.Name] = setting;
            }
            else
            {
                throw Fail(context, where, $"mesh setting '{member.Name}' must be a number");
            }
        }
        if (generator is null)
        {
            throw Fail(context, where, "a generated mesh is {\"generator\": \"sphere\", settings...}");
        }
        return (generator, settings);
    }

    /// <summary>
    /// Called only while fields are filled, when all objects of the file exist. An object comes
    /// back as itself, a node as the object's node, and a component as the first one that fits.
    /// </summary>
    private object? ReadReference(Context context, string where, Type type, JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.String)
        {
            throw Fail(context, where, "wants a reference such as \"@Root/Child\"");
        }
        var text = json.GetString()!;
        // Without '@' a text can only name a template, and only where the field holds an object.
        if (!text.StartsWith('@'))
        {
            if (type == typeof(SceneObject))
            {
                return FindAsset(context, where, typeof(SceneObject), text);
            }
            throw Fail(context, where, $"'{text}' is not a reference; write \"@Root/Path\"");
        }
        var path = text[1..];
        string? componentName = null;
        var colon = path.LastIndexOf(':');
        if (colon >= 0)
        {
            componentName = path[(colon + 1)..];
            path = path[..colon];
        }
        var obj = ResolvePath(context, path) ?? throw Fail(context, where, $"no object at '{path}' in this file");
        if (type == typeof(SceneObject))
        {
            return componentName is null ? obj : throw Fail(context, where, "wants an object, not a component");
        }
        if (type == typeof(Node))
        {
            return obj.Node;
        }
        // A field of a base type accepts a derived component. When a name is given it must be that
        // of the component's concrete type, which picks one out where several would fit.
        foreach (var c in obj.ComponentList)
        {
            if (type.IsInstanceOfType(c) && (componentName is null || c.GetType().Name == componentName))
            {
                return c;
            }
        }
        throw Fail(context, where, $"'{path}' has no {componentName ?? type.Name}");
    }

    /// <summary>
    /// For "Root/Arm/Hand" it finds the root first, then "Arm" among its children, then "Hand"
    /// among those. A missing step gives null and ends the walk. An empty path finds nothing, since
    /// no root may have an empty name.
    /// </summary>
    private static SceneObject? ResolvePath(Context context, string path)
    {
        var parts = path.Split('/');
        SceneObject? current = null;
        foreach (var root in context.Roots)
        {
            if (root.Name == parts[0])
            {
                current = root;
                break;
            }
        }
        for (var i = 1; current is not null && i < parts.Length; i++)
        {
            SceneObject? next = null;
            foreach (var child in current.Node.ChildList)
            {
                if (child.Object.Name == parts[i])
                {
                    next = child.Object;
                    break;
                }
            }
            current = next;
        }
        return current;
    }

    private static Curve ReadCurve(Context context, string where, JsonElement json)
    {
        var curve = new Curve();
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw Fail(context, where, "a curve is {\"keys\": [[time, value, in, out], ...], \"pre\": \"Clamp\", \"post\": \"Clamp\"}");
        }
        foreach (var member in json.EnumerateObject())
        {
            switch (member.Name)
            {
                case "keys":
                    if (member.Value.ValueKind != JsonValueKind.Array)
                    {
                        throw Fail(context, where, "\"keys\" must be a list");
                    }
                    foreach (var key in member.Value.EnumerateArray())
                    {
                        // Time and value are required, the two slopes are optional: [0.5, 1]
                        // becomes a key at 0.5 with value 1 and zeros for in and out.
                        var v = Numbers(context, where + ".keys", key, 2, 4);
                        // A negative result means the curve did not take the key, which is
                        // reported as a second key at the same time.
                        if (curve.AddKey(new CurveKey(v[0], v[1], v.Length > 2 ? v[2] : 0, v.Length > 3 ? v[3] : 0)) < 0)
                        {
                            throw Fail(context, where, $"two keys at time {v[0].ToString(CultureInfo.InvariantCulture)}");
                        }
                    }
                    break;
                case "pre":
                    curve.PreWrap = WrapOf(context, where, member.Value);
                    break;
                case "post":
                    curve.PostWrap = WrapOf(context, where, member.Value);
                    break;
                default:
                    throw Fail(context, where, $"unknown curve key '{member.Name}'");
            }
        }
        return curve;
    }

    /// <summary>
    /// Case does not matter here; any text that is no wrap mode brings up the list of valid names.
    /// </summary>
    private static CurveWrap WrapOf(Context context, string where, JsonElement json) =>
        json.ValueKind == JsonValueKind.String && Enum.TryParse<CurveWrap>(json.GetString(), ignoreCase: true, out var wrap)
            ? wrap
            : throw Fail(context, where, $"a wrap mode is one of {string.Join(", ", Enum.GetNames<CurveWrap>())}");

    /// <summary>
    /// Colours and alphas are gathered separately, so the file may give them in either order and
    /// with different times; one left out is passed on as an empty array.
    /// </summary>
    private static Gradient ReadGradient(Context context, string where, JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw Fail(context, where, "a gradient is {\"colours\": [[\"#RRGGBB\", time], ...], \"alphas\": [[alpha, time], ...]}");
        }
        var colours = new List<GradientColourKey>();
        var alphas = new List<GradientAlphaKey>();
        foreach (var member in json.EnumerateObject())
        {
            if (member.Value.ValueKind != JsonValueKind.Array)
            {
                throw Fail(context, where, $"\"{member.Name}\" must be a list");
            }
            foreach (var key in member.Value.EnumerateArray())
            {
                // The value comes first and the time second, as in ["#FF8800", 0.25], the reverse
                // of a curve's keys.
                if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2)
                {
                    throw Fail(context, where, "each gradient key is [value, time]");
                }
                var time = SceneJson.TryFinite(key[1], out var t) ? t : throw Fail(context, where, "a key's time must be a finite number");
                switch (member.Name)
                {
                    case "colours":
                        colours.Add(new GradientColourKey(ReadColour(context, where, key[0]), time));
                        break;
                    case "alphas":
                        alphas.Add(new GradientAlphaKey(SceneJson.TryFinite(key[0], out var alpha) ? alpha : throw Fail(context, where, "an alpha must be a finite number"), time));
                        break;
                    default:
                        throw Fail(context, where, $"unknown gradient key '{member.Name}'");
                }
            }
        }
        var gradient = new Gradient();
        gradient.SetKeys(colours.ToArray(), alphas.ToArray());
        return gradient;
    }

    private static Colour ReadColour(Context context, string where, JsonElement json)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            var text = json.GetString()!;
            var colour = new Colour(float.NaN, 0, 0, 0);
            // The '#' is optional and is taken off before reading.
            if (ColourText.TryRead(text.StartsWith('#') ? text[1..] : text, ref colour))
            {
                return colour;
            }
            throw Fail(context, where, $"'{text}' is not a colour; write \"#RRGGBB\" or \"#RRGGBBAA\"");
        }
        // With three numbers the colour is opaque: [1, 0.5, 0] gets an alpha of 1.
        var v = Numbers(context, where, json, 3, 4);
        return new Colour(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    /// <summary>
    /// The caller passes only the five types it tests for, so whatever is left at the end is a
    /// quaternion. The result is boxed as exactly the type asked for.
    /// </summary>
    private static object ReadVector(Context context, string where, Type type, JsonElement json)
    {
        if (type == typeof(Vector2))
        {
            var v = Numbers(context, where, json, 2, 2);
            return new Vector2(v[0], v[1]);
        }
        if (type == typeof(Vector3))
        {
            var v = Numbers(context, where, json, 3, 3);
            return new Vector3(v[0], v[1], v[2]);
        }
        if (type == typeof(Vector4))
        {
            var v = Numbers(context, where, json, 4, 4);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }
        if (type == typeof(Rect))
        {
            var v = Numbers(context, where, json, 4, 4);
            return new Rect(v[0], v[1], v[2], v[3]);
        }
        // Three numbers are Euler angles. Four are x, y, z, w and are brought to unit length, so
        // [0, 0, 0, 2] becomes [0, 0, 0, 1].
        var q = Numbers(context, where, json, 3, 4);
        return q.Length == 3 ? Rotations.FromEuler(new Vector3(q[0], q[1], q[2])) : Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
    }

    /// <summary>
    /// The result has as many entries as the list, from min to max, so callers that allow optional
    /// numbers must check its length before reading them.
    /// </summary>
    private static float[] Numbers(Context context, string where, JsonElement json, int min, int max)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() < min || json.GetArrayLength() > max)
        {
            throw Fail(context, where, min == max ? $"wants a list of {min} numbers" : $"wants a list of {min} to {max} numbers");
        }
        var values = new float[json.GetArrayLength()];
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            // The kind is tested first because GetSingle throws on anything but a number. A number
            // too large for a float, such as 1e39, reads as infinity and is refused.
            if (item.ValueKind != JsonValueKind.Number || !float.IsFinite(item.GetSingle()))
            {
                throw Fail(context, where, "wants finite numbers");
            }
            values[i++] = item.GetSingle();
        }
        return values;
    }

    private static object ReadNumber(Context context, string where, Type type, JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Number)
        {
            throw Fail(context, where, $"wants a number");
        }
        // A fraction or a number outside the type's range is refused, never rounded: 3.5 fails for
        // both kinds, 3000000000 for int but not for long.
        if (type == typeof(int))
        {
            return json.TryGetInt32(out var i) ? i : throw Fail(context, where, "wants a whole number");
        }
        if (type == typeof(long))
        {
            return json.TryGetInt64(out var l) ? l : throw Fail(context, where, "wants a whole number");
        }
        var d = json.GetDouble();
        // 1e39 is finite as a double but becomes infinite as a float, so the range is checked
        // again after narrowing.
        if (!double.IsFinite(d) || (type == typeof(float) && !float.IsFinite((float)d)))
        {
            throw Fail(context, where, "the number is out of range");
        }
        // The cast to object keeps the float boxed as a float. Without it both branches would
        // widen to double, and a float field would be handed a boxed double.
        return type == typeof(float) ? (object)(float)d : d;
    }

    /// <summary>
    /// The key is empty when the place already names the field. Texts and numbers do not count as
    /// flags: "true" in quotes is refused.
    /// </summary>
    private static bool ReadBool(Context context, string where, string key, JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail(context, where, key.Length == 0 ? "wants true or false" : $"\"{key}\" wants true or false"),
    };

    /// <summary>
    /// Returns the fault rather than throwing it, so that callers can write "throw Fail(...)"
    /// inside expressions and the compiler sees that the path ends. It sets no line; BuildObject or
    /// ConvertValue adds that.
    /// </summary>
    private static SceneFileException Fail(Context context, string where, string problem) => new(context.File, where, problem);
}
