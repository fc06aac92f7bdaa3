namespace Driftwall.Engine;

/// <summary>
/// Frame time and time scale. The frame time every behaviour uses is the real duration of the
/// frame multiplied by the time scale; unscaled values are kept alongside for the few that need them.
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;

    /// <summary>Scaled duration of the current frame, in seconds.</summary>
    public float FrameTime { get; private set; }

    /// <summary>Real duration of the current frame, in seconds.</summary>
    public float UnscaledFrameTime { get; private set; }

    /// <summary>
    /// Real seconds of the current frame spent waiting for a frame-rate cap rather than working;
    /// 0 without a cap. The window sets it before each frame.
    /// </summary>
    public float PacingWait { get; set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the world started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames begun since the world started; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The global factor on frame time: 1 is normal speed, 0 stops scaled time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    internal void Advance(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds < 0f)
        {
            realSeconds = 0f;
        }
        FrameCount++;
        UnscaledFrameTime = realSeconds;
        FrameTime = realSeconds * _timeScale;
        UnscaledTime += realSeconds;
        Time += FrameTime;
    }
}
