/*
 * Tests pass-and-play matches, in which several people share one screen, and the seating of
 * computers offline. A MatchHarness supplies a host with a seeded random source. Starting a match
 * opens the game scene, and one frame must then run before the seats that the tests read exist.
 * Full matches are driven by the harness's headless player, while the no-move case places pawns by
 * hand inside the host's Run and lets host time pass. The setup panel is tested without a match,
 * on controls built by the test itself.
 */
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Rooms;
using Tavlora.Rules;

namespace Tavlora.Game.Tests.Match;

public class LocalPlayTests
{
    [Theory]
    [InlineData(MyGameMode.Classic)]
    [InlineData(MyGameMode.Master)]
    [InlineData(MyGameMode.Quick)]
    public void Pass_and_play_with_four_names_plays_to_the_end(MyGameMode mode)
    {
        // Every seat's person taps its own dice and pawns; every seed tried must end through the finish window.
        for (var seed = 11; seed < 15; seed++)
        {
            var h = new MatchHarness(seed);
            Assert.True(OfflinePlay.StartLocal(h.Host, mode, "Asha", "Bhavna", "Chetan", "Deepak"));
            h.Host.RunFrames(1);
            // The limit is in seconds of host time, so two hours of play are allowed before the
            // seed counts as stuck.
            Assert.True(h.Player.PlayToEnd(2 * 3600), $"seed {seed}: the pass-and-play match never ended");
            var gui = h.Gui;
            Assert.Equal(new[] { "1000", "555_BOT", "556_BOT", "557_BOT" }, gui.playerObjects.Select(p => p.id));
            // The other names come out in reverse: Bhavna was given second and ends in the last
            // seat.
            Assert.Equal(new[] { "Asha", "Deepak", "Chetan", "Bhavna" }, gui.playerObjects.Select(p => p.name));
            Assert.Equal(3, StaticStringsPawnIndex(h));
            WholeMatchTests.AssertWindowConsistent(h, gui);
            // The fourth seat is never placed, because the match ends once three have finished. A
            // no-move ending can come with fewer placed, so it is exempt.
            if (!gui.S().EndedWithNoMoveLeft) Assert.Equal(3, gui.S().PlacedSeats().Length);
            Assert.Empty(h.Log.Errors);
        }
    }

    [Fact]
    public void A_pass_and_play_match_in_which_nothing_can_move_any_more_ends_when_the_turn_passes_ranked_by_the_rules()
    {
        var h = new MatchHarness(3);
        Assert.True(OfflinePlay.StartLocal(h.Host, MyGameMode.Master, "Asha", "Bhavna", "Chetan"));
        h.Host.RunFrames(1);
        h.Host.RunFor(0.5);
        var gui = h.Gui;
        var match = gui.S().Match!;
        var first = gui.S().Turn;
        // Chosen relative to the first mover, so the seat with a pawn home is not the one that
        // wins ties. If first is 2, ahead is 0 and the expected ranking is 0, 2, 1.
        var ahead = (first + 1) % 3;
        h.Run(() =>
        {
            // Nobody has captured, so no pawn may enter its home column; one seat has a pawn home already.
            for (var s = 0; s < 3; s++)
                foreach (var pawn in gui.SeatViews[s].pawns) pawn!.AddInstantly(50);
            // The argument is an index on the pawn's path and not a distance: this pawn goes from
            // 50 to 56, which is home.
            gui.SeatViews[ahead].pawns[0]!.AddInstantly(56);
        });
        Assert.False(match.AnyMovePossible());
        Assert.False(gui.FinishWindowActive); // the turn of the person to move still runs

        // Nobody taps: the clock runs out and the turn passes, which ends the match.
        Assert.True(h.Host.RunUntil(() => gui.FinishWindowActive, 30), "the frozen match never ended");
        Assert.True(gui.S().EndedWithNoMoveLeft);
        Assert.Equal(MatchEnd.NoMoveLeft, match.EndReason);
        // The pawn home first; the two level seats by turn order from the first mover.
        var expected = new[] { ahead, first, (first + 2) % 3 };
        Assert.Equal(expected, match.Ranking!.Seats);
        Assert.Equal(expected.Select(s => gui.playerObjects[s].id), gui.GameFinishWindow!.Rows.Select(p => p.id));
        Assert.Equal(expected, gui.S().PlacedSeats());
        // The turn ended by the clock running out, yet no seat is charged with a skip for it.
        Assert.All(Enumerable.Range(0, 3), s => Assert.Equal(0, gui.Panel(s)!.skipsCOunt));
        WholeMatchTests.AssertWindowConsistent(h, gui);
        Assert.Empty(h.Log.Errors);
    }

