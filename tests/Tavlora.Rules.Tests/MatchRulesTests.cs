/*
 * Drives MatchState by hand through turn passing, departures, finishes and endings, and compares
 * the outcome with values worked out for a known position. A test builds the match with
 * Fixture.Match, puts pawns on path indexes with With, then throws, moves, passes or removes
 * seats; the last two tests turn to the corner and ring arithmetic of Board. Index 50 is the last
 * ring square before the home stretch and 56 is home; pawns not placed are in base. A throw that
 * allows no move is followed by PassTurn, while a finish or a departure during the seat's turn
 * hands it on without that call.
 */
using Tavlora.Rules;

namespace Tavlora.Rules.Tests;

/// <summary>Turn order, seats that leave play, the ranking, and matches that can never change again.</summary>
public class MatchRulesTests
{
    [Fact]
    public void The_turn_passes_over_seats_that_finished_were_put_out_or_left()
    {
        var m = Fixture.Match(Variant.Quick, seats: 4, first: 3);
        m.SetGone(0);
        // Three steps from home: the 3 played below takes the pawn from 53 to 56, and in Quick
        // that one pawn finishes the seat.
        m.With((1, 0, 53));
        m.AllowHome(1);
        Assert.Equal(3, m.CurrentSeat);
        // A 1 brings no pawn out of base, so seat 3 has nothing to move and can pass. The turn
        // then skips seat 0, which is gone, and reaches seat 1.
        m.Throw(1);
        m.PassTurn();
        Assert.Equal(1, m.CurrentSeat);
        Assert.True(m.Play(3, 0).SeatFinished);
        Assert.Equal(2, m.CurrentSeat);
        m.Throw(1);
        m.PassTurn();
        Assert.Equal(3, m.CurrentSeat);
        m.Throw(1);
        m.PassTurn();
        // From seat 3 the turn now skips two seats in a row, 0 (gone) and 1 (finished).
        Assert.Equal(2, m.CurrentSeat);
    }

    [Fact]
    public void A_finish_announced_from_elsewhere_takes_the_next_place_and_passes_its_turn()
    {
        var m = Fixture.Match(Variant.Classic, seats: 4, first: 2);
        m.SetGone(3);
        Assert.True(m.RecordFinish(2));
        Assert.Equal(SeatStatus.Finished, m.StatusOf(2));
        // Seat 2 held the turn, seat 3 after it is gone, so the turn lands on seat 0.
        Assert.Equal(0, m.CurrentSeat);
        Assert.Equal(2, m.SeatsInPlay);
        Assert.Equal(new[] { 2 }, m.Finishes.ToArray());
        // Ranked as a finisher ahead of the seats in play, the seat that left last.
        Assert.Equal(new[] { 2, 0, 1, 3 }, m.Standings().Seats);
        // Once per seat, never for a seat out of play, and not after the end.
        Assert.False(m.RecordFinish(2));
        Assert.False(m.RecordFinish(3));
        // Seat 0's finish leaves seat 1 alone in play, which ends the match; seat 1 is then ranked
        // third without having finished.
        Assert.True(m.RecordFinish(0));
        Assert.True(m.Ended);
        Assert.False(m.RecordFinish(1));
        Assert.Equal(new[] { 2, 0, 1, 3 }, m.Ranking!.Seats);
    }

    [Theory]
    [InlineData("gone")]
    [InlineData("out by skips")]
    [InlineData("out")]
    public void A_seat_that_leaves_play_during_its_turn_has_its_turn_passed_at_once(string how)
    {
        var m = Fixture.Match(Variant.Classic, seats: 4, first: 1);
        // A six lets a pawn leave base, so the seat owes a move when it drops out. The pending
        // throw must be cleared along with the turn, which the check for Thrown 0 below proves.
        m.Throw(6);
        Assert.Equal(TurnPhase.AwaitingMove, m.Phase);
        switch (how)
        {
            case "gone": Assert.True(m.SetGone(1)); break;
            case "out": Assert.True(m.SetOut(1)); break;
            default:
                // RecordSkip returns true only for the skip that puts the seat out. The first two
                // leave seat 1 in play, the third reaches SkipLimit.
                Assert.False(m.RecordSkip(1));
                Assert.False(m.RecordSkip(1));
                Assert.True(m.RecordSkip(1));
                break;
        }
        Assert.Equal((2, TurnPhase.AwaitingThrow, 0), (m.CurrentSeat, m.Phase, m.Thrown));
        Assert.False(m.InPlay(1));
        Assert.False(m.RecordSkip(1)); // a run-out of a seat out of play changes nothing
        Assert.Equal(how == "out by skips" ? MatchState.SkipLimit : 0, m.Skips(1));
    }

