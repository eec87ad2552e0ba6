/*
 * Tests paid matches through the real RoomServer and MatchKeeper, with the backend and the clients
 * replaced by helpers that are shared with the take-over tests. Bank stands for the backend and
 * keeps the books, Sink records what one client receives, and Table joins them into one node with
 * one room and a clock moved by hand. PlayAsync drives a match to its end: it asks and moves for
 * the people, moves the clock on for the bots, and follows the board in a Mirror fed by the
 * server's events. Tests start a Table, act through it, and wait for the keeper to go idle before
 * they read the Bank.
 */
using System.Collections.Concurrent;
using Tavlora.RoomService.Logic;
using Tavlora.RoomService.Matches;
using Tavlora.Rules;
using Tavlora.Protocol;

namespace Tavlora.RoomService.Tests;

/// <summary>Paid matches in the room logic: the start held until the stakes are charged, every board event checked, the ranking reported.</summary>
public sealed partial class PaidMatchTests
{
    /// <summary>
    /// The backend as the keeper sees it: records each report, answers as told, and keeps the books of each match
    /// (its owner, whether it is live, paid or refunded) as the backend does, so that two nodes can share it.
    /// </summary>
    private sealed class Bank : IMatchBank
    {
        /// <summary>
        /// Holds the calls in the order they got through. A settle or take-over made to fail throws
        /// before it is added, so retries do not show here, while a refused opening does.
        /// </summary>
        public readonly ConcurrentQueue<string> Calls = new();
        public PaidMatchOpening? Opened;
        public IReadOnlyList<string>? Ranking;
        public string? RefundReason;
        /// <summary>
        /// The event text of the latest settle or refund; a later report overwrites it, as it does
        /// the ranking or the reason.
        /// </summary>
        public string Events = "";
        public BankReply OpenReply = new(true, "");
        /// <summary>
        /// How many settle attempts are still to fail. Set it before the result is sent.
        /// </summary>
        public int FailSettles;
        /// <summary>While set, a result sent waits on it: the node that sent it hangs there.</summary>
        public Task? HoldReports;
        /// <summary>The stakes are charged but the answer never reaches the keeper.</summary>
        public bool OpenAnswerLost;
        /// <summary>Take-overs that fail before they answer (the backend unreachable).</summary>
        public int FailAdopts;
        /// <summary>Runs before a take-over is answered: what the old node does meanwhile.</summary>
        public Func<Task>? BeforeAdopt;
        /// <summary>Each match's owner and state: "live", "paid" or "refunded".</summary>
        public readonly Dictionary<string, (string Node, string Boot, string State)> Books = new();
        /// <summary>Every time money moved at the end of a match: "paid" or "refunded", with the match id.</summary>
        public readonly ConcurrentQueue<string> Moved = new();

        /// <summary>
        /// Moves money only on the step from live to a closed state. A repeated report for a closed
        /// match still gets true, so the sender stops, but adds nothing to Moved; false means the
        /// match is not in the books.
        /// </summary>
        private bool Close(string matchId, string state)
        {
            lock (Books)
            {
                if (!Books.TryGetValue(matchId, out var b)) return false;
                if (b.State == "live")
                {
                    Books[matchId] = b with { State = state };
                    Moved.Enqueue(state + " " + matchId);
                }
                return true;
            }
        }

        public Task<BankReply> OpenAsync(PaidMatchOpening o, CancellationToken ct)
        {
            Opened = o;
            Calls.Enqueue("open");
            // A refused opening leaves no entry, so nothing can be settled or refunded for it
            // later. The entry is made before the lost answer is thrown, which is what makes that
            // case one of charged stakes.
            if (OpenReply.Ok) lock (Books) Books.TryAdd(o.MatchId, (o.Node, o.Boot, "live"));
            if (OpenAnswerLost) throw new TaskCanceledException("the answer timed out");
            return Task.FromResult(OpenReply);
        }

        public async Task<bool> SettleAsync(string matchId, IReadOnlyList<string> ranking, string events, CancellationToken ct)
        {
            // The task is read once into a local, so clearing the field afterwards frees later
            // calls but not one already waiting.
            if (HoldReports is { } hold) await hold;
            // The counter falls with each call and only results of zero or more fail: with 2, the
            // calls see 1, 0 and then -1, so the third goes through.
            if (Interlocked.Decrement(ref FailSettles) >= 0) throw new HttpRequestException("backend down");
            Calls.Enqueue("settle");
            (Ranking, Events) = (ranking, events);
            return Close(matchId, "paid");
        }

        public Task<bool> RefundAsync(string matchId, string reason, string events, CancellationToken ct)
        {
            // Noted even if the match is already closed. Whether money moved is seen in Moved, not
            // here.
            Calls.Enqueue("refund");
            (RefundReason, Events) = (reason, events);
            return Task.FromResult(Close(matchId, "refunded"));
        }

        public Task RecoverAsync(string node, string boot, CancellationToken ct)
        {
            // Refunds live matches held under the same node name by a different boot, that is by
            // an earlier run of that node. The loop goes over a copy because Close writes to
            // Books, and Close may take the lock again because the same thread holds it.
            lock (Books)
                foreach (var (id, b) in Books.ToList())
                    if (b.State == "live" && b.Node == node && b.Boot != boot) Close(id, "refunded");
            return Task.CompletedTask;
        }

        public async Task<AdoptReply> AdoptAsync(string matchId, string node, string boot, CancellationToken ct)
        {
            if (Interlocked.Decrement(ref FailAdopts) >= 0) throw new HttpRequestException("backend down");
            // Awaited before the lock is taken, since a lock cannot be held across an await. The
            // books are read afterwards, so what happens during the wait decides the answer.
            if (BeforeAdopt is { } before) await before();
            Calls.Enqueue("adopt");
            lock (Books)
            {
                if (!Books.TryGetValue(matchId, out var b)) return new AdoptReply(AdoptStatus.Unknown);
                // A closed match keeps its owner and its state; the caller only learns how it
                // ended.
                if (b.State != "live") return new AdoptReply(b.State == "paid" ? AdoptStatus.Paid : AdoptStatus.Refunded, b.State);
                // The new owner replaces the old one, so recovery of the old node no longer finds
                // the match under its name.
                Books[matchId] = (node, boot, "live");
                return new AdoptReply(AdoptStatus.Adopted);
            }
        }
    }

