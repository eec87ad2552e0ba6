using System.Diagnostics;
using Tavlora.Game.Platform;
using Microsoft.Extensions.DependencyInjection;
using Tavlora.RoomService.Client;
using Tavlora.RoomService.Cluster.Grains;
using Tavlora.RoomService.Hosting;
using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Tests;

/// <summary>
/// A cluster of two nodes losing the one that runs a room's grain: the room comes back on the other node
/// from its stored state, the members there play on, and the member whose connection went with the node
/// keeps its seat and resumes on the other node.
/// </summary>
public sealed class ClusterFailoverTests : IAsyncLifetime
{
    private const string AppId = "6f0c2a56-1d3e-4b7a-9a55-0b8f6f4e2c11";
    private const string Version = "1.4";
    private const int Hold = 20;
    private readonly CapturedLogs _logs = new();
    private ClusterNodes _cluster = null!;
    /// <summary>The nodes' room clock (seat holds), moved by the tests; Orleans's own timers run in real time.</summary>
    private double _now = 1000;

    public async Task InitializeAsync()
    {
        _cluster = await ClusterNodes.StartAsync(2, ClusterNodes.QuickSettings(Hold), _logs,
            s => s.AddSingleton<IRoomClock>(new FuncRoomClock(() => Volatile.Read(ref _now))));
    }

    public async Task DisposeAsync() => await _cluster.DisposeAsync();

    private ClusterNodes.Node Primary => _cluster.Nodes[0];
    private ClusterNodes.Node Secondary => _cluster.Nodes[1];

    private TestClient Connect(string name, string id, ClusterNodes.Node node) => _cluster.Connect(name, id, node, AppId, Version, Hold);

    private void Until(Func<bool> condition, string what, double seconds = 20) => _cluster.Until(condition, what, seconds);

    private void Raise(TestClient from, int n) => from.Do(r => r.RaiseEvent(50, n));

    /// <summary>Ann on the secondary node makes a room of two, its grain there too; bob on the primary joins it.</summary>
    private (TestClient Ann, TestClient Bob) AcrossNodes(string room)
    {
        var ann = Connect("ann", "p1", Secondary);
        ann.Do(r => r.CreateRoom(room, new RoomOptions { MaxPlayers = 2 }));
        Until(() => ann.Rooms.InRoom, "ann in her room");
        var bob = Connect("bob", "p2", Primary);
        bob.Do(r => r.JoinRoom(room));
        Until(() => ann.Rooms.PlayerList.Count == 2 && bob.Rooms.InRoom, "bob seated");
        return (ann, bob);
    }

    /// <summary>Events 0 to <paramref name="count"/> − 1 raised by <paramref name="from"/>, waited for at <paramref name="to"/>.</summary>
    private void RaiseAndArrive(TestClient from, TestClient to, int count)
    {
        for (var i = 0; i < count; i++) Raise(from, i);
        Until(() => Arrived(to, 0, count) == count, $"{from.Name}'s events reaching {to.Name}");
    }

    private static int Arrived(TestClient c, int from, int to)
    {
        lock (c.Notices) return c.Events.Count(e => e.Content is int n && n >= from && n < to);
    }

