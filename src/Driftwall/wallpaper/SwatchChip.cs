using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Wallpaper;

/// <summary>
/// Shows a swatch of the customisation panels as a round chip: its materials' colours, ringed in
/// the accent colour while the swatch's selected marker (its child 0) is shown; a one-material
/// type with a secondary colour shows that colour in its centre. The swatch itself
/// (renderer, collider, tag) is kept right behind the chip, in front of the UI camera, so the
/// touch ray that picks swatches finds it where the user sees the chip.
/// </summary>
public sealed class SwatchChip : Component
{
    public SceneObject? swatch;
    public Camera? camUI;
    public UiImage? fill;
    public UiImage? fill2;
    public float ring = 6f;
    /// <summary>How far in front of the UI camera the swatch sits.</summary>
    public float depth = 10f;
    private MeshDrawer? _drawer;
    private UiRect? _rect;

    protected override void OnEnabled() => swatch?.SetActive(true);

    protected override void OnDisabled() => swatch?.SetActive(false);

    protected override void OnFirstFrame()
    {
        _drawer = swatch?.Get<MeshDrawer>();
        _rect = Get<UiRect>();
    }

    protected override void OnFrame()
    {
        if (swatch is null)
        {
            return;
        }
        Follow();
        if (_drawer is null)
        {
            return;
        }
        var materials = _drawer.Materials;
        if (fill is not null && materials.Count > 0 && materials[0] is { } first)
        {
            fill.Colour = Opaque(first.Colour);
            var marker = swatch.Node.ChildCount > 0 ? swatch.Node.GetChild(0).Object : null;
            fill.OutlineThickness = marker is not null && marker.ActiveSelf ? ring : 0f;
        }
        if (fill2 is not null && materials.Count > 1 && materials[1] is { } second)
        {
            fill2.Colour = Opaque(second.Colour);
        }
        else if (fill2 is not null && materials.Count == 1 && materials[0] is { } only)
        {
            // A type with a secondary colour (rim, glow, gradient) shows it in the chip's centre.
            for (var i = 0; i < SecondaryIds.Length; i++)
            {
                if (only.HasProperty(SecondaryIds[i]))
                {
                    fill2.Colour = Opaque(only.GetColour(SecondaryIds[i]));
                    break;
                }
            }
        }
    }

    private void Follow()
    {
        if (camUI is null || _rect is null || _rect.LaidOutFrame < 0)
        {
            return;
        }
        var pixels = _rect.PixelRect;
        var ray = camUI.ScreenPointToRay(pixels.Center);
        var view = camUI.PixelRect;
        if (view.Height <= 0)
        {
            return;
        }
        var worldPerPixel = 2f * camUI.HalfExtent.Y * (camUI.Orthographic ? 1f : depth) / view.Height;
        var node = swatch!.Node;
        node.Position = ray.Origin + ray.Direction * depth;
        node.Rotation = camUI.Node.Rotation;
        var size = float.Max(pixels.Width * worldPerPixel, 1e-4f);
        node.LocalScale = new Vector3(size, size, size * 0.2f);
    }

    private static readonly int[] SecondaryIds =
    [
        ShaderProperty.Id("_RimColorOuter"), ShaderProperty.Id("_RimColor"), ShaderProperty.Id("_Color2"),
    ];

    private static Colour Opaque(Colour c) => new(c.R, c.G, c.B, 1f);
}