    /// <summary>
    /// Stands for one client and only writes down what it is told. The list Got serves as the lock
    /// for Errors, Raw and PropChanges too, since notices may come from the keeper's background
    /// work while a test reads.
    /// </summary>
    private sealed class Sink : IPeerSink
    {
        /// <summary>
        /// One short text per notice, such as "event:174:none", "flags:False:False" or
        /// "error:RaiseEvent:" and a code, for tests that compare a notice as a whole.
        /// </summary>
        public readonly List<string> Got = new();
        public readonly List<string> Errors = new();
        /// <summary>Every event with its sender, in order.</summary>
        public readonly List<(byte Code, WireValue Content, int Sender)> Raw = new();
        /// <summary>
        /// One entry for each notice of changed room properties, so an empty list shows that no
        /// change reached this client.
        /// </summary>
        public readonly List<Dictionary<string, WireValue>> PropChanges = new();
        private void A(string s) { lock (Got) Got.Add(s); }
        public void Master(int countOfPlayers) { }
        public void LobbyJoined(WireRoom[] rooms) { }
        public void LobbyLeft() { }
        public void RoomList(WireRoom[] changed) { }
        public void Created() { }
        /// <summary>
        /// What the client was told on joining. Tests read the room's properties here as a member
        /// sees them.
        /// </summary>
        public WireJoined? LastJoined;
        public void Joined(WireJoined joined) { LastJoined = joined; A("joined"); }
        public void Failed(FailedOp op, short code, string message) => A($"failed:{op}:{code}");
        public void Left() { }
        public void Entered(WirePlayer player) { }
        public void PlayerLeft(int actor) => A($"playerLeft:{actor}");
        public void MasterSwitched(int actor) { }
        public void Props(Dictionary<string, WireValue> changed) { lock (Got) PropChanges.Add(changed); }
        public void Flags(bool open, bool visible) => A($"flags:{open}:{visible}");
        public void Nick(int actor, string nick) { }
        public void Event(byte code, WireValue content, int sender)
        {
            // Both lists grow under one lock, so a reader that takes the same lock finds them in
            // step.
            lock (Got) { Got.Add($"event:{code}:{content}"); Raw.Add((code, content, sender)); }
        }
        public void Rpc(string method, WireValue[] args, int sender) { }
        public void Count(int countOfPlayers) { }
        /// <summary>
        /// The code goes to Got and the message to Errors, so tests can check either the kind of
        /// refusal or its wording.
        /// </summary>
        public void Error(string operation, short code, string message) { lock (Got) { Got.Add($"error:{operation}:{code}"); Errors.Add(message); } }
        /// <summary>
        /// Returns a filtered copy made under the lock, which later events do not change.
        /// </summary>
        public List<string> Events() { lock (Got) return Got.Where(g => g.StartsWith("event:")).ToList(); }
    }

    /// <summary>
    /// One server node with its keeper and one room. Two tables given the same Bank act as two
    /// nodes of one backend.
    /// </summary>
    private sealed class Table
    {
        /// <summary>
        /// The room clock in seconds. It moves only when a test sets it or calls Wait, and setting
        /// it alone lets nothing happen until Tick or Sweep is called.
        /// </summary>
        public double Now;
        public readonly Bank Bank;
        public readonly RoomServer Server;
        public readonly MatchKeeper Keeper;
        public readonly List<(RoomPeer Peer, Sink Sink, string Id)> Players = new();
        /// <summary>Throws the server will draw first (then plain ones from a seeded source).</summary>
        public readonly Queue<int> Dice = new();
        /// <summary>
        /// The fixed seed gives each new table the same sequence of throws, so two tables can play
        /// the same match.
        /// </summary>
        private readonly SeededRandomSource _dice = new(11);

        /// <param name="ids">Account ids, the first creates the room.</param>
        /// <param name="bank">The backend, when another table (another node) shares it.</param>
        /// <param name="dice">The server's throws, when they go on from another table's.</param>
        /// <param name="firstSeat">Fixes the server's draw of who moves first.</param>
        public Table(string key, int maxPlayers, string[] ids, Dictionary<string, WireValue>? props = null, MatchKeeperOptions? options = null,
            Bank? bank = null, Func<int>? dice = null, int? firstSeat = null, string node = "test", Microsoft.Extensions.Logging.ILogger? log = null)
        {
            // Without a bank the table gets its own; passing one makes this node share the books
            // of another.
            Bank = bank ?? new Bank();
            // The next line writes the node name and very short retry pauses into this object, so
            // options passed in are changed and should not be shared between tables.
            options ??= new MatchKeeperOptions();
            (options.Node, options.FirstRetrySeconds, options.MaxRetrySeconds) = (node, 0.01, 0.02);
            // A second seeded source, kept apart from the dice so that the bots' pauses do not use
            // up throws.
            var pauses = new SeededRandomSource(5);
            Keeper = new MatchKeeper(Bank, options, log, dice: dice ?? Draw, random: () => pauses.Next(0, 1000) / 1000.0);
            // The clock is a function that reads Now at each call, so a change of Now is seen by
            // the server at once.
            Server = new RoomServer(new RoomServerOptions { MaxEventsPerSecond = 0 }, new FuncRoomClock(() => Now), null, Keeper);
            // Must come before the players are added: the first of them makes the room, and the
            // first seat is drawn then.
            if (firstSeat is { } first) Server.FirstSeatDraw = _ => first;
            // Given properties replace these completely, so the key has no effect when props is
            // passed.
            props ??= new() { ["m"] = WireValue.Of(key), ["fp"] = WireValue.Of(0) };
            foreach (var id in ids) Add(id, maxPlayers, props);
        }

