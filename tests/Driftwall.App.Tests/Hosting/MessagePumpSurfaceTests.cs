/*
 * Tests MessagePumpSurface, which wraps a window surface and answers socket requests from within
 * RunFrame. PausedSurface stands for the hidden window: its RunFrame does nothing, so the world
 * stays at frame 0 while the pump goes on being called. One test sends a real request over the
 * socket, the other measures allocations with no request at all.
 */
using System.Runtime.Versioning;
using System.Text.Json;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Testing;

namespace Driftwall.App.Tests.Hosting;

/// <summary>The window loop's socket layer: it answers the program's own requests however the frames go, and costs nothing while nobody asks.</summary>
[SupportedOSPlatform("linux")]
public sealed class MessagePumpSurfaceTests : IDisposable
{
    /// <summary>
    /// Kept short and directly under /tmp because the path of a Unix socket is limited to about 100
    /// bytes.
    /// </summary>
    private readonly string _dir = Path.Combine("/tmp", "dwp-" + Guid.NewGuid().ToString("N")[..8]);

    public MessagePumpSurfaceTests() => Directory.CreateDirectory(_dir);

    private string SocketPath => Path.Combine(_dir, MessageSocket.FolderName, "wallpaper.sock");

    /// <summary>A wallpaper paused while hidden: the loop keeps coming, no frame is stepped.</summary>
    private sealed class PausedSurface : IRunSurface
    {
        public bool Windowed => true;
        public bool CloseRequested => false;
        public void RunFrame(World world) { }
        public bool Screenshot(string path) => false;
        public void Dispose() { }
    }

    [Fact]
    public async Task A_paused_wallpaper_still_answers_state_with_the_scene_as_it_stands()
    {
        var world = new World(100, 100);
        world.Store.SetText("Config", "kept");
        using var pump = new MessagePumpSurface(new PausedSurface(), MessageSocket.Listen(SocketPath));
        var target = Path.Combine(_dir, "state.json");
        // Send waits for the answer, and the answer only comes from the pump's RunFrame below, so
        // the two can't run one after the other on the same thread.
        var asking = Task.Run(() => MessageSocket.Send(SocketPath, MessageSocket.ControlObject, "state", target));

        // The limit on polls ends the loop if no answer comes; with a pause of at least a
        // millisecond each, that takes ten seconds or more.
        for (var poll = 0; !asking.IsCompleted && poll < 10_000; poll++)
        {
            pump.RunFrame(world);
            await Task.Delay(1);
        }

        // Null is the result of a request that succeeded.
        Assert.Null(await asking);
        using var state = JsonDocument.Parse(File.ReadAllText(target));
        Assert.Equal(0, state.RootElement.GetProperty("frame").GetInt64());
        Assert.Equal("kept", state.RootElement.GetProperty("store").GetProperty("Config").GetString());
    }

    [Fact]
    public void The_pump_allocates_nothing_a_frame_while_nobody_asks()
    {
        var world = new World(100, 100);
        using var pump = new MessagePumpSurface(new PausedSurface(), MessageSocket.Listen(SocketPath));
        // Twice SettledFrames takes the pump past its settling period, so the measurement covers
        // only the steady state.
        for (var i = 0; i < 2 * MessagePumpSurface.SettledFrames; i++)
        {
            pump.RunFrame(world);
        }

        Assert.Equal(0, Allocations.Least(() => pump.RunFrame(world), repeats: 1000));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
