using Driftwall.Engine;
using Driftwall.Host;
using Driftwall.Wallpaper;

namespace Driftwall.Playlists;

/// <summary>
/// Plays a monitor's playlist in the wallpaper process, on the root object next to
/// <see cref="LoadPapers"/>. Each change goes through the manager's own switch (<c>PLoad</c>)
/// and then puts the wallpaper's saved customisation on, as start-up does. Time is the world's
/// scaled frame time, so a paused or hidden wallpaper does not count it and tests can run an
/// hour in a few frames. Where the playlist stands is kept in <see cref="RotationRecord"/>
/// at every change and every few seconds of play, so a restart carries on at the same wallpaper with the
/// same time left. Without a playlist, next and previous step through the library in its order
/// and keep the wallpaper they reach as the monitor's choice.
/// </summary>
/// <remarks>Its first frame resumes the stored playlist; every frame only counts time down.</remarks>
public sealed class PlaylistPlayer : Component
{
    /// <summary>Seconds of play between two writes of the position while nothing changes.</summary>
    public const float SaveEvery = 15f;

    public LoadPapers? lp;
    public int monitor;

    private readonly RandomSource _random = new();
    private Playlist? _list;
    private RotationRecord _at = new();
    private float _sinceSave;

    /// <summary>Unix seconds now, for the countdown others read from the record.</summary>
    public Func<long> WallClock { get; set; } = static () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>The playlist that runs, or null.</summary>
    public Playlist? Playing => _list;

    /// <summary>The step within the current round.</summary>
    public int Step => _at.step;

    /// <summary>Wallpapers in a round.</summary>
    public int Count => _at.round.Count;

    public float SecondsLeft => _at.left;

    protected override void OnFirstFrame()
    {
        WornPresets.NoteSelection(World.Store);
        var stored = RotationRecord.Read(World.Store, monitor);
        if (stored is null || stored.list.Length == 0)
        {
            return;
        }
        if (stored.since != Selected())
        {
            World.Log.Write($"playlist: a wallpaper was set on monitor {monitor} since '{stored.list}' started; the playlist stops");
            Save();
            return;
        }
        var list = PlaylistBook.Read(World.Store).Find(stored.list);
        if (list is null)
        {
            World.Log.Write($"playlist: monitor {monitor}'s playlist '{stored.list}' is not in the book any more; showing the set wallpaper");
            return;
        }
        _list = list;
        _at = stored;
        if (!RotationOrder.IsRound(_at.round, list.papers.Count) || _at.step < 0 || _at.step >= _at.round.Count)
        {
            // The playlist was edited since: start its round afresh.
            RotationOrder.NewRound(_at.round, list.papers.Count, list.Shuffle, _random);
            _at.step = 0;
            _at.left = list.IntervalSeconds;
        }
        _at.left = float.Clamp(_at.left, 0f, list.IntervalSeconds);
        World.Log.Write($"playlist: monitor {monitor} resumes '{list.name}' at {Current()} ({_at.step + 1} of {_at.round.Count}), {_at.left:0} s to the next change");
        ShowCurrent();
        Save();
    }

    protected override void OnFrame()
    {
        if (_list is null)
        {
            return;
        }
        var dt = World.Clock.FrameTime;
        _at.left -= dt;
        _sinceSave += dt;
        if (_at.left <= 0f)
        {
            Move(+1);
        }
        else if (_sinceSave >= SaveEvery)
        {
            Save();
        }
    }

    /// <summary>Starts <paramref name="name"/> from its first wallpaper (a shuffled one from a fresh round); null when it runs, else why not.</summary>
    public string? Start(string name)
    {
        var list = PlaylistBook.Read(World.Store).Find(name ?? "");
        if (list is null)
        {
            return $"there is no playlist named '{name}'";
        }
        if (list.Problem(InstalledNames()) is { } why)
        {
            return why;
        }
        _list = list;
        _at = new RotationRecord { list = list.name };
        RotationOrder.NewRound(_at.round, list.papers.Count, list.Shuffle, _random, Index(lp?.activePap?.Name));
        _at.left = list.IntervalSeconds;
        ShowCurrent();
        Save();
        return null;
    }

    /// <summary>Stops the playlist <paramref name="name"/> (any, when empty); the wallpaper on screen stays and becomes the monitor's choice.</summary>
    public string? Stop(string name = "")
    {
        if (_list is null)
        {
            return "no playlist is playing";
        }
        if (!string.IsNullOrEmpty(name) && name != _list.name)
        {
            return $"the playlist playing is '{_list.name}', not '{name}'";
        }
        StopPlaying();
        Keep();
        return null;
    }

    /// <summary>The next wallpaper: of the playlist, else of the library.</summary>
    public string? Next() => Move(+1);

