using Tavlora.Game.Core;

namespace Tavlora.Game.Board;

/// <summary>
/// The board controllers one seat plays with at its screen slot: its dice and its four pawns, beside the seat
/// they belong to. The seat's data and its plain controls (who sits there, what the rules say of it, the lock
/// marker, clock, avatar panel and chat bubble) stay in <see cref="PlayerObject"/>; the board engine keeps one
/// view per seat (<see cref="LudoGameController.Seats"/>).
/// </summary>
public sealed class SeatView
{
    public SeatView(PlayerObject seat) => this.seat = seat;

    /// <summary>The seat these controllers play for.</summary>
    public readonly PlayerObject seat;
    public GameDiceController? dice;
    /// <summary>The seat's pawns in pawn-index order.</summary>
    public readonly LudoPawnController?[] pawns = new LudoPawnController?[4];
}
