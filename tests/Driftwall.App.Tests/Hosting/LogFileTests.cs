using System.Runtime.Versioning;
using Driftwall.App.Hosting;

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
        var clock = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
        using (var log = new LogFile(LogPath, limit: 400) { Now = () => clock })
        {
            for (var i = 0; i < 100; i++)
            {
                log.WriteLine($"line {i:000}");
            }
        }

        Assert.Equal(["wallpaper.log", "wallpaper.log.1", "wallpaper.log.2"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var files = new[] { LogPath + ".2", LogPath + ".1", LogPath };
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 400));
        var kept = files.SelectMany(File.ReadAllLines).ToList();
        // Oldest first across the files, without gaps, ending with the last line written.
        Assert.Equal("2026-12-24 10:00:00 line 099", kept[^1]);
        var first = int.Parse(kept[0][^3..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Enumerable.Range(first, 100 - first).Select(i => $"2026-12-24 10:00:00 line {i:000}"), kept);
    }

    [Fact]
    public void A_pipe_where_the_log_goes_is_reported_once_and_never_blocks_the_run()
    {
        SafeFileTests.MakeFifo(LogPath);
        var said = new List<string>();
        using var log = new LogFile(LogPath);
        log.Unusable += said.Add;

        log.WriteLine("one");
        log.WriteLine("two");

        Assert.Equal([$"not writing the log to {LogPath}: it is not a regular file"], said);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
