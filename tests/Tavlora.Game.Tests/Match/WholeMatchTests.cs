/*
 * Plays whole offline matches to their end and checks that the finish window agrees with what the
 * session recorded. OfflineCases supplies the type, mode and first seed for the theory, which
 * plays four seeds of each, while the other test goes through seeds until a match ends because
 * nothing can move. Both hand the ended match to AssertWindowConsistent, which compares rows,
 * names, status, pawns and crown with the session. The match must have ended before that call,
 * because the window is read as already shown.
 */
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;
using Tavlora.Rules;

namespace Tavlora.Game.Tests.Match;

public class WholeMatchTests
{
    /// <summary>
    /// In seconds of game time, so 7200: the limit that turns a match that never ends into a
    /// failure.
    /// </summary>
    private const double TwoHours = 2 * 3600;

    /// <summary>
    /// Two types times three modes give six cases; with first seed 7 the theory plays seeds 7 to 10
    /// of each, 24 matches in all.
    /// </summary>
    public static TheoryData<MyGameType, MyGameMode, int> OfflineCases()
    {
        var d = new TheoryData<MyGameType, MyGameMode, int>();
        foreach (var type in new[] { MyGameType.TwoPlayer, MyGameType.FourPlayer })
            foreach (var mode in new[] { MyGameMode.Classic, MyGameMode.Master, MyGameMode.Quick })
                d.Add(type, mode, 7);
        return d;
    }

    [Theory]
    [MemberData(nameof(OfflineCases))]
    public void Offline_match_ends_with_a_finish_window_matching_the_recorded_finishes(MyGameType type, MyGameMode mode, int seed)
    {
        // Several seeds, and every one must end through the match's own end (its finish window).
        for (var s = seed; s < seed + 4; s++)
        {
            var h = new MatchHarness(s);
            h.StartOffline(type, mode);
            Assert.True(h.Player.PlayToEnd(TwoHours), $"seed {s}: no end within two hours of game time");

            var gui = h.Gui;
            var seats = type == MyGameType.TwoPlayer ? 2 : 4;
            Assert.Equal(seats, gui.playerObjects.Count);
            AssertWindowConsistent(h, gui);
            var placed = gui.S().PlacedSeats();
            if (!gui.S().EndedWithNoMoveLeft) Assert.True(placed.Length >= 1, $"seed {s}: ended with no finisher");
            Assert.Equal(placed.Length, placed.Distinct().Count());
            Assert.Empty(h.Log.Errors);
        }
    }

    internal static void AssertWindowConsistent(MatchHarness h, GameGUIController gui)
    {
        var w = gui.GameFinishWindow!;
        Assert.True(w.Shown);
        Assert.True(w.Window!.Active);
        // Finishers first in finishing order, then the seats still in play, then the ones out.
        var session = gui.S();
        // With seats 2 and 0 placed, 1 still in play and 3 out, the rows must be 2, 0, 1, 3.
        var expected = session.PlacedSeats().Concat(session.UnplacedInPlay()).Concat(session.OutSeats()).Select(s => gui.playerObjects[s]).ToList();
        Assert.Equal(expected, w.Rows);
        Assert.Equal(gui.playerObjects.Count, w.Rows.Count);
        // Four row slots are checked whatever the seat count. In a two-seat match slots 2 and 3
        // must be hidden, and the continue keeps them from indexing past the end of Rows.
        for (var r = 0; r < 4; r++)
        {
            Assert.Equal(r < w.Rows.Count, w.AvatarsMain[r]!.Active);
            if (r >= w.Rows.Count) continue;
            Assert.Equal(w.Rows[r].name, w.Names[r]!.Text);
            Assert.Equal(w.Rows[r].id == gui.myId, w.Backgrounds[r]!.Active);
        }
        // The default is -1 because 0 is a real seat: with nobody placed, a default of 0 would
        // count as a win for a local player in seat 0.
        var won = session.PlacedSeats().FirstOrDefault(-1) == session.LocalSeat;
        Assert.Equal(won ? "win" : "loss", w.status);
        // A seat that finished by the rules really has its pawns home: all four, or one in the Quick variant.
        var needed = h.Game.mode == MyGameMode.Quick ? 1 : 4;
        var match = gui.S().Match!;
        // Seats placed without the Finished status, as by the ranking of a stuck match, are left
        // out, since their pawns need not be home.
        foreach (var s in session.PlacedSeats().Where(s => match.StatusOf(s) == SeatStatus.Finished))
            Assert.True(gui.SeatViews[s].pawns.Count(x => x!.currentPosition == x.path.Length - 1) >= needed, $"{gui.playerObjects[s].id} finished without its pawns home");
        // Exactly one crown: on the first finisher's panel.
        var crowned = gui.playerObjects.Where((p, i) => gui.Panel(i)!.Crown!.Active).ToList();
        // Take(1) of an empty list is empty, so with nobody placed no panel may show a crown.
        Assert.Equal(session.PlacedSeats().Take(1).Select(s => gui.playerObjects[s]), crowned);
    }

    [Fact]
    public void An_offline_match_in_which_nothing_can_move_any_more_ends_at_once_with_the_rules_ranking()
    {
        // Two-seat Master matches where neither seat ever captures park every pawn before its home column.
        MatchHarness? stuck = null;
        for (var seed = 1; seed <= 200 && stuck == null; seed++)
        {
            var h = new MatchHarness(seed);
            h.StartOffline(MyGameType.TwoPlayer, MyGameMode.Master);
            Assert.True(h.Player.PlayToEnd(TwoHours), $"seed {seed}: the match never ended");
            if (h.Gui.S().EndedWithNoMoveLeft) stuck = h;
        }
        Assert.True(stuck != null, "no stuck match among the seeds tried");

        var gui = stuck.Gui;
        var match = gui.S().Match!;
        Assert.Equal(MatchEnd.NoMoveLeft, match.EndReason);
        Assert.False(match.AnyMovePossible());
        // Asks each pawn about each throw from 1 to 6, so the claim that nothing can move is also
        // checked on the screen's own pawns.
        stuck.Run(() =>
        {
            foreach (var seat in gui.SeatViews)
                foreach (var pawn in seat.pawns)
                    Assert.DoesNotContain(Enumerable.Range(1, 6), steps => pawn!.CanMove(steps, false));
        });
        // Every seat is placed, in the rules' order: pawns home, then steps travelled, then turn order.
        Assert.Equal(match.Ranking!.Seats, gui.S().PlacedSeats());
        AssertWindowConsistent(stuck, gui);
        Assert.All(gui.GameFinishWindow!.placeIndicators.Take(2), p => Assert.True(p!.Active));
        Assert.Equal(gui.S().PlacedSeats()[0] == gui.S().LocalSeat ? "win" : "loss", gui.GameFinishWindow.status);
        Assert.Empty(stuck.Log.Errors);
    }
}