        /// <summary>
        /// The first player makes the room with the given size and properties; later ones join it
        /// and both arguments are ignored. The player is listed even when the join fails, so a test
        /// that expects a refusal has to remove the entry again.
        /// </summary>
        public (RoomPeer Peer, Sink Sink, string Id) Add(string id, int maxPlayers = 0, Dictionary<string, WireValue>? props = null)
        {
            var sink = new Sink();
            var p = Server.Connect(sink, id);
            Server.Hello(p, "app", "1.4", "Name " + id + "|" + id);
            if (Players.Count == 0) Server.Create(p, "room", new WireRoomOptions { MaxPlayers = maxPlayers, Props = props });
            else Server.Join(p, "room");
            Players.Add((p, sink, id));
            return Players[^1];
        }

        /// <summary>
        /// The player who made the room. It does not follow a change of master, so it stays the
        /// same entry after that player leaves.
        /// </summary>
        public (RoomPeer Peer, Sink Sink, string Id) Master => Players[0];

        /// <summary>The server's next throw: one queued by the test, else the seeded source's.</summary>
        public int Draw() => Dice.Count > 0 ? Dice.Dequeue() : Tavlora.Rules.Dice.Plain(_dice);

        /// <summary>
        /// Needs the first player to be in the room: after that player has left there is no room to
        /// return.
        /// </summary>
        internal Room Room => Master.Peer.Room!;

        /// <summary>
        /// Waits until the keeper has finished the opening with the bank, so the match is live or
        /// refused when this returns. A private room needs its own start code.
        /// </summary>
        public async Task StartAsync(byte code = EventCodes.StartGame)
        {
            Server.Raise(Master.Peer, code, WireValue.Nothing);
            await Keeper.WhenIdleAsync();
        }

        /// <summary>The master asks for bots and the server seats them; then the full table starts.</summary>
        public async Task StartWithBotsAsync()
        {
            // No wait is needed between the two: the bots are seated while this call runs, so the
            // table is full when the start is raised.
            Server.Raise(Master.Peer, EventCodes.StartWithBots, WireValue.Nothing);
            await StartAsync();
        }

        /// <summary>
        /// Throws unless exactly one match is running. Tests that look at a match after its end
        /// take this reference beforehand.
        /// </summary>
        public PaidMatch Match => Keeper.Running.Single();

        /// <summary>
        /// Only for seats held by people; a bot's seat has no entry and makes Single throw.
        /// </summary>
        public (RoomPeer Peer, Sink Sink, string Id) PlayerOf(PaidMatch m, int seat) => Players.Single(p => p.Id == m.Seats[seat].SeatId);

        /// <summary>
        /// An event goes out as text if it has any and otherwise as a number, matching the two
        /// forms of content the room accepts.
        /// </summary>
        public void Send(RoomPeer from, MatchEvent e) => Server.Raise(from, e.Code,
            e.Text != null ? WireValue.Of(e.Text) : WireValue.Of(e.Number));

        public void Ask(RoomPeer from, int seat) => Server.Raise(from, EventCodes.AskThrow, WireValue.Of(seat));

        /// <summary>Moves the room clock on and lets the server play what is due.</summary>
        public void Wait(double seconds)
        {
            // The clock moves first and is then looked at once, however large the step, so tests
            // that need several server actions call Wait several times.
            Now += seconds;
            Keeper.Tick();
        }
    }

    /// <summary>
    /// Follows a match as a client does: the server's events (its throws, its bots' moves, its clock's turn ends)
    /// from one member's notices, and the events the test sends itself.
    /// </summary>
    private sealed class Mirror(Table t, Sink watcher, MatchState? state = null)
    {
        /// <summary>
        /// Starts behind the events already received, so those are not replayed. A mirror made in
        /// mid-match therefore needs the state they led to, given as state.
        /// </summary>
        private int _read = watcher.Raw.Count;
        public readonly MatchState State = state ?? new(t.Match.Table.Mode, t.Match.Seats.Select(s => s.SeatId).ToList(), t.Match.FirstSeat);

        public void CatchUp()
        {
            List<(byte Code, WireValue Content, int Sender)> fresh;
            // Copies the new events and moves the mark under the sink's lock, so an event arriving
            // meanwhile is neither skipped nor read twice. The replay runs after the lock is
            // released.
            lock (watcher.Got) { fresh = watcher.Raw.Skip(_read).ToList(); _read = watcher.Raw.Count; }
            foreach (var (code, content, sender) in fresh)
            {
                // Moves by the people are entered through Sent. The watcher also hears those of
                // other members, and replaying them here would apply them twice.
                if (sender != EventCodes.ServerActor) continue;
                // A time-out carries the seat and its number of time-outs, such as "1;2". For the
                // rules it is simply seat 1 passing its turn, so only the first part is used.
                var e = code == EventCodes.TurnTimedOut
                    ? MatchEvent.NextPlayerTurn(int.Parse(content.S!.Split(';')[0]))
                    : MatchEvent.Room(code, content.S);
                // A refusal would mean that the server announced something the rules do not allow
                // at this point, or that the mirror has lost track.
                Assert.NotEqual(ReplayStatus.Refused, Replay.Run(State, [e]).Status);
            }
        }

        public void Sent(MatchEvent e) => Assert.NotEqual(ReplayStatus.Refused, Replay.Run(State, [e]).Status);
    }

