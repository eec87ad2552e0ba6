/*
 * Covers the end of a match as the player reads it: the result line, the question asked before
 * leaving, and the offer to play again. The leave tests open the menu, tap Leave and read the
 * question by its object name in the scene, then answer it and check the scene or the room. The
 * play-again tests finish or start a match without a room and check whether the same match can be
 * started from there.
 */
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;
using Tavlora.Game.Screens;

namespace Tavlora.Game.Tests.Match;

/// <summary>What leaving a match costs, asked before it happens, and what the results say was won or lost.</summary>
public class LeaveAndResultsWordsTests
{
    /// <summary>
    /// Arguments are place, entry fee, prize and whether the table was paid; place 0 means no
    /// finishing place. At a paid table the prize decides the wording, so second place with prize 0
    /// still reads as a lost entry. At an unpaid one only the place counts.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 18, true, "You won ₹ 18 (entry ₹ 10)")]
    [InlineData(2, 100, 50, true, "2nd place: you get ₹ 50 (entry ₹ 100)")]
    [InlineData(2, 1000, 0, true, "You lost your entry of ₹ 1,000")]
    [InlineData(0, 25, 0, true, "You lost your entry of ₹ 25")]
    [InlineData(1, 0, 0, false, "You won!")]
    [InlineData(3, 0, 0, false, "You finished 3rd")]
    [InlineData(0, 0, 0, false, "You did not finish")]
    public void The_results_line_says_what_was_won_or_lost_in_the_one_money_format(int place, long fee, long prize, bool paid, string expected) =>
        Assert.Equal(expected, GameFinishWindowController.Outcome(place, fee, prize, paid));

    /// <summary>
    /// Null when no question is open, which the tests use to see that it has closed.
    /// </summary>
    private static Control? Question(MatchHarness h) => h.Run(() => h.Host.Scenes.Find(ConfirmQuestion.ObjectName));

    /// <summary>
    /// The leave button sits in the dropdown that the menu button opens, so the order of the clicks
    /// matters. Each must return true, or the test would go on without having asked to leave.
    /// </summary>
    private static void TapLeave(MatchHarness h) => h.Run(() =>
    {
        var gui = h.Gui;
        Assert.True(((Button)h.Host.Scenes.Find("MenuButton")!).Click());
        Assert.True(((Button)gui.dropdownBtn!.Find("LeaveButton")!).Click());
    });

    [Fact]
    public void Leaving_a_paid_match_in_play_asks_first_and_says_the_entry_is_lost()
    {
        var room = new FakeRoomService();
        var h = new MatchHarness(room: room);
        h.StartRoomMatch(room, MyGameType.TwoPlayer, MyGameMode.Classic, 100, 10f, new[] { "_BOT0" });
        TapLeave(h);
        var question = Question(h);
        Assert.NotNull(question);
        Assert.Equal(LeaveQuestion.PaidText(100), ((Label)question!.Find("Sheet/Text")!).Text);
        // The line above compares the label with the same method that produces it, so the amount
        // is checked here on its own.
        Assert.Contains("₹ 100", LeaveQuestion.PaidText(100));
        // Stay: still in the match and the room.
        h.Run(() => ((Button)question.Find("Sheet/ConfirmStay")!).Click());
        Assert.Equal(GameScreens.GameScene, h.Host.Scenes.ActiveScene);
        Assert.True(room.InRoom);
        // Escape closes the question first, like Stay.
        TapLeave(h);
        Assert.True(h.Host.PressBack());
        Assert.Null(Question(h));
        Assert.True(room.InRoom);
        TapLeave(h);
        // Only this answer leaves the room. The frames that follow let the leave play out before
        // InRoom is read.
        h.Run(() => ((Button)Question(h)!.Find("Sheet/ConfirmGo")!).Click());
        h.Host.RunFrames(2);
        Assert.False(room.InRoom);
    }

    [Fact]
    public void Leaving_a_match_against_the_computer_says_it_is_not_kept()
    {
        var h = new MatchHarness();
        h.StartOffline(MyGameType.TwoPlayer, MyGameMode.Classic);
        TapLeave(h);
        Assert.Equal(LeaveQuestion.LocalText, ((Label)Question(h)!.Find("Sheet/Text")!).Text);
    }
}

public class PlayAgainTests
{
    [Fact]
    public void Play_again_after_a_match_against_the_computer_starts_the_same_match_from_the_menu()
    {
        var h = new MatchHarness();
        h.StartOffline(MyGameType.FourPlayer, MyGameMode.Master);
        var first = h.Gui;
        h.Run(() =>
        {
            first.SetFinishGame("1000", false);
            first.ShowGameFinishWindow();
        });
        var again = first.GameFinishWindow!.playAgainButton!;
        Assert.True(again.Active);
        var menuLoads = 0;
        // Subscribed before the click so that the load it causes is counted. Exactly one shows
        // that the new match goes through the menu, and does so once.
        h.Host.Scenes.SceneLoaded += s => { if (s == GameScreens.MenuScene) menuLoads++; };
        h.Run(() => Assert.True(again.Click()));
        h.Host.RunFrames(6);
        Assert.Equal(1, menuLoads);
        Assert.Equal(GameScreens.GameScene, h.Host.Scenes.ActiveScene);
        // The active scene has the same name before and after, so a different screen object is
        // what proves that a new match began.
        Assert.NotSame(first, h.Gui);
        Assert.Equal((MyGameType.FourPlayer, MyGameMode.Master), (h.Game.type, h.Game.mode));
        Assert.Equal(4, h.Gui.playerObjects.Count);
    }

    [Fact]
    public void Play_again_is_not_offered_after_pass_and_play()
    {
        var h = new MatchHarness();
        Assert.True(h.Run(() => Tavlora.Game.Rooms.OfflinePlay.StartLocal(h.Host, MyGameMode.Classic, "Asha", "Bhavna")));
        h.Host.RunFrames(1);
        Assert.False(h.Run(() => Tavlora.Game.Rooms.PlayAgain.Offered(h.Host)));
    }
}
