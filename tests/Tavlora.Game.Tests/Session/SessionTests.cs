/*
 * Checks how a match is set up before play: SeatTable turns ids into seats, MatchSession ties that
 * seating to a rules match, and GameManager reports the play mode through flags. The first tests
 * build these objects directly. The later ones drive a whole host through MatchHarness, where
 * actions go through Run and RunFrames lets a scene change take effect before the result is read.
 */
using Tavlora.Game.Core;
using Tavlora.Game.Rooms;
using Tavlora.Game.Session;
using Tavlora.Game.Tests.Match;
using Tavlora.Rules;

namespace Tavlora.Game.Tests.Session;

public class SessionTests
{
    [Theory]
    [InlineData("100")]
    [InlineData("300")]
    [InlineData("_BOT1")]
    public void Every_client_seats_the_same_ids_in_the_same_order_and_puts_its_own_seat_at_slot_0(string localId)
    {
        // The local id goes in last, so the input order differs from case to case while the seats
        // must not. Digits come before the underscore in ordinal order, which puts _BOT1 at seat
        // 3.
        var table = SeatTable.Build(new[] { "300", "_BOT1", "100", "200" }.Where(i => i != localId).Append(localId), localId);
        Assert.Equal(new[] { "100", "200", "300", "_BOT1" }, table.Ids);
        Assert.Equal(localId, table.IdOf(table.LocalSeat));
        // The seats after the local one take the slots round the board in play order.
        for (var k = 0; k < 4; k++) Assert.Equal(k, table.SlotOf((table.LocalSeat + k) % 4));
        // With 300 as the local id the local seat is 2, so the placement order is 2, 3, 0, 1.
        Assert.Equal(Enumerable.Range(0, 4).Select(k => (table.LocalSeat + k) % 4), table.PlacementOrder());
    }

    [Theory]
    [InlineData(true, new[] { 0, 2 })]
    [InlineData(false, new[] { 0, 1 })]
    public void Two_seats_sit_opposite_or_side_by_side(bool diagonal, int[] slots)
    {
        var table = SeatTable.Build(new[] { "b", "a" }, "a", diagonal);
        Assert.Equal(0, table.LocalSeat);
        Assert.Equal(slots, table.PlacementOrder().Select(table.SlotOf));
        // Diagonal seating gives true, false, true, false; side by side gives true, true, false,
        // false.
        Assert.Equal(new[] { true, diagonal ? false : true, diagonal, false }, Enumerable.Range(0, 4).Select(table.Uses));
    }

    [Fact]
    public void A_local_id_nobody_sits_with_takes_seat_0_and_unknown_ids_have_no_seat()
    {
        var table = SeatTable.Build(new[] { "b", "a" }, "zz");
        Assert.Equal(0, table.LocalSeat);
        // LocalSeat falls back to 0 for an id without a seat, so it takes SeatOf, with its -1, to
        // tell a stranger from the player at seat 0.
        Assert.Equal(-1, table.SeatOf("zz"));
        Assert.Equal(-1, table.SeatOf(null));
    }

    [Theory]
    [InlineData(PlayMode.VsComputer, 0, 1, false)]
    [InlineData(PlayMode.PassAndPlay, 0, 3, false)]
    [InlineData(PlayMode.PublicTable, 100, 5, true)]
    [InlineData(PlayMode.PrivateRoom, 500, 2, true)]
    public void Seating_starts_the_rules_match_with_the_rooms_first_seat_and_the_modes_skip_rule(PlayMode mode, int stake, int drawn, bool skips)
    {
        var session = new MatchSession(new MatchSetup(mode, Variant.Master, 4, stake, 10f, drawn), BotPlan.None);
        Assert.False(session.Seated);
        var match = session.Seat(new[] { "d", "c", "b", "a" }, "c");
        Assert.Equal(Variant.Master, match.Variant);
        // The drawn number may exceed the seat count and is wrapped: 5 at four seats gives seat 1.
        Assert.Equal(drawn % 4, match.FirstSeat);
        Assert.Equal(skips, match.CountsSkips);
        Assert.Equal(Prize.For(stake, 10f, 4), session.Prizes);
        for (var s = 0; s < 4; s++) Assert.Equal(session.Seats!.CornerOf(s), match.CornerOf(s));
        // Seating again (a repeated set-up) keeps the match that is being played.
        Assert.Same(match, session.Seat(new[] { "x", "y" }, "x"));
        // The second Seat call passed two ids, so a count of 4 shows that the seat table was kept
        // along with the match.
        Assert.Equal(4, session.Seats!.Count);
    }

