using System.Globalization;
using System.Numerics;
using Driftwall.Engine;
using Driftwall.Host;
using Driftwall.Monetisation;
using Driftwall.Wallpaper;

namespace Driftwall.Playlists;

/// <summary>
/// The settings window's playlists: a "Playlists" button in the library's header opens a panel
/// with every stored playlist (its wallpapers, interval and order, which the user can change
/// there), a Play button for each, one to make a playlist of the favourites, and what plays now
/// with the time to its next change. Play goes to the monitor the picker chose (or the first)
/// and passes the rewarded-video gate once, as setting a wallpaper does; then the wallpaper
/// process is started again and plays it from the store.
/// </summary>
/// <remarks>
/// The panel is built on the second frame the settings screen shows, its rows when it opens. While it is open the
/// countdown is read from the store once a second, not every frame.
/// </remarks>
public sealed class PlaylistPanel : Component, IRewardedVideoListener
{
    public const string OpenName = "PlaylistsButton";
    public const string PanelName = "Playlists";
    public const string FavouritesName = "PlaylistFromFavourites";

    /// <summary>The intervals the interval pill steps through, in minutes.</summary>
    public static readonly int[] Intervals = [5, 10, 15, 30, 60, 120, 240, 480, 1440];

    public LoadPapers? lp;
    public uAsystem? gate;
    public Main? main;

    private SceneObject? _panel;
    private SceneObject? _rows;
    private UiText? _status;
    private float _sinceRead = float.PositiveInfinity;
    private Playlist? _waiting;

    public MonitorChoice? Choice { get; set; }

    /// <summary>Unix seconds now, for the countdown.</summary>
    public Func<long> WallClock { get; set; } = static () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>What the status line says now.</summary>
    public string Status => _status?.Text ?? "";

    /// <summary>Whether the panel shows (it is on the list, so it hides with it).</summary>
    public bool IsOpen => _panel is { ActiveInHierarchy: true };

    public static string PlayName(int row) => "PlaylistPlay" + row.ToString(CultureInfo.InvariantCulture);

    private int _frames;
    private bool _built;

    // Built on the second frame the settings screen shows: the desktop look resizes the screen's
    // own texts when it first shows, and must not resize these.
    private bool Built()
    {
        if (!_built && (lp?.changeWall?.ActiveInHierarchy == true || lp?.preView?.ActiveInHierarchy == true) && ++_frames >= 2)
        {
            _built = true;
            Build();
        }
        return _built;
    }

    private void Build()
    {
        if (lp?.changeWall is not { } list)
        {
            return;
        }
        var (_, openImage, _) = SettingsPieces.Button(World, list, OpenName, "Playlists", Toggle);
        openImage.Get<UiRect>()!.Place(new Vector2(1f, 1f), new Vector2(130f, 40f), new Vector2(-32f - 150f - 12f - 300f - 12f, -28f));

        _panel = SettingsPieces.Child(World, list, PanelName);
        _panel.Add(new UiRect()).Place(new Vector2(1f, 1f), new Vector2(560f, 480f), new Vector2(-32f, -80f), new Vector2(1f, 1f));
        _panel.Add(new UiImage { Colour = UiLook.PanelRaised, CornerRadius = 16f, Shadow = true });
        var title = SettingsPieces.Label(World, _panel, "Title", "Playlists", SettingsLayout.TitleSize);
        SettingsPieces.TopLeft(title.Get<UiRect>(), 20f, 14f, 300f, 36f);
        _status = SettingsPieces.Label(World, _panel, "Status", "", SettingsLayout.CaptionSize, muted: true);
        SettingsPieces.TopLeft(_status.Get<UiRect>(), 20f, 52f, 520f, 24f);
        var (_, fav, _) = SettingsPieces.Button(World, _panel, FavouritesName, "From favourites", FromFavourites);
        fav.Get<UiRect>()!.Place(new Vector2(1f, 1f), new Vector2(170f, 36f), new Vector2(-16f, -14f), new Vector2(1f, 1f));
        _rows = SettingsPieces.Child(World, _panel, "Rows");
        _rows.Add(new UiRect()).Stretch(0f, 0f, 0f, 88f);
        _panel.SetActive(false);
        Layout()?.Adopt(list);
    }

    private SettingsLayout? Layout() => World.FindFirst<SettingsLayout>(includeInactive: true);

