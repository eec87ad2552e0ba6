/*
 * Checks that a paid match recorded on one server can be taken over by another and still pays or
 * refunds once. A typical test starts a first Table, takes its record through Keeper.Record,
 * Keeper.Release or the Changed event, then builds a second Table on the same Bank under another
 * node name and passes the record to Keeper.Resume. Where bots sit in the match, RestoreBots must
 * copy their seats before Resume. PlayAsync then finishes the match from the state that Replayed
 * builds out of the record, and the shared Bank shows which calls arrived and how often money
 * moved.
 */
using Microsoft.Extensions.Logging;
using Tavlora.RoomService.Logic;
using Tavlora.RoomService.Matches;
using Tavlora.Rules;
using Tavlora.Protocol;

namespace Tavlora.RoomService.Tests;

/// <summary>A paid match written down on one server and carried on by another, which takes it over at the backend.</summary>
public sealed partial class PaidMatchTests
{
    /// <summary>
    /// The number only chooses the path: how many bots sit down is settled by the server, which
    /// fills the seats left empty.
    /// </summary>
    private static Task StartAsync(Table t, int bots) => bots > 0 ? t.StartWithBotsAsync() : t.StartAsync();

    /// <summary>The room of <paramref name="to"/> as the cluster restores it: the bot seats the first server filled.</summary>
    private static void RestoreBots(Table from, Table to)
    {
        // A match without bots has no such property, and then nothing is copied. Both the property
        // and the room's own BotSeats are carried over, and this has to happen before Resume is
        // called on the new room.
        if (from.Room.Props.TryGetValue(TableTerms.BotSeats, out var bs)) to.Room.Props[TableTerms.BotSeats] = bs;
        to.Room.BotSeats = from.Room.BotSeats;
    }

    /// <summary>Captures and bot moves in the match's log so far.</summary>
    private static (int Captures, int BotMoves) Tally(PaidMatch m)
    {
        // Counts by replaying the log from the start on a separate rules state, so the running
        // match is not touched. It works on a copy of the events and starts from the same mode,
        // seats and first seat as the match.
        var rules = new MatchState(m.Table.Mode, m.Seats.Select(s => s.SeatId).ToList(), m.FirstSeat);
        int captures = 0, botMoves = 0;
        foreach (var e in m.Events.ToList())
        {
            // Both values are read before the event is applied, because applying it can change the
            // pawns in base and pass the turn to another seat.
            var inBase = InBase(rules);
            var mover = rules.CurrentSeat;
            Replay.Run(rules, [e]);
            // Other events are still replayed above, since later moves depend on them, but only
            // pawn moves made in the room are counted.
            if (e.Code != EventCodes.PawnMove || e.Kind != MatchEventKind.Room) continue;
            // The mover's own pawn can only lower the count by leaving base, so a rise means that
            // pawns were sent back. One move adds one, however many pawns went home: from 5 in
            // base to 7 is still one capture.
            if (InBase(rules) > inBase) captures++;
            if (m.Seats[mover].IsBot) botMoves++;
        }
        return (captures, botMoves);
    }

    /// <summary>
    /// Counts over all seats together, so the result runs from 0 to SeatCount times PawnsPerSeat.
    /// </summary>
    private static int InBase(MatchState rules)
    {
        var n = 0;
        for (var s = 0; s < rules.SeatCount; s++)
            for (var p = 0; p < Board.PawnsPerSeat; p++)
                if (rules.PositionOf(s, p) == Board.Base) n++;
        return n;
    }

    /// <summary>
    /// Rebuilds the rules state from the record alone. PlayAsync needs it after a take-over,
    /// because its mirror reads only events that arrive after it is made and would otherwise begin
    /// with an empty board.
    /// </summary>
    private static MatchState Replayed(PaidMatchRecord r) =>
        Replay.Run(r.Mode, r.Seats.Select(s => s.SeatId).ToList(), r.FirstSeat, r.Events.Select(e => e.ToEvent()).ToList()).State;

