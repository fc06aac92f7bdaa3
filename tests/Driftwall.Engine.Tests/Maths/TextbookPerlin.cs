using Driftwall.Engine;

namespace Driftwall.Engine.Tests.Maths;

/// <summary>
/// Plain scalar 2D improved noise written the way it is usually taught: a branch per gradient and nested
/// lerps. It gives the same field as <see cref="PerlinNoise"/>, so it is an independent check of its values.
/// </summary>
internal static class TextbookPerlin
{
    private static readonly int[] s_p = Build();

    public static float TextbookReference(float x, float y)
    {
        int xi = (int)float.Floor(x) & 255;
        int yi = (int)float.Floor(y) & 255;
        x -= float.Floor(x);
        y -= float.Floor(y);
        float u = Fade(x);
        float v = Fade(y);
        int a = s_p[xi] + yi;
        int b = s_p[xi + 1] + yi;
        float n = Lerp(v,
            Lerp(u, Grad(s_p[a], x, y), Grad(s_p[b], x - 1f, y)),
            Lerp(u, Grad(s_p[a + 1], x, y - 1f), Grad(s_p[b + 1], x - 1f, y - 1f)));
        return 0.5f + 0.5f * n;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Lerp(float t, float a, float b) => a + t * (b - a);

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    private static int[] Build()
    {
        var p = new int[512];
        for (int i = 0; i < 512; i++)
        {
            p[i] = PerlinNoise.Permutation[i & 255];
        }

        return p;
    }
}
