/*
 * Checks the 20-second turn clock: its countdown and ring, the skip counted when it runs out, and
 * what a third skip does to the match. The room tests start a match through MatchHarness, let host
 * time run past a turn, and play the remote clients by delivering their NextPlayerTurn events
 * through FakeRoomService. Seats follow the sorted player ids, and the event's number is the seat
 * whose turn ends. Results are compared across the panels, the session and the rules' match, and
 * in two tests also with a replay of the match log.
 */
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;
using Tavlora.Rules;
using Tavlora.Game.Settlement;

namespace Tavlora.Game.Tests.Match;

public class TurnClockTests
{
    /// <summary>Local player 100 moves first against remote player 200 (actor 2), both ready.</summary>
    private static (MatchHarness H, FakeRoomService Room, GameGUIController Gui) TwoSeatRoomMatch()
    {
        // The ids sort as 100, 200, so the local player has seat 0 and the opponent seat 1. The
        // last 0.2 seconds already count against the first turn, so the tests' timings add them.
        var room = new FakeRoomService();
        var h = new MatchHarness(playerId: "100", room: room);
        h.StartRoomMatch(room, MyGameType.TwoPlayer, MyGameMode.Classic, 100, 10f, new[] { "200" }, 0, "200");
        h.Run(() => room.Deliver((byte)EnumNetwork.ReadyToPlay, 0, 2));
        h.Host.RunFor(0.2);
        return (h, room, h.Gui);
    }

    /// <summary>
    /// Reads the first three children of Skips in order, as images; a mark that is missing or of
    /// another type makes the cast or the colour read throw.
    /// </summary>
    private static Rgba[] Marks(PlayerAvatarController panel) =>
        Enumerable.Range(0, 3).Select(i => ((Image)panel.Skips!.GetChild(i)!).Color).ToArray();

    private static readonly Rgba G = PlayerAvatarController.SkipGreen, R = PlayerAvatarController.SkipRed;

    /// <summary>This client's log replayed on a match that counts skips as the screen's does.</summary>
    private static ReplayResult ReplayOfLog(GameGUIController gui)
    {
        var m = gui.S().Match!;
        // CountsSkips has to be copied along with the seats and first seat: a replay that counted
        // skips differently could put a seat out that the screen kept in play, or the reverse.
        var fresh = new MatchState(m.Variant, gui.playerObjects.Select(p => p.id).ToList(), m.FirstSeat, gui.SeatSlots)
        {
            CountsSkips = m.CountsSkips,
        };
        return Replay.Run(fresh, gui.ludoGameController!.MatchLog.ToEvents());
    }

    [Fact]
    public void A_turn_with_no_action_empties_the_clock_counts_a_skip_and_passes_the_turn()
    {
        var (h, room, gui) = TwoSeatRoomMatch();
        Assert.Equal(0, gui.S().Turn);
        var clock = gui.PlayersTimers[0]!.GetBehaviour<UpdatePlayerTimer>()!;
        Assert.True(clock.control.Active);

        // With the 0.2 seconds from the setup about 15.7 are gone, so the ring is near 1 - 15.7 /
        // 20 = 0.215. That is inside the last quarter, where the warning tick has sounded once and
        // not once per second.
        h.Host.RunFor(15.5);
        Assert.InRange(clock.Fill, 0.2f, 0.25f);
        Assert.Single(((RecordingAudio)h.Host.Audio).Played, s => s == "tick");
        h.Host.RunFor(4.6);

        Assert.Equal(new[] { R, G, G }, Marks(gui.Panel(0)!));
        Assert.Equal(1, gui.S().Turn);
        // Exactly one event went out, carrying seat 0, the seat that ended its turn and not the
        // one that moves next.
        Assert.Equal(new object?[] { 0 }, room.RaisedWith((byte)EnumNetwork.NextPlayerTurn));
        Assert.False(clock.control.Active);
        Assert.Equal(1f, clock.Fill);
    }

    [Fact]
    public void The_clock_counts_the_seconds_down_warns_in_its_last_quarter_and_the_marks_read_as_lives_left()
    {
        var (h, _, gui) = TwoSeatRoomMatch();
        var clock = gui.PlayersTimers[0]!.GetBehaviour<UpdatePlayerTimer>()!;
        Assert.Equal(("20", UpdatePlayerTimer.CountdownColour), (clock.countdown!.Text, clock.countdown.Color));
        // The text rounds the remaining seconds up: at 0.7 seconds 19.3 are left and it still
        // reads 20, at 1.7 it reads 19, and at 15.7 the 4.3 left read 5.
        h.Host.RunFor(0.5);
        Assert.Equal("20", clock.countdown.Text);
        h.Host.RunFor(1);
        Assert.Equal("19", clock.countdown.Text);
        h.Host.RunFor(14);
        Assert.Equal(("5", UpdatePlayerTimer.CountdownWarning), (clock.countdown.Text, clock.countdown.Color));
        h.Host.RunFor(5);
        // One turn missed: one heart spent, two left.
        var panel = gui.Panel(0)!;
        var pictures = Enumerable.Range(0, 3).Select(i => ((Image)panel.Skips!.GetChild(i)!).Picture).ToArray();
        Assert.Equal(new[] { panel.LifeSpent, panel.LifeLeft, panel.LifeLeft }, pictures);
        Assert.NotSame(panel.LifeSpent, panel.LifeLeft);
    }