    /// <summary>Plays a whole match through the room: people ask for their throws and pick with the rules' bot;
    /// the server plays its bots as the clock moves on.</summary>
    private static async Task<MatchState> PlayAsync(Table t, int maxSteps = 20000, MatchState? from = null, Func<PaidMatch, bool>? until = null)
    {
        // Held in a local because t.Match throws once the match has ended and left Running.
        var m = t.Match;
        var mirror = new Mirror(t, t.Master.Sink, from);
        // The limit keeps a match that no longer advances from looping for good; the caller's
        // checks then fail instead.
        for (var step = 0; step < maxSteps && !mirror.State.Ended; step++)
        {
            // Tested before the mirror catches up, on the match itself, so play stops before this
            // step sends anything more.
            if (until != null && until(m)) break;
            mirror.CatchUp();
            var rules = mirror.State;
            if (rules.Ended) break;
            var seat = rules.CurrentSeat;
            // A person cannot act for a bot, so only the clock moves, 2 s at a time, until the
            // server plays it. The next round reads what it did.
            if (m.Seats[seat].IsBot) { t.Wait(2); continue; }
            var peer = t.PlayerOf(m, seat).Peer;
            // The throw comes back as a server event and is read by CatchUp in the next round.
            if (rules.Phase == TurnPhase.AwaitingThrow) { t.Ask(peer, seat); continue; }
            if (rules.Phase == TurnPhase.AwaitingMove)
            {
                var e = MatchEvent.PawnMove(Bot.Choose(rules, seat, rules.Thrown, rules.LegalPawns), seat, rules.Thrown);
                t.Send(peer, e);
                // Entered right after sending and before the next CatchUp, because the server's
                // following events, such as a bot's throw, only fit the board after this move.
                mirror.Sent(e);
                continue;
            }
            // What remains is a throw with nothing to move, such as a 1 with every pawn in base,
            // and the seat has to pass.
            var pass = MatchEvent.NextPlayerTurn(seat);
            t.Send(peer, pass);
            mirror.Sent(pass);
        }
        // The result is reported after the last event, so the bank can only be checked once this
        // is done.
        await t.Keeper.WhenIdleAsync();
        return mirror.State;
    }

    /// <summary>
    /// Covers two and four seats, three variants and tables with and without bots, from the charge
    /// to the reported ranking.
    /// </summary>
    [Theory]
    [InlineData("ClassicTwoPlayer100", 2, new[] { "100002", "100001" }, 0)]
    [InlineData("QuickFourPlayer50", 4, new[] { "100003", "100001" }, 2)]
    [InlineData("MasterFourPlayer50", 4, new[] { "100001", "100004", "100002", "100003" }, 0)]
    [InlineData("ClassicTwoPlayer10", 2, new[] { "100001" }, 1)]
    public async Task A_paid_match_starts_once_charged_the_server_throws_and_plays_its_bots_and_reports_the_rules_ranking(
        string key, int seats, string[] ids, int bots)
    {
        var t = new Table(key, seats, ids);
        if (bots > 0) await t.StartWithBotsAsync();
        else await t.StartAsync();
        Assert.Equal(["open"], t.Bank.Calls);
        var o = t.Bank.Opened!;
        Assert.Equal((key, seats, false), (o.TableKey, o.SeatCount, o.IsPrivate));
        // Takes the number after "Player", which has 6 letters: "QuickFourPlayer50" gives 50.
        Assert.Equal(long.Parse(key[(key.IndexOf("Player", StringComparison.Ordinal) + 6)..]), o.Stake);
        // Seats in the order every client sorts them, the server's bots included.
        Assert.Equal(bots, o.Seats.Count(s => s.IsBot));
        Assert.Equal(SeatOrder.Sort(o.Seats.Select(s => s.SeatId)), o.Seats.Select(s => s.SeatId));
        // The first player raised the start itself, so only the others are expected to receive it.
        foreach (var p in t.Players.Skip(1)) Assert.Contains("event:174:none", p.Sink.Events());
        Assert.Contains("flags:False:False", t.Master.Sink.Got);

        var mirror = await PlayAsync(t);
        Assert.True(mirror.Ended);
        Assert.Equal(["open", "settle"], t.Bank.Calls);
        // The rules rank seats by index, so the indexes are turned into account ids before they
        // are compared with the report.
        Assert.Equal(mirror.Ranking!.Seats.Select(i => o.Seats[i].SeatId), t.Bank.Ranking);
        Assert.All(t.Players, p => Assert.Empty(p.Sink.Errors));
        // Every throw came from the server, to every member alike.
        foreach (var p in t.Players)
            Assert.All(p.Sink.Raw.Where(e => e.Code == EventCodes.DiceRoll), e => Assert.Equal(EventCodes.ServerActor, e.Sender));
        Assert.Empty(t.Keeper.Running);
    }

    [Fact]
    public async Task A_private_room_plays_with_the_players_it_has_at_its_own_stake()
    {
        var t = new Table("", 4, ["100003", "100001", "100002"], props: new() { ["pc"] = WireValue.Of(250), ["vr"] = WireValue.Of("Quick") });
        await t.StartAsync(EventCodes.BeginPrivateGame);
        var o = t.Bank.Opened!;
        // The room was made for 4 but 3 people start it: the key keeps the room's size and the
        // stake comes from the property of 250, while the seat count is the number of players
        // present.
        Assert.Equal(("PrivateQuickFourPlayer250", true, 250L, 3), (o.TableKey, o.IsPrivate, o.Stake, o.SeatCount));
        Assert.Equal(Variant.Quick, t.Match.Table.Mode);
        var mirror = await PlayAsync(t);
        Assert.Equal(mirror.Ranking!.Seats.Select(i => o.Seats[i].SeatId), t.Bank.Ranking);
    }

