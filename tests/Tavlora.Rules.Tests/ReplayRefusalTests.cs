/*
 * Feeds event logs to Replay.Run and checks the status, the error, the index of the refused event
 * and the match state left behind. Short logs written by hand pin down single rules, while full
 * games played by BotPlayer supply long legal logs into which finishes or random events are
 * inserted. A replay comes out as Ended, Unfinished when the log stops while the match is still
 * open, or Refused at the first event that breaks a rule. In each case the result carries the
 * state reached so far, which several tests examine.
 */
using CsCheck;
using Tavlora.Rules;
using Tavlora.Protocol;

namespace Tavlora.Rules.Tests;

/// <summary>What a replay accepts and refuses beyond the moves themselves: senders, turn passes, skips,
/// departures, removals, broken events and logs that stop early.</summary>
public class ReplayRefusalTests
{
    /// <summary>
    /// Seat 0 is "1000" and seat 1 is "1001". The finish events below name these ids, not the
    /// seats.
    /// </summary>
    private static readonly string[] People = { "1000", "1001" };

    /// <summary>
    /// Seat 0 moves first, and the cases in Refused rely on it.
    /// </summary>
    private static ReplayResult Run(params MatchEvent[] events) => Replay.Run(Variant.Classic, People, 0, events);

    /// <summary>
    /// In each case only the last event may be illegal, because the test expects the refusal at
    /// that index; the events before it must be a legal lead-up. DiceRoll takes value, seat,
    /// sender, and PawnMove takes pawn, seat, value, sender. Room builds an event from a raw
    /// payload, for the cases whose content cannot be read as a valid event.
    /// </summary>
    public static TheoryData<string, MatchEvent[], ReplayError> Refused => new()
    {
        { "a throw sent by the other player", new[] { MatchEvent.DiceRoll(3, 0, sender: 1) }, ReplayError.WrongSender },
        { "a throw for the seat not to move", new[] { MatchEvent.DiceRoll(3, 1, sender: 1) }, ReplayError.WrongSeat },
        { "a throw no dice shows", new[] { MatchEvent.DiceRoll(7, 0, 0) }, ReplayError.InvalidValue },
        { "a throw for no seat", new[] { MatchEvent.DiceRoll(3, 5, 0) }, ReplayError.UnknownSeat },
        { "a move with nothing thrown", new[] { MatchEvent.PawnMove(0, 0, 6, 0) }, ReplayError.NothingThrown },
        { "a move of no pawn", new[] { MatchEvent.DiceRoll(6, 0, 0), MatchEvent.PawnMove(4, 0, 6, 0) }, ReplayError.UnknownPawn },
        { "a pawn out of base without a six", new[] { MatchEvent.DiceRoll(6, 0, 0), MatchEvent.PawnMove(0, 0, 6, 0), MatchEvent.DiceRoll(5, 0, 0), MatchEvent.PawnMove(1, 0, 5, 0) }, ReplayError.IllegalMove },
        { "a second throw before the move", new[] { MatchEvent.DiceRoll(6, 0, 0), MatchEvent.DiceRoll(6, 0, 0) }, ReplayError.ThrowNotExpected },
        { "the next seat throws before the turn was passed", new[] { MatchEvent.DiceRoll(3, 0, 0), MatchEvent.DiceRoll(3, 1, 1) }, ReplayError.WrongSeat },
        { "a seat passes another seat's turn", new[] { MatchEvent.NextPlayerTurn(1, 1) }, ReplayError.WrongSeat },
        { "a pawn on the board sent back without a capture", new[] { MatchEvent.DiceRoll(6, 0, 0), MatchEvent.PawnMove(0, 0, 6, 0), MatchEvent.PawnRemove(0, 0, 1) }, ReplayError.RemovalNotAllowed },
        { "a throw with missing fields", new[] { MatchEvent.Room(EventCodes.DiceRoll, "6", 0) }, ReplayError.Malformed },
        { "a move with a field that is not a number", new[] { MatchEvent.DiceRoll(6, 0, 0), MatchEvent.Room(EventCodes.PawnMove, "0;0;six", 0) }, ReplayError.Malformed },
        { "a throw with spaces", new[] { MatchEvent.Room(EventCodes.DiceRoll, "6; 0", 0) }, ReplayError.Malformed },
        { "a throw after the match ended", new[] { MatchEvent.Left(1), MatchEvent.DiceRoll(6, 0, 0) }, ReplayError.MatchOver },
        { "a finish for a seat still playing", new[] { MatchEvent.DiceRoll(3, 0, 0), MatchEvent.FinishedGame("1000", 0) }, ReplayError.NotFinished },
        { "a finish for a seat whose player left", new[] { MatchEvent.Left(1), MatchEvent.FinishedGame("1001") }, ReplayError.NotFinished },
        { "a finish for the seat that won by the other's leaving", new[] { MatchEvent.Left(1), MatchEvent.FinishedGame("1000", 0) }, ReplayError.NotFinished },
        { "a finish for a seat put out", new[] { MatchEvent.Out(0), MatchEvent.FinishedGame("1000") }, ReplayError.NotFinished },
        { "a finish sent for the other player", new[] { MatchEvent.FinishedGame("1000", 1) }, ReplayError.WrongSender },
        { "a finish for no seat", new[] { MatchEvent.FinishedGame("9999", 0) }, ReplayError.UnknownSeat },
        { "a finish with a number for the player id", new[] { MatchEvent.Room(EventCodes.FinishedGame, 1000, 0) }, ReplayError.Malformed },
    };

