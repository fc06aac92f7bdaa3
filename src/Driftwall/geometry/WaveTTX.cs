using Driftwall.Engine;

namespace Driftwall.Geometry;

/// <summary>
/// As <see cref="WaveT"/>, but over the mesh drawers on the object and its active descendants (the skip
/// counts drawers), moving each drawer's own node.
/// </summary>
public sealed class WaveTTX : AxisNoiseDeformer<MeshDrawer>
{
    protected override MeshDrawer[] Collect(int skip) => DescendantNodes.CollectDrawers(Object, skip);

    protected override Node NodeOf(MeshDrawer item) => item.Node;
}
