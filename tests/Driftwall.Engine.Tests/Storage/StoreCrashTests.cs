using Microsoft.Data.Sqlite;

namespace Driftwall.Engine.Tests.Storage;

/// <summary>
/// Kills a child process that is writing the store (SIGKILL on Unix, no clean-up of any kind) and
/// checks that what it leaves is one whole save, never part of one.
/// </summary>
public sealed class StoreCrashTests : IDisposable
{
    private const int KeyCount = 300;
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }

    private string StorePath => _folder.File("prefs.db");

    [Fact]
    public void A_process_killed_at_random_moments_while_saving_leaves_one_whole_round()
    {
        var random = new Random(20261222);
        var lastRound = 0;
        for (var kill = 0; kill < 4; kill++)
        {
            int seenSaved;
            using (var probe = StoreCrashProbe.Start(StorePath, KeyCount, "loop"))
            {
                seenSaved = probe.WaitForRound("saved");
                // A random moment inside the run of saves: between two saves, inside setting texts or inside a commit.
                Thread.Sleep(random.Next(0, 60));
                probe.Kill();
            }

            var round = ReadSingleRound();
            Assert.True(round >= seenSaved, $"round {round} is older than the saved round {seenSaved}");
            Assert.True(round > lastRound, $"round {round} did not move on from {lastRound}");
            lastRound = round;
        }
    }

    [Fact]
    public void A_process_killed_between_setting_texts_and_saving_leaves_the_old_values()
    {
        using (var probe = StoreCrashProbe.Start(StorePath, KeyCount, "loop"))
        {
            probe.WaitForRound("saved");
            probe.Kill();
        }
        var before = ReadSingleRound();

        using (var probe = StoreCrashProbe.Start(StorePath, KeyCount, "pending"))
        {
            Assert.Equal(before + 1, probe.WaitForRound("pending"));
            probe.Kill();
        }
        Assert.Equal(before, ReadSingleRound());
    }

    /// <summary>The one round every key holds; fails when keys disagree or the store needed repair.</summary>
    private int ReadSingleRound()
    {
        var log = new List<string>();
        using var store = new SqlitePreferenceStore(StorePath, log.Add);
        var rounds = Enumerable.Range(0, KeyCount).Select(i => store.GetText("k" + i)).Distinct().ToList();
        Assert.Empty(log);
        var text = Assert.Single(rounds);
        return int.Parse(text[..text.IndexOf(':', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
    }
}