    protected override void OnFrame()
    {
        if (!Built() || !IsOpen)
        {
            return;
        }
        // Back (Escape) on the list opens the exit dialog; while this panel is open it closes the panel instead.
        if (lp?.exitDialog is { ActiveSelf: true } dialog)
        {
            dialog.SetActive(false);
            _panel!.SetActive(false);
            return;
        }
        _sinceRead += World.Clock.UnscaledFrameTime;
        if (_sinceRead >= 1f)
        {
            _sinceRead = 0f;
            _status!.Text = Playing();
        }
    }

    /// <summary>Opens or closes the panel.</summary>
    public void Toggle()
    {
        if (_panel is null)
        {
            return;
        }
        _panel.SetActive(!_panel.ActiveSelf);
        if (_panel.ActiveSelf)
        {
            Rebuild();
        }
    }

    /// <summary>What plays on the monitors the choice covers, with the time to the next change.</summary>
    public string Playing()
    {
        var parts = new List<string>();
        foreach (var m in Monitors())
        {
            var at = RotationRecord.Read(World.Store, m);
            if (at is null || at.list.Length == 0)
            {
                continue;
            }
            var list = PlaylistBook.Read(World.Store).Find(at.list);
            var paper = list is not null && at.step >= 0 && at.step < at.round.Count && at.round[at.step] < list.papers.Count ? list.papers[at.round[at.step]] : "?";
            parts.Add($"monitor {m + 1}: {at.list}, {paper}, next change in {Countdown(at.SecondsLeftAt(WallClock()))}");
        }
        return parts.Count == 0 ? "No playlist plays on " + (Choice?.Describe() ?? "this monitor") : string.Join(" · ", parts);
    }

