using Driftwall.Engine;

namespace Driftwall.Geometry;

/// <summary>
/// Splits the object's descendants into four zones of configurable size and lifts them one after another
/// over a cycle of <see cref="maxT"/> seconds: each zone's strength follows its own bump (peaks at M/8,
/// 3M/8, 5M/8, 7M/8), zones 1 and 3 lift as blocks, 2 and 4 ripple. Optionally bakes a skinned renderer
/// after each lifted zone.
/// </summary>
public sealed class RandomWave : Component
{
    public bool shuf;
    public bool cop;
    public bool noise;
    public float scale;
    public float timeScale;
    internal float xOffset;
    internal float yOffset;
    public List<Node> trs = new();
    public float power;
    public int ggl1;
    public float power1;
    public int ggl2;
    public float power2;
    public int ggl3;
    public float power3;
    public int ggl4;
    public float power4;
    public int skiper;
    public SkinnedMeshDrawer? smr;
    public MeshDrawer? mf;
    internal Mesh? bm;
    internal Node[] ggos = [];
    internal Node[] ggos2 = [];
    internal Node[] ggos3 = [];
    internal Node[] ggos4 = [];
    internal Curve cur1 = new();
    internal Curve cur2 = new();
    internal Curve cur3 = new();
    internal Curve cur4 = new();
    public float maxT;
    public float timeL;
    internal RandomSource rand = new();

    protected override void OnCreate()
    {
        if (smr is not null && mf is not null)
        {
            bm = mf.Mesh;
        }
    }

    protected override void OnFirstFrame()
    {
        trs = DescendantNodes.CollectList(Object, skiper);
        float m = maxT, p = power;
        cur1 = Bump(new(0, 0), new(m * 0.125f, p), new(m * 0.25f, 0), new(m, 0));
        cur2 = Bump(new(0, 0), new(m * 0.25f, 0), new(m * 0.375f, p), new(m * 0.5f, 0), new(m, 0));
        cur3 = Bump(new(0, 0), new(m * 0.5f, 0), new(m * 0.625f, p), new(m * 0.75f, 0), new(m, 0));
        cur4 = Bump(new(0, 0), new(m * 0.75f, 0), new(m * 0.875f, p), new(m, 0));
    }

    private static Curve Bump(params CurveKey[] keys) =>
        new(keys) { PreWrap = CurveWrap.PingPong, PostWrap = CurveWrap.PingPong };

    protected override void OnFrame()
    {
        if (timeL < maxT)
        {
            timeL += World.Clock.FrameTime;
        }
        else
        {
            timeL = 0f;
        }
        power1 = cur1.Evaluate(timeL);
        power2 = cur2.Evaluate(timeL);
        power3 = cur3.Evaluate(timeL);
        power4 = cur4.Evaluate(timeL);
        if (shuf)
        {
            Shuffle(trs);
        }
        if (cop)
        {
            FormZones();
        }
        if (!noise)
        {
            return;
        }
        MakeNoise(ggos, power1);
        MakeNoise2(ggos2, power2);
        MakeNoise(ggos3, power3);
        MakeNoise2(ggos4, power4);
        NoiseScroll.Advance(ref xOffset, ref yOffset, World.Clock.FrameTime, timeScale);
    }

    /// <summary>Cuts the zones from <see cref="trs"/>; sizes that are negative or overrun the list leave the request standing.</summary>
    private void FormZones()
    {
        if (ggl1 < 0 || ggl2 < 0 || ggl3 < 0 || ggl4 < 0 || (long)ggl1 + ggl2 + ggl3 + ggl4 > trs.Count)
        {
            return;
        }
        ggos = trs.GetRange(0, ggl1).ToArray();
        ggos2 = trs.GetRange(ggl1, ggl2).ToArray();
        ggos3 = trs.GetRange(ggl1 + ggl2, ggl3).ToArray();
        ggos4 = trs.GetRange(ggl1 + ggl2 + ggl3, ggl4).ToArray();
        cop = false;
    }

    /// <summary>Lifts the zone as a block to the height sampled at its first object.</summary>
    public void MakeNoise(Node[] arr, float power)
    {
        ZoneLift.Block(arr, Node.Position.Y, power, scale, xOffset, yOffset);
        BakeAfter(arr);
    }

    /// <summary>Lifts each object of the zone to the height at its own world x and z.</summary>
    public void MakeNoise2(Node[] arr, float power)
    {
        ZoneLift.Ripple(arr, Node.Position.Y, power, scale, xOffset, yOffset);
        BakeAfter(arr);
    }

    // One bake after the zone's last object holds every object of the zone.
    private void BakeAfter(Node[]? arr)
    {
        if (arr is { Length: > 0 } && smr is not null && mf is not null && bm is not null)
        {
            smr.Bake(bm);
            bm.RecalculateNormals();
        }
    }

    public float CalculateHeight(float x, float y) => NoiseScroll.Height(scale, xOffset, yOffset, x, y);

    /// <summary>Fisher–Yates shuffle in place; clears <see cref="shuf"/>.</summary>
    public void Shuffle<T>(IList<T> list)
    {
        ZoneLift.Shuffle(list, rand);
        shuf = false;
    }
}
