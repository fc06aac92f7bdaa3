using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Net;
using Driftwall.Monetisation;

namespace Driftwall.App.Ads;

/// <summary>
/// Echo requests for the connectivity probe, sent by a worker thread of the probe's own; the
/// answer is published when the request completes and read by the main thread's next check.
/// Network state comes from the system's interfaces.
/// </summary>
/// <remarks>
/// <para>The gate wants a probe in flight all the time, which on this machine means a start every
/// other frame. Three rules keep that cheap and bounded:</para>
/// <list type="bullet">
/// <item>at most one echo is ever in flight: a start while one is still out (the gate gave up on
/// it, or frames run faster than real time) hands back that same request, so nothing queues
/// behind a host that drops echoes;</item>
/// <item>a start within <see cref="MinimumInterval"/> of the last echo answers at once with that
/// echo's result: the gate only needs to know within its 3 s time-out whether the host answers,
/// and one echo a second tells it;</item>
/// <item>an echo allocates nothing: one request object, and one socket with its buffers for the
/// whole process, are made once and reused; the main thread takes a lock only to start an echo,
/// at most once a second, and the worker holds it only to leave after 10 idle seconds.</item>
/// </list>
/// </remarks>
public sealed partial class EchoPingProbe : IPingProbe, IDisposable
{
    /// <summary>Bounds each echo; shorter than the gate's time-out, so a dropped echo is answered before the gate gives up.</summary>
    public const int RequestTimeoutMs = 2000;

    /// <summary>The shortest time between two echoes.</summary>
    public static readonly TimeSpan MinimumInterval = TimeSpan.FromSeconds(1);

    private readonly Func<bool> _networkAvailable;
    private readonly Func<string, int> _echo;
    private readonly long _intervalTicks;
    private readonly Request _request = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly object _workerLock = new();
    private readonly bool _followsSystem;
    private Thread? _worker;
    private long _lastEchoStarted;
    private bool _sentOnce;
    private volatile bool _disposed;
    private volatile bool _available;

    public EchoPingProbe(Func<bool>? networkAvailable = null)
        : this(networkAvailable, null, MinimumInterval)
    {
    }

    /// <summary>A probe whose echo is <paramref name="echo"/> (host → milliseconds, or -1), for tests.</summary>
    internal EchoPingProbe(Func<bool>? networkAvailable, Func<string, int>? echo, TimeSpan minimumInterval)
    {
        _followsSystem = networkAvailable is null;
        _networkAvailable = networkAvailable ?? NetworkInterface.GetIsNetworkAvailable;
        _echo = echo ?? EchoOverIcmp;
        _intervalTicks = (long)(minimumInterval.TotalSeconds * Stopwatch.Frequency);
        if (_followsSystem)
        {
            // Asking the system walks every interface and allocates; the gate may ask once a
            // frame while it waits to go online. The answer is read once here and then kept
            // current by the system's own notice of a change.
            _available = AskSystem();
            NetworkChange.NetworkAvailabilityChanged += OnAvailabilityChanged;
        }
    }

    /// <summary>
    /// Whether the system reports a usable network. For the system's own answer this is a kept
    /// flag (reading it costs nothing); a query that fails counts as offline.
    /// </summary>
    public bool IsNetworkReachable => _followsSystem ? _available : AskSystem();

    private bool AskSystem()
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

    private void OnAvailabilityChanged(object? sender, NetworkAvailabilityEventArgs e) => _available = e.IsAvailable;

    /// <summary>How many echoes went out; a test reads it to see what a start cost.</summary>
    internal int EchoesSent => Volatile.Read(ref _echoesSent);

    private int _echoesSent;

    /// <summary>What the worker thread has allocated so far, published after each echo.</summary>
    internal long WorkerAllocatedBytes => Volatile.Read(ref _workerAllocated);

    private long _workerAllocated;

    public IPingRequest Start(string host)
    {
        var r = _request;
        if (!r.IsDone)
        {
            return r;
        }
        var now = Stopwatch.GetTimestamp();
        if (_sentOnce && now - _lastEchoStarted < _intervalTicks
            && (ReferenceEquals(host, r.Host) || string.Equals(host, r.Host, StringComparison.Ordinal)))
        {
            return r;
        }
        _sentOnce = true;
        _lastEchoStarted = now;
        r.Begin(host);
        lock (_workerLock)
        {
            if (_worker is null)
            {
                _worker = new Thread(Work) { IsBackground = true, Name = "echo probe" };
                _worker.Start();
            }
        }
        _wake.Set();
        return r;
    }

    /// <summary>Completes when the request has its answer; for callers off the frame loop.</summary>
    public static Task Completion(IPingRequest request) => (request as Request)?.Completion() ?? Task.CompletedTask;

