using Tavlora.Game.Core;

namespace Tavlora.Game.Board;

/// <summary>
/// The board's side of giving a turn, the same for every match screen: the match controller adds its clocks
/// and sounds around it. The session decides whose turn it is (and ends turns in the rules); this only shows it.
/// </summary>
public static class TurnDispatch
{
    /// <summary>
    /// Starts seat <paramref name="seat"/>'s turn on the board: only its dice lit, then the local player's
    /// shot, or a bot's plan and throw. A seat on another device waits for its own events.
    /// </summary>
    public static void Begin(GameManager game, IReadOnlyList<SeatView> seats, int seat, bool local, BotIntel? planner)
    {
        foreach (var p in seats) p.dice?.EnableDiceShadow();
        seats[seat].dice?.DisableDiceShadow();
        var current = seats[seat].seat;
        game.currentPlayer = current;
        game.isMyTurn = local;
        if (local) game.miniGame?.setMyTurn();
        else if (current.isBot)
        {
            planner?.GetSteps();
            game.miniGame?.BotTurn(true);
        }
    }
}
