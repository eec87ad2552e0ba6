/*
 * Checks which moves the rules allow: leaving base, moving as a joint, passing or landing on
 * joints, reaching the final square exactly and entering the home stretch. Tests place pawns on a
 * Table and ask CheckIfCanMove, which answers for one pawn and one throw; some then play the move
 * and look at the board. Positions are indexes on the pawn's own path: -1 is base, 0 the first
 * square and 56 the last. Table.Create leaves the turn with seat 0, so its throws need no
 * GiveTurn.
 */
using Tavlora.Game.Core;

namespace Tavlora.Game.Tests.Board;

public class MoveRulesTests
{
    [Theory]
    [InlineData(6, true)]
    [InlineData(5, false)]
    [InlineData(1, false)]
    public void A_pawn_leaves_base_only_on_a_six(int throwValue, bool movable)
    {
        var t = Table.Create();
        var pawn = t.Pawn(0, 0);
        // The check does more than answer: it also lights a pawn that can move and makes it
        // tappable, which the next assertions read.
        Assert.Equal(movable, t.Host.Run(() => pawn.CheckIfCanMove(throwValue)));
        Assert.Equal(movable, t.Highlighted(pawn));
        Assert.Equal(movable, pawn.control.Interactable);
    }

    [Fact]
    public void A_six_with_every_pawn_in_base_lights_all_four_and_waits_for_a_tap()
    {
        var t = Table.Create();
        t.GiveTurn(0);
        t.Throw(6);
        Assert.All(t.View(0).pawns, p => Assert.True(t.Highlighted(p!)));
        // With four pawns to choose from, the engine must not pick one itself, however long the
        // player waits.
        t.Wait(10);
        Assert.All(t.View(0).pawns, p => Assert.Equal(-1, p!.currentPosition));
        Assert.Equal(0, t.TurnEnds);

        Assert.True(t.Tap(t.Pawn(0, 2)));
        // The six is spent on leaving base, so the pawn stands on 0, not on 6.
        Assert.Equal(0, t.Pawn(0, 2).currentPosition);
        Assert.All(t.View(0).pawns, p => Assert.False(t.Highlighted(p!)));
        // Code 51 carries pawn, seat and throw: pawn 2 of seat 0, moved on a 6.
        Assert.Contains(t.Sent, e => e == (51, "2;0;6"));
    }

    /// <summary>
    /// An odd throw cannot be halved, so a 5 is refused. A 4 moves both pawns two squares, from 3
    /// to 5, and a 2 moves them one.
    /// </summary>
    [Theory]
    [InlineData(5, false, 0)]
    [InlineData(4, true, 2)]
    [InlineData(2, true, 1)]
    public void A_joint_moves_as_a_pair_by_half_the_throw(int throwValue, bool movable, int squares)
    {
        var t = Table.Create();
        var (leader, other) = t.Joint(0, 0, 1, 3);
        Assert.Equal(movable, t.Host.Run(() => leader.CheckIfCanMove(throwValue)));
        if (!movable) return;
        t.Thrown(throwValue);
        // The move is started on the pawn that does not lead, and must still carry its partner
        // along.
        t.Run(() => other.MakeMovePC());
        t.Wait(1.5);
        foreach (var p in new[] { leader, other })
        {
            Assert.Equal(3 + squares, p.currentPosition);
            Assert.Contains(p, p.path[3 + squares].pawns);
        }
        Assert.Same(other, leader.pawnInJoint);
        Assert.Empty(leader.path[3].pawns);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_single_pawn_may_not_land_on_a_joint_of_any_seat(int jointSeat)
    {
        var t = Table.Create();
        var pawn = t.Place(0, 0, 3);
        // Either way the joint stands on seat 0's index 5, exactly where 3 plus 2 would land. Seat
        // 1 needs its own index for that square, ring 46.
        t.Joint(jointSeat, 1, 2, jointSeat == 0 ? 5 : t.IndexOfRing(1, 46));
        Assert.False(t.Host.Run(() => pawn.CheckIfCanMove(2)));
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 4)]
    [InlineData(1, 6)]
    public void No_pawn_passes_a_square_held_by_a_joint(int jointSeat, int throwValue)
    {
        var t = Table.Create();
        var pawn = t.Place(0, 0, 3);
        t.Joint(jointSeat, 1, 2, jointSeat == 0 ? 5 : t.IndexOfRing(1, 46));
        // From 3, a 4 or a 6 would end on 7 or 9, beyond the joint on 5. A 1 stops short on 4 and
        // stays allowed, which shows that the joint is what blocks.
        Assert.False(t.Host.Run(() => pawn.CheckIfCanMove(throwValue)));
        Assert.True(t.Host.Run(() => pawn.CheckIfCanMove(1)));
    }

