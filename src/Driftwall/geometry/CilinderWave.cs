using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Geometry;

/// <summary>
/// Pushes the descendant list out from the vertical axis through <see cref="RayNoiseDeformer.center"/>
/// by scrolling noise, then bakes the skinned renderer when both <see cref="RayNoiseDeformer.smr"/> and
/// <see cref="RayNoiseDeformer.mf"/> are set and a segment moved.
/// </summary>
/// <remarks>
/// A segment's ray is horizontal, from the vertical axis through the centre at the segment's height.
/// </remarks>
public sealed class CilinderWave : RayNoiseDeformer
{
    protected override Ray RayFor(Vector3 centre, Vector3 rest)
    {
        var o = new Vector3(centre.X, rest.Y, centre.Z);
        return Rays.Make(o, rest - o);
    }

    // One bake after the last segment holds every segment's new place.
    protected override bool Bakes(int moved) => moved > 0 && mf is not null;
}
