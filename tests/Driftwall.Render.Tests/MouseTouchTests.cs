using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Render.Tests;

/// <summary>The left button as the engine's one touch, frame by frame.</summary>
public class MouseTouchTests
{
    // Each frame: P pressed since the last frame, R released since then, D held now; "-" for none.
    [Theory]
    [InlineData("PR-,---", "Began|Ended")]                 // a tap whose press and release came between two frames
    [InlineData("P-D,--D,-R-", "Began|Stationary|Ended")]  // a held press
    [InlineData("PR-,P-D,-R-", "Began|Ended,Began|Ended")] // a second tap right after the first
    [InlineData("P-D,---", "Began|Ended")]                 // the release went unseen (focus lost): the touch still ends
    [InlineData("-R-,---", "|")]                           // a release without a press starts nothing
    public void Every_press_becomes_one_whole_touch(string frames, string expected)
    {
        var touch = new MouseTouch();
        var seen = new List<string>();
        foreach (var f in frames.Split(','))
        {
            var state = new InputState();
            state.BeginFrame();
            touch.Step(state, new Vector2(10, 20), f[0] == 'P', f[1] == 'R', f[2] == 'D');
            seen.Add(string.Join(",", state.Touches.Select(t => t.Phase)));
        }

        Assert.Equal(expected, string.Join("|", seen));
    }
}
