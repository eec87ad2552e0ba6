namespace Tavlora.Game.Core;

/// <summary>How the match controller drives the board game of the match screen (the board engine implements it;
/// the game-state record holds the one playing).</summary>
public interface IMiniGame
{
    void setMyTurn();
    void setOpponentTurn();
    void CheckShot();
    void BotTurn(bool first);
}
