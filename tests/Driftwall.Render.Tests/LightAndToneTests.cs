/*
 * Renders small scenes through the shared window fixture and tests the pixels read back, for
 * surface brightness, tone mapping, fog, vignette and the quality levels. Tests on a single ball
 * chain White, Scene and AddLight and then read the whole frame or its centre pixel. The quality
 * and vignette tests have a local Render function that builds a fresh world per picture, so two
 * pictures differ only in the arguments passed. Limits are written as n/255 where they mean n
 * steps of an 8-bit channel, which leaves room for rounding.
 */
using System.Numerics;
using Driftwall.Engine;
using Driftwall.Testing;

namespace Driftwall.Render.Tests;

/// <summary>
/// Claims about the shared light model and the scene look, read back from real frames: a sphere
/// straight ahead of the camera, lit along the view, so its centre faces both the light and the eye.
/// </summary>
[Collection("window")]
public sealed class LightAndToneTests(WindowFixture fixture)
{
    /// <summary>
    /// One unit mesh serves each scene; Scene sizes it through the node's scale, so the mesh itself
    /// must stay unchanged.
    /// </summary>
    private static readonly Mesh Ball = TestScene.Sphere(64, 32);

    /// <summary>
    /// Each row is a shader and an optional name=value float setting, applied on top of what White
    /// sets.
    /// </summary>
    public static TheoryData<string, string> WhiteMaterials => new()
    {
        { "Driftwall/Diffuse", "" },
        { "Driftwall/Specular", "_Shininess=0" },
        { "Driftwall/Specular", "_Shininess=0.5" },
        { "Driftwall/Specular", "_Shininess=1" },
        { "Mobile/BumpGradient", "_Shininess=1" },
        { "Driftwall/RimLight", "" },
        { "-brel-/GlowingBorder", "" },
        { "Custom/Water2", "" },
    };

