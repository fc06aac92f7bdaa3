using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Geometry;

/// <summary>
/// As <see cref="CilinderWave"/>, but the skinned renderer is always baked into
/// <see cref="RayNoiseDeformer.mf"/>'s working mesh after the step; both references are required.
/// </summary>
public sealed class CilBoneWave : RayNoiseDeformer
{
    protected override void OnCreate()
    {
        bm = mf?.Mesh;
    }

    protected override Ray RayFor(Vector3 centre, Vector3 rest)
    {
        var o = new Vector3(centre.X, rest.Y, centre.Z);
        return Rays.Make(o, rest - o);
    }

    protected override bool Bakes(int moved) => true;
}
