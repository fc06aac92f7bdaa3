using System.Text.Json;

namespace Driftwall.Engine;

/// <summary>
/// The assets of a folder: materials (materials/NAME.json), textures (textures/NAME.png),
/// templates (wallpapers/NAME.json, or templates/NAME.json) and generated meshes. Each asset is
/// loaded once and shared, so a colour written into a material shows on every object using it.
/// Asset names are checked before any file is opened: nothing outside the folder is ever read,
/// except the user's own wallpaper files, which are added one by one (<see cref="AddUserTemplate"/>).
/// </summary>
public sealed class AssetLibrary : IAssetSource
{
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 32,
    };

    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ImageResource> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Model> _models = new(StringComparer.Ordinal);
    private readonly Dictionary<Mesh, (string Model, int Index)> _modelMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Mesh> _meshes = new(StringComparer.Ordinal);
    private readonly Dictionary<Mesh, (string Generator, Dictionary<string, float> Settings)> _meshSources = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _loadingTemplates = new(StringComparer.Ordinal);
    private readonly List<TemplateSource> _loadingSources = new();
    private readonly Dictionary<string, string> _userTemplates = new(StringComparer.Ordinal);
    private readonly HashSet<(string Kind, string Name)> _skipped = new();
    private readonly ComponentRegistry _registry;

    /// <summary>How deep templates may name templates that name templates: far more than a wallpaper needs, far less than the stack holds.</summary>
    public const int MostTemplateDepth = 32;

    /// <summary>
    /// Where damaged materials, textures and templates go when the caller would rather carry on
    /// without them: each is reported once, and loads as no asset, so a field naming it stays
    /// empty. Without it (as <c>validate</c> runs) the first damaged file stops the load.
    /// </summary>
    public Action<SceneFileException>? WhenDamaged { get; set; }

    /// <summary>
    /// While set, a scene's reference to a template goes to this first: a non-null answer (a
    /// stand-in of a template built later) is used instead of loading the file now.
    /// </summary>
    public Func<string, SceneObject?>? TemplateStandIn { get; set; }

    public AssetLibrary(string root, ComponentRegistry registry)
    {
        Root = Path.GetFullPath(root);
        ModelFolder = Path.Combine(Root, "models");
        _registry = registry;
    }

    public string Root { get; }

    /// <summary>
    /// The folder shipped models are read from (models/ by default). A user's wallpaper reads its
    /// models from its own folder instead, and from nowhere else, whatever it names.
    /// </summary>
    public string ModelFolder { get; set; }

    /// <summary>The folder the template being loaded reads its own models and pictures from.</summary>
    private string? UserFolder => Loading is { Shipped: false } source ? source.Folder : null;

    /// <summary>A model by its file name inside the folder the loading template reads from; read once and shared.</summary>
    public Model? Model(string name)
    {
        var folder = UserFolder ?? ModelFolder;
        var key = Path.GetFullPath(folder) + "|" + name;
        if (_models.TryGetValue(key, out var loaded))
        {
            return loaded;
        }
        var shownFolder = ShownFolder(folder);
        if (!ModelFile.IsModelName(name))
        {
            throw new SceneFileException(shownFolder, "", $"'{name}' is not a model file name (NAME.glb or NAME.gltf)");
        }
        var path = ConfinedPath.Resolve(folder, name, shownFolder);
        if (path is null)
        {
            return null;
        }
        if (new FileInfo(path).Length > ModelFile.MostBytes)
        {
            throw new SceneFileException(Path.Combine(shownFolder, name), "", $"is larger than {ModelFile.MostBytes / (1024 * 1024)} MiB");
        }
        var model = ModelFile.Read(path, name, Path.Combine(shownFolder, name));
        _models[key] = model;
        for (var i = 0; i < model.MeshCount; i++)
        {
            _modelMeshes.TryAdd(model.MeshAt(i), (name, i));
        }
        return model;
    }

    /// <summary>The model and mesh index a mesh of this library was read from, so a scene writer can name it again.</summary>
    public bool TryGetModelMesh(Mesh mesh, out string model, out int index)
    {
        if (_modelMeshes.TryGetValue(mesh, out var source))
        {
            (model, index) = source;
            return true;
        }
        (model, index) = ("", -1);
        return false;
    }

    /// <summary>A model's own material, named "MODEL.glb/MATERIAL" as the model made it, or null.</summary>
    private Material? ModelMaterial(string name)
    {
        var cut = name.IndexOf('/', StringComparison.Ordinal);
        while (cut > 0)
        {
            var model = name[..cut];
            if (ModelFile.IsModelName(model))
            {
                return Model(model)?.FindMaterial(name);
            }
            cut = name.IndexOf('/', cut + 1);
        }
        return null;
    }

    /// <summary>
    /// A picture a user's wallpaper keeps beside its own file (NAME.png, .jpg or .jpeg), or null when
    /// it has none there. Only the wallpaper's own fields see these: shipped materials keep shipped pictures.
    /// </summary>
    private ImageResource? PictureBesideUserFile(string name)
    {
        if (UserFolder is not string folder)
        {
            return null;
        }
        foreach (var ending in PictureDecoder.Endings)
        {
            var key = Path.GetFullPath(folder) + "|" + name + ending;
            if (_textures.TryGetValue(key, out var loaded))
            {
                return loaded;
            }
            var shownFolder = ShownFolder(folder);
            if (ConfinedPath.Resolve(folder, name + ending, shownFolder) is not string path)
            {
                continue;
            }
            if (PictureDecoder.Problem(path) is string problem)
            {
                throw new SceneFileException(Path.Combine(shownFolder, name + ending), "", "the picture " + problem);
            }
            var (width, height) = PictureDecoder.SizeOf(path);
            var texture = Engine.Texture.FromFile(path, width, height);
            texture.Name = name;
            _textures[key] = texture;
            return texture;
        }
        return null;
    }

    private string ShownFolder(string folder)
    {
        var full = Path.GetFullPath(folder);
        var relative = Path.GetRelativePath(Root, full);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? full : Path.Combine("assets", relative);
    }

    /// <summary>Mesh generators by name; a mesh field may name one ("sphere") or give its settings.</summary>
    public Dictionary<string, Func<IReadOnlyDictionary<string, float>, Mesh>> Generators { get; } = new(StringComparer.Ordinal);

    /// <summary>Textures made by the program (normal maps and the like), found by name before any file.</summary>
    public Dictionary<string, ImageResource> MadeTextures { get; } = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, Material> LoadedMaterials => _materials;

    public object? Find(Type kind, string name)
    {
        if (kind == typeof(Material))
        {
            return Material(name);
        }
        if (typeof(ImageResource).IsAssignableFrom(kind))
        {
            return (AssetLibrary.IsSafeName(name) ? PictureBesideUserFile(name) : null) ?? Texture(name);
        }
        if (kind == typeof(Mesh))
        {
            return Generate(name, new Dictionary<string, float>());
        }
        if (kind == typeof(SceneObject))
        {
            return TemplateStandIn?.Invoke(name) ?? Template(name);
        }
        return null;
    }

    public Mesh? Generate(string generator, IReadOnlyDictionary<string, float> settings)
    {
        if (!Generators.TryGetValue(generator, out var make))
        {
            return null;
        }
        var key = generator + string.Concat(settings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $";{p.Key}={p.Value:R}"));
        if (!_meshes.TryGetValue(key, out var mesh))
        {
            mesh = make(settings);
            if (string.IsNullOrEmpty(mesh.Name))
            {
                mesh.Name = generator;
            }
            _meshes[key] = mesh;
            _meshSources[mesh] = (generator, new Dictionary<string, float>(settings, StringComparer.Ordinal));
        }
        return mesh;
    }

    /// <summary>The generator and settings a mesh of this library was made from, so a scene writer can name it again.</summary>
    public bool TryGetGenerator(Mesh mesh, out string generator, out IReadOnlyDictionary<string, float> settings)
    {
        if (_meshSources.TryGetValue(mesh, out var source))
        {
            (generator, settings) = (source.Generator, source.Settings);
            return true;
        }
        (generator, settings) = ("", new Dictionary<string, float>());
        return false;
    }

    public Material? Material(string name) =>
        _materials.TryGetValue(name, out var loaded) ? loaded : Skippable("material", name, () => LoadMaterial(name) ?? ModelMaterial(name));

    private Material? LoadMaterial(string name)
    {
        var path = PathOf("materials", name, ".json");
        if (path is null)
        {
            return null;
        }
        var file = Relative(path);
        using var doc = ParseFile(file, ReadText(file, path));
        var json = doc.RootElement;
        if (!json.TryGetProperty("shader", out var shader) || shader.ValueKind != JsonValueKind.String)
        {
            throw new SceneFileException(file, "", "a material file holds {\"shader\": \"Name\", \"properties\": {...}}");
        }
        var material = new Material(shader.GetString()!, name);
        foreach (var member in json.EnumerateObject())
        {
            switch (member.Name)
            {
                case "shader":
                    break;
                case "queue":
                    material.RenderQueue = member.Value.TryGetInt32(out var q) ? q : throw new SceneFileException(file, "queue", "wants a whole number");
                    break;
                case "properties":
                    foreach (var p in member.Value.EnumerateObject())
                    {
                        SetProperty(file, material, p);
                    }
                    break;
                default:
                    throw new SceneFileException(file, "", $"unknown material key '{member.Name}'");
            }
        }
        _materials[name] = material;
        return material;
    }

    private void SetProperty(string file, Material material, JsonProperty p)
    {
        var where = $"properties.{p.Name}";
        switch (p.Value.ValueKind)
        {
            case JsonValueKind.Number:
                material.SetFloat(p.Name, SceneJson.TryFinite(p.Value, out var number) ? number : throw new SceneFileException(file, where, "wants a finite number"));
                break;
            case JsonValueKind.String when p.Value.GetString()!.StartsWith('#'):
                var colour = default(Colour);
                if (!ColourText.TryRead(p.Value.GetString()![1..], ref colour))
                {
                    throw new SceneFileException(file, where, $"'{p.Value.GetString()}' is not a colour");
                }
                material.SetColour(p.Name, colour);
                break;
            case JsonValueKind.String:
                var texture = Texture(p.Value.GetString()!);
                if (texture is null && IsSkipped(typeof(Texture), p.Value.GetString()!))
                {
                    break;
                }
                material.SetTexture(p.Name, texture ?? throw new SceneFileException(file, where, $"no texture named '{p.Value.GetString()}'"));
                break;
            case JsonValueKind.Array when p.Value.GetArrayLength() is 2 or 3 or 4:
                var v = p.Value.EnumerateArray().Select(e => SceneJson.TryFinite(e, out var n) ? n : throw new SceneFileException(file, where, "wants finite numbers")).ToArray();
                material.SetVector(p.Name, new System.Numerics.Vector4(v[0], v[1], v.Length > 2 ? v[2] : 0, v.Length > 3 ? v[3] : 0));
                break;
            default:
                throw new SceneFileException(file, where, "a property is a number, a \"#colour\", a texture name or a list of 2 to 4 numbers");
        }
    }

    public ImageResource? Texture(string name)
    {
        if (MadeTextures.TryGetValue(name, out var made))
        {
            return made;
        }
        return _textures.TryGetValue(name, out var loaded) ? loaded : Skippable("texture", name, () => LoadTexture(name));
    }

    private ImageResource? LoadTexture(string name)
    {
        string? path = null;
        foreach (var ending in PictureDecoder.Endings)
        {
            path ??= PathOf("textures", name, ending);
        }
        if (path is null)
        {
            return null;
        }
        // The backend decodes the picture only when it first draws it; a damaged one is found here instead.
        if (PictureDecoder.Problem(path) is string problem)
        {
            throw new SceneFileException(Relative(path), "", "the picture " + problem);
        }
        // The size is known before the backend decodes it, so a picture can be fitted to the screen headless too.
        var (width, height) = PictureDecoder.SizeOf(path);
        var texture = Engine.Texture.FromFile(path, width, height);
        texture.Name = name;
        _textures[name] = texture;
        return texture;
    }

    /// <summary>
    /// Adds one of the user's own wallpaper files as a template of this name. A shipped template
    /// of the same name wins: the file is not added and the result is false.
    /// </summary>
    public bool AddUserTemplate(string name, string file)
    {
        if (!IsSafeName(name) || name.Contains('/', StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{name}' is not a plain wallpaper name", nameof(name));
        }
        if (ShippedTemplatePath(name) is not null)
        {
            return false;
        }
        _userTemplates[name] = Path.GetFullPath(file);
        return true;
    }

    /// <summary>The names of the user's own templates that were added, sorted.</summary>
    public IReadOnlyList<string> UserTemplateNames => _userTemplates.Keys.Order(StringComparer.Ordinal).ToList();

    /// <summary>Where the template of this name comes from, or null when there is none; its file is not read.</summary>
    public TemplateSource? SourceOf(string name)
    {
        if (ShippedTemplatePath(name) is { } shipped)
        {
            return new TemplateSource(name, shipped, Shipped: true);
        }
        return _userTemplates.TryGetValue(name, out var file) ? new TemplateSource(name, file, Shipped: false) : null;
    }

    /// <summary>
    /// The template whose file is being read right now (the innermost, when templates name
    /// templates), or null outside a template's load: what a file names is found from here.
    /// </summary>
    public TemplateSource? Loading => _loadingSources.Count > 0 ? _loadingSources[^1] : null;

    /// <summary>
    /// Reads a template file afresh from <paramref name="text"/>, as the editor does at each save:
    /// what it names is found as for the template it is (beside the file for the user's own), and
    /// the result is not kept, so the next read sees the next save. Errors name it as <paramref name="label"/>.
    /// </summary>
    public SceneObject ReadTemplateFile(string name, string file, string text, string label)
    {
        var full = Path.GetFullPath(file);
        var source = SourceOf(name) is { } known && known.File == full ? known : new TemplateSource(name, full, Shipped: false);
        _loadingSources.Add(source);
        try
        {
            return new SceneFileLoader(_registry, this).LoadTemplate(label, text);
        }
        finally
        {
            _loadingSources.RemoveAt(_loadingSources.Count - 1);
        }
    }

    private string? ShippedTemplatePath(string name) => PathOf("wallpapers", name, ".json") ?? PathOf("templates", name, ".json");

    /// <summary>A template by name; templates may name other templates, but never in a circle.</summary>
    public SceneObject? Template(string name) =>
        _templates.TryGetValue(name, out var loaded) ? loaded : Skippable("template", name, () => LoadTemplate(name));

    private SceneObject? LoadTemplate(string name)
    {
        var source = SourceOf(name);
        if (source is null)
        {
            return null;
        }
        var path = source.File;
        var file = Relative(path);
        if (_loadingTemplates.Count >= MostTemplateDepth)
        {
            throw new SceneFileException(file, "", $"templates name templates more than {MostTemplateDepth} deep");
        }
        if (!_loadingTemplates.Add(name))
        {
            throw new SceneFileException(file, "", $"template '{name}' refers back to itself through other templates");
        }
        _loadingSources.Add(source);
        try
        {
            if (!source.Shipped && !File.Exists(path))
            {
                return null;
            }
            var template = new SceneFileLoader(_registry, this).LoadTemplate(file, ReadText(file, path));
            if (template.Name != name)
            {
                // A template's name is its identifier (what the store remembers), so it must match its file.
                throw new SceneFileException(file, template.Name, $"the template's name must match its file name '{name}'");
            }
            if (name == "Config")
            {
                throw new SceneFileException(file, template.Name, "no template may be called Config: the store keeps the selection under that key");
            }
            _templates[name] = template;
            return template;
        }
        finally
        {
            _loadingTemplates.Remove(name);
            _loadingSources.RemoveAt(_loadingSources.Count - 1);
        }
    }

    /// <summary>Loads a scene file (scenes/NAME.json) into root objects that are not yet in a world.</summary>
    public IReadOnlyList<SceneObject> Scene(string name)
    {
        var path = PathOf("scenes", name, ".json") ?? throw new FileNotFoundException($"no scene named '{name}' under {Root}");
        return new SceneFileLoader(_registry, this).LoadScene(Relative(path), ReadText(Relative(path), path));
    }

    /// <summary>The names of the files of one kind (e.g. "wallpapers"), sorted.</summary>
    public IReadOnlyList<string> Names(string folder, string extension)
    {
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir))
        {
            return [];
        }
        return Directory.EnumerateFiles(dir, "*" + extension, SearchOption.TopDirectoryOnly)
            .Select(p => Path.GetFileNameWithoutExtension(p))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The model files directly inside <see cref="ModelFolder"/>, sorted.</summary>
    public IReadOnlyList<string> ModelNames() =>
        Directory.Exists(ModelFolder)
            ? Directory.EnumerateFiles(ModelFolder).Select(p => Path.GetFileName(p)).Where(ModelFile.IsModelName).Order(StringComparer.Ordinal).ToList()
            : [];

    /// <summary>
    /// The file for an asset name, or null when there is none. Names are plain: letters, digits,
    /// spaces, '_', '-', '.' and '/' between folder names; anything that could climb out of the
    /// asset folder is refused.
    /// </summary>
    public string? PathOf(string folder, string name, string extension)
    {
        if (!IsSafeName(name))
        {
            throw new SceneFileException(Path.Combine("assets", folder), "", $"'{name}' is not an asset name (letters, digits, space, _ - . and / only; no '..')");
        }
        var baseDir = Path.GetFullPath(Path.Combine(Root, folder)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(baseDir, name + extension));
        if (!full.StartsWith(baseDir, StringComparison.Ordinal))
        {
            throw new SceneFileException(Path.Combine("assets", folder), "", $"'{name}' points outside the asset folder");
        }
        if (!File.Exists(full))
        {
            return null;
        }
        // The names are plain, but a link inside the folder could still lead anywhere.
        var real = ConfinedPath.RealPath(full);
        var realBase = ConfinedPath.RealPath(Root) + Path.DirectorySeparatorChar;
        if (real is null || !real.StartsWith(realBase, StringComparison.Ordinal))
        {
            throw new SceneFileException(Relative(full), "", "is a link that leads outside the asset folder");
        }
        return full;
    }

    public static bool IsSafeName(string name)
    {
        if (name.Length is 0 or > 200 || name.StartsWith('/') || name.EndsWith('/'))
        {
            return false;
        }
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return false;
            }
        }
        foreach (var ch in name)
        {
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is ' ' or '_' or '-' or '.' or '/'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>How messages name a file: under the asset folder as assets/…, the user's own by their full path.</summary>
    private string Relative(string path)
    {
        var relative = Path.GetRelativePath(Root, path);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? path : Path.Combine("assets", relative);
    }

    private static string ReadText(string file, string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(file, "", "cannot be read: " + e.Message);
        }
    }

    /// <summary>The asset, or null when there is none, or when it is damaged and damage is reported rather than thrown.</summary>
    private T? Skippable<T>(string kind, string name, Func<T?> load) where T : class
    {
        if (WhenDamaged is null)
        {
            return load();
        }
        if (_skipped.Contains((kind, name)))
        {
            return null;
        }
        try
        {
            return load();
        }
        catch (SceneFileException e)
        {
            _skipped.Add((kind, name));
            WhenDamaged(e);
            return null;
        }
    }

    /// <summary>True when the asset exists but was set aside as damaged (see <see cref="WhenDamaged"/>).</summary>
    public bool IsSkipped(Type kind, string name)
    {
        var k = kind == typeof(Material) ? "material" : typeof(ImageResource).IsAssignableFrom(kind) ? "texture" : kind == typeof(SceneObject) ? "template" : "";
        return _skipped.Contains((k, name));
    }

    private static JsonDocument ParseFile(string file, string text)
    {
        try
        {
            var doc = JsonDocument.Parse(text, DocumentOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                doc.Dispose();
                throw new SceneFileException(file, "", "the file must hold one JSON object");
            }
            if (SceneJson.FindBrokenText(doc.RootElement) is string broken)
            {
                doc.Dispose();
                throw new SceneFileException(file, broken, SceneJson.BrokenTextProblem);
            }
            return doc;
        }
        catch (JsonException e)
        {
            throw new SceneFileException(file, e.LineNumber is long line ? $"line {line + 1}" : "", "not valid JSON");
        }
    }

    /// <summary>
    /// Loads every scene, template and material file and checks every picture, stopping at the
    /// first error: whatever start-up would report as damaged. Returns the number of files checked.
    /// </summary>
    public int ValidateAll()
    {
        var count = 0;
        foreach (var name in Names("materials", ".json"))
        {
            Material(name);
            count++;
        }
        foreach (var folder in new[] { "wallpapers", "templates" })
        {
            foreach (var name in Names(folder, ".json"))
            {
                Template(name);
                count++;
            }
        }
        foreach (var name in Names("scenes", ".json"))
        {
            Scene(name);
            count++;
        }
        // Also the pictures nothing names yet: a card's thumbnail is found by its wallpaper's name.
        foreach (var ending in PictureDecoder.Endings)
        {
            foreach (var name in Names("textures", ending))
            {
                Texture(name);
                count++;
            }
        }
        foreach (var name in ModelNames())
        {
            Model(name);
            count++;
        }
        return count;
    }
}
