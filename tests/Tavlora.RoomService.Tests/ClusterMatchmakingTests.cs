/*
 * Runs table searches against a two-node cluster and checks how seats are handed out while calls
 * to rooms are slow, failing or not yet answered. One RoomCalls filter is registered on both nodes
 * and kept by the test, which shuts a gate or sets a failure, starts searches, waits for the calls
 * it expects, then lets them go and checks who sits where. Waiting goes through Until, which also
 * steps the clients' hosts. Connect only starts a connection, so each test waits for "master"
 * before it searches. xUnit makes a new instance per test, so cluster, clients and recorded calls
 * are not shared between tests.
 */
using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Tavlora.Game.Platform;
using Tavlora.RoomService.Client;
using Tavlora.RoomService.Cluster.Grains;

namespace Tavlora.RoomService.Tests;

/// <summary>
/// Matchmaking of one table key in a cluster of two nodes, with the lobby's calls to room grains held back
/// or failed on the way, so that many searches are in the lobby at once.
/// </summary>
public sealed class ClusterMatchmakingTests : IAsyncLifetime
{
    private const string AppId = "6f0c2a56-1d3e-4b7a-9a55-0b8f6f4e2c11";
    private const string Version = "1.4";
    private readonly List<TestClient> _clients = new();
    private readonly CapturedLogs _logs = new();
    private readonly RoomCalls _calls = new();
    private ClusterNodes _cluster = null!;

    /// <summary>
    /// Every node's calls to room grains: counted by method and room, held back while a gate is shut (on
    /// the way, or the answer on its way back), or failed as an unreachable grain's would be; and the
    /// listings the table's lobby took in.
    /// </summary>
    private sealed class RoomCalls : IOutgoingGrainCallFilter, IIncomingGrainCallFilter
    {
        /// <summary>
        /// Guards the gates and the lists below: grain calls of both nodes and the test thread use
        /// them at the same time. It is never held across an await.
        /// </summary>
        private readonly object _gate = new();
        private readonly Dictionary<string, TaskCompletionSource> _shut = new();
        private readonly Dictionary<string, TaskCompletionSource> _shutAnswers = new();
        private readonly List<RoomListing> _tableListings = new();
        /// <summary>
        /// Grows for the whole test and is not trimmed by Open, so counts taken from it include
        /// calls already finished or failed.
        /// </summary>
        private readonly List<(string Method, string Room)> _seen = new();
        /// <summary>
        /// Only calls stopped before reaching their room; Open takes a method's entries out again.
        /// Calls whose answer is held back do not appear here.
        /// </summary>
        private readonly List<(string Method, string Room)> _held = new();
        /// <summary>
        /// Asked with method and room name once a call has passed its gate; true makes the call
        /// fail without reaching the room.
        /// </summary>
        public Func<string, string, bool> Fail { get; set; } = (_, _) => false;

        /// <summary>
        /// Continuations run asynchronously so that Open's SetResult does not run the held calls
        /// inline on the test's thread.
        /// </summary>
        public void Shut(string method) { lock (_gate) _shut[method] = new(TaskCreationOptions.RunContinuationsAsynchronously); }

        /// <summary>
        /// Releases both kinds of gate for the method; one that is not shut is skipped, so opening
        /// twice is harmless. The gates leave the dictionaries under the lock, so later calls pass
        /// straight through, and are completed outside it.
        /// </summary>
        public void Open(string method)
        {
            TaskCompletionSource? gate, answers;
            lock (_gate) { _shut.Remove(method, out gate); _shutAnswers.Remove(method, out answers); _held.RemoveAll(h => h.Method == method); }
            gate?.SetResult();
            answers?.SetResult();
        }

        /// <summary>Calls of <paramref name="method"/> reach their room, their answers are held back.</summary>
        public void ShutAnswers(string method) { lock (_gate) _shutAnswers[method] = new(TaskCreationOptions.RunContinuationsAsynchronously); }

