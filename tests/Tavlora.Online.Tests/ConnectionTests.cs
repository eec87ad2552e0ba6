/*
 * Follows a player's connection from sign-in to the lobby, through a lost or requested disconnect,
 * and out of a room. OnlineTable runs the hosts and the server on one virtual clock, so time
 * passes only as a test steps frames or runs a host. Actions are started inside Host.Run, and
 * their network effects are awaited with Until or Frames.
 */
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Online.Tests;

public sealed class ConnectionTests
{
    [Theory]
    [InlineData("Asha", "Asha|1000")]
    [InlineData("", "Player|1000")]
    [InlineData("A|sha", "Asha|1000")]
    public void A_signed_in_player_reaches_the_lobby_under_its_network_name(string name, string expected)
    {
        var t = new OnlineTable();
        // Add stores no name preference when the name is empty, so that case tests the Player
        // fallback. The bar separates name from id in the network name, which is why A|sha loses
        // its own.
        var p = t.Add(name, "1000");
        t.AllOnline();
        Assert.Equal(expected, p.Rooms.NickName);
        Assert.True(p.Manager.isInMaster);
        Assert.Equal(StaticStrings.networkDisconnectTimeoutLong, p.Rooms.BackgroundTimeout);
    }

    [Fact]
    public void Nobody_connects_before_a_login()
    {
        var t = new OnlineTable();
        var p = t.Add("Asha", "1000", signIn: false);
        t.Frames(30);
        Assert.Equal(RoomConnectionState.Disconnected, p.Rooms.State);
        Assert.False(p.Manager.LobbyReady);
    }

    [Fact]
    public void A_session_lost_for_good_clears_the_flags_and_shows_the_connection_lost_dialog_whose_retry_reconnects()
    {
        var t = new OnlineTable();
        var p = t.Add("Asha", "1000");
        t.AllOnline();
        p.Client.DropConnection();
        // Within the background timeout the session is only paused.
        t.Frames(60);
        Assert.Null(ConnectionLostController.Of(p.Host));
        // The server reads its time from the first host, which is this one, so running it alone
        // carries the server's clock past the timeout. The frames after it tick the server, which
        // can then act on the elapsed time.
        p.Host.RunFor(t.Server.BackgroundTimeoutSeconds);
        t.Frames(2);
        Assert.False(p.Manager.LobbyReady);
        var dialog = Assert.IsType<ConnectionLostController>(ConnectionLostController.Of(p.Host));
        Assert.True(dialog.canvas!.Active);

        var retry = Assert.IsType<Button>(dialog.canvas.Find("Retry"));
        p.Host.Run(() => retry.Click());
        Assert.True(t.Until(() => p.Manager.LobbyReady));
        Assert.False(dialog.canvas.Active);
    }

    [Fact]
    public void A_disconnect_asked_for_shows_no_dialog()
    {
        var t = new OnlineTable();
        var p = t.Add("Asha", "1000");
        t.AllOnline();
        p.Host.Run(() => p.Manager.DisconnectFromService());
        Assert.True(t.Until(() => p.Rooms.State == RoomConnectionState.Disconnected));
        // Two further frames give a dialog the chance to appear, so its absence means something.
        t.Frames(2);
        Assert.Null(ConnectionLostController.Of(p.Host));
        Assert.False(p.Manager.isInMaster);
    }

    [Fact]
    public void Closing_a_game_counts_it_leaves_the_room_and_opens_the_menu()
    {
        var t = new OnlineTable();
        var a = t.Add("Asha", "1000");
        var b = t.Add("Bilal", "2000");
        t.SeatAll();
        a.Host.Run(() => a.Manager.CloseGame());
        // The count stands at 2 after the first close, and the second call below adds one more
        // although the room has already been left.
        Assert.Equal(2, a.Host.Preferences.GetInt("GamesPlayed", 0));
        Assert.Equal(1, a.MenuLoads);
        Assert.True(t.Until(() => !a.Rooms.InRoom && b.Rooms.PlayerList.Count == 1));
        a.Host.Run(() => a.Manager.CloseGame());
        Assert.Equal(3, a.Host.Preferences.GetInt("GamesPlayed", 0));
    }
}