    [Fact]
    public async Task A_room_whose_node_stops_carries_on_from_its_stored_state_and_its_member_there_resumes_on_the_other_node()
    {
        // The room is made from the secondary node, so its grain runs there; two members are on the primary.
        var ann = Connect("ann", "p1", Secondary);
        var options = new RoomOptions { MaxPlayers = 4, CustomProperties = new() { ["m"] = "ClassicFourPlayer500", ["bt"] = "1;2" }, LobbyProperties = ["m"] };
        ann.Do(r => r.CreateRoom("keep", options));
        Until(() => ann.Rooms.InRoom, "ann in her room");
        var bob = Connect("bob", "p2", Primary);
        var cat = Connect("cat", "p3", Primary);
        bob.Do(r => r.JoinRoom("keep"));
        cat.Do(r => r.JoinRoom("keep"));
        Until(() => ann.Rooms.PlayerList.Count == 3 && bob.Rooms.PlayerList.Count == 3 && cat.Rooms.PlayerList.Count == 3, "three members");
        ann.Do(r => r.Rpc("SyncNames", RpcTarget.OthersBuffered, "a", "b", "c"));
        bob.Do(r => r.SetRoomProperties(new Dictionary<string, object> { ["note"] = "kept" }));
        Until(() => cat.Calls.Count == 1 && ann.Has("props:note=kept"), "the call and the property");
        for (var i = 0; i < 3; i++) Raise(bob, i);
        Until(() => ann.Events.Count == 3 && cat.Events.Count == 3, "events before the stop");

        // The secondary node stops; ann's network now leads to the primary.
        var before = ((SignalRRoomService)ann.Rooms).Connection;
        _cluster.Link(ann).Target = Primary.EndPoint;
        // Ann stays away until the room has played on without her for a while.
        _cluster.Link(ann).Refuse = true;
        // Events on their way while the node stops: each one arrives, or its sender hears it did not.
        for (var i = 10; i < 30; i++) Raise(bob, i);
        var stopping = _cluster.StopAsync(Secondary);
        Until(() => stopping.IsCompleted, "the node stopping");
        await stopping;
        Until(() => Arrived(cat, 10, 30) + bob.CountOf($"refused:RaiseEvent:{Tavlora.Protocol.RoomErrorCodes.NotReady}") >= 20, "every event sent during the stop answered");
        var arrived = cat.Events.Select(e => (int)e.Content!).Where(n => n is >= 10 and < 30).ToList();
        Assert.Equal(arrived.Order(), arrived);
        Assert.Equal(arrived.Distinct(), arrived);

        // Those on the live node play on at once, in a room put back from storage.
        for (var i = 3; i < 6; i++) Raise(bob, i);
        Until(() => Arrived(cat, 3, 6) == 3, "bob's events reaching cat after the stop");
        // The grain came back on the primary from what was written down.
        Until(() => { lock (_logs.Lines) return _logs.Lines.Any(l => l.Contains("room keep restored with 3 members")); }, "the room restored");
        // The node running it now counts it among its open rooms.
        Assert.Equal(1, Primary.Services.GetRequiredService<RoomServer>().RoomsByProperty("m", "none").GetValueOrDefault("ClassicFourPlayer500"));
        Raise(cat, 100);
        Until(() => bob.Events.Any(e => Equals(e.Content, 100)), "cat's event reaching bob");
        _cluster.Link(ann).Refuse = false;

        // Ann was never announced as gone: her seat was held, and she resumes through the primary.
        Until(() => ((SignalRRoomService)ann.Rooms).Connection is { } now && now != before && _cluster.Link(ann).Accepted > 1, "ann reconnecting");
        Until(() => ann.Events.Any(e => Equals(e.Content, 100)), "what cat said while ann was away reaching her");
        Raise(ann, 200);
        Until(() => bob.Events.Any(e => Equals(e.Content, 200)) && cat.Events.Any(e => Equals(e.Content, 200)), "ann's event after her resume");
        Raise(bob, 7);
        Until(() => ann.Events.Any(e => Equals(e.Content, 7)), "bob's event reaching ann after her resume");
        // What the room said while her seat was held was kept for her: bob's events after the stop, in order.
        List<int> missed;
        lock (ann.Notices) missed = ann.Events.Select(e => e.Content as int? ?? -1).Where(n => n is >= 3 and < 6 or 7).ToList();
        Assert.Equal([3, 4, 5, 7], missed);
        Assert.False(bob.Has("playerLeft:1"));
        Assert.False(ann.Has("disconnected"));
        Assert.Equal(1, bob.Rooms.MasterClient!.ActorNumber);

        // A newcomer sees the room as it was: its members, its properties and the buffered call.
        var dan = Connect("dan", "p4", Primary);
        dan.Do(r => r.JoinRoom("keep"));
        Until(() => dan.Rooms.InRoom && dan.Calls.Count == 1, "dan in the room with the buffered call");
        Assert.Equal(new[] { "ann|p1", "bob|p2", "cat|p3", "dan|p4" }, dan.Rooms.PlayerList.Select(p => p.NickName).Order());
        Assert.Equal("kept", dan.Rooms.CurrentRoom!.Properties["note"]);
        Assert.Equal(4, dan.Actor);
        Assert.Equal(new object?[] { "a", "b", "c" }, dan.Calls[0].Args);
    }