    /// <summary>
    /// Plays the same match twice, once in one go and once with a hand-over in the middle, and
    /// compares what the bank was told. This works because both tables fix the first seat and draw
    /// their throws from equally seeded sources.
    /// </summary>
    [Theory]
    [InlineData("ClassicFourPlayer100", 4, new[] { "100002", "100001" }, 2)]
    [InlineData("MasterTwoPlayer50", 2, new[] { "100001", "100002" }, 0)]
    public async Task A_match_written_down_mid_way_and_carried_on_by_a_fresh_server_ends_as_the_uninterrupted_one(
        string key, int seats, string[] ids, int bots)
    {
        // The match played through on one server.
        var whole = new Table(key, seats, ids, firstSeat: 1);
        await StartAsync(whole, bots);
        await PlayAsync(whole);
        Assert.Equal(["open", "settle"], whole.Bank.Calls);

        // The same match with the same throws, on a server that stops after throws, moves, a capture and a bot's
        // turn, with a throw still to be moved for.
        var first = new Table(key, seats, ids, firstSeat: 1, node: "node-a");
        // Subscribed before the start, so every change from the opening on overwrites this text.
        // When play stops it holds the record as of the last change, which is what a dead server
        // would have left behind.
        string? written = null;
        first.Keeper.Changed += room => written = first.Keeper.Record(room)!.ToJson();
        await StartAsync(first, bots);
        var id = first.Match.Id;
        // The stop needs at least one capture, an unplayed throw held by a person and, if there
        // are bots, a bot move. Math.Min turns 2 bots into a minimum of 1 and no bots into 0, so
        // the case without bots can stop too.
        await PlayAsync(first, until: m => Tally(m) is { Captures: >= 1 } tally && tally.BotMoves >= Math.Min(bots, 1)
                                           && m.Rules!.Phase == TurnPhase.AwaitingMove && !m.Seats[m.Rules.CurrentSeat].IsBot);
        Assert.Equal(PaidMatchState.Live, first.Match.State);
        var record = PaidMatchRecord.FromJson(written!);
        // A record made now equals the last one told, so nothing in it changed without Changed
        // being raised. The next line checks that reading and writing it again loses nothing.
        Assert.Equal(first.Keeper.Record(first.Room)!.ToJson(), written);
        Assert.Equal(written, record.ToJson());
        Assert.Equal(first.Match.Events.Count, record.Events.Count);
        // A person is due to move, so the record must carry the time left on the turn clock.
        Assert.NotNull(record.TurnLeft);

        // Carried on by a fresh server with the same members, the server's throws going on from where they were.
        var second = new Table(key, seats, ids, firstSeat: 1, bank: first.Bank, dice: first.Draw, node: "node-b") { Now = 5000 };
        // The second table draws through first.Draw, which keeps the sequence of throws unbroken:
        // a fresh source would begin again at its first value and the two results could not be
        // compared.
        RestoreBots(first, second);
        Assert.Equal(PaidMatchState.Live, await second.Keeper.Resume(second.Room, written!));
        // The take-over puts the new node and its boot into the books. Recovery of the old node
        // looks for its own name there, so it no longer touches this match.
        Assert.Equal(("node-b", second.Keeper.Boot), (first.Bank.Books[id].Node, first.Bank.Books[id].Boot));
        var resumed = second.Match;
        Assert.Equal(record.Events.Count, resumed.Events.Count);
        // The record holds the time left, not a moment on the old clock, so the deadline is
        // counted from the new server's own time: with 12 s left it would be 5012.
        Assert.Equal(5000 + record.TurnLeft!.Value, resumed.Deadline, 6);
        // The player holding the throw moves for it on the new server, as if nothing happened.
        await PlayAsync(second, from: Replayed(record));

        // The first table's bank is shared with the second, so it holds the final report.
        // Comparing the event text as well shows that the part played before the hand-over was
        // reported too.
        Assert.Equal(whole.Bank.Ranking, first.Bank.Ranking);
        Assert.Equal(whole.Bank.Events, first.Bank.Events);
        Assert.Equal(["open", "adopt", "settle"], first.Bank.Calls);
        Assert.Equal([$"paid {id}"], first.Bank.Moved);
        Assert.All(second.Players, p => Assert.Empty(p.Sink.Errors));
    }

