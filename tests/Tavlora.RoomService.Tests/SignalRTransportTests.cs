/*
 * Exercises the SignalR server over loopback in ways that need a real connection: token checks,
 * short network cuts, calls arriving on an abandoned connection and malformed calls. Each test
 * starts its own server and drives SignalRRoomService clients through Pump, while bare
 * HubConnections send what that client would not. Since a missing event cannot be awaited, several
 * tests send a closing event with code 199 after the others; once it arrives, whatever was sent
 * before it on that connection should be in, and the collected list can be compared exactly.
 */
using System.Text.Json;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Tavlora.Game.Platform;
using Tavlora.RoomService.Client;
using Tavlora.RoomService.Hosting;
using Tavlora.RoomService.Logic;
using Tavlora.Protocol;

namespace Tavlora.RoomService.Tests;

/// <summary>What only the network path has: tokens, development mode and calls no client library would make.</summary>
public sealed class SignalRTransportTests
{
    private static AppHost Host() => new(new HostServices { Log = new MemoryLog() });

    /// <summary>
    /// Advances one host on the calling thread until the condition holds, testing it before each
    /// frame, and throws once the time is up. Clients on other hosts stand still unless the
    /// condition runs their frames too.
    /// </summary>
    private static void Pump(AppHost host, Func<bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("condition not met");
            host.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData("none")]
    [InlineData("wrong key")]
    [InlineData("expired")]
    public async Task A_connection_without_a_valid_token_is_refused(string token)
    {
        await using var server = await LoopbackRoomServer.StartAsync(new Dictionary<string, string?> { ["Auth:SigningKey"] = LoopbackRoomServer.SigningKey });
        var host = Host();
        // The last arm serves "expired": a lifetime of minus ten minutes puts the expiry in the
        // past, while the key is the right one. The "wrong key" token is the reverse, current but
        // signed with a key the server does not use.
        var rooms = new SignalRRoomService(host, server.Hub)
        {
            AccessToken = token switch
            {
                "none" => null,
                "wrong key" => LoopbackRoomServer.Token("p1", key: "another-key-that-is-long-enough-for-hs256!!"),
                _ => LoopbackRoomServer.Token("p1", TimeSpan.FromMinutes(-10)),
            },
        };
        string? reason = null;
        // The refusal arrives as a Disconnected event carrying the reason, not as an exception
        // from Connect, so the test waits for the reason to be filled in.
        rooms.Disconnected += r => reason = r;
        host.Run(() => { rooms.NickName = "ann|p1"; rooms.Connect("1.4"); });
        Pump(host, () => reason != null);
        Assert.Contains("401", reason);
        Assert.False(rooms.IsConnected);
    }

