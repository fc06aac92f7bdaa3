using System.Net.NetworkInformation;

namespace Driftwall.App.Ads;

/// <summary>
/// Echo requests with the system's ping, sent one at a time by a worker thread of the probe's own;
/// the answer is published when the request completes and read by the main thread's next check.
/// Network state comes from the system's interfaces.
/// </summary>
/// <remarks>
/// The gate keeps a probe in flight all the time, so a start happens every other frame: it only
/// queues a reused request, and the frame allocates nothing. A finished request is reused once a
/// later one has been handed out, so a caller reads its answer before starting the one after next.
/// </remarks>
public sealed class EchoPingProbe : IPingProbe
{
    /// <summary>Bounds each request, so a dropped one never holds its resources for long.</summary>
    public const int RequestTimeoutMs = 4000;

    private readonly Func<bool> _networkAvailable;
    private readonly object _lock = new();
    private readonly List<Request> _all = [];
    private Request?[] _queue = new Request?[4];
    private int _queueStart;
    private int _queueCount;
    private Request? _latest;
    private Thread? _worker;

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
        lock (_lock)
        {
            var request = Reusable() ?? NewRequest();
            request.Reset(host);
            _latest = request;
            if (_queueCount == _queue.Length)
            {
                var grown = new Request?[_queue.Length * 2];
                for (var i = 0; i < _queueCount; i++)
                {
                    grown[i] = _queue[(_queueStart + i) % _queue.Length];
                }
                _queue = grown;
                _queueStart = 0;
            }
            _queue[(_queueStart + _queueCount++) % _queue.Length] = request;
            if (_worker is null)
            {
                _worker = new Thread(Work) { IsBackground = true, Name = "echo probe" };
                _worker.Start();
            }
            Monitor.Pulse(_lock);
            return request;
        }
    }

    /// <summary>Completes when the request has its answer; for callers off the frame loop.</summary>
    public static Task Completion(IPingRequest request) => (request as Request)?.Completion() ?? Task.CompletedTask;

    private Request? Reusable()
    {
        for (var i = 0; i < _all.Count; i++)
        {
            var r = _all[i];
            if (r.IsDone && !ReferenceEquals(r, _latest))
            {
                return r;
            }
        }
        return null;
    }

    private Request NewRequest()
    {
        var r = new Request();
        _all.Add(r);
        return r;
    }

    private void Work()
    {
        using var ping = new Ping();
        while (true)
        {
            Request request;
            string host;
            lock (_lock)
            {
                while (_queueCount == 0)
                {
                    Monitor.Wait(_lock);
                }
                request = _queue[_queueStart]!;
                _queue[_queueStart] = null;
                _queueStart = (_queueStart + 1) % _queue.Length;
                _queueCount--;
                host = request.Host;
            }
            var time = -1;
            try
            {
                var reply = ping.Send(host, RequestTimeoutMs);
                if (reply.Status == IPStatus.Success)
                {
                    time = (int)Math.Min(reply.RoundtripTime, int.MaxValue);
                }
            }
            catch (Exception e) when (e is PingException or ArgumentException or InvalidOperationException or System.Net.Sockets.SocketException)
            {
                // An unknown host or a refused request is a probe without an answer.
            }
            request.Finish(time);
        }
    }

    private sealed class Request : IPingRequest
    {
        private readonly object _lock = new();
        private volatile bool _done = true;
        private int _time = -1;
        private TaskCompletionSource? _completion;

        public string Host { get; private set; } = "";

        public bool IsDone => _done;

        public int Time => _done ? Volatile.Read(ref _time) : -1;

        public void Reset(string host)
        {
            lock (_lock)
            {
                Host = host;
                _time = -1;
                _completion = null;
                _done = false;
            }
        }

        public void Finish(int time)
        {
            TaskCompletionSource? completion;
            lock (_lock)
            {
                Volatile.Write(ref _time, time);
                _done = true;
                completion = _completion;
            }
            completion?.TrySetResult();
        }

        public Task Completion()
        {
            lock (_lock)
            {
                if (_done)
                {
                    return Task.CompletedTask;
                }
                _completion ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                return _completion.Task;
            }
        }
    }
}
