/*
 * Loads motion components from JSON text, once as a wallpaper template and once as a scene, and
 * checks that settings and object references arrive. The loader gets a registry filled by
 * MotionComponents.Install, which lets the `type` names in the text resolve, and an asset source
 * that finds nothing.
 */
using Driftwall.Engine;
using Driftwall.Motion;
using Driftwall.Wallpaper;

namespace Driftwall.Tests.Motion;

public sealed class MotionSceneFileTests
{
    /// <summary>
    /// Answers null to every request, so the texts used here must not depend on an asset.
    /// </summary>
    private sealed class NoAssets : IAssetSource
    {
        public object? Find(Type kind, string name) => null;

        public Mesh? Generate(string generator, IReadOnlyDictionary<string, float> settings) => null;
    }

    private static SceneFileLoader Loader() => new(MotionRegistry(), new NoAssets());

    private static ComponentRegistry MotionRegistry()
    {
        var registry = new ComponentRegistry();
        MotionComponents.Install(new Installation(registry));
        return registry;
    }

    [Fact]
    public void A_wallpaper_file_with_an_object_mover_loads_and_its_copies_move_their_own_parts()
    {
        const string text = """
            { "template": { "name": "Rings", "children": [ { "name": "Ring", "position": [0, 1, 0] } ],
              "components": [ { "type": "WallGyro", "speedF": 4, "AccBoost": 1, "mNorm": 0.6,
                "detals": [ { "detal": "@Rings/Ring", "movD": true, "xmovOffset": 0.5, "xmovSpeed": 0.1, "rotD": true, "ZrotOffset": 20, "ZrotSpeed": 1 } ] } ] } }
            """;
        var template = Loader().LoadTemplate("assets/wallpapers/Rings.json", text);
        var world = new World();
        var first = world.Instantiate(template);
        var second = world.Instantiate(template);
        world.Step(0.1f);

        // Drives the mover directly, without a camera; a positive value moves the part towards −x.
        first.Get<WallGyro>()!.GyMoves(1f);

        Assert.True(first.FindChild("Ring")!.Node.LocalPosition.X < 0f);
        Assert.Equal(0f, second.FindChild("Ring")!.Node.LocalPosition.X);
        Assert.Equal(0f, template.FindChild("Ring")!.Node.LocalPosition.X);
        Assert.Equal(1f, second.Get<WallGyro>()!.detals[0].detalDpos.Y);
    }

    [Fact]
    public void The_parallax_camera_and_the_store_load_from_the_settings_scene()
    {
        const string text = """
            { "objects": [ { "name": "CamParent", "children": [ { "name": "Main Camera", "components": [
                { "type": "GyroData" },
                { "type": "AccInp2", "gyroNorm": 0.15, "accNorm": 0.1, "mNorm": 0.05, "fade": 0.04, "speedF": 5, "rotOffset": 3, "defAccBoost": 1.5 } ] } ] } ] }
            """;
        var roots = Loader().LoadScene("assets/scenes/Settings.json", text);
        var world = new World();
        // With a gyroscope present `gNorm` comes from `gyroNorm` (0.15), not `accNorm` (0.1), so
        // this has to be set before the component runs.
        world.Input.HasGyroscope = true;
        var rig = world.Attach(roots[0]);
        world.Step(0.1f);

        var parallax = rig.FindChild("Main Camera")!.Get<AccInp2>()!;
        Assert.Equal(0.15f, parallax.gNorm);
        Assert.Equal(1.5f, parallax.AccBoost);
        Assert.Same(parallax, rig.FindChild("Main Camera")!.Get<ICameraParallax>());
    }
}
