using Tavlora.Game.Board;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Tests.Board;
using Tavlora.Protocol;

namespace Tavlora.Game.Tests.Match;

public class HeldRoomEventTests
{
    /// <summary>Makes the player of seat 2 (on another device) the room's master, this client not; its actor.</summary>
    private static int MasterIsSeat2(Table t)
    {
        var master = Table.ActorOf(2);
        t.Run(() =>
        {
            t.Room.Master = false;
            var i = t.Room.Players.FindIndex(p => p.ActorNumber == master);
            t.Room.Players[i] = t.Room.Players[i] with { IsMaster = true };
            var me = t.Room.Players.FindIndex(p => p.IsLocal);
            t.Room.Players[me] = t.Room.Players[me] with { IsMaster = false };
        });
        return master;
    }

    /// <summary>
    /// This client follows the master's bot: the master (seat 2, on another device) ends the bot's turn and
    /// throws for itself before this client's walk of the bot's move and its pause have played out.
    /// </summary>
    [Fact]
    public void A_throw_that_comes_before_the_bot_move_in_front_of_it_has_played_out_waits_for_it()
    {
        var t = Table.Create(bots: new[] { 1 });
        var master = MasterIsSeat2(t);
        t.Place(1, 0, 10);
        t.GiveTurn(1);
        t.Run(() =>
        {
            t.Room.Deliver((byte)EnumGame.DiceRoll, EventText.DiceRoll(4, 1), master);
            t.Room.Deliver((byte)EnumGame.PawnMove, EventText.PawnMove(0, 1, 4), master);
            t.Room.Deliver((byte)EnumGame.DiceRoll, EventText.DiceRoll(3, 2), master);
        });
        Assert.True(t.Engine.HeldEvents > 0, "the second throw was played into the bot's turn");
        Assert.True(t.Host.RunUntil(() => t.Engine.HeldEvents == 0, 10));
        Assert.Equal((2, 3), (t.Engine.Match!.CurrentSeat, t.Engine.Match.Thrown));
        Assert.Equal(14, t.Pawn(1, 0).currentPosition);
        Assert.DoesNotContain(t.Log.Lines, l => l.Text.Contains("ignored", StringComparison.Ordinal));
    }

    /// <summary>
    /// Another device's player walks its pawn home (the Quick finish) and announces the finish at once; here
    /// the walk is still playing out when the announcement comes. It must wait for the walk, so this client's
    /// rules see the finish themselves rather than putting the seat out with its move still to come.
    /// </summary>
    [Fact]
    public void A_finish_announced_while_its_move_still_walks_here_waits_for_the_move()
    {
        var t = Table.Create(mode: MyGameMode.Quick);
        var other = Table.ActorOf(2);
        t.AllowHome(2);
        var pawn = t.Place(2, 0, t.Pawn(2, 0).path.Length - 4);
        t.GiveTurn(2);
        t.Run(() =>
        {
            t.Room.Deliver((byte)EnumGame.DiceRoll, EventText.DiceRoll(3, 2), other);
            t.Room.Deliver((byte)EnumGame.PawnMove, EventText.PawnMove(0, 2, 3), other);
            t.Room.Deliver((byte)EnumNetwork.FinishedGame, Table.IdOf(2, false), other);
        });
        Assert.True(t.Engine.HeldEvents > 0, "the finish was played before the move in front of it");
        Assert.True(t.Host.RunUntil(() => t.Engine.HeldEvents == 0, 10));
        Assert.Equal(pawn.path.Length - 1, pawn.currentPosition);
        Assert.Equal([2], t.Finishers);
        Assert.DoesNotContain(t.Log.Lines, l => l.Text.Contains("did not see", StringComparison.Ordinal) || l.Text.Contains("ignored", StringComparison.Ordinal));
    }

    /// <summary>
    /// The board settles late in a frame (the roll clip ends after the engine's own update), so for the rest
    /// of that frame it is idle while events still wait; one more event that arrives just then goes to the
    /// back of the queue like any other, rather than being played ahead of those in front of it.
    /// </summary>
    [Fact]
    public void An_event_that_arrives_after_the_board_settled_but_before_the_queue_played_on_waits_its_turn()
    {
        var t = Table.Create(bots: new[] { 1 });
        var master = MasterIsSeat2(t);
        t.Place(1, 0, 10);
        var walker = t.Place(2, 0, 5);
        t.GiveTurn(1);
        t.Run(() =>
        {
            t.Room.Deliver((byte)EnumGame.DiceRoll, EventText.DiceRoll(4, 1), master);
            t.Room.Deliver((byte)EnumGame.PawnMove, EventText.PawnMove(0, 1, 4), master);
            t.Room.Deliver((byte)EnumGame.DiceRoll, EventText.DiceRoll(3, 2), master);
        });
        t.Host.SkipIdleFrames = false;
        Assert.True(t.Host.RunUntil(() => !t.Engine.Busy && t.Engine.HeldEvents > 0, 10), "the board never settled with events still waiting");
        t.Run(() => t.Room.Deliver((byte)EnumGame.PawnMove, EventText.PawnMove(0, 2, 3), master));
        Assert.True(t.Engine.HeldEvents > 0);
        Assert.False(walker.MoveUnderWay, "the move went ahead of the events before it");
        Assert.True(t.Host.RunUntil(() => t.Engine.HeldEvents == 0 && !t.Engine.Busy, 20));
        Assert.Equal(14, t.Pawn(1, 0).currentPosition);
        Assert.Equal(8, walker.currentPosition);
        Assert.DoesNotContain(t.Log.Lines, l => l.Text.Contains("ignored", StringComparison.Ordinal) || l.Text.Contains("waited", StringComparison.Ordinal));
    }
}
