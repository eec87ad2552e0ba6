/*
 * Checks what happens when a pawn lands: captures, joints, pawns reaching the final square, and
 * whether the seat throws again or the turn passes. A test sets the position with Place or Joint,
 * enters the throw in the rules with Thrown, then moves the pawn by hand. The rules settle the
 * move at once while the screen draws it over time, so the waits decide which of the two states an
 * assertion sees. TurnEnds counts only the turns the screen passed on by itself.
 */
using Tavlora.Game.Core;

namespace Tavlora.Game.Tests.Board;

public class LandingTests
{
    [Fact]
    public void Landing_on_a_single_opponent_captures_it_and_earns_another_throw()
    {
        var t = Table.Create();
        t.GiveTurn(0);
        var mover = t.Place(0, 0, 3);
        // Each seat numbers the ring from its own start, so the shared square is named by its ring
        // number. Ring 46 is index 5 for seat 0, where 3 plus 2 lands.
        var victim = t.Place(1, 0, t.IndexOfRing(1, 46));
        t.Thrown(2);
        t.Run(() => mover.MakeMove());
        // The rules capture as the move is played; the victim is drawn on its square until the mover lands.
        Assert.Equal((5, -1), (mover.currentPosition, victim.currentPosition));
        // The victim's position is already -1 here; ShownSquare still holds the square it is drawn
        // on.
        Assert.Equal(mover.path[5], victim.path[victim.ShownSquare]);
        Assert.Contains(victim, mover.path[5].pawns);
        t.Wait(0.6);
        Assert.Equal((-1, -1), (victim.currentPosition, victim.ShownSquare));
        Assert.DoesNotContain(victim, mover.path[5].pawns);
        Assert.Equal(new[] { mover }, mover.path[5].pawns);
        Assert.Contains("kill", t.Audio.Played);
        Assert.True(t.Seat(0).canEnterHome);
        Assert.True(t.Dice(0).Tappable);
        // Leaves time for the victim to be drawn back at its base place, and for a turn to pass if
        // the capture had not earned another throw.
        t.Wait(2);
        Assert.Equal(0, t.TurnEnds);
        Assert.Equal(t.Pawn(1, 0).initPosition, victim.control.LocalCenter);
    }

    [Fact]
    public void Nothing_is_captured_on_a_star_and_the_turn_passes_a_second_later()
    {
        var t = Table.Create();
        t.GiveTurn(0);
        var mover = t.Place(0, 0, 5);
        // Ring 49 is seat 0's index 8, a star, reached by 5 plus 3.
        var other = t.Place(1, 0, t.IndexOfRing(1, 49));
        t.Thrown(3);
        t.Run(() => mover.MakeMove());
        t.Wait(0.5);
        Assert.Equal(2, mover.path[8].pawns.Count);
        Assert.True(other.isOnBoard);
        // Half a second in, the pawn has landed but the turn is still here; it passes during the
        // next second.
        Assert.Equal(0, t.TurnEnds);
        t.Wait(1.0);
        Assert.Equal(1, t.TurnEnds);
    }

    [Theory]
    [InlineData(MyGameMode.Classic, true)]
    [InlineData(MyGameMode.Master, false)]
    [InlineData(MyGameMode.Quick, true)]
    public void Two_opponent_pawns_of_one_seat_are_captured_whole_except_in_Master(MyGameMode mode, bool captured)
    {
        var t = Table.Create(mode: mode);
        t.GiveTurn(0);
        var mover = t.Place(0, 0, 3);
        // Both pawns are set down with Place, not Joint. In Master they survive, so the square
        // ends with three pawns; otherwise the mover stands there alone.
        var a = t.Place(1, 0, t.IndexOfRing(1, 46));
        var b = t.Place(1, 1, t.IndexOfRing(1, 46));
        t.Thrown(2);
        t.Run(() => mover.MakeMove());
        t.Wait(0.6);
        Assert.Equal(captured, a.currentPosition == -1);
        Assert.Equal(captured, b.currentPosition == -1);
        Assert.Equal(captured ? 1 : 3, mover.path[5].pawns.Count);
    }

    [Theory]
    [InlineData(MyGameMode.Classic, true)]
    [InlineData(MyGameMode.Master, false)]
    public void Landing_on_an_own_pawn_forms_a_joint_except_in_Master(MyGameMode mode, bool joint)
    {
        var t = Table.Create(mode: mode);
        t.GiveTurn(0);
        var mover = t.Place(0, 0, 3);
        var mate = t.Place(0, 1, 5);
        t.Thrown(2);
        t.Run(() => mover.MakeMove());
        t.Wait(0.6);
        // The pawn that arrives becomes the leader, and the two point at each other. In Master
        // both stay single, so the pointers are null and the single picture remains.
        Assert.Equal(joint ? mate : null, mover.pawnInJoint);
        Assert.Equal(joint, mover.mainInJoint);
        Assert.Equal(joint ? mover : null, mate.pawnInJoint);
        Assert.Equal(joint, mover.pawnTopMultiple!.Active && mate.pawnTopMultiple!.Active);
        Assert.NotEqual(joint, mover.pawnTop!.Active);
    }

