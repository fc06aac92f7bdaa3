using System.Globalization;
using Driftwall.Engine;

namespace Driftwall.Behaviours;

/// <summary>
/// A frame-rate label: every <see cref="updateInterval"/> seconds of scaled time, the text label on
/// its object shows the mean unscaled frame rate since the last read-out, as a whole number.
/// </summary>
public sealed class FPS : Component
{
    public float fps;
    public float updateInterval = 0.5f;
    public float offset;
    public float accum;
    public int frames;
    public float timeleft;

    private UiText? _label;

    protected override void OnFirstFrame()
    {
        timeleft = updateInterval;
        _label = Get<UiText>();
    }

    protected override void OnFrame()
    {
        var clock = World.Clock;
        timeleft -= clock.FrameTime;
        // The rate of the frame as it really ran; a zero-length frame has none and is not counted,
        // so one paused frame cannot poison the mean.
        if (clock.UnscaledFrameTime > 0f)
        {
            accum += 1f / clock.UnscaledFrameTime;
            frames++;
        }
        if (timeleft <= 0f)
        {
            if (frames > 0)
            {
                fps = accum / frames;
            }
            if (_label is not null)
            {
                _label.Text = ((long)fps).ToString(CultureInfo.InvariantCulture);
            }
            timeleft = updateInterval;
            accum = 0f;
            frames = 0;
        }
    }
}
