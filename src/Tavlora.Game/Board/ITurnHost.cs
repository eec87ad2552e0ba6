namespace Tavlora.Game.Board;

/// <summary>
/// What the board game needs from the match controller of the match screen. The match controller
/// (a behaviour on the control the engine's <c>GameGui</c> field points at, or anywhere on the screen)
/// implements it; the engine finds it when it starts.
/// <list type="bullet">
/// <item><see cref="currentPlayerIndex"/>: seat index (in <c>GameManager.playerObjects</c>) of the player to move;
/// it is the player field of every board event this device sends.</item>
/// <item><see cref="PauseTimers"/> / <see cref="restartTimer"/>: stop and refill the current seat's turn clock.</item>
/// <item><see cref="SendFinishTurn"/>: end the current turn and give the next one.</item>
/// <item><see cref="FinishedGame"/>: the player to move has finished (all pawns home, or the first in the Quick variant).</item>
/// </list>
/// </summary>
public interface ITurnHost
{
    int currentPlayerIndex { get; }
    void PauseTimers();
    void restartTimer();
    void SendFinishTurn();
    void FinishedGame();
    /// <summary>The rules passed the turn or ended the match without this device asking (a remote seat finished).</summary>
    void FollowMatch();
}
