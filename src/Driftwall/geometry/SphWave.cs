using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Geometry;

/// <summary>
/// Pushes the descendant list out of <see cref="RayNoiseDeformer.center"/> along fixed rays by scrolling
/// noise, then bakes the skinned renderer when both <see cref="RayNoiseDeformer.smr"/> and
/// <see cref="RayNoiseDeformer.mf"/> are set.
/// </summary>
/// <remarks>
/// A segment's ray has its origin at the centre and the direction centre + segment.
/// </remarks>
public sealed class SphWave : RayNoiseDeformer
{
    protected override Ray RayFor(Vector3 centre, Vector3 rest) => Rays.Make(centre, centre + rest);

    protected override bool Bakes(int moved) => mf is not null;
}
