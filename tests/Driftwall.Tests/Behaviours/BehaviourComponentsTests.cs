using Driftwall.Behaviours;
using Driftwall.Engine;

namespace Driftwall.Tests.Behaviours;

public class BehaviourComponentsTests
{
    [Theory]
    [InlineData("Move")]
    [InlineData("OrbitalSpawn")]
    [InlineData("rTest")]
    [InlineData("eLighTest")]
    [InlineData("PhysTest")]
    [InlineData("ParticleSystem")]
    [InlineData("RigidBody")]
    [InlineData("DecalProjector")]
    public void Scene_files_can_name_the_behaviours_and_the_engine_pieces_they_place(string name)
    {
        var registry = new ComponentRegistry();
        BehaviourComponents.Install(new Installation(registry));
        Assert.True(registry.TryGet(name, out var type));
        Assert.Equal(name, type.Name);
    }
}
