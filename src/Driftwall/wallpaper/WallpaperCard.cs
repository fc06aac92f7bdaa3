using Driftwall.Engine;

namespace Driftwall;

/// <summary>
/// One card of the wallpaper list: previews its template when pressed (scene buttons bind to
/// <see cref="Show"/>, since a button's argument cannot name a template), shows the picture
/// rendered from the wallpaper (<see cref="thumbnail"/>) or, when there is none, paints the
/// wallpaper's background and main colours as orbs, and marks the wallpaper that is saved.
/// </summary>
public sealed class WallpaperCard : Component
{
    public SceneObject? pap;
    public LoadPapers? lp;
    public UiImage? thumb;
    public UiImage? accent;
    public UiImage? accent2;
    public UiText? label;
    public SceneObject? savedMark;

    /// <summary>The wallpaper's rendered thumbnail (textures/thumb-NAME, made by `driftwall thumbnails`); null keeps the orbs.</summary>
    public ImageResource? thumbnail;

    public void Show()
    {
        if (pap is not null)
        {
            lp?.PLoad(pap);
        }
    }

    protected override void OnFirstFrame()
    {
        if (pap is null)
        {
            return;
        }
        if (label is not null)
        {
            label.Text = pap.Name;
        }
        if (thumbnail is not null && thumb is not null)
        {
            thumb.Sprite = thumbnail;
            thumb.Colour = Colour.White;
            accent?.Object.SetActive(false);
            accent2?.Object.SetActive(false);
            return;
        }
        var profile = pap.Get<CamP>();
        if (thumb is not null && profile is not null)
        {
            thumb.Colour = profile.backColor;
        }
        var drawers = new List<MeshDrawer>();
        pap.GetAllInChildren(drawers, includeInactive: true);
        var colours = new List<Colour>();
        foreach (var d in drawers)
        {
            foreach (var m in d.Materials)
            {
                if (m is not null && colours.Count < 2 && !colours.Contains(m.Colour))
                {
                    colours.Add(m.Colour);
                }
            }
        }
        if (accent is not null && colours.Count > 0)
        {
            accent.Colour = colours[0];
        }
        if (accent2 is not null)
        {
            // With one colour the small orb is a translucent echo of the big one.
            accent2.Colour = colours.Count > 1 ? colours[1] : colours.Count == 1 ? colours[0] with { A = 0.35f } : accent2.Colour;
        }
    }

    protected override void OnFrame()
    {
        if (savedMark is not null && pap is not null && lp is not null)
        {
            var saved = lp._conf.sPap == pap.Name;
            if (savedMark.ActiveSelf != saved)
            {
                savedMark.SetActive(saved);
            }
        }
    }
}
