using Tavlora.Game.Core;
using Tavlora.Rules;

namespace Tavlora.Game.Board;

/// <summary>
/// The board's side of giving a turn and ending one, the same for every match screen: the match controller
/// adds its clocks and sounds around it. The rules decide whose turn it is; this only shows it.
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

    /// <summary>
    /// Ends seat <paramref name="seat"/>'s turn in the rules, once: a turn they already passed (its seat
    /// finished, left or was put out) is not passed again. A person's turn ends with a turn event in the
    /// log; a bot's passes without one.
    /// </summary>
    public static void End(MatchState match, MatchLog? log, int seat)
    {
        if (match.Ended || match.CurrentSeat != seat) return;
        if (!match.IsBot(seat)) log?.TurnPassed(seat);
        match.PassTurn();
    }
}
