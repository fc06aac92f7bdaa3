using Driftwall.Engine;
using Driftwall.Monetisation;

namespace Driftwall.App.Ads;

/// <summary>
/// A rewarded-video service of our own for the desktop. A video becomes ready
/// <see cref="AdSettings.FillDelay"/> seconds of real run time (the frame clock's unscaled time,
/// so a slowed wallpaper does not slow the ads) after initialising or after the last video ended;
/// with "no fill" none ever is. Showing one covers the window with <see cref="AdOverlay"/>; its
/// result reaches the listeners from the overlay's per-frame moment, on the main thread.
/// </summary>
public sealed class SimulatedRewardedVideo : IRewardedVideoService
{
    public const string OverlayName = "Ad Overlay";

    private readonly World _world;
    private readonly List<IRewardedVideoListener> _listeners = new();
    private double _readyAt = double.PositiveInfinity;
    private AdOverlay? _overlay;

    public SimulatedRewardedVideo(World world, AdSettings settings)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
    }

    public AdSettings Settings { get; }

    public bool IsInitialised { get; private set; }

    public bool IsShowing => _overlay is { Showing: true };

    public string GameId { get; private set; } = "";

    public bool TestMode { get; private set; }

    public int ListenerCount => _listeners.Count;

    private double Now => _world.Clock.UnscaledTime;

    public void Initialise(string gameId, bool testMode)
    {
        GameId = gameId ?? "";
        TestMode = testMode;
        IsInitialised = true;
        _readyAt = Now + Settings.FillDelay;
    }

    public void AddListener(IRewardedVideoListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    public void RemoveListener(IRewardedVideoListener listener) => _listeners.Remove(listener);

    public bool IsReady(string placementId) =>
        IsInitialised && !Settings.NoFill && !IsShowing && !string.IsNullOrEmpty(placementId) && Now >= _readyAt;

    public void Show(string placementId)
    {
        if (IsShowing)
        {
            return;
        }
        var ready = IsReady(placementId);
        var root = new SceneObject(OverlayName);
        _overlay = root.Add(new AdOverlay(this, placementId ?? "", ready ? Settings.VideoLength : 0f, Settings.SkipDelay, ready));
        _overlay.Build();
        _world.Attach(root);
        if (ready)
        {
            _readyAt = double.PositiveInfinity;
            Notify(l => l.OnVideoStarted(placementId ?? ""));
        }
    }

    /// <summary>Called by the overlay once, when its video has ended one way or another.</summary>
    internal void Ended(AdOverlay overlay, VideoResult result)
    {
        if (!ReferenceEquals(overlay, _overlay))
        {
            return;
        }
        _overlay = null;
        _world.Destroy(overlay.Object);
        // The next video loads once this one has gone.
        _readyAt = Now + Settings.FillDelay;
        Notify(l => l.OnVideoFinished(overlay.PlacementId, result));
    }

    private void Notify(Action<IRewardedVideoListener> call)
    {
        // A listener may register again from inside its callback.
        foreach (var listener in _listeners.ToArray())
        {
            call(listener);
        }
    }
}
