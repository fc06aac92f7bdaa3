/*
 * Checks that FileWatch reports a changed file once its writes have gone quiet. The first test
 * passes its own timestamps to Mark and TryTake, so it needs no waiting; the second watches a real
 * file and polls until the change is seen.
 */
using System.Diagnostics;
using Driftwall.App.Editing;

namespace Driftwall.App.Tests.Editing;

public sealed class FileWatchTests
{
    private static long Ms(double ms) => (long)(ms / 1000.0 * Stopwatch.Frequency);

    [Fact]
    public void A_burst_of_writes_counts_once_after_the_file_has_been_quiet()
    {
        using var watch = new FileWatch();
        var t = Ms(10_000);
        Assert.False(watch.TryTake(t));

        watch.Mark(t);
        watch.Mark(t + Ms(100));
        // Only 100 ms have passed since the last mark. At 250 ms the gap is 150 ms, which is
        // enough, and that take uses up the mark, so 900 ms finds nothing.
        Assert.False(watch.TryTake(t + Ms(200)));
        Assert.True(watch.TryTake(t + Ms(250)));
        Assert.False(watch.TryTake(t + Ms(900)));

        watch.Mark(t + Ms(1000));
        Assert.True(watch.TryTake(t + Ms(1150)));
    }

    [Fact]
    public void A_file_replaced_by_a_rename_is_noticed()
    {
        var folder = Directory.CreateTempSubdirectory("driftwall-watch-").FullName;
        try
        {
            var path = Path.Combine(folder, "Lamp.json");
            File.WriteAllText(path, "{}");
            using var watch = new FileWatch(path);
            // As many editors save: a new file beside it, renamed over it.
            var temporary = Path.Combine(folder, ".Lamp.json.swp");
            File.WriteAllText(temporary, "{ \"template\": {} }");
            File.Move(temporary, path, overwrite: true);

            // Waits for the watch's own threads; what is checked is that it noticed, not how fast.
            var until = DateTime.UtcNow.AddSeconds(20);
            var noticed = false;
            while (!noticed && DateTime.UtcNow < until)
            {
                // The time passed is a second ahead, so a mark just recorded already counts as
                // quiet.
                noticed = watch.TryTake(Stopwatch.GetTimestamp() + Ms(1000));
                Thread.Sleep(20);
            }
            Assert.True(noticed);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
