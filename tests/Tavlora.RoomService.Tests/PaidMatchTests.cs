/*
 * Drives the room server and the match keeper directly, without a network, through a Table that
 * ties a fake backend, the keeper, the server and the players to one clock set by hand. Client
 * events go in through Server.Raise; each Sink shows what a client was sent, and Bank what the
 * backend was asked. The keeper's dealings with the bank are asynchronous, so a test awaits
 * Keeper.WhenIdleAsync before it reads their outcome. PlayAsync plays a match on a mirror of the
 * server's state, whose ranking is then compared with the reported one.
 */
using System.Collections.Concurrent;
using Tavlora.RoomService.Logic;
using Tavlora.RoomService.Matches;
using Tavlora.Rules;

namespace Tavlora.RoomService.Tests;

/// <summary>Paid matches in the room logic: the start held until the stakes are charged, every board event checked, the ranking reported.</summary>
public sealed class PaidMatchTests
{
    /// <summary>The backend as the keeper sees it: records each report, answers as told.</summary>
    private sealed class Bank : IMatchBank
    {
        /// <summary>
        /// Holds the calls the bank took, in order; a settle that throws is not among them.
        /// </summary>
        public readonly ConcurrentQueue<string> Calls = new();
        public PaidMatchOpening? Opened;
        public IReadOnlyList<string>? Ranking;
        public string? RefundReason;
        public string Events = "";
        /// <summary>
        /// Accepts the stakes unless a test replaces it, which has to happen before the match is
        /// started.
        /// </summary>
        public BankReply OpenReply = new(true, "");
        /// <summary>
        /// Number of settle calls that still fail. With 3, the decrements in SettleAsync give 2, 1
        /// and 0, which throw, and the fourth gives -1 and succeeds.
        /// </summary>
        public int FailSettles;

        public Task<BankReply> OpenAsync(PaidMatchOpening o, CancellationToken ct)
        {
            Opened = o;
            Calls.Enqueue("open");
            return Task.FromResult(OpenReply);
        }

        public Task<bool> SettleAsync(string matchId, IReadOnlyList<string> ranking, string events, CancellationToken ct)
        {
            if (Interlocked.Decrement(ref FailSettles) >= 0) throw new HttpRequestException("backend down");
            Calls.Enqueue("settle");
            (Ranking, Events) = (ranking, events);
            return Task.FromResult(true);
        }

        public Task<bool> RefundAsync(string matchId, string reason, string events, CancellationToken ct)
        {
            Calls.Enqueue("refund");
            (RefundReason, Events) = (reason, events);
            return Task.FromResult(true);
        }

        public Task RecoverAsync(string node, string boot, CancellationToken ct) => Task.CompletedTask;
    }

    private sealed class Sink : IPeerSink
    {
        public readonly List<string> Got = new();
        public readonly List<string> Errors = new();
        private void A(string s) { lock (Got) Got.Add(s); }
        public void Master(int countOfPlayers) { }
        public void LobbyJoined(WireRoom[] rooms) { }
        public void LobbyLeft() { }
        public void RoomList(WireRoom[] changed) { }
        public void Created() { }
        /// <summary>
        /// Keeps the room as a joining client is shown it, which is how GetFp reads a property the
        /// server chose.
        /// </summary>
        public WireJoined? LastJoined;
        public void Joined(WireJoined joined) { LastJoined = joined; A("joined"); }
        public void Failed(FailedOp op, short code, string message) => A($"failed:{op}:{code}");
        public void Left() { }
        public void Entered(WirePlayer player) { }
        public void PlayerLeft(int actor) => A($"playerLeft:{actor}");
        public void MasterSwitched(int actor) { }
        public void Props(Dictionary<string, WireValue> changed) { }
        public void Flags(bool open, bool visible) => A($"flags:{open}:{visible}");
        public void Nick(int actor, string nick) { }
        /// <summary>
        /// The content is written as WireValue prints it: an event without content ends in "none",
        /// and a text is put in quotes, as in event:50:"7;5".
        /// </summary>
        public void Event(byte code, WireValue content, int sender) => A($"event:{code}:{content}");
        public void Rpc(string method, WireValue[] args, int sender) { }
        public void Count(int countOfPlayers) { }
        /// <summary>
        /// Got takes the code and Errors the message text, so a test can check either; both are
        /// guarded by the lock on Got.
        /// </summary>
        public void Error(string operation, short code, string message) { lock (Got) { Got.Add($"error:{operation}:{code}"); Errors.Add(message); } }
        public List<string> Events() { lock (Got) return Got.Where(g => g.StartsWith("event:")).ToList(); }
    }

