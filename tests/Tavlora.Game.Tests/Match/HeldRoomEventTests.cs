using Tavlora.Game.Board;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Tests.Board;

namespace Tavlora.Game.Tests.Match;

public class HeldRoomEventTests
{
    /// <summary>
    /// This client follows the master's bot: the master (seat 2, on another device) ends the bot's turn and
    /// throws for itself before this client's walk of the bot's move and its pause have played out.
    /// </summary>
    [Fact]
    public void A_throw_that_comes_before_the_bot_move_in_front_of_it_has_played_out_waits_for_it()
    {
        var t = Table.Create(bots: new[] { 1 });
        var master = Table.ActorOf(2);
        t.Run(() =>
        {
            t.Room.Master = false;
            var i = t.Room.Players.FindIndex(p => p.ActorNumber == master);
            t.Room.Players[i] = t.Room.Players[i] with { IsMaster = true };
            var me = t.Room.Players.FindIndex(p => p.IsLocal);
            t.Room.Players[me] = t.Room.Players[me] with { IsMaster = false };
        });
        t.Place(1, 0, 10);
        t.GiveTurn(1);
        t.Run(() =>
        {
            t.Room.Deliver((byte)EnumGame.DiceRoll, BoardEvents.DiceRoll(4, 1), master);
            t.Room.Deliver((byte)EnumGame.PawnMove, BoardEvents.PawnMove(0, 1, 4), master);
            t.Room.Deliver((byte)EnumGame.DiceRoll, BoardEvents.DiceRoll(3, 2), master);
        });
        Assert.True(t.Engine.HeldEvents > 0, "the second throw was played into the bot's turn");
        Assert.True(t.Host.RunUntil(() => t.Engine.HeldEvents == 0, 10));
        Assert.Equal((2, 3), (t.Engine.Match!.CurrentSeat, t.Engine.Match.Thrown));
        Assert.Equal(14, t.Pawn(1, 0).currentPosition);
        Assert.DoesNotContain(t.Log.Lines, l => l.Text.Contains("ignored", StringComparison.Ordinal));
    }
}
