namespace Driftwall.Monetisation;

/// <summary>How a shown rewarded video ended.</summary>
public enum VideoResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>What a rewarded-video service tells its listeners; always on the main thread, between frames' work.</summary>
public interface IRewardedVideoListener
{
    void OnVideoReady(string placementId);

    void OnVideoError(string message);

    void OnVideoStarted(string placementId);

    void OnVideoFinished(string placementId, VideoResult result);
}

/// <summary>
/// A rewarded-video advertising service. Is-ready is false whenever nothing can be shown; the
/// finished callback says whether the video was watched to the end.
/// </summary>
public interface IRewardedVideoService
{
    /// <summary>True once <see cref="Initialise"/> has been called.</summary>
    bool IsInitialised { get; }

    /// <summary>True while a video covers the screen.</summary>
    bool IsShowing { get; }

    void Initialise(string gameId, bool testMode);

    /// <summary>Adds a listener; adding one that is already registered keeps it once.</summary>
    void AddListener(IRewardedVideoListener listener);

    void RemoveListener(IRewardedVideoListener listener);

    bool IsReady(string placementId);

    void Show(string placementId);
}
