using System.Numerics;
using System.Text;
using System.Text.Json;
using Driftwall.Engine;
using Raylib_cs;
using Material = Driftwall.Engine.Material;

namespace Driftwall.Render;

internal enum BlendKind
{
    Opaque,
    Alpha,
    Add,
}

internal enum DefaultTexture
{
    White,
    Black,
    Normal,
}

/// <summary>One uniform a pass reads from materials, with the value it gets when the material has none.</summary>
internal struct PropertyBinding
{
    public int Id;
    public MaterialValueKind Kind;
    public int Location;
    public Vector4 Default;
    public DefaultTexture DefaultTexture;
    public int Slot;

    /// <summary>Uploads the colour converted to linear light (the uniform named after the property with "Linear" added).</summary>
    public bool Linear;
    public Vector4 Uploaded;
    public bool HasUploaded;
}

/// <summary>A compiled pass of a shader and the uniform locations the backend writes, looked up once.</summary>
internal sealed class ShaderPass
{
    public Shader Shader;
    public uint Id => Shader.Id;
    public PropertyBinding[] Properties = [];
    public int LocMvp, LocModel, LocNormal, LocViewPos, LocAmbient, LocDirDir, LocDirColour, LocPointCount, LocPointPos, LocPointColour, LocTime;
    public int LocAmbientGround, LocLookFog, LocLookDepth, LocLookRim, LocLookScreen, LocLookView;
    public int LocHasBump, LocHasMainTex, LocTexelSize;
    public int LocShapeSize, LocShapeRadius, LocShapeThickness, LocShapeSoftness;

    /// <summary>The camera whose lights were last written into this pass (lights go once per camera, not per draw).</summary>
    public long LightStamp = -1;
}

/// <summary>Optional parts of the lit shaders, compiled in only where a picture uses them.</summary>
[Flags]
internal enum ShaderFeatures
{
    None = 0,
    Fog = 2,
    Haze = 4,
    Vignette = 8,
    Grain = 16,
    Rim = 32,

    /// <summary>Low quality: matte surfaces lit at their vertices, a cheaper encoding to sRGB.</summary>
    QualityLow = 64,

    /// <summary>The material has a normal map (a draw's own part, not the picture's).</summary>
    BumpMap = 128,
}

internal sealed class ShaderDefinition
{
    private readonly ShaderLibrary _library;
    private Func<ShaderFeatures, ShaderPass[]>? _compile;
    private readonly Dictionary<ShaderFeatures, ShaderPass[]> _byFeatures = new();

    public ShaderDefinition(ShaderLibrary library, Func<ShaderFeatures, ShaderPass[]> compile)
    {
        _library = library;
        _compile = compile;
    }

    public required string Name { get; init; }

    /// <summary>
    /// The compiled passes for the library's current features; each set is compiled on first use,
    /// so a run pays only for the shaders and the parts it draws with.
    /// </summary>
    public ShaderPass[] Passes
    {
        get
        {
            var features = _library.Features;
            if (!_byFeatures.TryGetValue(features, out var passes))
            {
                passes = _compile!(features);
                _byFeatures.Add(features, passes);
            }
            return passes;
        }
    }

    public bool Lit { get; init; }
    public BlendKind Blend { get; init; }

    /// <summary>The shader that adds this one's last pass (the glow) while the picture is shown, if any.</summary>
    public string? ShownWith { get; init; }
}

/// <summary>
/// Reads assets/shaders/shaders.json and keeps the name table; a shader's passes are compiled the
/// first time something draws with it, and a vertex and fragment pair that several shaders or
/// passes share is compiled once. An unknown shader name is a scene mistake and fails with a
/// message that names it.
/// </summary>
/// <remarks>
/// A software GL driver takes tens of milliseconds per program: compiling the whole table up
/// front cost the first frame more than drawing it.
/// </remarks>
internal sealed class ShaderLibrary : IDisposable
{
    private static readonly int BumpMapId = ShaderProperty.Id("_BumpMap");
    private static readonly int MainTexId = ShaderProperty.Id("_MainTex");
    private readonly Dictionary<string, ShaderDefinition> _byName = new(StringComparer.Ordinal);
    // A pass remembers the uniform values it last wrote into its program, so passes share a program
    // only when they also share those values' table: same sources, same properties and defaults.
    private readonly Dictionary<(string Vertex, string Fragment, string Properties), ShaderPass> _programs = new();
    private readonly string _folder;