    [Theory]
    [InlineData(MyGameMode.Quick, true)]
    [InlineData(MyGameMode.Classic, false)]
    [InlineData(MyGameMode.Master, false)]
    public void Reaching_the_final_square_finishes_the_seat_in_Quick_and_earns_a_throw_otherwise(MyGameMode mode, bool finishes)
    {
        var t = Table.Create(mode: mode, flags: g => { });
        // Master and Quick keep the home stretch shut until the seat has captured, so the 3 from
        // 53 to 56 could not be played without this.
        t.AllowHome(0);
        t.GiveTurn(0);
        var pawn = t.Place(0, 0, 53);
        // Unlike Thrown, this rolls the dice and leaves the move to the engine. The other pawns
        // are in base and cannot leave on a 3, so the runner is the only choice.
        t.Throw(3);
        t.Wait(0.6);
        Assert.Equal(56, pawn.currentPosition);
        Assert.Contains("home", t.Audio.Played);
        Assert.Equal(1, t.Seat(0).finishedPawns);
        Assert.Equal(finishes ? new[] { 0 } : Array.Empty<int>(), t.Finishers);
        Assert.Equal(!finishes, t.Dice(0).Tappable);
        t.Wait(2);
        // A seat that finished has no throw left: the screen passes its turn on.
        Assert.Equal(finishes ? 1 : 0, t.TurnEnds);
        Assert.Equal(finishes ? 1 : 0, t.Current);
    }

    [Fact]
    public void The_fourth_pawn_home_finishes_the_seat_in_Classic()
    {
        var t = Table.Create();
        t.GiveTurn(0);
        // Three pawns are home already, and 50 plus 6 brings the last one to 56. Classic needs all
        // four, where Quick finishes on the first.
        for (var k = 0; k < 3; k++) t.Place(0, k, 56);
        var last = t.Place(0, 3, 50);
        t.Thrown(6);
        t.Run(() => last.MakeMove());
        t.Wait(1);
        Assert.Equal(new[] { 0 }, t.Finishers);
        Assert.Equal(4, last.path[56].pawns.Count);
    }

    [Fact]
    public void A_remote_players_pawn_reaching_home_is_counted_by_the_rules_and_passes_no_turn_here()
    {
        var t = Table.Create(seats: 2);
        t.GiveTurn(1);
        var pawn = t.Place(1, 0, 53);
        t.Thrown(3);
        // Half empty beforehand, so the nearly full clock at the end proves it was started again.
        // Three seconds are under a thousandth of the hour a turn lasts here.
        t.Run(() => t.Clock(1).SetFill(0.5f));
        t.Run(() => pawn.MakeMovePC());
        Assert.True(t.Clock(1).paused);
        t.Wait(3);
        Assert.Equal(56, pawn.currentPosition);
        // Every client counts the pawn home, as the rules do; only its own client ends the turn.
        Assert.Equal(1, t.Match.PawnsHome(1));
        Assert.Equal(1, t.Seat(1).finishedPawns);
        Assert.Equal(0, t.TurnEnds);
        Assert.Empty(t.Finishers);
        Assert.False(t.Clock(1).paused); // the pawn home earns the seat another throw on a full clock
        Assert.True(t.Clock(1).Fill > 0.99f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_joint_reaching_the_final_square_counts_both_pawns_and_comes_apart(bool tapLeader)
    {
        var t = Table.Create();
        t.GiveTurn(0);
        // Each pawn goes half the throw: 53 plus 3 is 56. Moving either pawn of the pair must give
        // the same result, hence the two rows.
        var (leader, other) = t.Joint(0, 0, 1, 53);
        t.Thrown(6);
        t.Run(() => (tapLeader ? leader : other).MakeMove());
        t.Wait(1);
        Assert.Equal(2, t.Seat(0).finishedPawns);
        Assert.Null(leader.pawnInJoint);
        Assert.Null(other.pawnInJoint);
        Assert.Equal(2, leader.path[56].pawns.Count);
        Assert.True(t.Dice(0).Tappable);
        // A third pawn may now reach the final square too.
        var third = t.Place(0, 2, 54);
        Assert.True(t.Host.Run(() => third.CheckIfCanMove(2)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_joint_coming_apart_on_a_star_still_ends_the_turn(bool tapLeader)
    {
        var t = Table.Create();
        t.GiveTurn(0);
        // Half of 4 takes the pair from 6 to 8, a star, where the joint dissolves. Nothing is
        // captured, so the turn passes as it does for a single pawn.
        var (leader, other) = t.Joint(0, 0, 1, 6);
        t.Thrown(4);
        t.Run(() => (tapLeader ? leader : other).MakeMove());
        t.Wait(0.6);
        Assert.Null(leader.pawnInJoint);
        Assert.Null(other.pawnInJoint);
        Assert.Equal(2, leader.path[8].pawns.Count);
        Assert.True(leader.pawnTop!.Active && other.pawnTop!.Active);
        t.Wait(1.0);
        Assert.Equal(1, t.TurnEnds);
    }
}
