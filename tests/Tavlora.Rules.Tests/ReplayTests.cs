/*
 * Plays whole matches between bots from generated cases and holds the engine against its own
 * replay, its blocking record and its pawn-by-pawn check. A Case fixes seed, variant, seats, ids
 * and corners, so the same start can be rebuilt for playing, for replaying and for altering a log.
 * Play hands over the finished match with its log; Alter changes one event and returns its index,
 * which the replay must name when it refuses. The cases are made once and shared, while each test
 * builds its own matches from them, because playing changes a match.
 */
using CsCheck;
using Tavlora.Rules;
using Tavlora.Protocol;

namespace Tavlora.Rules.Tests;

/// <summary>Whole matches played by bots end with a ranking, and their logs replay to the same ranking;
/// a log with one event altered is refused at exactly that event.</summary>
public class ReplayTests
{
    /// <summary>A bound no match comes near (four-seat Classic takes about 460 turns, at most about 850).</summary>
    private const int TurnBound = 5000;

    public readonly record struct Case(int Seed, Variant Variant, int Seats, bool People, int Local)
    {
        public string[] Ids
        {
            get
            {
                // A lambda in a struct cannot use the struct's instance members, so the flag is
                // copied to a local first. With People set, two seats get the ids 2000 and 2001.
                var people = People;
                return Enumerable.Range(0, Seats)
                    .Select(s => people ? (2000 + s).ToString(System.Globalization.CultureInfo.InvariantCulture) : SeatId.OnlineBot(s)).ToArray();
            }
        }
        public int[] Corners => Board.CornersFor(Seats, Local);
        /// <summary>
        /// Generated seeds are never negative, so Seed % Seats lies in 0 to Seats - 1: seed 7 at
        /// four seats gives 3. Replay.Run has to be given these same four values, or the log is
        /// replayed from another start.
        /// </summary>
        public MatchState NewMatch() => new(Variant, Ids, Seed % Seats, Corners);
    }

    /// <summary>
    /// Seats come out as 2 or 4, and local % seats keeps the local seat in range: 3 becomes 1 at
    /// two seats. The field hides the CsCheck class of the same name, hence the qualified calls.
    /// </summary>
    private static readonly Gen<Case> Gen = CsCheck.Gen.Select(CsCheck.Gen.Int[0, int.MaxValue], CsCheck.Gen.Enum<Variant>(),
        CsCheck.Gen.Int[1, 2].Select(h => h * 2), CsCheck.Gen.Bool, CsCheck.Gen.Int[0, 3], (seed, v, seats, people, local) => new Case(seed, v, seats, people, local % seats));

    /// <summary>
    /// Must stay below Gen: static initializers run in textual order, and above it this one would
    /// read null.
    /// </summary>
    private static readonly Case[] Cases = Fixture.Cases(Gen, 300);

    private static (MatchState Match, List<MatchEvent> Log) Play(Case c)
    {
        var match = c.NewMatch();
        var log = new List<MatchEvent>();
        Assert.True(BotPlayer.PlayToEnd(match, new SeededRandomSource(c.Seed), TurnBound, log), $"{c} did not end within {TurnBound} turns");
        return (match, log);
    }

    [Fact]
    public void Every_match_ends_with_a_ranking_and_its_replay_gives_the_same_one()
    {
        var noMoveLeft = 0;
        foreach (var c in Cases)
        {
            var (match, log) = Play(c);
            var ranking = match.Ranking!;
            Assert.Equal(c.Seats, ranking.Seats.Distinct().Count());
            if (ranking.Reason == MatchEnd.NoMoveLeft) noMoveLeft++;
            else Assert.Equal(c.Seats - 1, ranking.Finished);

            var replay = Replay.Run(c.Variant, c.Ids, c.Seed % c.Seats, log, c.Corners);
            Assert.True(replay.Status == ReplayStatus.Ended, $"{c}: {replay}");
            Assert.True(ranking.SameAs(replay.Ranking), $"{c}: played {ranking}, replayed {replay.Ranking}");
        }
        // Integer division: of 300 cases at most 30 may end for want of a move. A change that
        // makes such ends common fails here even if the replays still agree.
        Assert.InRange(noMoveLeft, 0, Cases.Length / 10);
    }

    [Fact]
    public void The_blockade_bits_follow_every_square_through_whole_matches()
    {
        foreach (var c in Cases.Take(80))
        {
            var match = c.NewMatch();
            var random = new SeededRandomSource(c.Seed);
            var steps = 0;
            while (BotPlayer.Step(match, random))
            {
                steps++;
                // Happens once, at step 200 of a four-seat match whose seed divides by 7; seed 14
                // takes out seat 2. The check below then also covers a board that a seat has left.
                if (c.Seed % 7 == 0 && steps == 200 && match.SeatCount == 4) match.SetGone(c.Seed % 4);
                Assert.True(match.BlockingIsConsistent(), $"{c} after step {steps}");
            }
        }
    }