    private sealed class Table
    {
        public double Now;
        public readonly Bank Bank = new();
        public readonly RoomServer Server;
        public readonly MatchKeeper Keeper;
        /// <summary>
        /// Stands in joining order, so the first entry is the room's creator and Master can rely on
        /// it.
        /// </summary>
        public readonly List<(RoomPeer Peer, Sink Sink, string Id)> Players = new();

        /// <param name="ids">Account ids, the first creates the room.</param>
        public Table(string key, int maxPlayers, string[] ids, string? bots = null, Dictionary<string, WireValue>? props = null)
        {
            // StallSeconds is measured on the room clock, which a test moves through Now, while
            // the tiny retry delays let a failed report be repeated without slowing the test.
            Keeper = new MatchKeeper(Bank, new MatchKeeperOptions { Node = "test", StallSeconds = 600, FirstRetrySeconds = 0.01, MaxRetrySeconds = 0.02 });
            // Now stands still while a whole match is played, so a limit per second would count
            // all its events together; 0 keeps them from being turned away.
            Server = new RoomServer(new RoomServerOptions { MaxEventsPerSecond = 0 }, new FuncRoomClock(() => Now), null, Keeper);
            // Props given by the caller replace these defaults altogether, so a caller that still
            // wants a table key has to set "m" itself. The bots are added to either set.
            props ??= new() { ["m"] = WireValue.Of(key), ["fp"] = WireValue.Of(0) };
            if (bots != null) props["bs"] = WireValue.Of(bots);
            foreach (var id in ids)
            {
                var sink = new Sink();
                var p = Server.Connect(sink, id);
                // The name ends in "|" and the account id because a signed-in peer's name must
                // carry the id it connected with.
                Server.Hello(p, "app", "1.4", "Name " + id + "|" + id);
                // Players is empty only for the first id, which therefore creates the room; the
                // others join it in turn.
                if (Players.Count == 0) Server.Create(p, "room", new WireRoomOptions { MaxPlayers = maxPlayers, Props = props });
                else Server.Join(p, "room");
                Players.Add((p, sink, id));
            }
        }

        public (RoomPeer Peer, Sink Sink, string Id) Master => Players[0];

        public async Task StartAsync()
        {
            // Returns once the bank has answered, so afterwards the match is either running or
            // refused.
            Server.Raise(Master.Peer, MatchKeeper.StartGame, WireValue.Nothing);
            await Keeper.WhenIdleAsync();
        }

        /// <summary>
        /// Throws unless exactly one match is running, so read it after the start and before the
        /// match ends.
        /// </summary>
        public PaidMatch Match => Keeper.Running.Single();

        /// <summary>The peer that plays a seat: its own player, or the master for a bot.</summary>
        public (RoomPeer Peer, Sink Sink, string Id) PlayerOf(PaidMatch m, int seat) =>
            m.Seats[seat].IsBot ? Master : Players.Single(p => p.Id == m.Seats[seat].SeatId);

        public void Send(RoomPeer from, MatchEvent e) => Server.Raise(from, e.Code,
            e.Text != null ? WireValue.Of(e.Text) : WireValue.Of(e.Number));
    }