    public ShaderLibrary(string folder)
    {
        _folder = folder;
        var tablePath = Path.Combine(folder, "shaders.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(tablePath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var entry in doc.RootElement.GetProperty("shaders").EnumerateArray())
        {
            var def = Build(entry, tablePath);
            _byName.Add(def.Name, def);
        }
    }

    public IEnumerable<string> Names => _byName.Keys;

    public ShaderDefinition Get(string name, Material? forMaterial = null)
    {
        if (_byName.TryGetValue(name, out var def))
        {
            return def;
        }
        throw new KeyNotFoundException($"shader '{name}'{(forMaterial is null ? "" : $" of material '{forMaterial.Name}'")} is not in {Path.Combine(_folder, "shaders.json")}");
    }

    public bool Contains(string name) => _byName.ContainsKey(name);

    /// <summary>
    /// The optional parts the next draws use. A software renderer shades every line of a shader in
    /// every pixel, switched-off branches included, so a part that is off is left out of the
    /// program rather than skipped in it: sources that test a part's name (<c>LOOK_FOG</c> and so on)
    /// are compiled once for each set of parts a picture asks for.
    /// </summary>
    public ShaderFeatures Features { get; set; }
    private ShaderDefinition Build(JsonElement entry, string tablePath)
    {
        var name = entry.GetProperty("name").GetString() ?? throw new InvalidDataException($"{tablePath}: a shader without a name");
        var vertex = ReadSource(entry.GetProperty("vertex").GetString()!, name);
        var blend = entry.TryGetProperty("blend", out var b) ? b.GetString() switch
        {
            "alpha" => BlendKind.Alpha,
            "add" => BlendKind.Add,
            "opaque" or null => BlendKind.Opaque,
            var other => throw new InvalidDataException($"{tablePath}: shader '{name}' has unknown blend '{other}'"),
        } : BlendKind.Opaque;
        var lit = entry.TryGetProperty("lit", out var l) && l.GetBoolean();
        var props = new List<(int Id, MaterialValueKind Kind, Vector4 Value, DefaultTexture Tex)>();
        if (entry.TryGetProperty("properties", out var p))
        {
            foreach (var prop in p.EnumerateObject())
            {
                var id = ShaderProperty.Id(prop.Name);
                switch (prop.Value.ValueKind)
                {
                    case JsonValueKind.Number:
                        props.Add((id, MaterialValueKind.Float, new Vector4(prop.Value.GetSingle(), 0, 0, 0), DefaultTexture.White));
                        break;
                    case JsonValueKind.Array:
                        var v = prop.Value.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                        props.Add((id, MaterialValueKind.Vector, new Vector4(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f), DefaultTexture.White));
                        break;
                    case JsonValueKind.String:
                        var tex = prop.Value.GetString() switch
                        {
                            "black" => DefaultTexture.Black,
                            "normal" => DefaultTexture.Normal,
                            _ => DefaultTexture.White,
                        };
                        props.Add((id, MaterialValueKind.Texture, Vector4.Zero, tex));
                        break;
                    default:
                        throw new InvalidDataException($"{tablePath}: property {prop.Name} of '{name}' has no usable default");
                }
            }
        }
        var fragments = entry.GetProperty("passes").EnumerateArray().Select(fs => (File: fs.GetString()!, Source: ReadSource(fs.GetString()!, name))).ToArray();
        var propertyKey = string.Join(";", props.Select(p => $"{p.Id}:{p.Kind}:{p.Value}:{p.Tex}"));
        ShaderPass[] Compile(ShaderFeatures features)
        {
            var passes = new ShaderPass[fragments.Length];
            for (var i = 0; i < passes.Length; i++)
            {
                var source = WithFeatures(fragments[i].Source, features);
                passes[i] = Pass(WithFeatures(vertex, features), source, propertyKey, props, name, fragments[i].File);
            }
            return passes;
        }
        var shownWith = entry.TryGetProperty("shownWith", out var w) ? w.GetString() : null;
        return new ShaderDefinition(this, Compile) { Name = name, Lit = lit, Blend = blend, ShownWith = shownWith };
    }

    private ShaderPass Pass(string vertex, string fragment, string propertyKey, List<(int Id, MaterialValueKind Kind, Vector4 Value, DefaultTexture Tex)> props, string shaderName, string file)
    {
        if (_programs.TryGetValue((vertex, fragment, propertyKey), out var made))
        {
            return made;
        }
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidDataException($"shader '{shaderName}' pass {file} did not compile (see the log above)");
        }
        var pass = MakePass(shader, props);
        _programs.Add((vertex, fragment, propertyKey), pass);
        return pass;
    }