    [Fact]
    public async Task The_start_waits_for_the_stakes_and_a_refusal_tells_everyone_and_starts_nothing()
    {
        var t = new Table("ClassicTwoPlayer100", 2, ["100001", "100002"]);
        // Set before the start, so the opening arrives at the bank and is refused there.
        t.Bank.OpenReply = new BankReply(false, "Insufficient: player 100002 cannot cover the stake");
        // Only the master starts, or fills the table with bots; and nobody throws before the start.
        t.Server.Raise(t.Players[1].Peer, EventCodes.StartGame, WireValue.Nothing);
        t.Server.Raise(t.Players[1].Peer, EventCodes.StartWithBots, WireValue.Nothing);
        t.Ask(t.Master.Peer, 0);
        Assert.Empty(t.Bank.Calls);
        Assert.Empty(t.Master.Sink.Events());
        Assert.Single(t.Master.Sink.Errors, e => e.Contains("has not started"));
        // One refusal for each of the two starts this player tried; neither reached the bank.
        Assert.Equal(2, t.Players[1].Sink.Errors.Count);
        await t.StartAsync();
        Assert.All(t.Players, p => Assert.Contains(p.Sink.Errors, e => e.Contains("cannot cover the stake")));
        Assert.DoesNotContain("event:174:none", t.Players[1].Sink.Events());
        // The refused charge must leave the room as it was before the start, so a throw is turned
        // down in the same way.
        t.Ask(t.Master.Peer, 0);
        Assert.Empty(t.Players[1].Sink.Events());
        Assert.Contains(t.Master.Sink.Errors, e => e.Contains("has not started"));
    }

    [Fact]
    public async Task A_room_that_is_no_paid_table_relays_as_before()
    {
        var t = new Table("", 2, ["100001", "100002"], props: new() { ["m"] = WireValue.Of("lobby-chat") });
        await t.StartAsync();
        // A throw of 7 for seat 5 of a two-seat room would be refused in a paid match. Here it
        // must reach the other player unchanged.
        t.Send(t.Master.Peer, MatchEvent.DiceRoll(7, 5));
        // A free table keeps its own peers' protocol: no server marks, and the master may list its bots.
        t.Server.SetProps(t.Master.Peer, new() { ["bs"] = WireValue.Of("b|_BOT0") });
        Assert.Empty(t.Bank.Calls);
        Assert.Equal(["event:174:none", "event:50:\"7;5\""], t.Players[1].Sink.Events());
        Assert.Empty(t.Master.Sink.Errors);
        Assert.False(t.Players[1].Sink.LastJoined!.Room.Props.ContainsKey(TableTerms.ServerRuns));
    }

    public static TheoryData<string, string, int, Dictionary<string, WireValue>?> Unsound => new()
    {
        // The seat count is the room's: a two-seat key at a four-seat room is not a paid table.
        { "two-seat key in a four-seat room", "ClassicTwoPlayer100", 4, null },
        { "a key without a stake", "ClassicTwoPlayer", 2, null },
        // Bots a client lists when it makes the room are not seated: only the server seats them.
        { "bots listed by the creating client", "ClassicTwoPlayer100", 2, new() { ["m"] = WireValue.Of("ClassicTwoPlayer100"), ["bs"] = WireValue.Of("x|_BOT1") } },
        { "a private room of one", "", 2, new() { ["pc"] = WireValue.Of(100) } },
    };

    [Theory, MemberData(nameof(Unsound))]
    public async Task A_table_that_is_not_sound_does_not_start(string why, string key, int max, Dictionary<string, WireValue>? props)
    {
        // The four-seat room is filled so that only its key is at fault. The other rows have one
        // person, who is told why the start failed.
        var ids = max == 4 ? new[] { "100001", "100002", "100003", "100004" } : ["100001"];
        var t = new Table(key, max, ids, props: props);
        await t.StartAsync();
        Assert.Empty(t.Bank.Calls);
        Assert.True(t.Master.Sink.Errors.Any(e => e.Contains("cannot start")), why);
        Assert.All(t.Players.Skip(1), p => Assert.DoesNotContain("event:174:none", p.Sink.Events()));
    }

    [Fact]
    public async Task The_terms_of_a_paid_table_are_fixed_when_it_is_made_and_charged_as_made()
    {
        var t = new Table("ClassicTwoPlayer10", 2, ["100001", "100002"]);
        var joined = t.Players[1].Sink.LastJoined!.Room.Props;
        // Reads the marks from the join notice, which is how a client learns that the server runs
        // this table and how long a turn lasts.
        Assert.Equal(1, joined[TableTerms.ServerRuns].I);
        Assert.Equal(20, joined[TableTerms.TurnSeconds].I);
        foreach (var (who, _, _) in t.Players)
            foreach (var (k, v) in new Dictionary<string, WireValue>
            {
                ["m"] = WireValue.Of("ClassicTwoPlayer1000"), ["pc"] = WireValue.Of(1000), ["vr"] = WireValue.Of("Quick"),
                ["bs"] = WireValue.Of("b|_BOT0"), [TableTerms.ServerRuns] = WireValue.Of(0), [TableTerms.TurnSeconds] = WireValue.Of(600),
                ["m"] = WireValue.Nothing,
            })
                t.Server.SetProps(who, new() { [k] = v });
        Assert.All(t.Players, p => Assert.Empty(p.Sink.PropChanges));
        // Each error, to the master as to the other player, must be the refusal to change fixed
        // terms.
        Assert.All(t.Players, p => Assert.All(p.Sink.Errors, e => Assert.Contains("set when the room is made", e)));
        await t.StartAsync();
        Assert.Equal(("ClassicTwoPlayer10", 10L), (t.Bank.Opened!.TableKey, t.Bank.Opened.Stake));
    }