    [Fact]
    public async Task The_turn_clock_and_the_bots_go_on_with_the_time_that_was_left()
    {
        // Made by a function because the Table constructor writes the node name and retry times
        // into the options it gets. One shared object would end up with the last node's name for
        // all three tables.
        var options = () => new MatchKeeperOptions { TurnSeconds = 20, GraceSeconds = 3, StartSeconds = 8 };
        var first = new Table("ClassicFourPlayer100", 4, ["100001"], options: options(), firstSeat: 0, node: "node-a");
        await first.StartWithBotsAsync();
        // The one person ("1..." sorts before "_BOT") moves first: its clock runs from 8 s to 31 s.
        first.Wait(10);
        var record = first.Keeper.Record(first.Room)!;
        // The clock ends at 8 + 20 + 3 = 31 s and 10 s have passed, which leaves 21.
        Assert.Equal(21, record.TurnLeft!.Value, 6);
        Assert.Null(record.BotDueIn);

        var second = new Table("ClassicFourPlayer100", 4, ["100001"], options: options(), bank: first.Bank, node: "node-b") { Now = 1000 };
        RestoreBots(first, second);
        var changes = 0;
        second.Keeper.Changed += _ => changes++;
        Assert.Equal(PaidMatchState.Live, await second.Keeper.Resume(second.Room, record));
        var m = second.Match;
        // 1000 on the new clock plus the 21 s left. The two waits below stop at 1020.9 and 1021.1,
        // just before and just after it.
        Assert.Equal(1021, m.Deadline, 6);
        second.Wait(20.9);
        Assert.Equal(0, m.TimeOuts);
        // Counted just before the clock runs out, so that changes caused by the take-over itself
        // are not mistaken for the time-out.
        var before = changes;
        second.Wait(0.2);
        // The clock's end on the new server is a change of the record like any other.
        Assert.Equal(1, m.TimeOuts);
        Assert.True(changes > before);
        Assert.Equal(1, second.Keeper.Record(second.Room)!.TimeOuts);
        Assert.Contains(second.Master.Sink.Raw, e => e.Code == EventCodes.TurnTimedOut && e.Sender == EventCodes.ServerActor);

        // Now the bot after the person is due: written down and carried on, it acts when it was due, not later.
        Assert.True(m.Seats[m.Rules!.CurrentSeat].IsBot);
        // During a bot's turn the record carries BotDueIn and no TurnLeft, the reverse of the
        // person's turn recorded earlier.
        var botRecord = second.Keeper.Record(second.Room)!;
        var due = botRecord.BotDueIn!.Value;
        Assert.Null(botRecord.TurnLeft);
        var third = new Table("ClassicFourPlayer100", 4, ["100001"], options: options(), bank: first.Bank, node: "node-c") { Now = 2000 };
        RestoreBots(first, third);
        await third.Keeper.Resume(third.Room, botRecord.ToJson());
        // The bot's pause is carried over like the turn clock: what was left of it is added to the
        // new server's time. The waits that follow end 0.01 s before and 0.01 s after that moment.
        Assert.Equal(2000 + due, third.Match.BotDue, 6);
        var throws = third.Match.Throws;
        third.Wait(due - 0.01);
        Assert.Equal(throws, third.Match.Throws);
        third.Wait(0.02);
        Assert.Equal(throws + 1, third.Match.Throws);
    }

    /// <summary>
    /// Runs both orders of the race. Whichever reaches the books first decides: recovery turns the
    /// match from live to refunded, while a take-over changes its owner so that recovery passes it
    /// by.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_take_over_racing_the_old_nodes_recovery_pays_or_refunds_once(bool recoveryFirst)
    {
        var first = new Table("ClassicTwoPlayer100", 2, ["100001", "100002"], firstSeat: 0, node: "node-a");
        await first.StartAsync();
        // Fixes the first throw at 6 and leaves it unplayed, so the record is taken in the middle
        // of a turn.
        first.Dice.Enqueue(6);
        first.Ask(first.PlayerOf(first.Match, 0).Peer, 0);
        var id = first.Match.Id;
        // Written before either side acts, so in the case where recovery comes first it still
        // describes a live match that the books have already closed.
        var json = first.Keeper.Record(first.Room)!.ToJson();

        // node-a comes back under a new boot and refunds what it ran; node-b carries the match on.
        var restarted = new Table("ClassicTwoPlayer100", 2, [], bank: first.Bank, node: "node-a");
        var second = new Table("ClassicTwoPlayer100", 2, ["100001", "100002"], bank: first.Bank, node: "node-b");
        if (recoveryFirst) await restarted.Keeper.RecoverAsync(CancellationToken.None);
        var state = await second.Keeper.Resume(second.Room, json);
        if (!recoveryFirst) await restarted.Keeper.RecoverAsync(CancellationToken.None);

        if (recoveryFirst)
        {
            // The bank answers the take-over with Refunded, so the keeper closes the match without
            // playing on and tells the members.
            Assert.Equal(PaidMatchState.Closed, state);
            Assert.Equal([$"refunded {id}"], first.Bank.Moved);
            Assert.All(second.Players, p => Assert.Contains(p.Sink.Errors, e => e.Contains("every fee was refunded")));
            Assert.Empty(second.Keeper.Running);
            // Nothing more is played in it.
            second.Ask(second.PlayerOf(second.Room.Match, 0).Peer, 0);
            Assert.Contains(second.Master.Sink.Errors, e => e.Contains("the match is over"));
            Assert.DoesNotContain(second.Players[1].Sink.Raw, e => e.Code == EventCodes.DiceRoll);
        }
        else
        {
            Assert.Equal(PaidMatchState.Live, state);
            Assert.Empty(first.Bank.Moved);
            await PlayAsync(second, from: Replayed(PaidMatchRecord.FromJson(json)));
            Assert.Equal([$"paid {id}"], first.Bank.Moved);
        }
        // Recovery closes the books directly without a refund report, so no such call appears even
        // in the order where the stakes were given back.
        Assert.DoesNotContain("refund", first.Bank.Calls);
        Assert.Equal(recoveryFirst ? 0 : 1, first.Bank.Calls.Count(c => c == "settle"));
    }

