using Driftwall.Engine;

namespace Driftwall.Wallpaper;

/// <summary>
/// One card of the wallpaper list: previews its template when pressed (scene buttons bind to
/// <see cref="Show"/>, since a button's argument cannot name a template), shows the picture
/// rendered from the wallpaper (<see cref="thumbnail"/>) or, when there is none, paints the
/// wallpaper's background and main colours as orbs, marks the wallpaper that is saved, and
/// carries the wallpaper's tags and its favourite star.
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

    /// <summary>The same at the monitor's aspect (textures/thumb-wide-NAME), for the desktop's landscape cards; null uses <see cref="thumbnail"/>.</summary>
    public ImageResource? wideThumbnail;

    /// <summary>The wallpaper file's tags ("calm", "particles", …), for the search box.</summary>
    public List<string> tags = new();

    /// <summary>The star's glyph: filled while the wallpaper is a favourite.</summary>
    public UiText? star;

    /// <summary>Raised after the card has shown its wallpaper, so a second click soon after can set it.</summary>
    public event Action<WallpaperCard>? Shown;

    public bool Favourite { get; private set; }

    public void Show()
    {
        if (pap is not null)
        {
            lp?.PLoad(pap);
            Shown?.Invoke(this);
        }
    }

    /// <summary>Width over height of the picture the card shows; 0 with none.</summary>
    public float ThumbnailAspect => thumb?.Sprite is { Height: > 0 } s ? (float)s.Width / s.Height : 0f;

    /// <summary>Stars or unstars the wallpaper in the stored favourites.</summary>
    public void ToggleFavourite()
    {
        if (pap is null)
        {
            return;
        }
        var favourites = Favourites.Read(World.Store);
        favourites.Toggle(pap.Name, World.Store);
        ShowFavourite(favourites.Contains(pap.Name));
    }

    /// <summary>Shows the star filled or hollow.</summary>
    public void ShowFavourite(bool favourite)
    {
        Favourite = favourite;
        if (star is not null)
        {
            star.Text = favourite ? "\u2605" : "\u2606";
            star.Colour = favourite ? new Colour(1f, 0.8f, 0.3f, 1f) : UiLook.TextMuted;
        }
    }

    /// <summary>Whether the card answers a search: every word of <paramref name="query"/> begins its name or one of its tags (case aside).</summary>
    public bool Matches(string query)
    {
        if (pap is null)
        {
            return false;
        }
        foreach (var word in query.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var found = pap.Name.Contains(word, StringComparison.OrdinalIgnoreCase);
            foreach (var tag in tags)
            {
                found |= tag.StartsWith(word, StringComparison.OrdinalIgnoreCase);
            }
            if (!found)
            {
                return false;
            }
        }
        return true;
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
        ShowFavourite(Favourites.Read(World.Store).Contains(pap.Name));
        // The desktop's landscape cards show the picture at the monitor's aspect.
        var picture = World.Screen.Desktop ? wideThumbnail ?? thumbnail : thumbnail;
        if (picture is not null && thumb is not null)
        {
            thumb.Sprite = picture;
            thumb.Colour = Colour.White;
            accent?.Object.SetActive(false);
            accent2?.Object.SetActive(false);
            return;
        }
        // The orbs read the wallpaper itself, which a list entry may only stand in for so far.
        var template = World.Templates.Resolve(pap);
        if (template is null)
        {
            return;
        }
        var profile = template.Get<CamP>();
        if (thumb is not null && profile is not null)
        {
            thumb.Colour = profile.backColor;
        }
        var drawers = new List<MeshDrawer>();
        template.GetAllInChildren(drawers, includeInactive: true);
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