    public string? Previous() => Move(-1);

    /// <summary>Shows <paramref name="name"/> with its saved customisation and keeps it as the choice; a playlist that ran stops.</summary>
    public string? SetPaper(string name)
    {
        if (Template(name) is null)
        {
            return $"there is no wallpaper named '{name}' (installed: {string.Join(", ", InstalledNames())})";
        }
        if (_list is not null)
        {
            StopPlaying();
        }
        ShowSaved(name);
        Keep();
        return null;
    }

    private string? Move(int by)
    {
        if (lp is null)
        {
            return "there is no wallpaper manager";
        }
        if (_list is null)
        {
            var names = InstalledNames();
            if (names.Count == 0)
            {
                return "no wallpaper is installed";
            }
            var here = lp.activePap is { } pap ? names.IndexOf(pap.Name) : -1;
            var next = here < 0 ? (by > 0 ? 0 : names.Count - 1) : ((here + by) % names.Count + names.Count) % names.Count;
            ShowSaved(names[next]);
            Keep();
            return null;
        }
        var step = _at.step + by;
        if (step >= _at.round.Count)
        {
            var last = _at.round.Count > 0 ? _at.round[^1] : -1;
            RotationOrder.NewRound(_at.round, _list.papers.Count, _list.Shuffle, _random, last);
            step = 0;
        }
        else if (step < 0)
        {
            step = _at.round.Count - 1;
        }
        _at.step = step;
        _at.left = _list.IntervalSeconds;
        ShowCurrent();
        Save();
        return null;
    }

    /// <summary>Keeps the wallpaper on screen as the monitor's choice, as setting it in the settings window does.</summary>
    private void Keep()
    {
        lp?.SetConfig();
        WornPresets.NoteSelection(World.Store);
    }

    private void StopPlaying()
    {
        _list = null;
        _at = new RotationRecord();
        Save();
    }

    private string Current() => _list!.papers[_at.round[_at.step]];

    private int Index(string? name) => _list is null || name is null ? -1 : _list.papers.IndexOf(name);

    /// <summary>Shows the wallpaper at the current step; one that is no longer installed is passed over.</summary>
    private void ShowCurrent()
    {
        for (var tries = 0; tries < _at.round.Count; tries++)
        {
            var name = Current();
            if (Template(name) is not null)
            {
                if (lp?.activePap?.Name != name)
                {
                    ShowSaved(name);
                }
                return;
            }
            World.Log.Write($"playlist: '{_list!.name}' lists '{name}', which is not installed; passing over it");
            _at.step = (_at.step + 1) % _at.round.Count;
        }
    }

    /// <summary>The manager's switch, then the wallpaper's saved colours, preset, background, effects and light on top, as start-up puts them.</summary>
    private void ShowSaved(string name)
    {
        var template = Template(name);
        if (lp is null || template is null)
        {
            return;
        }
        // A paused wallpaper steps no frame, so the one it replaces would stay until it draws again: hide it now.
        lp.activePap?.SetActive(false);
        lp.PLoad(template);
        // The selection record holds the preset of the wallpaper set last; the others wear the one they were set with.
        var stored = World.Store.HasKey(LoadPapers.ConfigKey) ? RecordText.Read<Config>(World.Store.GetText(LoadPapers.ConfigKey)) : null;
        lp.conf.sPap = name;
        lp.conf.spMats = stored is not null && stored.sPap == name ? stored.spMats : WornPresets.Read(World.Store).For(name);
        lp.LoadCPM();
        lp.Get<Main>()?.cmaUI?.Get<IColourMirror>()?.CCol();
    }

    private void Save()
    {
        _sinceSave = 0f;
        _at.at = WallClock();
        _at.list = _list?.name ?? "";
        _at.since = Selected();
        _at.Save(World.Store, monitor);
    }

    /// <summary>The wallpaper this monitor's stored selection names (this process's store already reads its own record as "Config").</summary>
    private string Selected() =>
        World.Store.HasKey(LoadPapers.ConfigKey) ? RecordText.Read<Config>(World.Store.GetText(LoadPapers.ConfigKey))?.sPap ?? "" : "";

    private SceneObject? Template(string name)
    {
        if (lp is null)
        {
            return null;
        }
        foreach (var t in lp.paps)
        {
            if (t is not null && t.Name == name)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The installed wallpapers in the library's order.</summary>
    public List<string> InstalledNames()
    {
        var names = new List<string>();
        if (lp is not null)
        {
            foreach (var t in lp.paps)
            {
                if (t is not null && !names.Contains(t.Name))
                {
                    names.Add(t.Name);
                }
            }
        }
        return names;
    }
}