    [Fact]
    public async Task Only_the_master_asks_for_bots_the_server_seats_them_and_no_client_plays_them()
    {
        var t = new Table("ClassicFourPlayer100", 4, ["100002", "100001"]);
        t.Server.Raise(t.Players[1].Peer, EventCodes.StartWithBots, WireValue.Nothing);
        Assert.All(t.Players, p => Assert.Empty(p.Sink.PropChanges));
        t.Server.Raise(t.Master.Peer, EventCodes.StartWithBots, WireValue.Nothing);
        // The second player sees the seating as one change of properties, a list parted by commas.
        // Two people at a table for four leave two names.
        var bs = t.Players[1].Sink.PropChanges.Single()["bs"].S!.Split(',');
        Assert.Equal(2, bs.Length);
        Assert.All(bs, b => Assert.True(SeatId.IsBot(NetworkName.Parse(b).Id)));
        // The bots fill the room: a late player finds it full.
        var late = t.Add("100003");
        // Either answer keeps the late player out. The entry is then removed, so that the loops
        // over the players below meet only members of the room.
        Assert.Contains(late.Sink.Got, g => g == $"failed:{FailedOp.Join}:{RoomErrorCodes.Full}" || g == $"failed:{FailedOp.Join}:{RoomErrorCodes.Closed}");
        t.Players.Remove(late);
        await t.StartAsync();
        var m = t.Match;
        // The people before the first bot throw a 1 (nothing to move) and pass.
        while (!m.Seats[m.Rules!.CurrentSeat].IsBot)
        {
            var seat = m.Rules.CurrentSeat;
            var peer = t.PlayerOf(m, seat).Peer;
            // With every pawn in base a 1 moves nothing, so the turn can be passed on until a bot
            // is due.
            t.Dice.Enqueue(1);
            t.Ask(peer, seat);
            t.Send(peer, MatchEvent.NextPlayerTurn(seat));
        }
        // Stays queued until the bot throws. The people's attempts below must not use it up, which
        // the later check for a throw of 6 confirms.
        t.Dice.Enqueue(6);
        var botSeat = m.Rules.CurrentSeat;
        var botEvents = t.Players[1].Sink.Raw.Count;
        var throws = m.Throws;
        // Both people, the master included, try to move and to pass for the bot's seat, and both
        // are refused.
        foreach (var (peer, sink, _) in t.Players)
        {
            t.Send(peer, MatchEvent.PawnMove(0, botSeat, 6));
            t.Send(peer, MatchEvent.NextPlayerTurn(botSeat));
            Assert.Contains(sink.Errors, e => e.Contains("not the sender's to play"));
        }
        // The bot waits a person's pause before it throws, then throws the server's dice and moves.
        t.Wait(0.5);
        Assert.Equal(throws, m.Throws);
        // Two waits give the server two looks at the clock, enough for the bot to throw and then
        // to move.
        t.Wait(13);
        t.Wait(5);
        // Skips what was heard before the bot's turn and keeps the server's events, so the first
        // must be the throw and the second the move with pawn 0.
        var seen = t.Players[1].Sink.Raw.Skip(botEvents).Where(e => e.Sender == EventCodes.ServerActor).ToList();
        Assert.Equal((EventCodes.DiceRoll, "6;" + botSeat), (seen[0].Code, seen[0].Content.S));
        Assert.Equal(EventCodes.PawnMove, seen[1].Code);
        Assert.StartsWith("0;" + botSeat + ";6", seen[1].Content.S);
    }

    /// <summary>
    /// The number picks the event in the switch of the test below; the text only names the case in
    /// a failure.
    /// </summary>
    public static TheoryData<string, int> Cheats => new()
    {
        { "a throw named by the client", 0 },
        { "a throw asked out of turn", 1 },
        { "a move by a value never thrown", 2 },
        { "a move for the other player's seat", 3 },
        { "a pawn sent home by hand", 4 },
        { "a finish that did not happen", 5 },
        { "a throw asked for a seat that does not exist", 6 },
        { "a second throw asked before the first is played", 7 },
    };

    [Theory, MemberData(nameof(Cheats))]
    public async Task An_illegal_event_reaches_nobody_its_sender_is_told_and_the_match_records_it(string cheat, int which)
    {
        var t = new Table("ClassicTwoPlayer100", 2, ["100001", "100002"]);
        await t.StartAsync();
        var m = t.Match;
        var first = t.PlayerOf(m, m.FirstSeat);
        var second = t.Players.Single(p => p.Id != first.Id);
        var mine = m.FirstSeat;
        var theirs = 1 - mine;
        if (which is 4 or 7)
        {
            // A pawn on the board first, so that sending it back would change the match.
            t.Dice.Enqueue(6);
            // Case 7 leaves this 6 unplayed so that the next request is a second one. Case 4 also
            // moves pawn 0 out.
            t.Ask(first.Peer, mine);
            if (which == 4) t.Send(first.Peer, MatchEvent.PawnMove(0, mine, 6));
        }
        // The seat numbers follow the drawn first seat. In case 1 the other player asks for its
        // own seat too early, in case 3 the mover asks for a seat that is not its own, and 7 is no
        // seat in a match of two.
        var (from, code, content) = which switch
        {
            0 => (first.Peer, EventCodes.DiceRoll, WireValue.Of(EventText.DiceRoll(6, mine))),
            1 => (second.Peer, EventCodes.AskThrow, WireValue.Of(theirs)),
            2 => (first.Peer, EventCodes.PawnMove, WireValue.Of(EventText.PawnMove(0, mine, 6))),
            3 => (first.Peer, EventCodes.AskThrow, WireValue.Of(theirs)),
            4 => (first.Peer, EventCodes.PawnRemove, WireValue.Of(EventText.PawnRemove(mine, 0))),
            5 => (first.Peer, EventCodes.FinishedGame, WireValue.Of(first.Id)),
            6 => (first.Peer, EventCodes.AskThrow, WireValue.Of(7)),
            _ => (first.Peer, EventCodes.AskThrow, WireValue.Of(mine)),
        };
        var receiver = from == first.Peer ? second : first;
        // Counted after the preparation of cases 4 and 7, so only the illegal event itself could
        // add to it.
        var before = receiver.Sink.Events().Count;
        var throws = m.Throws;
        t.Server.Raise(from, code, content);

        Assert.Equal(before, receiver.Sink.Events().Count);
        Assert.Equal(throws, m.Throws);
        var sender = from == first.Peer ? first : second;
        Assert.Contains($"error:RaiseEvent:{RoomErrorCodes.Invalid}", sender.Sink.Got);
        Assert.Contains(sender.Sink.Errors, e => e.StartsWith($"event {code} refused", StringComparison.Ordinal));
        Assert.Equal(1, m.Refused);
        Assert.StartsWith("refused", m.Notes[^1].Text, StringComparison.Ordinal);
        // The refusal is also a line of the event text, which is what the bank is sent when the
        // match ends.
        Assert.Contains(m.EventText.Split('\n'), l => l.StartsWith("refused", StringComparison.Ordinal));
        // The match goes on: the mover's own request is still answered, to both.
        if (which is not (4 or 7))
        {
            // Cases 4 and 7 are left out because the mover has already thrown in them, so the
            // count of throws would not be 1.
            t.Ask(first.Peer, mine);
            Assert.Equal(1, m.Throws);
            Assert.Equal(before + 1, receiver.Sink.Events().Count);
            Assert.Equal(EventCodes.DiceRoll, first.Sink.Raw[^1].Code);
        }
        Assert.Empty(t.Bank.Calls.Where(c => c != "open"));
    }

