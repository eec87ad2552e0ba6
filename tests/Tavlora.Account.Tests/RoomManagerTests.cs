/*
 * Follows a login reply through AccountSession.Begin to the room manager that the host creates.
 * GameScreens.Register must run on the host first, since it supplies the way to make that manager;
 * the second test leaves it out and checks that sign-in still succeeds. The last test feeds bot
 * settings to the manager and reads their effect through the host.
 */
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Rooms;
using Tavlora.Game.Screens;

namespace Tavlora.Account.Tests;

/// <summary>Sign-in reaches the room manager only through the host, which the screens' composition told how to make one.</summary>
public sealed class RoomManagerTests
{
    /// <summary>
    /// The playerid here is the value expected later both as the manager's PlayFabId and as the
    /// stored PID.
    /// </summary>
    private static readonly JsonReply Login = JsonReply.Parse("""{"playerid":"4242","token":"t-1","refresh_token":"r-1"}""")!;

    [Fact]
    public void Signing_in_makes_the_one_room_manager_of_the_host_with_the_players_id()
    {
        var host = new AppHost(new HostServices());
        GameScreens.Register(host);
        Assert.True(host.Run(() => AccountSession.Begin(host, Login)));
        var manager = Assert.IsType<PlayFabManager>(host.RoomManager);
        Assert.Equal("4242", manager.PlayFabId);
        Assert.Same(manager, host.Game.playfabManager);
        // The menu and the match screen find the same object, never a second one.
        Assert.Same(manager, host.Run(() => PlayFabManager.Ensure(host)));
        Assert.Same(manager, host.Run(() => FacebookManager.Ensure(host).playfabManager));
        // The lookups just above may create a manager when none exists, so the scene roots are
        // counted after them.
        Assert.Single(host.Scenes.Roots, r => r.Name == PlayFabManager.ObjectName);
    }

    [Fact]
    public void A_host_told_no_way_to_make_a_room_manager_signs_in_and_says_it_stays_offline()
    {
        var host = new AppHost(new HostServices());
        Assert.True(host.Run(() => AccountSession.Begin(host, Login)));
        Assert.Equal("4242", host.Preferences.GetString("PID", ""));
        Assert.Null(host.RoomManager);
        Assert.True(((MemoryLog)host.Log).Contains("no room manager on this host: online play stays off"));
    }

    [Fact]
    public void The_bot_settings_of_a_details_reply_reach_the_room_manager_and_a_missing_one_keeps_its_value()
    {
        var host = new AppHost(new HostServices());
        GameScreens.Register(host);
        var manager = (PlayFabManager)host.Run(() => host.EnsureRoomManager())!;
        host.Run(() => manager.TakeBotSettings(0, false, null));
        // The null third setting leaves ComputerMarkAtStakes at true, while 0 and false replace
        // the first two. FairBotsNow then follows the manager's false.
        Assert.Equal((0, false, true), (manager.botEnebal, manager.FairBotsAtStakes, manager.ComputerMarkAtStakes));
        Assert.False(host.FairBotsNow);
        host.Run(() => Behaviour.Destroy(manager.control));
        // With the manager gone bots at a stake throw fair dice again.
        Assert.Null(host.RoomManager);
        Assert.True(host.FairBotsNow);
    }
}
