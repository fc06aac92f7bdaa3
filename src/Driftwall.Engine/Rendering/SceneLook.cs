namespace Driftwall.Engine;

/// <summary>
/// A wallpaper's light, tone and air: how the ambient light falls from above and below, a rim
/// light, distance fog and depth haze, the exposure and tone mapping of the lit picture, and a
/// vignette and grain over it. Placed on a wallpaper's root; while it is enabled the lit shaders
/// of every camera that draws into a render target (the wallpaper's picture, not the UI drawn on
/// the screen) use it. With none enabled they use a fresh one's values.
/// </summary>
/// <remarks>
/// Colours are as picked (sRGB). Fog and haze are worked out after tone mapping, so far away a
/// surface takes exactly the fog colour and melts into a background of the same colour. Each
/// part costs only where it is used; at low quality haze, vignette and grain are left out.
/// </remarks>
public sealed class SceneLook : Component
{
    /// <summary>Multiplies the light before tone mapping: above 1 brighter, below 1 darker.</summary>
    public float Exposure { get; set; } = 1f;

    /// <summary>Whether lit surfaces go through the filmic curve; off, light above 1 simply clips.</summary>
    public bool ToneMapping { get; set; } = true;

    /// <summary>Tint of the ambient light on surfaces that face up (the scene's ambient colour times this).</summary>
    public Colour SkyColour { get; set; } = Colour.White;

    /// <summary>Tint of the ambient light on surfaces that face down; between the two it blends smoothly.</summary>
    public Colour GroundColour { get; set; } = new(0.7f, 0.7f, 0.72f, 1f);

    /// <summary>Colour of the light that catches silhouettes from behind.</summary>
    public Colour RimColour { get; set; } = Colour.White;

    /// <summary>Strength of that rim light, 0 (none) to about 1.</summary>
    public float RimStrength { get; set; }

    /// <summary>The colour distant surfaces fade to.</summary>
    public Colour FogColour { get; set; } = Colour.Black;

    /// <summary>Distance from the camera, in world units, where the fog begins.</summary>
    public float FogStart { get; set; }

    /// <summary>How quickly the fog thickens beyond <see cref="FogStart"/>, per world unit; 0 is no fog.</summary>
    public float FogDensity { get; set; }

    /// <summary>Depth haze, 0..1: how much colour and contrast distant surfaces lose (from <see cref="FogStart"/> on).</summary>
    public float Haze { get; set; }

    /// <summary>How quickly the haze reaches its amount, per world unit.</summary>
    public float HazeDensity { get; set; } = 0.05f;

    /// <summary>Darkening toward the picture's corners, 0..1.</summary>
    public float Vignette { get; set; }

    /// <summary>Fine moving film grain, 0..1 (0.3 is subtle).</summary>
    public float Grain { get; set; }

    protected internal override void OnEnabled() => RenderScene.Register(RenderScene.Of(World).LookList, this);

    protected internal override void OnDisabled() => RenderScene.Of(World).LookList.Remove(this);
}
