using Raylib_cs;

namespace Driftwall.Render;

/// <summary>
/// The UI's typeface at every size: a signed-distance atlas for 24 px and up (sharp when scaled),
/// and plain atlases rasterised at the exact size for smaller text, where distance fields go soft.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private const int SdfBaseSize = 64;
    private const int SmallestSdfSize = 24;
    private const int FirstCodepoint = 32;
    private const int CodepointCount = 224; // ASCII and Latin-1

    private readonly string _path;
    private readonly Dictionary<int, Font> _small = new();

    public FontSet(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"the UI font {path} is missing");
        }
        _path = path;
        Sdf = LoadSdf(path);
    }

    public Font Sdf { get; }

    /// <summary>The atlas to draw a size with, and whether it needs the distance-field shader.</summary>
    public (Font Font, bool IsSdf) For(float size)
    {
        if (size >= SmallestSdfSize)
        {
            return (Sdf, true);
        }
        var px = Math.Max(6, (int)float.Round(size));
        if (!_small.TryGetValue(px, out var font))
        {
            var codepoints = Codepoints();
            fixed (int* cp = codepoints)
            {
                font = Raylib.LoadFontEx(_path, px, codepoints, codepoints.Length);
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _small.Add(px, font);
        }
        return (font, false);
    }

    // Beyond Latin-1, the few symbols the settings screen draws: the favourite stars and the middle dot's companions.
    private static readonly int[] Symbols = [0x2605, 0x2606, 0x2022, 0x2026, 0x2190, 0x2192];

    private static int[] Codepoints()
    {
        var cps = new int[CodepointCount + Symbols.Length];
        for (var i = 0; i < CodepointCount; i++)
        {
            cps[i] = FirstCodepoint + i;
        }
        Symbols.CopyTo(cps, CodepointCount);
        return cps;
    }

    private static Font LoadSdf(string path)
    {
        var data = File.ReadAllBytes(path);
        var codepoints = Codepoints();
        Font font = default;
        font.BaseSize = SdfBaseSize;
        font.GlyphCount = codepoints.Length;
        font.GlyphPadding = 8;
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
        {
            font.Glyphs = Raylib.LoadFontData(d, data.Length, SdfBaseSize, cp, codepoints.Length, FontType.Sdf);
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, SdfBaseSize, font.GlyphPadding, 0);
        font.Recs = recs;
        font.Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    public void Dispose()
    {
        Raylib.UnloadFont(Sdf);
        foreach (var f in _small.Values)
        {
            Raylib.UnloadFont(f);
        }
        _small.Clear();
    }
}
