using System.Numerics;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.App.Hosting;

/// <summary>
/// Puts the user's own wallpapers into a freshly loaded settings scene, as the shipped ones are:
/// each joins the manager's templates and gets a card in the list, copied from a shipped card,
/// with its own name, tags and the thumbnails beside its file (a plain card without them). The
/// wallpaper itself is built the first time something asks for it, as a shipped one is.
/// Runs after the list has joined the world and before the manager's object does, so the
/// manager's start-up can show a user wallpaper that the store names.
/// </summary>
public static class UserWallpaperCards
{
    public static void Add(World world, AssetLibrary library, IReadOnlyList<UserWallpaper> wallpapers, IReadOnlyList<SceneObject> tops)
    {
        if (wallpapers.Count == 0)
        {
            return;
        }
        LoadPapers? manager = null;
        foreach (var top in tops)
        {
            manager ??= top.GetInChildren<LoadPapers>(includeInactive: true);
        }
        var content = manager?.changeWall?.FindChild("WallList/WallListContent");
        var cards = new List<WallpaperCard>();
        content?.GetAllInChildren(cards, includeInactive: true);
        if (manager is null || content is null || cards.Count == 0)
        {
            return;
        }
        var grid = new CardGrid(cards.Select(c => c.Get<UiRect>()).OfType<UiRect>().ToList());
        var pattern = cards[^1].Object;
        var index = cards.Count;
        foreach (var wallpaper in wallpapers)
        {
            // Built on first use, as the shipped ones are: a damaged file is found (and said so, once) when it is first shown.
            var name = wallpaper.Name;
            world.Templates.AddLazy(name, () => library.Template(name));
            if (world.Templates.StandIn(name) is not { } template)
            {
                continue;
            }
            manager.paps.Add(template);

            var copy = world.Instantiate(pattern, content.Node);
            copy.Name = "Card " + wallpaper.Name;
            var card = copy.Get<WallpaperCard>()!;
            card.pap = template;
            card.tags = UserWallpapers.TagsOf(wallpaper.File);
            card.thumbnail = UserWallpapers.LoadThumbnail(UserWallpapers.ThumbnailPath(wallpaper, wide: false));
            card.wideThumbnail = UserWallpapers.LoadThumbnail(UserWallpapers.ThumbnailPath(wallpaper, wide: true));
            if (card.label is not null)
            {
                card.label.Text = wallpaper.Name;
            }
            grid.Place(copy.Get<UiRect>(), index++);
        }
        if (content.Get<UiRect>() is { } contentRect)
        {
            contentRect.Size = contentRect.Size with { Y = float.Max(contentRect.Size.Y, grid.Height(index)) };
        }
    }

    /// <summary>The phone list's grid, read off the shipped cards: columns, steps across and down. The desktop lays cards out afresh.</summary>
    private sealed class CardGrid
    {
        private readonly Vector2 _origin;
        private readonly float _across;
        private readonly float _down;
        private readonly int _columns;

        public CardGrid(List<UiRect> cards)
        {
            _origin = cards[0].AnchoredPosition;
            _columns = Math.Max(1, cards.Count(c => float.Abs(c.AnchoredPosition.Y - _origin.Y) < 0.5f));
            _across = _columns > 1 ? cards[1].AnchoredPosition.X - _origin.X : cards[0].Size.X;
            _down = cards.Count > _columns ? cards[_columns].AnchoredPosition.Y - _origin.Y : -cards[0].Size.Y;
        }

        public void Place(UiRect? rect, int index)
        {
            if (rect is not null)
            {
                rect.AnchoredPosition = _origin + new Vector2(index % _columns * _across, index / _columns * _down);
            }
        }

        public float Height(int count) => (count + _columns - 1) / _columns * float.Abs(_down);
    }
}