    [Fact]
    public void A_seat_that_leaves_takes_its_pawns_off_the_board()
    {
        var m = Fixture.Match(Variant.Classic, seats: 4);
        // Seat 1's own index for the square that seat 0 calls 17. Seat 0's pawn on 15 would pass
        // over it with a 4, ending on 19.
        var i = Fixture.SameSquare(m, 1, 0, 17);
        m.With((0, 0, 15), (1, 0, i), (1, 1, i));
        // Two pawns on one square do not block by themselves; the joint has to be formed.
        m.FormJoint(1, 0, 1);
        Assert.Equal(MoveError.ThroughJoint, m.Check(0, 0, 4));
        m.SetGone(1);
        Assert.Equal(0, m.PawnsOnSquare(m.CornerOf(1), i));
        Assert.Equal(MoveError.None, m.Check(0, 0, 4));
    }

    /// <summary>The pawns a seat may move for its throw are those of the board as it is when asked, not as it
    /// was at the throw: another seat may leave, or a position be set up, while the seat chooses.</summary>
    [Theory]
    [InlineData("gone", true, 0b10, 0b11)]
    [InlineData("out", true, 0b10, 0b11)]
    [InlineData("pawn placed", true, 0b10, 0b11)]
    [InlineData("joint formed", false, 0b11, 0b10)]
    public void The_legal_pawns_follow_the_board_while_the_seat_chooses(string how, bool joint, int atThrow, int after)
    {
        var m = Fixture.Match(Variant.Classic, seats: 4);
        var i = Fixture.SameSquare(m, 1, 0, 17);
        // A 4 takes pawn 0 from 15 across square 17, where seat 1 stands, and pawn 1 from 30 to
        // 34, clear of it. Pawns 2 and 3 are in base and need a six, so the mask is 0b11 without a
        // joint and 0b10 with one.
        m.With((0, 0, 15), (0, 1, 30), (1, 0, i), (1, 1, i));
        if (joint) m.FormJoint(1, 0, 1);
        Assert.Equal(atThrow, m.Throw(4).LegalMask);
        Assert.Equal(atThrow, m.LegalPawns);
        switch (how)
        {
            case "gone": m.SetGone(1); break;
            case "out": m.SetOut(1); break;
            case "pawn placed": m.PlacePawn(1, 0, Board.Base); break;
            default: m.FormJoint(1, 0, 1); break;
        }
        // The change concerned seat 1, so seat 0 keeps its turn and its throw of 4; only the set
        // of legal pawns differs.
        Assert.Equal((0, TurnPhase.AwaitingMove), (m.CurrentSeat, m.Phase));
        Assert.Equal(after, m.LegalPawns);
    }

    [Fact]
    public void A_finished_seats_pawns_neither_block_capture_nor_are_captured()
    {
        // Quick: seat 1 finishes with its first pawn home while a joint of its own still stands on the ring.
        var m = Fixture.Match(Variant.Quick, seats: 4, first: 1);
        var i = Fixture.SameSquare(m, 1, 0, 17);
        m.With((0, 0, 15), (1, 0, i), (1, 1, i), (1, 2, 55));
        m.FormJoint(1, 0, 1);
        m.AllowHome(1);
        Assert.Equal(MoveError.ThroughJoint, m.Check(0, 0, 4));
        // Pawn 2 goes from 55 to 56 and finishes the seat, while pawns 0 and 1 stay where they
        // are.
        Assert.True(m.Play(1, 2).SeatFinished);
        for (var s = 2; s <= 3; s++) { m.Throw(1); m.PassTurn(); }
        Assert.Equal(0, m.CurrentSeat);
        Assert.Equal(MoveError.None, m.Check(0, 0, 4));
        // Lands exactly on 17, the square of the former joint. Nothing is captured, both pawns
        // keep their positions, and PawnsOnSquare counts only seat 0's pawn.
        var r = m.Play(2, 0);
        Assert.Equal(0, r.Captured);
        Assert.Equal((i, i), (m.PositionOf(1, 0), m.PositionOf(1, 1)));
        Assert.Equal(1, m.PawnsOnSquare(0, 17));
    }

