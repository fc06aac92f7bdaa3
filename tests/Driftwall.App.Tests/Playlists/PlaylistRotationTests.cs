/*
 * Checks PlaylistPlayer in headless worlds that keep their preferences in a real SQLite file. Seed
 * writes records to that file, Start builds a world and its player on it, and Run steps the clock
 * by hand, so that thirty minutes pass in 360 steps. A restart is played by closing a world's
 * store and calling Start again, which means that whatever carries over has gone through the file.
 */
using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Playlists;
using Driftwall.Wallpaper;

namespace Driftwall.App.Tests.Playlists;

/// <summary>A monitor's playlist on the world's clock: changes on time and in order, carries on after a restart, shuffles once a round, and next/previous fall back to the library.</summary>
public sealed class PlaylistRotationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets a file of its own
    /// and begins with no records.
    /// </summary>
    private readonly string _store = Path.Combine(Path.GetTempPath(), "driftwall-playlist-" + Guid.NewGuid().ToString("N") + ".db");
    /// <summary>
    /// Kept so that Dispose can close the stores of a failed test too. A store already closed
    /// through Close is disposed a second time there, so its Dispose has to allow that.
    /// </summary>
    private readonly List<World> _worlds = new();

    public void Dispose()
    {
        foreach (var w in _worlds)
        {
            (w.Store as IDisposable)?.Dispose();
        }
        // SQLite may keep a write-ahead log and a shared-memory file beside the database.
        // File.Delete does not throw when a file is missing, so none of the three has to exist.
        foreach (var f in new[] { _store, _store + "-wal", _store + "-shm" })
        {
            File.Delete(f);
        }
    }

    /// <summary>
    /// The tests call this before Start or after closing the world, never while a world has the
    /// file open, so the next world reads the record as it starts.
    /// </summary>
    private void Seed(string key, string text)
    {
        using var store = new SqlitePreferenceStore(_store, _ => { });
        store.SetText(key, text);
        store.Save();
    }

    private (World World, PlaylistPlayer Player) Start(int monitor = 0)
    {
        var options = new RunOptions { Headless = true, Wallpaper = true, Act = false, Monitor = monitor, StorePath = _store, ScreenWidth = 320, ScreenHeight = 180 };
        var world = Composition.BuildWorld(options, TextWriter.Null);
        _worlds.Add(world);
        var player = PlaylistComponents.AttachPlayer(world, monitor)!;
        // The wall clock stands still while the world's clock is stepped, so the changes seen in
        // these tests come from simulated time alone.
        player.WallClock = () => 1_000;
        // Tests read the wallpaper and the playing list straight after Start, so loading and
        // resuming have to be done within these two frames.
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        return (world, player);
    }

    private static void Close(World world) => (world.Store as IDisposable)?.Dispose();

    private static string? Shown(World world) => world.FindFirst<LoadPapers>(includeInactive: true)!.activePap?.Name;

    /// <summary>Runs <paramref name="seconds"/> of the world's time in frames of <paramref name="frame"/> seconds, noting every wallpaper shown and when it came.</summary>
    private static List<(double At, string Name)> Run(World world, float seconds, float frame = 5f)
    {
        var seen = new List<(double, string)>();
        var last = Shown(world);
        // The small tolerance stops a float sum that lands just under the target from adding one
        // more frame.
        for (var t = 0f; t < seconds - 1e-3f; t += frame)
        {
            world.Step(frame);
            // Compares names after each step, so a change is noted up to one frame late, and a
            // wallpaper replaced by itself is not noted at all.
            if (Shown(world) is { } now && now != last)
            {
                seen.Add((world.Clock.Time, now));
                last = now;
            }
        }
        return seen;
    }

    private const string ThreeInTurn = """{"lists":[{"name":"Calm","papers":["Aurora","Tide","Ember"],"minutes":10,"order":"turn"}]}""";

    [Fact]
    public void Three_wallpapers_at_ten_minutes_show_in_order_over_thirty_simulated_minutes()
    {
        Seed(PlaylistBook.Key, ThreeInTurn);
        var (world, player) = Start();
        Assert.Null(player.Start("Calm"));
        Assert.Equal("Aurora", Shown(world));
        var start = world.Clock.Time;

        var changes = Run(world, 30 * 60);

        // Aurora is already showing when the run begins, so it is noted only as the third change,
        // when the order wraps round.
        Assert.Equal(["Tide", "Ember", "Aurora"], changes.Select(c => c.Name));
        // Each change comes on its ten minutes, to within a frame.
        Assert.All(changes.Select((c, i) => c.At - start - (i + 1) * 600.0), late => Assert.InRange(late, 0, 5.01));
    }

    [Fact]
    public void A_restart_carries_on_at_the_same_wallpaper_with_the_time_that_was_left()
    {
        Seed(PlaylistBook.Key, ThreeInTurn);
        var (world, player) = Start();
        player.Start("Calm");
        // 930 seconds are one change at 600 and then 330 seconds of Tide, which leaves 270. The
        // saved record may be up to SaveEvery seconds old, so the resumed player may have that
        // much more, but hardly less.
        Run(world, 15 * 60 + 30);
        Assert.Equal("Tide", Shown(world));
        Close(world);

        var (again, resumed) = Start();
        Assert.Equal("Tide", Shown(again));
        Assert.Equal("Calm", resumed.Playing?.name);
        Assert.Equal(1, resumed.Step);
        // Written at the change and every few seconds since: hardly any time is given back.
        Assert.InRange(resumed.SecondsLeft, 269f, 270f + PlaylistPlayer.SaveEvery);
        var changes = Run(again, 10 * 60);
        Assert.Equal("Ember", changes[0].Name);
    }

    [Fact]
    public void A_shuffled_playlist_shows_each_wallpaper_once_a_round_and_never_twice_running()
    {
        var papers = new[] { "Aurora", "Tide", "Ember", "Silk" };
        Seed(PlaylistBook.Key, $$"""{"lists":[{"name":"Mixed","papers":["{{string.Join("\",\"", papers)}}"],"minutes":1,"order":"shuffle"}]}""");
        var (world, player) = Start();
        player.Start("Mixed");
        var shown = new List<string> { Shown(world)! };
        // Six rounds of four wallpapers at a minute each are 24 minutes, or 144 steps of 10
        // seconds. That allows 24 changes after the first wallpaper; the check below asks for 20
        // shown in all, since changes may come late.
        shown.AddRange(Run(world, 6 * papers.Length * 60, frame: 10f).Select(c => c.Name));

        Assert.True(shown.Count >= 5 * papers.Length, $"only {shown.Count} shown");
        // Only whole rounds are compared, and an unfinished last one is left out. Sorting both
        // sides tests which wallpapers came, not their order.
        for (var round = 0; round + papers.Length <= shown.Count; round += papers.Length)
        {
            Assert.Equal(papers.Order(), shown.Skip(round).Take(papers.Length).Order());
        }
        // This also covers the seam between rounds, where the last wallpaper of one shuffle could
        // be the first of the next.
        Assert.All(shown.Zip(shown.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
    }

    [Fact]
    public void Next_and_previous_step_the_playlist_and_restart_its_interval()
    {
        Seed(PlaylistBook.Key, ThreeInTurn);
        var (world, player) = Start();
        player.Start("Calm");
        // Nine of the ten minutes are used up, so without a restarted interval about 60 seconds
        // would be left after Next, not nearly 600.
        Run(world, 9 * 60);
        Assert.Null(player.Next());
        world.Step(0.1f);
        Assert.Equal("Tide", Shown(world));
        Assert.InRange(player.SecondsLeft, 590f, 600f);
        // Two steps back from Tide pass Aurora and wrap round to Ember. No frame runs between the
        // calls, so each has to move the position itself.
        Assert.Null(player.Previous());
        Assert.Null(player.Previous());
        world.Step(0.1f);
        Assert.Equal("Ember", Shown(world));
    }

    [Fact]
    public void Without_a_playlist_next_and_previous_walk_the_library_in_its_order_and_keep_the_choice()
    {
        var (world, player) = Start(monitor: 1);
        var names = player.InstalledNames();
        var first = Shown(world)!;
        var at = names.IndexOf(first);

        Assert.Null(player.Next());
        world.Step(0.1f);
        Assert.Equal(names[(at + 1) % names.Count], Shown(world));
        Assert.Null(player.Previous());
        Assert.Null(player.Previous());
        world.Step(0.1f);
        // One step forward and two back end one before the start. Adding the count keeps the index
        // from going negative: from 0 in a library of 10 it gives 9.
        var back = names[(at - 1 + names.Count) % names.Count];
        Assert.Equal(back, Shown(world));

        // Monitor 1 keeps it in its own record; the first monitor's choice is left alone.
        var inner = ((MonitorStore)world.Store).Inner;
        // Looks in the store beneath the monitor's own view, where both monitors' keys can be told
        // apart.
        Assert.Equal(back, RecordText.Read<Config>(inner.GetText("Monitor.1"))!.sPap);
        Assert.False(inner.HasKey("Config"));
    }

    [Fact]
    public void Set_shows_the_wallpaper_with_its_saved_colours_and_stops_the_playlist()
    {
        Seed(PlaylistBook.Key, ThreeInTurn);
        Seed("Tide", """{"cpt1":"","c1col1":"","c1col2":"","cpt2":"","c2col1":"","c2col2":"","bCol":"102030FF","blurIt":0,"bloomam":0,"pLightCol":"","fullRes":""}""");
        var (world, player) = Start();
        player.Start("Calm");

        Assert.Null(player.SetPaper("Tide"));
        world.Step(0.1f);
        Assert.Equal("Tide", Shown(world));
        Assert.Null(player.Playing);
        var lp = world.FindFirst<LoadPapers>(includeInactive: true)!;
        // The seeded bCol has to arrive in the background material, which shows that the saved
        // colours were applied and not just the name.
        Assert.Equal("102030FF", ColourText.Write(lp.bMat!.GetColour(ShaderProperty.Id("_ColorFrom"))));
        Assert.Equal("Tide", RecordText.Read<Config>(world.Store.GetText("Config"))!.sPap);
        // Stopping keeps the rotation record and empties its list name, so an empty name means
        // that no playlist is playing.
        Assert.Equal("", RecordText.Read<RotationRecord>(world.Store.GetText(RotationRecord.KeyFor(0)))!.list);

        // The player's commands return null on success and a message on failure; they do not throw
        // for an unknown name.
        Assert.Contains("no wallpaper named 'Nowhere'", player.SetPaper("Nowhere"), StringComparison.Ordinal);
        Assert.Contains("no playlist named", player.Start("Nowhere"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_wallpaper_a_playlist_shows_wears_the_preset_it_was_last_set_with()
    {
        Seed(PlaylistBook.Key, ThreeInTurn);
        Seed("Config", """{"sPap":"Tide","spMats":"Deep","CPMType":""}""");
        // This short run lets a world see Tide set with Deep. The next line overwrites "Config",
        // so Deep can later come only from what that run kept elsewhere.
        Close(Start().World);
        Seed("Config", """{"sPap":"Aurora","spMats":"Bright","CPMType":""}""");

        var (world, player) = Start();
        player.Start("Calm");
        var lp = world.FindFirst<LoadPapers>(includeInactive: true)!;
        Assert.Equal("Bright", lp.conf.spMats);
        player.Next();
        Assert.Equal("Tide", lp.activePap!.Name);
        Assert.Equal("Deep", lp.conf.spMats);
        player.Next();
        // Ember was not set with a preset in this test, so the preset of the wallpaper before it
        // must not carry over.
        Assert.Equal("", lp.conf.spMats);
    }

    [Fact]
    public void A_wallpaper_set_in_the_settings_window_while_a_playlist_plays_ends_it_at_the_restart()
    {
        Seed(PlaylistBook.Key, ThreeInTurn);
        var (world, player) = Start();
        player.Start("Calm");
        Close(world);
        // Only "Config" changes, and the rotation record still names Calm. The new player has to
        // notice that the chosen wallpaper is no longer the playlist's and give the playlist up.
        Seed("Config", """{"sPap":"Silk","spMats":"","CPMType":""}""");

        var (again, resumed) = Start();
        Assert.Null(resumed.Playing);
        Assert.Equal("Silk", Shown(again));
        Assert.Equal("", RotationRecord.Read(again.Store, 0)!.list);
    }

    // The least of a few measurements: per-frame allocation shows in each, one-off work (a save, JIT tiering) in at most one.
    private static long AllocatedOver(World world, int frames)
    {
        var least = long.MaxValue;
        for (var i = 0; i < 4; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var f = 0; f < frames; f++)
            {
                world.Step(1f / 60f);
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    [Fact]
    public void A_playing_playlist_allocates_nothing_between_changes()
    {
        Seed(PlaylistBook.Key, ThreeInTurn);
        // Has the same store but plays nothing, so its figure is what the scene itself allocates
        // per 300 frames. The playing world must match it to the byte.
        var (idle, _) = Start();
        Run(idle, 2, frame: 1f / 60f);
        var baseline = AllocatedOver(idle, 300);
        Close(idle);

        var (world, player) = Start();
        player.Start("Calm");
        // The warm-up and four rounds of 300 frames come to about 22 seconds, far short of the
        // ten-minute interval, so no change of wallpaper falls into the measurement.
        Run(world, 2, frame: 1f / 60f);
        Assert.Equal(baseline, AllocatedOver(world, 300));
    }
}
