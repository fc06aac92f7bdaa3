using Driftwall.Engine;
using Driftwall.Host;
using Driftwall.Wallpaper;

namespace Driftwall.Custom;

/// <summary>
/// The colour mirror on the settings UI object: it names the twelve shared colour-type materials,
/// and every frame while the UI is shown it has the manager's look write the four custom colours
/// into them (which recolours the wallpaper), paint the colour images and keep the custom dual
/// swatch assembled; it also turns the back key into the manager's <c>Back</c>. The host bridge
/// calls <see cref="CCol"/> once on hand-over.
/// </summary>
public sealed class CloneCol : Component, IColourMirror
{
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
        var look = lp.Look;
        look.WriteColours(this);
        look.PaintImages();
        look.AssembleDualSwatch();
    }

    /// <summary>Writes the custom colours into the colour-type materials, first slot then second, in a fixed order.</summary>
    public void CCol() => lp?.Look.WriteColours(this);
}
