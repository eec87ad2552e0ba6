/*
 * Exercises the room service through IRoomService clients, from connecting and seating through
 * events and calls to limits and broken networks. A test makes clients with NewClient or Creator,
 * sends requests through Do and steps the hosts with Until. A subclass supplies Make and the ways
 * to break a network, and its Real decides whether a wait is measured in real seconds or in
 * frames. To show that nothing more is coming, a test calls Settle or SettleByProperty, whose
 * marker arrives after what the sender sent before it. Until steps the hosts in the shared Clients
 * list, so a host outside it has to be stepped by the test itself.
 */
using System.Diagnostics;
using Tavlora.Game.Platform;
using Tavlora.Protocol;
using Tavlora.Game.Core;

namespace Tavlora.RoomService.Tests;

/// <summary>
/// What every implementation of the room service must do, whatever carries it. Subclasses supply the
/// clients and the ways to break their network.
/// </summary>
public abstract class RoomServiceContract : IAsyncLifetime
{
    protected const string AppId = "6f0c2a56-1d3e-4b7a-9a55-0b8f6f4e2c11";
    protected const string Version = "1.4";
    /// <summary>
    /// Both adding a client and copying the list in Until take its lock. The tests here leave a
    /// client in it after it disconnects, so its host is still stepped.
    /// </summary>
    protected readonly List<TestClient> Clients = new();

    public virtual Task InitializeAsync() => Task.CompletedTask;
    public virtual Task DisposeAsync() => Task.CompletedTask;

    /// <summary>
    /// playerId is the id the player is signed in with; a network name has to end in it after the
    /// "|".
    /// </summary>
    protected abstract IRoomService Make(AppHost host, string playerId);
    /// <summary>True when notices travel a real network and waiting takes real time.</summary>
    protected abstract bool Real { get; }
    /// <summary>The network of one client breaks; it may come back.</summary>
    protected abstract void Drop(TestClient c);
    /// <summary>The network comes back (for transports that reconnect by themselves this waits for it).</summary>
    protected abstract void Resume(TestClient c);
    /// <summary>A client disappears without a word and never returns.</summary>
    protected abstract void Vanish(TestClient c);
    /// <summary>The network breaks and stays broken: the client cannot come back.</summary>
    protected abstract void Cut(TestClient c);
    /// <summary>Seconds after which a silent client loses its seat in this fixture.</summary>
    protected abstract double SeatTimeout { get; }
    /// <summary>
    /// Runs at the start of each pass of Until, before any host is stepped, so a subclass can move
    /// its own side along.
    /// </summary>
    protected virtual void OnPump() { }

    /// <summary>
    /// Returns once the client has heard "master", so it can send requests at once. With connect
    /// false it returns unconnected, and appId and version are not used.
    /// </summary>
    protected TestClient NewClient(string name, string? id = null, string appId = AppId, string version = Version, bool connect = true)
    {
        // Ids follow the order in which clients are made: the first is p1, the second p2. Expected
        // names such as "bob|p2" depend on that order, so an extra client placed earlier in a test
        // shifts them.
        id ??= "p" + (Clients.Count + 1);
        TestClient? made = null;
        var host = new AppHost(new HostServices { Log = new MemoryLog(), RoomServiceFactory = h => Make(h, id) });
        made = new TestClient(name, id, host, host.RoomService);
        // Has to come before the wait below: Until steps listed hosts, and an unlisted one would
        // not get to hear "master".
        lock (Clients) Clients.Add(made);
        if (connect)
        {
            made.Do(r => { r.AppId = appId; r.NickName = made.Nick; r.Connect(version); });
            Until(() => made.Has("master"));
        }
        return made;
    }

