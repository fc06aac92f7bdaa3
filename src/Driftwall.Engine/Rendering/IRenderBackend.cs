using System.Numerics;

namespace Driftwall.Engine;

/// <summary>
/// Everything the engine asks of a GPU. The desktop program plugs in the Raylib one; tests and
/// headless runs use <see cref="HeadlessBackend"/>, which draws nothing and records what it was asked.
/// Image effects reach it as <c>World.Graphics</c> from inside the after-render moment.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Renders every camera of the world by depth into its target, runs image effects, draws the UI.</summary>
    void RenderFrame(World world);

    /// <summary>A full-screen copy of one image into another (scaled when their sizes differ); a copy onto itself does nothing.</summary>
    void Copy(RenderImage source, RenderImage destination);

    /// <summary>A full-screen draw of <paramref name="source"/> into <paramref name="destination"/> through one pass of a material; the shader reads the source as "_MainTex". Source and destination may be one image: the pass then reads the picture as it was before the draw.</summary>
    void Blit(RenderImage source, RenderImage destination, Material material, int pass = 0);

    /// <summary>A pooled target; return it with <see cref="ReleaseTemporary"/> within the frame.</summary>
    RenderTarget GetTemporary(int width, int height, int depthBits = 0, ColourFormat format = ColourFormat.Default);

    void ReleaseTemporary(RenderTarget target);

    /// <summary>The image that stands for the screen in effect chains.</summary>
    RenderImage Screen { get; }

    /// <summary>The mean colour of an image (what an effect that samples the screen reads).</summary>
    Colour AverageColour(RenderImage image);

    /// <summary>Size in pixels of one line of text at a font size, for UI layout.</summary>
    Vector2 MeasureText(string text, float fontSize);

    /// <summary>Writes the last presented frame to a PNG file, right way up; false when the backend has no pixels.</summary>
    bool SaveScreenshot(string path);

    /// <summary>
    /// Copies the whole of <paramref name="image"/> into the pixels of <paramref name="into"/>
    /// (a texture made from pixels, of the same size; rows from the top) and marks them changed;
    /// false when the backend has no pixels or the sizes differ.
    /// </summary>
    bool TryCopyPixels(RenderImage image, Texture into);
}
