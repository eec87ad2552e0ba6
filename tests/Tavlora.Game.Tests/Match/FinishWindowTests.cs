using Tavlora.Game.Core;
using Tavlora.Game.Match;

namespace Tavlora.Game.Tests.Match;

public class FinishWindowTests
{
    /// <summary>
    /// Each value names a way for the match to end; the switch in the test turns it into calls.
    /// </summary>
    public enum Case { TwoSeatsOneFinisher, LocalFirstThenBotsToTheEnd, OneFinisherOthersInPlay, LocalOutBySkips, NoFinisher }

    /// <summary>Expected rows by seat id ("1000" is the local player), which rows show a place number, and the result.</summary>
    [Theory]
    [InlineData(Case.TwoSeatsOneFinisher, "_BOT0,1000", "1,2", "loss")]
    [InlineData(Case.LocalFirstThenBotsToTheEnd, "1000,_BOT1,_BOT0,_BOT2", "1,2,3,4", "win")]
    [InlineData(Case.OneFinisherOthersInPlay, "_BOT1,1000,_BOT0,_BOT2", "1", "loss")]
    [InlineData(Case.LocalOutBySkips, "_BOT0,_BOT1,_BOT2,1000", "", "loss")]
    [InlineData(Case.NoFinisher, "1000,_BOT0", "", "loss")]
    public void Rows_list_finishers_in_order_then_seats_in_play_then_seats_out(Case c, string rows, string ranked, string status)
    {
        var h = new MatchHarness();
        var four = c is Case.LocalFirstThenBotsToTheEnd or Case.OneFinisherOthersInPlay or Case.LocalOutBySkips;
        h.StartOffline(four ? MyGameType.FourPlayer : MyGameType.TwoPlayer, MyGameMode.Classic);
        var gui = h.Gui;
        h.Run(() =>
        {
            switch (c)
            {
                case Case.TwoSeatsOneFinisher:
                    gui.SetFinishGame("_BOT0", false);
                    break;
                case Case.LocalFirstThenBotsToTheEnd:
                    gui.SetFinishGame("1000", true);
                    gui.SetFinishGame("_BOT1", false);
                    gui.SetFinishGame("_BOT0", false);
                    break;
                case Case.OneFinisherOthersInPlay:
                    gui.SetFinishGame("_BOT1", false);
                    gui.ShowGameFinishWindow(); // e.g. back after a long time away
                    break;
                case Case.LocalOutBySkips:
                    gui.Panel(gui.S().LocalSeat)!.PlayerLeftRoom(false);
                    break;
                case Case.NoFinisher:
                    gui.ShowGameFinishWindow();
                    break;
            }
        });
        Assert.True(gui.FinishWindowActive);
        var w = gui.GameFinishWindow!;
        Assert.Equal(rows.Split(','), w.Rows.Select(p => p.id));
        var rankedRows = ranked.Length == 0 ? Array.Empty<int>() : ranked.Split(',').Select(int.Parse).ToArray();
        for (var r = 0; r < 4; r++)
        {
            Assert.Equal(r < w.Rows.Count, w.AvatarsMain[r]!.Active);
            if (r >= w.Rows.Count) continue;
            Assert.Equal(rankedRows.Contains(r + 1), w.placeIndicators[r]!.Active);
            Assert.Equal(w.Rows[r].id == "1000", w.Backgrounds[r]!.Active);
        }
        Assert.Equal(status, w.status);
        // The default log names the end and the places; the settlement lines say what an operator needs, not a record dump.
        var info = h.Log.Lines.Where(l => l.Level == Tavlora.Game.Platform.LogLevel.Info).Select(l => l.Text).ToList();
        Assert.Single(info, l => l.StartsWith($"match: over, {(status == "win" ? "won" : "lost")} by this player", StringComparison.Ordinal)
            && l.Contains("places " + string.Join(", ", w.Rows.Select(p => p.name)), StringComparison.Ordinal));
        Assert.DoesNotContain(info, l => l.Contains("Request {", StringComparison.Ordinal));
        // A match against the computer makes no money call, so it has no entry fee to report either.
        Assert.DoesNotContain(info, l => l.Contains("entry fee", StringComparison.Ordinal));
        // Under the last row the line of what was won or lost, then the leave button, inside a card that fits the rows shown.
        var last = w.AvatarsMain[w.Rows.Count - 1]!;
        var leave = w.leaveButton!;
        var card = leave.Parent!;
        var outcome = w.outcomeText!;
        Assert.InRange(outcome.Position.Y - (last.Position.Y + last.Size.Y), 5, 40);
        Assert.InRange(leave.Position.Y - (outcome.Position.Y + outcome.Size.Y), 5, 40);
        var myRow = w.Rows.FindIndex(p => p.id == "1000") + 1;
        Assert.Equal(GameFinishWindowController.Outcome(rankedRows.Contains(myRow) ? myRow : 0, 0, 0, false), outcome.Text);
        if (status == "win") Assert.Equal("You won!", outcome.Text);
        // A name without a note under it sits in the middle of its row; one with a note stays above it.
        for (var r = 0; r < w.Rows.Count; r++)
        {
            var (row, name, rowNote) = (w.AvatarsMain[r]!, w.Names[r]!, w.statusTexts[r]!);
            if (rowNote.Text.Length == 0) Assert.Equal((row.Size.Y - name.Size.Y) / 2, name.Position.Y, 1);
            else Assert.True(name.Position.Y + name.Size.Y <= rowNote.Position.Y + 1, $"row {r}: the name runs into its note");
        }
        Assert.InRange(card.Size.Y - (leave.Position.Y + leave.Size.Y), 10, 60);
        Assert.Equal(w.Window!.Size.Y / 2, card.Position.Y + card.Size.Y / 2, 1);
        // Offline there is no prize: no coin box, and the rows start where it would sit, under the title.
        Assert.False(w.PrizeMainObjects[0]!.Active);
        Assert.False(w.PrizeMainObjects[1]!.Active);
        Assert.InRange(w.AvatarsMain[0]!.Position.Y - TitleBottom(card), 10, 40);
        var crowned = Enumerable.Range(0, gui.playerObjects.Count).Where(i => gui.Panel(i)!.Crown!.Active).Select(i => gui.playerObjects[i].id);
        Assert.Equal(gui.PlacedIds().Take(1), crowned);
    }