    /// <summary>Steps every host until the condition holds; fails after the limit.</summary>
    protected void Until(Func<bool> condition, double seconds = 10, string? what = null)
    {
        var sw = Stopwatch.StartNew();
        var frames = 0;
        while (true)
        {
            OnPump();
            TestClient[] all;
            // Copies the list under the lock and steps the hosts outside it, so the lock is not
            // held while a host runs its frame.
            lock (Clients) all = Clients.ToArray();
            foreach (var c in all) c.Host.RunFrames(1);
            // Checked after the step, so at least one frame runs even when the condition already
            // holds.
            if (condition()) return;
            frames++;
            // On a real network the limit is wall time, with a short sleep between passes. In
            // process it is counted in frames at 60 to the second: the default 10 s allows 600
            // frames, however fast they run.
            if (Real)
            {
                if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"waited {seconds} s for {what ?? "a condition"}");
                Thread.Sleep(1);
            }
            else if (frames > seconds * 60) throw new TimeoutException($"waited {seconds} s of game time for {what ?? "a condition"}");
        }
    }

    /// <summary>Lets <paramref name="seconds"/> pass on the server's clock: game time in process, real time on a network.</summary>
    protected void Elapse(double seconds)
    {
        var sw = Stopwatch.StartNew();
        // The first client's game time stands for the server's clock in process, so at least one
        // client must exist.
        var from = Clients[0].Host.Time.Now;
        // The wait's own limit is five seconds longer than the time to pass, so that Elapse(3)
        // gives up after 8 s and not just as its condition comes true.
        Until(() => Real ? sw.Elapsed.TotalSeconds > seconds : Clients[0].Host.Time.Now - from > seconds, seconds + 5, $"{seconds} s to pass");
    }

    /// <summary>
    /// Shared by both settle methods, so each token, such as "ann-1" and then "bob-2", is new and a
    /// marker from an earlier call can't end a later wait.
    /// </summary>
    private int _markers;

    /// <summary>
    /// Proof that nothing more is on its way from <paramref name="from"/> to the others: a marker event
    /// sent after everything else it sent, waited for at each receiver (a sender's events keep their order).
    /// </summary>
    protected void Settle(TestClient from, params TestClient[] to)
    {
        var token = $"{from.Name}-{Interlocked.Increment(ref _markers)}";
        // Needs the sender and the receivers in one room, and the sender within its event budget;
        // after a flood of events the marker itself could be refused.
        from.Do(r => r.RaiseEvent(TestClient.MarkerCode, token));
        Until(() => to.All(c => c.Has($"marker:{token}")), what: $"the marker {token}");
    }

    /// <summary>
    /// The same through a room property, which no event budget holds back: the server handles a
    /// client's requests in order and sends each receiver its notices in order.
    /// </summary>
    protected void SettleByProperty(TestClient from, params TestClient[] to)
    {
        // A property change draws on the budget for room requests instead, so this suits a sender
        // that has flooded events, not one that has flooded properties. It leaves a "settle"
        // property on the room.
        var token = $"{from.Name}-{Interlocked.Increment(ref _markers)}";
        from.Do(r => r.SetRoomProperties(new Dictionary<string, object> { ["settle"] = token }));
        Until(() => to.All(c => c.Has($"props:settle={token}")), what: $"the marker {token}");
    }

    /// <summary>
    /// A table with three properties, of which the lobby gets to see "m" at most; "bt" and "fp"
    /// stay among the members. Random joins can tell tables apart by the key.
    /// </summary>
    protected static RoomOptions Table(int max, string key = "ClassicTwoPlayer500", bool lobbyKey = true) => new()
    {
        MaxPlayers = max,
        CustomProperties = new() { ["m"] = key, ["bt"] = "1,2;3", ["fp"] = 1 },
        LobbyProperties = lobbyKey ? new[] { "m" } : Array.Empty<string>(),
    };

    /// <summary>
    /// Makes a new client and returns when it is seated as the room's first actor. A null roomName
    /// leaves the naming to the service.
    /// </summary>
    protected TestClient Creator(string name, string? roomName, RoomOptions options)
    {
        var c = NewClient(name);
        c.Do(r => r.CreateRoom(roomName, options));
        Until(() => c.Rooms.InRoom, what: $"{name} in its room");
        return c;
    }

    /// <summary>
    /// The client must already be connected and out of a room. The wait ends on its own view; the
    /// other members may hear of it later, so tests that need their view wait for that too.
    /// </summary>
    protected void JoinByName(TestClient c, string room)
    {
        c.Do(r => r.JoinRoom(room));
        Until(() => c.Rooms.InRoom, what: $"{c.Name} joined {room}");
    }

    // ---- connection and lobby ----

    [Fact]
    public void A_match_on_this_device_alone_sends_nothing_and_warns_of_nothing_while_a_room_match_is_still_refused_out_of_a_room()
    {
        var a = NewClient("ann");
        // The client is connected but in no room. While the play mode is VsComputer, both requests
        // are dropped without a log line; the same event under PublicTable below does leave one.
        a.Do(r => { a.Host.Game.playMode = Tavlora.Game.Session.PlayMode.VsComputer; r.RaiseEvent(50, "1;2"); r.Rpc("SyncPos", RpcTarget.Others, 1); });
        Assert.DoesNotContain(a.Log.Lines, l => l.Text.Contains("not in a room"));
        a.Do(r => { a.Host.Game.playMode = Tavlora.Game.Session.PlayMode.PublicTable; r.RaiseEvent(50, "1;2"); });
        Assert.Contains(a.Log.Lines, l => l.Text.Contains("RaiseEvent refused, not in a room"));
    }

    [Fact]
    public void Connecting_announces_master_but_no_lobby_and_the_lobby_lists_rooms_with_their_shown_properties()
    {
        var a = NewClient("ann");
        // The whole list is compared, so a lobby notice that nobody asked for would fail here.
        Assert.Equal(new[] { "master" }, a.Snapshot());
        Assert.False(a.Rooms.InLobby);
        a.Do(r => r.JoinLobby());
        Until(() => a.Rooms.InLobby);
        Assert.Empty(a.Rooms.RoomList);

        var b = Creator("bob", "table-1", Table(2));
        Until(() => a.Rooms.RoomList.Count == 1, what: "the new room in the lobby list");
        var listed = a.Rooms.RoomList[0];
        Assert.Equal(("table-1", 1, 2, true), (listed.Name, listed.PlayerCount, listed.MaxPlayers, listed.IsOpen));
        Assert.Equal("ClassicTwoPlayer500", listed.Properties["m"]);
        // "bt" is set on the room but not named in its LobbyProperties, so the list leaves it out.
        Assert.False(listed.Properties.ContainsKey("bt"));

        var c = NewClient("cat");
        JoinByName(c, "table-1");
        // Both seats are now taken and the room is still listed: being full does not remove it,
        // being closed does.
        Until(() => a.Rooms.RoomList.Single().PlayerCount == 2, what: "the count in the list");

        b.Do(r => r.SetRoomOpen(false));
        Until(() => a.Rooms.RoomList.Count == 0, what: "a closed room leaving the list");
    }

    [Fact]
    public void Leaving_a_room_returns_to_master_and_the_others_see_the_player_go()
    {
        var a = Creator("ann", "r1", Table(4));
        var b = NewClient("bob");
        b.Do(r => r.JoinLobby());
        Until(() => b.Rooms.InLobby);
        JoinByName(b, "r1");
        Assert.False(b.Rooms.InLobby);
        // b was in the lobby when it joined, and must be told that it left the lobby before it is
        // told that it is seated.
        Assert.True(b.IndexOf("lobbyLeft") < b.IndexOf("joined"));
        Until(() => a.Has($"entered:{b.Actor}"));
        Assert.Equal((1, 2), (a.Actor, b.Actor));
        Assert.True(a.Rooms.IsMasterClient);
        Assert.False(b.Rooms.IsMasterClient);
        Assert.Equal(new[] { "ann|p1", "bob|p2" }, b.Rooms.PlayerList.Select(p => p.NickName));
        Assert.Equal("bob|p2", a.Rooms.OtherPlayers.Single().NickName);
        Assert.Equal("1,2;3", b.Rooms.CurrentRoom!.Properties["bt"]);

        b.Do(r => r.LeaveRoom());
        // The first "master" came from connecting, so the second one is what marks the return from
        // the room.
        Until(() => b.CountOf("master") == 2, what: "master again after leaving");
        // Looks for the last "master", because the first stands before "leftRoom" in any case and
        // would prove nothing.
        Assert.True(b.IndexOf("leftRoom") < b.Snapshot().ToList().LastIndexOf("master"));
        Assert.False(b.Rooms.InRoom);
        Assert.Null(b.Rooms.CurrentRoom);
        Until(() => a.Has("playerLeft:2"));
        Assert.Single(a.Rooms.PlayerList);
    }

    [Fact]
    public void Create_takes_a_given_or_a_made_unique_name_and_fails_on_a_taken_one()
    {
        var a = Creator("ann", "12345678", Table(2));
        Assert.Equal(new[] { "master", "created", "joined" }, a.Snapshot());
        var b = NewClient("bob");
        b.Do(r => r.CreateRoom("12345678", Table(2)));
        Until(() => b.Has($"createFailed:{RoomErrorCodes.NameTaken}"));
        Assert.False(b.Rooms.InRoom);
        // A failed create must leave the client ready to ask again, as the unnamed create below
        // does.
        Assert.True(b.Rooms.ReadyForRequests);

        // Not waited for before cat makes her room, so two unnamed creates may be under way
        // together and must still get different names.
        b.Do(r => r.CreateRoom(null, Table(2)));
        var c = Creator("cat", null, Table(2));
        Until(() => b.Rooms.InRoom);
        Assert.False(string.IsNullOrEmpty(b.Rooms.CurrentRoom!.Name));
        Assert.NotEqual(b.Rooms.CurrentRoom.Name, c.Rooms.CurrentRoom!.Name);
    }

    [Theory]
    [InlineData("missing", RoomErrorCodes.NotFound)]
    [InlineData("full", RoomErrorCodes.Full)]
    [InlineData("closed", RoomErrorCodes.Closed)]
    public void Joining_a_room_by_name_fails_with_code_and_message(string which, short code)
    {
        // For "full" the room has one seat and its owner sits in it; the other two cases leave a
        // seat free, so that a lack of seats can't be the cause.
        var a = Creator("ann", "room", Table(which == "full" ? 1 : 2));
        if (which == "closed") a.Do(r => r.SetRoomOpen(false));
        // Waits just in the closed case; for the other two the first half is true at once.
        Until(() => which != "closed" || a.Rooms.CurrentRoom!.IsOpen == false);
        var b = NewClient("bob");
        b.Do(r => r.JoinRoom(which == "missing" ? "nowhere" : "room"));
        Until(() => b.Has($"joinFailed:{code}"), what: $"join failed {code}");
        Assert.False(string.IsNullOrWhiteSpace(b.LastFailure));
        Assert.False(b.Rooms.InRoom);
        Assert.True(b.Rooms.ReadyForRequests);
    }

    // ---- random join ----

    [Fact]
    public void Random_join_picks_only_open_visible_rooms_with_a_seat_and_every_expected_value()
    {
        // Each room fails the first search for one reason: another key, hidden, closed, or four
        // seats where two are asked for.
        Creator("other-fee", "fee2000", Table(2, "ClassicTwoPlayer2000"));
        var hidden = Creator("hidden", "hidden", Table(2));
        hidden.Do(r => r.SetRoomVisible(false));
        var closed = Creator("closed", "closed", Table(2));
        closed.Do(r => r.SetRoomOpen(false));
        var four = Creator("four", "four", Table(4));
        Until(() => hidden.Rooms.CurrentRoom!.IsVisible == false && closed.Rooms.CurrentRoom!.IsOpen == false);

        var a = NewClient("ann");
        var expect = new Dictionary<string, object> { ["m"] = "ClassicTwoPlayer500" };
        // Two is the expected size of the room, not the number of free seats, so "four" does not
        // qualify.
        a.Do(r => r.JoinRandomRoom(expect, 2));
        Until(() => a.Has($"randomFailed:{RoomErrorCodes.NoMatch}"), what: "no two-seat match");

        // An expected size of 0 accepts any, which leaves "four" as the one open, visible room
        // with this key.
        a.Do(r => r.JoinRandomRoom(expect, 0));
        Until(() => a.Rooms.InRoom);
        Assert.Equal("four", a.Rooms.CurrentRoom!.Name);

        var b = NewClient("bob");
        // "bt" is not shown in the lobby and still has to match: "9;9" finds nothing although "m"
        // fits, and the true value below finds "four".
        b.Do(r => r.JoinRandomRoom(new Dictionary<string, object> { ["m"] = "ClassicTwoPlayer500", ["bt"] = "9;9" }, 0));
        Until(() => b.Has($"randomFailed:{RoomErrorCodes.NoMatch}"), what: "a value that differs");
        b.Do(r => r.JoinRandomRoom(new Dictionary<string, object> { ["bt"] = "1,2;3" }, 4));
        Until(() => b.Rooms.InRoom);
        Assert.Equal("four", b.Rooms.CurrentRoom!.Name);
    }

    [Fact]
    public void Two_clients_racing_for_the_last_seat_never_both_get_it()
    {
        for (var round = 0; round < (Real ? 5 : 20); round++)
        {
            // The key carries the round's number, so racers can match no room but this one, where
            // one of the two seats is free.
            var owner = Creator($"owner{round}", $"race{round}", Table(2, $"Race{round}"));
            var racers = new[] { NewClient($"x{round}"), NewClient($"y{round}"), NewClient($"z{round}") };
            var expect = new Dictionary<string, object> { ["m"] = $"Race{round}" };
            // Holds the three threads until all have arrived, so that their requests go out as
            // close together as possible.
            using var start = new Barrier(racers.Length);
            var threads = racers.Select(c => new Thread(() => { start.SignalAndWait(); c.Do(r => r.JoinRandomRoom(expect, 0)); })).ToArray();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) t.Join();
            // Both outcomes count as an answer, so a request that is lost shows up here as a
            // timeout.
            Until(() => racers.All(c => c.Rooms.InRoom || c.Has($"randomFailed:{RoomErrorCodes.NoMatch}")), what: "every racer answered");
            Assert.Single(racers, c => c.Rooms.InRoom);
            Until(() => owner.Rooms.PlayerList.Count == 2);
            // Every join was answered; the winner's marker comes after any seat news the owner could still get.
            Settle(racers.Single(c => c.Rooms.InRoom), owner);
            Assert.Equal(2, owner.Rooms.PlayerList.Count);
        }
    }

    [Fact]
    public void Clients_that_join_or_create_at_the_same_moment_meet_and_another_table_key_stays_apart()
    {
        for (var round = 0; round < (Real ? 5 : 20); round++)
        {
            // A key of its own keeps the round's searchers away from rooms of other keys; both
            // must end up in one room whichever request is handled first.
            var key = $"Meet{round}";
            var searchers = new[] { NewClient($"m{round}"), NewClient($"n{round}") };
            var expect = new Dictionary<string, object> { ["m"] = key };
            using var start = new Barrier(searchers.Length);
            var threads = searchers.Select(c => new Thread(() => { start.SignalAndWait(); c.Do(r => r.JoinOrCreateRoom(expect, 0, Table(2, key))); })).ToArray();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) t.Join();
            Until(() => searchers.All(c => c.Rooms.InRoom), what: "both searchers seated");
            Assert.Equal(searchers[0].Rooms.CurrentRoom!.Name, searchers[1].Rooms.CurrentRoom!.Name);
            // Exactly one made the room, and it heard so before it was seated.
            var maker = Assert.Single(searchers, c => c.Has("created"));
            Assert.True(maker.IndexOf("created") < maker.IndexOf("joined"));
            Until(() => searchers.All(c => c.Rooms.PlayerList.Count == 2), what: "each seeing the other");
            Assert.Equal(key, searchers.Single(c => !c.Has("created")).Rooms.CurrentRoom!.Properties["m"]);

            // The room is full now; a third of the same key and one of another key each get a room of their own.
            var late = NewClient($"o{round}");
            late.Do(r => r.JoinOrCreateRoom(expect, 0, Table(2, key)));
            var other = NewClient($"p{round}");
            // This key begins with the searchers' key, so matching on a prefix instead of the
            // whole value would be caught.
            other.Do(r => r.JoinOrCreateRoom(new Dictionary<string, object> { ["m"] = key + "0" }, 0, Table(2, key + "0")));
            Until(() => late.Rooms.InRoom && other.Rooms.InRoom, what: "the late and the other searcher seated");
            Assert.True(late.Has("created") && other.Has("created"));
            Assert.NotEqual(late.Rooms.CurrentRoom!.Name, searchers[0].Rooms.CurrentRoom!.Name);
            // Empties the rooms before the next round. It matters because keys recur: in round 1
            // the other table's key is "Meet10", which is also the searchers' key in round 10.
            foreach (var c in searchers.Append(late).Append(other)) c.Do(r => r.Disconnect());
        }
    }

    [Fact]
    public void A_join_or_create_that_can_do_neither_fails_as_a_create_and_the_client_stays_usable()
    {
        var a = Creator("ann", "busy", Table(2));
        // Ann still sits in "busy", so she can neither join nor create, and the failure arrives as
        // a failed create.
        a.Do(r => r.JoinOrCreateRoom(null, 0, Table(2)));
        Until(() => a.Has($"createFailed:{RoomErrorCodes.LimitExceeded}"), what: "one room per connection");
        var b = NewClient("bob");
        // "busy" has a free seat and nothing is asked of the room, yet bob must not be seated:
        // options that are not valid fail the request as a whole.
        b.Do(r => r.JoinOrCreateRoom(null, 0, Table(17)));
        Until(() => b.Has($"createFailed:{RoomErrorCodes.Invalid}"), what: "seventeen seats refused");
        Assert.False(b.Rooms.InRoom);
        // With valid options the same connection joins the existing room, so the earlier refusal
        // has cost it nothing but a request.
        b.Do(r => r.JoinOrCreateRoom(new Dictionary<string, object> { ["m"] = "ClassicTwoPlayer500" }, 0, Table(2)));
        Until(() => b.Rooms.InRoom, what: "bob seated");
        Assert.Equal("busy", b.Rooms.CurrentRoom!.Name);
    }

    [Fact]
    public void Room_requests_past_the_budget_are_refused_clearly_and_the_budget_comes_back()
    {
        var a = Creator("ann", "budget", Table(2));
        var b = NewClient("bob"); JoinByName(b, "budget");
        Until(() => a.Rooms.PlayerList.Count == 2);
        // Each change has its own value, so bob's "props:n=" notices count the changes that got
        // through.
        a.Do(r => { for (var i = 0; i < 30; i++) r.SetRoomProperties(new Dictionary<string, object> { ["n"] = i }); });
        var searcher = NewClient("sam");
        searcher.Do(r => { for (var i = 0; i < 30; i++) r.JoinLobby(); });
        Until(() => searcher.Log.Contains("too many room requests"), what: "the lobby flood refused with its reason");
        Until(() => a.Has($"refused:SetRoomProperties:{RoomErrorCodes.LimitExceeded}"), what: "the property flood refused");
        // The marker is an event and so is not held back by the spent budget for room requests.
        // Once bob has it, his property notices are complete.
        Settle(a, b);
        // Answered (refused too) after every lobby entry: the server handles a client's requests in order.
        searcher.Do(r => r.JoinRandomRoom(new Dictionary<string, object> { ["m"] = "Nowhere" }, 0));
        Until(() => searcher.Has($"randomFailed:{RoomErrorCodes.LimitExceeded}"), what: "the lobby entries answered");
        // A burst of ten passes whole (ann spent one of hers on making the room); of the rest, only what the
        // budget refills while they are sent.
        Assert.InRange(b.Snapshot().Count(n => n.StartsWith("props:n=")), 9, 14);
        Assert.InRange(searcher.CountOf("lobby"), 10, 15);
        // The mirror of the range above: of 30 requests, 10 to 15 entries leave 15 to 20 refusals,
        // so each request is answered one way or the other.
        Assert.InRange(searcher.CountOf($"refused:JoinLobby:{RoomErrorCodes.LimitExceeded}"), 15, 20);

        // A few seconds later the budget is back, and nothing else was held back meanwhile.
        Elapse(3);
        // Uses a value outside the flood's 0 to 29, so its notice can't be mistaken for an earlier
        // one.
        a.Do(r => r.SetRoomProperties(new Dictionary<string, object> { ["n"] = 100 }));
        Until(() => b.Has("props:n=100"), what: "a property change after the pause");
        searcher.Do(r => r.CreateRoom("later", Table(2)));
        Until(() => searcher.Rooms.InRoom, what: "a create after the pause");
    }

    // ---- master ----

    [Fact]
    public void The_master_is_the_first_actor_and_then_the_lowest_remaining_one()
    {
        var a = Creator("ann", "m", Table(4));
        var b = NewClient("bob"); JoinByName(b, "m");
        var c = NewClient("cat"); JoinByName(c, "m");
        Until(() => a.Rooms.PlayerList.Count == 3);
        // Actors are numbered in the order they joined, so all three must name ann, actor 1.
        Assert.All(new[] { a, b, c }, x => Assert.Equal(1, x.Rooms.MasterClient!.ActorNumber));

        a.Do(r => r.LeaveRoom());
        Until(() => b.Has("masterSwitched:2") && c.Has("masterSwitched:2"));
        // The departure comes first, so a client has taken the old master off its list before it
        // hears of the new one.
        Assert.True(b.IndexOf("playerLeft:1") < b.IndexOf("masterSwitched:2"));
        Assert.True(b.Rooms.IsMasterClient);
        Assert.False(c.Rooms.IsMasterClient);
        Assert.Equal(2, c.Rooms.MasterClient!.ActorNumber);
    }

    [Fact]
    public void The_master_leaving_while_another_joins_leaves_everyone_agreeing_on_the_lowest_actor()
    {
        // Which request is handled first varies from run to run, so the race is repeated; over a
        // real network fewer rounds keep the time down.
        for (var round = 0; round < (Real ? 5 : 20); round++)
        {
            var a = Creator($"a{round}", $"mj{round}", Table(4));
            var b = NewClient($"b{round}"); JoinByName(b, $"mj{round}");
            var c = NewClient($"c{round}");
            using var start = new Barrier(2);
            var t1 = new Thread(() => { start.SignalAndWait(); a.Do(r => r.LeaveRoom()); });
            var t2 = new Thread(() => { start.SignalAndWait(); c.Do(r => r.JoinRoom($"mj{round}")); });
            t1.Start(); t2.Start(); t1.Join(); t2.Join();
            // b's count of two alone would not do: it is also two before the race, with a still
            // listed. So a must be out and c seated as well.
            Until(() => c.Rooms.InRoom && !a.Rooms.InRoom && b.Rooms.PlayerList.Count == 2 && c.Rooms.PlayerList.Count == 2, what: "the room settled");
            // Markers go both ways, so that any late news about the master has reached b and c
            // before their views are compared.
            Settle(b, c);
            Settle(c, b);
            // b joined as actor 2 and c after it, so b is the lowest left whether c got in before
            // or after a went.
            Assert.Equal(b.Actor, b.Rooms.MasterClient!.ActorNumber);
            Assert.Equal(b.Actor, c.Rooms.MasterClient!.ActorNumber);
            Assert.True(b.Rooms.IsMasterClient);
            Assert.False(c.Rooms.IsMasterClient);
            b.Do(r => r.LeaveRoom());
            c.Do(r => r.LeaveRoom());
        }
    }

    // ---- events and calls ----

    [Fact]
    public void Events_reach_every_other_client_in_send_order_stamped_with_the_sender_and_never_echo()
    {
        var a = Creator("ann", "ev", Table(4));
        var b = NewClient("bob"); JoinByName(b, "ev");
        var c = NewClient("cat"); JoinByName(c, "ev");
        Until(() => a.Rooms.PlayerList.Count == 3);
        // Covers null, zero, a negative and the largest int, empty text and text with separators
        // and non-ASCII letters; each has to arrive unchanged and with its type.
        object?[] contents = { null, 0, -7, int.MaxValue, "", "5;1", "ünïcødé;|" };
        for (var i = 0; i < 40; i++)
        {
            // The loop has a single i for all its passes; the copy gives each lambda its own
            // value, even if it runs later.
            var n = i;
            // Codes go round in threes and contents in sevens, so event 8 has code 52 and content
            // 0. The checks below rebuild the same sequence.
            a.Do(r => r.RaiseEvent((byte)(50 + n % 3), contents[n % contents.Length]));
            b.Do(r => r.RaiseEvent(172, n));
        }
        // Cat hears both senders, 80 events; ann and bob hear just each other, 40 apiece.
        Until(() => c.Events.Count == 80 && b.Events.Count == 40 && a.Events.Count == 40, what: "all events");
        Settle(a, b, c);
        Settle(b, a, c);
        // Order is compared for one sender at a time, as how the two senders' events mix is left
        // open.
        var fromA = c.Events.Where(e => e.Sender == a.Actor).ToList();
        Assert.Equal(Enumerable.Range(0, 40).Select(i => contents[i % contents.Length]), fromA.Select(e => e.Content));
        Assert.Equal(Enumerable.Range(0, 40).Select(i => (byte)(50 + i % 3)), fromA.Select(e => e.Code));
        Assert.Equal(Enumerable.Range(0, 40).Cast<object?>(), c.Events.Where(e => e.Sender == b.Actor).Select(e => e.Content));
        Assert.All(a.Events, e => Assert.Equal(b.Actor, e.Sender));
        Assert.All(b.Events, e => Assert.Equal(a.Actor, e.Sender));
        // Counted again after the markers, when an echo or a repeat would have arrived; the
        // markers themselves are not in Events.
        Assert.Equal(40, a.Events.Count);
    }

    [Fact]
    public void Buffered_calls_are_replayed_in_order_to_later_joiners_after_their_joined_notice()
    {
        var a = Creator("ann", "rpc", Table(4));
        var b = NewClient("bob"); JoinByName(b, "rpc");
        // Two of these three calls are buffered. Bob is present and gets all three, while a later
        // joiner is to get the first and the last, in that order.
        a.Do(r => r.Rpc("SyncNames", RpcTarget.OthersBuffered, "n1", "n2", "n3", 1, 2, 3));
        a.Do(r => r.Rpc("TellServerToSync", RpcTarget.Others));
        a.Do(r => r.Rpc("SyncPos", RpcTarget.OthersBuffered, "0.5|1", "1", "0|2"));
        Until(() => b.Calls.Count == 3);
        Assert.Equal(new[] { "SyncNames", "TellServerToSync", "SyncPos" }, b.Calls.Select(x => x.Method));
        Assert.Equal(new object?[] { "n1", "n2", "n3", 1, 2, 3 }, b.Calls[0].Args);
        Assert.Equal(a.Actor, b.Calls[0].Sender!.ActorNumber);
        Assert.Empty(a.Calls);

        var c = NewClient("cat");
        JoinByName(c, "rpc");
        Until(() => c.Calls.Count == 2);
        // Gives an unbuffered call time to turn up at cat, and a replay meant for her time to turn
        // up at bob, before the lists are compared.
        Settle(a, b, c);
        Assert.Equal(new[] { "SyncNames", "SyncPos" }, c.Calls.Select(x => x.Method));
        Assert.Equal(new object?[] { "n1", "n2", "n3", 1, 2, 3 }, c.Calls[0].Args);
        Assert.True(c.IndexOf("joined") < c.IndexOf("rpc:SyncNames"));
        // Still three: the replay for cat did not go out again to bob.
        Assert.Equal(3, b.Calls.Count);
    }

    [Fact]
    public void Calls_that_arrive_before_anyone_listens_wait_for_the_first_listener()
    {
        var a = Creator("ann", "late", Table(2));
        // Sent while ann is alone in the room, so the late client can get it just from the room's
        // buffer.
        a.Do(r => r.Rpc("SyncNames", RpcTarget.OthersBuffered, "x", "y", "z", 0, 0, 0));
        // A host whose match screen (the only listener for calls) is not open yet.
        var late = new AppHost(new HostServices { Log = new MemoryLog(), RoomServiceFactory = h => Make(h, "p9") });
        var rooms = late.RoomService;
        late.Run(() => { rooms.AppId = AppId; rooms.NickName = "late|p9"; rooms.Connect(Version); });
        // This host is not in Clients, so each wait in this test has to step it itself, or nothing
        // would reach it.
        Until(() => { late.RunFrames(1); return rooms.ReadyForRequests; });
        late.Run(() => rooms.JoinRoom("late"));
        Until(() => { late.RunFrames(1); return rooms.InRoom; });
        // The held call has arrived once a marker sent after it has.
        var marked = false;
        // Listens for events, not calls, so the held call still has no listener when the marker
        // arrives.
        late.Run(() => rooms.EventReceived += e => marked |= e.Code == TestClient.MarkerCode);
        a.Do(r => r.RaiseEvent(TestClient.MarkerCode, "after the call"));
        Until(() => { late.RunFrames(1); return marked; }, what: "the marker after the call");
        var seen = new List<object?[]>();
        // The first listener for calls. The call was received before this line and must be handed
        // over now, once and with its arguments intact.
        late.Run(() => rooms.RpcReceived += (m, args, s) => { if (m == "SyncNames") seen.Add(args); });
        Until(() => { late.RunFrames(1); return seen.Count == 1; });
        Assert.Equal(new object?[] { "x", "y", "z", 0, 0, 0 }, seen[0]);
    }

    [Fact]
    public void A_refused_hello_ends_the_connection_with_a_reason()
    {
        // Made with connect false because NewClient would otherwise wait for a "master" that is
        // not coming and time out. The next line therefore sets the application id and name and
        // connects by hand.
        var a = NewClient("ann", appId: new string('a', 100), connect: false);
        a.Do(r => { r.AppId = new string('a', 100); r.NickName = a.Nick; r.Connect(Version); });
        Until(() => a.Has("disconnected"));
        Assert.False(a.Has("master"));
        Assert.Equal(RoomConnectionState.Disconnected, a.Rooms.State);
    }

    // ---- room state ----

    [Fact]
    public void Property_changes_reach_every_member_and_shown_ones_reach_the_lobby()
    {
        var options = Table(2);
        options.CustomProperties["ls"] = "open";
        // "ls" is shown in the lobby beside "m", so a change of a shown property can be compared
        // with one of "note", which is not.
        options.LobbyProperties = ["m", "ls"];
        var a = Creator("ann", "pr", options);
        var b = NewClient("bob"); JoinByName(b, "pr");
        var l = NewClient("lou");
        l.Do(r => r.JoinLobby());
        Until(() => l.Rooms.RoomList.Count == 1);

        // The table's terms stay as the room was made, whoever asks; other properties change for everyone.
        b.Do(r => r.SetRoomProperties(new Dictionary<string, object> { ["pc"] = 500, ["m"] = "QuickTwoPlayer500" }));
        b.Do(r => r.SetRoomProperties(new Dictionary<string, object> { ["note"] = 500, ["ls"] = "busy" }));
        // Bob made the change and gets the notice too. The text names "ls" before "note", although
        // the request gave them the other way round.
        Until(() => a.Has("props:ls=busy,note=500") && b.Has("props:ls=busy,note=500"));
        Assert.Equal(500, a.Rooms.CurrentRoom!.Properties["note"]);
        Assert.Equal("ClassicTwoPlayer500", a.Rooms.CurrentRoom.Properties["m"]);
        // "pc" was sent together with the changed "m" and must not have been set either.
        Assert.False(a.Rooms.CurrentRoom.Properties.ContainsKey("pc"));
        Until(() => (string)l.Rooms.RoomList.Single().Properties["ls"] == "busy", what: "the lobby list showing the new value");
        Assert.False(l.Rooms.RoomList.Single().Properties.ContainsKey("note"));
    }

    [Fact]
    public void Count_of_players_and_rooms_are_kept_apart_by_application_and_version()
    {
        var a = NewClient("ann");
        NewClient("bob");
        var other = NewClient("old", version: "1.3");
        Creator("cat", "shared-name", Table(2));
        // Ann, bob and cat share a version; being in a room does not take cat out of the count.
        Until(() => a.Rooms.PlayersOnline == 3, what: "three players on this version");
        Until(() => other.Rooms.PlayersOnline == 1, what: "one on the old version");
        other.Do(r => r.JoinRoom("shared-name"));
        Until(() => other.Has($"joinFailed:{RoomErrorCodes.NotFound}"));
        // The name is taken in the other version, and still free in this one.
        other.Do(r => r.CreateRoom("shared-name", Table(2)));
        Until(() => other.Rooms.InRoom);
    }

    [Fact]
    public void Disconnect_announces_disconnected_and_the_room_sees_the_player_leave()
    {
        var a = Creator("ann", "dc", Table(2));
        var b = NewClient("bob"); JoinByName(b, "dc");
        a.Do(r => r.Disconnect());
        Until(() => a.Has("disconnected"));
        Assert.False(a.Rooms.IsConnected);
        Until(() => b.Has("playerLeft:1") && b.Has("masterSwitched:2"));
        // Connect takes just the version; the application id and name set before the first connect
        // are used again.
        a.Do(r => r.Connect(Version));
        Until(() => a.CountOf("master") == 2, what: "a second connect");
    }

    // ---- limits and bad input ----

    [Theory]
    [InlineData("content")]
    [InlineData("roomName")]
    [InlineData("property")]
    [InlineData("secondRoom")]
    [InlineData("rpcName")]
    public void Requests_over_a_limit_are_refused_clearly_and_the_connection_stays_usable(string limit)
    {
        var a = Creator("ann", "lim", Table(2));
        var b = NewClient("bob"); JoinByName(b, "lim");
        switch (limit)
        {
            case "content": a.Do(r => r.RaiseEvent(175, new string('x', 5000))); break;
            case "roomName":
                // Ann is already seated, and a create from her would fail for that reason, so a
                // third client in no room sends the long name.
                var c = NewClient("cat");
                c.Do(r => r.CreateRoom(new string('r', 65), Table(2)));
                Until(() => c.Has($"createFailed:{RoomErrorCodes.Invalid}"));
                break;
            case "property": a.Do(r => r.SetRoomProperties(new Dictionary<string, object> { ["bt"] = new string('1', 2000) })); break;
            case "secondRoom":
                a.Do(r => r.CreateRoom("another", Table(2)));
                Until(() => a.Has($"createFailed:{RoomErrorCodes.LimitExceeded}"));
                break;
            case "rpcName": a.Do(r => r.Rpc(new string('M', 100), RpcTarget.Others)); break;
        }
        // Null for the two create cases: their refusal is a failed create, which the switch has
        // already waited for.
        var refusal = limit switch
        {
            "content" => $"refused:RaiseEvent:{RoomErrorCodes.LimitExceeded}",
            "property" => $"refused:SetRoomProperties:{RoomErrorCodes.LimitExceeded}",
            "rpcName" => $"refused:Rpc:{RoomErrorCodes.Invalid}",
            _ => null,
        };
        if (refusal != null) Until(() => a.Has(refusal), what: refusal);
        a.Do(r => r.RaiseEvent(50, "6;0"));
        Until(() => b.Events.Count == 1);
        // Sent after the refused request, so it is the first event bob may see; had the long one
        // passed, it would stand here instead.
        Assert.Equal("6;0", b.Events[0].Content);
        Assert.DoesNotContain(b.Snapshot(), n => n.StartsWith("props") || n.StartsWith("rpc"));
        Assert.Equal("lim", a.Rooms.CurrentRoom!.Name);
    }

    [Fact]
    public void A_client_over_its_event_budget_is_refused_without_slowing_anyone_else()
    {
        var a = Creator("ann", "flood", Table(2));
        var b = NewClient("bob"); JoinByName(b, "flood");
        var c = Creator("cat", "calm", Table(2));
        var d = NewClient("dan"); JoinByName(d, "calm");
        a.Do(r => { for (var i = 0; i < 500; i++) r.RaiseEvent(50, i); });
        // Twenty events stay within a client's budget, and all must arrive although the other room
        // is being flooded.
        c.Do(r => { for (var i = 0; i < 20; i++) r.RaiseEvent(50, i); });
        Until(() => d.Events.Count == 20, what: "the calm room's events");
        Until(() => a.Has($"refused:RaiseEvent:{RoomErrorCodes.LimitExceeded}"), what: "the flood refused");
        // Settle would not do here: ann's event budget is spent and its marker could be refused.
        SettleByProperty(a, b);
        // At least the first burst of 30, and fewer than the 500 sent, so the limit did take
        // effect.
        Assert.InRange(b.Events.Count, 30, 499);
        // The first burst passes whole; after it, only what the budget refills while the flood is still
        // being sent (real time on a network), always in sending order and never twice.
        var got = b.Events.Select(e => (int)e.Content!).ToList();
        Assert.Equal(Enumerable.Range(0, 30), got.Take(30));
        Assert.True(got.Zip(got.Skip(1)).All(p => p.First < p.Second), "events out of order: " + string.Join(",", got));
    }

    [Fact]
    public void A_network_name_must_carry_the_signed_in_player_id()
    {
        var a = Creator("ann", "names", Table(2));
        var b = NewClient("bob"); JoinByName(b, "names");
        b.Do(r => r.NickName = "bob|someone-else");
        // Takes any error code; what counts is that the refusal names the operation.
        Until(() => b.Snapshot().Any(n => n.StartsWith("refused:SetNickName:")), what: "the refusal");
        // Had the refused name been passed on, ann would have it before the marker, so the check
        // below can rely on the old one.
        Settle(b, a);
        Assert.Equal("bob|p2", a.Rooms.OtherPlayers.Single().NickName);
        // The part before the "|" may change freely as long as the id behind it stays p2.
        b.Do(r => r.NickName = "Bobby|p2");
        Until(() => a.Rooms.OtherPlayers.SingleOrDefault()?.NickName == "Bobby|p2");
    }

    // ---- drops ----

    // Quiet or not while its network is down, the dropped client's requests after the resume must go out.
    [Theory]
    [InlineData(5)]
    [InlineData(0)]
    public void A_dropped_connection_resumes_without_losing_or_repeating_events(int sentWhileDown)
    {
        var a = Creator("ann", "drop", Table(2));
        var b = NewClient("bob"); JoinByName(b, "drop");
        Until(() => a.Rooms.PlayerList.Count == 2);
        Drop(b);
        // Sent while bob is unreachable: 0 to 9 have to be kept for him and delivered before 10 to
        // 14, which follow the resume.
        for (var i = 0; i < 10; i++) { var n = i; a.Do(r => r.RaiseEvent(51, n)); }
        for (var i = 0; i < sentWhileDown; i++) { var n = i; b.Do(r => r.RaiseEvent(52, n)); }
        Resume(b);
        for (var i = 10; i < 15; i++) { var n = i; a.Do(r => r.RaiseEvent(51, n)); }
        try { Until(() => b.Events.Count == 15 && a.Events.Count == sentWhileDown, 20, "every event after the resume"); }
        catch (TimeoutException e)
        {
            // Repeats the timeout with both counts and both clients' logs, to show which direction
            // stalled.
            throw new TimeoutException($"{e.Message}: b got {b.Events.Count}, a got {a.Events.Count}; b: {string.Join(" / ", b.Log.Lines.Select(l => l.Text))}; a: {string.Join(" / ", a.Log.Lines.Select(l => l.Text))}");
        }
        Settle(a, b);
        // With nothing sent while down, this marker is bob's first request after the resume, and
        // it has to get through.
        Settle(b, a);
        Assert.Equal(Enumerable.Range(0, 15).Cast<object?>(), b.Events.Select(e => e.Content));
        Assert.Equal(Enumerable.Range(0, sentWhileDown).Cast<object?>(), a.Events.Select(e => e.Content));
        // The drop stayed hidden: ann saw no departure and bob no disconnect, so he kept his seat.
        Assert.False(a.Has("playerLeft:2"));
        Assert.False(b.Has("disconnected"));
        Assert.True(b.Rooms.InRoom);
    }

    [Fact]
    public void A_client_that_vanishes_mid_match_is_announced_as_left_within_the_timeout()
    {
        var a = Creator("ann", "gone", Table(2));
        var b = NewClient("bob"); JoinByName(b, "gone");
        Until(() => a.Rooms.PlayerList.Count == 2);
        Vanish(b);
        // The seat may be held for the whole timeout before it is given up, so the wait allows
        // that time and ten seconds more.
        Until(() => a.Has("playerLeft:2"), SeatTimeout + 10, "the vanished player leaving");
        Assert.True(a.Rooms.IsMasterClient);
        Assert.Single(a.Rooms.PlayerList);
    }

    [Fact]
    public void A_client_not_back_within_the_timeout_loses_its_seat_and_learns_it_is_disconnected()
    {
        var a = Creator("ann", "cut", Table(4));
        var b = NewClient("bob"); JoinByName(b, "cut");
        var c = NewClient("cat"); JoinByName(c, "cut");
        Until(() => a.Rooms.PlayerList.Count == 3);
        // Ann is actor 1 and master, so losing her seat also has to hand the role to bob, actor 2.
        Cut(a);
        Until(() => b.Has("playerLeft:1") && c.Has("playerLeft:1"), SeatTimeout + 10, "the cut master leaving");
        Until(() => b.Has("masterSwitched:2") && c.Has("masterSwitched:2"));
        // Ann can't be reached any more, so she has to report the disconnect on her own side, and
        // she is out of the room as well.
        Until(() => a.Has("disconnected"), SeatTimeout + 10, "the cut client told");
        Assert.False(a.Rooms.InRoom);
        // Shows that the room works on without its first master: cat gets the event, and ann gets
        // nothing.
        b.Do(r => r.RaiseEvent(50, "1;1"));
        Until(() => c.Events.Count == 1);
        Assert.Empty(a.Events);
    }
}
