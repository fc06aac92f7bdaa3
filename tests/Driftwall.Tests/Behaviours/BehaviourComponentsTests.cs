/*
 * Checks that component names in a scene file's JSON become real components with their fields set,
 * by installing the behaviours into a registry, loading the text, attaching the root to a world
 * and stepping it.
 */
using Driftwall.Behaviours;
using Driftwall.Engine;

namespace Driftwall.Tests.Behaviours;

public class BehaviourComponentsTests
{
    private sealed class NoAssets : IAssetSource
    {
        public object? Find(Type kind, string name) => null;

        public Mesh? Generate(string generator, IReadOnlyDictionary<string, float> settings) => null;
    }

    [Fact]
    public void A_scene_file_naming_behaviours_and_the_engine_pieces_they_place_loads_them_with_their_fields()
    {
        var registry = new ComponentRegistry();
        var installed = new Installation(registry);
        // Has to come before LoadScene, which looks up the type names in the same registry.
        BehaviourComponents.Install(installed);
        const string text = """
            { "objects": [ { "name": "Spinner", "components": [
                { "type": "Rotate", "RotationVector": [0, 90, 0] },
                { "type": "ParticleSystem" },
                { "type": "RigidBody" },
                { "type": "DecalProjector" } ] } ] }
            """;
        var roots = new SceneFileLoader(registry, new NoAssets()).LoadScene("assets/scenes/Spin.json", text);
        var world = new World();
        var spinner = world.Attach(roots[0]);
        world.Step(0.5f);

        Assert.NotNull(spinner.Get<ParticleSystem>());
        Assert.NotNull(spinner.Get<RigidBody>());
        Assert.NotNull(spinner.Get<DecalProjector>());
        // Half a second at 90 degrees per second about Y gives 45, which shows that RotationVector
        // was read from the JSON.
        Assert.Equal(45f, spinner.Node.LocalEuler.Y, 0.5f);
        Assert.Equal("behaviours", installed.GroupOf(typeof(Rotate)));
    }
}
