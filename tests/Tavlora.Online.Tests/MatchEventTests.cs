/*
 * Checks how clients treat room events that come from the wrong sender or come more than once. The
 * tests seat players in one room, raise an event from a chosen client, run frames so that it can
 * arrive, and read each player's scene loads, bot data or ready count. Start and bot events count
 * only from the room's current master, and a ready event counts once for each sender.
 */
using Tavlora.Game.Core;

namespace Tavlora.Online.Tests;

public sealed class MatchEventTests
{
    [Theory]
    [InlineData(EnumNetwork.StartGame)]
    [InlineData(EnumNetwork.BeginPrivateGame)]
    public void Only_the_masters_start_opens_the_match_and_only_once(EnumNetwork start)
    {
        var t = new OnlineTable();
        var master = t.Add("Asha", "1000");
        var b = t.Add("Bilal", "2000");
        var c = t.Add("Chen", "3000");
        t.SeatAll();

        c.Raise(start);
        t.Frames(5);
        Assert.Equal(0, b.GameSceneLoads);
        Assert.Equal(0, master.GameSceneLoads);
        Assert.Contains(b.Log.Lines, l => l.Text.Contains("start event not from the room's master", StringComparison.Ordinal));

        // Two raised events and one direct call on the master are three triggers, and each player
        // must still load the scene only once.
        master.Raise(start);
        master.Raise(start);
        master.Host.Run(() => master.Manager.LoadGameScene());
        Assert.True(t.Until(() => b.GameSceneLoads > 0 && c.GameSceneLoads > 0));
        t.Frames(5);
        Assert.Equal(new[] { 1, 1, 1 }, t.Players.Select(p => p.GameSceneLoads));
    }

    [Fact]
    public void A_start_after_the_master_left_counts_only_from_the_new_master()
    {
        var t = new OnlineTable();
        var a = t.Add("Asha", "1000");
        var b = t.Add("Bilal", "2000");
        var c = t.Add("Chen", "3000");
        t.SeatAll();
        var oldMaster = a.Rooms.LocalPlayer!.ActorNumber;
        a.Host.Run(() => a.Rooms.LeaveRoom());
        // Waits until b itself sees another master. Who inherits the role is then read from the
        // room, not assumed.
        Assert.True(t.Until(() => b.Rooms.MasterClient is { } m && m.ActorNumber != oldMaster));
        var newMaster = b.Rooms.IsMasterClient ? b : c;
        var other = newMaster == b ? c : b;
        newMaster.Raise(EnumNetwork.StartGame);
        Assert.True(t.Until(() => other.GameSceneLoads == 1));
    }

    [Fact]
    public void Bots_announced_by_a_non_master_change_nothing()
    {
        var t = new OnlineTable();
        var a = t.Add("Asha", "1000");
        var b = t.Add("Bilal", "2000");
        t.SeatAll();
        // These values differ from a fresh fill-in, which sets y to 0 and the dexes to 100, so a
        // reset can be told from no change.
        b.Host.Run(() => { b.Manager.y = 2; b.Manager.dexes[0] = 4; });
        // From the other, non-master client: ignored by the master.
        a.Host.Run(() => a.Manager.y = 2);
        b.Raise(EnumNetwork.StartWithBots);
        t.Frames(5);
        Assert.Equal(2, a.Manager.y);
        // From the master: a fresh fill-in on the other client.
        a.Raise(EnumNetwork.StartWithBots);
        Assert.True(t.Until(() => b.Manager.y == 0));
        Assert.All(b.Manager.dexes, d => Assert.Equal(100, d));
    }

    [Fact]
    public void Each_other_player_counts_once_as_ready_however_often_it_says_so()
    {
        var t = new OnlineTable();
        var a = t.Add("Asha", "1000");
        var b = t.Add("Bilal", "2000");
        var c = t.Add("Chen", "3000");
        t.SeatAll();
        // Three calls from b and one from a: a ends at 1 + 1, b at 1 + 1, and c, which says
        // nothing itself, at 1 + 2.
        b.Raise(EnumNetwork.ReadyToPlay, 0);
        b.Raise(EnumNetwork.ReadyToPlay, 0);
        a.Raise(EnumNetwork.ReadyToPlay, 0);
        b.Raise(EnumNetwork.ReadyToPlay, 0);
        t.Frames(10);
        // Everyone starts at one (itself) and counts each other player that said so once.
        Assert.Equal(new[] { 2, 2, 3 }, new[] { a, b, c }.Select(p => p.Game.readyPlayersCount));

        // A new room is a new count.
        a.Host.Run(() => a.Rooms.LeaveRoom());
        Assert.True(t.Until(() => a.Log.Contains("OnLeftRoom called")));
        Assert.Equal(1, a.Game.readyPlayersCount);
    }
}
