using Tavlora.Game.Platform;

namespace Tavlora.Game.Board;

/// <summary>
/// The controls one seat is drawn with at its screen slot: its dice, its four pawns, the home-entry lock
/// marker, the turn clock, the avatar panel and the chat bubble. Seat data (who sits there, what the rules
/// say of the seat) stays in <see cref="Core.PlayerObject"/>.
/// </summary>
public sealed class SeatView
{
    public GameDiceController? dice;
    /// <summary>The seat's pawns in pawn-index order.</summary>
    public readonly LudoPawnController?[] pawns = new LudoPawnController?[4];
    public Control? homeLockObjects;
    public Control? timer;
    public Control? AvatarObject;
    public Control? ChatBubble;
    public Control? ChatBubbleText;
    public Control? ChatbubbleImage;
}