    /// <summary>Plays a whole match by the rules through the room, each event from the client that plays the seat.</summary>
    private static async Task<MatchState> PlayAsync(Table t, int seed, int maxTurns = 5000)
    {
        // Fetched before play, because a settled match is no longer in Keeper.Running.
        var m = t.Match;
        // The mirror needs the same mode, seat order and first seat as the server's match;
        // otherwise its events would be refused as illegal.
        var mirror = new MatchState(m.Table.Mode, m.Seats.Select(s => s.SeatId).ToList(), m.FirstSeat);
        var log = new List<MatchEvent>();
        var random = new SeededRandomSource(seed);
        // The turn limit stops a match that does not finish; the caller then gets a mirror whose
        // Ended is false.
        while (!mirror.Ended && mirror.TurnsGiven <= maxTurns)
        {
            // Read before the step, since the step may pass the turn on while its events still
            // belong to the seat that played them.
            var seat = mirror.CurrentSeat;
            log.Clear();
            BotPlayer.Step(mirror, random, log);
            // A bot's turn passes without a 172, as the game plays it.
            foreach (var e in log) t.Send(t.PlayerOf(m, seat).Peer, e);
        }
        await t.Keeper.WhenIdleAsync();
        return mirror;
    }

    /// <summary>
    /// Ids are given out of order, so joining order cannot pass for seat order. The second case
    /// fills its fourth seat with a bot, written as name, "|" and id; the last value seeds the
    /// play.
    /// </summary>
    [Theory]
    [InlineData("ClassicTwoPlayer100", 2, new[] { "100002", "100001" }, null, 1)]
    [InlineData("QuickFourPlayer50", 4, new[] { "100003", "100001", "100002" }, "Bot|_BOT1", 2)]
    [InlineData("MasterFourPlayer50", 4, new[] { "100001", "100004", "100002", "100003" }, null, 3)]
    public async Task A_paid_match_starts_once_charged_relays_legal_events_and_reports_the_rules_ranking(string key, int seats, string[] ids, string? bots, int seed)
    {
        var t = new Table(key, seats, ids, bots);
        t.Server.Raise(t.Master.Peer, MatchKeeper.StartGame, WireValue.Nothing);
        await t.Keeper.WhenIdleAsync();
        Assert.Equal(["open"], t.Bank.Calls);
        var o = t.Bank.Opened!;
        Assert.Equal((key, seats, false), (o.TableKey, o.SeatCount, o.IsPrivate));
        // The stake is the number after "Player": in ClassicTwoPlayer100 the word starts at index
        // 10, so the text from index 16 is "100".
        Assert.Equal(long.Parse(key[(key.IndexOf("Player", StringComparison.Ordinal) + 6)..]), o.Stake);
        // Seats in the order every client sorts them, bots included.
        Assert.Equal(SeatOrder.Sort(ids.Concat(bots == null ? [] : ["_BOT1"])), o.Seats.Select(s => s.SeatId));
        foreach (var p in t.Players.Skip(1)) Assert.Contains("event:174:none", p.Sink.Events());
        // The room is closed and hidden once the match starts.
        Assert.Contains("flags:False:False", t.Master.Sink.Got);

        var mirror = await PlayAsync(t, seed);
        Assert.True(mirror.Ended);
        Assert.Equal(["open", "settle"], t.Bank.Calls);
        // The mirror ranks seat indexes while the bank is given ids, so each index is looked up in
        // the seats of the opening.
        Assert.Equal(mirror.Ranking!.Seats.Select(i => o.Seats[i].SeatId), t.Bank.Ranking);
        // No errors means the server accepted each event, so its own check of the rules agreed
        // with the mirror all the way.
        Assert.All(t.Players, p => Assert.Empty(p.Sink.Errors));
        Assert.Empty(t.Keeper.Running);
    }

