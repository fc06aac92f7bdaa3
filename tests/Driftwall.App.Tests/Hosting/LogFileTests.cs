/*
 * Checks the wallpaper's log file on disk: rotation, sharing the file with other writers, a path
 * that can't be used, and the way from the engine's log through LogPrinter into LogFile. Each test
 * works in its own temporary folder, which Dispose deletes, and most replace the log's clock with
 * a fixed time so that whole lines can be compared. The last test runs the real program and looks
 * at both its log and its console output.
 */
using System.Runtime.Versioning;
using Driftwall.App.Hosting;
using Driftwall.Testing;

namespace Driftwall.App.Tests.Hosting;

/// <summary>The wallpaper's log runs for weeks: it rotates at its size limit and keeps two old files.</summary>
[SupportedOSPlatform("linux")]
public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "driftwall-log-" + Guid.NewGuid().ToString("N"));

    public LogFileTests() => Directory.CreateDirectory(_dir);

    private string LogPath => Path.Combine(_dir, "wallpaper.log");

    [Fact]
    public void The_log_rotates_at_its_limit_keeping_two_old_files_with_the_newest_lines()
    {
        // With the clock standing still each line has the same stamp and the same length: 28
        // characters and a line break. A file of 400 bytes therefore holds at most 13 lines, three
        // files hold at most 39, and 100 lines must push the oldest ones out.
        var clock = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
        using (var log = new LogFile(LogPath, limit: 400) { Now = () => clock })
        {
            for (var i = 0; i < 100; i++)
            {
                log.WriteLine($"line {i:000}");
            }
        }

        Assert.Equal(["wallpaper.log", "wallpaper.log.1", "wallpaper.log.2"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The highest number is the oldest file, so this order gives the lines as they were
        // written.
        var files = new[] { LogPath + ".2", LogPath + ".1", LogPath };
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 400));
        var kept = files.SelectMany(File.ReadAllLines).ToList();
        // Oldest first across the files, without gaps, ending with the last line written.
        Assert.Equal("2026-12-24 10:00:00 line 099", kept[^1]);
        // How many lines survive is not fixed here. The number at the end of the oldest kept line
        // is the start, and every number from there to 99 must follow.
        var first = int.Parse(kept[0][^3..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Enumerable.Range(first, 100 - first).Select(i => $"2026-12-24 10:00:00 line {i:000}"), kept);
    }

    [Fact]
    public void What_others_write_to_the_log_meanwhile_is_kept()
    {
        // Standard error shares the file, and a wallpaper being replaced still writes its last lines.
        var clock = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
        using var log = new LogFile(LogPath) { Now = () => clock };
        log.WriteLine("ours");
        // The log is still open at this point. Its next line has to go to the file's present end;
        // writing at a remembered position would overwrite this one.
        File.AppendAllText(LogPath, "theirs\n");
        log.WriteLine("ours again");

        Assert.Equal(["2026-12-24 10:00:00 ours", "theirs", "2026-12-24 10:00:00 ours again"], File.ReadAllLines(LogPath));
    }

    [Fact]
    public void A_pipe_where_the_log_goes_is_reported_once_and_never_blocks_the_run()
    {
        // Opening a pipe for writing blocks while nobody reads it, so the log has to notice what
        // the path is before it opens it that way.
        SafeFileTests.MakeFifo(LogPath);
        var said = new List<string>();
        using var log = new LogFile(LogPath);
        log.Unusable += said.Add;

        log.WriteLine("one");
        log.WriteLine("two");

        // Two lines were written but one message is expected, so the second write must not report
        // again.
        Assert.Equal([$"not writing the log to {LogPath}: it is not a regular file"], said);
    }

    [Fact]
    public void New_values_go_from_the_engine_log_to_the_file_without_allocating()
    {
        // A component writes the time at every swing of its noise: a new line each time, for weeks.
        var clock = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
        var engine = new Driftwall.Engine.EngineLog();
        using var file = new LogFile(LogPath) { Now = () => clock };
        engine.LineWritten += new LogPrinter(file).Write;
        // A first line before the measurement, so that the cost of opening the file and other
        // first-time work isn't counted.
        engine.Write(0.0);

        var i = 0;
        // Raising i at each call makes every value new, so a line kept from an earlier value can't
        // hide an allocation.
        var allocated = Allocations.Least(() => engine.Write(++i * 16.67), repeats: 100);
        engine.Write("ToZero");

        Assert.Equal(0L, allocated);
        var lines = File.ReadAllLines(LogPath);
        // The two extra lines are the 0 written before the measurement and the ToZero after it.
        // That 0 is at index 0, so index 50 holds the value for i = 50.
        Assert.Equal(2 + Allocations.Rounds * 100, lines.Length);
        Assert.Equal("2026-12-24 10:00:00 " + (50 * 16.67).ToString(System.Globalization.CultureInfo.InvariantCulture), lines[50]);
        Assert.Equal("2026-12-24 10:00:00 ToZero", lines[^1]);
    }

    [DisplayFact]
    public void The_wallpaper_keeps_its_components_log_values_in_its_log_and_off_the_console()
    {
        using var run = new HostRun();
        var store = run.PathOf("prefs.db");
        // The headless run only saves the choice of Orbit in the store; the wallpaper run below
        // opens the same store and shows it.
        var set = run.Write("set.txt", "frames 5\ninvoke Root LoadPapers PLoad template:Orbit\nframes 5\ninvoke Root Main StartWallpaperService\nframes 2\n");
        Assert.Equal(0, run.Run("--headless", "--script", set, "--store", store).Code);

        var (code, stdout, stderr) = run.Run("--wallpaper", "--frames", "120", "--store", store);

        Assert.True(code == 0, stderr);
        var log = File.ReadAllLines(Path.Combine(run.DataFolder, WallpaperProcess.LogFileName));
        // Orbit's components write bare values as they run: "0" among them, stamped with the time.
        Assert.Contains(log, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d 0$"));
        // The program's own rule for what a user should see is applied to each console line, so a
        // bare component value fails the test.
        Assert.All(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.True(LogPrinter.IsForUser(l), $"'{l}' reached the console"));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
