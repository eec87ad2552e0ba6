/*
 * Pins the geometry and numbering of the board that Table.Create builds: the ring, the path of
 * each corner, the protected squares and the dice. Ring numbers run from 1 to 52 and wrap, while
 * path indexes run from 0 to 56 and count from a corner's own start square. Nothing is rolled or
 * moved; each test builds a fresh table and reads it.
 */
using Tavlora.Game.Board;
using Tavlora.Game.Screens;

namespace Tavlora.Game.Tests.Board;

public class BoardLayoutTests
{
    [Fact]
    public void Ring_squares_are_numbered_in_child_order_and_each_follows_its_neighbour()
    {
        var t = Table.Create();
        var children = t.Board.Ring.Children;
        Assert.Equal(52, children.Count);
        for (var i = 0; i < 52; i++)
        {
            var square = children[i].GetBehaviour<LudoPathObjectController>()!;
            Assert.Equal(i + 1, square.BoardPos);
            Assert.Equal(i, square.SiblingIndex);
            // Walking direction is increasing ring number, 52 followed by 1: each step goes to a neighbouring
            // cell, straight or (round the inner corners of the cross) diagonal.
            var next = children[(i + 1) % 52];
            var d = (next.LocalCenter - children[i].LocalCenter).Length();
            Assert.InRange(d, BoardGeometry.Cell - 0.01f, BoardGeometry.Cell * MathF.Sqrt(2) + 0.01f);
        }
        // 52 distinct centres mean that no two squares share a place, which the neighbour check
        // alone would let through.
        Assert.Equal(52, children.Select(c => c.LocalCenter).Distinct().Count());
        Assert.All(t.Board.HomeSquares.SelectMany(h => h), s => Assert.Equal(LudoPathObjectController.OffRing, s.BoardPos));
    }

    /// <summary>
    /// Each path is 51 ring squares (0 to 50), five home squares (51 to 55) and the final one (56).
    /// The star lies eight steps past the start, as in 41 + 8 = 49.
    /// </summary>
    [Theory]
    [InlineData(0, 41, 49, "red")]
    [InlineData(1, 2, 10, "green")]
    [InlineData(2, 15, 23, "yellow")]
    [InlineData(3, 28, 36, "blue")]
    public void Each_corner_path_starts_on_its_start_square_walks_fifty_ring_squares_then_six_home(int slot, int start, int star, string colour)
    {
        var t = Table.Create();
        var path = t.Board.Pawns[slot][0].path;
        Assert.Equal(57, path.Length);
        Assert.Equal(start, path[0].BoardPos);
        Assert.Equal("ring/start/" + colour, path[0].control.Tag);
        Assert.Equal(star, path[8].BoardPos);
        Assert.Equal("ring/star", path[8].control.Tag);
        // The remainder wraps 52 to 1: red starts on 41, reaches 52 at index 11 and 1 at index 12,
        // and leaves the ring from 39 at index 50.
        for (var i = 1; i <= 50; i++) Assert.Equal(path[i - 1].BoardPos % 52 + 1, path[i].BoardPos);
        Assert.All(path.Skip(51).Take(5), s => Assert.Equal("home/" + colour, s.control.Tag));
        Assert.Equal("final/" + colour, path[56].control.Tag);
        // The home column starts next to the last ring square and leads to the middle of the board.
        Assert.Equal(BoardGeometry.Cell, (path[51].control.LocalCenter - path[50].control.LocalCenter).Length(), 3);
        // The pawns of a corner share one path array, so changing it for one changes it for all.
        Assert.All(t.Board.Pawns[slot], p => Assert.Same(path, p.path));
    }

    [Fact]
    public void Protected_squares_are_the_four_start_squares_and_the_four_stars()
    {
        var t = Table.Create();
        var safe = t.Board.RingSquares.Where(s => s.isProtectedPlace).Select(s => s.BoardPos).OrderBy(n => n);
        Assert.Equal(new[] { 2, 10, 15, 23, 28, 36, 41, 49 }, safe);
        Assert.DoesNotContain(t.Board.HomeSquares.SelectMany(h => h), s => s.isProtectedPlace);
    }

    [Fact]
    public void Dice_sit_beside_the_avatar_panels_outside_the_board_and_only_the_local_one_is_mine()
    {
        var t = Table.Create();
        for (var slot = 0; slot < 4; slot++)
        {
            var dice = t.Board.Dice[slot];
            var pos = dice.control.Position;
            Assert.Equal(BoardGeometry.DicePosition(slot), pos);
            // Y grows downwards, so slots 0 and 3 need their top edge at or past the board's
            // bottom, while for the other two the dice height is added to keep their lower edge
            // above its top.
            var below = slot is 0 or 3;
            Assert.True(below ? pos.Y >= BoardGeometry.BoardBottom : pos.Y + BoardGeometry.DiceSize <= BoardGeometry.BoardTop);
            Assert.Equal(slot == 0, dice.isMyDice);
            Assert.Equal(slot == 0, dice.control.Interactable); // the first turn is this device's
        }
        Assert.All(t.Board.Pawns[0], p => Assert.True(p.isMinePawn));
        Assert.All(t.Board.Pawns.Skip(1).SelectMany(p => p), p => Assert.False(p.isMinePawn));
        // Squares are position markers: their own pictures are hidden once the board is open.
        Assert.All(t.Board.RingSquares, s => Assert.Null(((Tavlora.Game.Platform.Image)s.control).Picture));
    }
}