    [Fact]
    public async Task A_private_room_plays_with_the_players_it_has_at_its_own_stake()
    {
        // A private room names its stake in "pc" and its mode in "vr". Three players in a room for
        // four give a SeatCount of 3, while the table key still says FourPlayer after the room's
        // size.
        var t = new Table("", 4, ["100003", "100001", "100002"], props: new() { ["pc"] = WireValue.Of(250), ["vr"] = WireValue.Of("Quick") });
        t.Server.Raise(t.Master.Peer, MatchKeeper.BeginPrivateGame, WireValue.Nothing);
        await t.Keeper.WhenIdleAsync();
        var o = t.Bank.Opened!;
        Assert.Equal(("PrivateQuickFourPlayer250", true, 250L, 3), (o.TableKey, o.IsPrivate, o.Stake, o.SeatCount));
        Assert.Equal(Variant.Quick, t.Match.Table.Mode);
        var mirror = await PlayAsync(t, 4);
        Assert.Equal(mirror.Ranking!.Seats.Select(i => o.Seats[i].SeatId), t.Bank.Ranking);
    }

    [Fact]
    public async Task The_start_waits_for_the_stakes_and_a_refusal_tells_everyone_and_starts_nothing()
    {
        var t = new Table("ClassicTwoPlayer100", 2, ["100001", "100002"]);
        t.Bank.OpenReply = new BankReply(false, "Insufficient: player 100002 cannot cover the stake");
        // Only the master starts, or fills the table with bots.
        t.Server.Raise(t.Players[1].Peer, MatchKeeper.StartGame, WireValue.Nothing);
        t.Server.Raise(t.Players[1].Peer, MatchKeeper.StartWithBots, WireValue.Nothing);
        Assert.Empty(t.Bank.Calls);
        Assert.Empty(t.Master.Sink.Events());
        // One error for each of the two attempts, and neither got as far as the bank.
        Assert.Equal(2, t.Players[1].Sink.Errors.Count);
        await t.StartAsync();
        Assert.All(t.Players, p => Assert.Contains(p.Sink.Errors, e => e.Contains("cannot cover the stake")));
        Assert.DoesNotContain("event:174:none", t.Players[1].Sink.Events());
        // The room is still a paid table after the refusal, so a throw without a running match is
        // turned down and not relayed as in a free room.
        t.Send(t.Master.Peer, MatchEvent.DiceRoll(6, 0, 0));
        Assert.Empty(t.Players[1].Sink.Events());
        Assert.Contains(t.Master.Sink.Errors, e => e.Contains("no paid match is running"));
    }

    [Fact]
    public async Task A_room_that_is_no_paid_table_relays_as_before()
    {
        var t = new Table("", 2, ["100001", "100002"], props: new() { ["m"] = WireValue.Of("lobby-chat") });
        await t.StartAsync();
        // A throw of 7 for seat 5 would be refused in a two-seat paid match; here it arrives
        // unchanged as "7;5", which shows that nothing checks it.
        t.Send(t.Master.Peer, MatchEvent.DiceRoll(7, 5));
        Assert.Empty(t.Bank.Calls);
        Assert.Equal(["event:174:none", "event:50:\"7;5\""], t.Players[1].Sink.Events());
        Assert.Empty(t.Master.Sink.Errors);
    }

    public static TheoryData<string, string, int, Dictionary<string, WireValue>?> Unsound => new()
    {
        // The seat count is the room's: a two-seat key at a four-seat room is not a paid table.
        { "two-seat key in a four-seat room", "ClassicTwoPlayer100", 4, null },
        { "a key without a stake", "ClassicTwoPlayer", 2, null },
        { "a bot id that is no bot", "ClassicTwoPlayer100", 2, new() { ["m"] = WireValue.Of("ClassicTwoPlayer100"), ["bs"] = WireValue.Of("x|100009") } },
        { "bots at a private table", "", 2, new() { ["pc"] = WireValue.Of(100), ["bs"] = WireValue.Of("b|_BOT1") } },
    };

