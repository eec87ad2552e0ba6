using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Rooms;
using Tavlora.Game.Screens;

namespace Tavlora.Online.Tests;

/// <summary>What a player sees while the server is away: in a match, and while searching for one.</summary>
public sealed class ServerAwayTests
{
    private static Control Notice(Player p) => p.Host.Run(() => p.Host.Scenes.Roots.First(r => r.Name == ReconnectingNotice.ObjectName));
    private static string LeaveText(Player p) => p.Host.Run(() => ((Label)Notice(p).Find("LeaveText")!).Text);

    [Fact]
    public void A_match_shows_reconnecting_at_once_goes_on_when_the_server_is_back_and_offers_the_menu_with_the_stake_said()
    {
        var t = new OnlineTable();
        var a = t.Add("Asha", "1000", matchScreen: true);
        var b = t.Add("Bilal", "2000", matchScreen: true);
        b.Host.Run(() => b.Host.Scenes.Register(GameScreens.MenuScene, _ => b.MenuLoads++));
        t.SeatAll(MyGameType.TwoPlayer, fee: 0);
        Assert.True(t.Until(() => t.Players.All(p => p.GameSceneLoads == 1), 60 * 45), "the match did not start");
        t.Frames(60);
        Assert.False(Notice(b).Active);

        b.Client.DropConnection();
        t.Frames(2);
        Assert.True(Notice(b).Active, b.Host.Run(() => $"reconnecting {b.Rooms.Reconnecting} scene {b.Host.Scenes.ActiveScene} gui {b.Host.Scenes.FindObjectOfType<Tavlora.Game.Match.GameGUIController>() != null} local {b.Game.isLocalMultiplayer} offline {b.Game.offlineMode}"));
        Assert.Equal(ReconnectingNotice.FreeLeaveText, LeaveText(b));
        Assert.False(Notice(a).Active);
        b.Client.ResumeConnection();
        t.Frames(2);
        Assert.False(Notice(b).Active);
        Assert.Equal(GameScreens.GameScene, b.Host.Scenes.ActiveScene);

        // At a table with a stake the notice says what leaving now costs.
        b.Host.Run(() => b.Game.payoutCoins = 25);
        b.Client.DropConnection();
        t.Frames(2);
        Assert.Equal(ReconnectingNotice.PaidLeaveText(25), LeaveText(b));
        Assert.Contains("₹ 25", LeaveText(b));
        b.Tap(Notice(b).Find("BackToMenu")!);
        Assert.Equal(1, b.MenuLoads);
        Assert.False(Notice(b).Active);
        // The leave waited for the connection and reaches the room when it is back.
        b.Client.ResumeConnection();
        Assert.True(t.Until(() => a.Rooms.PlayerList.Count == 1), "the other player never saw the leave");
    }

    [Fact]
    public void A_search_against_a_server_that_is_away_gives_up_within_seconds_and_says_why()
    {
        var t = new OnlineTable();
        var a = t.Add("Asha", "1000", menu: true);
        t.AllOnline();
        a.Client.DropConnection();
        a.Host.Run(() =>
        {
            a.Game.type = MyGameType.TwoPlayer;
            a.Game.mode = MyGameMode.Classic;
            a.Game.payoutCoins = 0;
            a.Manager.JoinRoomAndStartGame();
        });
        t.Frames(60 * 4);
        Assert.NotEqual(SearchState.Idle, a.Manager.Search);
        t.Frames(60 * 2);
        Assert.Equal(SearchState.Idle, a.Manager.Search);
        Assert.True(a.Find("FailedToJoinRoomWindow").Active);
        Assert.Equal(ConnectionLostController.Text, ((Label)a.Find("FailedToJoinRoomWindow").Find("Sheet/Reason")!).Text);
        // Back in time, the held join must not pull the player into a room it no longer waits for.
        a.Client.ResumeConnection();
        t.Frames(30);
        Assert.False(a.Rooms.InRoom);
    }
}