    [Fact]
    public void A_match_in_which_nothing_can_move_ends_at_once_ranked_by_pawns_home()
    {
        // Master without a capture: every pawn parked before its home stretch, one of seat 1's already home.
        var m = Fixture.Match(Variant.Master).With((0, 0, 50), (0, 1, 50), (0, 2, 50), (0, 3, 50), (1, 0, 56), (1, 1, 50), (1, 2, 50), (1, 3, 50));
        Assert.False(m.AnyMovePossible());
        Assert.True(m.Throw(5).TurnOver);
        // The end comes with the pass, not with the throw. Neither seat has finished, so the
        // ranking's Finished is 0 and seat 1 leads by its one pawn home.
        m.PassTurn();
        Assert.True(m.Ended);
        Assert.Equal(MatchEnd.NoMoveLeft, m.EndReason);
        Assert.Equal(new[] { 1, 0 }, m.Ranking!.Seats);
        Assert.Equal(0, m.Ranking.Finished);
        Assert.Equal(MoveError.MatchEnded, m.Throw(6).Error);
    }

    [Fact]
    public void A_match_is_not_stuck_while_any_pawn_anywhere_can_move()
    {
        // Seat 1's pawn on 49 can still step to 50. Seat 0's throw of 5 moves nothing, yet passing
        // must not end the match.
        var m = Fixture.Match(Variant.Master).With((0, 0, 50), (0, 1, 50), (0, 2, 50), (0, 3, 50), (1, 0, 49), (1, 1, 50), (1, 2, 50), (1, 3, 50));
        Assert.True(m.AnyMovePossible());
        m.Throw(5);
        m.PassTurn();
        Assert.False(m.Ended);
    }

    [Theory]
    // Seats in play rank by pawns home, then steps travelled (leaving base counts one), then turn order from the first mover.
    [InlineData(0, new[] { 10, -1, -1, -1 }, new[] { 56, -1, -1, -1 }, new[] { 1, 0 })]
    [InlineData(0, new[] { 10, 5, -1, -1 }, new[] { 30, -1, -1, -1 }, new[] { 1, 0 })]
    [InlineData(0, new[] { 10, 4, -1, -1 }, new[] { 15, -1, -1, -1 }, new[] { 0, 1 })]
    [InlineData(0, new[] { 9, -1, -1, -1 }, new[] { 9, -1, -1, -1 }, new[] { 0, 1 })]
    [InlineData(1, new[] { 9, -1, -1, -1 }, new[] { 9, -1, -1, -1 }, new[] { 1, 0 })]
    public void Seats_in_play_are_ranked_by_pawns_home_then_steps_then_turn_order(int first, int[] seat0, int[] seat1, int[] expected)
    {
        // The third case shows why leaving base counts: pawns on 10 and 4 make 11 + 5 = 16 steps,
        // and one pawn on 15 makes 16 too. The tie goes to the first mover, seat 0; by bare
        // indexes, 14 against 15, seat 1 would lead.
        var m = Fixture.Match(Variant.Classic, first: first);
        for (var k = 0; k < 4; k++) m.With((0, k, seat0[k]), (1, k, seat1[k]));
        Assert.Equal(expected, m.Standings().Seats);
    }

