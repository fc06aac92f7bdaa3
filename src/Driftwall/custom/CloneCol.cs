using Driftwall.Engine;
using Driftwall.Host;
using Driftwall.Wallpaper;

namespace Driftwall.Custom;

/// <summary>
/// The colour mirror on the settings UI object: every frame while the UI is shown it writes the
/// four custom colours into the twelve shared colour-type materials (which recolours the
/// wallpaper), paints the colour images, keeps the custom dual swatch assembled and turns the back
/// key into the manager's <c>Back</c>. The host bridge calls <see cref="CCol"/> once on hand-over.
/// </summary>
public sealed class CloneCol : Component, IColourMirror
{
    internal static readonly int RimColorId = ShaderProperty.Id("_RimColor");
    internal static readonly int RimColorOuterId = ShaderProperty.Id("_RimColorOuter");
    internal static readonly int Color2Id = ShaderProperty.Id("_Color2");

    public Material? dif1;
    public Material? dif2;
    public Material? spec1;
    public Material? spec2;
    public Material? difem1;
    public Material? difem2;
    public Material? wat1;
    public Material? wat2;
    public Material? rim1;
    public Material? rim2;
    public Material? grad1;
    public Material? grad2;
    public LoadPapers? lp;

    protected override void OnFrame()
    {
        if (lp is null)
        {
            return;
        }
        var input = World.Input;
        if (input.WasReleased(Key.Escape) || input.WasReleased(Key.Backspace))
        {
            lp.Back();
        }
        CCol();
        var colours = lp.customCol;
        for (var i = 0; i < 4 && i < lp.img.Count && i < colours.Count; i++)
        {
            if (lp.img[i] is not null)
            {
                lp.img[i].Colour = colours[i];
            }
        }
        lp.AssembleDualSwatch();
    }

    /// <summary>Writes the custom colours into the colour-type materials, first slot then second, in a fixed order.</summary>
    public void CCol()
    {
        if (lp is null || lp.customCol.Count < 4)
        {
            return;
        }
        var c = lp.customCol;
        Set(dif1, Material.ColorId, c[0]);
        Set(spec1, Material.ColorId, c[0]);
        Set(difem1, Material.ColorId, c[0]);
        Set(wat1, Material.ColorId, c[0]);
        Set(wat1, RimColorId, c[1]);
        Set(rim1, Material.ColorId, c[0]);
        Set(difem1, RimColorOuterId, c[1]);
        Set(grad1, Material.ColorId, c[0]);
        Set(grad1, Color2Id, c[1]);
        Set(dif2, Material.ColorId, c[2]);
        Set(spec2, Material.ColorId, c[2]);
        Set(difem2, Material.ColorId, c[2]);
        Set(rim2, Material.ColorId, c[2]);
        Set(wat2, Material.ColorId, c[2]);
        Set(wat2, RimColorId, c[3]);
        Set(difem2, RimColorOuterId, c[3]);
        Set(grad2, Material.ColorId, c[2]);
        Set(grad2, Color2Id, c[3]);
    }

    private static void Set(Material? material, int property, Colour colour) => material?.SetColour(property, colour);
}
