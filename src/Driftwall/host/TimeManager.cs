using Driftwall.Engine;

namespace Driftwall.Host;

/// <summary>
/// Ramps the time scale back to 1 while enabled. Each frame adds <see cref="step"/> × the scaled
/// frame time, so the scale grows in proportion to itself; at 1 it clamps and switches itself off.
/// <see cref="Main.TMGR"/> enables it.
/// </summary>
public sealed class TimeManager : Component
{
    /// <summary>Growth of the time scale per second of scaled time.</summary>
    public float step;

    protected override void OnFrame()
    {
        var clock = World.Clock;
        if (clock.TimeScale < 1f)
        {
            clock.TimeScale += step * clock.FrameTime;
        }
        else
        {
            clock.TimeScale = 1f;
            Enabled = false;
        }
    }
}
