/*
 * Drives a real loopback server through its hub and checks when a session is held, ended or
 * resumed. Game clients run on an AppHost whose frames advance only while Pump runs them, so a
 * test has to pump each host it expects progress from. Raw HubConnections stand beside them where
 * a test needs a client that misbehaves, and their handlers run without pumping. Where seat times
 * matter, ManualClock replaces the server's clock, while connection timeouts still pass in real
 * seconds.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Tavlora.Game.Platform;
using Tavlora.RoomService.Client;
using Tavlora.RoomService.Hosting;
using Tavlora.RoomService.Logic;
using Tavlora.Protocol;

namespace Tavlora.RoomService.Tests;

/// <summary>What the hub does with sessions whose client went quiet, fell behind or spoke nonsense.</summary>
public sealed class HubSessionTests
{
    /// <summary>The room server's clock, moved by the test: the transport still runs on real time.</summary>
    private sealed class ManualClock : IRoomClock
    {
        /// <summary>
        /// The test writes the time while server threads read it, hence the Volatile access on both
        /// sides.
        /// </summary>
        private double _now = 1000;
        public double NowSeconds => Volatile.Read(ref _now);
        public void Set(double t) => Volatile.Write(ref _now, t);
    }

    private static AppHost Host() => new(new HostServices { Log = new MemoryLog() });

    /// <summary>
    /// Polls until the condition holds, running one frame of each given host per turn. The
    /// condition is tested first, so one that already holds runs no frame. The limit counts real
    /// seconds, whatever ManualClock says.
    /// </summary>
    private static void Pump(Func<bool> condition, string what, double seconds = 15, params AppHost[] hosts)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("waited for " + what);
            foreach (var h in hosts) h.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Returns once the client is ready for requests, so callers can create or join a room at once.
    /// The short intervals let a lost connection be noticed within a test's patience; the
    /// keep-alive has to stay well below the server timeout.
    /// </summary>
    private static SignalRRoomService Client(AppHost host, Uri hub, string nick)
    {
        var rooms = new SignalRRoomService(host, hub)
        {
            ServerTimeout = TimeSpan.FromSeconds(2),
            KeepAliveInterval = TimeSpan.FromSeconds(0.5),
            ResumeRetryDelay = TimeSpan.FromSeconds(0.3),
        };
        host.Run(() => { rooms.NickName = nick; rooms.Connect("1.4"); });
        Pump(() => rooms.ReadyForRequests, nick + " connected", hosts: host);
        return rooms;
    }

    /// <summary>
    /// In the closed case the connections are dropped outright; in the silent case the server has
    /// to find out through its two-second client timeout.
    /// </summary>
    [Theory]
    [InlineData("silent")]
    [InlineData("closed")]
    public async Task A_dropped_client_keeps_its_seat_for_the_background_timeout_from_when_it_was_last_heard(string drop)
    {
        // The 180 seconds of background timeout run on this clock and are skipped by setting it,
        // while the one- and two-second transport settings pass for real.
        var clock = new ManualClock();
        await using var server = await LoopbackRoomServer.StartAsync(new Dictionary<string, string?>
        {
            ["RoomService:BackgroundTimeoutSeconds"] = "180",
            ["RoomService:ClientTimeoutSeconds"] = "2",
            ["RoomService:KeepAliveSeconds"] = "0.5",
            ["RoomService:TransportReconnectSeconds"] = "1",
        }, services: s => s.AddSingleton<IRoomClock>(clock));
        var sessions = server.Services.GetRequiredService<RoomSessions>();
        // Only b connects through the proxy, so a stays connected and can witness what happens to
        // b's seat.
        using var link = new TcpProxy(server.EndPoint);
        var hostA = Host();
        var hostB = Host();
        var a = Client(hostA, server.Hub, "a|1");
        var b = Client(hostB, new Uri($"http://127.0.0.1:{link.Port}/rooms"), "b|2");
        var left = new List<int>();
        a.PlayerLeft += p => left.Add(p.ActorNumber);
        hostA.Run(() => a.CreateRoom("hold", new RoomOptions { MaxPlayers = 2 }));
        Pump(() => a.InRoom, "a in its room", hosts: hostA);
        hostB.Run(() => b.JoinRoom("hold"));
        Pump(() => b.InRoom && a.PlayerList.Count == 2, "b in the room", hosts: [hostA, hostB]);

        // A blip, bridged by the transport's own reconnect, and a minute later b, idle in the room, is
        // still heard on the reconnected transport: its pings count.
        var got = new List<object?>();
        a.EventReceived += e => got.Add(e.Content);
        link.DropAll();
        hostB.Run(() => b.RaiseEvent(50, "after the blip"));
        // One event must come through even though b raised it just after its connections were
        // dropped.
        Pump(() => got.Count == 1, "an event after the blip", hosts: [hostA, hostB]);
        clock.Set(1060);
        // Single also proves that the blip left one session for b and did not add a second.
        var sessionB = sessions.ByToken.Values.Single(s => s.Peer.Nick == "b|2");
        // The clock stands still at 1060, so this value can only come from something heard after
        // it was set.
        Pump(() => sessionB.Heard.At == 1060, "b's ping heard", hosts: [hostA, hostB]);

        // New connections are refused before the old ones are cut, so that the transport's own
        // reconnect cannot bridge this drop as it did the blip.
        link.Refuse = true;
        if (drop == "silent") link.Silent = true;
        else link.DropAll();
        // The server notices a silent client only after its client timeout; meanwhile b's clock runs on.
        if (drop == "silent") clock.Set(1090);
        Pump(() => sessions.HeldCount == 1, "b's seat held", hosts: [hostA, hostB]);
        // The hold runs from when b was last heard, giving 1240. Counting from when the silence
        // was noticed, at 1090, would give 1270.
        Assert.Equal(1060 + 180, sessionB.HeldUntil);

        // One second before the deadline, at 1239, nothing expires; at 1240 exactly the seat goes,
        // so the deadline itself counts as due. The test calls ExpireDue itself and checks the
        // number of sessions it ended.
        clock.Set(1060 + 179);
        Assert.Equal(0, sessions.ExpireDue());
        clock.Set(1060 + 180);
        Assert.Equal(1, sessions.ExpireDue());
        Pump(() => left.Contains(2), "b leaving the room", hosts: hostA);
        Assert.Single(a.PlayerList);
        Assert.False(sessions.ByToken.ContainsKey(sessionB.Token));
        hostA.Run(() => a.Disconnect());
        hostB.Run(() => b.Disconnect());
    }

    /// <summary>
    /// The queue limit of 40 lies below the 60 events raised later, so a client that acknowledges
    /// nothing overruns it.
    /// </summary>
    [Fact]
    public async Task A_client_cut_off_for_not_reading_has_its_session_ended_and_its_resume_is_refused()
    {
        await using var server = await LoopbackRoomServer.StartAsync(new Dictionary<string, string?>
        {
            ["RoomService:MaxQueuedNotices"] = "40",
            ["RoomService:Limits:MaxEventsPerSecond"] = "0",
        });
        var host = Host();
        var sender = Client(host, server.Hub, "s|1");
        var left = new List<int>();
        sender.PlayerLeft += p => left.Add(p.ActorNumber);
        host.Run(() => sender.CreateRoom("flood", new RoomOptions { MaxPlayers = 2 }));
        Pump(() => sender.InRoom, "the room", hosts: host);

        // A raw client that never acknowledges what it gets, so every notice stays queued for it.
        var token = new TaskCompletionSource<string>();
        await using var slow = new HubConnectionBuilder().WithUrl(server.Hub).Build();
        // Registered before the connection starts, so the session token sent in answer to Hello
        // cannot be missed.
        slow.On<string>(RoomProtocol.Session, t => token.TrySetResult(t));
        await slow.StartAsync();
        await slow.InvokeAsync(RoomProtocol.Hello, "", "1.4", "slow|2");
        await slow.InvokeAsync(RoomProtocol.Join, "flood");
        Pump(() => sender.PlayerList.Count == 2, "the slow client in the room", hosts: host);
        // Each lambda needs its own copy of the counter: a for loop has a single variable, which a
        // lambda run later would see already advanced.
        for (var i = 0; i < 60; i++) { var n = i; host.Run(() => sender.RaiseEvent(50, n)); }
        // The slow client is actor 2. It leaves although its connection was never closed by the
        // test, and nobody moves a clock to expire its seat.
        Pump(() => left.Contains(2), "the cut-off client leaving the room", hosts: host);

        await using var next = new HubConnectionBuilder().WithUrl(server.Hub).Build();
        var refused = new TaskCompletionSource<string>();
        var fresh = new TaskCompletionSource<string>();
        next.On<string>(RoomProtocol.ResumeFailed, why => refused.TrySetResult(why));
        next.On<string>(RoomProtocol.Session, t => fresh.TrySetResult(t));
        await next.StartAsync();
        // Presents the cut-off client's token on a new connection. The refusal comes back through
        // the ResumeFailed handler, and not as a failed call.
        await next.InvokeAsync(RoomProtocol.Resume, await token.Task, 0L);
        Assert.Contains("session is over", await refused.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        // After the refusal the hub gives this connection a session of its own, with a different
        // token, without a Hello being sent.
        Assert.NotEqual(await token.Task, await fresh.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        host.Run(() => sender.Disconnect());
    }

    [Fact]
    public async Task A_fire_and_forget_call_that_cannot_be_read_is_answered_and_logged_and_still_counted()
    {
        var logs = new CapturedLogs();
        await using var server = await LoopbackRoomServer.StartAsync(new Dictionary<string, string?>(), logs);
        var token = new TaskCompletionSource<string>();
        var errors = new List<(string Op, int Code)>();
        await using var raw = new HubConnectionBuilder().WithUrl(server.Hub).Build();
        raw.On<string>(RoomProtocol.Session, t => token.TrySetResult(t));
        // The handler runs off the test's thread, so the list is locked here and wherever the test
        // reads it.
        raw.On<string, int, string>(RoomProtocol.Error, (op, code, _) => { lock (errors) errors.Add((op, code)); });
        await raw.StartAsync();
        await raw.InvokeAsync(RoomProtocol.Hello, "", "1.4", "raw|2");
        // SendAsync asks for no result, so a failure can reach the client only as an Error notice.
        // The three calls cover arguments of the wrong type, an unknown method and a wrong set of
        // arguments.
        await raw.SendAsync(RoomProtocol.Raise, "abc", "def");
        await raw.SendAsync("NoSuchMethod", 1);
        await raw.SendAsync(RoomProtocol.Create, 1, 2, 3, 4);
        // No hosts are passed because the raw connection needs no frames; Pump merely polls here.
        Pump(() => { lock (errors) return errors.Count == 3; }, "three error notices");
        // The comparison is ordered, so the errors must arrive in the order the calls were sent,
        // each naming its method.
        lock (errors)
            Assert.Equal(new[] { ("Raise", (int)RoomErrorCodes.Invalid), ("NoSuchMethod", RoomErrorCodes.Invalid), ("Create", RoomErrorCodes.Invalid) }, errors);
        lock (logs.Lines) Assert.Contains(logs.Lines, l => l.Contains("'Raise' with arguments that could not be read"));
        // Unreadable calls must not cost the client its connection.
        Assert.Equal(Microsoft.AspNetCore.SignalR.Client.HubConnectionState.Connected, raw.State);

        // The client counted those calls among its requests; so did the server, or a resume would repeat one.
        await using var next = new HubConnectionBuilder().WithUrl(server.Hub).Build();
        var resumed = new TaskCompletionSource<long>();
        next.On<long>(RoomProtocol.Resumed, n => resumed.TrySetResult(n));
        await next.StartAsync();
        await next.InvokeAsync(RoomProtocol.Resume, await token.Task, 0L);
        // Hello and the three unreadable calls make four. A count of 1 would mean the server had
        // skipped the bad ones.
        Assert.Equal(4, await resumed.Task.WaitAsync(TimeSpan.FromSeconds(10)));
    }
}