    /// <summary>"4:05" or "1:02:30", as a countdown reads.</summary>
    public static string Countdown(double seconds)
    {
        var s = (long)Math.Ceiling(Math.Max(0, seconds));
        return s >= 3600
            ? string.Create(CultureInfo.InvariantCulture, $"{s / 3600}:{s % 3600 / 60:00}:{s % 60:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    /// <summary>Makes (or replaces) the playlist "Favourites" of the starred wallpapers, ten minutes each, in turn.</summary>
    public void FromFavourites()
    {
        var favs = Favourites.Read(World.Store).favs.FindAll(n => lp!.paps.Exists(p => p is not null && p.Name == n));
        if (favs.Count == 0)
        {
            _status!.Text = "Star some wallpapers first: the playlist is made of your favourites";
            return;
        }
        var book = PlaylistBook.Read(World.Store);
        book.Put(new Playlist { name = "Favourites", papers = favs, minutes = 10, order = Playlist.InTurn });
        book.Save(World.Store);
        Rebuild();
    }

    /// <summary>Sets playlist <paramref name="name"/> for the chosen monitors, after the rewarded video when one is ready and it is new to them.</summary>
    public void Play(string name)
    {
        var list = PlaylistBook.Read(World.Store).Find(name);
        if (list is null)
        {
            return;
        }
        var ads = gate?.Ads;
        var already = Monitors().All(m => RotationRecord.Read(World.Store, m)?.list == name);
        if (ads is not null && gate is not null && !ads.IsShowing && ads.IsReady(gate.myPlacementId) && !already)
        {
            // The wallpaper's own gate would set the previewed wallpaper when this video ends: it steps aside until then.
            _waiting = list;
            ads.RemoveListener(gate);
            ads.AddListener(this);
            ads.Show(gate.myPlacementId);
            return;
        }
        Apply(list);
    }

    private void Apply(Playlist list)
    {
        foreach (var m in Monitors())
        {
            var at = new RotationRecord { list = list.name, step = 0, left = list.IntervalSeconds, at = WallClock(), since = RotationRecord.Selection(Unchosen, m) };
            RotationOrder.NewRound(at.round, list.papers.Count, list.Shuffle, World.Random);
            World.Store.SetText(RotationRecord.KeyFor(m), RecordText.Write(at));
        }
        World.Store.Save();
        _status!.Text = $"Playing {list.name} on {Choice?.Describe() ?? "the wallpaper"}";
        _sinceRead = -2f;
        main?.activityClass?.CallStatic("StartService");
    }

    private IEnumerable<int> Monitors() => Choice?.Covered() ?? [0];

    // The store without the picker's view of "Config": each monitor's own selection is read as that monitor's process reads it.
    private IPreferenceStore Unchosen => World.Store is MonitorChoiceStore chosen ? chosen.Inner : World.Store;

    // ------------------------------------------------------------------ rows

    private void Rebuild()
    {
        if (_rows is null)
        {
            return;
        }
        for (var i = _rows.Node.ChildCount - 1; i >= 0; i--)
        {
            // Hidden at once (the new rows take their names and places now); removed at the end of the frame.
            var child = _rows.Node.GetChild(i).Object;
            child.SetActive(false);
            World.Destroy(child);
        }
        var book = PlaylistBook.Read(World.Store);
        var y = 0f;
        for (var i = 0; i < book.lists.Count; i++)
        {
            var list = book.lists[i];
            var row = SettingsPieces.Child(World, _rows, "Row" + i.ToString(CultureInfo.InvariantCulture));
            SettingsPieces.TopLeft(row.Add(new UiRect()), 12f, y, 536f, 64f);
            row.Add(new UiImage { Colour = UiLook.Panel, CornerRadius = 12f, RaycastTarget = false });
            var name = SettingsPieces.Label(World, row, "Name", list.name, SettingsLayout.LabelSize);
            SettingsPieces.TopLeft(name.Get<UiRect>(), 12f, 6f, 220f, 24f);
            var papers = SettingsPieces.Label(World, row, "Papers", string.Join(", ", list.papers), SettingsLayout.CaptionSize, muted: true);
            SettingsPieces.TopLeft(papers.Get<UiRect>(), 12f, 34f, 250f, 22f);
            var (_, every, everyText) = SettingsPieces.Button(World, row, "Interval", Minutes(list.minutes), () => { });
            var (_, order, orderText) = SettingsPieces.Button(World, row, "Order", list.Shuffle ? "Shuffled" : "In turn", () => { });
            var (_, play, _) = SettingsPieces.Button(World, row, PlayName(i), "Play", () => Play(list.name));
            SettingsPieces.Select(play, true);
            SettingsPieces.TopLeft(every.Get<UiRect>(), 268f, 12f, 88f, 40f);
            SettingsPieces.TopLeft(order.Get<UiRect>(), 362f, 12f, 96f, 40f);
            SettingsPieces.TopLeft(play.Get<UiRect>(), 464f, 12f, 64f, 40f);
            every.Get<UiButton>()!.Clicked += _ => everyText.Text = Minutes(Edit(list.name, l => l.minutes = NextInterval(l.minutes)).minutes);
            order.Get<UiButton>()!.Clicked += _ => orderText.Text = Edit(list.name, l => l.order = l.Shuffle ? Playlist.InTurn : Playlist.Shuffled).Shuffle ? "Shuffled" : "In turn";
            y += 72f;
        }
        if (book.lists.Count == 0)
        {
            var none = SettingsPieces.Label(World, _rows, "None", "None yet: make one of your favourites, or run driftwall playlist import FILE", SettingsLayout.CaptionSize, muted: true);
            SettingsPieces.TopLeft(none.Get<UiRect>(), 20f, 8f, 520f, 24f);
        }
        _panel!.Get<UiRect>()!.Size = new Vector2(560f, 88f + float.Max(48f, y) + 12f);
        Layout()?.Adopt(_rows);
        _sinceRead = float.PositiveInfinity;
    }

    private Playlist Edit(string name, Action<Playlist> change)
    {
        var book = PlaylistBook.Read(World.Store);
        var list = book.Find(name)!;
        change(list);
        book.Save(World.Store);
        return list;
    }

    public static int NextInterval(int minutes)
    {
        foreach (var m in Intervals)
        {
            if (m > minutes)
            {
                return m;
            }
        }
        return Intervals[0];
    }

    private static string Minutes(int minutes) => minutes % 60 == 0
        ? string.Create(CultureInfo.InvariantCulture, $"{minutes / 60} h")
        : string.Create(CultureInfo.InvariantCulture, $"{minutes} min");

    // ------------------------------------------------------------------ the gate's video

    public void OnVideoReady(string placementId)
    {
    }

    public void OnVideoError(string message)
    {
    }

    public void OnVideoStarted(string placementId)
    {
    }

    public void OnVideoFinished(string placementId, VideoResult result)
    {
        var ads = gate?.Ads;
        if (ads is not null && gate is not null)
        {
            ads.RemoveListener(this);
            ads.AddListener(gate);
            ads.Initialise(gate.gameId, gate.testMode);
        }
        var list = _waiting;
        _waiting = null;
        if (result == VideoResult.Finished && list is not null)
        {
            Apply(list);
        }
    }
}
