/*
 * Hands the listed component types to an installation under the group name "geometry", in a single
 * call.
 */
using Driftwall.Engine;

namespace Driftwall.Geometry;

/// <summary>The procedural-geometry component types for the scene loader.</summary>
public static class GeometryComponents
{
    public static void Install(Installation to)
    {
        ArgumentNullException.ThrowIfNull(to);
        // Only concrete types are listed; the generic AxisNoiseDeformer is abstract and cannot be
        // instantiated itself.
        to.Components(
            "geometry",
            typeof(WaveTest), typeof(StepNoise), typeof(CubeWave), typeof(WaveT), typeof(WaveTTX),
            typeof(RandomWave),
            typeof(HexCilRep), typeof(Remake), typeof(SortMat), typeof(RandMats), typeof(ESPRandom), typeof(BoneReaper),
            typeof(VertTest), typeof(NoiseRandom),
            typeof(SphWave), typeof(CilinderWave), typeof(CilBoneWave), typeof(MechMirror1), typeof(RandomTest));
    }
}
