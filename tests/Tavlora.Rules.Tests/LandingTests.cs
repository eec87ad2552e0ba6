/*
 * Places pawns straight onto a match, plays a throw with Play(value, pawn), and checks both the
 * returned result and the state the match is left in. Positions are path indices counted from a
 * seat's own start: 0 is the start square, 51 the first home square and 56 the final one. A throw
 * moves a single pawn by its value and a joint by half of it. With only places pawns, so two on
 * one square become a joint in a setup only through FormJoint. The last two tests follow the turn
 * itself through Throw, Move and PassTurn.
 */
using Tavlora.Rules;

namespace Tavlora.Rules.Tests;

/// <summary>What a landing does: captures, joints, protected squares, home, another throw, the seat's finish.</summary>
public class LandingTests
{
    /// <summary>
    /// Each seat counts from its own corner, so one ring square has a different index for each of
    /// the two. With the corners opposite, seat 0's 17 is seat 1's 43.
    /// </summary>
    private static int Sq(MatchState m, int seat0Index) => Fixture.SameSquare(m, 1, 0, seat0Index);

    [Fact]
    public void A_single_pawn_is_captured_and_the_capture_earns_a_throw_and_opens_home()
    {
        var m = Fixture.Match(Variant.Master);
        m.With((0, 0, 15), (1, 0, Sq(m, 17)));
        var r = m.Play(2, 0);
        // The mask holds one bit per pawn at seat × 4 + pawn, so seat 1's pawn 0 is bit 4.
        Assert.Equal(1 << 4, r.CapturedMask);
        Assert.Equal(Board.Base, m.PositionOf(1, 0));
        // The throw was a 2, so the extra throw can come only from the capture.
        Assert.True(r.AnotherThrow);
        Assert.True(m.CanEnterHome(0));
        Assert.False(m.CanEnterHome(1));
        Assert.Equal((TurnPhase.AwaitingThrow, 0), (m.Phase, m.CurrentSeat));
    }

    [Theory]
    [InlineData(Variant.Master, 0)]
    [InlineData(Variant.Classic, 2)]
    [InlineData(Variant.Quick, 2)]
    public void Two_opponent_pawns_on_a_square_are_safe_only_in_Master(Variant variant, int captured)
    {
        var m = Fixture.Match(variant);
        var i = Sq(m, 17);
        // No FormJoint here: the two pawns are loose. As a joint they would refuse a single pawn
        // in Classic with LandsOnJoint.
        m.With((0, 0, 15), (1, 0, i), (1, 1, i));
        var r = m.Play(2, 0);
        Assert.Equal(captured, r.Captured);
        Assert.Equal(captured > 0, r.AnotherThrow);
        Assert.Equal(captured > 0 ? TurnPhase.AwaitingThrow : TurnPhase.TurnOver, m.Phase);
    }

    [Fact]
    public void A_joint_landing_on_an_opponent_joint_captures_both_halves()
    {
        var m = Fixture.Match(Variant.Classic);
        var i = Sq(m, 17);
        m.With((0, 0, 15), (0, 1, 15), (1, 0, i), (1, 1, i));
        m.FormJoint(0, 0, 1);
        m.FormJoint(1, 0, 1);
        // Pawn 1 is the half that does not lead, yet it carries the pair: 15 + 4 / 2 = 17.
        var r = m.Play(4, 1);
        Assert.Equal((1 << 4) | (1 << 5), r.CapturedMask);
        Assert.Equal((Board.Base, Board.Base, -1), (m.PositionOf(1, 0), m.PositionOf(1, 1), m.JointPartnerOf(1, 0)));
        Assert.Equal(1, m.JointPartnerOf(0, 0));
    }

    [Theory]
    [InlineData(Variant.Classic, true)]
    [InlineData(Variant.Quick, true)]
    [InlineData(Variant.Master, false)]
    public void Landing_on_an_own_pawn_forms_a_joint_led_by_the_arriving_pawn(Variant variant, bool joint)
    {
        var m = Fixture.Match(variant).With((0, 0, 15), (0, 1, 17));
        var r = m.Play(2, 0);
        Assert.Equal(joint, r.JointFormed);
        // A partner of -1 means the pawn stands alone.
        Assert.Equal(joint ? 1 : -1, m.JointPartnerOf(0, 0));
        Assert.Equal(joint, m.LeadsJoint(0, 0));
        Assert.False(m.LeadsJoint(0, 1));
    }