    public void Dispose()
    {
        if (_followsSystem)
        {
            NetworkChange.NetworkAvailabilityChanged -= OnAvailabilityChanged;
        }
        _disposed = true;
        _wake.Set();
    }

    private void Work()
    {
        while (true)
        {
            if (!_wake.WaitOne(IdleExit) || _disposed)
            {
                // A probe nobody asks any more (its world is gone) keeps no thread; the next start makes one again.
                lock (_workerLock)
                {
                    if (_request.IsDone || _disposed)
                    {
                        _worker = null;
                        return;
                    }
                }
                continue;
            }
            var r = _request;
            if (r.IsDone)
            {
                continue;
            }
            Interlocked.Increment(ref _echoesSent);
            int time;
            try
            {
                time = _echo(r.Host);
            }
            catch (Exception e) when (e is PingException or ArgumentException or InvalidOperationException or SocketException)
            {
                // An unknown host or a refused request is a probe without an answer.
                time = -1;
            }
            Volatile.Write(ref _workerAllocated, GC.GetAllocatedBytesForCurrentThread());
            r.Finish(time);
        }
    }

    private static readonly TimeSpan IdleExit = TimeSpan.FromSeconds(10);

    // One socket for every probe of the process: runs build a probe each, and a socket each would add up.
    private static readonly Lazy<IcmpEcho> SharedIcmp = new(() => new IcmpEcho());

    private static int EchoOverIcmp(string host)
    {
        var icmp = SharedIcmp.Value;
        lock (icmp)
        {
            return icmp.Send(host, RequestTimeoutMs);
        }
    }

    private sealed class Request : IPingRequest
    {
        private volatile bool _done = true;
        private volatile int _time = -1;
        private volatile string _host = "";
        private TaskCompletionSource? _completion;

        public string Host => _host;

        public bool IsDone => _done;

        public int Time => _done ? _time : -1;

        public void Begin(string host)
        {
            _host = host;
            _done = false;
        }

        public void Finish(int time)
        {
            _time = time;
            _done = true;
            Interlocked.Exchange(ref _completion, null)?.TrySetResult();
        }

        public Task Completion()
        {
            if (_done)
            {
                return Task.CompletedTask;
            }
            var made = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var completion = Interlocked.CompareExchange(ref _completion, made, null) ?? made;
            // The answer may have landed between the check and the exchange.
            if (_done)
            {
                completion.TrySetResult();
            }
            return completion.Task;
        }
    }

    /// <summary>
    /// ICMP echo over one reused socket: an unprivileged ping socket where the system offers one, else
    /// a raw socket; without either, the system's ping (which allocates) does the work. The host's
    /// address is resolved once for each new host text.
    /// </summary>
    /// <remarks>
    /// Sending, waiting and receiving go straight to the system's calls on the socket's descriptor
    /// with buffers made once: the managed socket's own send now and then allocated under load.
    /// </remarks>
    private sealed unsafe partial class IcmpEcho : IDisposable
    {
        private const int PayloadLength = 16;
        private const short PollIn = 1;
        private const int DontWait = 0x40;
        private readonly byte[] _packet = new byte[8 + PayloadLength];
        private readonly byte[] _reply = new byte[1024];
        private readonly byte[] _target = new byte[28];
        private readonly ushort _id = (ushort)Environment.ProcessId;
        private Socket? _socket;
        private int _descriptor = -1;
        private int _targetLength;
        private AddressFamily _family;
        private string? _host;
        private bool _raw;
        private ushort _sequence;
        private Ping? _fallback;

        public int Send(string host, int timeoutMs)
        {
            if (!ReferenceEquals(host, _host) && !string.Equals(host, _host, StringComparison.Ordinal))
            {
                Resolve(host);
            }
            if (_targetLength == 0)
            {
                return -1;
            }
            if (_socket is null || !OperatingSystem.IsLinux())
            {
                _fallback ??= new Ping();
                var reply = _fallback.Send(host, timeoutMs);
                return reply.Status == IPStatus.Success ? (int)Math.Min(reply.RoundtripTime, int.MaxValue) : -1;
            }
            var v6 = _family == AddressFamily.InterNetworkV6;
            var sequence = ++_sequence;
            var packet = _packet.AsSpan();
            packet.Clear();
            packet[0] = v6 ? (byte)128 : (byte)8;
            BinaryPrimitives.WriteUInt16BigEndian(packet[4..], _id);
            BinaryPrimitives.WriteUInt16BigEndian(packet[6..], sequence);
            if (!v6)
            {
                BinaryPrimitives.WriteUInt16BigEndian(packet[2..], Checksum(packet));
            }
            var started = Stopwatch.GetTimestamp();
            fixed (byte* p = _packet)
            fixed (byte* to = _target)
            {
                if (sendto(_descriptor, p, (nuint)_packet.Length, 0, to, (uint)_targetLength) < 0)
                {
                    return -1;
                }
            }
            while (true)
            {
                var left = timeoutMs - (int)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (left <= 0)
                {
                    return -1;
                }
                var wait = new PollEntry { Descriptor = _descriptor, Events = PollIn };
                // An interrupted wait (the runtime signals threads now and then) just waits again.
                if (poll(&wait, 1, left) <= 0 || (wait.Returned & PollIn) == 0)
                {
                    continue;
                }
                nint length;
                fixed (byte* r = _reply)
                {
                    length = recvfrom(_descriptor, r, (nuint)_reply.Length, DontWait, null, null);
                }
                if (length > 0 && IsOurReply(_reply.AsSpan(0, (int)length), v6, sequence))
                {
                    return (int)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                }
            }
        }

