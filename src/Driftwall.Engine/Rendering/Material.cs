using System.Numerics;

namespace Driftwall.Engine;

/// <summary>What kind of value a material property holds.</summary>
public enum MaterialValueKind
{
    Float,
    Colour,
    Vector,
    Texture,
}

/// <summary>One named property of a material; a colour and a vector share the same four floats.</summary>
public struct MaterialProperty
{
    public int Id;
    public MaterialValueKind Kind;
    public Vector4 Value;
    public ImageResource? Texture;

    public readonly string Name => ShaderProperty.NameOf(Id);
}

/// <summary>
/// A shader name and named property values. Scenes share material assets: a colour written into a
/// material shows on every object that uses it. Reading a property the material does not hold
/// gives the type's default (clear colour, 0, zero vector, no texture).
/// </summary>
public sealed class Material
{
    private MaterialProperty[] _properties = new MaterialProperty[8];
    private int _count;

    public Material(string shaderName, string name = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(shaderName);
        ShaderName = shaderName;
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>The shader's name as scenes write it, e.g. "Mobile/BumpGradient".</summary>
    public string ShaderName { get; set; }

    /// <summary>Bumped on every write, so a backend can skip uniform uploads for unchanged materials.</summary>
    public int Version { get; private set; }

    /// <summary>Order among transparent draws; opaque shaders ignore it.</summary>
    public int RenderQueue { get; set; }

    public int PropertyCount => _count;

    public ref readonly MaterialProperty PropertyAt(int index) => ref _properties[index];

    public static readonly int ColorId = ShaderProperty.Id("_Color");
    public static readonly int MainTexId = ShaderProperty.Id("_MainTex");

    /// <summary>The main colour, "_Color".</summary>
    public Colour Colour
    {
        get => GetColour(ColorId);
        set => SetColour(ColorId, value);
    }

    /// <summary>The main texture, "_MainTex".</summary>
    public ImageResource? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    public bool HasProperty(string name) => Find(ShaderProperty.Id(name)) >= 0;
    public bool HasProperty(int id) => Find(id) >= 0;

    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.Id(name), value);
    public void SetFloat(int id, float value) => Set(id, MaterialValueKind.Float, new Vector4(value, 0, 0, 0), null);
    public float GetFloat(string name) => GetFloat(ShaderProperty.Id(name));
    public float GetFloat(int id)
    {
        var i = Find(id);
        return i < 0 ? 0f : _properties[i].Value.X;
    }

    public void SetColour(string name, Colour value) => SetColour(ShaderProperty.Id(name), value);
    public void SetColour(int id, Colour value) => Set(id, MaterialValueKind.Colour, value.ToVector4(), null);
    public Colour GetColour(string name) => GetColour(ShaderProperty.Id(name));
    public Colour GetColour(int id)
    {
        var i = Find(id);
        return i < 0 ? Colour.Clear : Colour.FromVector4(_properties[i].Value);
    }

    public void SetVector(string name, Vector4 value) => SetVector(ShaderProperty.Id(name), value);
    public void SetVector(int id, Vector4 value) => Set(id, MaterialValueKind.Vector, value, null);
    public Vector4 GetVector(string name) => GetVector(ShaderProperty.Id(name));
    public Vector4 GetVector(int id)
    {
        var i = Find(id);
        return i < 0 ? Vector4.Zero : _properties[i].Value;
    }

    /// <summary>Sets a texture property; null clears it, so the shader sees no texture.</summary>
    public void SetTexture(string name, ImageResource? texture) => SetTexture(ShaderProperty.Id(name), texture);
    public void SetTexture(int id, ImageResource? texture)
    {
        if (texture is null)
        {
            var i = Find(id);
            if (i >= 0)
            {
                RemoveAt(i);
                Version++;
            }
            return;
        }
        Set(id, MaterialValueKind.Texture, Vector4.Zero, texture);
    }

    public ImageResource? GetTexture(string name) => GetTexture(ShaderProperty.Id(name));
    public ImageResource? GetTexture(int id)
    {
        var i = Find(id);
        return i < 0 ? null : _properties[i].Texture;
    }

    /// <summary>A copy with the same shader and property values; later writes to either stay apart.</summary>
    public Material Clone()
    {
        var copy = new Material(ShaderName, Name) { RenderQueue = RenderQueue };
        copy._properties = (MaterialProperty[])_properties.Clone();
        copy._count = _count;
        return copy;
    }

    /// <summary>Takes over the shader and every property of another material.</summary>
    public void CopyPropertiesFrom(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        ShaderName = other.ShaderName;
        _properties = (MaterialProperty[])other._properties.Clone();
        _count = other._count;
        Version++;
    }

    private int Find(int id)
    {
        for (var i = 0; i < _count; i++)
        {
            if (_properties[i].Id == id)
            {
                return i;
            }
        }
        return -1;
    }

    private void Set(int id, MaterialValueKind kind, Vector4 value, ImageResource? texture)
    {
        var i = Find(id);
        if (i < 0)
        {
            if (_count == _properties.Length)
            {
                Array.Resize(ref _properties, _count * 2);
            }
            i = _count++;
        }
        _properties[i] = new MaterialProperty { Id = id, Kind = kind, Value = value, Texture = texture };
        Version++;
    }

    private void RemoveAt(int index)
    {
        _count--;
        for (var i = index; i < _count; i++)
        {
            _properties[i] = _properties[i + 1];
        }
        _properties[_count] = default;
    }

    public override string ToString() => $"Material '{Name}' ({ShaderName})";
}
