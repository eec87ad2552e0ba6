/*
 * Calls RoomServer directly, with no client and no network, and checks what it tells each
 * connection. A connection is given a Sink, which turns the server's notices into short texts in
 * the order they arrive, so a test can compare whole lists, and a surplus notice fails it as
 * surely as a missing one. The bad-request, nickname and last-one-out tests start from Room, which
 * seats two signed-in players and empties their logs; the others build their own server. Where
 * time or locking matters, the test passes in a clock read from a local variable or a
 * LockWatchingLog.
 */
using Tavlora.RoomService.Logic;
using Tavlora.Protocol;

namespace Tavlora.RoomService.Tests;

/// <summary>The room logic alone: requests no client library would send, answered on the sender only.</summary>
public sealed class RoomServerTests
{
    private sealed class Sink : IPeerSink
    {
        /// <summary>
        /// Appends take the list's lock because the server can be called from two threads at once,
        /// as in the partition test. The asserts read it without the lock, after those threads have
        /// been joined.
        /// </summary>
        public readonly List<string> Got = new();
        private void A(string s) { lock (Got) Got.Add(s); }
        public void Master(int countOfPlayers) => A("master");
        public void LobbyJoined(WireRoom[] rooms) => A($"lobby:{rooms.Length}");
        public void LobbyLeft() => A("lobbyLeft");
        public void RoomList(WireRoom[] changed) => A("rooms");
        public void Created() => A("created");
        public void Joined(WireJoined joined) => A($"joined:{joined.LocalActor}");
        public void Failed(FailedOp op, short code, string message) => A($"failed:{op}:{code}");
        public void Left() => A("left");
        public void Entered(WirePlayer player) => A($"entered:{player.Actor}");
        public void PlayerLeft(int actor) => A($"playerLeft:{actor}");
        /// <summary>
        /// Shares its prefix with the sign-in notice, which is the bare "master"; a number after it
        /// means that the room's master changed to that actor.
        /// </summary>
        public void MasterSwitched(int actor) => A($"master:{actor}");
        public void Props(Dictionary<string, WireValue> changed) => A("props");
        public void Flags(bool open, bool visible) => A("flags");
        public void Nick(int actor, string nick) => A($"nick:{nick}");
        public void Event(byte code, WireValue content, int sender) => A($"event:{code}");
        public void Rpc(string method, WireValue[] args, int sender) => A($"rpc:{method}");
        public void Count(int countOfPlayers) => A($"count:{countOfPlayers}");
        public void Error(string operation, short code, string message) => A($"error:{operation}:{code}");
    }

    /// <summary>
    /// Returns p as actor 1 and o as actor 2, which fills the two-seat room "r". With a userId, p
    /// connects under that id and its name ends in it ("a|u7"); without one the name is "a|1". Both
    /// logs are emptied last, so a test sees just what its own requests cause.
    /// </summary>
    private static (RoomServer server, RoomPeer p, Sink sink, Sink other, RoomPeer o) Room(RoomServerOptions? options = null, string? userId = null)
    {
        // Small limits keep the cases short: two buffered calls fill the room's buffer, and three
        // properties fill the room.
        var server = new RoomServer(options ?? new RoomServerOptions { MaxBufferedCallsPerRoom = 2, MaxPropertiesPerRoom = 3, MaxEventsPerSecond = 0 });
        var sink = new Sink();
        var other = new Sink();
        var p = server.Connect(sink, userId);
        var o = server.Connect(other, null);
        server.Hello(p, "app", "1.4", userId == null ? "a|1" : $"a|{userId}");
        server.Hello(o, "app", "1.4", "b|2");
        // This one property counts towards the limit of three, so the case that adds a, b and c
        // would reach four.
        server.Create(p, "r", new WireRoomOptions { MaxPlayers = 2, Props = new() { ["m"] = WireValue.Of("x") } });
        server.Join(o, "r");
        sink.Got.Clear();
        other.Got.Clear();
        return (server, p, sink, other, o);
    }

