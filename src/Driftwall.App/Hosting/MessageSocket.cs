using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Runtime.InteropServices;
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
public sealed class MessageSocket : IDisposable
{
    public const string FolderName = "driftwall";
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode SocketMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const int MaxMessageBytes = 64 * 1024;

    private readonly Socket _listener;
    /// <summary>The object name of requests to the running program itself rather than to its scene.</summary>
    public const string ControlObject = "driftwall";

    /// <summary>How long a control request may wait for the main thread.</summary>
    public static readonly TimeSpan ControlTimeout = TimeSpan.FromSeconds(60);

    private readonly ConcurrentQueue<HostMessage> _received = new();
    private readonly ConcurrentQueue<ControlRequest> _control = new();
    private readonly Thread _thread;
    private volatile bool _closed;

    private MessageSocket(Socket listener, string path)
    {
        _listener = listener;
        Path = path;
        _thread = new Thread(AcceptLoop) { IsBackground = true, Name = "driftwall messages" };
        _thread.Start();
    }

    public string Path { get; }

    /// <summary>The socket of a role ("settings" or "wallpaper") in <c>$XDG_RUNTIME_DIR/driftwall</c>, or the data directory without one.</summary>
    public static string PathFor(string role, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var runtime = environment("XDG_RUNTIME_DIR");
        var root = !string.IsNullOrEmpty(runtime) && System.IO.Path.IsPathRooted(runtime) ? System.IO.Path.Combine(runtime, FolderName) : ProcessLock.DataDirectory();
        return System.IO.Path.Combine(root, role + ".sock");
    }

    /// <summary>Listens at <paramref name="path"/>; a stale socket file left by a dead run is replaced.</summary>
    public static MessageSocket Listen(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        if (!OperatingSystem.IsWindows())
        {
            // Only our user may enter the folder, so nobody else can reach the socket even before its own mode is set.
            if (System.IO.Path.GetFileName(folder) == FolderName)
            {
                File.SetUnixFileMode(folder, FolderMode);
            }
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
            listener.Listen(8);
        }
        catch
        {
            listener.Dispose();
            throw;
        }
        return new MessageSocket(listener, path);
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
    /// The waiting requests to the program itself (<c>screenshot FILE</c>, <c>state FILE</c>), in
    /// arrival order. Take them before <see cref="Pump"/>: every message sent before a request then
    /// reaches the scene before the request is answered.
    /// </summary>
    public List<ControlRequest> TakeControlRequests()
    {
        var list = new List<ControlRequest>();
        while (_control.TryDequeue(out var r))
        {
            list.Add(r);
        }
        return list;
    }

    /// <summary>Answers every waiting request at once with <paramref name="handle"/> (null: done, else why not).</summary>
    public void AnswerControl(Func<string, string, string?> handle)
    {
        foreach (var r in TakeControlRequests())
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
    public static string? Send(string path, string objectName, string method, string text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        if (!File.Exists(path))
        {
            return $"nothing is listening at {path} (is driftwall running?)";
        }
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~SocketMode) != 0)
            {
                return $"refusing {path}: it may be opened by other users (mode {Convert.ToString((int)mode, 8)}, want 600)";
            }
        }
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
            if (PeerUid(socket) is uint uid && uid != EffectiveUid())
            {
                return $"refusing {path}: it belongs to another user";
            }
            var payload = JsonSerializer.Serialize(new[] { objectName, method, text }) + "\n";
            socket.Send(Encoding.UTF8.GetBytes(payload));
            socket.Shutdown(SocketShutdown.Send);
            var reply = ReadAll(socket, 256).Trim();
            return reply == "ok" ? null : $"the running driftwall answered: {reply}";
        }
        catch (SocketException e)
        {
            return $"could not reach {path}: {e.Message}";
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

    private void AcceptLoop()
    {
        while (!_closed)
        {
            Socket client;
            try
            {
                client = _listener.Accept();
            }
            catch (SocketException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            using (client)
            {
                try
                {
                    client.ReceiveTimeout = 2000;
                    client.SendTimeout = 2000;
                    client.Send(Encoding.UTF8.GetBytes(Handle(client) + "\n"));
                }
                catch (SocketException)
                {
                }
            }
        }
    }

    private string Handle(Socket client)
    {
        if (PeerUid(client) is uint uid && uid != EffectiveUid())
        {
            return "refused: another user";
        }
        var text = ReadAll(client, MaxMessageBytes);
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
            return request.Done.Task.Wait(ControlTimeout) ? request.Done.Task.Result : "failed: the program did not answer in time";
        }
        _received.Enqueue(new HostMessage(parts[0], parts[1], parts[2] ?? ""));
        return "ok";
    }

    private static string ReadAll(Socket socket, int limit)
    {
        var buffer = new byte[4096];
        using var all = new MemoryStream();
        while (all.Length < limit)
        {
            var n = socket.Receive(buffer);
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
        return Encoding.UTF8.GetString(all.ToArray());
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

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEuid();

    private static uint EffectiveUid() => OperatingSystem.IsWindows() ? 0 : GetEuid();

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }
        _closed = true;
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
    }
}