    /// <summary>
    /// Lower edge of the title in the card's own coordinates, the ones the row positions are
    /// compared in.
    /// </summary>
    private static float TitleBottom(Tavlora.Game.Platform.Control card)
    {
        var title = card.Find("Title")!;
        return title.Position.Y + title.Size.Y;
    }

    /// <summary>A paid table shows its prize boxes, with the rows under them and the card still fitting them.</summary>
    [Theory]
    [InlineData(2, true, false)]
    [InlineData(4, true, true)]
    public void A_paid_table_shows_its_prizes_above_the_rows(int seats, bool first, bool second)
    {
        var room = new FakeRoomService();
        var h = new MatchHarness(room: room);
        var opponents = Enumerable.Range(0, seats - 1).Select(k => "_BOT" + k).ToArray();
        h.StartRoomMatch(room, seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer, MyGameMode.Classic, 100, 10f, opponents);
        var gui = h.Gui;
        h.Run(() =>
        {
            gui.SetFinishGame("_BOT0", false);
            if (seats > 2) { gui.SetFinishGame("1000", true); gui.ShowGameFinishWindow(); }
        });
        var w = gui.GameFinishWindow!;
        Assert.Equal((first, second), (w.PrizeMainObjects[0]!.Active, w.PrizeMainObjects[1]!.Active));
        Assert.Equal(Tavlora.Game.Core.Money.Text((int)gui.S().Prizes.First), w.prizeText[0]!.Text);
        var prize = w.PrizeMainObjects[0]!;
        Assert.InRange(w.AvatarsMain[0]!.Position.Y - (prize.Position.Y + prize.Size.Y), 10, 40);
        var last = w.AvatarsMain[w.Rows.Count - 1]!;
        var leave = w.leaveButton!;
        var outcome = w.outcomeText!;
        Assert.InRange(outcome.Position.Y - (last.Position.Y + last.Size.Y), 5, 40);
        Assert.InRange(leave.Position.Y - (outcome.Position.Y + outcome.Size.Y), 5, 40);
        Assert.InRange(leave.Parent!.Size.Y - (leave.Position.Y + leave.Size.Y), 10, 60);
        // What this player won or lost at this table, and the way back to the same table beside Leave.
        Assert.Equal(seats == 2 ? "You lost your entry of ₹ 100" : $"2nd place: you get ₹ {gui.S().Prizes.Second} (entry ₹ 100)", outcome.Text);
        Assert.True(w.playAgainButton!.Active);
        Assert.Equal(leave.Position.Y, w.playAgainButton.Position.Y);
    }

    [Fact]
    public void The_window_opens_once_and_later_finishes_do_not_redraw_it()
    {
        var h = new MatchHarness();
        h.StartOffline(MyGameType.TwoPlayer, MyGameMode.Classic);
        var gui = h.Gui;
        h.Run(() => gui.SetFinishGame("_BOT0", false));
        var rows = gui.GameFinishWindow!.Rows.ToList();
        h.Run(() => { gui.SetFinishGame("1000", true); gui.ShowGameFinishWindow(); });
        Assert.Equal(rows, gui.GameFinishWindow.Rows);
        Assert.Single(gui.S().PlacedSeats());
    }
}