    [Theory, MemberData(nameof(Unsound))]
    public async Task A_table_that_is_not_sound_does_not_start(string why, string key, int max, Dictionary<string, WireValue>? props)
    {
        var ids = max == 4 ? new[] { "100001", "100002", "100003", "100004" } : ["100001"];
        var t = new Table(key, max, ids, props: props);
        await t.StartAsync();
        Assert.Empty(t.Bank.Calls);
        // The row's description is the assertion message, so a failure names the case.
        Assert.True(t.Master.Sink.Errors.Any(e => e.Contains("cannot start")), why);
        Assert.All(t.Players.Skip(1), p => Assert.DoesNotContain("event:174:none", p.Sink.Events()));
    }

    /// <summary>
    /// The number selects the arm of the switch in the test below; 6 falls to its default arm.
    /// </summary>
    public static TheoryData<string, int> Cheats => new()
    {
        { "a throw out of turn", 0 },
        { "a move by a value never thrown", 1 },
        { "a move for the other player's seat", 2 },
        { "a pawn sent home by hand", 3 },
        { "a finish that did not happen", 4 },
        { "a throw for a seat that does not exist", 5 },
        { "a seven", 6 },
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
        // The two seats are 0 and 1, so this gives the other one.
        var theirs = 1 - mine;
        int before;
        // Cases 0 and 2 send the same text, a six for the seat whose turn it is not. In case 0
        // that seat's own player sends it, in case 2 the player whose turn it is, so both the turn
        // and the sender's right to the seat are tested.
        var (from, code, content) = which switch
        {
            0 => (second.Peer, MatchKeeper.DiceRoll, WireValue.Of(EventText.DiceRoll(6, theirs))),
            1 => (first.Peer, MatchKeeper.PawnMove, WireValue.Of(EventText.PawnMove(0, mine, 6))),
            2 => (first.Peer, MatchKeeper.DiceRoll, WireValue.Of(EventText.DiceRoll(6, theirs))),
            3 => (first.Peer, MatchKeeper.PawnRemove, WireValue.Of("0;0")),
            4 => (first.Peer, MatchKeeper.FinishedGame, WireValue.Of(first.Id)),
            5 => (first.Peer, MatchKeeper.DiceRoll, WireValue.Of(EventText.DiceRoll(6, 7))),
            _ => (first.Peer, MatchKeeper.DiceRoll, WireValue.Of(EventText.DiceRoll(7, mine))),
        };
        if (which == 3)
        {
            // A pawn on the board first, so that sending it back would change the match.
            t.Server.Raise(first.Peer, MatchKeeper.DiceRoll, WireValue.Of(EventText.DiceRoll(6, mine)));
            // The six just thrown makes this move legal, so both setup events are relayed and
            // neither counts as a refusal.
            t.Server.Raise(first.Peer, MatchKeeper.PawnMove, WireValue.Of(EventText.PawnMove(0, mine, 6)));
            content = WireValue.Of(EventText.PawnRemove(mine, 0));
        }
        var receiver = from == first.Peer ? second : first;
        // Counted after the setup, so the relayed events of case 3 do not hide whether the illegal
        // one got through.
        before = receiver.Sink.Events().Count;
        t.Server.Raise(from, code, content);

        Assert.Equal(before, receiver.Sink.Events().Count);
        var sender = from == first.Peer ? first : second;
        Assert.Contains($"error:RaiseEvent:{RoomCodes.Invalid}", sender.Sink.Got);
        Assert.Contains(sender.Sink.Errors, e => e.StartsWith($"event {code} refused", StringComparison.Ordinal));
        Assert.Equal(1, m.Refused);
        Assert.StartsWith("refused", m.Notes[^1].Text, StringComparison.Ordinal);
        Assert.Contains(m.EventText.Split('\n'), l => l.StartsWith("refused", StringComparison.Ordinal));
        // The match goes on: the legal throw is still relayed.
        if (which != 3)
        {
            // Case 3 is left out because its setup has already used the opening throw.
            var seen = second.Sink.Events().Count;
            t.Server.Raise(first.Peer, MatchKeeper.DiceRoll, WireValue.Of(EventText.DiceRoll(3, mine)));
            Assert.Equal(seen + 1, second.Sink.Events().Count);
        }
        // A refused event neither settles nor refunds the match.
        Assert.Empty(t.Bank.Calls.Where(c => c != "open"));
    }

