/*
 * Exercises the engine log as a bounded store of text: which lines survive once it is full, what
 * listeners hear, and how numbers are written. Each test fills its own log through Write and reads
 * it back through Lines, Contains or TotalLines. The expected counts rest on the log's limits on
 * lines and on text, so a change to those limits changes the numbers here.
 */
using System.Globalization;
using Driftwall.Engine.Tests.Maths;

namespace Driftwall.Engine.Tests.Runtime;

public sealed class EngineLogTests
{
    [Fact]
    public void The_newest_lines_are_kept_whole_and_in_order_as_the_oldest_go()
    {
        var log = new EngineLog();
        for (var i = 0; i < 5000; i++)
        {
            log.Write($"line {i}");
        }
        Assert.Equal(Enumerable.Range(5000 - 4096, 4096).Select(i => $"line {i}"), log.Lines);

        // Long lines run round the end of the kept text: each comes back as it was written.
        var longLines = Enumerable.Range(0, 300).Select(i => new string((char)('a' + i % 26), 997) + i.ToString("000", CultureInfo.InvariantCulture)).ToList();
        foreach (var line in longLines)
        {
            log.Write(line);
        }
        var kept = log.Lines.ToList();
        // Each long line is 997 letters plus 3 digits, so the limit on text is reached far below
        // the 4096-line limit.
        Assert.InRange(kept.Count, 100, 131);
        Assert.Equal(longLines.TakeLast(kept.Count), kept);
        // Index 990 leaves the last seven letters and "299", a piece that ends exactly where the
        // newest line does.
        Assert.True(log.Contains(longLines[^1][990..]));
        Assert.False(log.Contains("line 4999"));
        // The total counts dropped lines too: 5000 short ones and 300 long ones.
        Assert.Equal(5300, log.TotalLines);

        log.Clear();
        log.Write("after");
        Assert.Equal(["after"], log.Lines);
    }

    [Fact]
    public void A_line_longer_than_the_log_keeps_its_start_and_reaches_readers_whole()
    {
        var log = new EngineLog();
        var heard = new List<int>();
        log.LineWritten += line => heard.Add(line.Length);
        var huge = new string('x', 300_000);

        log.Write("before");
        log.Write(huge);
        log.Write("after");

        Assert.Equal([6, 300_000, 5], heard);
        var kept = log.Lines.ToList();
        Assert.Equal(["before", "after"], [kept[0], kept[2]]);
        Assert.True(kept.Count == 3 && kept[1].Length is > 10_000 and < 300_000 && kept[1].All(c => c == 'x'));
    }

    [Fact]
    public void Values_are_written_as_invariant_text_without_allocating()
    {
        // Components write the time or a sensor value while frames run.
        var log = new EngineLog();
        log.Write(0.5);
        log.Write(-4f);
        log.Write(12);
        log.Write(double.NaN);
        Assert.Equal(["0.5", "-4", "12", "NaN"], log.Lines);

        var sum = 0;
        log.LineWritten += line => sum += line.Length;
        var i = 0;
        var allocated = Allocations.Of(() =>
        {
            // The remainder is taken first, so the values run from 0 to 99 * 1.37 and then start
            // again.
            log.Write(i++ % 100 * 1.37);
            log.Write("ToZero");
        }, repeats: 100);

        Assert.Equal(0L, allocated);
        // The number sits just before the final "ToZero". It is 99 * 1.37 only if the runs add up
        // to a multiple of 100.
        Assert.Equal((99 * 1.37).ToString(CultureInfo.InvariantCulture), log.Lines.ElementAt(log.Lines.Count - 2));
        Assert.True(sum > 600);
    }
}
