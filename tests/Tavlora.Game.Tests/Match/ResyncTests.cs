/*
 * Checks what a room match does after the app was paused, and how a client answers and applies a
 * resync. Match() seats local player 100 at seat 0 against remote player 200, and the tests drive
 * the screen through pause calls or RPCs from the fake room. Messages sent are read from
 * room.Calls, and applied values from the screen, its session and the rules' match.
 */
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;
using Tavlora.Rules;

namespace Tavlora.Game.Tests.Match;

public class ResyncTests
{
    private static (MatchHarness H, FakeRoomService Room, GameGUIController Gui) Match()
    {
        var room = new FakeRoomService();
        var h = new MatchHarness(playerId: "100", room: room);
        h.StartRoomMatch(room, MyGameType.TwoPlayer, MyGameMode.Classic, 100, 10f, new[] { "200" }, 0, "200");
        h.Run(() => room.Deliver((byte)EnumNetwork.ReadyToPlay, 0, 2));
        h.Host.RunFor(0.2);
        return (h, room, h.Gui);
    }

    private static RoomPlayer Opponent(FakeRoomService room) => room.Players.Single(p => p.NickName.EndsWith("|200"));

    [Theory]
    [InlineData(59, false)]
    [InlineData(60, true)]
    public void Returning_after_a_minute_ends_the_match_and_sooner_asks_for_a_resync(int secondsAway, bool ends)
    {
        var (h, room, gui) = Match();
        var now = DateTime.UnixEpoch.AddHours(1);
        // The lambda reads the captured variable, so moving it forward sets the time away without
        // running a frame.
        h.Host.Time.UtcNow = () => now;
        h.Run(() => gui.OnApplicationPause(true));
        now = now.AddSeconds(secondsAway);
        h.Run(() => gui.OnApplicationPause(false));
        Assert.Equal(ends, gui.FinishWindowActive);
        Assert.Equal(ends ? 0 : 1, room.Calls.Count(c => c.Method == "TellServerToSync"));
    }

    [Fact]
    public void A_resync_request_is_answered_with_the_clocks_turn_and_skips()
    {
        var (h, room, gui) = Match();
        h.Host.RunFor(5);
        h.Run(() => room.DeliverRpc("TellServerToSync", Opponent(room)));
        var call = Assert.Single(room.Calls, c => c.Method == "SyncPos");
        var t = ((string)call.Args[0]!).Split('|');
        // Match() already ran 0.2 seconds, so at most 5.2 of the mover's 20 are gone: 1 - 5.2 / 20
        // = 0.74. The waiting opponent's clock is full and reads 1.
        Assert.InRange(float.Parse(t[0], System.Globalization.CultureInfo.InvariantCulture), 0.74f, 0.76f);
        Assert.Equal("1", t[1]);
        Assert.Equal(new object?[] { call.Args[0], "1", "0|0" }, call.Args);
    }

    [Fact]
    public void A_reported_third_skip_of_the_local_player_loses_but_only_the_opponent_may_report_it()
    {
        var (h, room, gui) = Match();
        var stranger = new RoomPlayer(9, "Mallory|999", false, false);
        h.Run(() => room.DeliverRpc("SyncPos", stranger, "1|1", "2", "0|3"));
        Assert.Equal(0, gui.Panel(gui.S().LocalSeat)!.skipsCOunt);

        // Pairs carry the sender's value first and the receiver's second, so 0.25 and the 1 in
        // "0|1" land on the local seat.
        h.Run(() => room.DeliverRpc("SyncPos", Opponent(room), "0.5|0.25", "2", "0|1"));
        Assert.Equal(0.25f, gui.PlayersTimers[0]!.GetBehaviour<UpdatePlayerTimer>()!.Fill);
        Assert.Equal(1, gui.Panel(gui.S().LocalSeat)!.skipsCOunt);
        Assert.Equal(1, gui.S().Match!.Skips(gui.S().LocalSeat)); // the rules keep the count the resync wrote
        Assert.False(gui.FinishWindowActive);

        // The reported count replaces the old one: 1 becomes 3, not 4.
        h.Run(() => room.DeliverRpc("SyncPos", Opponent(room), "0.5|0.25", "2", "0|3"));
        Assert.Equal(3, gui.Panel(gui.S().LocalSeat)!.skipsCOunt);
        Assert.Equal(SeatStatus.Out, gui.S().Match.StatusOf(gui.S().LocalSeat));
        Assert.True(gui.FinishWindowActive);
        Assert.Equal("loss", gui.GameFinishWindow!.status);
        Assert.Equal(new[] { "200", "100" }, gui.GameFinishWindow.Rows.Select(p => p.id)); // out, listed last
    }
}
