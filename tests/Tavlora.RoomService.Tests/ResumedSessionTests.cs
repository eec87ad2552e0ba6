/*
 * Runs room service clients against a loopback server, each through its own TcpProxy, so that a
 * test can cut, refuse or stall one link and leave the others up. Client connects a client and
 * registers it, and Until runs the frames of all registered clients on the calling thread while it
 * waits for a condition. The tests judge the outcome by what the clients logged and received.
 * xUnit makes a new instance for each test case, so server, clients and links are not shared
 * between them.
 */
using System.Diagnostics;
using Tavlora.Game.Platform;
using Tavlora.RoomService.Client;

namespace Tavlora.RoomService.Tests;

/// <summary>A session resumed on a new connection after a break goes on sending, whatever it did before.</summary>
public sealed class ResumedSessionTests : IAsyncLifetime
{
    private LoopbackRoomServer _server = null!;
    private readonly List<TestClient> _clients = new();
    private readonly List<TcpProxy> _links = new();

    public async Task InitializeAsync()
    {
        // Client sets the same 2 s timeout, 0.5 s keep-alive and 8 s background timeout on its
        // side; the short values let breaks play out within a test.
        _server = await LoopbackRoomServer.StartAsync(new Dictionary<string, string?>
        {
            ["Auth:SigningKey"] = LoopbackRoomServer.SigningKey,
            ["RoomService:BackgroundTimeoutSeconds"] = "8",
            ["RoomService:ClientTimeoutSeconds"] = "2",
            ["RoomService:KeepAliveSeconds"] = "0.5",
            ["RoomService:TransportReconnectSeconds"] = "1",
        });
    }

    public async Task DisposeAsync()
    {
        // Clients disconnect first, while their links and the server still stand.
        foreach (var c in _clients) c.Do(r => r.Disconnect());
        foreach (var l in _links) l.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Returns only once the client has reported "master", so callers can create or join a room at
    /// once. The tune callback runs after the defaults are set and therefore overrides them.
    /// </summary>
    private (TestClient, TcpProxy) Client(string name, string id, Action<SignalRRoomService>? tune = null)
    {
        var link = new TcpProxy(_server.EndPoint);
        _links.Add(link);
        var host = new AppHost(new HostServices
        {
            Log = new MemoryLog(),
            RoomServiceFactory = h =>
            {
                // The address is the proxy's port, not the server's, so the link controls all of
                // this client's room traffic.
                var r = new SignalRRoomService(h, new Uri($"http://127.0.0.1:{link.Port}/rooms"))
                {
                    AccessToken = LoopbackRoomServer.Token(id),
                    ServerTimeout = TimeSpan.FromSeconds(2),
                    KeepAliveInterval = TimeSpan.FromSeconds(0.5),
                    ResumeRetryDelay = TimeSpan.FromSeconds(0.3),
                    BackgroundTimeout = 8,
                };
                tune?.Invoke(r);
                return r;
            },
        });
        var c = new TestClient(name, id, host, host.RoomService);
        // Registered before the wait below, because Until runs frames only for clients in this
        // list.
        _clients.Add(c);
        c.Do(r => { r.AppId = "bench"; r.NickName = c.Nick; r.Connect("1.0"); });
        Until(() => c.Has("master"), "connected");
        return (c, link);
    }

    /// <summary>
    /// The condition is tested before the time limit and before any frame, so one that already
    /// holds returns at once. All clients advance on each turn, since one client's condition often
    /// depends on another's work. On timeout the exception carries every client's log.
    /// </summary>
    private void Until(Func<bool> condition, string what, double seconds = 15)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"waited {seconds} s for {what}: " + string.Join(" || ", _clients.Select(c => c.Name + ": " + string.Join(" / ", c.Log.Lines.Select(l => l.Text)))));
            foreach (var c in _clients) c.Host.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Requests_after_a_resume_reach_the_room_whether_or_not_any_were_sent_during_the_break(bool sendDuringBreak)
    {
        var (a, _) = Client("ann", "p1");
        var (b, link) = Client("bob", "p2");
        a.Do(r => r.CreateRoom("resume", new RoomOptions { MaxPlayers = 2 }));
        Until(() => a.Rooms.InRoom, "ann's room");
        b.Do(r => r.JoinRoom("resume"));
        Until(() => b.Rooms.InRoom && a.Rooms.PlayerList.Count == 2, "bob in the room");
        // Bob's sending has gone quiet when the network breaks: everything he asked for is out.
        b.Do(r => r.RaiseEvent(51, 1));
        Until(() => a.Events.Count == 1, "the first event");

        // Refusing comes before dropping, so that no quick reconnect can slip in between.
        link.Refuse = true;
        link.DropAll();
        // Down for longer than the transport's own quick reconnect: the session is resumed on a new connection.
        Until(() => b.Log.Contains("reconnect failed"), "a resume turned away while the network is down");
        // Raised with no connection up; it has to be kept and delivered after the resume, ahead of
        // 3 and 4.
        if (sendDuringBreak) b.Do(r => r.RaiseEvent(51, 2));
        link.Refuse = false;
        Until(() => b.Log.Contains("connection resumed"), "the session resumed");

        b.Do(r => r.RaiseEvent(51, 3));
        b.Do(r => r.RaiseEvent(51, 4));
        // The count includes the event from before the break: 1 + 2 = 3, or 4 with the one sent
        // during it. It must match exactly, so a surplus event already there would end in a
        // timeout.
        Until(() => a.Events.Count == (sendDuringBreak ? 4 : 3), "bob's events after the resume");
        Assert.Equal(sendDuringBreak ? new object?[] { 1, 2, 3, 4 } : new object?[] { 1, 3, 4 }, a.Events.Select(e => e.Content));
        // Leaving shows that requests other than events get through too: ann's player list must
        // shrink to 1.
        b.Do(r => r.LeaveRoom());
        Until(() => b.Has("leftRoom") && a.Rooms.PlayerList.Count == 1, "bob's leave");
    }

