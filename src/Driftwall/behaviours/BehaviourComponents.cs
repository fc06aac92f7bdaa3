using Driftwall.Engine;

namespace Driftwall;

/// <summary>The scene behaviours and effects that scene files may name, and the engine pieces they rely on.</summary>
public static class BehaviourComponents
{
    public static ComponentRegistry Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        return registry
            // object motion and authoring aids
            .Register<Rotate>()
            .Register<Move>()
            .Register<OffSet>()
            .Register<ComboMoveT>()
            .Register<OrbitalSpawn>()
            .Register<RandomXY>()
            .Register<POS>()
            .Register<ChildCoint>()
            // rendering and material effects
            .Register<HeartBeat>()
            .Register<MatLight>()
            .Register<CamSpec>()
            .Register<rTest>()
            .Register<RTEXRes>()
            .Register<Sketch06Distort>()
            .Register<Part1Mat>()
            .Register<ShaderName>()
            .Register<eLighTest>()
            .Register<ParticleControl>()
            .Register<MathT>()
            .Register<FPS>()
            .Register<G1Test>()
            // timed and physical
            .Register<ProjOn>()
            .Register<GoPartPath>()
            .Register<PhysTest>()
            // engine pieces these scenes place
            .Register<ParticleSystem>()
            .Register<RigidBody>()
            .Register<DecalProjector>();
    }
}
