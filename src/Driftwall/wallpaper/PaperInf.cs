using Driftwall.Engine;

namespace Driftwall;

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
}
