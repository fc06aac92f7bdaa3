using Driftwall.Engine;

namespace Driftwall.Geometry;

/// <summary>
/// The scrolling of the deformers' noise offsets. The noise repeats every 256 units, so each offset is
/// kept within one period: the field looks the same, and a wallpaper that has run for weeks still moves
/// by whole small steps instead of by whatever a huge float can still resolve.
/// </summary>
internal static class NoiseScroll
{
    public static void Advance(ref float xOffset, ref float yOffset, float frameTime, float timeScale)
    {
        float step = frameTime * timeScale;
        xOffset = PerlinNoise.Wrap(xOffset + step);
        yOffset = PerlinNoise.Wrap(yOffset + step);
    }

    public static float Height(float scale, float xOffset, float yOffset, float x, float y) =>
        PerlinNoise.Sample(scale * x + xOffset, scale * y + yOffset);
}
