using Driftwall.Engine;

namespace Driftwall.Geometry;

/// <summary>
/// Lifts four zones of 100 descendants each by scrolling noise: zones 1 and 3 as blocks (one height
/// sampled at the zone's first node), zones 2 and 4 as ripples (each node its own height). The world
/// height is absolute: the own object's world y plus H × <see cref="power"/>. <see cref="shuf"/> and
/// <see cref="cop"/> are one-shot requests; zones form only from at least 400 nodes.
/// </summary>
public sealed class RandomTest : Component
{
    internal const int ZoneSize = 100;

    public bool shuf;
    public bool cop;
    public bool noise;
    public float power;
    public float scale;
    public float timeScale;
    internal float xOffset;
    internal float yOffset;
    public List<Node> trs = new();
    public Node[] ggos = [];
    public Node[] ggos2 = [];
    public Node[] ggos3 = [];
    public Node[] ggos4 = [];
    internal RandomSource rand = new();

    protected override void OnFirstFrame() => trs = DescendantNodes.CollectList(Object, 1);

    protected override void OnFrame()
    {
        if (shuf)
        {
            Shuffle(trs);
        }
        if (cop && trs.Count >= 4 * ZoneSize)
        {
            ggos = trs.GetRange(0, ZoneSize).ToArray();
            ggos2 = trs.GetRange(ZoneSize, ZoneSize).ToArray();
            ggos3 = trs.GetRange(2 * ZoneSize, ZoneSize).ToArray();
            ggos4 = trs.GetRange(3 * ZoneSize, ZoneSize).ToArray();
            cop = false;
        }
        if (!noise)
        {
            return;
        }
        MakeNoise(ggos);
        MakeNoise2(ggos2);
        MakeNoise(ggos3);
        MakeNoise2(ggos4);
        NoiseScroll.Advance(ref xOffset, ref yOffset, World.Clock.FrameTime, timeScale);
    }

    /// <summary>Lifts the whole zone by the one height sampled at its first node.</summary>
    public void MakeNoise(Node[] arr) => ZoneLift.Block(arr, Node.Position.Y, power, scale, xOffset, yOffset);

    /// <summary>Lifts each node of the zone by the height at its own world x and z.</summary>
    public void MakeNoise2(Node[] arr) => ZoneLift.Ripple(arr, Node.Position.Y, power, scale, xOffset, yOffset);

    public float CalculateHeight(float x, float y) => NoiseScroll.Height(scale, xOffset, yOffset, x, y);

    /// <summary>Fisher–Yates shuffle in place; clears <see cref="shuf"/>.</summary>
    public void Shuffle<T>(IList<T> list)
    {
        ZoneLift.Shuffle(list, rand);
        shuf = false;
    }
}