        public RoomListing[] TableListings() { lock (_gate) return _tableListings.ToArray(); }

        public (string Method, string Room)[] Seen() { lock (_gate) return _seen.ToArray(); }
        public (string Method, string Room)[] Held() { lock (_gate) return _held.ToArray(); }

        public async Task Invoke(IOutgoingGrainCallContext context)
        {
            // The pattern covers both names, so this reads as "a room grain's method, and it is
            // Create or Join". Other grain calls pass through uncounted.
            if (context.InterfaceMethod?.DeclaringType == typeof(IRoomGrain) && context.MethodName is "Create" or "Join")
            {
                var room = Keys.ParseRoom(context.TargetId.Key.ToString()!).Name;
                Task? wait = null;
                lock (_gate)
                {
                    // Recorded in the same lock as the gate lookup, so a call found in the held
                    // list is also in the seen list.
                    _seen.Add((context.MethodName, room));
                    if (_shut.TryGetValue(context.MethodName, out var gate))
                    {
                        _held.Add((context.MethodName, room));
                        wait = gate.Task;
                    }
                }
                if (wait != null) await wait;
                // Thrown in place of the call, so the caller gets a timeout while the room's state
                // stays untouched.
                if (Fail(context.MethodName, room)) throw new TimeoutException($"room {room} did not answer");
                await context.Invoke();
                // Looked up only after the room has done its work, so a gate shut while the call
                // was under way still holds its answer. Without one, wait becomes null and the
                // answer goes back at once.
                lock (_gate) wait = _shutAnswers.GetValueOrDefault(context.MethodName)?.Task;
                if (wait != null) await wait;
                return;
            }
            await context.Invoke();
        }

        async Task IIncomingGrainCallFilter.Invoke(IIncomingGrainCallContext context)
        {
            // The lobby handles the listing first; a listing the test can see has therefore
            // already been taken in.
            await context.Invoke();
            // Keeps only lobbies whose key has four parts, that is three separators; listings sent
            // to lobbies with other keys are ignored.
            if (context.InterfaceMethod?.DeclaringType == typeof(ILobbyGrain) && context.MethodName == "Listed"
                && context.TargetId.Key.ToString()!.Split('\u001f').Length == 4 && context.Request.GetArgument(0) is RoomListing listing)
                lock (_gate) _tableListings.Add(listing);
        }
    }

    public async Task InitializeAsync()
    {
        // The client timeout, keep-alive and background timeout here have the same values as those
        // set in Connect.
        _cluster = await ClusterNodes.StartAsync(2, new Dictionary<string, string?>
        {
            ["Auth:SigningKey"] = LoopbackRoomServer.SigningKey,
            ["RoomService:BackgroundTimeoutSeconds"] = "20",
            ["RoomService:ClientTimeoutSeconds"] = "5",
            ["RoomService:KeepAliveSeconds"] = "0.5",
        }, _logs, s => s.AddSingleton<IOutgoingGrainCallFilter>(_calls).AddSingleton<IIncomingGrainCallFilter>(_calls));
    }

    public async Task DisposeAsync()
    {
        // Comes first so that a test failing with a gate shut does not leave calls waiting while
        // clients disconnect and nodes stop.
        _calls.Open("Create");
        _calls.Open("Join");
        foreach (var c in _clients) c.Do(r => r.Disconnect());
        await _cluster.DisposeAsync();
    }

