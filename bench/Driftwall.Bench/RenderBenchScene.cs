/*
 * Sets up the scene that the bench draws: TestScene.Build makes the meshes and main camera, then
 * Build puts a blur and a bloom on that camera's object and hands its target to the LoadPapers
 * component the bloom is given. The blur starts off and the bloom follows the flag; callers adjust
 * both through the returned properties.
 */
using Driftwall.Custom;
using Driftwall.Engine;
using Driftwall.Wallpaper;
using Driftwall.Testing;

namespace Driftwall.Bench;

/// <summary>The test scene with the program's rig: main camera into the first-kind target, blur and bloom on it, UI camera to the screen.</summary>
internal sealed class RenderBenchScene
{
    public required TestSceneParts Parts { get; init; }
    public required MobileBloom Bloom { get; init; }
    public required BlurEffect Blur { get; init; }

    public static RenderBenchScene Build(World world, string assets, int width, int height, bool bloom, int meshCount, int detail)
    {
        var parts = TestScene.Build(world, meshCount, detail);
        var papers = world.Create("Root").Add<LoadPapers>();
        TestScene.AddScreenCamera(world, parts.Camera);
        papers.rtMain = parts.Camera.Target;
        var blur = parts.Camera.Object.Add<BlurEffect>();
        // Off until a caller turns it on, as the screenshot run does.
        blur.Enabled = false;
        var glow = new MobileBloom
        {
            lpm1 = papers,
            material = new Material("Mobile/Bloom", "bloom"),
            BloomAmount = 2f,
        };
        glow.Enabled = bloom;
        parts.Camera.Object.Add(glow);
        _ = assets;
        _ = width;
        _ = height;
        return new RenderBenchScene { Parts = parts, Bloom = glow, Blur = blur };
    }
}