    [Fact]
    public async Task A_take_over_waits_for_the_backend_and_plays_nothing_meanwhile()
    {
        var first = new Table("ClassicTwoPlayer100", 2, ["100001", "100002"], firstSeat: 0, node: "node-a");
        await first.StartAsync();
        var record = first.Keeper.Record(first.Room)!;
        // The first two attempts throw and the third gets as far as the gate, so retrying and
        // waiting are both covered by one resume.
        first.Bank.FailAdopts = 2;
        var gate = new TaskCompletionSource();
        first.Bank.BeforeAdopt = () => gate.Task;
        var second = new Table("ClassicTwoPlayer100", 2, ["100001", "100002"], bank: first.Bank, node: "node-b");
        var resume = second.Keeper.Resume(second.Room, record);
        // The retry pauses are only 0.01 to 0.02 s, so 100 ms gives the keeper time to get through
        // the failures and reach the gate.
        await Task.Delay(100);
        // Read through the room and not through Table.Match, which demands exactly one match in
        // Keeper.Running.
        Assert.Equal(PaidMatchState.Resuming, second.Room.Match!.State);
        second.Ask(second.PlayerOf(second.Room.Match!, 0).Peer, 0);
        Assert.Contains(second.Master.Sink.Errors, e => e.Contains("being carried on"));
        Assert.DoesNotContain(second.Players[1].Sink.Raw, e => e.Code == EventCodes.DiceRoll);
        // Written down again meanwhile, it is still the record it was.
        Assert.Equal(record.ToJson(), second.Keeper.Record(second.Room)!.ToJson());
        gate.SetResult();
        Assert.Equal(PaidMatchState.Live, await resume);
        second.Ask(second.PlayerOf(second.Match, 0).Peer, 0);
        Assert.Contains(second.Players[1].Sink.Raw, e => e.Code == EventCodes.DiceRoll);
    }

    [Fact]
    public async Task A_room_handed_to_another_node_is_no_longer_played_or_reported_here()
    {
        var first = new Table("ClassicFourPlayer100", 4, ["100001"], firstSeat: 0, node: "node-a",
            options: new MatchKeeperOptions { StallSeconds = 600 });
        await first.StartWithBotsAsync();
        // Release both hands out the record and ends this keeper's hold on the match: it leaves
        // Running, and Record gives null for the room afterwards.
        var record = first.Keeper.Release(first.Room)!;
        Assert.Equal(PaidMatchState.Live, record.State);
        Assert.Empty(first.Keeper.Running);
        // The number of events heard so far. It must be unchanged after 100 waits of 30 s, which
        // is 3000 s and far beyond the turn clock, the bots' pauses and the 600 s stall time.
        var heard = first.Master.Sink.Raw.Count;
        // Neither its clock, its bots nor its stall check end here a match another node plays.
        for (var i = 0; i < 100; i++) first.Wait(30);
        first.Keeper.Sweep();
        await first.Keeper.WhenIdleAsync();
        Assert.Equal(["open"], first.Bank.Calls);
        Assert.Equal(heard, first.Master.Sink.Raw.Count);
        Assert.Null(first.Keeper.Record(first.Room));

        var second = new Table("ClassicFourPlayer100", 4, ["100001"], bank: first.Bank, node: "node-b");
        RestoreBots(first, second);
        Assert.Equal(PaidMatchState.Live, await second.Keeper.Resume(second.Room, record));
        await PlayAsync(second, from: Replayed(record));
        Assert.Equal([$"paid {record.MatchId}"], first.Bank.Moved);
    }

