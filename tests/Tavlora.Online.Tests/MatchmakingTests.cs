/*
 * Exercises public table matchmaking with real managers on one in-process server: meeting,
 * failing, cancelling and filling empty seats with bots. Search only starts a request; Until or
 * Frames then steps the hosts and the server until the outcome shows. Match scenes are replaced by
 * counters, so a load count of 1 means the match opened once. Room membership is read from Rooms,
 * while the opponents a client believes it has are read from the arrays in Game.
 */
using Tavlora.Rules;
using Tavlora.Game.Core;
using Tavlora.Game.Rooms;

namespace Tavlora.Online.Tests;

public sealed class MatchmakingTests
{
    /// <summary>
    /// Type, mode and fee are set before the join call because together they decide which table
    /// fits. No frame is stepped here, so several searches can be started before the server sees
    /// any of them.
    /// </summary>
    private static void Search(Player p, MyGameType type, int fee, MyGameMode mode = MyGameMode.Classic) => p.Host.Run(() =>
    {
        p.Game.type = type;
        p.Game.mode = mode;
        p.Game.payoutCoins = fee;
        p.Manager.JoinRoomAndStartGame();
    });

    /// <summary>Two players online; the first waits alone at the two-seat table of 500.</summary>
    private static (OnlineTable, Player, Player) OneWaiting()
    {
        var t = new OnlineTable();
        var a = t.Add("Asha", "1000");
        var b = t.Add("Bilal", "2000");
        t.AllOnline();
        Search(a, MyGameType.TwoPlayer, 500);
        // The first player must hold its room before the second searches, or the two would be
        // racing to create one.
        Assert.True(t.Until(() => a.Manager.Search == SearchState.Waiting));
        return (t, a, b);
    }

    [Fact]
    public void Two_players_of_one_table_meet_and_both_open_the_match_once()
    {
        var (t, a, b) = OneWaiting();
        Search(b, MyGameType.TwoPlayer, 500);
        Assert.True(t.Until(() => a.GameSceneLoads == 1 && b.GameSceneLoads == 1, 600));
        Assert.Equal("2000", a.Game.opponentsIDs[0]);
        Assert.Equal("Bilal", a.Game.opponentsNames[0]);
        Assert.Equal("1000", b.Game.opponentsIDs[0]);
        Assert.Equal(a.Game.firstPlayerInGame, b.Game.firstPlayerInGame);
        // The extra frames would expose a second scene load arriving late, which the wait above
        // could not see.
        t.Frames(300);
        Assert.Equal(1, a.GameSceneLoads);
        Assert.Equal(1, b.GameSceneLoads);
    }

