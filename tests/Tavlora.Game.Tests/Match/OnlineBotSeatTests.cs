using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Tests.Match;

public sealed class OnlineBotSeatTests
{
    [Fact]
    public void Only_the_master_plays_a_bot_seat_and_a_new_master_takes_the_bot_turn_over()
    {
        var room = new FakeRoomService { Master = false };
        var h = new MatchHarness(playerId: "300", room: room);
        // Seats sort as 100, 300, _BOT1, _BOT2: the first turn (seat 2) is a bot's.
        h.StartRoomMatch(room, MyGameType.FourPlayer, MyGameMode.Classic, 0, 0f, new[] { "100", "_BOT1", "_BOT2" }, 2, "100");
        var master = new RoomPlayer(2, "Opp 100|100", false, true);
        h.Run(() =>
        {
            room.DeliverRpc("SyncNames", master, null, "Bot One", "Bot Two", 0, 1, 2);
            room.Deliver((byte)EnumNetwork.ReadyToPlay, 0, 2);
        });
        h.Host.RunFor(1);
        var gui = h.Gui;
        Assert.True(gui.AllPlayersReady);
        Assert.True(gui.playerObjects[gui.S().Turn].isBot);
        h.Host.RunFor(4);
        Assert.Empty(room.RaisedWith((byte)EnumGame.DiceRoll));

        // The master left during the bot's turn; this client is master now and plays the bot.
        h.Run(() => room.SwitchMaster(room.Players.First(p => p.IsLocal) with { IsMaster = true }));
        h.Host.RunFor(6);
        Assert.NotEmpty(room.RaisedWith((byte)EnumGame.DiceRoll));
    }
}