    [Fact]
    public async Task An_opening_whose_answer_was_lost_does_not_start_and_gives_back_what_it_charged()
    {
        var t = new Table("ClassicTwoPlayer100", 2, ["100001", "100002"]);
        // Set before the start: the bank enters the match as live and then throws, so the keeper
        // cannot know that the stakes were taken and has to refund to be sure.
        t.Bank.OpenAnswerLost = true;
        await t.StartAsync();
        Assert.All(t.Players, p => Assert.Contains(p.Sink.Errors, e => e.Contains("not reachable")));
        Assert.Empty(t.Keeper.Running);
        Assert.Equal([$"refunded {t.Bank.Opened!.MatchId}"], t.Bank.Moved);
        Assert.DoesNotContain("event:174:none", t.Players[1].Sink.Events());
    }

    [Fact]
    public async Task A_match_written_down_while_its_result_was_on_its_way_is_reported_again_and_paid_once()
    {
        var first = new Table("ClassicTwoPlayer100", 2, ["100001", "100002"], firstSeat: 0, node: "node-a");
        await first.StartAsync();
        var id = first.Match.Id;
        // The second player leaves, so the first wins; the report hangs on the way and the node dies with it.
        first.Bank.HoldReports = new TaskCompletionSource().Task;
        first.Server.Leave(first.Players[1].Peer);
        // Taken while the settle call is still held, so the outcome and ranking are decided but
        // the bank has not heard them. The new node needs both to repeat the report.
        var record = first.Keeper.Record(first.Room)!;
        Assert.Equal((PaidMatchState.Closing, "decided"), (record.State, record.Outcome));
        Assert.Equal(["100001", "100002"], record.Ranking);

        // Lets the second node's report through. The first node's call already waits on the task
        // it read and stays hung, so just one report arrives.
        first.Bank.HoldReports = null;
        var second = new Table("ClassicTwoPlayer100", 2, ["100001"], bank: first.Bank, node: "node-b");
        Assert.Equal(PaidMatchState.Closing, await second.Keeper.Resume(second.Room, record.ToJson()));
        await second.Keeper.WhenIdleAsync();
        Assert.Equal(["100001", "100002"], first.Bank.Ranking);
        Assert.Equal([$"paid {id}"], first.Bank.Moved);
        Assert.Equal(PaidMatchState.Closed, second.Keeper.Record(second.Room)!.State);
    }

    [Fact]
    public async Task A_match_written_down_while_it_was_opening_is_refunded_not_played()
    {
        var first = new Table("ClassicTwoPlayer100", 2, ["100001", "100002"], firstSeat: 0, node: "node-a");
        await first.StartAsync();
        var id = first.Match.Id;
        // The test bank answers an opening at once, so the record is already live here. Its state
        // is set back to Opening to stand for a server that stopped before the answer came.
        var opening = Edit(first.Keeper.Record(first.Room)!.ToJson(), r => r.State = PaidMatchState.Opening);
        var second = new Table("ClassicTwoPlayer100", 2, ["100001", "100002"], bank: first.Bank, node: "node-b");
        await second.Keeper.Resume(second.Room, opening);
        await second.Keeper.WhenIdleAsync();
        Assert.Equal([$"refunded {id}"], first.Bank.Moved);
        // The refund goes out without a take-over first: a match that had not started needs no new
        // owner, only its stakes returned.
        Assert.DoesNotContain("adopt", first.Bank.Calls);
        Assert.All(second.Players, p => Assert.Contains(p.Sink.Errors, e => e.Contains("it had not started")));
        second.Ask(second.Master.Peer, 0);
        Assert.DoesNotContain(second.Players[1].Sink.Raw, e => e.Code == EventCodes.DiceRoll);
    }