    private TestClient Connect(string name)
    {
        var id = "p" + (_clients.Count + 1);
        // Players alternate between the nodes: the first goes to node 0, the second to node 1, the
        // third to node 0 again. Searches of one table thus arrive through both.
        var node = _cluster.Nodes[_clients.Count % _cluster.Nodes.Count];
        var host = new AppHost(new HostServices
        {
            Log = new MemoryLog(),
            RoomServiceFactory = h => new SignalRRoomService(h, new Uri($"http://127.0.0.1:{node.Port}/rooms"))
            {
                AccessToken = LoopbackRoomServer.Token(id),
                ServerTimeout = TimeSpan.FromSeconds(5),
                KeepAliveInterval = TimeSpan.FromSeconds(0.5),
                BackgroundTimeout = 20,
            },
        });
        var c = new TestClient(name, id, host, host.RoomService);
        _clients.Add(c);
        c.Do(r => { r.AppId = AppId; r.NickName = c.Nick; r.Connect(Version); });
        return c;
    }

    /// <summary>
    /// Steps the clients of this class, which the cluster's own Until does not know. The condition
    /// is tried after each round of frames and before the deadline, so it is checked at least once.
    /// </summary>
    private void Until(Func<bool> condition, string what, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            foreach (var c in _clients) c.Host.RunFrames(1);
            if (condition()) return;
            if (sw.Elapsed.TotalSeconds > seconds)
            {
                string log;
                lock (_logs.Lines) log = string.Join("\n", _logs.Lines.Where(l => l.StartsWith("Tavlora", StringComparison.Ordinal)).TakeLast(40));
                throw new TimeoutException($"waited {seconds} s for {what}; calls to rooms: {string.Join(", ", _calls.Seen().Select(s => s.Method))}; the nodes said:\n{log}");
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// "m" is also a lobby property, and JoinOrCreate searches by that same property, so searches
    /// with equal keys can meet in one room.
    /// </summary>
    private static RoomOptions Table(int max, string key) => new()
    {
        MaxPlayers = max,
        CustomProperties = new() { ["m"] = key, ["bt"] = "1,2;3", ["fp"] = 1 },
        LobbyProperties = ["m"],
    };

    private static void JoinOrCreate(TestClient c, string key, int max) =>
        c.Do(r => r.JoinOrCreateRoom(new Dictionary<string, object> { ["m"] = key }, 0, Table(max, key)));

    [Fact]
    public void Searches_of_one_table_at_once_fill_rooms_one_after_another_and_no_room_is_offered_past_its_seats()
    {
        var searchers = Enumerable.Range(0, 24).Select(i => Connect($"s{i}")).ToArray();
        Until(() => searchers.All(c => c.Has("master")), "every searcher connected");
        _calls.Shut("Create");
        _calls.Shut("Join");
        // The barrier lets no search start until all 24 threads have arrived. Joining the threads
        // before the block ends keeps it from being disposed while in use.
        using (var start = new Barrier(searchers.Length))
        {
            var threads = searchers.Select(c => new Thread(() => { start.SignalAndWait(); JoinOrCreate(c, "ClassicFourPlayer500", 4); })).ToArray();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) t.Join();
        }

        // Each room being made takes three searchers waiting for it; the fourth finding all taken makes another.
        Until(() => _calls.Held().Length >= 6, "six rooms being made");
        // Drops the Create entries from the held list while Join stays shut, so from here that
        // list counts joins only: 24 searchers less 6 makers gives 18.
        _calls.Open("Create");
        // Once made, the waiting searchers are sent to them, no more to a room than it has seats.
        Until(() => _calls.Held().Length == 18, "the waiting searchers sent to rooms");
        var made = _calls.Seen().Where(s => s.Method == "Create").Select(s => s.Room).ToHashSet();
        Assert.Equal(6, made.Count);
        // The maker has the first seat, so a table of four can take exactly three joins, and only
        // rooms that were really made may be asked.
        Assert.All(_calls.Held().GroupBy(h => h.Room), g => { Assert.Contains(g.Key, made); Assert.Equal(3, g.Count()); });
        _calls.Open("Join");

        Until(() => searchers.All(c => c.Rooms.InRoom && c.Rooms.PlayerList.Count == 4), "every searcher seated at a full table");
        Assert.Equal(6, searchers.Select(c => c.Rooms.CurrentRoom!.Name).Distinct().Count());
        Assert.All(searchers.GroupBy(c => c.Rooms.CurrentRoom!.Name), g => Assert.Equal(4, g.Count()));
        // Every join asked of a room was answered with a seat: none was sent where the seats were gone.
        Assert.Equal(18, _calls.Seen().Count(s => s.Method == "Join"));
        Assert.Equal(6, searchers.Count(c => c.Has("created")));
    }

    [Fact]
    public void A_search_whose_room_cannot_be_reached_leaves_the_seat_to_the_next()
    {
        var ann = Connect("ann");
        var bob = Connect("bob");
        var cat = Connect("cat");
        Until(() => new[] { ann, bob, cat }.All(c => c.Has("master")), "everyone connected");
        JoinOrCreate(ann, "ClassicTwoPlayer500", 2);
        Until(() => ann.Rooms.InRoom, "ann in a room of her own");
        var room = ann.Rooms.CurrentRoom!.Name;

        // Only joins to ann's room fail; creating a room still works, so bob's failure comes from
        // this one call.
        _calls.Fail = (method, name) => method == "Join" && name == room;
        JoinOrCreate(bob, "ClassicTwoPlayer500", 2);
        // The notice is createFailed although the failed call was a Join.
        Until(() => bob.Snapshot().Any(n => n.StartsWith("createFailed:", StringComparison.Ordinal)), "bob told the room did not answer");
        Assert.False(bob.Rooms.InRoom);
        Assert.Contains(_calls.Seen(), s => s.Method == "Join" && s.Room == room);

        _calls.Fail = (_, _) => false;
        JoinOrCreate(cat, "ClassicTwoPlayer500", 2);
        Until(() => cat.Rooms.InRoom, "cat seated");
        // Had bob's failed join kept its seat, the table would count as full at 2 of 2 and cat
        // would have made a room of her own.
        Assert.Equal(room, cat.Rooms.CurrentRoom!.Name);
        Assert.False(cat.Has("created"));
    }

    [Fact]
    public void A_player_the_room_announced_before_its_join_answered_is_not_counted_twice()
    {
        var ann = Connect("ann");
        var bob = Connect("bob");
        var cat = Connect("cat");
        Until(() => new[] { ann, bob, cat }.All(c => c.Has("master")), "everyone connected");
        JoinOrCreate(ann, "ClassicThreePlayer500", 3);
        Until(() => ann.Rooms.InRoom, "ann in a room of her own");
        var room = ann.Rooms.CurrentRoom!.Name;

        // Bob is seated and the room tells the table so, but his join's answer has not reached the lobby.
        _calls.ShutAnswers("Join");
        JoinOrCreate(bob, "ClassicThreePlayer500", 3);
        // Fixes the order under test: the lobby has the room's count of 2 while bob's join is
        // still pending there. Counting him both ways would give 3 of 3 and turn cat away.
        Until(() => _calls.TableListings().Any(l => l.Name == room && l.PlayerCount == 2), "the table told of bob");
        // One seat is left, and cat gets it.
        JoinOrCreate(cat, "ClassicThreePlayer500", 3);
        // The three are ann's Create, bob's Join and cat's call. Either method counts for cat, so
        // a wrong choice shows in the room comparison below instead of as a timeout here.
        Until(() => _calls.Seen().Count(s => s.Method is "Join" or "Create") == 3, "cat's search sent on");
        // Cat's join answer is held by the same gate as bob's, so neither can be awaited as seated
        // before this.
        _calls.Open("Join");
        Until(() => bob.Rooms.InRoom && cat.Rooms.InRoom, "bob and cat seated");
        Assert.Equal(room, cat.Rooms.CurrentRoom!.Name);
        Assert.Equal(room, bob.Rooms.CurrentRoom!.Name);
        Until(() => ann.Rooms.PlayerList.Count == 3, "ann seeing both");
    }
}