    /// <summary>
    /// Reads the static inside the host's Run, as the harness does for the current settlement.
    /// </summary>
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
        // The texts checked below are filled in when the behaviour starts, which takes a frame.
        h.Host.RunFrames(1);
        Assert.Equal(new[] { "Player 1", "Player 2", "Player 3" }, fields.Select(f => f.Text));
        Assert.Equal("Asha", panel.myNameField!.Text);

        h.Run(() => panel.LocalMultiplayer4());
        Assert.Null(h.Host.Scenes.ActiveScene);
        // The 2 counts the other people, not the whole table, so two of the three name fields stay
        // active and the match will need 3 players.
        h.Run(() => panel.SelectPlayers(2));
        Assert.Equal(new[] { true, true, false }, fields.Select(f => f.Active));
        // "Ravi" has four letters, one too few. The first field keeps "Player 1", which is long
        // enough.
        h.Run(() => { fields[1].Text = "Ravi"; panel.LocalMultiplayer4(); });
        Assert.Null(h.Host.Scenes.ActiveScene);
        h.Run(() => { fields[1].Text = "Ravina"; panel.LocalMultiplayer4(); });
        // The player's own name ("Asha") is held to the same rule.
        Assert.Null(h.Host.Scenes.ActiveScene);
        h.Run(() => { panel.myNameField!.Text = "Asha Rani"; panel.LocalMultiplayer4(); });
        Assert.Equal("GameScene", h.Host.Scenes.ActiveScene);
        Assert.Equal("Asha Rani", h.Host.Preferences.GetString("N"));
        // The names are stored last field first, so "Ravina" from the second field precedes
        // "Player 1". The unused third entry stays null.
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
        // Three pictures are drawn from seed 5, and none of them may be the one left out.
        Assert.DoesNotContain(h.Game.opponentsAvatars, a => a!.Key == "avatar/11");
        Assert.Equal(100, h.Game.botDiceValues.Count);
        Assert.True(h.Game.needToKillOpponentToEnterHome);
        Assert.False(h.Gui.PrizeTopBar!.Active);
    }
}

/// <summary>
/// Checks the faces and dice arrows by playing a real match and looking at the board before each
/// action, until every seat has been seen waiting for its throw.
/// </summary>
public class PassAndPlaySeatTests
{
    /// <summary>
    /// Every person at the table has a face of their own on the board, and whoever's turn it is gets
    /// the arrow on their dice while it waits for the throw (no other dice shows one).
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Each_seat_has_its_own_face_and_the_seat_to_throw_gets_the_arrow(int people)
    {
        var h = new MatchHarness(5);
        // The first person is passed separately, so two people take one name from this list and
        // four take three.
        var others = new[] { "Bhavna", "Chetan", "Deepak" }.Take(people - 1).ToArray();
        Assert.True(h.Run(() => Tavlora.Game.Rooms.OfflinePlay.StartLocal(h.Host, Tavlora.Game.Core.MyGameMode.Classic, "Asha", others)));
        h.Host.RunFrames(1);
        var gui = h.Gui;
        var faces = gui.playerObjects.Select(p => gui.Panel(gui.playerObjects.IndexOf(p))!.Avatar!.Picture?.Key).ToList();
        Assert.Equal(people, faces.Distinct().Count());
        // Needed beside the count above: with two seats, one missing picture and one real one
        // still make two distinct values.
        Assert.DoesNotContain(null, faces);

        var seatsWithArrow = new HashSet<string>();
        // Ends the loop after 600 seconds of host time if some seat never gets to throw, so the
        // test fails and does not hang.
        var end = h.Host.Time.Now + 600;
        while (seatsWithArrow.Count < people && !gui.FinishWindowActive && h.Host.Time.Now < end)
        {
            // SingleOrDefault throws if two dice can be tapped at once, so this line also checks
            // that at most one can. Between throws there is none, and the frame is passed over.
            if (gui.SeatViews.SingleOrDefault(p => p.dice!.Tappable) is { } waiting)
            {
                // Reads as (p == waiting) == Active: the waiting seat must show its arrow, and the
                // others must not.
                foreach (var p in gui.SeatViews)
                    Assert.True(p == waiting == p.dice!.arrowObject!.Active, $"seat {p.seat.id}, waiting {waiting.seat.id}, arrow {p.dice.arrowObject.Active}");
                seatsWithArrow.Add(waiting.seat.id);
            }
            // Acting comes after the check, since a tap would end the waiting state that is being
            // looked at.
            h.Run(() => h.Player.Act(gui));
            h.Host.RunFrames(1);
        }
        Assert.True(people == seatsWithArrow.Count, string.Join(",", seatsWithArrow) + " seats " + string.Join(",", gui.playerObjects.Select(p => p.id)));
    }
}