    /// <summary>
    /// Each row has a name, a function that spoils a good record, and whether the stakes are
    /// refunded. Only the last row is: its record can be read, but its log adds a move of 5 by seat
    /// 1 while seat 0 holds an unplayed 6. Rows that go through Edit keep the JSON well formed and
    /// change only the named fields.
    /// </summary>
    public static TheoryData<string, Func<string, string>, bool> BrokenRecords => new()
    {
        { "broken JSON", j => j[..(j.Length / 2)], false },
        { "not an object", _ => "[1,2]", false },
        { "nothing", _ => "", false },
        { "a version this server does not read", j => j.Replace("\"version\":1", "\"version\":2"), false },
        { "no version", j => j.Replace("\"version\":1,", ""), false },
        { "seats out of play order", j => Edit(j, r => r.Seats = Enumerable.Reverse(r.Seats).Select((s, i) => s with { Seat = i }).ToList()), false },
        { "a seat twice", j => Edit(j, r => r.Seats[1] = r.Seats[0] with { Seat = 1 }), false },
        { "another table's terms", j => Edit(j, r => (r.TableKey, r.Stake) = ("ClassicTwoPlayer500", 500)), false },
        { "a clock that is no time", j => Edit(j, r => r.TurnLeft = -3), false },
        { "a log entry of no known form", j => j.Replace("\"events\":[\"", "\"events\":[\"x"), false },
        { "a log entry that is no text", j => j.Replace("\"events\":[", "\"events\":[{},"), false },
        { "a log the rules refuse", j => Edit(j, r => r.Events.Add(RecordedEvent.From(MatchEvent.PawnMove(0, 1, 5)))), true },
    };

    /// <summary>
    /// Needs a record that can be read, since it parses the text, changes the object and writes it
    /// out again.
    /// </summary>
    private static string Edit(string json, Action<PaidMatchRecord> edit)
    {
        var r = PaidMatchRecord.FromJson(json);
        edit(r);
        return r.ToJson();
    }

    [Theory, MemberData(nameof(BrokenRecords))]
    public async Task A_record_that_cannot_be_carried_on_is_refused_whole_with_a_log_line(string why, Func<string, string> breakIt, bool refunded)
    {
        var first = new Table("ClassicTwoPlayer100", 2, ["100001", "100002"], firstSeat: 0, node: "node-a");
        await first.StartAsync();
        first.Dice.Enqueue(6);
        first.Ask(first.PlayerOf(first.Match, 0).Peer, 0);
        var id = first.Match.Id;
        var json = breakIt(first.Keeper.Record(first.Room)!.ToJson());

        var logs = new CapturedLogs();
        var second = new Table("ClassicTwoPlayer100", 2, ["100001", "100002"], bank: first.Bank, node: "node-b", log: logs.CreateLogger("keeper"));
        var state = await second.Keeper.Resume(second.Room, json);
        // Needed for the refunded row, where Resume returns Closing and the refund is still to be
        // reported.
        await second.Keeper.WhenIdleAsync();

        // Holds for each row: a record is checked before the match is claimed, so a refused one
        // leaves the old owner in the books.
        Assert.DoesNotContain("adopt", first.Bank.Calls);
        Assert.Empty(second.Keeper.Running);
        Assert.All(second.Players, p => Assert.Contains(p.Sink.Errors, e => e.Contains("cannot be carried on")));
        Assert.Contains(logs.Lines, l => l.Contains("refused") || l.Contains("not carried on"));
        if (refunded)
        {
            Assert.Equal(PaidMatchState.Closing, state);
            Assert.Equal([$"refunded {id}"], first.Bank.Moved);
            Assert.StartsWith("undecidable: the recorded log is refused", first.Bank.RefundReason);
        }
        else
        {
            // Passes the row's name as the message, so a failure says which broken record was let
            // through.
            Assert.True(state == PaidMatchState.Refused, why);
            // Nothing of it was applied: the room plays no match, and its board events are refused as before one starts.
            Assert.Null(second.Room.Match);
            Assert.Empty(first.Bank.Moved);
            second.Ask(second.Master.Peer, 0);
            Assert.DoesNotContain(second.Players[1].Sink.Raw, e => e.Code == EventCodes.DiceRoll);
        }
    }