    [Theory]
    [InlineData(MyGameType.TwoPlayer)]
    [InlineData(MyGameType.FourPlayer)]
    public void Players_who_search_in_the_same_moment_meet_at_one_table(MyGameType type)
    {
        var t = new OnlineTable();
        var seats = type == MyGameType.FourPlayer ? 4 : 2;
        var players = Enumerable.Range(0, seats).Select(i => t.Add("P" + i, (1000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        t.AllOnline();
        // Everyone taps the table before any of them has had a frame to ask the server.
        foreach (var p in players) Search(p, type, 500);
        // The comparison relies on the order of SearchState: a table that fills quickly may
        // already have moved a player past Waiting.
        Assert.True(t.Until(() => players.All(p => p.Rooms.InRoom && p.Manager.Search >= SearchState.Waiting)));
        Assert.Single(players.Select(p => p.Rooms.CurrentRoom!.Name).Distinct());
        Assert.Single(players, p => p.Game.roomOwner && p.Manager.roomOwner);
        Assert.True(t.Until(() => players.All(p => p.GameSceneLoads == 1), 600));
        Assert.All(players, p => Assert.Equal(seats, p.Rooms.PlayerList.Count));
        // A player has one opponent fewer than there are seats, so one entry is checked at a
        // two-seat table and three at a four-seat one.
        Assert.All(players, p => Assert.DoesNotContain(p.Game.opponentsIDs.Take(seats - 1), id => id == null || id.Contains("_BOT", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_search_the_server_cannot_seat_is_tried_again_a_few_times_and_then_the_player_is_told()
    {
        // A server whose rooms hold one player cannot make a two-seat table.
        var t = new OnlineTable(options: new Tavlora.RoomService.Logic.RoomServerOptions { MaxPlayersPerRoom = 1 });
        var a = t.Add("Asha", "1000");
        t.AllOnline();
        Search(a, MyGameType.TwoPlayer, 500);
        Assert.True(t.Until(() => a.Manager.Search == SearchState.Idle, 60 * 10));
        // Each failed attempt logs one line, so three lines mean three attempts before the search
        // went back to Idle.
        Assert.Equal(3, a.Log.Lines.Count(l => l.Text.Contains("Failed to create room")));
        Assert.Contains("maximum players", a.Manager.LastRoomFailure);
        Assert.False(a.Rooms.InRoom);
    }

    /// <summary>
    /// Each case differs from the waiting table (two seats, fee 500, Classic) in exactly one value,
    /// so each value is shown to separate tables by itself.
    /// </summary>
    [Theory]
    [InlineData(MyGameType.TwoPlayer, 2000, MyGameMode.Classic)]
    [InlineData(MyGameType.TwoPlayer, 500, MyGameMode.Quick)]
    [InlineData(MyGameType.FourPlayer, 500, MyGameMode.Classic)]
    public void Another_fee_mode_or_size_never_joins_the_table(MyGameType type, int fee, MyGameMode mode)
    {
        var (t, a, b) = OneWaiting();
        Search(b, type, fee, mode);
        Assert.True(t.Until(() => b.Manager.Search == SearchState.Waiting));
        Assert.Single(a.Rooms.PlayerList);
        Assert.Single(b.Rooms.PlayerList);
    }

    [Fact]
    public void A_cancel_during_the_search_stops_every_call_and_a_join_landing_later_is_left_at_once()
    {
        var (t, a, b) = OneWaiting();
        Search(b, MyGameType.TwoPlayer, 500);
        // One frame: the join request is on its way; then the player cancels.
        b.Host.RunFrames(1);
        b.Host.Run(() => Assert.True(b.Manager.CancelSearch()));
        // These frames let the join reply arrive after the cancel. The waiting player must not
        // open a match because of that brief visit, so its load count is checked as well.
        t.Frames(400);
        Assert.False(b.Rooms.InRoom);
        Assert.Equal(0, b.GameSceneLoads);
        Assert.Equal(0, a.GameSceneLoads);
        Assert.Single(a.Rooms.PlayerList);
        Assert.Equal(SearchState.Idle, b.Manager.Search);
    }

    [Fact]
    public void A_cancel_works_while_another_player_waits_and_frees_the_seat()
    {
        var t = new OnlineTable();
        var a = t.Add("Asha", "1000");
        var b = t.Add("Bilal", "2000");
        // SeatAll uses a four-seat table by default, so two players leave it unfilled and both are
        // still searching when the cancel comes.
        t.SeatAll();
        Assert.Equal("2000", a.Game.opponentsIDs[0]);
        b.Host.Run(() => Assert.True(b.Manager.CancelSearch()));
        Assert.True(t.Until(() => a.Rooms.PlayerList.Count == 1));
        // The slot has to return to null, since a null id is what marks a seat as free.
        Assert.Null(a.Game.opponentsIDs[0]);
        Assert.False(b.Rooms.InRoom);
    }

    [Fact]
    public void Alone_at_a_two_seat_table_one_bot_comes_after_the_wait_and_the_match_starts()
    {
        var t = new OnlineTable();
        var a = t.Add("Asha", "1000");
        t.AllOnline();
        Search(a, MyGameType.TwoPlayer, 500);
        Assert.True(t.Until(() => a.Manager.Search == SearchState.Waiting));
        var waitStart = a.Host.Time.Now;
        Assert.True(t.Until(() => a.Game.opponentsIDs[0] != null, 60 * 40));
        var waited = a.Host.Time.Now - waitStart;
        // 30 s of waiting, 3 s to close the table, then seat 0 within 0.9 s.
        Assert.InRange(waited, 33.0, 34.1);
        Assert.Equal("_BOT0", a.Game.opponentsIDs[0]);
        Assert.Contains(a.Game.opponentsNames[0], a.Game.botsName);
        Assert.True(t.Until(() => a.GameSceneLoads == 1, 60 * 5));
        Assert.False(a.Rooms.CurrentRoom!.IsOpen);
    }

    [Fact]
    public void The_master_publishes_its_bots_so_every_client_has_the_same_seats()
    {
        var t = new OnlineTable();
        var a = t.Add("Asha", "1000");
        var b = t.Add("Bilal", "2000");
        t.SeatAll(MyGameType.FourPlayer);
        Assert.True(t.Until(() => a.GameSceneLoads == 1 && b.GameSceneLoads == 1, 60 * 45));
        // A client's opponent list leaves out its own id and may be in another order, so the id is
        // added and both lists are sorted before they are compared.
        var seatsA = a.Game.opponentsIDs.Append("1000").OrderBy(x => x, StringComparer.Ordinal).ToArray();
        var seatsB = b.Game.opponentsIDs.Append("2000").OrderBy(x => x, StringComparer.Ordinal).ToArray();
        Assert.Equal(seatsA, seatsB);
        Assert.Equal(2, seatsA.Count(id => id!.Contains("_BOT", StringComparison.Ordinal)));
        for (var k = 0; k < 3; k++)
        {
            var id = a.Game.opponentsIDs[k]!;
            if (!id.Contains("_BOT", StringComparison.Ordinal)) continue;
            // The same bot can sit at a different index on the other client, so it is looked up by
            // id before name and avatar are compared.
            var onB = b.Game.opponentsIDs.IndexOf(id);
            Assert.Equal(a.Game.opponentsNames[k], b.Game.opponentsNames[onB]);
            Assert.Equal(a.Game.opponentsAvatarsIndex[k], b.Game.opponentsAvatarsIndex[onB]);
        }
        // The bots of one fill-in have different names.
        var botNames = a.Game.opponentsIDs.Select((id, k) => (id, k)).Where(x => x.id!.Contains("_BOT", StringComparison.Ordinal)).Select(x => a.Game.opponentsNames[x.k]).ToArray();
        Assert.Equal(botNames.Length, botNames.Distinct().Count());
        // The room itself declares the bot seats, as the server reads them when it seats a paid table.
        var declared = ((string)b.Rooms.CurrentRoom!.Properties["bs"]).Split(',').Select(NetworkName.Parse).ToArray();
        Assert.Equal(seatsA.Where(id => id!.Contains("_BOT", StringComparison.Ordinal)).Order(StringComparer.Ordinal),
            declared.Select(d => d.Id).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void With_the_bot_switch_off_the_table_stays_open_and_a_late_player_still_gets_in()
    {
        var (t, a, b) = OneWaiting();
        // The switch is read when the bot wait runs out, 30 s from now.
        a.Manager.botEnebal = 0;
        // 60 * 40 is 2400 frames, enough to outlast the bot wait, so the empty seat is due to the
        // switch and not to stopping early.
        t.Frames(60 * 40);
        Assert.Null(a.Game.opponentsIDs[0]);
        Assert.True(a.Rooms.CurrentRoom!.IsOpen);
        Search(b, MyGameType.TwoPlayer, 500);
        Assert.True(t.Until(() => a.GameSceneLoads == 1 && b.GameSceneLoads == 1, 600));
    }

    [Fact]
    public void A_bot_never_takes_a_seat_a_player_took_while_the_bots_were_on_their_way()
    {
        var t = new OnlineTable();
        var a = t.Add("Asha", "1000");
        t.AllOnline();
        Search(a, MyGameType.FourPlayer, 500);
        // This log line marks the gap the test needs: the bots are scheduled but none is seated
        // yet.
        Assert.True(t.Until(() => a.Log.Contains("Add Bots with delay"), 60 * 40));
        // The late player is handed straight to the manager, without a second host joining, so
        // that it takes slot 0 at exactly this moment.
        a.Host.Run(() => a.Manager.getOpponentData("Late", "2000", 0));
        Assert.True(t.Until(() => a.Game.opponentsIDs.All(id => id != null), 60 * 5));
        Assert.Equal("2000", a.Game.opponentsIDs[0]);
        // A bot's number follows its slot. The bot meant for slot 0 is dropped, not moved along,
        // so _BOT0 is missing and the others keep their places.
        Assert.Equal(new[] { "_BOT1", "_BOT2" }, a.Game.opponentsIDs.Skip(1));
        Assert.True(a.Log.Contains("seat 0 was taken; no bot"));
    }
}
