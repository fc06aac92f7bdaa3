using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Driftwall.Engine;

namespace Driftwall.App.Hosting;

/// <summary>
/// A local socket on which a running settings window or wallpaper process takes host messages
/// from <c>driftwall send</c>, so hotkeys and scripts can drive it. The socket lives in a folder
/// only its user can enter and is itself readable and writable only by that user; both ends also
/// check the other's user id. One message a connection: a JSON array [object, method, text],
/// answered with "ok".
/// </summary>
/// <remarks>
/// Every connection is served on its own, with a deadline for its message: a sender that
/// trickles bytes, or a request to the program itself waiting for the main thread, never holds
/// up another sender. At most <see cref="MaxClients"/> are served at once; more are told the
/// program is busy.
/// </remarks>
public sealed class MessageSocket : IDisposable
{
    public const string FolderName = "driftwall";
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode SocketMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const int MaxMessageBytes = 64 * 1024;

    /// <summary>A socket address holds 108 bytes, the closing NUL among them.</summary>
    public const int MaxAddressBytes = 107;

    /// <summary>Connections served at once.</summary>
    public const int MaxClients = 16;

    /// <summary>The object name of requests to the running program itself rather than to its scene.</summary>
    public const string ControlObject = "driftwall";

    /// <summary>How long a control request may wait for the main thread.</summary>
    public static readonly TimeSpan ControlTimeout = TimeSpan.FromSeconds(60);

    /// <summary>How long a sender has to deliver its whole message once connected.</summary>
    public static readonly TimeSpan DefaultReadDeadline = TimeSpan.FromSeconds(5);

    /// <summary>How long <c>send</c> waits for an answer to a host message (a control request gets <see cref="ControlTimeout"/> more).</summary>
    public static readonly TimeSpan DefaultSendTimeout = TimeSpan.FromSeconds(10);

    private readonly Socket _listener;
    private readonly ConcurrentQueue<HostMessage> _received = new();
    private readonly ConcurrentQueue<ControlRequest> _control = new();
    private readonly CancellationTokenSource _closing = new();
    private readonly TimeSpan _readDeadline;
    private readonly Task _accepting;
    private int _clients;
    private volatile bool _closed;

    private MessageSocket(Socket listener, string path, TimeSpan readDeadline)
    {
        _listener = listener;
        Path = path;
        _readDeadline = readDeadline;
        _accepting = Task.Run(AcceptLoop);
    }

    public string Path { get; }

    /// <summary>Control requests waiting for the main thread.</summary>
    public int WaitingRequests => _control.Count;

