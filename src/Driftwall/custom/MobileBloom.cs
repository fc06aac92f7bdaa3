using System.Runtime.CompilerServices;
using Driftwall.Engine;
using Driftwall.Wallpaper;

[assembly: InternalsVisibleTo("Driftwall.Render.Tests")]

namespace Driftwall.Custom;

/// <summary>
/// The main camera's glow: after the camera renders, the bright parts of the picture are kept
/// (pass 0), blurred down to half size and back up (pass 1, twice), and added onto the picture
/// scaled by <see cref="BloomAmount"/> (pass 2). Whoever sets the amount also decides whether the
/// effect is enabled: above 1 it is, at 1 it is not.
/// </summary>
/// <remarks>
/// Below high quality the three buffers are the picture's size divided by the quality's bloom
/// divisor: the threshold pass shrinks as it keeps the highlights, both blurs run on the small
/// buffers and the combine stretches the glow back over the picture. "_BloomScale" tells the
/// shader the buffer-to-screen ratio, so the taps keep their spread on the screen and the glow
/// looks the same. A divisor of 2 leaves a quarter of the bloom's pixels, 4 a sixteenth; the glow
/// is blurred anyway, so the picture does not change to the eye.
/// </remarks>
public sealed class MobileBloom : Component
{
    public float BloomAmount = 1f;
    public float BlurAmount = 2f;
    public float BloomThreshold = 0.2f;
    public LoadPapers? lpm1;
    public Material? material;

    // Buffer size shared by every instance; it outlives any one of them and only an enable at
    // full resolution and a good frame rate replaces it.
    internal static int scrWidth;
    internal static int scrHeight;
    internal static bool sizeKnown;

    internal static readonly int blAmountString = ShaderProperty.Id("_BloomAmount");
    internal static readonly int blurAmountString = ShaderProperty.Id("_BlurAmount");
    internal static readonly int fadeAmountString = ShaderProperty.Id("_FadeAmount");
    internal static readonly int bloomTexString = ShaderProperty.Id("_BloomTex");
    internal static readonly int bloomScaleString = ShaderProperty.Id("_BloomScale");

    private bool _missingMaterialLogged;

    /// <summary>Every pass reads the picture before the last writes it: the camera draws straight into its target.</summary>
    protected override bool WorksInPlace => true;

    protected override void OnEnabled()
    {
        TakeScreenSizeOnFirstUse(World.Screen);
        var frame = World.Clock.FrameTime;
        var rt = lpm1?.rtMain;
        if ((frame <= 0f || 1f / frame > 50f) && rt is not null && World.Screen.Width == rt.Width)
        {
            scrWidth = rt.Width;
            scrHeight = rt.Height;
        }
    }

    protected override void OnCameraRendered(RenderImage source, RenderImage destination)
    {
        var g = World.Graphics;
        TakeScreenSizeOnFirstUse(World.Screen);
        if (material is null)
        {
            g.Copy(source, destination);
            if (!_missingMaterialLogged)
            {
                _missingMaterialLogged = true;
                World.Log.Write($"MobileBloom on '{Object.Name}' has no material");
            }
            return;
        }
        material.SetFloat(blurAmountString, BlurAmount);
        material.SetFloat(fadeAmountString, BloomThreshold);
        var divisor = Math.Max(1, World.Quality.BloomDivisor);
        material.SetFloat(bloomScaleString, 1f / divisor);
        var width = Math.Max(1, scrWidth / divisor);
        var height = Math.Max(1, scrHeight / divisor);
        var t1 = g.GetTemporary(width, height, 0, source.Format);
        g.Blit(source, t1, material, 0);
        var t2 = g.GetTemporary(width / 2, height / 2, 0, source.Format);
        g.Blit(t1, t2, material, 1);
        g.ReleaseTemporary(t1);
        var t3 = g.GetTemporary(width, height, 0, source.Format);
        g.Blit(t2, t3, material, 1);
        g.ReleaseTemporary(t2);
        material.SetFloat(blAmountString, BloomAmount);
        material.SetTexture(bloomTexString, t3);
        g.Blit(source, destination, material, 2);
        g.ReleaseTemporary(t3);
    }

    private static void TakeScreenSizeOnFirstUse(ScreenInfo screen)
    {
        if (!sizeKnown)
        {
            sizeKnown = true;
            scrWidth = screen.Width;
            scrHeight = screen.Height;
        }
    }
}