    [Fact]
    public async Task The_servers_clock_skips_a_silent_player_puts_it_out_and_the_other_player_is_paid()
    {
        var t = new Table("ClassicTwoPlayer100", 2, ["100001", "100002"], options: new MatchKeeperOptions { TurnSeconds = 20, GraceSeconds = 3, StartSeconds = 8 });
        await t.StartAsync();
        var m = t.Match;
        var silent = t.PlayerOf(m, m.FirstSeat);
        var other = t.Players.Single(p => p.Id != silent.Id);
        // The first turn's clock starts once the clients have had time to open the match.
        Assert.Equal(8 + 20 + 3, m.Deadline, 3);
        // Picks out the server's own events, so that moves by the players do not blur the checks
        // on the clock.
        List<(byte Code, WireValue Content, int Sender)> FromServer(Sink s) => s.Raw.Where(e => e.Sender == EventCodes.ServerActor).ToList();
        // Ends 0.1 s before the deadline of 31 s; the next wait passes it by 0.1 s.
        t.Wait(30.9);
        Assert.Empty(FromServer(other.Sink));
        t.Wait(0.2);
        // The second part counts this seat's time-outs. It reaches 3 at the end of the loop below,
        // and that puts the player out.
        Assert.Equal($"{m.FirstSeat};1", FromServer(other.Sink).Single().Content.S);
        Assert.Equal(EventCodes.TurnTimedOut, FromServer(other.Sink).Single().Code);
        Assert.Single(FromServer(silent.Sink));
        // The other player plays its turn at once; the silent one runs out twice more and is out.
        var seat = 1 - m.FirstSeat;
        for (var skip = 2; skip <= 3; skip++)
        {
            // A 2 brings no pawn out of base, so the other player passes at once. The 25 s that
            // follow outlast the silent player's 23.
            t.Dice.Enqueue(2);
            t.Ask(other.Peer, seat);
            t.Send(other.Peer, MatchEvent.NextPlayerTurn(seat));
            t.Wait(25);
        }
        Assert.Equal($"{m.FirstSeat};3", FromServer(other.Sink)[^1].Content.S);
        await t.Keeper.WhenIdleAsync();
        Assert.Equal(["open", "settle"], t.Bank.Calls);
        Assert.Equal([other.Id, silent.Id], t.Bank.Ranking);
        // Each time-out is written to the log as a passed turn of that seat, so three such lines
        // must be in the report.
        Assert.Equal(3, t.Bank.Events.Split('\n').Count(l => l == $"172 {m.FirstSeat}"));
    }

    [Fact]
    public async Task Each_throw_and_each_pawn_choice_gets_a_full_clock()
    {
        var t = new Table("ClassicTwoPlayer100", 2, ["100001", "100002"]);
        await t.StartAsync();
        var m = t.Match;
        var mover = t.PlayerOf(m, m.FirstSeat);
        // Uses 29 of the first turn's 31 s, so that the 22 s waited later would run out without a
        // new clock.
        t.Wait(29);
        t.Dice.Enqueue(6);
        t.Ask(mover.Peer, m.FirstSeat);
        // The roll is shown first, then the choice has its own 20 s (and the grace).
        Assert.Equal(29 + 0.6 + 23, m.Deadline, 3);
        // The time is now 51 s, past the first deadline of 31 but before the new one of 52.6.
        t.Wait(22);
        t.Send(mover.Peer, MatchEvent.PawnMove(0, m.FirstSeat, 6));
        Assert.Empty(mover.Sink.Errors);
        Assert.Equal(0, m.TimeOuts);
    }

    [Fact]
    public async Task A_player_who_leaves_loses_and_a_match_left_by_everyone_is_refunded()
    {
        var t = new Table("ClassicTwoPlayer100", 2, ["100001", "100002"]);
        await t.StartAsync();
        t.Server.Leave(t.Players[1].Peer);
        await t.Keeper.WhenIdleAsync();
        Assert.Equal(["open", "settle"], t.Bank.Calls);
        Assert.Equal(["100001", "100002"], t.Bank.Ranking);
        Assert.Contains("seat 1 left", t.Bank.Events);

        var b = new Table("ClassicFourPlayer100", 4, ["100001", "100002"]);
        await b.StartWithBotsAsync();
        // Both people leave before any throw was asked for, so no one has played and the stakes go
        // back instead of being paid out.
        b.Server.Leave(b.Players[1].Peer);
        b.Server.Leave(b.Players[0].Peer);
        await b.Keeper.WhenIdleAsync();
        Assert.Equal(["open", "refund"], b.Bank.Calls);
        Assert.Equal("abandoned by every player", b.Bank.RefundReason);

        // Alone with the house's bots, a player who has played and then leaves loses: the server plays it out.
        var c = new Table("ClassicFourPlayer100", 4, ["100001"]);
        await c.StartWithBotsAsync();
        var m = c.Match;
        while (m.Rules!.Phase != TurnPhase.AwaitingThrow || m.Seats[m.Rules.CurrentSeat].IsBot) c.Wait(5);
        // One throw is enough to count as having played, and that separates this match from the
        // refunded one above.
        c.Ask(c.Master.Peer, m.Rules.CurrentSeat);
        c.Server.Leave(c.Master.Peer);
        // The server plays the remaining seats as the clock moves. The limit stops the loop if the
        // match never ends.
        for (var i = 0; i < 20000 && m.State == PaidMatchState.Live; i++) c.Wait(5);
        await c.Keeper.WhenIdleAsync();
        Assert.Equal(["open", "settle"], c.Bank.Calls);
        // The player who left is ranked last, behind the bots.
        Assert.Equal("100001", c.Bank.Ranking![^1]);
    }

