namespace Driftwall.Engine;

public enum LightKind
{
    /// <summary>Light from far away along the object's forward axis.</summary>
    Directional,

    /// <summary>Light from the object's position that fades to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>A light. Backends use the first directional light and up to four point lights, in registration order.</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Directional;
    public Colour Colour { get; set; } = Colour.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;

    /// <summary>Layers this light shines on (bit i = layer i).</summary>
    public int LayerMask { get; set; } = -1;

    protected internal override void OnEnabled() => RenderScene.Register(RenderScene.Of(World).LightList, this);

    protected internal override void OnDisabled() => RenderScene.Of(World).LightList.Remove(this);
}