    [Fact]
    public void On_a_protected_square_nothing_is_captured_and_a_joint_comes_apart()
    {
        var m = Fixture.Match(Variant.Classic);
        Assert.True(Board.IsProtected(0, 21));
        m.With((0, 0, 19), (0, 1, 19), (1, 0, Sq(m, 21)));
        m.FormJoint(0, 0, 1);
        var r = m.Play(4, 0);
        Assert.Equal(0, r.Captured);
        Assert.True(r.JointDissolved);
        Assert.Equal((-1, -1), (m.JointPartnerOf(0, 0), m.JointPartnerOf(0, 1)));
        // PawnsOnSquare counts pawns of both seats: the two halves and the opponent they landed
        // beside.
        Assert.Equal(3, m.PawnsOnSquare(0, 21));
    }

    [Fact]
    public void Leaving_base_onto_a_start_square_held_by_an_opponent_captures_nothing()
    {
        var m = Fixture.Match(Variant.Classic);
        m.With((1, 0, Sq(m, 0)));
        // The six is spent on leaving base, so the pawn stands on index 0, not 6.
        var r = m.Play(6, 0);
        Assert.True(r.LeftBase);
        Assert.Equal((0, 0), (r.To, r.Captured));
        Assert.Equal(Sq(m, 0), m.PositionOf(1, 0));
        Assert.True(r.AnotherThrow); // the six
    }

    [Fact]
    public void A_pawn_home_without_finishing_earns_another_throw()
    {
        var m = Fixture.Match(Variant.Classic).With((0, 0, 52));
        var r = m.Play(4, 0);
        Assert.Equal((1, false, true), (r.ReachedHome, r.SeatFinished, r.AnotherThrow));
        Assert.Equal(1, m.PawnsHome(0));
    }

    [Fact]
    public void A_joint_reaching_the_final_square_counts_both_and_can_finish_the_seat()
    {
        var m = Fixture.Match(Variant.Classic).With((0, 2, 56), (0, 3, 56), (0, 0, 54), (0, 1, 54));
        m.FormJoint(0, 0, 1);
        // The pair moves 54 + 2 = 56 and joins the two pawns already there. All four are home, and
        // with one seat left in play the match ends too.
        var r = m.Play(4, 0);
        Assert.Equal((2, true, true), (r.ReachedHome, r.SeatFinished, r.MatchEnded));
        Assert.Equal(new[] { 0, 1 }, m.Ranking!.Seats);
        Assert.Equal(MatchEnd.Decided, m.EndReason);
    }

    [Theory]
    [InlineData(Variant.Quick, true)]
    [InlineData(Variant.Classic, false)]
    public void In_Quick_the_first_pawn_home_finishes_the_seat(Variant variant, bool finished)
    {
        var m = Fixture.Match(variant, seats: 4).With((0, 0, 53));
        // Quick keeps the home stretch locked until a capture, so the setup opens it; Classic has
        // no such lock.
        m.AllowHome(0);
        var r = m.Play(3, 0);
        Assert.Equal(finished, r.SeatFinished);
        Assert.Equal(finished ? new[] { 0 } : Array.Empty<int>(), m.Finishes.ToArray());
        // A finished seat's turn passes without PassTurn. In Classic seat 0 stays current because
        // the pawn home earned it a throw.
        Assert.Equal(finished ? 1 : 0, m.CurrentSeat);
    }

    [Fact]
    public void The_third_six_in_a_row_is_not_played_and_ends_the_turn()
    {
        var m = Fixture.Match(Variant.Classic);
        m.Play(6, 0);
        m.Play(6, 0);
        var third = m.Throw(6);
        Assert.True(third.ThirdSix);
        // Pawn 0 stands on 6 and could reach 12, but a third six offers no pawn at all.
        Assert.Equal(0, third.LegalMask);
        Assert.Equal(TurnPhase.TurnOver, m.Phase);
        Assert.Equal(MoveError.NotAwaitingMove, m.Move(0).Error);
        m.PassTurn();
        Assert.Equal((1, 0), (m.CurrentSeat, m.SixesInRow));
    }

    [Fact]
    public void A_throw_that_moves_nothing_ends_the_turn_and_only_a_pass_moves_it_on()
    {
        var m = Fixture.Match(Variant.Classic);
        var t = m.Throw(3);
        Assert.True(t.TurnOver);
        Assert.Equal(MoveError.NotAwaitingThrow, m.Throw(6).Error);
        Assert.True(m.PassTurn());
        // TurnsGiven counts the opening turn as well, so one pass makes it 2.
        Assert.Equal((1, TurnPhase.AwaitingThrow, 2), (m.CurrentSeat, m.Phase, m.TurnsGiven));
    }
}