    [Fact]
    public async Task A_member_whose_node_and_room_went_away_resumes_elsewhere_and_each_of_its_free_table_events_is_relayed_once()
    {
        // Ann's connection, her session and the room's grain are all on the secondary node; bob is on the primary.
        var (ann, bob) = AcrossNodes("once");
        RaiseAndArrive(ann, bob, 20);

        // The secondary goes away without handing ann's session to anyone: a free table's events were never
        // written down, so the room put back from storage does not know how far her requests went.
        _cluster.Link(ann).Target = Primary.EndPoint;
        _cluster.Link(ann).Refuse = true;
        var stopping = _cluster.StopAsync(Secondary);
        Until(() => stopping.IsCompleted, "the node stopping");
        await stopping;
        for (var i = 20; i < 30; i++) Raise(ann, i);
        _cluster.Link(ann).Refuse = false;
        Until(() => Arrived(bob, 20, 30) == 10, "ann's events of the break reaching bob after her resume", 40);
        Raise(bob, 500);
        Until(() => ann.Events.Any(e => Equals(e.Content, 500)), "bob's event reaching ann after her resume");
        List<int> got;
        lock (bob.Notices) got = bob.Events.Select(e => e.Content as int? ?? -1).Where(n => n is >= 0 and < 30).ToList();
        Assert.Equal(Enumerable.Range(0, 30), got);
        Assert.False(ann.Has("disconnected"));
        Assert.False(bob.Has("playerLeft:1"));
    }

    [Fact]
    public async Task A_member_whose_node_stopped_and_who_never_comes_back_leaves_once_its_hold_is_over()
    {
        var (ann, bob) = AcrossNodes("gone");

        // Ann's network stays down; the node holding her connection and the room's grain stops.
        _cluster.Link(ann).Refuse = true;
        _cluster.Link(ann).DropAll();
        await _cluster.StopAsync(Secondary);
        // Bob plays on (an event that meets the stopped node is refused, and he sends another).
        var sent = 0;
        var poked = Stopwatch.StartNew();
        Until(() =>
        {
            if (poked.ElapsedMilliseconds > 300) { Raise(bob, ++sent); poked.Restart(); }
            lock (_logs.Lines) return _logs.Lines.Any(l => l.Contains("room gone restored with 2 members"));
        }, "the room restored");
        Until(() => { lock (_logs.Lines) return _logs.Lines.Any(l => l.Contains("lost its node; its seat is held")); }, "ann's seat held");

        // The background timeout passes on the room clock.
        Interlocked.Exchange(ref _now, _now + 21);
        Until(() => bob.Has("playerLeft:1") && bob.Has("masterSwitched:2"), "ann leaving once her hold is over", 15);
        Assert.True(bob.Rooms.IsMasterClient);
        Assert.Single(bob.Rooms.PlayerList);
    }

    [Fact]
    public async Task A_node_that_gives_up_a_session_after_it_moved_elsewhere_takes_neither_its_seat_nor_its_session()
    {
        var (ann, bob) = AcrossNodes("moved");

        // The secondary node ends bob's session late, as a node does whose client resumed elsewhere without it.
        var token = Primary.Services.GetRequiredService<RoomSessions>().ByToken.Values.Single(x => x.Peer.UserId == "p2").Token;
        var grains = Primary.Services.GetRequiredService<IGrainFactory>();
        await grains.GetGrain<IRoomGrain>(Keys.Room(AppId, Version, "moved")).Gone(token, Secondary.Name);
        await grains.GetGrain<ISessionGrain>(token).End(Secondary.Name);

        Raise(bob, 5);
        Until(() => ann.Events.Any(e => Equals(e.Content, 5)), "bob still playing");
        Assert.False(ann.Has("playerLeft:2"));
        Assert.NotNull(await grains.GetGrain<ISessionGrain>(token).Resume(Primary.Name, "p2", "", 0));
    }

