using System.Globalization;
using Driftwall.Engine;

namespace Driftwall.Wallpaper;

/// <summary>
/// One wallpaper's customisation, stored under the wallpaper's name: its colour types, custom
/// colours, background, blur, bloom, point-light colour and dropped resolution. Colours are
/// <see cref="ColourText"/> texts; members are written in this order.
/// </summary>
public sealed class PaperInf
{
    public string cpt1 = "";
    public string c1col1 = "";
    public string c1col2 = "";
    public string cpt2 = "";
    public string c2col1 = "";
    public string c2col2 = "";
    public string bCol = "";
    public int blurIt;
    public float bloomam;
    public string pLightCol = "";

    /// <summary>"Half" once the automatic drop lowered this wallpaper's resolution, else empty.</summary>
    public string fullRes = "";

    /// <summary>The blur iterations a record may hold: the slider reaches 4, the blur draws at most <see cref="BlurEffect.MaxIterations"/>.</summary>
    public const int MaxBlurIt = BlurEffect.MaxIterations;

    /// <summary>The largest bloom amount a record may hold: the top of the bloom slider.</summary>
    public const float MaxBloomam = 3f;

    /// <summary>
    /// Brings <c>blurIt</c> into 0..<see cref="MaxBlurIt"/> and <c>bloomam</c> into 0..<see cref="MaxBloomam"/>
    /// (a bloom that is not a number becomes 0, off everywhere). Returns what was changed, or null
    /// when both were in range.
    /// </summary>
    public string? Clamp()
    {
        string? changed = null;
        if (blurIt is < 0 or > MaxBlurIt)
        {
            var was = blurIt;
            blurIt = Math.Clamp(blurIt, 0, MaxBlurIt);
            changed = Say(changed, $"blurIt {was} is outside 0..{MaxBlurIt} (read as {blurIt})");
        }
        if (!(bloomam >= 0f && bloomam <= MaxBloomam))
        {
            var was = bloomam;
            bloomam = float.IsNaN(bloomam) ? 0f : Math.Clamp(bloomam, 0f, MaxBloomam);
            changed = Say(changed, string.Create(CultureInfo.InvariantCulture, $"bloomam {was} is outside 0..{MaxBloomam} (read as {bloomam})"));
        }
        return changed;
    }

    /// <summary>Why <paramref name="text"/> cannot be stored as a wallpaper's record, or null when it can.</summary>
    public static string? Problem(string text)
    {
        var record = RecordText.ReadStrict<PaperInf>(text, out var problem);
        if (record is null)
        {
            return problem;
        }
        return record.Clamp();
    }

    private static string Say(string? before, string more) => before is null ? more : before + "; " + more;
}