    [Fact]
    public void The_first_online_turn_says_once_what_a_missed_turn_costs()
    {
        var (h, _, gui) = TwoSeatRoomMatch();
        Assert.True(gui.TurnClockHint!.Active);
        Assert.Equal(GameGUIController.TurnClockHintFor(20, stake: true), gui.TurnClockHintText!.Text);
        Assert.Contains("lose your entry", gui.TurnClockHintText.Text);
        // The hint came up during setup, so waiting its full length plus a margin is enough to see
        // it close. The stored 1 records that it has been shown.
        h.Host.RunFor(GameGUIController.TurnClockHintSeconds + 0.1);
        Assert.False(gui.TurnClockHint.Active);
        Assert.Equal(1, h.Host.Preferences.GetInt(GameGUIController.TurnClockHintKey, 0));
    }

    [Fact]
    public void Rolling_the_dice_refills_the_ring()
    {
        var (h, _, gui) = TwoSeatRoomMatch();
        var clock = gui.PlayersTimers[0]!.GetBehaviour<UpdatePlayerTimer>()!;
        h.Host.RunFor(15);
        h.Run(() => ((Button)gui.PlayersDices[0]!.control).Click());
        h.Host.RunFor(1);
        // A ring left alone would stand near 0.19 by now, while one refilled by the throw has lost
        // about a second and stands near 0.95. An inactive clock also passes, since a turn that is
        // already over hides it.
        Assert.True(clock.Fill > 0.9f || !clock.control.Active, $"fill {clock.Fill}");
        Assert.Equal(0, gui.Panel(0)!.skipsCOunt);
    }

    [Fact]
    public void The_third_skip_puts_the_local_player_out_and_shows_it_as_out()
    {
        var (h, room, gui) = TwoSeatRoomMatch();
        for (var skip = 1; skip <= 3; skip++)
        {
            Assert.Equal(0, gui.S().Turn);
            // Just over one full clock, so one skip is counted per pass of the loop; the small
            // excess runs on the opponent's clock.
            h.Host.RunFor(20.1);
            // The third skip ends the match, so there is no turn left to hand back and the loop
            // must not deliver another pass.
            if (skip < 3)
            {
                Assert.Equal(skip, gui.S().Match!.Skips(0)); // the rules count each skip as it is counted
                Assert.Equal(1, gui.S().Turn);
                h.Run(() => room.Deliver((byte)EnumNetwork.NextPlayerTurn, 1, 2)); // the opponent plays and passes
            }
        }
        var panel = gui.Panel(0)!;
        Assert.Equal(new[] { R, R, R }, Marks(panel));
        Assert.True(panel.leftRoomObject!.Active);
        Assert.True(gui.FinishWindowActive);
        // Nobody is placed in the session although the match has ended: the remaining seat wins
        // without finishing, and the list in the window still puts it ahead of the seat that is
        // out.
        Assert.Empty(gui.S().PlacedSeats());
        Assert.False(panel.Crown!.Active);
        var w = gui.GameFinishWindow!;
        Assert.Equal(new[] { "200", "100" }, w.Rows.Select(p => p.id)); // out, after the seat still in play
        Assert.Equal(SeatStatus.Out, gui.S().Match!.StatusOf(0));
        var replay = ReplayOfLog(gui);
        // The log alone must lead the rules to the same ranking, which holds only if the run-outs
        // were written to it.
        Assert.True(replay.Ranking!.SameAs(gui.S().Match.Ranking!), replay.ToString());
        Assert.False(w.placeIndicators[1]!.Active);
        Assert.Equal("loss", w.status);
        Assert.Empty(h.Settlement.Calls.OfType<WinRequest>());
    }

    [Fact]
    public void The_opponents_third_skip_on_this_client_wins_the_match()
    {
        var (h, room, gui) = TwoSeatRoomMatch();
        // Passes the turn to seat 1 without a throw, so that the opponent's clock is the one that
        // runs out.
        h.Run(() => gui.SendFinishTurn()); // the local player moved
        for (var skip = 1; skip <= 3; skip++)
        {
            Assert.Equal(1, gui.S().Turn);
            h.Host.RunFor(20.1);
            Assert.Equal(1, gui.S().Turn); // only the mover's client passes a turn
            Assert.Equal(skip, gui.Panel(1)!.skipsCOunt);
            if (skip < 3)
            {
                // The opponent's own client passes its turn, and then the local player passes
                // straight away, which brings seat 1 back on turn with a full clock.
                h.Run(() => room.Deliver((byte)EnumNetwork.NextPlayerTurn, 1, 2));
                h.Run(() => gui.SendFinishTurn());
            }
        }
        Assert.True(h.Game.WonBySkip);
        Assert.True(gui.FinishWindowActive);
        Assert.Equal(new[] { "100" }, gui.PlacedIds());
        Assert.True(gui.Panel(0)!.Crown!.Active);
        Assert.Equal("win", gui.GameFinishWindow!.status);
        // The winner's client sends one claim for the match; in the test above, where the local
        // player is put out, none is sent.
        Assert.Equal(80, Assert.Single(h.Settlement.Calls.OfType<WinRequest>()).WinAmount);
    }