    /// <summary>
    /// The socket of a role ("settings" or "wallpaper") in <c>$XDG_RUNTIME_DIR/driftwall</c>, or the
    /// data directory without one. Where that path is too long for a socket address, a short one
    /// in a folder of our own under the runtime or temporary folder stands in for it; the same
    /// intended path always gives the same short one, so sender and listener meet.
    /// </summary>
    public static string PathFor(string role, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var runtime = environment("XDG_RUNTIME_DIR");
        var hasRuntime = !string.IsNullOrEmpty(runtime) && System.IO.Path.IsPathRooted(runtime);
        var root = hasRuntime ? System.IO.Path.Combine(runtime!, FolderName) : ProcessLock.DataDirectory();
        var path = System.IO.Path.Combine(root, role + ".sock");
        if (Fits(path))
        {
            return path;
        }
        var tag = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(path)))[..12];
        var name = $"{FolderName}-{FileStatus.EffectiveUser()}";
        var temp = environment("TMPDIR");
        string[] bases = [hasRuntime ? runtime! : "", !string.IsNullOrEmpty(temp) && System.IO.Path.IsPathRooted(temp) ? temp : "", "/tmp"];
        foreach (var b in bases)
        {
            if (b.Length == 0)
            {
                continue;
            }
            var shorter = System.IO.Path.Combine(b, name, $"{role}-{tag}.sock");
            if (Fits(shorter))
            {
                return shorter;
            }
        }
        return System.IO.Path.Combine("/tmp", name, $"{role}-{tag}.sock");
    }

    private static bool Fits(string path) => Encoding.UTF8.GetByteCount(path) <= MaxAddressBytes;

    /// <summary>Listens at <paramref name="path"/>; a stale socket file left by a dead run is replaced.</summary>
    /// <exception cref="IOException">Another run listens there, or the folder could be entered by others.</exception>
    public static MessageSocket Listen(string path, TimeSpan? readDeadline = null)
    {
        if (!Fits(path))
        {
            throw new IOException($"the socket path {path} is longer than the {MaxAddressBytes} bytes a socket address holds");
        }
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        if (!OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder, FolderMode);
            // Only our user may enter the folder, so nobody else can reach the socket even before its own mode is set.
            var name = System.IO.Path.GetFileName(folder);
            if (name == FolderName || name.StartsWith(FolderName + "-", StringComparison.Ordinal))
            {
                if (FileStatus.Of(folder) is { Kind: FileStatus.Kind.Folder } info && info.Owner == FileStatus.EffectiveUser())
                {
                    File.SetUnixFileMode(folder, FolderMode);
                }
            }
            if (FolderProblem(folder) is string problem)
            {
                throw new IOException($"refusing to listen at {path}: {problem}");
            }
        }
        else
        {
            Directory.CreateDirectory(folder);
        }
        if (File.Exists(path))
        {
            if (Answers(path))
            {
                throw new IOException($"another driftwall already listens at {path}");
            }
            File.Delete(path);
        }
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            listener.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(path, SocketMode);
            }
            // Room for a burst of senders while the loop catches up: a full queue turns connects away.
            listener.Listen(128);
        }
        catch
        {
            listener.Dispose();
            throw;
        }
        return new MessageSocket(listener, path, readDeadline ?? DefaultReadDeadline);
    }

    /// <summary>
    /// Why a socket folder is unsafe (not a folder, someone else's, or open to others), or null
    /// when only we can enter it. A link is judged by the folder it leads to: a data folder kept
    /// elsewhere is fine, a link planted in a shared folder leads to one that is not ours.
    /// </summary>
    public static string? FolderProblem(string folder)
    {
        string real;
        try
        {
            real = new DirectoryInfo(folder).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? folder;
        }
        catch (IOException)
        {
            return $"{folder} is a link that leads nowhere";
        }
        if (FileStatus.Of(real) is not { } info)
        {
            return null;
        }
        if (info.Kind != FileStatus.Kind.Folder)
        {
            return $"{folder} is not a folder";
        }
        if (info.Owner != FileStatus.EffectiveUser())
        {
            return $"the folder {folder} belongs to another user";
        }
        if ((info.Mode & (UnixFileMode)0b000_111_111) != 0)
        {
            return $"the folder {folder} may be entered by other users (mode {Convert.ToString((int)info.Mode, 8)}, want 700)";
        }
        return null;
    }

    /// <summary>Hands every message received since the last call to the world (on its main thread), in arrival order.</summary>
    public int Pump(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var n = 0;
        while (_received.TryDequeue(out var m))
        {
            world.Send(m.ObjectName, m.Method, m.Text);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Moves the waiting requests to the program itself (<c>screenshot FILE</c>, <c>state FILE</c>)
    /// into <paramref name="into"/>, in arrival order. Take them before <see cref="Pump"/>: every
    /// message sent before a request then reaches the scene before the request is answered.
    /// </summary>
    public void TakeControlRequests(List<ControlRequest> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        while (_control.TryDequeue(out var r))
        {
            into.Add(r);
        }
    }

    /// <summary>Answers every waiting request at once with <paramref name="handle"/> (null: done, else why not).</summary>
    public void AnswerControl(Func<string, string, string?> handle)
    {
        while (_control.TryDequeue(out var r))
        {
            r.Answer(handle);
        }
    }

    /// <summary>A request to the program itself, waiting on its sender's connection for the main thread's answer.</summary>
    public sealed record ControlRequest(string Method, string Text, TaskCompletionSource<string> Done)
    {
        public void Answer(Func<string, string, string?> handle)
        {
            ArgumentNullException.ThrowIfNull(handle);
            string? error;
            try
            {
                error = handle(Method, Text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                error = e.Message;
            }
            Done.TrySetResult(error is null ? "ok" : "failed: " + error);
        }
    }

    /// <summary>Sends one message to the socket at <paramref name="path"/>; returns null when it was taken, else why not.</summary>
    public static string? Send(string path, string objectName, string method, string text, TimeSpan? timeout = null) =>
        TrySend(path, objectName, method, text, timeout).Why;

    /// <summary>
    /// Sends one message; <c>Why</c> is null when it was taken, else why not. <c>Unreachable</c>
    /// says nobody is there yet (no socket, or one left by a run that ended): a program that is
    /// starting up may still open it, while a refusal or an answer is final.
    /// </summary>
    public static (string? Why, bool Unreachable) TrySend(string path, string objectName, string method, string text, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        if (!File.Exists(path))
        {
            return ($"nothing is listening at {path} (is driftwall running?)", true);
        }
        if (!OperatingSystem.IsWindows())
        {
            if (FolderProblem(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!) is string problem)
            {
                return ($"refusing {path}: {problem}", false);
            }
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~SocketMode) != 0)
            {
                return ($"refusing {path}: it may be opened by other users (mode {Convert.ToString((int)mode, 8)}, want 600)", false);
            }
        }
        var limit = timeout ?? (objectName == ControlObject ? DefaultSendTimeout + ControlTimeout : DefaultSendTimeout);
        using var deadline = new CancellationTokenSource(limit);
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            Connect(socket, path, deadline.Token);
            if (PeerUid(socket) is uint uid && uid != FileStatus.EffectiveUser())
            {
                return ($"refusing {path}: it belongs to another user", false);
            }
            var payload = JsonSerializer.Serialize(new[] { objectName, method, text }) + "\n";
            SendAll(socket, Encoding.UTF8.GetBytes(payload), deadline.Token).GetAwaiter().GetResult();
            socket.Shutdown(SocketShutdown.Send);
            var reply = ReadLine(socket, 256, deadline.Token).GetAwaiter().GetResult().Trim();
            return (reply == "ok" ? null : $"the running driftwall answered: {reply}", false);
        }
        catch (OperationCanceledException)
        {
            return ($"{path} did not answer within {limit.TotalSeconds:0.#} s (is the program stopped or stuck?)", false);
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionRefused or SocketError.AddressNotAvailable)
        {
            return ($"nobody answers at {path} (it was left by a run that ended)", true);
        }
        catch (SocketException e)
        {
            return ($"could not reach {path}: {e.SocketErrorCode}", false);
        }
    }

    /// <summary>Connects before the deadline; a full queue of waiting connections (EAGAIN for a local socket) is tried again.</summary>
    private static void Connect(Socket socket, string path, CancellationToken deadline)
    {
        var endPoint = new UnixDomainSocketEndPoint(path);
        while (true)
        {
            try
            {
                socket.ConnectAsync(endPoint, deadline).AsTask().GetAwaiter().GetResult();
                return;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.TryAgain or SocketError.WouldBlock)
            {
                Task.Delay(10, deadline).GetAwaiter().GetResult();
            }
        }
    }

    private static bool Answers(string path)
    {
        using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            probe.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private async Task AcceptLoop()
    {
        while (!_closed)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync(_closing.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                return;
            }
            if (Interlocked.Increment(ref _clients) > MaxClients)
            {
                Interlocked.Decrement(ref _clients);
                _ = ReplyAndClose(client, "busy: too many senders at once, try again");
                continue;
            }
            _ = Serve(client);
        }
    }

    private async Task Serve(Socket client)
    {
        try
        {
            await ReplyAndClose(client, await Handle(client).ConfigureAwait(false)).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _clients);
        }
    }

    private async Task ReplyAndClose(Socket client, string reply)
    {
        using (client)
        {
            try
            {
                using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
                deadline.CancelAfter(_readDeadline);
                await SendAll(client, Encoding.UTF8.GetBytes(reply + "\n"), deadline.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
            }
        }
    }

    private async Task<string> Handle(Socket client)
    {
        if (PeerUid(client) is uint uid && uid != FileStatus.EffectiveUser())
        {
            return "refused: another user";
        }
        string text;
        using (var deadline = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token))
        {
            deadline.CancelAfter(_readDeadline);
            try
            {
                text = await ReadLine(client, MaxMessageBytes, deadline.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return $"too slow: the message did not arrive within {_readDeadline.TotalSeconds:0.#} s";
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return "bad message: the connection broke";
            }
        }
        string[]? parts;
        try
        {
            parts = JsonSerializer.Deserialize<string[]>(text);
        }
        catch (JsonException)
        {
            parts = null;
        }
        if (parts is not { Length: 3 } || string.IsNullOrEmpty(parts[0]) || string.IsNullOrEmpty(parts[1]))
        {
            return "bad message: want [object, method, text]";
        }
        if (parts[0] == ControlObject)
        {
            var request = new ControlRequest(parts[1], parts[2] ?? "", new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously));
            _control.Enqueue(request);
            try
            {
                return await request.Done.Task.WaitAsync(ControlTimeout, _closing.Token).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                return "failed: the program did not answer in time";
            }
            catch (OperationCanceledException)
            {
                return "failed: the program is closing";
            }
        }
        _received.Enqueue(new HostMessage(parts[0], parts[1], parts[2] ?? ""));
        return "ok";
    }

    private static async Task SendAll(Socket socket, ReadOnlyMemory<byte> bytes, CancellationToken token)
    {
        while (bytes.Length > 0)
        {
            var n = await socket.SendAsync(bytes, SocketFlags.None, token).ConfigureAwait(false);
            bytes = bytes[n..];
        }
    }

    /// <summary>Reads up to the first line end, the end of the stream or <paramref name="limit"/> bytes, whichever comes first.</summary>
    private static async Task<string> ReadLine(Socket socket, int limit, CancellationToken token)
    {
        var buffer = new byte[Math.Min(limit, 4096)];
        using var all = new MemoryStream();
        while (all.Length < limit)
        {
            var n = await socket.ReceiveAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, limit - all.Length)), SocketFlags.None, token).ConfigureAwait(false);
            if (n <= 0)
            {
                break;
            }
            all.Write(buffer, 0, n);
            if (Array.IndexOf(buffer, (byte)'\n', 0, n) >= 0)
            {
                break;
            }
        }
        return Encoding.UTF8.GetString(all.GetBuffer(), 0, (int)all.Length);
    }

    /// <summary>The user id at the other end of a connected local socket (Linux); null where it can't be told.</summary>
    private static uint? PeerUid(Socket socket)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        const int solSocket = 1;
        const int soPeerCred = 17;
        var cred = new byte[12]; // pid, uid, gid
        try
        {
            var n = socket.GetRawSocketOption(solSocket, soPeerCred, cred);
            return n >= 8 ? BitConverter.ToUInt32(cred, 4) : null;
        }
        catch (SocketException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }
        _closed = true;
        _closing.Cancel();
        try
        {
            _listener.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        _listener.Dispose();
        try
        {
            File.Delete(Path);
        }
        catch (IOException)
        {
        }
        // The control requests no frame will answer now.
        while (_control.TryDequeue(out var r))
        {
            r.Done.TrySetResult("failed: the program is closing");
        }
        _accepting.Wait(TimeSpan.FromSeconds(1));
    }
}
