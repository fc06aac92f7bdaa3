using Driftwall.Engine;

namespace Driftwall.Behaviours;

/// <summary>The scene behaviours and effects that scene files may name, and the engine pieces they rely on.</summary>
public static class BehaviourComponents
{
    public static void Install(Installation to)
    {
        ArgumentNullException.ThrowIfNull(to);
        to.Components(
            "behaviours",
            // object motion and authoring aids
            typeof(Rotate),
            typeof(Move),
            typeof(OffSet),
            typeof(ComboMoveT),
            typeof(OrbitalSpawn),
            typeof(RandomXY),
            typeof(POS),
            typeof(ChildCoint),
            // rendering and material effects
            typeof(HeartBeat),
            typeof(MatLight),
            typeof(CamSpec),
            typeof(rTest),
            typeof(RTEXRes),
            typeof(Sketch06Distort),
            typeof(Part1Mat),
            typeof(ShaderName),
            typeof(eLighTest),
            typeof(ParticleControl),
            typeof(MathT),
            typeof(FPS),
            typeof(G1Test),
            // timed and physical
            typeof(ProjOn),
            typeof(GoPartPath),
            typeof(PhysTest),
            // engine pieces these scenes place
            typeof(ParticleSystem),
            typeof(RigidBody),
            typeof(DecalProjector));
    }
}