    private static ShaderPass MakePass(Shader shader, List<(int Id, MaterialValueKind Kind, Vector4 Value, DefaultTexture Tex)> props)
    {
        var pass = new ShaderPass { Shader = shader };
        int Loc(string n) => Raylib.GetShaderLocation(shader, n);
        pass.LocMvp = Loc("mvp");
        pass.LocModel = Loc("matModel");
        pass.LocNormal = Loc("matNormal");
        pass.LocViewPos = Loc("viewPos");
        pass.LocAmbient = Loc("ambientColor");
        pass.LocDirDir = Loc("dirLightDir");
        pass.LocDirColour = Loc("dirLightColor");
        pass.LocPointCount = Loc("pointCount");
        pass.LocPointPos = Loc("pointPosRange");
        pass.LocPointColour = Loc("pointColor");
        pass.LocTime = Loc("time");
        pass.LocAmbientGround = Loc("ambientGround");
        pass.LocLookFog = Loc("lookFog");
        pass.LocLookDepth = Loc("lookDepth");
        pass.LocLookRim = Loc("lookRim");
        pass.LocLookScreen = Loc("lookScreen");
        pass.LocLookView = Loc("lookView");
        pass.LocHasBump = Loc("_HasBumpMap");
        pass.LocHasMainTex = Loc("_HasMainTex");
        pass.LocTexelSize = Loc("_MainTex_TexelSize");
        pass.LocShapeSize = Loc("shapeSize");
        pass.LocShapeRadius = Loc("shapeRadius");
        pass.LocShapeThickness = Loc("shapeThickness");
        pass.LocShapeSoftness = Loc("shapeSoftness");
        var bindings = new List<PropertyBinding>();
        var slot = 0;
        foreach (var (id, kind, value, tex) in props)
        {
            var loc = Loc(ShaderProperty.NameOf(id));
            if (loc >= 0)
            {
                bindings.Add(new PropertyBinding
                {
                    Id = id,
                    Kind = kind,
                    Location = loc,
                    Default = value,
                    DefaultTexture = tex,
                    Slot = kind == MaterialValueKind.Texture ? slot++ : -1,
                });
            }
            // A colour is made linear once a draw here rather than once a pixel in the shader: a
            // software renderer pays for every pixel's conversion.
            var linear = kind == MaterialValueKind.Vector ? Loc(ShaderProperty.NameOf(id) + "Linear") : -1;
            if (linear >= 0)
            {
                bindings.Add(new PropertyBinding { Id = id, Kind = kind, Location = linear, Default = value, Slot = -1, Linear = true });
            }
        }
        pass.Properties = bindings.ToArray();
        return pass;
    }

    private static readonly (ShaderFeatures Feature, string Name)[] FeatureNames =
    [
        (ShaderFeatures.Fog, "LOOK_FOG"),
        (ShaderFeatures.Haze, "LOOK_HAZE"),
        (ShaderFeatures.Vignette, "LOOK_VIGNETTE"),
        (ShaderFeatures.Grain, "LOOK_GRAIN"),
        (ShaderFeatures.Rim, "LOOK_RIM"),
        (ShaderFeatures.QualityLow, "QUALITY_LOW"),
        (ShaderFeatures.BumpMap, "BUMP_MAP"),
    ];

    /// <summary>
    /// The source with the names of the given parts defined after its version line, those it never
    /// tests left out; unchanged (so one program is shared) when it tests none of them.
    /// </summary>
    internal static string WithFeatures(string source, ShaderFeatures features)
    {
        var defines = "";
        foreach (var (feature, name) in FeatureNames)
        {
            if ((features & feature) != 0 && source.Contains(name, StringComparison.Ordinal))
            {
                defines += $"#define {name} 1\n";
            }
        }
        if (defines.Length == 0)
        {
            return source;
        }
        var lineEnd = source.StartsWith("#version", StringComparison.Ordinal) ? source.IndexOf('\n') + 1 : 0;
        return source.Insert(lineEnd, defines);
    }

    private string ReadSource(string file, string shaderName)
    {
        var path = Path.Combine(_folder, file);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"shader '{shaderName}' needs {path}");
        }
        var sb = new StringBuilder();
        foreach (var line in File.ReadAllLines(path))
        {
            var t = line.Trim();
            if (t.StartsWith("#include \"", StringComparison.Ordinal))
            {
                sb.AppendLine(ReadSource(t[10..^1], shaderName));
            }
            else
            {
                sb.AppendLine(line);
            }
        }
        return sb.ToString();
    }

    public static bool IsBumpMap(int id) => id == BumpMapId;

    /// <summary>The id of "_BumpMap", the normal map's property.</summary>
    public static int BumpMapProperty => BumpMapId;

    public static bool IsMainTexture(int id) => id == MainTexId;

    /// <summary>GPU programs compiled so far (shared pairs count once).</summary>
    public int CompiledPrograms => _programs.Count;

    public void Dispose()
    {
        foreach (var pass in _programs.Values)
        {
            Raylib.UnloadShader(pass.Shader);
        }
        _programs.Clear();
        _byName.Clear();
    }
}