    /// <summary>The legal masks and the no-move-left test take shortcuts (pawns in base, pawns home); each must
    /// agree with the pawn-by-pawn check at every step, seats leaving and pawns set up by hand included.</summary>
    [Fact]
    public void The_legal_masks_and_the_no_move_left_test_agree_with_the_pawn_by_pawn_check()
    {
        foreach (var c in Cases.Take(60))
        {
            var match = c.NewMatch();
            var random = new SeededRandomSource(c.Seed);
            var steps = 0;
            // The check comes before the step, so the starting position is covered too, with steps
            // at 1.
            do
            {
                steps++;
                if (steps == 150 && match.SeatCount == 4 && !match.Ended) match.SetOut(c.Seed % 4);
                if (steps % 97 == 0 && !match.Ended)
                {
                    // A pawn put home by hand and taken back out again.
                    var seat = match.CurrentSeat;
                    // Steps 97, 194, 291 and 388 take pawns 1, 2, 3 and 0. The old position is put
                    // back after the check so that the bots play on from the true board, which is
                    // then checked again below.
                    var pawn = steps / 97 % 4;
                    var was = match.PositionOf(seat, pawn);
                    match.PlacePawn(seat, pawn, Board.FinalIndex);
                    AssertAgree(match, $"{c} step {steps}, pawn {pawn} home");
                    match.PlacePawn(seat, pawn, was);
                }
                if (!match.Ended) AssertAgree(match, $"{c} step {steps}");
            }
            while (BotPlayer.Step(match, random));
        }

        static void AssertAgree(MatchState match, string where)
        {
            var any = false;
            for (var seat = 0; seat < match.SeatCount; seat++)
                for (var value = 1; value <= 6; value++)
                {
                    // Bit n stands for pawn n: if pawns 0 and 2 may move, the mask is 1 + 4 = 5.
                    // Seats not on turn are asked as well, since AnyMovePossible is compared with
                    // the result for the whole table.
                    var expected = 0;
                    for (var pawn = 0; pawn < 4; pawn++)
                        if (match.Check(seat, pawn, value) == MoveError.None) expected |= 1 << pawn;
                    Assert.True(expected == match.LegalMask(seat, value), $"{where}: seat {seat} throw {value}");
                    any |= expected != 0;
                }
            Assert.True(any == match.AnyMovePossible(), $"{where}: some move possible {any}");
        }
    }

    public enum Alteration { ValueNotThrown, WrongSeatThrows, WrongSeatMoves, ThroughJoint }

    [Theory]
    [InlineData(Alteration.ValueNotThrown, ReplayError.ValueNotThrown)]
    [InlineData(Alteration.WrongSeatThrows, ReplayError.WrongSeat)]
    [InlineData(Alteration.WrongSeatMoves, ReplayError.WrongSeat)]
    [InlineData(Alteration.ThroughJoint, ReplayError.IllegalMove)]
    public void A_log_with_one_event_altered_is_refused_at_that_event(Alteration alteration, ReplayError expected)
    {
        var altered = 0;
        foreach (var c in Cases.Take(120))
        {
            var (_, log) = Play(c);
            var at = Alter(c, log, alteration);
            if (at < 0) continue;
            altered++;
            var replay = Replay.Run(c.Variant, c.Ids, c.Seed % c.Seats, log, c.Corners);
            // The index counts as much as the error: the replay has to accept what precedes the
            // change and stop right there, not later when its consequences show.
            Assert.True(replay.Status == ReplayStatus.Refused && replay.EventIndex == at && replay.Error == expected, $"{c} altered at {at}: {replay}");
            if (alteration == Alteration.ThroughJoint) Assert.Equal(MoveError.ThroughJoint, replay.MoveError);
        }
        // Every alteration must have been tried on a good share of the matches, or the test proves nothing.
        Assert.True(altered >= 20, $"only {altered} matches could be altered");
    }

    /// <summary>Changes one event of the log in place; the index of the changed event, or -1.</summary>
    private static int Alter(Case c, List<MatchEvent> log, Alteration alteration)
    {
        // pick % 40 selects the candidate, counted from 0: seed 150 gives 53, hence candidate 13.
        // A log with fewer candidates stays unaltered.
        var pick = (int)((uint)c.Seed % 97);
        var match = c.NewMatch();
        // TryRead wants exactly as many fields as the span holds: three for a move, the slice of
        // two for a throw.
        Span<int> f = stackalloc int[3];
        var candidates = 0;
        for (var i = 0; i < log.Count; i++)
        {
            var e = log[i];
            if (e.Code == EventCodes.PawnMove && e.Text != null && EventText.TryRead(e.Text, f))
            {
                int pawn = f[0], seat = f[1], value = f[2];
                switch (alteration)
                {
                    // The when clause runs only once its label has matched, so the counter sees
                    // just the moves of this alteration. value % 6 + 1 differs from any throw of 1
                    // to 6: 3 gives 4, 6 gives 1.
                    case Alteration.ValueNotThrown when candidates++ == pick % 40:
                        log[i] = MatchEvent.PawnMove(pawn, seat, value % 6 + 1, e.Sender);
                        return i;
                    case Alteration.WrongSeatMoves when candidates++ == pick % 40:
                        log[i] = MatchEvent.PawnMove(pawn, (seat + 1) % c.Seats, value, -1);
                        return i;
                    case Alteration.ThroughJoint:
                        // The pawn is swapped and the value kept, so the throw still fits and the
                        // refusal has to come from the move itself.
                        for (var k = 0; k < 4; k++)
                            if (match.Check(seat, k, value) == MoveError.ThroughJoint)
                            {
                                log[i] = MatchEvent.PawnMove(k, seat, value, e.Sender);
                                return i;
                            }
                        break;
                }
            }
            if (alteration == Alteration.WrongSeatThrows && e.Code == EventCodes.DiceRoll && e.Text != null && EventText.TryRead(e.Text, f[..2])
                && candidates++ == pick % 40)
            {
                log[i] = MatchEvent.DiceRoll(f[0], (f[1] + 1) % c.Seats, -1);
                return i;
            }
            // Brings match level with the log, so that Check above sees the board as it stood
            // before event i. It also shows that the log was acceptable up to the change.
            var r = Replay.Run(match, log.GetRange(i, 1));
            Assert.NotEqual(ReplayStatus.Refused, r.Status);
        }
        return -1;
    }
}
