using Driftwall.App.Cli;

namespace Driftwall.App.Tests.Cli;

/// <summary>The bench's allocation budgets are 0 B: any byte counted over a span is a FAIL, however many frames it is spread over.</summary>
public sealed class BenchBudgetTests
{
    [Theory]
    [InlineData(0.0, true)]
    [InlineData(0.64, false)] // 64 B over 100 frames
    [InlineData(2.16, false)]
    public void A_row_passes_only_when_its_frames_allocated_nothing(double bytesPerFrame, bool pass)
    {
        var row = new BenchCommand.Row("Orbit", 0.1, 0.2, 0.2, bytesPerFrame, 0, null, null, 100, 300, []);

        var budget = BenchCommand.Budgets([row], null, null, []).Single(b => b.Name == "0 bytes per frame, Orbit");

        Assert.Equal(pass, budget.Pass);
        Assert.Contains(pass ? "0 B/frame" : $"{bytesPerFrame} B/frame", budget.Figure, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0L, 150L, true)]
    [InlineData(56L, 150L, false)] // 0.37 B a frame is still 56 B that should not be there
    [InlineData(0L, 149L, false)]  // and a frame not drawn is not a frame measured
    public void The_windowed_loop_passes_only_with_nothing_allocated_over_frames_that_were_all_drawn(long bytes, long drawn, bool pass)
    {
        var loop = new[] { new BenchWindowLoop.Figures("Aurora", 150, drawn, bytes, 0, 0) };

        Assert.Equal(pass, BenchWindowLoop.Budget(loop).Pass);
    }

    [Fact]
    public void A_windowed_loop_given_up_while_paused_fails_and_says_why()
    {
        var loop = new[] { new BenchWindowLoop.Figures("Aurora", 150, 150, 0, 0, 0), new BenchWindowLoop.Figures("Ember", 150, 0, 0, 0, 0) { PausedBecause = "locked" } };

        var budget = BenchWindowLoop.Budget(loop);

        Assert.False(budget.Pass);
        Assert.Equal("Aurora 0 B/150, Ember not measured (locked)", budget.Figure);
    }
}
