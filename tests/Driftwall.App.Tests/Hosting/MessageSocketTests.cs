using System.Net.Sockets;
using System.Runtime.Versioning;
using Driftwall.App.Hosting;
using Driftwall.Engine;

namespace Driftwall.App.Tests.Hosting;

/// <summary><c>driftwall send</c>: a message reaches the running world on its main thread, and only through a socket no one else can open.</summary>
[SupportedOSPlatform("linux")]
public sealed class MessageSocketTests : IDisposable
{
    // Kept short: a socket path is limited to about 100 bytes.
    private readonly string _dir = Path.Combine("/tmp", "dw-" + Guid.NewGuid().ToString("N")[..8]);

    public MessageSocketTests() => Directory.CreateDirectory(_dir);

    private string SocketPath => Path.Combine(_dir, MessageSocket.FolderName, "settings.sock");

    private sealed class Probe : Component
    {
        public List<string> Got { get; } = new();
        public void Ping(string text) => Got.Add(text);
    }

    [Fact]
    public void A_sent_message_is_delivered_to_the_world_in_its_next_frame()
    {
        var world = new World(100, 100);
        var probe = world.Create("Probe").Add(new Probe());
        using var socket = MessageSocket.Listen(SocketPath);

        Assert.Null(MessageSocket.Send(SocketPath, "Probe", "Ping", "hello \"there\"\nsecond line"));
        Assert.Null(MessageSocket.Send(SocketPath, "Probe", "Ping", ""));
        Assert.Empty(probe.Got); // nothing reaches the scene off the main thread

        Assert.Equal(2, socket.Pump(world));
        world.Step(1f / 60f);

        Assert.Equal(["hello \"there\"\nsecond line", ""], probe.Got);
    }

    [Fact]
    public void The_socket_and_its_folder_are_for_their_user_only()
    {
        using var socket = MessageSocket.Listen(SocketPath);
        Assert.Equal(MessageSocket.SocketMode, File.GetUnixFileMode(SocketPath));
        Assert.Equal(MessageSocket.FolderMode, File.GetUnixFileMode(Path.GetDirectoryName(SocketPath)!));
    }

    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.GroupWrite)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherWrite)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute)]
    public void A_socket_of_another_permission_is_refused_and_nothing_is_delivered(UnixFileMode mode)
    {
        var world = new World(100, 100);
        var probe = world.Create("Probe").Add(new Probe());
        using var socket = MessageSocket.Listen(SocketPath);
        File.SetUnixFileMode(SocketPath, mode);

        var why = MessageSocket.Send(SocketPath, "Probe", "Ping", "x");

        Assert.NotNull(why);
        Assert.Contains("refusing", why, StringComparison.Ordinal);
        socket.Pump(world);
        world.Step(1f / 60f);
        Assert.Empty(probe.Got);
    }

    [Fact]
    public void A_file_left_where_the_socket_goes_by_a_killed_run_is_replaced()
    {
        // A run ended by a kill leaves its socket file behind with nobody answering on it.
        Directory.CreateDirectory(Path.GetDirectoryName(SocketPath)!);
        File.WriteAllText(SocketPath, "");

        using var socket = MessageSocket.Listen(SocketPath);

        Assert.Null(MessageSocket.Send(SocketPath, "Probe", "Ping", "x"));
    }

    [Fact]
    public void A_second_listener_on_a_live_socket_is_refused()
    {
        using var socket = MessageSocket.Listen(SocketPath);
        Assert.Throws<IOException>(() => MessageSocket.Listen(SocketPath));
    }

    [Fact]
    public void Nothing_listening_is_a_clear_answer()
    {
        var why = MessageSocket.Send(SocketPath, "Probe", "Ping", "x");
        Assert.Contains("nothing is listening", why, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Requests_to_the_program_itself_wait_for_the_main_thread_and_carry_its_answer()
    {
        using var socket = MessageSocket.Listen(SocketPath);
        var reply = Task.Run(() => MessageSocket.Send(SocketPath, MessageSocket.ControlObject, "state", "/x/y.json"));
        var asked = new List<string>();
        // The sender is blocked until the main thread answers; keep answering until it has asked.
        while (!reply.IsCompleted)
        {
            socket.AnswerControl((method, text) =>
            {
                asked.Add(method + " " + text);
                return null;
            });
            Thread.Yield();
        }
        Assert.Null(await reply);
        Assert.Equal(["state /x/y.json"], asked);
    }

    [Theory]
    [InlineData("/run/user/1000", "/run/user/1000/driftwall/wallpaper.sock")]
    [InlineData("relative/dir", null)]
    [InlineData("", null)]
    public void The_socket_lives_in_the_runtime_folder_else_the_data_folder(string runtime, string? expected)
    {
        var path = MessageSocket.PathFor("wallpaper", name => name == "XDG_RUNTIME_DIR" ? runtime : Environment.GetEnvironmentVariable(name));
        Assert.Equal(expected ?? Path.Combine(ProcessLock.DataDirectory(), "wallpaper.sock"), path);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