    /// <summary>
    /// The first text selects a case in the switch below and the second is the one notice expected
    /// back. A row without a matching case sends nothing and fails on the empty list.
    /// </summary>
    public static TheoryData<string, string> BadRequests => new()
    {
        { "hello twice", "error:Connect:6" },
        { "control characters in a nick", "error:SetNickName:6" },
        { "event code 200", "error:RaiseEvent:6" },
        { "unknown value kind", "error:RaiseEvent:6" },
        { "integer carrying a text", "error:RaiseEvent:6" },
        { "property of kind none on create", "failed:Create:7" },
        { "too many properties", "error:SetRoomProperties:7" },
        { "third buffered call", "error:Rpc:7" },
        { "too many call arguments", "error:Rpc:7" },
        { "lobby while in a room", "error:JoinLobby:8" },
        { "null room name", "failed:Join:6" },
        { "negative expected size", "failed:JoinRandom:6" },
        { "seventeen seats", "failed:Create:6" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void A_bad_request_is_answered_to_its_sender_only_and_changes_nothing(string request, string answer)
    {
        var (s, p, sink, other, _) = Room();
        switch (request)
        {
            case "hello twice": s.Hello(p, "app", "1.4", "a|1"); break;
            // The name still ends in the id 1, so the line break is what gets it refused.
            case "control characters in a nick": s.SetNick(p, "a\n|1"); break;
            case "event code 200": s.Raise(p, 200, WireValue.Of(1)); break;
            case "unknown value kind": s.Raise(p, 50, new WireValue { T = 42 }); break;
            // The kind says integer while the payload sits in the text field, so kind and payload
            // disagree.
            case "integer carrying a text": s.Raise(p, 50, new WireValue { T = WireValue.Int, S = "x" }); break;
            // A seated connection can't make a second room, so p leaves first. The notices of that
            // leave are cleared, or they would stand before the one expected answer.
            case "property of kind none on create": s.Leave(p); sink.Got.Clear(); s.Create(p, "r2", new WireRoomOptions { Props = new() { ["k"] = WireValue.Nothing } }); break;
            case "too many properties": s.SetProps(p, new() { ["a"] = WireValue.Of(1), ["b"] = WireValue.Of(2), ["c"] = WireValue.Of(3) }); break;
            case "third buffered call":
                // The first two calls are accepted and fill the buffer. Both logs are then
                // cleared, so that the third call has to show up as a refusal to p and as nothing
                // at all to o.
                s.Rpc(p, "A", RpcTargets.OthersBuffered, null);
                s.Rpc(p, "B", RpcTargets.OthersBuffered, null);
                other.Got.Clear(); sink.Got.Clear();
                s.Rpc(p, "C", RpcTargets.OthersBuffered, null);
                break;
            case "too many call arguments": s.Rpc(p, "A", RpcTargets.Others, Enumerable.Repeat(WireValue.Of(1), 17).ToArray()); break;
            case "lobby while in a room": s.JoinLobby(p); break;
            case "null room name": s.Leave(p); sink.Got.Clear(); s.Join(p, null); break;
            case "negative expected size": s.Leave(p); sink.Got.Clear(); s.JoinRandom(p, null, -1); break;
            case "seventeen seats": s.Leave(p); sink.Got.Clear(); s.Create(p, "big", new WireRoomOptions { MaxPlayers = 17 }); break;
        }
        // Compares the whole list: one answer, and no second notice beside it.
        Assert.Equal(new[] { answer }, sink.Got);
        // In these four cases p left the room first, so o has seen actor 1 go and become master
        // itself. A new case that starts with Leave has to be named here too, or it falls to the
        // check for an empty log.
        if (request is "property of kind none on create" or "null room name" or "negative expected size" or "seventeen seats")
            Assert.Equal(new[] { "playerLeft:1", "master:2" }, other.Got);
        else Assert.Empty(other.Got);
    }

    [Fact]
    public void Requests_before_the_hello_are_refused_as_not_ready()
    {
        // No Hello is sent, so the connection has no application, version or name yet when the
        // three requests arrive.
        var server = new RoomServer();
        var sink = new Sink();
        var p = server.Connect(sink, null);
        server.Raise(p, 50, WireValue.Of(1));
        server.Create(p, "r", new WireRoomOptions { MaxPlayers = 2 });
        server.JoinLobby(p);
        // A refused create comes back through Failed and the other two through Error, all with the
        // same code. The room count then shows that the create had no effect.
        Assert.Equal(new[] { "error:RaiseEvent:8", "failed:Create:8", "error:JoinLobby:8" }, sink.Got);
        Assert.Equal(0, server.RoomCount);
    }

    [Fact]
    public void A_signed_in_connection_keeps_a_name_that_carries_its_id()
    {
        var (s, p, sink, other, _) = Room(userId: "u7");
        s.SetNick(p, "mallory|u8");
        s.SetNick(p, "no id at all");
        s.SetNick(p, "Ann|u7|u8"); // every client reads the id after the last "|": that would be u8
        s.SetNick(p, "Ann|u7");
        // Three of the four names are refused. The accepted one is announced to o alone: p gets no
        // echo and sees the change just in its own Nick.
        Assert.Equal(new[] { "error:SetNickName:9", "error:SetNickName:9", "error:SetNickName:9" }, sink.Got);
        Assert.Equal(new[] { "nick:Ann|u7" }, other.Got);
        Assert.Equal("Ann|u7", p.Nick);
    }

    [Fact]
    public void The_last_one_out_removes_the_room_and_its_buffered_calls()
    {
        var (s, p, sink, other, o) = Room();
        s.Rpc(p, "SyncNames", RpcTargets.OthersBuffered, new[] { WireValue.Of("n") });
        // p gives up its seat but stays connected, so the room lives on with o in it. When o
        // disconnects the room goes, and p is the one connection left.
        s.Leave(p);
        Assert.Equal(1, s.RoomCount);
        s.Disconnect(o);
        Assert.Equal(0, s.RoomCount);
        Assert.Equal(1, s.ConnectionCount);

        sink.Got.Clear();
        // Takes the same room name again. Had the earlier buffered call survived, the late joiner
        // would get "rpc:SyncNames" after "joined:2"; actor numbers start again at 1 as well.
        s.Create(p, "r", new WireRoomOptions { MaxPlayers = 2 });
        var late = new Sink();
        var l = s.Connect(late, null);
        s.Hello(l, "app", "1.4", "c|3");
        s.Join(l, "r");
        Assert.Equal(new[] { "created", "joined:1", "entered:2" }, sink.Got);
        Assert.Equal(new[] { "master", "joined:2" }, late.Got);
    }

    /// <summary>
    /// The second text is the answer while the budget lasts. Four of these are failures themselves,
    /// so a refusal for the budget has to differ from them by its code.
    /// </summary>
    public static TheoryData<string, string> FloodedRequests => new()
    {
        { "join", "failed:Join:1" },
        { "create", "failed:Create:4" },
        { "random join", "failed:JoinRandom:5" },
        { "join or create", "failed:JoinOrCreate:6" },
        { "lobby", "lobby:1" },
        { "properties", "props" },
    };

    [Theory]
    [MemberData(nameof(FloodedRequests))]
    public void Room_requests_past_the_budget_are_refused_before_anything_is_looked_up_and_the_budget_refills(string request, string answer)
    {
        // The clock's lambda captures this variable, so adding to it moves the server's time and
        // nothing refills in between.
        var now = 0.0;
        var logs = new LockWatchingLog();
        var server = new RoomServer(new RoomServerOptions { MaxRoomRequestsPerSecond = 5 }, new FuncRoomClock(() => now), logs);
        var sink = new Sink();
        var p = server.Connect(sink, null);
        server.Hello(p, "app", "1.4", "a|1");
        var owner = server.Connect(new Sink(), null);
        server.Hello(owner, "app", "1.4", "o|9");
        server.Create(owner, "taken", new WireRoomOptions { MaxPlayers = 4 });
        // This join costs p one request, which is why the properties case gets a burst of nine
        // instead of ten.
        if (request == "properties") server.Join(p, "taken");
        // Both players gave the same application and version, so this is the lock of the partition
        // they share. It is read after the hello, once p has a partition.
        logs.Gate = p.Partition!.Gate;
        sink.Got.Clear();
        var n = 0;
        // Sends the chosen request once. The counter gives each property change a value of its
        // own.
        void Send()
        {
            n++;
            switch (request)
            {
                case "join": server.Join(p, "missing"); break;
                case "create": server.Create(p, "taken", new WireRoomOptions { MaxPlayers = 2 }); break;
                case "random join": server.JoinRandom(p, new() { ["m"] = WireValue.Of("none") }, 0); break;
                // "taken" has free seats and no property is asked for, yet the expected answer is
                // a failure: the seventeen seats are refused before any room is joined.
                case "join or create": server.JoinOrCreate(p, null, 0, new WireRoomOptions { MaxPlayers = 17 }); break;
                case "lobby": server.JoinLobby(p); break;
                case "properties": server.SetProps(p, new() { ["n"] = WireValue.Of(n) }); break;
            }
        }
        // A burst of twice the rate passes whole (the join into the room spent one), then one is refused.
        var burst = request == "properties" ? 9 : 10;
        for (var i = 0; i < burst + 1; i++) Send();
        // Builds the refusal's text without its code. "failed:Join:1" gives "failed:Join", while
        // the lobby and property requests are refused through Error under their operation names.
        var op = answer.Split(':')[0] == "failed" ? $"failed:{answer.Split(':')[1]}" : request == "lobby" ? "error:JoinLobby" : "error:SetRoomProperties";
        Assert.Equal(Enumerable.Repeat(answer, burst).Append($"{op}:{RoomErrorCodes.LimitExceeded}"), sink.Got);
        // Exactly one line, since one request of the burst was over the budget; it must be written
        // at debug level with the lock released.
        var refusal = Assert.Single(logs.Lines, l => l.Text.Contains("too many room requests"));
        Assert.Equal((Microsoft.Extensions.Logging.LogLevel.Debug, false), (refusal.Level, refusal.UnderLock));

        // A fifth of a second refills one request.
        now += 0.2;
        // 0.2 s at 5 requests a second is one request, so the first send gets its normal answer
        // and the second is refused.
        sink.Got.Clear();
        Send();
        Send();
        Assert.Equal(new[] { answer, $"{op}:{RoomErrorCodes.LimitExceeded}" }, sink.Got);
    }

    [Fact]
    public void Refusals_of_joins_and_creates_are_logged_at_debug_after_the_partition_lock_is_released()
    {
        var logs = new LockWatchingLog();
        var server = new RoomServer(log: logs);
        var p = server.Connect(new Sink(), null);
        server.Hello(p, "app", "1.4", "a|1");
        var o = server.Connect(new Sink(), null);
        server.Hello(o, "app", "1.4", "b|2");
        // One seat, taken by its maker, so that a join by name finds the room full.
        server.Create(o, "taken", new WireRoomOptions { MaxPlayers = 1 });
        logs.Gate = p.Partition!.Gate;
        server.Join(p, "missing");
        server.Join(p, "taken");
        server.Create(p, "taken", null);
        server.JoinRandom(p, new() { ["m"] = WireValue.Of("none") }, 0);
        // From here on o asks while seated, so both the create and the lobby request are refused.
        server.JoinOrCreate(o, null, 0, null);
        server.JoinLobby(o);
        // Counts the whole log: one line for each of the six refusals, and none from the sign-ins
        // or the successful create.
        Assert.Equal(6, logs.Lines.Count);
        Assert.All(logs.Lines, l => Assert.Equal((Microsoft.Extensions.Logging.LogLevel.Debug, false), (l.Level, l.UnderLock)));
    }

    [Fact]
    public void A_partition_goes_when_its_last_player_leaves_and_players_arriving_meanwhile_still_meet()
    {
        var server = new RoomServer(new RoomServerOptions { MaxRoomRequestsPerSecond = 0 });
        // Each version opens a partition of its own, and its single player's disconnect must
        // remove it; a leak would leave up to 50 behind.
        for (var v = 0; v < 50; v++)
        {
            var p = server.Connect(new Sink(), null);
            server.Hello(p, "app", $"v{v}", "a|1");
            server.Disconnect(p);
        }
        Assert.Equal(0, server.PartitionCount);

        for (var round = 0; round < 200; round++)
        {
            // The partition's last player leaves just as another arrives; a third must find the second's room.
            var last = server.Connect(new Sink(), null);
            server.Hello(last, "app", "1.4", "l|1");
            var arriving = server.Connect(new Sink(), null);
            var maker = new Sink();
            // Releases both threads together, so that the disconnect and the hello overlap. Both
            // are joined before the room is made, so the arriving player is signed in by then.
            var start = new Barrier(2);
            var t1 = new Thread(() => { start.SignalAndWait(); server.Disconnect(last); });
            var t2 = new Thread(() => { start.SignalAndWait(); server.Hello(arriving, "app", "1.4", "m|2"); });
            t1.Start(); t2.Start(); t1.Join(); t2.Join();
            server.Create(arriving, "r", new WireRoomOptions { MaxPlayers = 2 });
            var third = new Sink();
            var t = server.Connect(third, null);
            server.Hello(t, "app", "1.4", "t|3");
            server.Join(t, "r");
            // Had the arriving player been placed in the partition that was being removed, the
            // third would sign in to a new one and its join would not find the room.
            Assert.Equal(new[] { "master", "joined:2" }, third.Got);
            server.Disconnect(arriving);
            server.Disconnect(t);
            Assert.Equal(0, server.PartitionCount);
        }
    }

    /// <summary>Log lines with their level and whether the partition lock was held when they were written.</summary>
    private sealed class LockWatchingLog : Microsoft.Extensions.Logging.ILogger
    {
        /// <summary>
        /// Null until a test sets it, and lines written before that count as not under the lock.
        /// </summary>
        public object? Gate;
        public readonly List<(Microsoft.Extensions.Logging.LogLevel Level, string Text, bool UnderLock)> Lines = new();
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Reports debug as enabled too, so a caller that checks first still writes the lines the
        /// tests count.
        /// </summary>
        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;
        /// <summary>
        /// Monitor.IsEntered tells whether the current thread holds the lock, so the answer is
        /// right for a line written on the thread that handled the request.
        /// </summary>
        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Add((logLevel, formatter(state, exception), Gate != null && Monitor.IsEntered(Gate)));
    }
}