    [Theory]
    // mode, created the public table -> offline, without room, pass-and-play, with computer
    [InlineData(PlayMode.VsComputer, false, true, true, false, true)]
    [InlineData(PlayMode.PassAndPlay, false, false, true, true, true)]
    [InlineData(PlayMode.PublicTable, false, false, false, false, false)]
    [InlineData(PlayMode.PublicTable, true, false, false, false, true)]
    [InlineData(PlayMode.PrivateRoom, true, false, false, false, false)]
    public void The_four_play_mode_flags_follow_the_one_play_mode(PlayMode mode, bool created, bool offline, bool local, bool passAndPlay, bool computer)
    {
        // The mode and the created mark are the only inputs; the four flags must follow from them.
        // Pass-and-play counts as local but not as offline, and the created mark turns the
        // computer flag on at a public table but not in a private room.
        var g = new GameManager { playMode = mode, createdPublicTable = created };
        Assert.Equal((offline, local, passAndPlay, computer), (g.offlineMode, g.isLocalMultiplayer, g.isLocalPLay, g.isPlayingWithComputer));
    }

    [Fact]
    public void An_online_match_after_pass_and_play_is_played_online()
    {
        var room = new FakeRoomService();
        var h = new MatchHarness(room: room);
        Assert.True(h.Run(() => OfflinePlay.StartLocal(h.Host, MyGameMode.Classic, "Asha", "Bhavna")));
        h.Host.RunFrames(1);
        Assert.Equal(PlayMode.PassAndPlay, h.Gui.Session!.Mode);
        h.Run(() => h.Gui.LeaveGame(false));
        h.Host.RunFrames(1);

        h.StartRoomMatch(room, MyGameType.TwoPlayer, MyGameMode.Classic, 100, 10f, new[] { "_BOT0" });
        var session = h.Gui.Session!;
        Assert.Equal(PlayMode.PublicTable, session.Mode);
        // Pass-and-play does not count skips and a public table does, so a mode left over from the
        // first match would show here.
        Assert.True(session.Match!.CountsSkips);
        Assert.False(h.Run(() => h.Gui.IsLocalMatch));
        Assert.Equal(Prize.For(100, 10f, 2), session.Prizes);
    }

    [Fact]
    public void The_match_screen_plays_the_session_it_was_handed()
    {
        var h = new MatchHarness();
        h.StartOffline(MyGameType.FourPlayer, MyGameMode.Quick);
        var gui = h.Gui;
        var session = gui.Session!;
        Assert.Equal(new MatchSetup(PlayMode.VsComputer, Variant.Quick, 4, 0, 0f, 0), session.Setup);
        Assert.Same(session.Match, gui.Match);
        Assert.Equal(session.Seats!.Ids, gui.playerObjects.Select(p => p.id));
        // Quick rules lock home until a capture, so every seat's lock shows.
        Assert.All(gui.playerObjects, p => Assert.True(p.homeLockObjects!.Active));
    }

    [Fact]
    public void The_bots_queue_starts_from_the_record_and_goes_back_to_it_when_the_match_screen_closes()
    {
        var h = new MatchHarness();
        // The record is filled before the match starts, because the session takes its bot queue
        // from it at that point.
        h.Run(() => { h.Game.BotMoves1 = 4; h.Game.IntelPlayerBot = 1; });
        h.StartOffline(MyGameType.TwoPlayer, MyGameMode.Classic);
        var session = h.Gui.Session!;
        Assert.Equal((4, 1), (session.Bots.First, session.Bots.Seat));
        // The change is made on the session alone; the record must show 5 once the menu scene has
        // replaced the match screen, with the seat still 1.
        session.Bots.First = 5;
        h.Run(() => h.Host.Scenes.LoadScene(Tavlora.Game.Screens.GameScreens.MenuScene));
        h.Host.RunFrames(1);
        Assert.Equal((5, 1), (h.Game.BotMoves1, h.Game.IntelPlayerBot));
    }
}
