/*
 * Checks how pawns travel and how they are drawn: the timing of walk legs, the spread of pawns
 * sharing a square, and the way back to base. The tests place pawns without animation, record a
 * throw in the rules with Thrown, then start the move by hand with MakeMovePC. Thrown acts for the
 * rules' current seat, so SetCurrent has to come first when another seat moves.
 */
using System.Numerics;
using Tavlora.Game.Board;

namespace Tavlora.Game.Tests.Board;

public class WalkTests
{
    /// <summary>
    /// Each leg plays its sound as it starts: at 0, 0.13, 0.26, 0.39, 0.52 and 0.65 s. The checks
    /// at 0.02, 0.54 and 0.67 s therefore count 1, 5 and 6, and the pawn lands at 0.78 s, just
    /// before the last check.
    /// </summary>
    [Fact]
    public void A_six_step_walk_takes_six_legs_0_13_s_apart_and_lands_only_after_the_last()
    {
        var t = Table.Create();
        var pawn = t.Place(0, 0, 1);
        var target = pawn.path[7];
        t.Thrown(6);
        t.Run(() => pawn.MakeMovePC());
        Assert.Equal(7, pawn.currentPosition);
        Assert.DoesNotContain(pawn, pawn.path[1].pawns);
        Assert.True(t.Clock(0).paused); // the clock stands while the pawn walks

        int Steps() => t.Audio.Played.Count(s => s == "step");
        t.Wait(0.02);
        Assert.Equal(1, Steps());
        t.Wait(0.13 * 4);
        Assert.Equal(5, Steps());
        t.Wait(0.13);
        Assert.Equal(6, Steps());
        Assert.DoesNotContain(pawn, target.pawns);
        t.Wait(0.13);
        Assert.Contains(pawn, target.pawns);
        Near.Equal(pawn.PointOf(target), pawn.control.LocalCenter);
        Near.Equal(pawn.initScale, pawn.control.Scale);
    }

    /// <summary>
    /// Both seats' indices are looked up from ring square 45, because each seat counts along its
    /// own path. The four pawns stand 5 apart around the centre, and the local player's newest is
    /// the last child of its layer, so it is drawn on top.
    /// </summary>
    [Fact]
    public void Four_pawns_on_one_square_spread_with_the_local_player_on_top()
    {
        var t = Table.Create();
        var index = t.IndexOfRing(0, 45);
        var theirs1 = t.Place(1, 0, t.IndexOfRing(1, 45));
        var mine1 = t.Place(0, 0, index);
        var theirs2 = t.Place(1, 1, t.IndexOfRing(1, 45));
        var mine2 = t.Place(0, 1, index);
        var centre = mine1.PointOf(mine1.path[index]);

        float Dx(LudoPawnController p) => p.control.LocalCenter.X - centre.X;
        Assert.Equal(-7.5f, Dx(theirs2), 3);
        Assert.Equal(-2.5f, Dx(theirs1), 3);
        Assert.Equal(2.5f, Dx(mine1), 3);
        Assert.Equal(7.5f, Dx(mine2), 3);
        Assert.All(new[] { mine1, mine2, theirs1, theirs2 }, p => Near.Equal(new Vector2(0.85f), p.control.Scale));
        var layer = mine1.control.Parent!;
        Assert.True(mine2.control.SiblingIndex > theirs1.control.SiblingIndex && mine1.control.SiblingIndex > theirs2.control.SiblingIndex);
        Assert.Equal(layer.Children.Count - 1, mine2.control.SiblingIndex);
    }

    /// <summary>
    /// Two pawns share the square at scale 0.95. The one that stays is laid out again as soon as
    /// the other sets off, so no wait is needed.
    /// </summary>
    [Fact]
    public void A_pawn_left_alone_on_a_square_is_centred_at_full_size()
    {
        var t = Table.Create();
        var stays = t.Place(0, 0, 3);
        var leaves = t.Place(1, 0, t.IndexOfRing(1, 44));
        Near.Equal(new Vector2(0.95f), stays.control.Scale);
        t.SetCurrent(1);
        t.Thrown(2);
        t.Run(() => leaves.MakeMovePC());
        Near.Equal(stays.PointOf(stays.path[3]), stays.control.LocalCenter);
        Near.Equal(Vector2.One, stays.control.Scale);
    }

    /// <summary>
    /// The call goes to the half that does not lead, to show that either one takes its partner
    /// along.
    /// </summary>
    [Fact]
    public void Sending_one_half_of_a_joint_back_to_base_sends_both_and_clears_both_links()
    {
        var t = Table.Create();
        var (leader, other) = t.Joint(1, 0, 1, 5);
        t.Run(() => other.GoToInitPosition(false));
        t.Wait(0.3);
        foreach (var p in new[] { leader, other })
        {
            Assert.Equal(-1, p.currentPosition);
            Assert.False(p.isOnBoard);
            Assert.Null(p.pawnInJoint);
            Assert.False(p.mainInJoint);
            Assert.True(p.pawnTop!.Active);
            Assert.False(p.pawnTopMultiple!.Active);
            Near.Equal(p.initPosition, p.control.LocalCenter);
            Assert.Equal(2, p.BoardPos); // back in base it counts from its start square again
        }
    }

    /// <summary>
    /// A six spends the whole throw on leaving base: the pawn goes to index 0, not six squares on.
    /// The index changes at once, while the square lists the pawn only after the jump, between 0.2
    /// and 0.3 s.
    /// </summary>
    [Fact]
    public void Leaving_base_jumps_to_the_start_square_in_a_quarter_second()
    {
        var t = Table.Create();
        var pawn = t.Pawn(0, 2);
        t.Thrown(6);
        t.Run(() => pawn.MakeMovePC());
        Assert.Equal(0, pawn.currentPosition);
        t.Wait(0.2);
        Assert.Empty(pawn.path[0].pawns);
        t.Wait(0.1);
        Assert.Contains(pawn, pawn.path[0].pawns);
        Assert.Equal(41, pawn.BoardPos);
    }
}
