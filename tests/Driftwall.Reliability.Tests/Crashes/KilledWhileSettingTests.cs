using System.Globalization;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Reliability.Tests.Crashes;

/// <summary>
/// A wallpaper process killed (SIGKILL) at any moment of setting wallpapers leaves a store that
/// opens, whose every record is a whole text of one save: the selection and the wallpaper's own
/// record always come from the same save.
/// </summary>
public sealed class KilledWhileSettingTests
{
    [Fact]
    public void Every_kill_leaves_whole_records_of_one_save()
    {
        var kills = Scale.Pick(12, 200);
        using var scratch = new ScratchFolder();
        var storePath = scratch.File("store.db");
        var random = new Random(31337);
        var lastSaved = 0;
        for (var k = 0; k < kills; k++)
        {
            using (var probe = Processes.Start(Processes.Probe, scratch.Path, storePath))
            {
                Assert.Equal("ready", ReadLine(probe));
                // Kill after a random number of saves, so the kill lands anywhere in the next round.
                var saves = random.Next(0, 40);
                for (var s = 0; s < saves; s++)
                {
                    var words = ReadLine(probe).Split(' ');
                    Assert.Equal("set", words[0]);
                    lastSaved = int.Parse(words[1], CultureInfo.InvariantCulture);
                }
                probe.Kill();
                probe.WaitForExit();
                // The probe runs ahead of our reading: the last round it reported is at the end of the pipe.
                foreach (var line in probe.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                {
                    var words = line.Split(' ');
                    if (words is ["set", _, ..])
                    {
                        lastSaved = int.Parse(words[1], CultureInfo.InvariantCulture);
                    }
                }
            }

            var problems = new List<string>();
            using var store = new SqlitePreferenceStore(storePath, problems.Add);
            Assert.True(store.IsOpen && problems.Count == 0, $"kill {k}: {string.Join("; ", problems)}");
            var keys = store.Keys();
            if (lastSaved == 0 && keys.Count == 0)
            {
                continue;
            }
            var config = Whole<Config>(store, LoadPapers.ConfigKey, k);
            var round = int.Parse(config.CPMType.AsSpan(1), CultureInfo.InvariantCulture);
            Assert.InRange(round, lastSaved, lastSaved + 1);
            var paper = Whole<PaperInf>(store, config.sPap, k);
            Assert.Equal(config.CPMType, paper.cpt1);
            foreach (var key in keys.Where(key => key != LoadPapers.ConfigKey))
            {
                Whole<PaperInf>(store, key, k);
            }
            lastSaved = round;
        }
        Figures.Add("kills survived (SetConfig loop)", kills);
        Figures.Add("saves before the last kill", lastSaved);
    }

    private static T Whole<T>(IPreferenceStore store, string key, int kill) where T : class, new()
    {
        var text = store.GetText(key);
        var record = RecordText.Read<T>(text);
        Assert.True(record is not null, $"kill {kill}: '{key}' holds a broken text: {text}");
        Assert.Equal(text, RecordText.Write(record));
        return record!;
    }

    private static string ReadLine(System.Diagnostics.Process p)
    {
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(Processes.Patience) || line.Result is null)
        {
            p.Kill();
            throw new InvalidOperationException("the crash probe stopped talking: " + p.StandardError.ReadToEnd());
        }
        return line.Result;
    }
}
