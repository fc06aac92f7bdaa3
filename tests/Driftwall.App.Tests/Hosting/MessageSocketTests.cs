/*
 * Drives MessageSocket over real Unix sockets inside a temporary folder that is made before each
 * test and deleted after it. Most tests open a listener with Listen, call Send in the same process
 * and check what comes back: null when the message was accepted, otherwise a text saying why not.
 * An accepted message waits in the listener until Pump hands it to a world, and the next Step
 * delivers it, so delivery checks need both calls in that order. Messages to the control object go
 * another way: Send blocks until AnswerControl runs, so those tests send from a task.
 */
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

    /// <summary>
    /// xunit builds a new instance for each test case, so each gets its own folder and no socket
    /// file carries over from another.
    /// </summary>
    public MessageSocketTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// The socket sits in a subfolder that the constructor does not make. Listen has to create it,
    /// and tests that need something there beforehand create it themselves.
    /// </summary>
    private string SocketPath => Path.Combine(_dir, MessageSocket.FolderName, "settings.sock");

    private sealed class Probe : Component
    {
        public List<string> Got { get; } = new();
        /// <summary>
        /// Reached only by name: the tests send the strings "Probe" and "Ping", so renaming this
        /// method or the created object breaks them without a build error.
        /// </summary>
        public void Ping(string text) => Got.Add(text);
    }

    [Fact]
    public void A_sent_message_is_delivered_to_the_world_in_its_next_frame()
    {
        var world = new World(100, 100);
        var probe = world.Create("Probe").Add(new Probe());
        using var socket = MessageSocket.Listen(SocketPath);

        // Null means accepted, not delivered. The quotes and the line break check that the text
        // survives its trip through the socket unchanged.
        Assert.Null(MessageSocket.Send(SocketPath, "Probe", "Ping", "hello \"there\"\nsecond line"));
        // An empty text is a valid message and must arrive as its own entry rather than be
        // dropped.
        Assert.Null(MessageSocket.Send(SocketPath, "Probe", "Ping", ""));
        Assert.Empty(probe.Got); // nothing reaches the scene off the main thread

        // Pump returns how many messages it took, two here; the Step after it is what makes the
        // calls.
        Assert.Equal(2, socket.Pump(world));
        world.Step(1f / 60f);

        Assert.Equal(["hello \"there\"\nsecond line", ""], probe.Got);
    }

    [Fact]
    public void The_socket_and_its_folder_are_for_their_user_only()
    {
        using var socket = MessageSocket.Listen(SocketPath);
        // The comparison is exact, so one extra permission bit fails the test as surely as a
        // missing one.
        Assert.Equal(MessageSocket.SocketMode, File.GetUnixFileMode(SocketPath));
        Assert.Equal(MessageSocket.FolderMode, File.GetUnixFileMode(Path.GetDirectoryName(SocketPath)!));
    }

    /// <summary>
    /// The flag picks what gets the mode: false the socket file, true its folder. The octets read
    /// user, group, others, so 0b111_101_000 lets the group list and enter, and 0b111_000_001 lets
    /// others only enter. The third row gives nobody else anything and is still refused, because of
    /// the owner's extra execute bit.
    /// </summary>
    [Theory]
    [InlineData(false, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.GroupWrite)]
    [InlineData(false, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherWrite)]
    [InlineData(false, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute)]
    [InlineData(true, (UnixFileMode)0b111_111_111)]
    [InlineData(true, (UnixFileMode)0b111_101_000)]
    [InlineData(true, (UnixFileMode)0b111_000_001)]
    public void A_socket_or_socket_folder_of_another_permission_is_refused_and_nothing_is_delivered(bool folder, UnixFileMode mode)
    {
        var world = new World(100, 100);
        var probe = world.Create("Probe").Add(new Probe());
        using var socket = MessageSocket.Listen(SocketPath);
        // Changed after Listen, which sets its own modes. The listener is alive, so a refusal can
        // only come from the permissions.
        File.SetUnixFileMode(folder ? Path.GetDirectoryName(SocketPath)! : SocketPath, mode);

        var why = MessageSocket.Send(SocketPath, "Probe", "Ping", "x");

        Assert.NotNull(why);
        Assert.Contains("refusing", why, StringComparison.Ordinal);
        // Pump and Step run despite the refusal; otherwise a message that slipped through would
        // stay queued and the empty list would prove nothing.
        socket.Pump(world);
        world.Step(1f / 60f);
        Assert.Empty(probe.Got);
    }

    [Fact]
    public void A_file_left_where_the_socket_goes_by_a_killed_run_is_replaced()
    {
        // A run ended by a kill leaves its socket file behind with nobody answering on it.
        Directory.CreateDirectory(Path.GetDirectoryName(SocketPath)!);
        // An ordinary file takes the place of the dead socket: the path is occupied, but no
        // connection to it can succeed.
        File.WriteAllText(SocketPath, "");

        using var socket = MessageSocket.Listen(SocketPath);

        // Success shows that the new listener owns the path. No world exists here, so acceptance
        // does not depend on finding the object.
        Assert.Null(MessageSocket.Send(SocketPath, "Probe", "Ping", "x"));
    }

    [Fact]
    public void A_second_listener_on_a_live_socket_is_refused()
    {
        using var socket = MessageSocket.Listen(SocketPath);
        // The first listener is still open, which is the difference from a leftover file: a path
        // that answers must not be taken over.
        Assert.Throws<IOException>(() => MessageSocket.Listen(SocketPath));
    }

    [Fact]
    public void Nothing_listening_is_a_clear_answer()
    {
        // Neither the socket nor its folder exists at this point.
        var why = MessageSocket.Send(SocketPath, "Probe", "Ping", "x");
        Assert.Contains("nothing is listening", why, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Requests_to_the_program_itself_wait_for_the_main_thread_and_carry_its_answer()
    {
        using var socket = MessageSocket.Listen(SocketPath);
        // Send blocks until AnswerControl is called, which this test does itself, so a direct call
        // here would never return.
        var reply = Task.Run(() => MessageSocket.Send(SocketPath, MessageSocket.ControlObject, "state", "/x/y.json"));
        var asked = new List<string>();
        // The sender is blocked until the main thread answers; keep answering until it has asked.
        while (!reply.IsCompleted)
        {
            // The request may not have arrived yet, so a round can find nothing to answer and the
            // loop tries again.
            socket.AnswerControl((method, text) =>
            {
                asked.Add(method + " " + text);
                // The callback's return value becomes the sender's result, so null here is the
                // null awaited below.
                return null;
            });
            Thread.Yield();
        }
        Assert.Null(await reply);
        // Exactly one entry: repeated rounds must not hand out the same request twice.
        Assert.Equal(["state /x/y.json"], asked);
    }

    [Fact]
    public async Task A_control_request_waiting_for_the_main_thread_does_not_hold_up_another_sender()
    {
        var world = new World(100, 100);
        var probe = world.Create("Probe").Add(new Probe());
        using var socket = MessageSocket.Listen(SocketPath);
        var slow = Task.Run(() => MessageSocket.Send(SocketPath, MessageSocket.ControlObject, "state", "/x/y.json"));
        // Without this wait the second message might be sent first, and the test would pass
        // without any request being held.
        await PollFor(() => socket.WaitingRequests > 0);

        // The main thread is busy elsewhere: the control request waits, the host message does not.
        Assert.Null(MessageSocket.Send(SocketPath, "Probe", "Ping", "second", TimeSpan.FromSeconds(20)));
        // Still pending, so the other message really did overtake it.
        Assert.False(slow.IsCompleted);

        socket.AnswerControl((_, _) => null);
        Assert.Null(await slow);
        socket.Pump(world);
        world.Step(1f / 60f);
        Assert.Equal(["second"], probe.Got);
    }

    [Fact]
    public async Task A_sender_trickling_bytes_neither_stalls_others_nor_holds_its_connection_past_the_deadline()
    {
        // A one-second deadline lets the slow sender be cut off quickly.
        using var socket = MessageSocket.Listen(SocketPath, readDeadline: TimeSpan.FromSeconds(1));
        // A raw socket is needed because Send offers no way to pause in the middle of a message.
        using var trickler = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        await trickler.ConnectAsync(new UnixDomainSocketEndPoint(SocketPath));
        using var stop = new CancellationTokenSource();
        var dripping = Task.Run(async () =>
        {
            // A byte every fifth of a second: each read gets something, the message never ends.
            foreach (var b in "[\"Probe\",\"Ping\",\""u8.ToArray().Concat(Enumerable.Repeat((byte)'x', 1000)))
            {
                // The array's last string is never closed. A thousand filler bytes at 200 ms
                // apiece take about 200 s, far beyond the 30 s wait below, so the message cannot
                // run out first.
                await trickler.SendAsync(new[] { b }, SocketFlags.None, stop.Token);
                await Task.Delay(200, stop.Token);
            }
        });

        // Sent while the slow connection is open, so it would time out if reading that one blocked
        // the listener.
        Assert.Null(MessageSocket.Send(SocketPath, "Probe", "Ping", "on time", TimeSpan.FromSeconds(20)));

        var reply = new byte[256];
        var n = await trickler.ReceiveAsync(reply).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.StartsWith("too slow", System.Text.Encoding.UTF8.GetString(reply, 0, n), StringComparison.Ordinal);
        await stop.CancelAsync();
        // The task may end by cancellation or by a send failing on the closed connection, so any
        // exception will do.
        await Assert.ThrowsAnyAsync<Exception>(() => dripping);
    }

    [Fact]
    public void A_program_that_takes_the_connection_but_never_answers_gives_a_timeout_not_a_hang()
    {
        // A stopped (SIGSTOP) program: the kernel queues the connection, nobody reads it.
        Directory.CreateDirectory(Path.GetDirectoryName(SocketPath)!, MessageSocket.FolderMode);
        using var frozen = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        frozen.Bind(new UnixDomainSocketEndPoint(SocketPath));
        // Both modes must be the expected ones, or Send would refuse before it ever connects.
        File.SetUnixFileMode(SocketPath, MessageSocket.SocketMode);
        // Listening without accepting lets the connection succeed while no answer comes.
        frozen.Listen(4);

        var why = MessageSocket.Send(SocketPath, "Probe", "Ping", "x", TimeSpan.FromSeconds(0.5));

        Assert.Contains("did not answer within 0.5 s", why, StringComparison.Ordinal);
    }

    [Fact]
    public void A_socket_file_nobody_answers_on_is_reported_as_unreachable_so_a_waiting_sender_keeps_trying()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SocketPath)!, MessageSocket.FolderMode);
        using (var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            // Moved away from where it was bound, its file outlives it, as a crash leaves it.
            dead.Bind(new UnixDomainSocketEndPoint(SocketPath + ".x"));
            // Disposing the socket removes the file at the path it was bound to, so the renamed
            // file stays, with no listener behind it.
            File.Move(SocketPath + ".x", SocketPath);
        }
        File.SetUnixFileMode(SocketPath, MessageSocket.SocketMode);

        var (why, unreachable) = MessageSocket.TrySend(SocketPath, "Probe", "Ping", "x");

        Assert.True(unreachable);
        // The reason must name the path exactly once. The path holds dots, hence the escaping.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(why!, System.Text.RegularExpressions.Regex.Escape(SocketPath)));
    }

    [Fact]
    public void A_socket_path_too_long_for_an_address_moves_to_a_short_one_in_a_folder_only_we_can_enter()
    {
        // The 120-character name alone is over the address limit, which forces the fallback to
        // TMPDIR.
        var runtime = Path.Combine(_dir, new string('r', 120));
        Directory.CreateDirectory(runtime);
        string? Env(string name) => name switch
        {
            "XDG_RUNTIME_DIR" => runtime,
            "TMPDIR" => _dir,
            _ => null,
        };

        var path = MessageSocket.PathFor("wallpaper", Env);
        using var socket = MessageSocket.Listen(path);

        // Counted in UTF-8 bytes, since the limit is on bytes and not characters.
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(path) <= MessageSocket.MaxAddressBytes, path);
        Assert.StartsWith(_dir + "/", path, StringComparison.Ordinal);
        // Listener and sender each work the path out for themselves, so the same name must give
        // the same result, and another name a different one.
        Assert.Equal(path, MessageSocket.PathFor("wallpaper", Env)); // the sender finds the same one
        Assert.NotEqual(path, MessageSocket.PathFor("settings", Env));
        Assert.Equal(MessageSocket.FolderMode, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
        Assert.Null(MessageSocket.Send(path, "Probe", "Ping", "x"));
    }

    [Theory]
    [InlineData("shared")]
    [InlineData(MessageSocket.FolderName + "-0")] // one of our own names, planted as a link to an open folder
    public void A_listener_refuses_a_folder_that_others_may_enter(string name)
    {
        var open = Path.Combine(_dir, "shared");
        Directory.CreateDirectory(open);
        // Set explicitly because the process's umask can take bits away when a folder is created.
        File.SetUnixFileMode(open, (UnixFileMode)0b111_111_111);
        var folder = Path.Combine(_dir, name);
        if (folder != open)
        {
            Directory.CreateSymbolicLink(folder, open);
        }

        var e = Assert.Throws<IOException>(() => MessageSocket.Listen(Path.Combine(folder, "settings.sock")));

        Assert.Contains("may be entered by other users", e.Message, StringComparison.Ordinal);
        // The refusal must come before anything is created, and the folder's own mode must be left
        // as it was.
        Assert.False(File.Exists(Path.Combine(open, "settings.sock")));
        Assert.Equal((UnixFileMode)0b111_111_111, File.GetUnixFileMode(open));
    }

    private static async Task PollFor(Func<bool> condition)
    {
        // Gives up after 2000 waits of 10 ms, about 20 s, and then fails through the assertion
        // instead of hanging.
        for (var i = 0; i < 2000 && !condition(); i++)
        {
            await Task.Delay(10);
        }
        Assert.True(condition());
    }

    [Theory]
    [InlineData("/run/user/1000", "/run/user/1000/driftwall/wallpaper.sock")]
    [InlineData("relative/dir", null)]
    [InlineData("", null)]
    public void The_socket_lives_in_the_runtime_folder_else_the_data_folder(string runtime, string? expected)
    {
        // Only the runtime folder is replaced; other variables come from the real environment, as
        // they do for DataDirectory below. A relative or empty value counts as unset.
        var path = MessageSocket.PathFor("wallpaper", name => name == "XDG_RUNTIME_DIR" ? runtime : Environment.GetEnvironmentVariable(name));
        Assert.Equal(expected ?? Path.Combine(ProcessLock.DataDirectory(), "wallpaper.sock"), path);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
