using Driftwall.Engine;

namespace Driftwall.Geometry;

/// <summary>
/// Moves the object's descendant list, skip <see cref="AxisNoiseDeformer{TItem}.skiper"/>, off the rest
/// local positions by scrolling noise with a power per axis.
/// </summary>
public sealed class WaveT : AxisNoiseDeformer<Node>
{
    protected override Node[] Collect(int skip) => DescendantNodes.Collect(Object, skip);

    protected override Node NodeOf(Node item) => item;
}
