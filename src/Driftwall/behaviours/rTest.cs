using Driftwall.Engine;

namespace Driftwall.Behaviours;

/// <summary>
/// On request (<see cref="rtGo"/>), reads the frame its camera has just rendered and keeps its
/// average colour in <see cref="aVcol"/>. The picture itself passes through unchanged.
/// </summary>
public sealed class rTest : Component
{
    public SceneObject? uii;
    public Texture? texel;
    public Colour aVcol;
    public bool rtGo;
    public Camera? cam;

    /// <summary>Mean r, g and b of all pixels, each truncated to 0..255; alpha 0. No pixels give (0, 0, 0, 0).</summary>
    public Colour8 AverageColorFromTexture(Texture tex)
    {
        ArgumentNullException.ThrowIfNull(tex);
        var pixels = tex.Pixels;
        var count = tex.Width * tex.Height;
        if (pixels is null || count == 0)
        {
            return default;
        }
        // 32-bit float sums, as the scenes were tuned with: on big screens they lose a little precision.
        float r = 0f, g = 0f, b = 0f;
        for (var i = 0; i < count; i++)
        {
            r += pixels[i * 4];
            g += pixels[i * 4 + 1];
            b += pixels[i * 4 + 2];
        }
        return new Colour8(ToByte(r / count), ToByte(g / count), ToByte(b / count), 0);
    }

    protected override void OnCameraRendered(RenderImage source, RenderImage destination)
    {
        World.Graphics.Copy(source, destination);
        if (rtGo)
        {
            Sample(source);
        }
    }

    internal void Sample(RenderImage frame)
    {
        var screen = World.Screen;
        var average = default(Colour8);
        var copied = false;
        if (screen.Width > 0 && screen.Height > 0)
        {
            texel = Texture.FromPixels(screen.Width, screen.Height, new byte[screen.Width * screen.Height * 4], "rTest frame");
            texel.Mipmaps = false;
            copied = World.Graphics.TryCopyPixels(frame, texel);
            if (copied)
            {
                average = AverageColorFromTexture(texel);
            }
            texel.Release();
            texel = null;
        }
        if (copied)
        {
            aVcol = new Colour(average.R / 255f, average.G / 255f, average.B / 255f, average.A / 255f);
        }
        else
        {
            // Without a pixel read-back the backend's own mean serves, cut to whole 8-bit steps the same way.
            var mean = World.Graphics.AverageColour(frame);
            aVcol = new Colour(Truncate(mean.R), Truncate(mean.G), Truncate(mean.B), 0f);
        }
        rtGo = false;
    }

    private static byte ToByte(float mean) => (byte)Math.Clamp((int)mean, 0, 255);

    private static float Truncate(float unit) => ToByte(unit * 255f) / 255f;
}