    [Fact]
    public void A_joint_may_land_on_an_opponents_joint_and_captures_both_of_its_pawns()
    {
        var t = Table.Create();
        var (leader, other) = t.Joint(0, 0, 1, 3);
        var (theirLeader, theirOther) = t.Joint(1, 0, 1, t.IndexOfRing(1, 46));
        // A 4 is two squares for a joint, so the pair lands on 5, where a single pawn would be
        // refused.
        Assert.True(t.Host.Run(() => leader.CheckIfCanMove(4)));

        t.Thrown(4);
        t.Run(() => other.MakeMove());
        t.Wait(1.0);
        Assert.Equal(-1, theirLeader.currentPosition);
        Assert.Equal(-1, theirOther.currentPosition);
        Assert.Null(theirLeader.pawnInJoint);
        // Sorted by index because the order of pawns within a square is not part of the check.
        Assert.Equal(new[] { leader, other }.OrderBy(p => p.index), leader.path[5].pawns.OrderBy(p => p.index));
        Assert.True(t.Seat(0).canEnterHome);
        Assert.True(t.Dice(0).Tappable); // a capture earns another throw
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void Only_the_exact_distance_reaches_the_final_square(int throwValue, bool movable)
    {
        var t = Table.Create();
        // 52 plus 4 is 56, while a 5 would overshoot to 57. A pawn already on 56 has nowhere left
        // to go, even on a 1.
        var pawn = t.Place(0, 0, 52);
        Assert.Equal(movable, t.Host.Run(() => pawn.CheckIfCanMove(throwValue)));
        var home = t.Place(0, 1, 56);
        Assert.False(t.Host.Run(() => home.CheckIfCanMove(1)));
    }

    // Index 50 is the last ring square and 51 the first home square, so the rows that land on 51 pin the lock's edge.
    [Theory]
    [InlineData(MyGameMode.Classic, 48, 4)]
    [InlineData(MyGameMode.Classic, 48, 3)]
    [InlineData(MyGameMode.Master, 48, 4)]
    [InlineData(MyGameMode.Master, 48, 3)]
    [InlineData(MyGameMode.Master, 45, 6)]
    [InlineData(MyGameMode.Quick, 48, 4)]
    [InlineData(MyGameMode.Quick, 48, 3)]
    [InlineData(MyGameMode.Quick, 45, 6)]
    public void Entering_the_home_stretch_needs_a_capture_first_in_Master_and_Quick(MyGameMode mode, int from, int throwValue)
    {
        var t = Table.Create(mode: mode);
        var runner = t.Place(0, 0, from);
        // The throws end on 51 or 52, past the ring. Classic lets the runner in at once; the other
        // modes refuse it for want of a capture.
        Assert.Equal(mode == MyGameMode.Classic, t.Host.Run(() => runner.CheckIfCanMove(throwValue)));
        // The distance left on the ring, 2 from 48 or 5 from 45, is allowed in each mode, so only
        // the home stretch is shut.
        Assert.True(t.Host.Run(() => runner.CheckIfCanMove(50 - from))); // to the last ring square
        Assert.Equal(mode != MyGameMode.Classic, t.Board.HomeLocks[0].Active);

        // A second pawn makes the capture, 3 plus 2 onto the opponent at ring 46, while the runner
        // stays put. The same throw refused before must then be allowed. The victim stands alone
        // because Master does not capture pairs.
        var hunter = t.Place(0, 1, 3);
        t.Place(1, 0, t.IndexOfRing(1, 46));
        t.Thrown(2);
        t.Run(() => hunter.MakeMove());
        t.Wait(0.5);
        Assert.True(t.Seat(0).canEnterHome);
        Assert.False(t.Board.HomeLocks[0].Active);
        Assert.True(t.Host.Run(() => runner.CheckIfCanMove(throwValue)));
    }
}
