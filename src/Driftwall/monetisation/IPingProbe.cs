namespace Driftwall.Monetisation;

/// <summary>The network facilities the connectivity probe uses: echo requests and the system's own network state.</summary>
public interface IPingProbe
{
    /// <summary>True when the system reports a usable network (carrier or local).</summary>
    bool IsNetworkReachable { get; }

    /// <summary>Starts one echo request to <paramref name="host"/>; its answer arrives later.</summary>
    IPingRequest Start(string host);
}

/// <summary>One echo request in flight.</summary>
public interface IPingRequest
{
    /// <summary>True once the request has an answer, read on the main thread.</summary>
    bool IsDone { get; }

    /// <summary>The round-trip time in milliseconds, or -1 when the request failed.</summary>
    int Time { get; }
}