    [Fact]
    public async Task A_request_done_again_by_a_room_put_back_from_storage_reaches_each_member_once_and_in_order_even_after_the_member_moved_node()
    {
        // The room's grain and ann are on the secondary node; bob is on the primary.
        var (ann, bob) = AcrossNodes("again");
        RaiseAndArrive(ann, bob, 5);
        var session = Secondary.Services.GetRequiredService<RoomSessions>().ByToken.Values.Single(x => x.Peer.UserId == "p1");
        long last;
        lock (session) last = session.Processed;
        var third = await _cluster.AddAsync(ClusterNodes.QuickSettings(Hold), _logs,
            s => s.AddSingleton<IRoomClock>(new FuncRoomClock(() => Volatile.Read(ref _now))));

        // The secondary stops with ann's connection; the room comes back from storage, which does not count a
        // free table's events. Her requests are passed on again as by a node that learned too low a count
        // after her resume: a request done before (the number of her fourth event) is done again.
        _cluster.Link(ann).Refuse = true;
        _cluster.Link(ann).DropAll();
        await _cluster.StopAsync(Secondary);
        // The node registry may have gone with the secondary: the living nodes register again within seconds.
        var registry = Primary.Services.GetRequiredService<IGrainFactory>().GetGrain<INodeRegistryGrain>(0);
        Until(() => registry.All().GetAwaiter().GetResult() is var known && known.ContainsKey(Primary.Name) && known.ContainsKey(third.Name), "the nodes registered");
        var room = Primary.Services.GetRequiredService<IGrainFactory>().GetGrain<IRoomGrain>(Keys.Room(AppId, Version, "again"));
        Task Again(long number, int content) =>
            room.Do(new Member(session.Token, "p1", "ann|p1", Primary.Name, number, null), new RoomCall { Kind = RoomCallKind.Raise, Code = 50, Content = WireValue.Of(content) });
        await Again(last - 1, 3);

        // Bob's network now leads to the third node: his session is handed over from the primary, which lives.
        var before = ((SignalRRoomService)bob.Rooms).Connection;
        _cluster.Link(bob).Target = third.EndPoint;
        _cluster.Link(bob).DropAll();
        Until(() => ((SignalRRoomService)bob.Rooms).Connection is { } now && now != before && _cluster.Link(bob).Accepted > 1 && bob.Rooms.InRoom, "bob resuming on the third node");
        Until(() => { lock (_logs.Lines) return _logs.Lines.Any(l => l.Contains("handed over to another node")); }, "the hand-over from the primary");
        // Her last event before the stop, done again, then one new event.
        await Again(last, 4);
        await Again(last + 1, 5);
        Until(() => Arrived(bob, 5, 6) == 1, "ann's new event reaching bob on the third node");
        List<int> got;
        lock (bob.Notices) got = bob.Events.Select(e => e.Content as int? ?? -1).ToList();
        Assert.Equal([0, 1, 2, 3, 4, 5], got);
    }

    [Fact]
    public void A_member_moving_to_another_room_hears_its_new_mates_from_their_first_event_though_their_numbers_are_lower()
    {
        // Ann has made many requests by the time bob leaves her room; in cat's new room cat has the same actor
        // number as ann had, and her requests are numbered from the start.
        var (ann, bob) = AcrossNodes("first");
        RaiseAndArrive(ann, bob, 10);
        bob.Do(r => r.LeaveRoom());
        Until(() => !bob.Rooms.InRoom, "bob out of ann's room");

        var cat = Connect("cat", "p3", Secondary);
        cat.Do(r => r.CreateRoom("second", new RoomOptions { MaxPlayers = 2 }));
        Until(() => cat.Rooms.InRoom, "cat in her room");
        bob.Do(r => r.JoinRoom("second"));
        Until(() => cat.Rooms.PlayerList.Count == 2, "bob seated with cat");
        Assert.Equal(cat.Actor, ann.Actor);
        for (var i = 100; i < 103; i++) Raise(cat, i);
        Until(() => Arrived(bob, 100, 103) == 3, "cat's events reaching bob");
    }
}
