namespace Driftwall;

/// <summary>The procedural-geometry registration point: its component types for the scene loader.</summary>
public static class GeometryComponents
{
    public static IReadOnlyList<Type> Types { get; } =
    [
        typeof(WaveTest), typeof(StepNoise), typeof(CubeWave), typeof(WaveT), typeof(WaveTTX),
        typeof(RandomWave),
        typeof(HexCilRep), typeof(Remake), typeof(SortMat), typeof(RandMats), typeof(ESPRandom), typeof(BoneReaper),
        typeof(VertTest), typeof(NoiseRandom),
        typeof(SphWave), typeof(CilinderWave), typeof(CilBoneWave), typeof(MechMirror1), typeof(RandomTest),
    ];
}
