using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Driftwall.App.Hosting;
using Driftwall.Custom;
using Driftwall.Engine;

namespace Driftwall.App.Editing;

/// <summary>
/// The reference of what a wallpaper file can say, made from the code itself: the object keys the
/// loader takes, every component type of the registry with every field the loader may set (its
/// kind and the value it has when the file leaves it out), the records those fields hold, and the
/// mesh generators and skinned shapes. docs/AUTHORING.md carries this text; a test keeps the two equal.
/// </summary>
public static class ComponentReference
{
    public const string Heading = "## Reference";

    private static readonly Dictionary<string, string> ObjectKeyMeaning = new(StringComparer.Ordinal)
    {
        ["name"] = "the object's name, unique among its siblings; no `/` or `:` (paths use them)",
        ["active"] = "`false` starts the object switched off (default `true`)",
        ["tag"] = "a text the code can look for",
        ["layer"] = "0 to 31; cameras draw only the layers in their mask",
        ["position"] = "`[x, y, z]` relative to the parent; y is up, +z is away from the camera",
        ["euler"] = "`[x, y, z]` degrees, applied z, then x, then y",
        ["rotation"] = "`[x, y, z, w]` quaternion, or `[x, y, z]` degrees",
        ["scale"] = "one number, or `[x, y, z]`",
        ["model"] = "a glTF model, `NAME.glb` or `NAME.gltf`, beside the wallpaper file (a shipped wallpaper's in `assets/models/`): its nodes, meshes and materials are made under this object",
        ["components"] = "a list of `{\"type\": \"Name\", \"enabled\": true, field: value, …}`",
        ["children"] = "a list of objects",
    };

    /// <summary>The reference as Markdown, from <see cref="Heading"/> to the end.</summary>
    public static string Markdown(ComponentRegistry registry, IEnumerable<string> meshGenerators)
    {
        ArgumentNullException.ThrowIfNull(registry);
        ArgumentNullException.ThrowIfNull(meshGenerators);
        var md = new StringBuilder();
        md.Append(Heading).Append("\n\n");
        md.Append("This section is printed by `driftwall components --markdown`; do not edit it by hand.\n\n");

        md.Append("### Objects\n\n| key | meaning |\n|---|---|\n");
        foreach (var key in SceneFileLoader.ObjectKeyNames)
        {
            md.Append("| `").Append(key).Append("` | ").Append(ObjectKeyMeaning.GetValueOrDefault(key, "")).Append(" |\n");
        }
        md.Append('\n');

        var types = registry.Names.Order(StringComparer.Ordinal).Select(n => registry.TryGet(n, out var t) ? t : null).OfType<Type>().ToList();
        md.Append("### Components\n\n| component | from |\n|---|---|\n");
        foreach (var type in types)
        {
            md.Append("| [`").Append(type.Name).Append("`](#").Append(type.Name.ToLowerInvariant()).Append(") | ").Append(Origin(type)).Append(" |\n");
        }
        md.Append('\n');

        var records = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in types)
        {
            md.Append("#### ").Append(type.Name).Append("\n\n");
            if (Origin(type) == CustomComponents.AuthoringAids)
            {
                // Their fields link the editor's own sliders, pickers and labels: nothing a wallpaper file writes.
                md.Append("Used while a scene is authored: the editor wires its fields to its own controls, so a wallpaper file never sets them.\n\n");
                continue;
            }
            Fields(md, type, records);
        }
        if (records.Count > 0)
        {
            md.Append("### Records\n\nValues written as `{ field: value, … }` inside a component's field.\n\n");
            // Records may hold records: each is listed once, in name order.
            var done = new HashSet<string>(StringComparer.Ordinal);
            while (records.Keys.FirstOrDefault(k => !done.Contains(k)) is { } next)
            {
                done.Add(next);
                md.Append("#### ").Append(next).Append("\n\n");
                Fields(md, records[next], records);
            }
        }

