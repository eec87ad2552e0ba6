using System.Numerics;
using Tavlora.Game.Board;
using Tavlora.Game.Core;

namespace Tavlora.Game.Tests.Match;

public class FinishedPawnsTests
{
    /// <summary>
    /// Pawns on the final square each stay whole and readable: drawn at a fixed, fair size, apart from
    /// one another (no stack that reads as one tiny pawn), and inside the seat's wedge of the middle block.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Finished_pawns_stand_apart_inside_their_wedge(int finished)
    {
        var h = new MatchHarness();
        h.StartOffline(MyGameType.FourPlayer, MyGameMode.Classic);
        var gui = h.Gui;
        foreach (var seat in gui.SeatViews)
        {
            var pawns = seat.pawns.Take(finished).Select(p => p!).ToArray();
            h.Run(() => { foreach (var p in pawns) p.AddInstantly(p.path.Length - 1); });
            var final = pawns[0].path[^1];
            var wedge = Wedge(pawns[0].PointOf(final));
            foreach (var p in pawns)
            {
                Assert.Equal(p.initScale * BoardGeometry.FinalPawnScale, p.control.Scale);
                var c = p.control.LocalCenter;
                Assert.True(Inside(wedge, c), $"seat {seat.seat.id}: a finished pawn at {c} is outside its wedge");
            }
            var drawn = BoardGeometry.PawnSize * BoardGeometry.FinalPawnScale;
            for (var a = 0; a < pawns.Length; a++)
                for (var b = a + 1; b < pawns.Length; b++)
                    Assert.True(Vector2.Distance(pawns[a].control.LocalCenter, pawns[b].control.LocalCenter) >= 0.7f * drawn,
                        $"seat {seat.seat.id}: finished pawns {a} and {b} cover each other");
        }
    }

    /// <summary>The triangle of the middle block on the side of a final square's centre.</summary>
    private static Vector2[] Wedge(Vector2 finalPoint)
    {
        const float c = BoardGeometry.Cell;
        var middle = new Vector2(BoardGeometry.BoardSize / 2, BoardGeometry.BoardSize / 2);
        var toMiddle = Vector2.Normalize(middle - finalPoint);
        var along = new Vector2(-toMiddle.Y, toMiddle.X);
        var edge = middle - toMiddle * 1.5f * c;
        return new[] { edge - along * 1.5f * c, edge + along * 1.5f * c, middle };
    }

    private static bool Inside(Vector2[] t, Vector2 p)
    {
        static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        var d1 = Cross(t[0], t[1], p);
        var d2 = Cross(t[1], t[2], p);
        var d3 = Cross(t[2], t[0], p);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }
}