        private bool IsOurReply(ReadOnlySpan<byte> data, bool v6, ushort sequence)
        {
            if (_raw && !v6 && data.Length > 0 && data[0] >> 4 == 4)
            {
                data = data[((data[0] & 0x0F) * 4)..];
            }
            if (data.Length < 8 || data[0] != (v6 ? 129 : 0))
            {
                return false;
            }
            // A ping socket's identifier is the system's; a raw socket sees everyone's replies.
            return BinaryPrimitives.ReadUInt16BigEndian(data[6..]) == sequence
                && (!_raw || BinaryPrimitives.ReadUInt16BigEndian(data[4..]) == _id);
        }

        private void Resolve(string host)
        {
            _host = host;
            _targetLength = 0;
            IPAddress? address;
            if (!IPAddress.TryParse(host, out address))
            {
                try
                {
                    address = Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6);
                }
                catch (Exception e) when (e is SocketException or ArgumentException)
                {
                    // Not a name the resolver takes (too long, malformed): no answer, as for an unknown one.
                    address = null;
                }
            }
            if (address is null)
            {
                return;
            }
            if (_socket is null || _family != address.AddressFamily)
            {
                _socket?.Dispose();
                _family = address.AddressFamily;
                _socket = Open(_family, out _raw);
                _descriptor = _socket is null ? -1 : (int)_socket.SafeHandle.DangerousGetHandle();
            }
            // The system's own address layout (Linux): family in host order, port 0, then the address.
            var to = _target.AsSpan();
            to.Clear();
            var v6 = address.AddressFamily == AddressFamily.InterNetworkV6;
            BitConverter.TryWriteBytes(to, (ushort)(v6 ? 10 : 2));
            if (v6)
            {
                address.TryWriteBytes(to[8..24], out _);
                BitConverter.TryWriteBytes(to[24..], (uint)address.ScopeId);
                _targetLength = 28;
            }
            else
            {
                address.TryWriteBytes(to[4..8], out _);
                _targetLength = 16;
            }
        }

        private static Socket? Open(AddressFamily family, out bool raw)
        {
            var protocol = family == AddressFamily.InterNetworkV6 ? ProtocolType.IcmpV6 : ProtocolType.Icmp;
            foreach (var type in new[] { SocketType.Dgram, SocketType.Raw })
            {
                try
                {
                    raw = type == SocketType.Raw;
                    return new Socket(family, type, protocol);
                }
                catch (SocketException)
                {
                }
            }
            raw = false;
            return null;
        }

        private static ushort Checksum(ReadOnlySpan<byte> data)
        {
            uint sum = 0;
            for (var i = 0; i + 1 < data.Length; i += 2)
            {
                sum += BinaryPrimitives.ReadUInt16BigEndian(data[i..]);
            }
            while (sum >> 16 != 0)
            {
                sum = (sum & 0xFFFF) + (sum >> 16);
            }
            return (ushort)~sum;
        }

        public void Dispose()
        {
            _socket?.Dispose();
            _fallback?.Dispose();
        }

        [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
        private struct PollEntry
        {
            public int Descriptor;
            public short Events;
            public short Returned;
        }

        [System.Runtime.InteropServices.LibraryImport("libc")]
        [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
        private static partial nint sendto(int descriptor, byte* buffer, nuint length, int flags, byte* address, uint addressLength);

        [System.Runtime.InteropServices.LibraryImport("libc")]
        [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
        private static partial nint recvfrom(int descriptor, byte* buffer, nuint length, int flags, byte* address, uint* addressLength);

        [System.Runtime.InteropServices.LibraryImport("libc")]
        [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
        private static partial int poll(PollEntry* entries, nuint count, int timeoutMs);
    }
}
