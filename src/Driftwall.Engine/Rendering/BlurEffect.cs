namespace Driftwall.Engine;

/// <summary>
/// The camera's iterative blur: the picture is taken down to a smaller image, blurred
/// <see cref="Iterations"/> times with four bilinear taps whose spread grows each time, and
/// stretched back over the destination. Enabled with 0 iterations it passes the picture through.
/// </summary>
/// <remarks>
/// The work happens at 1/2^<see cref="Downsample"/> of the size on each side (one halving more at
/// low quality): a full-size blur costs several times more and looks no softer.
/// </remarks>
public sealed class BlurEffect : Component
{
    /// <summary>The shader name the backend knows the blur passes by (pass 0 takes the picture down, pass 1 blurs).</summary>
    public const string ShaderName = "Driftwall/Blur";

    private static readonly int SpreadId = ShaderProperty.Id("_BlurSpread");

    /// <summary>The most passes drawn, whatever <see cref="Iterations"/> holds: past it the picture gets no softer, only slower.</summary>
    public const int MaxIterations = 8;

    /// <summary>How many blur passes; 0 means no blur. Draws at most <see cref="MaxIterations"/>.</summary>
    public int Iterations;

    /// <summary>How much farther apart the taps are on each iteration, in texels of the small image.</summary>
    public float Spread = 0.6f;

    /// <summary>Halvings of the size before blurring (1: half size).</summary>
    public int Downsample = 1;

    /// <summary>The blur material; made on first use when the scene leaves it empty.</summary>
    public Material? Material;

    protected internal override void OnCameraRendered(RenderImage source, RenderImage destination)
    {
        var g = World.Graphics;
        if (Iterations <= 0)
        {
            g.Copy(source, destination);
            return;
        }
        Material ??= new Material(ShaderName, "blur");
        var extra = Math.Clamp(World.Quality.ExtraBlurHalvings, 0, 2);
        var shift = Math.Clamp(Downsample + extra, 0, 4);
        // Texels of a smaller image are wider: the spreads shrink with them so the blur reaches as far.
        var reach = 1f / (1 << (shift - Math.Clamp(Downsample, 0, 4)));
        var w = Math.Max(1, source.Width >> shift);
        var h = Math.Max(1, source.Height >> shift);
        var current = g.GetTemporary(w, h, 0, source.Format);
        Material.SetFloat(SpreadId, 1f);
        g.Blit(source, current, Material, 0);
        var passes = Math.Min(Iterations, MaxIterations);
        for (var i = 0; i < passes; i++)
        {
            var next = g.GetTemporary(w, h, 0, source.Format);
            Material.SetFloat(SpreadId, (0.5f + i * Spread) * reach);
            g.Blit(current, next, Material, 1);
            g.ReleaseTemporary(current);
            current = next;
        }
        g.Copy(current, destination);
        g.ReleaseTemporary(current);
    }
}
