using System.Net.NetworkInformation;

namespace Driftwall.App.Ads;

/// <summary>
/// Echo requests with the system's ping, sent off the main thread; the answer is published when
/// the request completes and read by the main thread's next check. Network state comes from the
/// system's interfaces.
/// </summary>
public sealed class EchoPingProbe : IPingProbe
{
    /// <summary>Bounds each request, so a dropped one never holds its resources for long.</summary>
    public const int RequestTimeoutMs = 4000;

    private readonly Func<bool> _networkAvailable;

    public EchoPingProbe(Func<bool>? networkAvailable = null) => _networkAvailable = networkAvailable ?? NetworkInterface.GetIsNetworkAvailable;

    public bool IsNetworkReachable
    {
        get
        {
            try
            {
                return _networkAvailable();
            }
            catch (NetworkInformationException)
            {
                return false;
            }
        }
    }

    public IPingRequest Start(string host)
    {
        var request = new Request();
        request.Completion = request.RunAsync(host);
        return request;
    }

    /// <summary>Completes when the request has its answer; for callers off the frame loop.</summary>
    public static Task Completion(IPingRequest request) => (request as Request)?.Completion ?? Task.CompletedTask;

    private sealed class Request : IPingRequest
    {
        private volatile bool _done;
        private int _time = -1;

        public Task Completion { get; set; } = Task.CompletedTask;

        public bool IsDone => _done;

        public int Time => _done ? Volatile.Read(ref _time) : -1;

        public async Task RunAsync(string host)
        {
            try
            {
                using var ping = new Ping();
                var reply = await ping.SendPingAsync(host, RequestTimeoutMs).ConfigureAwait(false);
                if (reply.Status == IPStatus.Success)
                {
                    Volatile.Write(ref _time, (int)Math.Min(reply.RoundtripTime, int.MaxValue));
                }
            }
            catch (Exception e) when (e is PingException or ArgumentException or InvalidOperationException or System.Net.Sockets.SocketException)
            {
                // An unknown host or a refused request is a probe without an answer.
            }
            finally
            {
                _done = true;
            }
        }
    }
}
