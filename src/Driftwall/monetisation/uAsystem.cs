using System.Collections;
using Driftwall.Engine;
using Driftwall.Host;
using Driftwall.Wallpaper;

namespace Driftwall.Monetisation;

/// <summary>
/// The gate in front of setting a wallpaper: when a rewarded video is ready and the previewed
/// wallpaper is not the saved one, the video is shown first and the wallpaper is set only when it
/// was watched to the end; otherwise the wallpaper is set at once. It also keeps a connectivity
/// probe running, one echo request always in flight or about to start, which decides whether a
/// later enabling waits for the network before initialising the ad service.
/// </summary>
/// <remarks>
/// The ad service and the ping facility are handed in by the composition (<see cref="Ads"/>,
/// <see cref="Pinger"/>); without an ad service nothing is ever ready, so setting never waits.
/// The probe's time-out counts scaled time, so a stopped clock never times a probe out.
/// </remarks>
public sealed class uAsystem : Component, IRewardedVideoListener
{
    public const string DefaultGameId = "driftwall-desktop";

    /// <summary>A probe without an answer after this many scaled seconds counts as offline.</summary>
    public const float ProbeTimeout = 3f;

    public string gameId = DefaultGameId;
    public string myPlacementId = "rewardedVideo";
    public bool testMode;
    public LoadPapers? lp1;

    /// <summary>The last finished probe's round trip in ms, or -1 after a time-out.</summary>
    public int ping;

    public IPingRequest? pong;

    /// <summary>Scaled seconds since the probe in flight started.</summary>
    public float pingTimer;

    public IRewardedVideoService? Ads { get; set; }

    public IPingProbe? Pinger { get; set; }

    /// <summary>Where the probe's echo requests go.</summary>
    public string ProbeHost { get; set; } = "127.0.0.1";

    protected override void OnEnabled() => Enable();

    /// <summary>Runs the enabling again once the composition has handed over the services, for a gate that came with the scene.</summary>
    internal void ServicesChanged()
    {
        if (IsActiveAndEnabled)
        {
            Enable();
        }
    }

    private void Enable()
    {
        var reachable = Pinger?.IsNetworkReachable ?? false;
        if (!reachable && ping < 0)
        {
            StartRoutine(AdLoad());
        }
        else
        {
            Connect();
        }
    }

    protected override void OnFrame()
    {
        pingTimer += World.Clock.FrameTime;
        if (pong is not null)
        {
            if (pong.IsDone)
            {
                ping = pong.Time;
                pong = null;
            }
            else if (pingTimer > ProbeTimeout)
            {
                ping = -1;
                pong = null;
            }
            return;
        }
        if (Pinger is not null)
        {
            pong = Pinger.Start(ProbeHost);
            pingTimer = 0f;
        }
    }

    protected override void OnDestroyed() => Ads?.RemoveListener(this);

    /// <summary>Waits until the device is online (or a probe has answered), then initialises the ad service.</summary>
    public IEnumerator AdLoad()
    {
        yield return Engine.Wait.Until(() => (Pinger?.IsNetworkReachable ?? false) || ping >= 0);
        Connect();
    }

    /// <summary>Whether a video is ready for the placement; the argument is not used.</summary>
    public bool AdCheck(bool value) => Ads?.IsReady(myPlacementId) ?? false;

    /// <summary>The preview's set control: a video first when one is ready and the wallpaper is new, else set at once.</summary>
    public void ShowRewardedVideo()
    {
        // A press that reaches the set control while a video covers it must not set the wallpaper unwatched.
        if (Ads is { IsShowing: true })
        {
            return;
        }
        if (Ads is not null && Ads.IsReady(myPlacementId) && lp1?.activePap?.Name != lp1?.conf.sPap)
        {
            Ads.Show(myPlacementId);
            return;
        }
        StartWallpaperService();
    }

    public void OnVideoReady(string placementId)
    {
    }

    public void OnVideoError(string message)
    {
    }

    public void OnVideoStarted(string placementId)
    {
    }

    public void OnVideoFinished(string placementId, VideoResult result)
    {
        if (result != VideoResult.Finished)
        {
            return;
        }
        StartWallpaperService();
        Connect();
    }

    private void StartWallpaperService() => lp1?.Get<Main>()?.StartWallpaperService();

    // Registering again after every video must not make the next video's callbacks arrive twice,
    // whatever the service does with repeated listeners.
    private void Connect()
    {
        if (Ads is null)
        {
            return;
        }
        Ads.RemoveListener(this);
        Ads.AddListener(this);
        Ads.Initialise(gameId, testMode);
    }
}
