/*
 * Tests the match controller through its room events, prizes, turn order, finish window and
 * settlement calls. A MatchHarness opens a match against a FakeRoomService or offline, and the
 * tests then deliver remote events by hand or call the controller directly inside the host's Run.
 * Opponent k in the harness's list is room actor 2 + k, and the local player is actor 1, so the
 * actor number in a delivered event says who sent it. Seat numbers are different: they follow the
 * play order, which the controller sorts by player id. Money is checked through the WinRequest
 * calls that the offline settlement records.
 */
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;
using Tavlora.Rules;
using Tavlora.Game.Settlement;

namespace Tavlora.Game.Tests.Match;

public class MatchControllerTests
{
    /// <summary>
    /// The rows fit this sum: with two seats the first prize is both fees less commission, 200 -
    /// 10% = 180. With three or four, one fee is set aside as the second prize and the commission
    /// comes off the rest, so four seats at 100 give 300 - 10% = 270 and 100. The 10.5 rows pay as
    /// at 10: 1000 gives 900, not 895.
    /// </summary>
    [Theory]
    [InlineData(100, 10f, 2, 180, 0)]
    [InlineData(100, 10f, 4, 270, 100)]
    [InlineData(500, 10.5f, 2, 900, 0)]
    [InlineData(500, 10.5f, 3, 900, 500)]
    [InlineData(500, 10.5f, 4, 1350, 500)]
    [InlineData(0, 10f, 4, 0, 0)]
    public void Prize_bar_follows_the_prize_table(int fee, float commission, int seats, int first, int second)
    {
        var room = new FakeRoomService();
        var h = new MatchHarness(room: room);
        var opponents = Enumerable.Range(0, seats - 1).Select(k => "_BOT" + k).ToArray();
        // Three seats also go in as a FourPlayer match; the opponent list sets how many are
        // filled.
        h.StartRoomMatch(room, seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer, MyGameMode.Classic, fee, commission, opponents);
        var gui = h.Gui;
        Assert.Equal(((long)first, (long)second), (gui.S().Prizes.First, gui.S().Prizes.Second));
        // The one money format: the coin sign, a space, the amount with thousands separators.
        Assert.Equal("₹ " + first.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), gui.firstPrizeText!.Text);
        // The second prize is hidden whenever it is zero, which covers two-seat tables and the
        // free four-seat table alike.
        Assert.Equal(second != 0, gui.SecondPrizeObject!.Active);
    }

    [Fact]
    public void Prize_of_a_table_left_with_only_the_local_player_is_the_fee_and_the_match_ends_at_set_up()
    {
        var room = new FakeRoomService();
        var h = new MatchHarness(room: room);
        h.StartRoomMatch(room, MyGameType.TwoPlayer, MyGameMode.Classic, 100, 10f, Array.Empty<string>());
        var gui = h.Gui;
        // The 10% commission is not taken here: the lone player's prize is the whole fee of 100,
        // not 90.
        Assert.Equal(100, gui.S().Prizes.First);
        Assert.True(gui.FinishWindowActive);
        Assert.Equal(new[] { "1000" }, gui.PlacedIds());
        Assert.Equal("win", gui.GameFinishWindow!.status);
        var win = Assert.Single(h.Settlement.Calls.OfType<WinRequest>());
        Assert.Equal(0, win.WinAmount); // the prize minus the player's own fee
    }

    [Theory]
    [InlineData("100")]
    [InlineData("200")]
    [InlineData("300")]
    public void Play_order_is_the_same_whatever_the_local_id(string localId)
    {
        // Deliberately out of order, with the bot in the middle, so that the expected order below
        // can only come from sorting.
        var all = new[] { "300", "_BOT1", "100", "200" };
        var room = new FakeRoomService();
        var h = new MatchHarness(playerId: localId, room: room);
        // The local id is taken out of the list because the harness seats that player itself.
        // Whichever id is local, the same four people are at the table.
        h.StartRoomMatch(room, MyGameType.FourPlayer, MyGameMode.Classic, 100, 0f, all.Where(i => i != localId).ToArray());
        var gui = h.Gui;
        Assert.Equal(new[] { "100", "200", "300", "_BOT1" }, gui.playerObjects.Select(p => p.id));
        Assert.Equal(gui.playerObjects.FindIndex(p => p.id == localId), gui.S().LocalSeat);
        // The local seat sits in slot 0; the others follow in play order.
        for (var k = 0; k < 4; k++)
            Assert.Equal(k, gui.SeatSlots[(gui.S().LocalSeat + k) % 4]);
        Assert.Same(gui.Players[0], gui.playerObjects[gui.S().LocalSeat].AvatarObject);
        // Every seat plays with the dice, pawns, clock and panel of its own slot, and the board engine holds the
        // same views in the same seat order.
        Assert.Same(gui.SeatViews, gui.ludoGameController!.Seats);
        for (var s = 0; s < 4; s++)
        {
            var view = gui.SeatViews[s];
            var slot = gui.SeatSlots[s];
            Assert.Same(gui.playerObjects[s], view.seat);
            Assert.Same(gui.PlayersDices[slot], view.dice);
            Assert.Equal(gui.PlayersPawns[slot], view.pawns);
            // Pawns carry the seat number, not the slot number. The two differ unless the local
            // player is seat 0.
            Assert.All(view.pawns, p => Assert.Equal(s, p!.playerIndex));
            Assert.Same(gui.Players[slot], view.seat.AvatarObject);
            Assert.Same(gui.PlayersTimers[slot], view.seat.timer);
        }
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void Two_seats_use_the_opposite_slot_when_the_layout_asks_for_it(bool diagonal, int opponentSlot)
    {
        var room = new FakeRoomService();
        var h = new MatchHarness(room: room);
        // The flag has to be set as the scene loads. StartRoomMatch also runs the first frame, in
        // which the seats are laid out, so setting it afterwards would come too late.
        h.Host.Scenes.SceneLoaded += _ => { if (h.Host.Scenes.FindObjectOfType<GameGUIController>() is { } g) g.SecondPlayerOnDiagonal = diagonal; };
        h.StartRoomMatch(room, MyGameType.TwoPlayer, MyGameMode.Classic, 100, 0f, new[] { "_BOT0" });
        var gui = h.Gui;
        var opponent = gui.playerObjects.Single(p => p.id == "_BOT0");
        Assert.Same(gui.Players[opponentSlot], opponent.AvatarObject);
        // Slot 0 belongs to the local player and is left out. Of the other three, only the
        // opponent's may show its panel and pawns.
        for (var s = 1; s < 4; s++)
        {
            Assert.Equal(s == opponentSlot, gui.Players[s]!.Active);
            Assert.All(gui.PlayersPawns[s], p => Assert.Equal(s == opponentSlot, p!.control.Active));
        }
    }

    /// <summary>Local 300 with remote 100 (actor 2, moves first) and 200 (actor 3) in the room, all ready.</summary>
    private static (MatchHarness H, FakeRoomService Room, GameGUIController Gui) ThreeHumansAndABot()
    {
        var room = new FakeRoomService();
        var h = new MatchHarness(playerId: "300", room: room);
        // Sorted by id, the seats are 100, 200, 300 and _BOT9, numbered 0 to 3, so the local
        // player is seat 2.
        h.StartRoomMatch(room, MyGameType.FourPlayer, MyGameMode.Classic, 0, 0f, new[] { "100", "200", "_BOT9" }, 0, "100", "200");
        // Both remote people must report ready before the match counts as ready. The bot sends
        // nothing and is not waited for.
        h.Run(() => { room.Deliver((byte)EnumNetwork.ReadyToPlay, 0, 2); room.Deliver((byte)EnumNetwork.ReadyToPlay, 0, 3); });
        h.Host.RunFor(0.2);
        Assert.True(h.Gui.AllPlayersReady);
        return (h, room, h.Gui);
    }

    [Fact]
    public void A_repeated_turn_event_moves_the_turn_once()
    {
        var (h, room, gui) = ThreeHumansAndABot();
        Assert.Equal(0, gui.S().Turn);
        h.Run(() => room.Deliver((byte)EnumNetwork.NextPlayerTurn, 0, 2));
        // The event names the seat whose turn is over. By now the turn is with seat 1, so a second
        // notice for seat 0 is stale; acting on it would carry the turn to seat 2.
        h.Run(() => room.Deliver((byte)EnumNetwork.NextPlayerTurn, 0, 2));
        Assert.Equal(1, gui.S().Turn);
    }

    [Theory]
    [InlineData(3, 0)] // 200 is in the room but it is 100's turn
    [InlineData(3, 1)] // 200 names its own seat out of turn
    [InlineData(9, 0)] // nobody in the room
    public void Only_the_player_whose_turn_it_is_can_pass_it(int actor, int seat)
    {
        var (h, room, gui) = ThreeHumansAndABot();
        // The count of turns is kept as well as the seat, because giving seat 0 a fresh turn would
        // leave Turn at 0 and go unnoticed.
        var given = gui.S().TurnsGiven;
        h.Run(() => room.Deliver((byte)EnumNetwork.NextPlayerTurn, seat, actor));
        Assert.Equal(0, gui.S().Turn);
        Assert.Equal(given, gui.S().TurnsGiven);
        // Shows that the refused event did not use up or block the real one.
        h.Run(() => room.Deliver((byte)EnumNetwork.NextPlayerTurn, 0, 2)); // the mover still can
        Assert.Equal(1, gui.S().Turn);
    }

    [Fact]
    public void A_finish_whose_move_never_arrived_still_takes_the_seat_out_of_the_turn_order()
    {
        var (h, room, gui) = ThreeHumansAndABot();
        Assert.Equal(0, gui.S().Turn);
        h.Run(() => room.Deliver((byte)EnumNetwork.FinishedGame, "100", 2)); // 100's last move was lost
        h.Run(() => room.Deliver((byte)EnumNetwork.NextPlayerTurn, 0, 2));
        Assert.Equal(1, gui.S().Turn);
        // The rules must drop the seat even though they never saw its pawns come home, or later
        // turns would come round to it again.
        Assert.False(gui.S().Match!.InPlay(0));
        // Actor 3 is player 200 in seat 1, who holds the turn at this point.
        h.Run(() => room.Deliver((byte)EnumNetwork.NextPlayerTurn, 1, 3));
        Assert.Equal(2, gui.S().Turn); // the local player, then the bot, never 100 again
    }

    [Fact]
    public void A_finish_event_is_taken_from_its_own_player_only_and_once()
    {
        var room = new FakeRoomService();
        var h = new MatchHarness(playerId: "300", room: room);
        h.StartRoomMatch(room, MyGameType.FourPlayer, MyGameMode.Classic, 100, 0f, new[] { "100", "200", "_BOT9" }, 0, "100", "200");
        var gui = h.Gui;
        // The content names 200 but the sender is 100, so nobody is placed: a player can report no
        // finish but their own.
        h.Run(() => room.Deliver((byte)EnumNetwork.FinishedGame, "200", 2)); // actor 2 is player 100
        Assert.Empty(gui.S().PlacedSeats());
        h.Run(() => room.Deliver((byte)EnumNetwork.FinishedGame, "100", 2));
        // The repeat must not give 100 a second place in the list.
        h.Run(() => room.Deliver((byte)EnumNetwork.FinishedGame, "100", 2));
        Assert.Equal(new[] { "100" }, gui.PlacedIds());
        // The rules never saw its pawns home, yet they hold the finish and its place.
        Assert.Equal(SeatStatus.Finished, gui.S().Match!.StatusOf(0));
        Assert.Equal(new[] { 0 }, gui.S().Match.Finishes.ToArray());
        // One of four seats is out, so three play on and the finish window stays shut.
        Assert.Equal(3, gui.S().Match!.SeatsInPlay);
        Assert.True(gui.Panel(0)!.Crown!.Active);
        Assert.False(gui.FinishWindowActive);
    }

    [Fact]
    public void Four_seat_finishes_are_ranked_in_order_and_the_second_place_is_paid()
    {
        var room = new FakeRoomService();
        var h = new MatchHarness(playerId: "300", room: room);
        // The pot gives a first prize of 270 and a second of 100, for seats 100, 300, _BOT1 and
        // _BOT2 in that order.
        h.StartRoomMatch(room, MyGameType.FourPlayer, MyGameMode.Classic, 100, 10f, new[] { "100", "_BOT1", "_BOT2" }, 0, "100");
        var gui = h.Gui;
        h.Run(() => room.Deliver((byte)EnumNetwork.FinishedGame, "100", 2));
        // The local finish goes straight to the controller, while 100's finish above arrived as a
        // room event. Both must land in the same list of places.
        h.Run(() => gui.SetFinishGame("300", true));
        Assert.Equal(new[] { "100", "300" }, gui.PlacedIds());
        Assert.Equal(new[] { 0, 1 }, gui.S().Match!.Standings().Seats.Take(2));
        // A win is reported even though its amount is 0, because second place is a paid place.
        var win = Assert.Single(h.Settlement.Calls.OfType<WinRequest>());
        Assert.Equal(0, win.WinAmount); // second prize 100 minus the fee 100
        Assert.True(gui.TIPButtonObject!.Active);
        Assert.False(gui.FinishWindowActive);

        // The third finish leaves one seat in play, which ends the match and opens the window.
        h.Run(() => gui.SetFinishGame("_BOT2", false));
        Assert.True(gui.FinishWindowActive);
        var w = gui.GameFinishWindow!;
        Assert.Equal(new[] { "100", "300", "_BOT2", "_BOT1" }, w.Rows.Select(p => p.id));
        Assert.True(w.placeIndicators[3]!.Active); // the one seat left in play is ranked last
        Assert.True(w.PrizeMainObjects[1]!.Active); // row 1 holds a finisher and the table has a second prize
        // Only first place counts as a win in the window, so second is shown as a loss although it
        // gets its fee back.
        Assert.Equal("loss", w.status);
        Assert.True(w.Backgrounds[1]!.Active);
    }

    [Fact]
    public void A_seat_that_finished_in_Quick_leaves_its_other_pawns_out_of_play()
    {
        var h = new MatchHarness();
        h.StartOffline(MyGameType.FourPlayer, MyGameMode.Quick);
        var gui = h.Gui;
        var m = gui.S().Match!;
        var me = gui.playerObjects[gui.S().LocalSeat];
        // "1000" sorts ahead of the "_BOT" ids, so the local seat is 0 and the next one exists
        // without wrapping round.
        var doneSeat = gui.S().LocalSeat + 1;
        var done = gui.playerObjects[doneSeat];
        var runner = gui.SeatViews[gui.myIndex].pawns[0]!;
        var hunter = gui.SeatViews[gui.myIndex].pawns[1]!;
        var donePawns = gui.SeatViews[doneSeat].pawns;
        h.Run(() =>
        {
            runner.AddInstantly(14);
            hunter.AddInstantly(20);
            // The seat about to finish: a pawn a step from home, a joint two squares ahead of the runner,
            // a pawn where the hunter can land.
            var ahead = Array.IndexOf(donePawns[1]!.path, runner.path[16]);
            var prey = Array.IndexOf(donePawns[3]!.path, hunter.path[23]);
            // IndexOf gives -1 for a square that is not on the other path. Without this check the
            // pawns would be put in a wrong place and the later checks would mean nothing.
            Assert.True(ahead > 0 && prey > 0);
            m.AllowHome(doneSeat);
            donePawns[0]!.AddInstantly(55);
            donePawns[1]!.AddInstantly(ahead);
            donePawns[2]!.AddInstantly(ahead);
            // Pawns 1 and 2 stand on the same square, and the rules are told outright that they
            // form a joint. That is what blocks the runner, whose throw of 4 would carry it from
            // 14 past 16 to 18.
            m.FormJoint(doneSeat, 1, 2);
            donePawns[3]!.AddInstantly(prey);
            Assert.False(runner.CanMove(4, false)); // blocked while that seat plays
            Assert.Equal(500, hunter.GetMoveScore(3)); // a capture to be had
            // Its turn: it throws a 1 and brings its first pawn home, which finishes it in Quick.
            gui.setCurrentPlayerIndex(gui.S().LocalSeat);
            Assert.True(m.Throw(1).Ok);
            donePawns[0]!.MakeMovePC();
        });
        // The move plays out over host time, so the seat is placed only after some of it has
        // passed.
        h.Host.RunFor(0.5);
        Assert.Equal(new[] { doneSeat }, gui.S().PlacedSeats());
        h.Run(() =>
        {
            // The same question as before the finish now gets the opposite answer, since the joint
            // has left the board.
            Assert.True(runner.CanMove(4, false));
            Assert.Equal(0, hunter.GetMoveScore(3)); // nothing left there to capture
            Assert.All(donePawns.Skip(1), p => Assert.DoesNotContain(p!, p!.path[p.currentPosition].pawns));
            Assert.All(donePawns.Skip(1), p => Assert.False(p!.control.Active));
            Assert.True(donePawns[0]!.control.Active); // the pawn home stays shown
        });
    }

    /// <summary>One client of a two-seat Master room between players 100 (moves first) and 200.</summary>
    private static (MatchHarness H, FakeRoomService Room, GameGUIController Gui) TwoSeatClient(string me, string other)
    {
        var room = new FakeRoomService();
        var h = new MatchHarness(playerId: me, room: room);
        // Each client has its own room, in which it is actor 1 and the other player is actor 2.
        h.StartRoomMatch(room, MyGameType.TwoPlayer, MyGameMode.Master, 100, 10f, new[] { other }, 0, other);
        h.Run(() => room.Deliver((byte)EnumNetwork.ReadyToPlay, 0, 2));
        h.Host.RunFor(0.2);
        // Seat 0 is player 100 on both clients, because seats follow the sorted ids and not who is
        // local.
        Assert.Equal(0, h.Gui.S().Turn);
        return (h, room, h.Gui);
    }

    [Fact]
    public void An_online_match_that_can_no_longer_move_ends_at_once_with_one_ranking_on_both_clients()
    {
        // The two clients share nothing, not even a room, so what one sends reaches the other only
        // when the test delivers it.
        var a = TwoSeatClient("100", "200");
        var b = TwoSeatClient("200", "100");
        foreach (var (h, _, gui) in new[] { a, b })
            h.Run(() =>
            {
                // Neither seat has captured, so every pawn waits before its home column; 200 has one pawn home.
                foreach (var p in gui.SeatViews[0].pawns) p!.AddInstantly(50);
                var later = gui.SeatViews[1].pawns;
                later[0]!.AddInstantly(56);
                for (var k = 1; k < 4; k++) later[k]!.AddInstantly(50);
            });
        // 100 ends its turn; its client passes it and tells the other.
        a.H.Run(() => a.Gui.SendFinishTurn());
        // In b's room actor 2 is player 100, the holder of seat 0, so the event is accepted and b
        // checks for itself whether a move is left.
        b.H.Run(() => b.Room.Deliver((byte)EnumNetwork.NextPlayerTurn, 0, 2));

        foreach (var (h, _, gui) in new[] { a, b })
        {
            Assert.True(gui.FinishWindowActive);
            Assert.True(gui.S().EndedWithNoMoveLeft);
            Assert.Equal(new[] { "200", "100" }, gui.GameFinishWindow!.Rows.Select(p => p.id)); // more pawns home first
        }
        Assert.Equal(("loss", "win"), (a.Gui.GameFinishWindow!.status, b.Gui.GameFinishWindow!.status));
        // The losing client reports no win, so the prize is claimed once between the two.
        Assert.Empty(a.H.Settlement.Calls.OfType<WinRequest>());
        // Two fees of 100 less 10% make 180, and taking off the winner's own fee leaves 80.
        Assert.Equal(80, Assert.Single(b.H.Settlement.Calls.OfType<WinRequest>()).WinAmount);
    }

    [Theory]
    [InlineData(10f, 80)]
    [InlineData(100f, 0)] // the prize is 0: nothing is credited, not the fee
    public void The_win_credits_the_prize_less_the_players_own_fee(float commission, int credited)
    {
        var room = new FakeRoomService();
        var h = new MatchHarness(playerId: "100", room: room);
        h.StartRoomMatch(room, MyGameType.TwoPlayer, MyGameMode.Classic, 100, commission, new[] { "_BOT0" });
        h.Run(() => h.Gui.SetFinishGame("100", true));
        Assert.Equal(credited, Assert.Single(h.Settlement.Calls.OfType<WinRequest>()).WinAmount);
    }

    [Fact]
    public void At_two_seats_against_a_person_the_winners_results_open_at_once()
    {
        var (h, _, gui) = TwoSeatClient("100", "200");
        // One finish leaves a single seat in play at a table of two, so nothing remains to wait
        // for.
        h.Run(() => gui.SetFinishGame("100", true));
        Assert.True(gui.FinishWindowActive);
        Assert.Equal(new[] { "100", "200" }, gui.GameFinishWindow!.Rows.Select(p => p.id));
        Assert.Equal("win", gui.GameFinishWindow.status);
        Assert.Equal(80, Assert.Single(h.Settlement.Calls.OfType<WinRequest>()).WinAmount);
    }

    [Fact]
    public void Leaving_while_others_play_on_opens_the_finish_window_with_unranked_rows()
    {
        var h = new MatchHarness();
        h.StartOffline(MyGameType.FourPlayer, MyGameMode.Classic);
        h.Host.RunFor(0.5);
        var gui = h.Gui;
        h.Run(() => gui.SetFinishGame("1000", true));
        // The local player has finished but three computers play on, so the match is still open
        // when the player leaves.
        Assert.Equal(3, gui.S().Match!.SeatsInPlay);
        Assert.True(gui.TIPButtonObject!.Active);
        h.Run(() => gui.LeaveGame(false));
        // Leaving after a finish shows the results in the game scene and does not go to the menu,
        // as it does for a player who leaves with the match unfinished.
        Assert.Equal("GameScene", h.Host.Scenes.ActiveScene);
        var w = gui.GameFinishWindow!;
        Assert.Equal(new[] { "1000", "_BOT0", "_BOT1", "_BOT2" }, w.Rows.Select(p => p.id));
        Assert.True(w.placeIndicators[0]!.Active);
        // The three computers are listed in play order behind the finisher but get no place
        // marker, as their match was never decided.
        Assert.All(w.placeIndicators.Skip(1), p => Assert.False(p!.Active));
        Assert.False(w.PrizeMainObjects[1]!.Active);
        Assert.Equal("win", w.status);
    }

    [Fact]
    public void A_window_with_no_finisher_lists_every_seat_and_is_a_loss()
    {
        var h = new MatchHarness();
        h.StartOffline(MyGameType.TwoPlayer, MyGameMode.Classic);
        var gui = h.Gui;
        // Opened by hand straight after set-up, so there is no finisher and the rows are simply
        // the seats in play order.
        h.Run(() => gui.ShowGameFinishWindow());
        var w = gui.GameFinishWindow!;
        Assert.Equal(gui.playerObjects, w.Rows);
        Assert.All(w.placeIndicators.Take(2), p => Assert.False(p!.Active));
        Assert.Equal("loss", w.status);
        // Index 2 would be a third player, and this table has two.
        Assert.False(w.AvatarsMain[2]!.Active);
    }

    [Fact]
    public void Result_is_decided_by_id_when_two_players_share_a_name()
    {
        var room = new FakeRoomService();
        var h = new MatchHarness(playerId: "300", room: room);
        h.StartRoomMatch(room, MyGameType.TwoPlayer, MyGameMode.Classic, 100, 0f, new[] { "100" }, 0, "100");
        h.Run(() => h.Game.opponentsNames[0] = "Asha");
        var gui = h.Gui;
        // Seat 0 is player 100, since "100" sorts before "300". The seats were already built when
        // the match opened, so the name is changed on the seat itself as well as in the game
        // record.
        gui.playerObjects[0].name = "Asha"; // the winner carries the local player's name
        h.Run(() => room.Deliver((byte)EnumNetwork.FinishedGame, "100", 2));
        Assert.True(gui.FinishWindowActive);
        Assert.Equal("loss", gui.GameFinishWindow!.status);
        // Matching by name would have taken the winner for the local player and shown winnings
        // here.
        Assert.Equal(0, gui.GameFinishWindow.WinM);
    }

    [Fact]
    public void Leaving_an_offline_match_counts_it_and_makes_no_money_call()
    {
        var h = new MatchHarness();
        h.StartOffline(MyGameType.TwoPlayer, MyGameMode.Classic);
        h.Host.RunFor(1);
        var gui = h.Gui;
        h.Run(() => gui.LeaveGame(false));
        // The local player had not finished, so there are no results to show and leaving goes
        // directly to the menu.
        Assert.Equal("MenuScene", h.Host.Scenes.ActiveScene);
        Assert.Equal(2, h.Host.Preferences.GetInt("GamesPlayed"));
        // A match against the computer has no fee, no win and no record at the backend.
        Assert.Empty(h.Settlement.Calls);
    }

    [Fact]
    public void A_player_who_leaves_is_marked_passed_over_and_the_last_one_standing_wins()
    {
        var room = new FakeRoomService();
        var h = new MatchHarness(playerId: "300", room: room);
        h.StartRoomMatch(room, MyGameType.FourPlayer, MyGameMode.Classic, 0, 0f, new[] { "100", "200", "400" }, 0, "100", "200", "400");
        // Actors 2, 3 and 4 are players 100, 200 and 400; with the local 300 they hold seats 0, 1,
        // 3 and 2.
        h.Run(() => { for (var i = 0; i < 3; i++) room.Deliver((byte)EnumNetwork.ReadyToPlay, 0, 2 + i); });
        h.Host.RunFor(0.2);
        var gui = h.Gui;
        Assert.True(gui.AllPlayersReady);
        Assert.Equal(0, gui.S().Turn);
        // Room nicknames have the form name|id, so the id after the bar picks out the player.
        h.Run(() => room.Leave(room.Players.Single(p => p.NickName.EndsWith("|100"))));
        Assert.Equal(1, gui.S().Turn); // the leaver's turn passed on
        Assert.True(gui.Panel(0)!.leftRoomObject!.Active);
        Assert.All(gui.SeatViews[0].pawns, p => Assert.False(p!.control.Active));
        // Player 200 holds the turn at this moment, so leaving has to pass it on once more,
        // skipping the empty seat 0.
        h.Run(() => room.Leave(room.Players.Single(p => p.NickName.EndsWith("|200"))));
        Assert.Equal(2, gui.S().Turn); // the local player
        // This time the turn is with the local player. The match ends because one seat is left,
        // not because a turn passed.
        h.Run(() => room.Leave(room.Players.Single(p => p.NickName.EndsWith("|400"))));
        Assert.True(gui.FinishWindowActive);
        Assert.Equal(new[] { "300" }, gui.GameFinishWindow!.Rows.Take(1).Select(p => p.id));
        // The seats that left follow in the rules' ranking: the last to go first.
        Assert.Equal(new[] { "300", "400", "200", "100" }, gui.GameFinishWindow.Rows.Select(p => p.id));
        Assert.Equal(gui.S().Match!.Ranking!.Seats.Select(s => gui.playerObjects[s].id), gui.GameFinishWindow.Rows.Select(p => p.id));
    }

    [Fact]
    public void Only_the_local_players_turns_are_announced_and_bot_turns_pass_without_events()
    {
        var room = new FakeRoomService();
        var h = new MatchHarness(seed: 4, room: room);
        h.StartRoomMatch(room, MyGameType.FourPlayer, MyGameMode.Classic, 100, 10f, new[] { "_BOT0", "_BOT1", "_BOT2" });
        // The result is not checked: the match may still be running after 300 seconds, and the
        // test needs just a good number of turns.
        h.Player.PlayToEnd(300);
        var gui = h.Gui;
        Assert.True(gui.S().TurnsGiven > 40, $"only {gui.S().TurnsGiven} turns in five minutes");
        var announced = room.RaisedWith((byte)EnumNetwork.NextPlayerTurn).ToList();
        // Needed because the check that follows would pass on an empty list.
        Assert.NotEmpty(announced);
        Assert.All(announced, c => Assert.Equal(gui.S().LocalSeat, c));
        // Each announced turn end is one of the local player's turns; the bots' far more numerous ones are not.
        Assert.True(announced.Count < gui.S().TurnsGiven / 2);
        Assert.Contains(room.Raised, r => r.Code == (byte)EnumGame.DiceRoll);
    }
}
