using Driftwall.Monetisation;

namespace Driftwall.Tests.Monetisation;

/// <summary>
/// An ad service that keeps every registration it is given, duplicates included, the way a
/// careless service would, so a gate that registers twice gets its callbacks twice.
/// </summary>
internal sealed class FakeAds : IRewardedVideoService
{
    public readonly List<IRewardedVideoListener> Listeners = new();
    public readonly List<string> Calls = new();

    public bool Ready { get; set; }

    public bool IsInitialised { get; private set; }

    public bool IsShowing { get; private set; }

    public void Initialise(string gameId, bool testMode)
    {
        IsInitialised = true;
        Calls.Add($"init {gameId} {testMode}");
    }

    public void AddListener(IRewardedVideoListener listener) => Listeners.Add(listener);

    public void RemoveListener(IRewardedVideoListener listener) => Listeners.Remove(listener);

    public bool IsReady(string placementId) => Ready && !IsShowing;

    public void Show(string placementId)
    {
        Calls.Add("show " + placementId);
        IsShowing = true;
    }

    /// <summary>Ends the shown video with <paramref name="result"/>, as the service would on the main thread.</summary>
    public void End(VideoResult result)
    {
        IsShowing = false;
        foreach (var l in Listeners.ToArray())
        {
            l.OnVideoFinished("rewardedVideo", result);
        }
    }
}

internal sealed class FakePing : IPingProbe
{
    public readonly List<FakeRequest> Started = new();

    public bool IsNetworkReachable { get; set; } = true;

    /// <summary>When set, each new request answers at once with this time.</summary>
    public int? AnswerAtOnce { get; set; }

    public IPingRequest Start(string host)
    {
        var r = new FakeRequest(host);
        if (AnswerAtOnce is { } t)
        {
            r.Answer(t);
        }
        Started.Add(r);
        return r;
    }

    internal sealed class FakeRequest(string host) : IPingRequest
    {
        public string Host { get; } = host;

        public bool IsDone { get; private set; }

        public int Time { get; private set; } = -1;

        public void Answer(int ms)
        {
            IsDone = true;
            Time = ms;
        }
    }
}
