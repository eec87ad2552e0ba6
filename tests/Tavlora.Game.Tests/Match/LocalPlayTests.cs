using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Rooms;

namespace Tavlora.Game.Tests.Match;

public class LocalPlayTests
{
    [Theory]
    [InlineData(MyGameMode.Classic)]
    [InlineData(MyGameMode.Master)]
    [InlineData(MyGameMode.Quick)]
    public void Pass_and_play_with_four_names_plays_to_the_end(MyGameMode mode)
    {
        // Every seat's person taps its own dice and pawns; a Master or Quick match can stall by its
        // rules, so a few seeds are tried and the first match that ends is checked in full.
        MatchHarness? ended = null;
        for (var seed = 11; seed < 15 && ended == null; seed++)
        {
            var candidate = new MatchHarness(seed);
            Assert.True(OfflinePlay.StartLocal(candidate.Host, mode, "Asha", "Bhavna", "Chetan", "Deepak"));
            candidate.Host.RunFrames(1);
            if (candidate.Player.PlayToEnd(2 * 3600)) ended = candidate;
        }
        Assert.True(ended != null, "no pass-and-play match ended");
        var h = ended;
        var gui = h.Gui;
        Assert.Equal(new[] { "1000", "555_BOT", "556_BOT", "557_BOT" }, gui.playerObjects.Select(p => p.id));
        Assert.Equal(new[] { "Asha", "Deepak", "Chetan", "Bhavna" }, gui.playerObjects.Select(p => p.name));
        Assert.Equal(3, StaticStringsPawnIndex(h));
        WholeMatchTests.AssertWindowConsistent(h, gui);
        Assert.Equal(3, gui.playersFinished.Count);
        Assert.Empty(h.Log.Errors);
    }

    private static int StaticStringsPawnIndex(MatchHarness h) => h.Run(() => StaticStrings.PawnIndex);

    [Fact]
    public void The_setup_panel_needs_a_choice_and_names_of_five_letters()
    {
        var h = new MatchHarness();
        LocalMultiplayer panel = null!;
        TextInput[] fields = null!;
        h.Run(() =>
        {
            var root = new Panel("LocalPanel");
            var mine = root.Add(new TextInput("Mine"));
            fields = new[] { root.Add(new TextInput("P1")), root.Add(new TextInput("P2")), root.Add(new TextInput("P3")) };
            panel = root.AddBehaviour<LocalMultiplayer>(l => { l.myNameField = mine; l.otherNameFields = fields; });
        });
        h.Host.RunFrames(1);
        Assert.Equal(new[] { "Player 1", "Player 2", "Player 3" }, fields.Select(f => f.Text));
        Assert.Equal("Asha", panel.myNameField!.Text);

        h.Run(() => panel.LocalMultiplayer4());
        Assert.Null(h.Host.Scenes.ActiveScene);
        h.Run(() => panel.SelectPlayers(2));
        Assert.Equal(new[] { true, true, false }, fields.Select(f => f.Active));
        h.Run(() => { fields[1].Text = "Ravi"; panel.LocalMultiplayer4(); });
        Assert.Null(h.Host.Scenes.ActiveScene);
        h.Run(() => { fields[1].Text = "Ravina"; panel.LocalMultiplayer4(); });
        // The player's own name ("Asha") is held to the same rule.
        Assert.Null(h.Host.Scenes.ActiveScene);
        h.Run(() => { panel.myNameField!.Text = "Asha Rani"; panel.LocalMultiplayer4(); });
        Assert.Equal("GameScene", h.Host.Scenes.ActiveScene);
        Assert.Equal("Asha Rani", h.Host.Preferences.GetString("N"));
        Assert.Equal(new[] { "Ravina", "Player 1", null }, h.Game.opponentsNames);
        Assert.Equal(new[] { "555_BOT", "556_BOT", null }, h.Game.opponentsIDs);
        Assert.Equal((3, true, true, 0), (h.Game.requiredPlayers, h.Game.isLocalPLay, h.Game.isPlayingWithComputer, h.Game.payoutCoins));
    }

    [Fact]
    public void Offline_seats_computers_without_the_last_picture()
    {
        var h = new MatchHarness(seed: 5);
        h.StartOffline(MyGameType.FourPlayer, MyGameMode.Master);
        Assert.Equal(new[] { "_BOT0", "_BOT1", "_BOT2" }, h.Game.opponentsIDs);
        Assert.Equal(new[] { "Computer 1", "Computer 2", "Computer 3" }, h.Game.opponentsNames);
        Assert.DoesNotContain(h.Game.opponentsAvatars, a => a!.Key == "avatar/11");
        Assert.Equal(100, h.Game.botDiceValues.Count);
        Assert.True(h.Game.needToKillOpponentToEnterHome);
        Assert.False(h.Gui.PrizeTopBar!.Active);
    }
}