    [Fact]
    public async Task A_finish_for_a_seat_that_is_out_or_gone_is_refused()
    {
        var t = new Table("ClassicFourPlayer100", 4, ["100001", "100002", "100003", "100004"]);
        await t.StartAsync();
        var m = t.Match;
        // The seat after the mover's, so the turn stays with the mover when this player leaves.
        var gone = t.Players.Single(p => p.Id == m.Seats[(m.FirstSeat + 1) % 4].SeatId);
        t.Server.Leave(gone.Peer);
        var mover = t.PlayerOf(m, m.FirstSeat);
        // The one who left cannot be finished by anyone, the mover's own client included.
        t.Server.Raise(mover.Peer, EventCodes.FinishedGame, WireValue.Of(gone.Id));
        t.Server.Raise(mover.Peer, EventCodes.FinishedGame, WireValue.Of(mover.Id));
        // Neither the absent player nor the mover has finished, so both claims are refused and
        // neither is passed on to the players who remain.
        Assert.Equal(2, mover.Sink.Errors.Count(e => e.Contains("has not finished")));
        Assert.All(t.Players.Where(p => p != mover && p != gone), p => Assert.DoesNotContain(p.Sink.Raw, e => e.Code == EventCodes.FinishedGame));
    }

    [Fact]
    public async Task A_match_without_a_move_for_the_stall_time_is_refunded_and_one_that_is_closing_is_left_alone()
    {
        var t = new Table("ClassicTwoPlayer100", 2, ["100001", "100002"], options: new MatchKeeperOptions { StallSeconds = 600, TurnSeconds = 1000 });
        await t.StartAsync();
        // The clock is set without a Tick, so only the sweep looks at it. The turn time of 1000 s
        // is longer than the stall time and cannot end a turn first.
        t.Now = 599;
        t.Keeper.Sweep();
        await t.Keeper.WhenIdleAsync();
        Assert.Equal(["open"], t.Bank.Calls);
        t.Now = 600;
        // The second sweep comes while the refund may still be under way and must not start
        // another.
        t.Keeper.Sweep();
        t.Keeper.Sweep();
        await t.Keeper.WhenIdleAsync();
        Assert.Equal(["open", "refund"], t.Bank.Calls);
        Assert.StartsWith("undecidable", t.Bank.RefundReason);

        // A match being paid when the sweep comes is not refunded as well.
        var d = new Table("ClassicTwoPlayer100", 2, ["100001", "100002"]);
        // Two failed attempts can keep the result on its way while the sweep runs with the clock
        // far past the stall time.
        d.Bank.FailSettles = 2;
        await d.StartAsync();
        d.Server.Leave(d.Players[1].Peer);
        d.Now = 10_000;
        d.Keeper.Sweep();
        await d.Keeper.WhenIdleAsync();
        Assert.Equal(["open", "settle"], d.Bank.Calls);
    }

    [Fact]
    public async Task A_result_the_backend_could_not_take_is_sent_again_until_it_is()
    {
        var t = new Table("ClassicTwoPlayer100", 2, ["100001", "100002"]);
        t.Bank.FailSettles = 3;
        await t.StartAsync();
        await PlayAsync(t);
        // The three failures throw before they are noted, so one settle stands for the attempt
        // that got through.
        Assert.Equal(["open", "settle"], t.Bank.Calls);
        Assert.NotNull(t.Bank.Ranking);
    }

    [Fact]
    public void Who_moves_first_is_drawn_by_the_server_and_cannot_be_set_later()
    {
        var seen = new HashSet<int>();
        // Makes new rooms until each of the 4 seats has been drawn. With even draws, the chance
        // that one is still missing after 200 rooms is about 4 times 0.75 to the power of 200,
        // which is next to nothing.
        for (var i = 0; i < 200 && seen.Count < 4; i++)
        {
            var server = new RoomServer();
            var p = server.Connect(new Sink(), "100001");
            server.Hello(p, "app", "1.4", "a|100001");
            // The client asks for seat 3 each time, so seeing the other seats shows that its wish
            // is not followed.
            server.Create(p, "r", new WireRoomOptions { MaxPlayers = 4, Props = new() { ["fp"] = WireValue.Of(3) } });
            // Gives -1 if the room was not made, which the range check below turns into a failure.
            var fp = server.RoomCount == 1 ? GetFp(server) : -1;
            Assert.InRange(fp, 0, 3);
            seen.Add(fp);
        }
        Assert.Equal(4, seen.Count);

        var sink = new Sink();
        var s2 = new RoomServer();
        var c = s2.Connect(sink, "100001");
        s2.Hello(c, "app", "1.4", "a|100001");
        s2.Create(c, "r", new WireRoomOptions { MaxPlayers = 2, Props = new() { ["fp"] = WireValue.Of(0) } });
        // Even the player who made the room cannot change the first seat afterwards.
        s2.SetProps(c, new() { ["fp"] = WireValue.Of(1) });
        Assert.Contains($"error:SetRoomProperties:{RoomErrorCodes.Invalid}", sink.Got);
    }

    /// <summary>
    /// Reads the value as a client would, from the notice a second player gets on joining. It takes
    /// up a seat in the room, so the room must have one free.
    /// </summary>
    private static int GetFp(RoomServer server)
    {
        var probe = new Sink();
        var q = server.Connect(probe, "100002");
        server.Hello(q, "app", "1.4", "b|100002");
        server.Join(q, "r");
        return probe.LastJoined!.Room.Props["fp"].I;
    }
}