    [Fact]
    public async Task A_player_who_leaves_loses_and_a_match_left_by_everyone_is_refunded()
    {
        var t = new Table("ClassicTwoPlayer100", 2, ["100001", "100002"]);
        await t.StartAsync();
        t.Server.Leave(t.Players[1].Peer);
        await t.Keeper.WhenIdleAsync();
        Assert.Equal(["open", "settle"], t.Bank.Calls);
        // With two seats, one player leaving decides the match at once: the one who stays is first
        // and the leaver last.
        Assert.Equal(["100001", "100002"], t.Bank.Ranking);
        // Seats count from 0 in sorted order, so 100002 sits at seat 1.
        Assert.Contains("seat 1 left", t.Bank.Events);

        // Two players and two bots, with the bots separated by a comma. The first player to leave
        // does not end this match; when the second goes only bots remain, and the stakes are
        // refunded instead of a ranking being reported.
        var b = new Table("ClassicFourPlayer100", 4, ["100001", "100002"], "b1|_BOT1,b2|_BOT2");
        await b.StartAsync();
        b.Server.Leave(b.Players[1].Peer);
        b.Server.Leave(b.Players[0].Peer);
        await b.Keeper.WhenIdleAsync();
        Assert.Equal(["open", "refund"], b.Bank.Calls);
        Assert.Equal("abandoned by every player", b.Bank.RefundReason);
    }

    [Fact]
    public async Task A_match_without_a_move_for_the_stall_time_is_refunded_on_the_room_clock()
    {
        var t = new Table("ClassicTwoPlayer100", 2, ["100001", "100002"]);
        await t.StartAsync();
        // The match started at 0, so 599 is the last whole second inside the limit and 600 reaches
        // it. The time is looked at in Sweep, so moving Now alone changes nothing.
        t.Now = 599;
        t.Keeper.Sweep();
        await t.Keeper.WhenIdleAsync();
        Assert.Equal(["open"], t.Bank.Calls);
        t.Now = 600;
        t.Keeper.Sweep();
        await t.Keeper.WhenIdleAsync();
        Assert.Equal(["open", "refund"], t.Bank.Calls);
        Assert.StartsWith("undecidable", t.Bank.RefundReason);
    }

    [Fact]
    public async Task A_result_the_backend_could_not_take_is_sent_again_until_it_is()
    {
        var t = new Table("ClassicTwoPlayer100", 2, ["100001", "100002"]);
        t.Bank.FailSettles = 3;
        await t.StartAsync();
        // Its final wait for the idle keeper covers the retries too, so by now the fourth attempt
        // has been taken.
        await PlayAsync(t, 5);
        Assert.Equal(["open", "settle"], t.Bank.Calls);
        Assert.NotNull(t.Bank.Ranking);
    }

    [Fact]
    public void Who_moves_first_is_drawn_by_the_server_and_cannot_be_set_later()
    {
        var seen = new HashSet<int>();
        // Each room asks for 3, yet all four values have to turn up. With an even draw, the chance
        // of missing one in 200 rooms is far too small to matter.
        for (var i = 0; i < 200 && seen.Count < 4; i++)
        {
            var server = new RoomServer();
            var p = server.Connect(new Sink(), "100001");
            server.Hello(p, "app", "1.4", "a|100001");
            server.Create(p, "r", new WireRoomOptions { MaxPlayers = 4, Props = new() { ["fp"] = WireValue.Of(3) } });
            // The -1 lies outside the range, so a room that was not created fails the next
            // assertion.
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
        // Sent by the room's creator, so the refusal is about the property and not about who asks.
        s2.SetProps(c, new() { ["fp"] = WireValue.Of(1) });
        Assert.Contains($"error:SetRoomProperties:{RoomCodes.Invalid}", sink.Got);
    }

    /// <summary>
    /// Joins as a second player and reads the property from the room it is shown, so the room must
    /// have a free seat.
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