    [Fact]
    public void A_server_that_stops_answering_is_reported_within_seconds_and_reported_back_when_it_answers_with_nothing_lost()
    {
        var (a, _) = Client("ann", "p1");
        // The transport itself would wait 20 s: the sign-of-life check must say it long before.
        var (b, link) = Client("bob", "p2", r => { r.ServerTimeout = TimeSpan.FromSeconds(20); r.QuietAfter = TimeSpan.FromSeconds(0.5); });
        a.Do(r => r.CreateRoom("quiet", new RoomOptions { MaxPlayers = 2 }));
        Until(() => a.Rooms.InRoom, "ann's room");
        b.Do(r => r.JoinRoom("quiet"));
        Until(() => b.Rooms.InRoom && a.Rooms.PlayerList.Count == 2, "bob in the room");

        // The server process is stopped: the connection stays open, nothing comes through.
        link.Held = true;
        var sw = Stopwatch.StartNew();
        Until(() => b.Has("away"), "bob told the server is away", seconds: 5);
        // Under 3 s rules out the 20 s transport timeout as the source of the report.
        Assert.True(sw.Elapsed.TotalSeconds < 3, $"took {sw.Elapsed.TotalSeconds:0.0} s");
        Assert.True(b.Rooms.Reconnecting);
        // Raised while the link is held, so it can reach ann only after the release.
        b.Do(r => r.RaiseEvent(51, 7));
        link.Held = false;
        Until(() => b.Has("back") && a.Events.Count == 1, "bob back, and his event through");
        Assert.False(b.Rooms.Reconnecting);
        Assert.Equal(7, a.Events[0].Content);
        Assert.True(b.Rooms.InRoom);
    }

    [Fact]
    public void Resume_attempts_against_a_dead_server_back_off_and_are_logged_once_until_something_changes()
    {
        var (b, link) = Client("bob", "p2", r => { r.ResumeRetryDelay = TimeSpan.FromSeconds(0.2); r.MaxResumeRetryDelay = TimeSpan.FromSeconds(0.8); });
        link.Refuse = true;
        link.DropAll();
        Until(() => b.Has("away"), "bob told the connection broke", seconds: 3);
        var sw = Stopwatch.StartNew();
        // Serves as a sleep that keeps running frames; the 6 s limit lies above the 4 s waited
        // for, so it does not throw in a normal run.
        Until(() => sw.Elapsed.TotalSeconds > 4, "four seconds of a dead server", seconds: 6);
        // At a fixed 0.2 s pause that would be about 20 attempts; doubling up to 0.8 s makes it about 7.
        var attempts = ((SignalRRoomService)b.Rooms).ResumeAttempts;
        // With pauses of 0.2, 0.4 and then 0.8 s, attempts fall at about 0.2, 0.6, 1.4, 2.2, 3.0
        // and 3.8 s if each fails at once; the range leaves room for timing on either side.
        Assert.InRange(attempts, 3, 9);
        // At least three attempts have failed by now, yet a repeated failure adds no further line.
        Assert.Equal(1, b.Log.Lines.Count(l => l.Text.Contains("reconnect failed")));
        link.Refuse = false;
        Until(() => b.Has("back"), "bob back once the server takes connections again");
        Assert.Contains(b.Log.Lines, l => l.Text.Contains("connection resumed after"));
        // Counted after the recovery, so it covers the whole outage.
        Assert.Equal(1, b.Log.Lines.Count(l => l.Text.Contains("the server is not answering")));
    }
}