    [Fact]
    public async Task The_session_token_never_reaches_the_server_log()
    {
        var logs = new CapturedLogs();
        await using var server = await LoopbackRoomServer.StartAsync(new Dictionary<string, string?> { ["Auth:SigningKey"] = LoopbackRoomServer.SigningKey }, logs);
        var host = Host();
        var token = LoopbackRoomServer.Token("p1");
        var rooms = new SignalRRoomService(host, server.Hub) { AccessToken = token };
        host.Run(() => { rooms.NickName = "ann|p1"; rooms.Connect("1.4"); });
        Pump(host, () => rooms.ReadyForRequests);
        host.Run(() => rooms.Disconnect());
        Pump(host, () => !rooms.IsConnected);
        // Clients that cannot set headers on a WebSocket send the token in the query instead.
        using var http = new HttpClient();
        // No header is set, so OK here means that the token was read from the query, the place
        // where it could most easily end up in a logged request address.
        var negotiate = await http.PostAsync(new Uri(server.Hub, $"/rooms/negotiate?negotiateVersion=1&access_token={token}"), null);
        Assert.Equal(System.Net.HttpStatusCode.OK, negotiate.StatusCode);
        // Shows that the query token is really checked: without this, the OK above could also come
        // from a server that lets everyone negotiate.
        var refused = await http.PostAsync(new Uri(server.Hub, "/rooms/negotiate?negotiateVersion=1&access_token=junk"), null);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, refused.StatusCode);
        lock (logs.Lines)
        {
            // An empty log would make the next check pass without proving anything.
            Assert.NotEmpty(logs.Lines);
            // The last 20 characters belong to the token's signature, so they identify this token
            // and also catch a line that holds only its tail.
            Assert.DoesNotContain(logs.Lines, l => l.Contains(token[^20..]));
        }
    }

    [Fact]
    public async Task A_blip_in_the_network_is_bridged_without_losing_or_repeating_anything()
    {
        await using var server = await LoopbackRoomServer.StartAsync(new Dictionary<string, string?> { ["RoomService:ClientTimeoutSeconds"] = "2", ["RoomService:KeepAliveSeconds"] = "0.5" });
        using var link = new TcpProxy(server.EndPoint);
        var hostA = Host();
        var hostB = Host();
        var a = new SignalRRoomService(hostA, server.Hub);
        // Only b is behind the breakable link; a connects directly, so each cut hits one side
        // while events flow in both directions.
        var b = new SignalRRoomService(hostB, new Uri($"http://127.0.0.1:{link.Port}/rooms")) { ServerTimeout = TimeSpan.FromSeconds(2), KeepAliveInterval = TimeSpan.FromSeconds(0.5) };
        var gotA = new List<object?>();
        var gotB = new List<object?>();
        // Code 199 marks the end of a sender's events.
        var endA = false;
        var endB = false;
        a.EventReceived += e => { if (e.Code == 199) endA = true; else gotA.Add(e.Content); };
        b.EventReceived += e => { if (e.Code == 199) endB = true; else gotB.Add(e.Content); };
        // Runs both clients from one loop: each time a's pump tests the condition, b's host first
        // gets a frame.
        void Both(Func<bool> condition) => Pump(hostA, () => { hostB.RunFrames(1); return condition(); });
        hostA.Run(() => { a.NickName = "a|1"; a.Connect("1.4"); });
        hostB.Run(() => { b.NickName = "b|2"; b.Connect("1.4"); });
        Both(() => a.ReadyForRequests && b.ReadyForRequests);
        hostA.Run(() => a.CreateRoom("blip", new RoomOptions { MaxPlayers = 2 }));
        Both(() => a.InRoom);
        hostB.Run(() => b.JoinRoom("blip"));
        Both(() => b.InRoom && a.PlayerList.Count == 2);
        for (var round = 0; round < 3; round++)
        {
            // The events are raised right after the cut, without waiting for a reconnect, so they
            // have to survive the gap. Numbers run on across rounds: round 2, i = 5 sends 25.
            link.DropAll();
            for (var i = 0; i < 10; i++) { var n = round * 10 + i; hostA.Run(() => a.RaiseEvent(51, n)); hostB.Run(() => b.RaiseEvent(52, n)); }
            Both(() => gotA.Count == (round + 1) * 10 && gotB.Count == (round + 1) * 10);
        }
        // Nothing repeated is still on its way once each side's marker, sent after all of its events, is in.
        hostA.Run(() => a.RaiseEvent(199, "end"));
        hostB.Run(() => b.RaiseEvent(199, "end"));
        Both(() => endA && endB);
        // Comparing the full sequence 0 to 29 exposes a lost, repeated or reordered event, which
        // the counts above could miss.
        Assert.Equal(Enumerable.Range(0, 30).Cast<object?>(), gotB);
        Assert.Equal(Enumerable.Range(0, 30).Cast<object?>(), gotA);
        // Bridged also means that b kept its seat: it did not leave and has not been seated a
        // second time.
        Assert.True(b.InRoom);
        Assert.Equal(2, a.PlayerList.Count);
        hostA.Run(() => a.Disconnect());
        hostB.Run(() => b.Disconnect());
    }

    [Theory]
    [InlineData("a request")]
    [InlineData("a goodbye")]
    public async Task What_reaches_a_connection_the_session_has_left_is_not_done(string late)
    {
        // The old connection is still open when the session resumes on a new one: anything it carries after
        // that is what a broken link delivers late, after the client was told how far the server got.
        await using var server = await LoopbackRoomServer.StartAsync(new Dictionary<string, string?>());
        var host = Host();
        var watcher = new SignalRRoomService(host, server.Hub);
        var events = new List<object?>();
        var end = false;
        watcher.EventReceived += e => { if (e.Code == 199) end = true; else events.Add(e.Content); };
        host.Run(() => { watcher.NickName = "w|1"; watcher.Connect("1.4"); });
        Pump(host, () => watcher.ReadyForRequests);
        host.Run(() => watcher.CreateRoom("late", new RoomOptions { MaxPlayers = 2 }));
        Pump(host, () => watcher.InRoom);

        // Completed by the handler registered before the start, then read by both resumes below:
        // the session keeps the same token when it moves to another connection.
        var token = new TaskCompletionSource<string>();
        await using var old = new HubConnectionBuilder().WithUrl(server.Hub).Build();
        old.On<string>(RoomProtocol.Session, t => token.TrySetResult(t));
        await old.StartAsync();
        await old.InvokeAsync(RoomProtocol.Hello, "", "1.4", "p|2");
        await old.InvokeAsync(RoomProtocol.Join, "late");
        await old.InvokeAsync(RoomProtocol.Raise, 7, WireValue.Of("before"));

        // Resumes the session on a fresh connection that sends no Hello of its own, and returns
        // the number the server reports in its Resumed notice: how many of the session's calls it
        // has carried out. The handler is in place before the start, so the notice cannot be
        // missed.
        async Task<long> ResumeOn(HubConnection c)
        {
            var resumed = new TaskCompletionSource<long>();
            c.On<long>(RoomProtocol.Resumed, n => resumed.TrySetResult(n));
            await c.StartAsync();
            await c.InvokeAsync(RoomProtocol.Resume, await token.Task, 0L);
            return await resumed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        }
        await using var next = new HubConnectionBuilder().WithUrl(server.Hub).Build();
        // Hello, Join and Raise on the old connection make 3. Each was awaited, so the server had
        // finished them before the resume.
        Assert.Equal(3, await ResumeOn(next));

        // Neither call may throw, since InvokeAsync would pass on a hub error and fail the test:
        // the late call is dropped quietly.
        if (late == "a request") await old.InvokeAsync(RoomProtocol.Raise, 7, WireValue.Of("late"));
        else await old.InvokeAsync(RoomProtocol.Bye);
        await next.InvokeAsync(RoomProtocol.Raise, 7, WireValue.Of("after"));
        await next.InvokeAsync(RoomProtocol.Raise, 199, WireValue.Of("end"));
        Pump(host, () => end);
        // The late call was awaited before "after" was sent, so a "late" accepted by the room
        // would show up between the two.
        Assert.Equal(new object?[] { "before", "after" }, events);
        // This is the check for the goodbye: had it been carried out, the player would have left
        // the room.
        Assert.Equal(2, watcher.PlayerList.Count);
        // The count the next resume starts from has only what the session really did.
        await using var third = new HubConnectionBuilder().WithUrl(server.Hub).Build();
        // 3 from before plus "after" and "end" gives 5. A late call that had been counted would
        // make it 6, and a client relying on that number would take a call that was never done as
        // done.
        Assert.Equal(5, await ResumeOn(third));
        host.Run(() => watcher.Disconnect());
    }

    [Fact]
    public async Task Without_a_signing_key_any_player_id_is_accepted()
    {
        await using var server = await LoopbackRoomServer.StartAsync(new Dictionary<string, string?>());
        var host = Host();
        var rooms = new SignalRRoomService(host, server.Hub);
        host.Run(() => { rooms.NickName = "ann|whoever"; rooms.Connect("1.4"); });
        Pump(host, () => rooms.ReadyForRequests);
        host.Run(() => rooms.CreateRoom("dev", new RoomOptions { MaxPlayers = 2 }));
        Pump(host, () => rooms.InRoom);
        // The name comes back unchanged, including the id after the bar, although nothing vouched
        // for it.
        Assert.Equal("ann|whoever", rooms.LocalPlayer!.NickName);
        host.Run(() => rooms.Disconnect());
    }

    [Fact]
    public async Task Malformed_calls_are_refused_and_the_connection_stays_up_for_everyone()
    {
        await using var server = await LoopbackRoomServer.StartAsync(new Dictionary<string, string?>());
        var host = Host();
        var watcher = new SignalRRoomService(host, server.Hub);
        var events = new List<RoomEvent>();
        watcher.EventReceived += e => events.Add(e);
        host.Run(() => { watcher.NickName = "w|1"; watcher.Connect("1.4"); });
        Pump(host, () => watcher.ReadyForRequests);
        host.Run(() => watcher.CreateRoom("bad", new RoomOptions { MaxPlayers = 2 }));
        Pump(host, () => watcher.InRoom);

        // A raw connection that speaks the protocol badly.
        await using var raw = new HubConnectionBuilder().WithUrl(server.Hub).Build();
        var errors = new List<string>();
        var joined = new TaskCompletionSource();
        // SignalR runs this handler outside the test's own thread, hence the lock here and around
        // the final checks. Each refusal is kept as operation and code, for example "Rpc:"
        // followed by the number.
        raw.On<string, int, string>(RoomProtocol.Error, (op, code, msg) => { lock (errors) errors.Add($"{op}:{code}"); });
        raw.On<WireJoined>(RoomProtocol.Joined, _ => joined.TrySetResult());
        await raw.StartAsync();
        // Sent before Hello on purpose: this is the call that produces the NotReady error checked
        // at the end.
        await raw.InvokeAsync(RoomProtocol.Raise, 50, WireValue.Of(1));
        await raw.InvokeAsync(RoomProtocol.Hello, "", "1.4", "raw|2");
        await raw.InvokeAsync(RoomProtocol.Join, "bad");
        await joined.Task.WaitAsync(TimeSpan.FromSeconds(10));

        // These four fail with an exception at the caller: a text where the event code belongs, an
        // unknown method, too many arguments, and a JSON array for the properties.
        await Assert.ThrowsAsync<HubException>(() => raw.InvokeAsync(RoomProtocol.Raise, "not a number", 1));
        await Assert.ThrowsAsync<HubException>(() => raw.InvokeAsync("NoSuchMethod", 1));
        await Assert.ThrowsAsync<HubException>(() => raw.InvokeAsync(RoomProtocol.Create, 1, 2, 3, 4));
        await Assert.ThrowsAsync<HubException>(() => raw.InvokeAsync(RoomProtocol.SetProps, JsonDocument.Parse("[1,2]").RootElement));
        // From here on the arguments fit the hub's parameters but their content is wrong, such as
        // an Int value carrying a string or a null among the call's arguments. The invocations
        // must complete without an exception; refusals are reported through the Error message
        // instead.
        await raw.InvokeAsync(RoomProtocol.Raise, 250, WireValue.Of(1));
        await raw.InvokeAsync(RoomProtocol.Raise, 50, new WireValue { T = 9 });
        await raw.InvokeAsync(RoomProtocol.Raise, 50, new WireValue { T = WireValue.Int, S = "smuggled" });
        await raw.InvokeAsync(RoomProtocol.CallOthers, "SyncNames", 7, Array.Empty<WireValue>());
        await raw.InvokeAsync(RoomProtocol.CallOthers, "SyncNames", 0, new WireValue?[] { null });
        await raw.InvokeAsync(RoomProtocol.Create, (string?)null, (WireRoomOptions?)null);
        Assert.Equal(HubConnectionState.Connected, raw.State);

        // A well-formed event after all the bad ones shows that the connection is not merely open
        // but still usable in the room.
        await raw.InvokeAsync(RoomProtocol.Raise, 51, WireValue.Of("2;1;6"));
        await raw.InvokeAsync(RoomProtocol.Raise, 199, WireValue.Of("end"));
        Pump(host, () => events.Any(e => e.Code == 199));
        // The marker is taken out first, so that Single then proves that none of the malformed
        // raises reached the watcher.
        events.RemoveAll(e => e.Code == 199);
        Assert.Single(events);
        Assert.Equal(("2;1;6", 2), ((string)events[0].Content!, events[0].Sender));
        lock (errors)
        {
            Assert.Contains($"RaiseEvent:{RoomErrorCodes.NotReady}", errors);
            Assert.Contains($"RaiseEvent:{RoomErrorCodes.Invalid}", errors);
            Assert.Contains($"Rpc:{RoomErrorCodes.Invalid}", errors);
        }
        Assert.Equal(HubConnectionState.Connected, raw.State);
        host.Run(() => watcher.Disconnect());
    }
}