    [Fact]
    public void Every_kind_of_log_entry_reads_back_as_it_was_written()
    {
        // Picks entries that are hard to write as text: separators inside the content, a negative
        // number, an empty text, a code of 99 and a move with a sender of its own.
        MatchEvent[] log =
        [
            MatchEvent.DiceRoll(6, 1), MatchEvent.PawnMove(2, 1, 6, sender: 1), MatchEvent.NextPlayerTurn(3, 3), MatchEvent.Left(2),
            MatchEvent.Out(0), MatchEvent.Room(EventCodes.PawnRemove, "a,b=#c", 0), MatchEvent.Room(EventCodes.NextPlayerTurn, -7), MatchEvent.Room(99, ""),
        ];
        var r = new PaidMatchRecord
        {
            MatchId = "m1", TableKey = "ClassicFourPlayer10", Stake = 10, TableSeats = 4, State = PaidMatchState.Live,
            Seats = new[] { "100001", "100002", "_BOT0", "_BOT1" }.Select((id, i) => new PaidSeat(i, id, "n" + i, SeatId.IsBot(id))).ToList(),
            Events = log.Select(e => RecordedEvent.From(e)).ToList(), TurnLeft = 12.5,
        };
        var back = PaidMatchRecord.FromJson(r.ToJson());
        Assert.Equal(r.Events, back.Events);
        Assert.Equal(log.Select(e => e.ToString()), back.Events.Select(e => e.ToEvent().ToString()));
        // Compared on its own so that a lost sender shows up whatever the text form of an event
        // contains.
        Assert.Equal(log.Select(e => e.Sender), back.Events.Select(e => e.ToEvent().Sender));
        Assert.Equal(r.ToJson(), back.ToJson());
    }

    [Fact]
    public async Task Every_change_of_the_record_is_told_under_the_rooms_lock_and_a_free_room_tells_nothing()
    {
        var t = new Table("ClassicFourPlayer100", 4, ["100001"], firstSeat: 0);
        var seen = new List<PaidMatchRecord>();
        t.Keeper.Changed += room =>
        {
            Assert.True(Monitor.IsEntered(room));
            // Monitor.IsEntered is true only on the thread that holds the lock, so the handler
            // must run inside the change itself. The counts compared below also need each record
            // to keep its own copy of the log.
            seen.Add(t.Keeper.Record(room)!);
        };
        await t.StartWithBotsAsync();
        Assert.Equal([PaidMatchState.Opening, PaidMatchState.Live], seen.Select(r => r.State));
        // A refused event, and the clock's end for the silent person (tick-driven), change it too.
        t.Send(t.Master.Peer, MatchEvent.DiceRoll(6, 0));
        Assert.Equal(1, seen[^1].Refused);
        // The first turn has 8 s to open the match and 23 s of clock and grace, so 31.1 s is just
        // past its end.
        t.Wait(8 + 23 + 0.1);
        Assert.Equal(1, seen[^1].TimeOuts);
        await PlayAsync(t, from: Replayed(seen[^1]));
        // Relies on Closing and Closed coming after Live in the order of the states. Distinct
        // folds repeated changes within one state.
        Assert.Equal([PaidMatchState.Closing, PaidMatchState.Closed], seen.Select(r => r.State).Where(s => s >= PaidMatchState.Closing).Distinct());
        // Each accepted event, the server's throws and its bots' moves among them, was written as it came.
        var final = seen[^1];
        // Each log length from empty to full must have been seen: a final log of 3 entries needs
        // 0, 1, 2 and 3. A skipped length would mean two events were recorded with one change.
        // Lengths repeat when a change adds no entry, hence Distinct.
        Assert.Equal(Enumerable.Range(0, final.Events.Count + 1), seen.Select(r => r.Events.Count).Distinct().Order());
        // The text of a pawn move is pawn, seat and throw parted by semicolons, so the second part
        // of "0;2;6" names seat 2.
        Assert.Contains(final.Events, e => e.Code == EventCodes.PawnMove && final.Seats[int.Parse(e.Text!.Split(';')[1])].IsBot);

        // These properties name no paid table, so the keeper keeps no record of the room and
        // neither play nor passing time raises Changed.
        var free = new Table("", 2, ["100001", "100002"], props: new() { ["m"] = WireValue.Of("lobby-chat") });
        var told = 0;
        free.Keeper.Changed += _ => told++;
        await free.StartAsync();
        free.Send(free.Master.Peer, MatchEvent.DiceRoll(6, 0));
        free.Wait(30);
        Assert.Equal(0, told);
        Assert.Null(free.Keeper.Record(free.Room));
    }
}