    [Theory]
    [InlineData(2, 11)]
    [InlineData(3, 12)]
    [InlineData(4, 13)]
    public void A_finish_is_taken_right_after_the_seat_s_last_move_and_once_the_match_ended(int seats, int seed)
    {
        var ids = Fixture.Four.Take(seats).ToArray();
        var log = new List<MatchEvent>();
        // The bots must reach a real end here: a log cut short might hold no finish to announce.
        Assert.True(BotPlayer.PlayToEnd(new MatchState(Variant.Classic, ids), new SeededRandomSource(seed), 5000, log));
        var plain = Replay.Run(Variant.Classic, ids, 0, log);
        Assert.Equal(ReplayStatus.Ended, plain.Status);

        // The first finisher says so right after its last move, every finisher again at the end.
        var at = Enumerable.Range(1, log.Count).First(k => Replay.Run(Variant.Classic, ids, 0, log.Take(k).ToList()).State.Finishes.Length > 0);
        // The value at is the length of the shortest prefix of the log that contains a finish. If
        // the event at index 39 is the finishing move, at is 40, which is also the index just
        // behind that move.
        var first = plain.State.Finishes[0];
        var told = new List<MatchEvent>(log);
        told.Insert(at, MatchEvent.FinishedGame(ids[first], first));
        // The first finisher is thus announced twice. Repeats, and finishes that come after the
        // match has ended, must be accepted and leave the ranking as it was.
        foreach (var s in plain.State.Finishes) told.Add(MatchEvent.FinishedGame(ids[s], s));
        var r = Replay.Run(Variant.Classic, ids, 0, told);
        Assert.Equal(ReplayStatus.Ended, r.Status);
        Assert.Equal(plain.Ranking!.Seats, r.Ranking!.Seats);

        // One event earlier, before its last move, the same finish is refused.
        var early = new List<MatchEvent>(log);
        // Inserting at at - 1 puts the announcement in front of the finishing move, so the seat is
        // still playing when it is read.
        early.Insert(at - 1, MatchEvent.FinishedGame(ids[first], first));
        var refused = Replay.Run(Variant.Classic, ids, 0, early);
        Assert.Equal((ReplayStatus.Refused, ReplayError.NotFinished, at - 1), (refused.Status, refused.Error, refused.EventIndex));
        // A seat that never finished is refused even at the end.
        var loser = Enumerable.Range(0, seats).First(s => plain.State.StatusOf(s) != SeatStatus.Finished);
        // A finished match still has such a seat, since play stops when one seat is left.
        var late = new List<MatchEvent>(log) { MatchEvent.FinishedGame(ids[loser], loser) };
        Assert.Equal(ReplayError.NotFinished, Replay.Run(Variant.Classic, ids, 0, late).Error);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_log_is_refused_at_the_first_event_that_is_not_legal(string name, MatchEvent[] events, ReplayError error)
    {
        var r = Run(events);
        // Comparing the index as well shows that the lead-up was accepted and that the last event
        // caused the refusal.
        Assert.True(r.Status == ReplayStatus.Refused && r.Error == error && r.EventIndex == events.Length - 1, $"{name}: {r}");
        Assert.Contains(events[^1].ToString(), r.Reason);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pass_while_the_seat_still_had_to_act_is_a_skip_where_skips_count_and_the_third_puts_it_out(bool countsSkips)
    {
        var events = new List<MatchEvent>();
        for (var i = 0; i < 3; i++)
        {
            events.Add(MatchEvent.NextPlayerTurn(0, 0)); // seat 0's clock ran out before it threw
            // Seat 1 throws a 2 with its pawns in base, so it has nothing to move and its pass is
            // an ordinary one. That is why its skip count stays 0 while seat 0 gathers three.
            // After the third skip no more events are added, because seat 0 may be out by then.
            if (i < 2) { events.Add(MatchEvent.DiceRoll(2, 1, 1)); events.Add(MatchEvent.NextPlayerTurn(1, 1)); }
        }
        // The overload that takes a ready match is used because CountsSkips has to be set before
        // the replay starts.
        var r = Replay.Run(new MatchState(Variant.Classic, People) { CountsSkips = countsSkips }, events);
        if (countsSkips)
        {
            Assert.Equal(ReplayStatus.Ended, r.Status);
            // With seat 0 out, seat 1 is the only one left and wins without having moved a pawn.
            Assert.Equal(new[] { 1, 0 }, r.Ranking!.Seats);
            Assert.Equal((SeatStatus.Out, 3, 0), (r.State.StatusOf(0), r.State.Skips(0), r.State.Skips(1)));
        }
        else
        {
            // Offline a run-out only passes the turn: the seat plays on, and the turn is seat 1's.
            Assert.Equal(ReplayStatus.Unfinished, r.Status);
            Assert.Equal((SeatStatus.Playing, 0, 1), (r.State.StatusOf(0), r.State.Skips(0), r.State.CurrentSeat));
            // With CountsSkips off, setting the count directly has no effect either, so seat 0
            // cannot be put out this way.
            Assert.False(r.State.RecordSkip(0));
            Assert.False(r.State.SetSkips(0, 3));
            Assert.True(r.State.InPlay(0));
        }
    }

    [Fact]
    public void Bot_turns_pass_without_an_event_and_late_passes_of_seats_out_of_play_are_skipped()
    {
        // One person and three bots: seat 0 sends the bots' throws, which would be refused as
        // WrongSender for another person's seat.
        var ids = new[] { "1000", "_BOT1", "_BOT2", "_BOT3" };
        var events = new[]
        {
            MatchEvent.DiceRoll(2, 0, 0), MatchEvent.NextPlayerTurn(0, 0),
            MatchEvent.DiceRoll(4, 1, 0), // a bot's throw, relayed by the master: no move, the turn passes by itself
            MatchEvent.Left(2),
            MatchEvent.DiceRoll(3, 3, 0),
            MatchEvent.NextPlayerTurn(3, 0), // a pass the master did send for its bot
            MatchEvent.DiceRoll(5, 0, 0), MatchEvent.NextPlayerTurn(0, 0),
            MatchEvent.DiceRoll(2, 1, 0),
            MatchEvent.NextPlayerTurn(2, 2), // the leaver's last word
            MatchEvent.DiceRoll(1, 3, 0),
            MatchEvent.PawnRemove(0, 1, 0), // already in base: changes nothing
            MatchEvent.Room(173, "ignored", 0),
        };
        var r = Replay.Run(Variant.Classic, ids, 0, events);
        // The log simply stops with three seats in play, so there is no ranking, though Standings
        // can still order the seats.
        Assert.Equal(ReplayStatus.Unfinished, r.Status);
        Assert.Null(r.Ranking);
        // Seat 3's last throw of 1 allowed no move, and its turn went on to seat 0 without a pass
        // event. Neither the removal nor the unknown code after it changed anything.
        Assert.Equal((0, TurnPhase.AwaitingThrow, SeatStatus.Gone), (r.State.CurrentSeat, r.State.Phase, r.State.StatusOf(2)));
        // No pawn has left base, so seats 0, 1 and 3 keep turn order and the departed seat 2 comes
        // last.
        Assert.Equal(new[] { 0, 1, 3, 2 }, r.State.Standings().Seats);
    }

    [Fact]
    public void A_replay_refused_part_way_keeps_the_match_as_it_stood_before_that_event()
    {
        // The six brings pawn 2 to index 0 and earns another throw. The last event then claims a 4
        // although a 3 was thrown.
        var events = new[] { MatchEvent.DiceRoll(6, 0, 0), MatchEvent.PawnMove(2, 0, 6, 0), MatchEvent.DiceRoll(3, 0, 0), MatchEvent.PawnMove(2, 0, 4, 0) };
        var r = Run(events);
        Assert.Equal((ReplayError.ValueNotThrown, 3), (r.Error, r.EventIndex));
        // The refused move leaves no trace: the pawn is still on 0 and the throw of 3 still waits
        // to be played.
        Assert.Equal((0, TurnPhase.AwaitingMove, 3), (r.State.PositionOf(0, 2), r.State.Phase, r.State.Thrown));
        // Only bit 2 is set, for the pawn on the board; the other three would need a six.
        Assert.Equal(0b0100, r.State.LegalPawns);
    }
}

/// <summary>
/// Checks that stray events in an otherwise legal log lead to a proper refusal or are tolerated,
/// but do not make the replay throw or blame an earlier event.
/// </summary>
public class ReplayNoiseTests
{
    /// <summary>
    /// Most of these generators reach one step outside the valid range, such as throws from -1 to 7
    /// and seats from -1 to 4, or carry a payload of random text or a bare number. The last two
    /// make well-formed throws and moves, which may be legal by chance and so take the replay
    /// further before it fails.
    /// </summary>
    private static readonly CsCheck.Gen<MatchEvent> Noise = CsCheck.Gen.OneOf(
        CsCheck.Gen.Select(CsCheck.Gen.Int[-1, 7], CsCheck.Gen.Int[-1, 4], CsCheck.Gen.Int[-1, 4], (v, p, s) => MatchEvent.DiceRoll(v, p, s)),
        CsCheck.Gen.Select(CsCheck.Gen.Int[-1, 4], CsCheck.Gen.Int[-1, 4], CsCheck.Gen.Int[0, 7], (k, p, v) => MatchEvent.PawnMove(k, p, v, p)),
        CsCheck.Gen.Select(CsCheck.Gen.Int[-1, 4], CsCheck.Gen.Int[-1, 4], (p, k) => MatchEvent.PawnRemove(p, k, p)),
        CsCheck.Gen.Select(CsCheck.Gen.Int[-1, 4], CsCheck.Gen.Int[-1, 4], (c, s) => MatchEvent.NextPlayerTurn(c, s)),
        CsCheck.Gen.Select(CsCheck.Gen.Int[50, 52], CsCheck.Gen.String, (code, t) => MatchEvent.Room((byte)code, t, 0)),
        CsCheck.Gen.Int[-1, 4].Select(seat => MatchEvent.Left(seat)),
        CsCheck.Gen.Int[-1, 4].Select(seat => MatchEvent.Out(seat)),
        CsCheck.Gen.Int.Select(n => MatchEvent.Room(EventCodes.DiceRoll, n, 0)),
        CsCheck.Gen.Select(CsCheck.Gen.Int[1, 6], CsCheck.Gen.Int[0, 3], (v, p) => MatchEvent.DiceRoll(v, p, p)),
        CsCheck.Gen.Select(CsCheck.Gen.Int[0, 3], CsCheck.Gen.Int[0, 3], CsCheck.Gen.Int[1, 6], (k, p, v) => MatchEvent.PawnMove(k, p, v, p)));

    [Fact]
    public void Noise_put_into_a_real_log_never_breaks_the_replay_and_nothing_before_it_is_refused()
    {
        // A case is a seed for the game, a relative position in its log and one to three noise
        // events.
        var gen = CsCheck.Gen.Select(CsCheck.Gen.Int[0, 100_000], CsCheck.Gen.Double[0, 1], Noise.Array[CsCheck.Gen.Int[1, 3]]);
        var refused = 0;
        foreach (var (seed, where, noise) in Fixture.Cases(gen, 300, seed: "0N0XIzNsQ0O3"))
        {
            // The seed also picks the setup: even seeds give four seats and odd ones two, and the
            // remainder by 3 gives the variant. Seed 7 plays two seats with variant 1.
            var seats = seed % 2 == 0 ? 4 : 2;
            var ids = Enumerable.Range(0, seats).Select(s => (3000 + s).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            var variant = (Variant)(seed % 3);
            var log = new List<MatchEvent>();
            BotPlayer.PlayToEnd(new MatchState(variant, ids), new SeededRandomSource(seed), 5000, log);
            // Scales the fraction to an index and rounds down: 0.5 in a log of 401 events gives
            // 200. A result equal to the count is valid too and appends the noise.
            var at = (int)(where * log.Count);
            log.InsertRange(at, noise);
            var r = Replay.Run(variant, ids, 0, log);
            // Noise can be harmless, for example a late pass for a seat out of play, so a replay
            // that is not refused counts as a pass.
            if (r.Status != ReplayStatus.Refused) continue;
            refused++;
            // The index may also lie beyond the noise: a stray event that was accepted can make a
            // later, genuine event illegal.
            Assert.True(r.EventIndex >= at, $"seed {seed}: refused at {r.EventIndex}, before the noise at {at}: {r}");
            Assert.NotEqual(ReplayError.None, r.Error);
            Assert.False(string.IsNullOrEmpty(r.Reason));
        }
        // Guards against an empty success: if the noise were hardly ever refused, the checks in
        // the loop would seldom run. At least half of the 300 cases must get there.
        Assert.True(refused >= 150, $"only {refused} of 300 logs with noise were refused");
    }
}
