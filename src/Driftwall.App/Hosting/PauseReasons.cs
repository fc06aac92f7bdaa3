using Driftwall.Engine;

namespace Driftwall.App.Hosting;

/// <summary>What the wallpaper does on battery power (<c>--on-battery</c>).</summary>
public enum OnBattery
{
    /// <summary>Stops drawing, as when hidden.</summary>
    Pause,

    /// <summary>Caps the frame rate at <see cref="PausePolicy.BatteryFps"/> unless <c>--fps</c> chose one.</summary>
    Cap,

    /// <summary>Carries on as on mains power.</summary>
    Ignore,
}

/// <summary>How a wallpaper window saves work while it can't be seen or runs on battery.</summary>
public sealed record PausePolicy(PauseWhen When = PauseWhen.Covered, OnBattery OnBattery = OnBattery.Cap, bool FpsChosen = false)
{
    public const int BatteryFps = 30;
}

/// <summary>What the pause asks of the desktop; each look may be a round trip to the display server.</summary>
public interface IPauseSensors
{
    bool Minimised { get; }

    bool Locked();

    bool Covered(PauseWhen when);

    bool OnBattery();
}

/// <summary>
/// The one place that decides whether the wallpaper draws: it is paused while any reason holds
/// (minimised, locked, covered by a full-screen window, on battery with <c>--on-battery pause</c>),
/// and names the first of them in that order. Minimised is a flag and is read every frame; the
/// lock and covering windows are asked about every <see cref="LookInterval"/>, power every
/// <see cref="PowerInterval"/>. Writes one log line when the answer changes, never per frame.
/// </summary>
public sealed class PauseReasons(PausePolicy policy, IPauseSensors sensors, EngineLog? log = null)
{
    public const string Minimised = "minimised";
    public const string Locked = "locked";
    public const string Covered = "covered";
    public const string Battery = "battery";

    /// <summary>Short enough that a wallpaper shows again well within half a second of being uncovered.</summary>
    public static readonly TimeSpan LookInterval = TimeSpan.FromMilliseconds(250);

    public static readonly TimeSpan PowerInterval = TimeSpan.FromSeconds(5);

    private TimeSpan? _nextLook;
    private TimeSpan? _nextPowerLook;
    private bool _locked;
    private bool _covered;
    private bool _onBattery;

    public PausePolicy Policy => policy;

    /// <summary>The reason drawing stops, or null while it draws.</summary>
    public string? PausedBecause { get; private set; }

    /// <summary>Whether the frame rate is held at <see cref="PausePolicy.BatteryFps"/> for the battery.</summary>
    public bool BatteryCapped { get; private set; }

    /// <summary>Looks again where it is time to, at <paramref name="now"/> on a steady clock; returns <see cref="PausedBecause"/>.</summary>
    public string? Update(TimeSpan now)
    {
        if (_nextLook is not { } look || now >= look)
        {
            _nextLook = now + LookInterval;
            _locked = sensors.Locked();
            _covered = sensors.Covered(policy.When);
        }
        if (policy.OnBattery != OnBattery.Ignore && (_nextPowerLook is not { } power || now >= power))
        {
            _nextPowerLook = now + PowerInterval;
            _onBattery = sensors.OnBattery();
        }
        var because = sensors.Minimised ? Minimised
            : _locked ? Locked
            : _covered ? Covered
            : _onBattery && policy.OnBattery == OnBattery.Pause ? Battery
            : null;
        if (!ReferenceEquals(because, PausedBecause))
        {
            log?.Write(because is null ? $"wallpaper: drawing again (was {PausedBecause})" : $"wallpaper: paused ({because})");
            PausedBecause = because;
        }
        var capped = _onBattery && policy.OnBattery == OnBattery.Cap && !policy.FpsChosen;
        if (capped != BatteryCapped)
        {
            log?.Write(capped ? $"wallpaper: on battery, frame rate capped at {PausePolicy.BatteryFps} fps" : "wallpaper: on mains power, frame rate no longer capped");
            BatteryCapped = capped;
        }
        return because;
    }
}