    [Fact]
    public void The_ranking_lists_finishes_in_order_then_the_seat_left_then_departures_last_gone_first()
    {
        var m = Fixture.Match(Variant.Classic, seats: 4, first: 1);
        m.SetGone(2);
        m.RecordSkip(3);
        // Sets the count rather than adding to it: it stood at 1 and becomes 3, which puts seat 3
        // out. Seat 3 thus leaves after seat 2 and ranks above it.
        m.SetSkips(3, 3);
        m.With((1, 0, 56), (1, 1, 56), (1, 2, 56), (1, 3, 55));
        Assert.True(m.Play(1, 3).SeatFinished);
        Assert.True(m.Ended);
        Assert.Equal(new[] { 1, 0, 3, 2 }, m.Ranking!.Seats);
        // Places count from 1, so the first seat to leave a match of four is in place 4.
        Assert.Equal((1, 1, 4), (m.Ranking.Finished, m.Ranking.PlaceOf(1), m.Ranking.PlaceOf(2)));
        Assert.Equal((SeatStatus.Finished, SeatStatus.Out, SeatStatus.Gone), (m.StatusOf(1), m.StatusOf(3), m.StatusOf(2)));
    }

    [Fact]
    public void The_last_seat_left_in_play_wins_and_a_lone_seat_wins_at_once()
    {
        var m = Fixture.Match(Variant.Classic);
        m.SetGone(1);
        Assert.Equal((true, 0), (m.Ended, m.Ranking!.Winner));
        Assert.False(m.SetGone(0));

        var alone = new MatchState(Variant.Classic, new[] { "1000" });
        Assert.True(alone.Ended);
        Assert.Equal(new[] { 0 }, alone.Ranking!.Seats);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void Every_client_sees_the_same_board_between_any_two_seats(int seats, bool diagonal)
    {
        // Captures and blocks depend on how far apart two seats' corners are: every client, and the server
        // (local seat 0), must agree on it.
        var reference = Board.CornersFor(seats, 0, diagonal);
        Assert.Equal(seats, reference.Distinct().Count());
        for (var local = 0; local < seats; local++)
        {
            var c = Board.CornersFor(seats, local, diagonal);
            Assert.Equal(0, c[local]);
            // Corners may be rotated for each client, but the distance between two seats may not
            // change. Adding 4 keeps the remainder from going negative: corners {0, 2} and {2, 0}
            // both give 2 from seat 0 to seat 1.
            for (var a = 0; a < seats; a++)
                for (var b = 0; b < seats; b++)
                    Assert.Equal((reference[b] - reference[a] + 4) % 4, (c[b] - c[a] + 4) % 4);
        }
    }

    [Fact]
    public void Seats_and_corners_follow_the_layout_of_the_local_client()
    {
        Assert.Equal(new[] { 0, 2 }, Board.CornersFor(2));
        Assert.Equal(new[] { 2, 0 }, Board.CornersFor(2, localSeat: 1));
        // Off the diagonal, seat 1 sits one corner after seat 0. With seat 1 local at corner 0,
        // seat 0 therefore gets corner 3.
        Assert.Equal(new[] { 3, 0 }, Board.CornersFor(2, localSeat: 1, secondOnDiagonal: false));
        Assert.Equal(new[] { 3, 0, 1 }, Board.CornersFor(3, localSeat: 1));
        Assert.Equal(new[] { 2, 3, 0, 1 }, Board.CornersFor(4, localSeat: 2));
        // Ids sort as text, not as numbers, so "9" comes last.
        Assert.Equal(new[] { "1000", "1001", "555_BOT", "9" }, SeatOrder.Sort(new[] { "9", "555_BOT", "1001", "1000" }));
        var m = new MatchState(Variant.Classic, new[] { "1000", "_BOT1" }, 1, Board.CornersFor(2, 1));
        Assert.Equal((2, 0, 1), (m.CornerOf(0), m.CornerOf(1), m.SeatOf("_BOT1")));
        Assert.Equal((false, true), (m.IsBot(0), m.IsBot(1)));
        // Ring numbers wrap at 52: corner 0 starts at 41, so its index 50 is 41 + 50 - 52 = 39.
        // Index 51 has already left the ring.
        Assert.Equal((41, 15, Board.OffRing, 39), (Board.RingAt(0, Board.Base), Board.RingAt(2, 0), Board.RingAt(1, 51), Board.RingAt(0, 50)));
    }
}
