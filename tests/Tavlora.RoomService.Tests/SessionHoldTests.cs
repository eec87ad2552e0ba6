/*
 * Starts a loopback server with short timeouts and checks two rules: a resume token works only for
 * the player it was issued to, and a seat outlives its transport until the hold runs out. A
 * watcher, a full client driven frame by frame through Pump, creates the room and serves as the
 * witness: its player list and events show what the server did. The other party is either a Raw
 * hub connection, which can send calls a normal client would not, or a second client behind a
 * TcpProxy that can be cut. The server runs on real time, so conditions are polled with a limit
 * instead of being expected at once.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Configuration;
using Tavlora.Game.Platform;
using Tavlora.RoomService.Client;
using Tavlora.RoomService.Hosting;
using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Tests;

/// <summary>
/// A session's life past its connection: whose it is to resume, and the seat held for a client that does
/// not come back, on the server's own timers with the timeouts set short.
/// </summary>
public sealed class SessionHoldTests
{
    /// <summary>
    /// In seconds. The gap matters: the transport is given up after about 1 + 1 = 2 s, which must
    /// fall well before the 6 s background timeout for the two stages to be told apart.
    /// </summary>
    private const double Background = 6, ClientTimeout = 1, TransportReconnect = 1;

    /// <summary>
    /// Without auth the signing key is null, so connections need no token. Numbers are written with
    /// the invariant culture so that a fractional value would keep its decimal point on a machine
    /// whose culture uses a comma.
    /// </summary>
    private static Dictionary<string, string?> Settings(bool auth) => new()
    {
        ["Auth:SigningKey"] = auth ? LoopbackRoomServer.SigningKey : null,
        ["RoomService:BackgroundTimeoutSeconds"] = Background.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["RoomService:ClientTimeoutSeconds"] = ClientTimeout.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["RoomService:KeepAliveSeconds"] = "0.5",
        ["RoomService:TransportReconnectSeconds"] = TransportReconnect.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>A raw connection: its resume token, the notices of the protocol it was sent, and the events it received.</summary>
    private sealed class Raw : IAsyncDisposable
    {
        public HubConnection Hub { get; }
        /// <summary>
        /// Completed from SignalR's handlers; running continuations asynchronously keeps the
        /// awaiting test from carrying on inside a handler and holding up the connection's later
        /// messages.
        /// </summary>
        public readonly TaskCompletionSource<string> Token = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource<long> Resumed = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource<string> ResumeFailed = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Raw(LoopbackRoomServer server, string? playerId)
        {
            // The handlers are registered here, before the caller starts the connection, so a
            // notice sent right after the start is not missed. TrySetResult keeps the first value
            // and ignores a repeat, where SetResult would throw.
            Hub = new HubConnectionBuilder().WithUrl(server.Hub, o =>
            {
                if (playerId != null) o.AccessTokenProvider = () => Task.FromResult<string?>(LoopbackRoomServer.Token(playerId));
            }).Build();
            Hub.On<string>(RoomProtocol.Session, t => Token.TrySetResult(t));
            Hub.On<long>(RoomProtocol.Resumed, n => Resumed.TrySetResult(n));
            Hub.On<string>(RoomProtocol.ResumeFailed, why => ResumeFailed.TrySetResult(why));
        }

        public ValueTask DisposeAsync() => Hub.DisposeAsync();
    }

    /// <summary>
    /// Runs the host's frames on the calling thread until the condition holds, which is tested
    /// before the first frame. Only this one host advances; a second client has to be driven from
    /// inside the condition. Past the limit it throws, naming what was awaited.
    /// </summary>
    private static void Pump(AppHost host, Func<bool> condition, string what, double seconds = 15)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"waited {seconds} s for {what}");
            host.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_connection_of_another_player_cannot_resume_a_players_session(bool auth)
    {
        await using var server = await LoopbackRoomServer.StartAsync(Settings(auth));
        var host = new AppHost(new HostServices { Log = new MemoryLog() });
        var watcher = new SignalRRoomService(host, server.Hub) { AccessToken = auth ? LoopbackRoomServer.Token("1") : null };
        var events = new List<(object? Content, int Sender)>();
        watcher.EventReceived += e => { lock (events) events.Add((e.Content, e.Sender)); };
        host.Run(() => { watcher.NickName = "w|1"; watcher.Connect("1.4"); });
        Pump(host, () => watcher.ReadyForRequests, "the watcher's connection");
        host.Run(() => watcher.CreateRoom("mine", new RoomOptions { MaxPlayers = 3 }));
        Pump(host, () => watcher.InRoom, "the watcher's room");

        await using var ann = new Raw(server, auth ? "1000" : null);
        await ann.Hub.StartAsync();
        await ann.Hub.InvokeAsync(RoomProtocol.Hello, "", "1.4", "ann|1000");
        await ann.Hub.InvokeAsync(RoomProtocol.Join, "mine");
        // Waiting on the watcher's side proves that the server has seated ann before bob tries to
        // take her session.
        Pump(host, () => watcher.PlayerList.Count == 2, "ann in the room");
        var annsToken = await ann.Token.Task.WaitAsync(TimeSpan.FromSeconds(10));

        // Bob, signed in (or, without sign-in, named) as himself, presents ann's resume token.
        await using var bob = new Raw(server, auth ? "1001" : null);
        await bob.Hub.StartAsync();
        await bob.Hub.InvokeAsync(RoomProtocol.Hello, "", "1.4", "bob|1001");
        await bob.Hub.InvokeAsync(RoomProtocol.Resume, annsToken, 0L);
        Assert.Equal("the session is over", await bob.ResumeFailed.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        // A failure notice alone would not rule out that the session was handed over as well.
        Assert.False(bob.Resumed.Task.IsCompleted);

        // Nothing bob sends reaches the room as ann; ann's own connection still carries her session.
        await bob.Hub.InvokeAsync(RoomProtocol.Raise, 7, WireValue.Of("as ann?"));
        await ann.Hub.InvokeAsync(RoomProtocol.Raise, 7, WireValue.Of("ann"));
        Pump(host, () => { lock (events) return events.Count > 0; }, "ann's event");
        // Absence cannot be awaited, so a stray event of bob's gets 200 ms to arrive and one more
        // frame to be delivered. The comparison is with the whole list, so an extra event fails it
        // even when ann's came first.
        await Task.Delay(200);
        host.RunFrames(1);
        lock (events) Assert.Equal(new object?[] { "ann" }, events.Select(e => e.Content));
        // Still the watcher and ann: the attempt neither removed her nor seated bob.
        Assert.Equal(2, watcher.PlayerList.Count);
        host.Run(() => watcher.Disconnect());
    }

    [Fact]
    public async Task A_dropped_client_keeps_its_seat_for_the_hold_and_loses_it_when_the_hold_runs_out()
    {
        var logs = new CapturedLogs();
        await using var server = await LoopbackRoomServer.StartAsync(Settings(auth: true), logs);
        var settings = RoomServiceSettings.From(new ConfigurationBuilder().AddInMemoryCollection(Settings(true)).Build());
        // Guards the settings themselves: the hold must exceed 1 + 1 + 1 = 3 s, because the seat
        // is checked about 2.5 s after the cut and has to be held still at that moment.
        Assert.True(settings.SeatHeldUntil(0) > ClientTimeout + TransportReconnect + 1, "the test's settings leave a hold to wait through");

        var host = new AppHost(new HostServices { Log = new MemoryLog() });
        var watcher = new SignalRRoomService(host, server.Hub) { AccessToken = LoopbackRoomServer.Token("1") };
        host.Run(() => { watcher.NickName = "w|1"; watcher.Connect("1.4"); });
        Pump(host, () => watcher.ReadyForRequests, "the watcher's connection");
        host.Run(() => watcher.CreateRoom("held", new RoomOptions { MaxPlayers = 2 }));
        Pump(host, () => watcher.InRoom, "the watcher's room");

        // Only bob goes through the proxy, so cutting it leaves the watcher's direct connection up
        // to observe his seat.
        using var link = new TcpProxy(server.EndPoint);
        var bobHost = new AppHost(new HostServices { Log = new MemoryLog() });
        var bob = new SignalRRoomService(bobHost, new Uri($"http://127.0.0.1:{link.Port}/rooms"))
        {
            AccessToken = LoopbackRoomServer.Token("1001"),
            ServerTimeout = TimeSpan.FromSeconds(ClientTimeout * 2),
            KeepAliveInterval = TimeSpan.FromSeconds(0.5),
            ResumeRetryDelay = TimeSpan.FromSeconds(0.3),
            BackgroundTimeout = (float)Background,
        };
        bobHost.Run(() => { bob.NickName = "bob|1001"; bob.Connect("1.4"); });
        Pump(bobHost, () => bob.ReadyForRequests, "bob's connection");
        bobHost.Run(() => bob.JoinRoom("held"));
        Pump(host, () => watcher.PlayerList.Count == 2, "bob in the room");

        // Bob's network goes away for good: no packet, no new connection.
        link.Refuse = true;
        // Refuse is set before the drop; in the other order a quick reconnect could slip in
        // between and keep the session alive.
        link.DropAll();
        var dropped = Stopwatch.StartNew();
        // Copies the lines under the lock, since the server may still be logging while they are
        // searched.
        string[] Lines() { lock (logs.Lines) return logs.Lines.ToArray(); }
        // The transport is given up first (client timeout, then the quick reconnect window); the seat stays.
        Pump(host, () => { bobHost.RunFrames(1); return dropped.Elapsed.TotalSeconds > ClientTimeout + TransportReconnect + 0.5; },
            "the transport given up", Background);
        // At about 2.5 s after the cut the transport's time is over, yet bob still counts as a
        // player.
        Assert.Equal(2, watcher.PlayerList.Count);

        Pump(host, () => { bobHost.RunFrames(1); return watcher.PlayerList.Count == 1; }, "bob's seat released", Background + 10);
        var released = dropped.Elapsed.TotalSeconds;
        // Released by the hold running out (not at once when the transport was given up): the whole background
        // timeout from when bob was last heard (a keep-alive at most half a second before the cut).
        Assert.Contains(Lines(), l => l.Contains("ended, its client did not come back", StringComparison.Ordinal));
        // The lower bound allows a second because the hold runs from when bob was last heard,
        // slightly before the stopwatch started. The upper bound is 6 + 3 = 9 s; the wait above
        // would tolerate 16 s, so this line is what catches a late release.
        Assert.InRange(released, settings.SeatHeldUntil(0) - 1, Background + 3);
        host.Run(() => watcher.Disconnect());
        bobHost.Run(() => bob.Disconnect());
    }
}