    [Fact]
    public void A_remote_player_put_out_by_skips_at_three_seats_has_its_turn_passed_here()
    {
        // Seats by id: 100 (actor 2, moves first), 200 (actor 3), 300 (local).
        var room = new FakeRoomService();
        var h = new MatchHarness(playerId: "300", room: room);
        // A FourPlayer room with two opponents gives three seats, so one seat going out leaves two
        // in play and the match continues.
        h.StartRoomMatch(room, MyGameType.FourPlayer, MyGameMode.Classic, 0, 0f, new[] { "100", "200" }, 0, "100", "200");
        h.Run(() => { room.Deliver((byte)EnumNetwork.ReadyToPlay, 0, 2); room.Deliver((byte)EnumNetwork.ReadyToPlay, 0, 3); });
        h.Host.RunFor(0.2);
        var gui = h.Gui;
        for (var skip = 1; skip <= 3; skip++)
        {
            Assert.Equal(0, gui.S().Turn);
            h.Host.RunFor(20.1); // 100 does nothing; this client's copy of its clock runs out
            Assert.Equal(skip, gui.Panel(0)!.skipsCOunt);
            Assert.Equal(skip == 3 ? SeatStatus.Out : SeatStatus.Playing, gui.S().Match!.StatusOf(0));
            // Leaves before the passes below: nothing is delivered for seat 0 this time, so the
            // move to seat 1 checked after the loop can only come from this client.
            if (skip == 3) break;
            Assert.Equal(skip, gui.S().Match.Skips(0));
            h.Run(() => room.Deliver((byte)EnumNetwork.NextPlayerTurn, 0, 2)); // its own client passes
            h.Run(() => room.Deliver((byte)EnumNetwork.NextPlayerTurn, 1, 3));
            Assert.Equal(2, gui.S().Turn);
            h.Run(() => gui.SendFinishTurn()); // the local player moved
        }
        // Put out: its own client shows its results and never passes this turn.
        Assert.True(gui.Panel(0)!.leftGame);
        Assert.Equal(1, gui.S().Turn);
        Assert.False(gui.FinishWindowActive);
        Assert.All(gui.SeatViews[0].pawns, p => Assert.False(p!.control.Active));
        h.Run(() => room.Deliver((byte)EnumNetwork.NextPlayerTurn, 1, 3));
        Assert.Equal(2, gui.S().Turn);
        // From seat 2 the next in order would be seat 0, so landing on seat 1 shows that the out
        // seat is skipped.
        h.Run(() => gui.SendFinishTurn());
        Assert.Equal(1, gui.S().Turn); // the out seat is passed over from now on
    }

    [Fact]
    public void Offline_run_outs_count_no_skips_pass_the_turn_and_the_replay_reads_them_the_same()
    {
        var h = new MatchHarness();
        h.StartOffline(MyGameType.TwoPlayer, MyGameMode.Classic);
        h.Host.RunFor(0.2);
        var gui = h.Gui;
        Assert.False(gui.Panel(gui.S().LocalSeat)!.Skips!.Active);
        // Four run-outs, one more than the three that put a seat out online, so a count kept by
        // mistake would show.
        for (var runOut = 1; runOut <= 4; runOut++)
        {
            // The computer plays its turn in between and may take several throws, hence a wait on
            // a condition with a 60-second limit instead of a fixed time.
            Assert.True(h.Host.RunUntil(() => gui.S().Turn == gui.S().LocalSeat, 60), "the turn never came back");
            h.Host.RunFor(20.1);
            Assert.NotEqual(gui.S().LocalSeat, gui.S().Turn);
        }
        var match = gui.S().Match!;
        Assert.Equal(0, gui.Panel(gui.S().LocalSeat)!.skipsCOunt);
        Assert.Equal((0, SeatStatus.Playing), (match.Skips(gui.S().LocalSeat), match.StatusOf(gui.S().LocalSeat)));
        // Past the skip limit: the replay of the same log still has the seat in play, where the match is now.
        var replay = ReplayOfLog(gui);
        // The log stops in mid-match, so the replay ends as Unfinished and has no final ranking to
        // compare; the seat's status and the seat on turn are compared instead.
        Assert.Equal(ReplayStatus.Unfinished, replay.Status);
        Assert.Equal((SeatStatus.Playing, match.CurrentSeat), (replay.State.StatusOf(gui.S().LocalSeat), replay.State.CurrentSeat));
    }
}
