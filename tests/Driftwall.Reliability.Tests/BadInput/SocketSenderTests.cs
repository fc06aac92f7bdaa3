/*
 * Puts a listening MessageSocket under load over a real Unix socket in a temporary folder. Six
 * well-behaved senders compete with slow connections, broken messages and one control request that
 * stays unanswered until they are done. Accepted messages wait in the socket until Pump hands them
 * to the world, and after one step the Probe component holds what arrived. The nuisances must be
 * in place before the senders start, and the request is answered before the final count.
 */
using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Text;
using Driftwall.App.Hosting;
using Driftwall.Engine;

namespace Driftwall.Reliability.Tests.BadInput;

/// <summary>The message socket under many senders at once, some of them slow, broken or asking the program itself.</summary>
[SupportedOSPlatform("linux")]
public sealed class SocketSenderTests : IDisposable
{
    /// <summary>
    /// Linux limits a socket path to about 108 bytes, so the folder is a short name directly under
    /// /tmp. The random part keeps test runs apart.
    /// </summary>
    private readonly string _dir = Path.Combine("/tmp", "dwr-" + Guid.NewGuid().ToString("N")[..8]);

    public SocketSenderTests() => Directory.CreateDirectory(_dir);

    private string SocketPath => Path.Combine(_dir, MessageSocket.FolderName, "wallpaper.sock");

    private sealed class Probe : Component
    {
        /// <summary>
        /// The list has no lock. The test reads it only after Pump and Step have returned.
        /// </summary>
        public List<string> Got { get; } = new();
        public void Ping(string text) => Got.Add(text);
    }

    [Fact]
    public async Task Every_message_of_many_senders_arrives_once_in_order_while_tricklers_breakers_and_a_waiting_request_hang_on()
    {
        var senders = 6;
        var each = Scale.Pick(200, 2000);
        var world = new World(100, 100);
        var probe = world.Create("Probe").Add(new Probe());
        // The short deadline makes the server drop the tricklers many times during the test.
        using var socket = MessageSocket.Listen(SocketPath, readDeadline: TimeSpan.FromSeconds(2));
        using var stop = new CancellationTokenSource();
        var random = new Random(20);

        // Nuisances: two tricklers, a request to the program that nobody answers until the end,
        // and senders that cut their message short or send noise.
        var tricklers = Enumerable.Range(0, 2).Select(_ => Trickle(stop.Token)).ToArray();
        var waiting = Task.Run(() => MessageSocket.Send(SocketPath, MessageSocket.ControlObject, "state", Path.Combine(_dir, "s.json")));
        // Waits up to 20 seconds (2,000 times 10 ms) until the request is registered, since the
        // senders have to work while it is pending.
        for (var i = 0; i < 2000 && socket.WaitingRequests == 0; i++)
        {
            await Task.Delay(10);
        }
        Assert.Equal(1, socket.WaitingRequests);
        var breakers = Task.Run(async () =>
        {
            for (var i = 0; i < each && !stop.IsCancellationRequested; i++)
            {
                using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                // The random generator is used by this one task only, which matters because Random
                // is not safe to share between threads.
                var noise = new byte[random.Next(1, 300)];
                random.NextBytes(noise);
                try
                {
                    await s.ConnectAsync(new UnixDomainSocketEndPoint(SocketPath));
                    await s.SendAsync(i % 2 == 0 ? noise : "[\"Probe\",\"Ping\""u8.ToArray());
                    // Ending the sending side tells the server that nothing more will come, so the
                    // message is cut short and not merely slow.
                    s.Shutdown(SocketShutdown.Send);
                }
                catch (SocketException)
                {
                    // Turned away or cut off: a breaker needs no answer.
                }
            }
        });
        var sending = Enumerable.Range(0, senders).Select(n => Task.Run(() =>
        {
            for (var i = 0; i < each; i++)
            {
                // Send returns null on success and otherwise the reason. Each sender waits for
                // that result before its next message, which is what fixes the order within a
                // sender.
                var why = MessageSocket.Send(SocketPath, "Probe", "Ping", $"{n}:{i}", TimeSpan.FromSeconds(20));
                Assert.True(why is null, why);
            }
        })).ToArray();
        await Task.WhenAll(sending).WaitAsync(TimeSpan.FromMinutes(2));
        await breakers.WaitAsync(TimeSpan.FromMinutes(1));

        // The request must have outlasted all the ordinary messages. The null given as its answer
        // then comes back as the result of Send.
        Assert.False(waiting.IsCompleted);
        socket.AnswerControl((_, _) => null);
        Assert.Null(await waiting.WaitAsync(TimeSpan.FromSeconds(20)));
        await stop.CancelAsync();
        foreach (var t in tricklers)
        {
            // A trickler loops until cancelled and catches only SocketException, so cancellation
            // ends its task with an exception. Awaiting it here also ensures that none outlives
            // the test.
            await Assert.ThrowsAnyAsync<Exception>(() => t);
        }

        socket.Pump(world);
        world.Step(1f / 60f);
        // An exact count, 1,200 in the short run, shows that nothing was lost or doubled and that
        // no cut-short message got through.
        Assert.Equal(senders * each, probe.Got.Count);
        for (var n = 0; n < senders; n++)
        {
            // Messages of different senders may interleave freely, but those of one sender must
            // read 0, 1, 2 and so on.
            Assert.Equal(Enumerable.Range(0, each).Select(i => $"{n}:{i}"), probe.Got.Where(g => g.StartsWith($"{n}:", StringComparison.Ordinal)));
        }
        Assert.Equal(0, socket.WaitingRequests);
        Figures.Add("socket messages under nuisance senders", senders * each);
    }

    private Task Trickle(CancellationToken stop) => Task.Run(async () =>
    {
        // Reconnects whenever the deadline drops it, so it hangs on for the whole test.
        while (true)
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                await s.ConnectAsync(new UnixDomainSocketEndPoint(SocketPath), stop);
                // The text has 117 bytes and no closing quote or bracket. At 100 ms a byte it
                // would need over 11 seconds, far past the deadline of 2.
                foreach (var b in Encoding.UTF8.GetBytes("[\"Probe\",\"Ping\",\"" + new string('x', 100)))
                {
                    await s.SendAsync(new[] { b }, SocketFlags.None, stop);
                    await Task.Delay(100, stop);
                }
            }
            catch (SocketException)
            {
            }
        }
    });

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