        md.Append("### Mesh generators\n\nA mesh field takes a generator's name, or `{\"generator\": \"NAME\", setting: number, …}`; an unknown setting is refused with the list of those the generator takes.\n\n");
        foreach (var name in meshGenerators.Order(StringComparer.Ordinal))
        {
            md.Append("- `").Append(name).Append("`\n");
        }
        md.Append("\nA `SkinnedMeshDrawer` may say `\"shape\": {\"generator\": \"NAME\", …}` instead of its mesh, bones, weights and bind poses; its bones are made as children `Bone0`, `Bone1`, …:\n\n");
        foreach (var name in SkinnedShapes.Names.Order(StringComparer.Ordinal))
        {
            md.Append("- `").Append(name).Append("`\n");
        }
        return md.ToString();
    }

    /// <summary>The reference of the program's own registry and mesh generators.</summary>
    public static string Markdown() =>
        Markdown(ComponentTypes.All(), Composition.AssetLibrary(AssetFolder.Locate()).Generators.Keys);

    private static void Fields(StringBuilder md, Type type, SortedDictionary<string, Type> records)
    {
        var members = SceneSchema.Written(type);
        object? fresh;
        try
        {
            fresh = Activator.CreateInstance(type);
        }
        catch (System.Reflection.TargetInvocationException)
        {
            fresh = null;
        }
        var rows = new List<string>();
        foreach (var member in members)
        {
            if (Kind(member.Type, records) is not { } kind)
            {
                continue;
            }
            var value = fresh is null ? null : ValueOf(member, fresh);
            rows.Add($"| `{member.Name}` | {kind} | {Cell(Default(value))} |");
        }
        if (rows.Count == 0)
        {
            md.Append("No fields.\n\n");
            return;
        }
        md.Append("| field | kind | default |\n|---|---|---|\n");
        foreach (var row in rows)
        {
            md.Append(row).Append('\n');
        }
        md.Append('\n');
    }

    /// <summary>Stands for a property whose value comes from the object it is placed on, so a fresh component has none to show.</summary>
    private static readonly object FromItsObject = new();

    private static object? ValueOf(SceneMember member, object instance)
    {
        try
        {
            return member.Get(instance);
        }
        catch (System.Reflection.TargetInvocationException)
        {
            return FromItsObject;
        }
    }

    private static readonly Lazy<Installation> Installed = new(ComponentTypes.Installed);

    private static string Origin(Type type)
    {
        if (type.Namespace == typeof(Component).Namespace)
        {
            return "engine";
        }
        return Installed.Value.GroupOf(type) ?? "behaviours";
    }

    /// <summary>What a file writes for a value of this type; null for types a file cannot set.</summary>
    private static string? Kind(Type type, SortedDictionary<string, Type> records)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string)) return "text";
        if (type == typeof(bool)) return "`true` or `false`";
        if (type == typeof(float) || type == typeof(double)) return "number";
        if (type == typeof(int) || type == typeof(long)) return "whole number";
        if (type.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(type).Select(n => $"`{n}`"));
        if (type == typeof(Vector2)) return "`[x, y]`";
        if (type == typeof(Vector3)) return "`[x, y, z]`";
        if (type == typeof(Vector4)) return "`[x, y, z, w]`";
        if (type == typeof(Quaternion)) return "rotation: `[x, y, z]` degrees or `[x, y, z, w]`";
        if (type == typeof(Rect)) return "`[x, y, width, height]`";
        if (type == typeof(Colour)) return "colour `\"#RRGGBBAA\"`";
        if (type == typeof(SceneObject)) return "object `\"@Root/Path\"`, or a template's name";
        if (type == typeof(Node)) return "object `\"@Root/Path\"`";
        if (typeof(Component).IsAssignableFrom(type)) return $"{type.Name} on an object: `\"@Root/Path\"` or `\"@Root/Path:{type.Name}\"`";
        if (type == typeof(Curve)) return "curve `{\"keys\": [[time, value, in, out], …], \"pre\": \"Clamp\", \"post\": \"Clamp\"}`";
        if (type == typeof(Gradient)) return "gradient `{\"colours\": [[\"#RRGGBB\", time], …], \"alphas\": [[alpha, time], …]}`";
        if (type == typeof(Mesh)) return "mesh: a generator's name or `{\"generator\": …}`";
        if (type == typeof(Material)) return "material: the name of `materials/NAME.json`";
        if (typeof(ImageResource).IsAssignableFrom(type)) return "picture: the name of `textures/NAME.png` (or `.jpg`), or of one beside a user's own wallpaper file";
        if (type.IsArray && type.GetArrayRank() == 1 && Kind(type.GetElementType()!, records) is { } element)
        {
            return "list of " + element;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && Kind(type.GetGenericArguments()[0], records) is { } item)
        {
            return "list of " + item;
        }
        if (!type.IsAbstract && !type.IsInterface && !typeof(Delegate).IsAssignableFrom(type) && !typeof(IEnumerable).IsAssignableFrom(type)
            && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            records[type.Name] = type;
            return $"[{type.Name}](#{type.Name.ToLowerInvariant()}) record";
        }
        return null;
    }

    private static string Default(object? value) => value switch
    {
        null => "none",
        _ when ReferenceEquals(value, FromItsObject) => "from its object",
        string s => s.Length == 0 ? "`\"\"`" : $"`\"{s}\"`",
        bool b => b ? "`true`" : "`false`",
        float f => $"`{f.ToString(CultureInfo.InvariantCulture)}`",
        double d => $"`{d.ToString(CultureInfo.InvariantCulture)}`",
        int i => $"`{i.ToString(CultureInfo.InvariantCulture)}`",
        long l => $"`{l.ToString(CultureInfo.InvariantCulture)}`",
        Enum e => $"`{e}`",
        Vector2 v => $"`[{N(v.X)}, {N(v.Y)}]`",
        Vector3 v => $"`[{N(v.X)}, {N(v.Y)}, {N(v.Z)}]`",
        Vector4 v => $"`[{N(v.X)}, {N(v.Y)}, {N(v.Z)}, {N(v.W)}]`",
        Quaternion q => $"`[{N(q.X)}, {N(q.Y)}, {N(q.Z)}, {N(q.W)}]`",
        Rect r => $"`[{N(r.X)}, {N(r.Y)}, {N(r.Width)}, {N(r.Height)}]`",
        Colour c => $"`\"#{ColourText.Write(c)}\"`",
        Curve curve => curve.Length == 0 ? "no keys" : $"{curve.Length} keys",
        Gradient => "a gradient",
        ICollection { Count: 0 } => "`[]`",
        ICollection list when list.Count <= 8 && list.Cast<object?>().All(x => x is float or int or bool or string) =>
            "`[" + string.Join(", ", list.Cast<object?>().Select(x => Default(x).Trim('`'))) + "]`",
        ICollection list => $"{list.Count} entries",
        _ => "the record's own",
    };

    private static string N(float f) => f.ToString(CultureInfo.InvariantCulture);

    private static string Cell(string text) => text.Replace("|", "\\|", StringComparison.Ordinal);
}
