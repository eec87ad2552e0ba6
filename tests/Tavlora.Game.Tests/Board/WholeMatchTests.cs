using Tavlora.Game.Tests.Match;
using Tavlora.Game.Session;
using Tavlora.Game.Board;
using Tavlora.Game.Core;
using Tavlora.Game.Match;

namespace Tavlora.Game.Tests.Board;

/// <summary>Bots play whole matches on the board alone: every turn ends, and the board stays consistent.</summary>
public class WholeMatchTests
{
    [Theory]
    [InlineData(MyGameMode.Classic, 4, true, 11)]
    [InlineData(MyGameMode.Classic, 2, false, 12)]
    [InlineData(MyGameMode.Master, 4, false, 13)]
    [InlineData(MyGameMode.Master, 2, true, 14)]
    [InlineData(MyGameMode.Quick, 4, true, 15)]
    [InlineData(MyGameMode.Quick, 4, false, 16)]
    public void Bots_play_a_match_to_its_end(MyGameMode mode, int seats, bool offline, int seed)
    {
        // Bots on every other seat; this device's seat is played through its taps, choosing as a bot would.
        var t = Table.Create(seats, mode, bots: Enumerable.Range(1, seats - 1).ToArray(), random: new ScriptedRandom(seed) { LowReals = false },
            flags: g => g.playMode = offline ? PlayMode.VsComputer : PlayMode.PublicTable);
        var player = new HeadlessPlayer(t.Host);
        bool Over() => t.Gui.FinishWindowActive; // the match is over for this device once its results show

        var checks = 0;
        while (!Over())
        {
            Assert.True(t.Host.Time.Now < 4 * 3600, $"no end after {t.Gui.S().TurnsGiven} turns");
            var turns = t.Gui.S().TurnsGiven;
            Assert.True(t.Host.RunUntil(() => player.Act(t.Gui) || t.Gui.S().TurnsGiven > turns || Over(), 60), $"turn {turns} never ended");
            if (++checks % 10 == 0) AssertConsistent(t);
        }
        AssertConsistent(t);
        Assert.Empty(t.Log.Errors);
        var needed = mode == MyGameMode.Quick ? 1 : 4;
        foreach (var seat in t.Finishers)
        {
            Assert.True(t.Seat(seat).finishedPawns >= needed);
            Assert.True(t.View(seat).pawns.Count(p => p!.currentPosition == 56) >= needed);
        }
        // The rules ranked every seat, and the screen saw the finishers in the order the ranking has them.
        var ranking = t.Match.Ranking;
        Assert.True(t.Match.Ended && ranking != null, $"the results show but the match goes on ({t.Match.EndReason})");
        Assert.Equal(Enumerable.Range(0, seats), ranking!.Seats.OrderBy(s => s));
        Assert.Equal(ranking.Seats.Take(ranking.Finished), t.Finishers);
        Assert.Equal(seats - 1, t.Finishers.Count);
    }

    /// <summary>Every pawn is listed on exactly the square it stands on, and joints pair two pawns of one seat.</summary>
    private static void AssertConsistent(Table t)
    {
        var all = t.Gui.SeatViews.SelectMany(s => s.pawns).Select(p => p!).ToArray();
        var squares = t.Board.RingSquares.Concat(t.Board.HomeSquares.SelectMany(h => h)).ToArray();
        var moving = all.Any(p => p.isWalking);
        foreach (var p in all)
        {
            var listed = squares.Where(s => s.pawns.Contains(p)).ToArray();
            if (p.isWalking) { Assert.Empty(listed); continue; }
            if (!p.control.Active)
            {
                // Taken off the board with its seat (finished short of home, or gone): on no square.
                Assert.Empty(listed);
                Assert.False(t.Gui.S().InPlay(p.playerIndex));
                continue;
            }
            // Each pawn is drawn where the rules have it once no move is under way (a captured pawn stays on
            // its square until the capturer lands).
            if (!moving) Assert.Equal(p.currentPosition, p.ShownSquare);
            if (p.ShownSquare == -1) { Assert.Empty(listed); continue; }
            // The rules' ring number of the pawn is the one of the square it is drawn on.
            if (!moving) Assert.Equal(p.path[p.ShownSquare].BoardPos, p.BoardPos);
            Assert.Equal(new[] { p.path[p.ShownSquare] }, listed);
            Assert.Equal(1, p.path[p.ShownSquare].pawns.Count(x => x == p));
            if (p.pawnInJoint != null)
            {
                Assert.Same(p, p.pawnInJoint.pawnInJoint);
                Assert.Equal(p.playerIndex, p.pawnInJoint.playerIndex);
                Assert.NotEqual(p.mainInJoint, p.pawnInJoint.mainInJoint);
            }
        }
        foreach (var s in squares)
            if (s.isProtectedPlace) Assert.DoesNotContain(s.pawns, p => p.pawnInJoint != null && !p.pawnInJoint.isWalking && !p.isWalking);
    }
}