    [DisplayTheory]
    [MemberData(nameof(WhiteMaterials))]
    public void A_white_surface_under_a_white_light_never_returns_more_than_the_light(string shader, string setting)
    {
        // Linear 0.5 keeps the limit well inside 8 bits, so a surface that outshines its light shows.
        const float Intensity = 0.5f;
        var material = White(shader);
        // Only text that splits into exactly two parts sets a float, so "_Shininess=0.5" sets
        // _Shininess to 0.5 and a row without "=" keeps the shader's default. The invariant
        // culture makes "0.5" parse the same on machines that use a decimal comma.
        if (setting.Split('=') is [var name, var value])
        {
            material.SetFloat(name, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
        }
        // Head-on first, then two slanted lights. With a slanted light the brightest spot leaves
        // the centre of the ball, which is why the whole frame is searched.
        foreach (var (pitch, yaw) in new[] { (0f, 0f), (40f, -30f), (-25f, 60f) })
        {
            var (world, target, look) = Scene(material, 3f);
            // The limit below is plain gamma encoding of the light, which holds only while no tone
            // curve is applied.
            look.ToneMapping = false;
            AddLight(world, Intensity, pitch, yaw);
            var frame = fixture.Frame(world, target);

            var brightest = 0f;
            for (var y = 0; y < frame.Height; y++)
            {
                for (var x = 0; x < frame.Width; x++)
                {
                    var c = frame.At(x, y);
                    // The largest channel counts, so a surface that overshoots in red alone is
                    // caught as well.
                    brightest = float.Max(brightest, float.Max(c.R, float.Max(c.G, c.B)));
                }
            }
            // Linear 0.5 encodes to 0.5^(1/2.2) = 0.73, or 186 of 255; two steps of tolerance make
            // the limit 188.
            var limit = float.Pow(Intensity, 1f / 2.2f) + 2f / 255f;
            Assert.True(brightest <= limit, $"{shader} {setting} lit from ({pitch}, {yaw}): brightest {brightest * 255f:0} against the light's {limit * 255f:0}");
            // The lower bound, 188 - 51 = 137 of 255, stops a black or barely lit ball from
            // passing the check above.
            Assert.True(brightest > limit - 0.2f, $"{shader} {setting} lit from ({pitch}, {yaw}): only {brightest * 255f:0} where the light is {limit * 255f:0}");
        }
    }

    [DisplayFact]
    public void The_tone_mapper_keeps_black_black_and_more_light_never_gives_less()
    {
        var intensities = new[] { 0f, 0.02f, 0.05f, 0.1f, 0.2f, 0.4f, 0.8f, 1.6f, 3.2f, 6.4f, 12.8f };
        // The look is discarded, so tone mapping stays at its default here. ToArray renders each
        // intensity once; a lazy sequence would render again at each later pass over it.
        var read = intensities.Select(intensity =>
        {
            var (world, target, _) = Scene(White("Driftwall/Diffuse"), 3f);
            AddLight(world, intensity, 0f, 0f);
            return Centre(fixture.Frame(world, target)).R;
        }).ToArray();

        var shown = string.Join(", ", read.Select(v => (v * 255f).ToString("0")));
        Assert.True(read[0] <= 1f / 255f, $"no light reads {shown}");
        for (var i = 1; i < read.Length; i++)
        {
            // Equal neighbours are allowed, since two close intensities can round to the same
            // 8-bit value.
            Assert.True(read[i] >= read[i - 1], $"light {string.Join(", ", intensities)} reads {shown}");
        }
        // A flat curve would pass the loop above, so light 12.8 must read at least 76 steps
        // brighter than light 0.2.
        Assert.True(read[^1] > read[4] + 0.3f, $"the curve hardly rises: {shown}");
        // A filmic curve rolls highlights off: twice the light that fills 8 bits untone-mapped still reads below white.
        Assert.True(read[7] < 250f / 255f, $"light 1.6 reads {read[7] * 255f:0}: clipped, not rolled off ({shown})");
    }

    [DisplayFact]
    public void Fog_takes_distant_surfaces_to_its_colour()
    {
        var fog = new Colour(0.25f, 0.5f, 0.75f, 1f);
        // Renders the ball at one distance and returns the largest channel gap between its centre
        // pixel and the fog colour; 0 means the surface shows pure fog.
        float DistanceFromFog(float distance, float density)
        {
            var (world, target, look) = Scene(White("Driftwall/Diffuse"), distance);
            look.FogColour = fog;
            look.FogDensity = density;
            look.FogStart = 1f;
            AddLight(world, 1f, 0f, 0f);
            var c = Centre(fixture.Frame(world, target));
            return float.Max(float.Abs(c.R - fog.R), float.Max(float.Abs(c.G - fog.G), float.Abs(c.B - fog.B)));
        }

        // The radius is a quarter of the distance, so the nearest ball's front lies at 1.8 - 0.45
        // = 1.35, just past the fog start of 1, and the farthest at 120 - 30 = 90.
        var distances = new[] { 1.8f, 4f, 10f, 30f, 120f };
        var gaps = distances.Select(d => DistanceFromFog(d, 0.06f)).ToArray();
        var shown = string.Join(", ", gaps.Select(g => (g * 255f).ToString("0")));
        for (var i = 1; i < gaps.Length; i++)
        {
            Assert.True(gaps[i] < gaps[i - 1], $"gap to the fog colour at {string.Join(", ", distances)}: {shown}");
        }
        Assert.True(gaps[^1] <= 3f / 255f, $"far away the gap is still {gaps[^1] * 255f:0}");
        Assert.True(gaps[0] > 0.2f, $"inside the fog's start the surface already looks like fog: {shown}");
        // With no density, distance must not matter: the ball fills the same part of the picture
        // and the light is directional. This ties the gaps above to the fog alone.
        Assert.Equal(DistanceFromFog(30f, 0f), DistanceFromFog(1.8f, 0f), 2f / 255f);
    }

    [DisplayFact]
    public void Vignette_darkens_the_corners_and_leaves_the_centre()
    {
        Picture Render(float vignette)
        {
            var world = fixture.NewWorld();
            var background = new Material("Driftwall/BackgroundGradient");
            // Both ends of the gradient get the same grey, so the plain picture is flat and a
            // darker corner can come only from the vignette.
            background.SetColour("_ColorFrom", new Colour(0.6f, 0.6f, 0.6f, 1f));
            background.SetColour("_ColorTo", new Colour(0.6f, 0.6f, 0.6f, 1f));
            var camera = world.Create("camera").Add<Camera>();
            camera.BackgroundMaterial = background;
            var target = new RenderTarget(WindowFixture.Width, WindowFixture.Height, 24, ColourFormat.Default, 1);
            camera.Target = target;
            world.Create("look").Add<SceneLook>().Vignette = vignette;
            return fixture.Frame(world, target);
        }

        var plain = Render(0f);
        var framed = Render(0.6f);
        Assert.Equal(plain.Luma(plain.Width / 2, plain.Height / 2), framed.Luma(framed.Width / 2, framed.Height / 2), 2f / 255f);
        Assert.True(framed.Luma(2, 2) < plain.Luma(2, 2) - 0.1f, $"corner {framed.Luma(2, 2)} against {plain.Luma(2, 2)} without vignette");
    }

    [DisplayFact]
    public void Low_quality_keeps_light_fog_and_rim_and_leaves_out_haze_vignette_and_grain()
    {
        Picture Render(QualityLevel level, bool extras)
        {
            var world = fixture.NewWorld();
            world.Quality.Choose(level, softwareRenderer: false);
            var parts = TestScene.Build(world, meshCount: 4, detail: 32);
            var target = new RenderTarget(WindowFixture.Width, WindowFixture.Height, 24, ColourFormat.Default, 1);
            parts.Camera.Target = target;
            var look = world.Create("look").Add<SceneLook>();
            look.FogColour = new Colour(0.1f, 0.1f, 0.2f, 1f);
            look.FogDensity = 0.05f;
            look.RimStrength = 0.6f;
            if (extras)
            {
                look.Haze = 0.8f;
                look.HazeDensity = 0.2f;
                look.Vignette = 0.6f;
                look.Grain = 0.5f;
            }
            return fixture.Frame(world, target);
        }

        var high = Render(QualityLevel.High, false);
        var low = Render(QualityLevel.Low, false);
        Assert.True(MaxDifference(high, low) <= 2f / 255f, $"low differs from high by {MaxDifference(high, low) * 255f:0} steps");
        // This check gives the next one its meaning: extras that had no effect even at high
        // quality would trivially leave the low picture unchanged.
        Assert.True(MaxDifference(high, Render(QualityLevel.High, true)) > 0.05f, "haze, vignette and grain changed nothing at high quality");
        Assert.True(MaxDifference(low, Render(QualityLevel.Low, true)) <= 2f / 255f, "haze, vignette or grain reached the low-quality picture");
    }

    [DisplayTheory]
    [InlineData("Driftwall/Diffuse", false)]
    [InlineData("Driftwall/Diffuse", true)]
    [InlineData("Driftwall/RimLight", false)]
    [InlineData("Driftwall/RimLight", true)]
    public void Matte_surfaces_lit_at_their_vertices_at_low_quality_look_as_at_high(string shader, bool normalMap)
    {
        // The mapped argument is separate from the test's normalMap, so the last check can render
        // the same material without its map for comparison.
        Picture Render(QualityLevel level, bool mapped)
        {
            var world = fixture.NewWorld();
            world.Quality.Choose(level, softwareRenderer: false);
            var parts = TestScene.Build(world, meshCount: 1, detail: 48);
            var material = new Material(shader, "matte");
            material.SetColour("_Color", new Colour(0.8f, 0.45f, 0.3f));
            if (mapped)
            {
                material.SetTexture("_BumpMap", parts.NormalMap);
                material.SetFloat("_BumPower", 0.95f);
                material.SetFloat("_BumpScale", 3f);
            }
            parts.Drawers[0].Material = material;
            var target = new RenderTarget(WindowFixture.Width, WindowFixture.Height, 24, ColourFormat.Default, 1);
            parts.Camera.Target = target;
            world.Create("look").Add<SceneLook>().RimStrength = 0.6f;
            return fixture.Frame(world, target);
        }

        var high = Render(QualityLevel.High, normalMap);
        var low = Render(QualityLevel.Low, normalMap);
        // The mean catches a slight shift across the whole picture, and the maximum below catches
        // a large error in a few pixels, such as along a highlight's edge.
        Assert.True(MeanDifference(high, low) <= 1f / 255f, $"low differs from high by {MeanDifference(high, low) * 255f:0.00} steps on average");
        Assert.True(MaxDifference(high, low) <= 6f / 255f, $"low differs from high by up to {MaxDifference(high, low) * 255f:0} steps");
        if (normalMap)
        {
            // The relief stays: a normal-mapped surface is still lit in every pixel.
            Assert.True(MaxDifference(low, Render(QualityLevel.Low, false)) > 0.05f, "the normal map left no trace at low quality");
        }
    }

    /// <summary>
    /// Averages the luma gap over the whole frame, background included. Both pictures must have the
    /// same size, because the loops take their bounds from the first.
    /// </summary>
    private static float MeanDifference(Picture a, Picture b)
    {
        var sum = 0f;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                sum += float.Abs(a.Luma(x, y) - b.Luma(x, y));
            }
        }
        return sum / (a.Width * a.Height);
    }

    /// <summary>
    /// Largest luma gap at a single pixel, from 0 to 1; callers multiply by 255 to report it in
    /// steps. It has the same size requirement as MeanDifference.
    /// </summary>
    private static float MaxDifference(Picture a, Picture b)
    {
        var max = 0f;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                max = float.Max(max, float.Abs(a.Luma(x, y) - b.Luma(x, y)));
            }
        }
        return max;
    }

    /// <summary>
    /// White surface and highlight colours let the full light through, while black rim colours keep
    /// the rim from adding light that the brightness limit does not allow for.
    /// </summary>
    private static Material White(string shader)
    {
        var m = new Material(shader, "white");
        m.SetColour("_Color", Colour.White);
        m.SetColour("_Color2", Colour.White);
        m.SetColour("_Spec", Colour.White);
        m.SetColour("_RimColor", Colour.Black);
        m.SetColour("_RimColorOuter", Colour.Black);
        return m;
    }

    /// <summary>A black world with the sphere <paramref name="distance"/> ahead, its radius a quarter of that.</summary>
    private (World, RenderTarget, SceneLook) Scene(Material material, float distance)
    {
        var world = fixture.NewWorld();
        var camera = world.Create("camera").Add<Camera>();
        camera.Clear = CameraClear.SolidColour;
        camera.BackgroundColour = Colour.Black;
        camera.FieldOfView = 45f;
        camera.FarClip = 1000f;
        var target = new RenderTarget(WindowFixture.Width, WindowFixture.Height, 24, ColourFormat.Default, 1);
        camera.Target = target;
        // With ambient light and background black, what the frame shows comes from the light added
        // by AddLight, so intensity 0 can be expected to read black.
        RenderScene.Of(world).AmbientColour = Colour.Black;
        var ball = world.Create("ball");
        ball.Node.Position = new Vector3(0, 0, distance);
        // Scaling with distance keeps the ball the same size on screen: 0.75 at distance 3, 30 at
        // distance 120. The far clip of 1000 leaves room for the farthest.
        ball.Node.LocalScale = new Vector3(distance * 0.25f);
        var drawer = ball.Add<MeshDrawer>();
        drawer.SharedMesh = Ball;
        drawer.Material = material;
        return (world, target, world.Create("look").Add<SceneLook>());
    }

    /// <summary>A white directional light shining along +z (from the camera), turned by pitch and yaw in degrees.</summary>
    private static void AddLight(World world, float intensity, float pitch, float yaw)
    {
        var o = world.Create("sun");
        o.Node.LocalEuler = new Vector3(pitch, yaw, 0);
        var light = o.Add<Light>();
        light.Colour = Colour.White;
        light.Intensity = intensity;
    }

    private static Colour Centre(Picture p) => p.At(p.Width / 2, p.Height / 2);
}
